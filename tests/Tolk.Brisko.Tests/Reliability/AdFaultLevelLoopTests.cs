using Tolk.Brisko.Services;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Reliability;

/// <summary>
/// Whatever the ad stand-in does wrong, the real game played by its pilot goes on to the next levels,
/// and once a level has moved on to its result nothing holds the game's pause.
/// </summary>
public sealed class AdFaultLevelLoopTests
{
    public enum Fault
    {
        None,
        AdsOff,
        EveryDisplayFails,
        SomeDisplaysFail,
        NoFill,
        LoadTakesTenMinutes,
        NeverClosesByItself,
    }

    private static AdFaults Settings(Fault fault) => fault switch
    {
        Fault.None => new AdFaults(),
        Fault.AdsOff => new AdFaults { Enabled = false },
        Fault.EveryDisplayFails => new AdFaults { FailRate = 1f },
        Fault.SomeDisplaysFail => new AdFaults { FailRate = 0.5f, FillRate = 0.7f },
        Fault.NoFill => new AdFaults { FillRate = 0f },
        Fault.LoadTakesTenMinutes => new AdFaults { Latency = 600f },
        Fault.NeverClosesByItself => new AdFaults { Stuck = true },
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.AdsOff)]
    [InlineData(Fault.EveryDisplayFails)]
    [InlineData(Fault.SomeDisplaysFail)]
    [InlineData(Fault.NoFill)]
    [InlineData(Fault.LoadTakesTenMinutes)]
    [InlineData(Fault.NeverClosesByItself)]
    public void PilotReachesTheThirdLevelAndNothingHoldsThePauseOnceALevelMovedOn(Fault fault)
    {
        using var game = new ReliabilityGame(Settings(fault), autoplay: true);
        game.RunUntil(() => game.IsAtLevel(1), 120f, "second level");
        game.RunUntil(() => game.IsAtLevel(2), 120f, "third level");

        Assert.Equal(0, game.PausedAfterTheLevelMovedOn);
        Assert.Equal([true, true], game.TimeRanWhenTheResultCame);
        Assert.Equal(0, game.Pause.RetainerCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(game.AdView.IsVisible);
        // The fault really was met on the way.
        switch (fault)
        {
            case Fault.None or Fault.NeverClosesByItself:
                Assert.Equal(2, game.Displayed);
                Assert.Equal(2, game.Hidden);
                break;
            case Fault.EveryDisplayFails:
                Assert.Equal(2, game.DisplayFailures);
                Assert.Equal(0, game.Displayed);
                break;
            case Fault.SomeDisplaysFail:
                Assert.True(game.DisplayFailures + game.LoadFailures > 0, "no load or display failed");
                Assert.Equal(game.Displayed, game.Hidden);
                break;
            case Fault.AdsOff or Fault.NoFill:
                Assert.True(game.LoadFailures > 0);
                Assert.Equal(0, game.Displayed);
                break;
            case Fault.LoadTakesTenMinutes:
                Assert.Equal(0, game.Displayed + game.LoadFailures);
                break;
        }
        // The pilot closed the ads that did show; the view never had to.
        Assert.Equal(0, game.AdView.ClosedByLimit);
    }

    [Fact]
    public void AdThatNobodyClosesEndsByItselfAfterItsLimitAndTheLevelGoesOnTheOrdinaryWay()
    {
        using var game = new ReliabilityGame(new AdFaults { Stuck = true }, autoplay: false) { TapsScreensButNeverTheAd = true };
        game.RunUntil(() => game.AdView.IsVisible, 120f, "ad shown at the level's end");
        var shownAt = game.Host.Runtime.Time.UnscaledTime;
        Assert.Equal(0f, Time.TimeScale);

        game.RunUntil(() => !game.AdView.IsVisible, 60f, "ad gone");
        var onScreen = game.Host.Runtime.Time.UnscaledTime - shownAt;
        Assert.InRange(onScreen, AdInterstitialView.DefaultMaxSecondsOnScreen - 0.1, AdInterstitialView.DefaultMaxSecondsOnScreen + 0.1);
        Assert.Equal(1, game.AdView.ClosedByLimit);

        game.RunUntil(() => game.IsAtLevel(1), 60f, "second level");
        // Time ran again before the result came: the flow went on by the dismissal, not by its own fallback.
        Assert.Equal([true], game.TimeRanWhenTheResultCame);
        Assert.Equal(0, game.PausedAfterTheLevelMovedOn);
        Assert.Equal(0, game.Pause.RetainerCount);
        Assert.Equal(1, game.Hidden);
    }
}
