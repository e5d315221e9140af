/*
 * Pins down how MessageBuilder turns raw values into event parameters, and how GameplayAnalytics
 * formats a level name. Each case adds a parameter to a fresh builder, calls Build and reads the
 * result by key.
 */
using Tolk.Brisko.Services;
using Xunit;

namespace Tolk.Brisko.Tests.Services;

public sealed class MessageBuilderTests
{
    /// <summary>
    /// Level numbers count from 1, so the pass is (number - 1) / size + 1: 20 of 20 is still pass 1
    /// and 21 begins pass 2. A size of 0 gives pass 1 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 1)]
    [InlineData(20, 20, 1)]
    [InlineData(21, 20, 2)]
    [InlineData(46, 20, 3)]
    [InlineData(7, 0, 1)]
    public void LevelLoopIsThePassThroughTheCatalogue(int levelNumber, int loopSize, int loop) =>
        Assert.Equal(loop, new MessageBuilder().AddLevelLoop(levelNumber, loopSize).Build()["level_loop"]);

    [Theory]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(123, "123")]
    [InlineData(1234, "1234")]
    public void LevelNameIsZeroPaddedToThreeDigits(int number, string name) =>
        Assert.Equal(name, GameplayAnalytics.LevelName(number));

    /// <summary>
    /// 0.071 is 7.1 percent and becomes 8; values below 0 or above 1 end at 0 and 100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50)]
    [InlineData(0.071f, 8)]
    [InlineData(-1f, 0)]
    [InlineData(3f, 100)]
    public void ProgressIsAClampedPercentRoundedUp(float progress, int percent) =>
        Assert.Equal(percent, new MessageBuilder().AddProgress(progress).Build()["progress"]);

    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(2, true)]
    public void ContinueIsSentOnlyForAPositiveCount(int count, bool sent) =>
        Assert.Equal(sent, new MessageBuilder().AddContinueIfNeeded(count).Build().ContainsKey("continue"));

    [Fact]
    public void AParameterCannotBeAddedTwice()
    {
        var builder = new MessageBuilder().AddResultWin();
        // The refused second add must leave the first entry in place, hence the single parameter
        // below.
        Assert.Throws<InvalidOperationException>(() => builder.AddResultWin());
        Assert.Single(builder.Build());
    }

    [Fact]
    public void RandomFlagIsAnInteger()
    {
        Assert.Equal(1, new MessageBuilder().AddLevelRandom(true).Build()["level_random"]);
        Assert.Equal(0, new MessageBuilder().AddLevelRandom(false).Build()["level_random"]);
    }
}
