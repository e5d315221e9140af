using Tolk.Brisko.Desktop;
using Tolk.Utils;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

/// <summary>Outside text reaches messages and the log as a short excerpt, never whole.</summary>
public sealed class GameLogExcerptTests
{
    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("exactly10!", 10, "exactly10!")]
    [InlineData("eleven-long", 10, "eleven-lon… (11 characters)")]
    // A cut inside a surrogate pair drops the half: the excerpt stays valid text.
    [InlineData("abcdefghi\U0001F600xyz", 10, "abcdefghi… (14 characters)")]
    public void AnExcerptKeepsTheStartAndTellsTheFullLength(string text, int most, string expected) =>
        Assert.Equal(expected, TextExcerpt.Of(text, most));

    [Fact]
    public void AHugeMessageIsLoggedAsAnExcerptOnTheConsoleAndInTheFile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brisko-log-" + Guid.NewGuid().ToString("N"));
        var console = new StringWriter();
        try
        {
            using (var log = new GameLog(folder, console))
                log.Warn("prefs", "damaged: " + new string('z', 5_000_000));

            var written = File.ReadAllText(Path.Combine(folder, GameLog.FileName));
            Assert.InRange(written.Length, 100, 4200);
            Assert.Contains("(5000009 characters)", written);
            Assert.InRange(console.ToString().Length, 100, 4200);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
