/*
 * Plays the real game headless with faulty ad settings and checks that one level still leads to
 * the next. One test has the pilot play two levels under each fault; the other leaves a stuck ad
 * open until the view's own time limit closes it. In both, a ReliabilityWatch is attached before
 * the first wait and records what ads, pause and time do, and the asserts read its counts
 * afterwards.
 */
using Tolk.Brisko.Ui;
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
    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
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

    /// <summary>
    /// SomeDisplaysFail lowers both rates, so a failure may come at the load or at the display. A
    /// new Fault value needs an arm here, or the last arm throws, and a case of its own in the
    /// pilot test's closing switch.
    /// </summary>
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
        using var game = new TestGame(new TestGameOptions { Ads = Settings(fault), Autoplay = true, Screen = TestGame.WindowSize });
        var watch = new ReliabilityWatch(game);
        // Levels are counted from 0, so 1 is the second level.
        game.RunUntil(() => game.IsAtLevel(1), 120f, "second level");
        game.RunUntil(() => game.IsAtLevel(2), 120f, "third level");

        Assert.Equal(0, watch.PausedAfterTheLevelMovedOn);
        // One entry for each of the two finished levels: time was running at both results.
        Assert.Equal([true, true], watch.TimeRanWhenTheResultCame);
        // No holder of the pause is left, and the time scale below confirms that the game runs at
        // normal speed again.
        Assert.Equal(0, watch.Pause.RetainerCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(watch.AdView.IsVisible);
        // The fault really was met on the way.
        switch (fault)
        {
            // One ad per finished level. The stuck ad shares this case because the pilot closes
            // it, so it ends like an ordinary one.
            case Fault.None or Fault.NeverClosesByItself:
                Assert.Equal(2, watch.Displayed);
                Assert.Equal(2, watch.Hidden);
                break;
            case Fault.EveryDisplayFails:
                Assert.Equal(2, watch.DisplayFailures);
                Assert.Equal(0, watch.Displayed);
                break;
            // With partial rates the exact counts are not fixed. What must hold is that something
            // failed and that each ad displayed was also hidden.
            case Fault.SomeDisplaysFail:
                Assert.True(watch.DisplayFailures + watch.LoadFailures > 0, "no load or display failed");
                Assert.Equal(watch.Displayed, watch.Hidden);
                break;
            // Both settings look alike from here: loads fail and nothing is displayed. How often a
            // load is tried again is left open.
            case Fault.AdsOff or Fault.NoFill:
                Assert.True(watch.LoadFailures > 0);
                Assert.Equal(0, watch.Displayed);
                break;
            // A load this slow has neither succeeded nor failed by the third level, so both counts
            // stay zero.
            case Fault.LoadTakesTenMinutes:
                Assert.Equal(0, watch.Displayed + watch.LoadFailures);
                break;
        }
        // The pilot closed the ads that did show; the view never had to.
        Assert.Equal(0, watch.AdView.ClosedByLimit);
    }

    [Fact]
    public void AdThatNobodyClosesEndsByItselfAfterItsLimitAndTheLevelGoesOnTheOrdinaryWay()
    {
        // Autoplay is not switched on here, because the pilot would close the ad; the watch does
        // the tapping instead.
        using var game = new TestGame(new TestGameOptions { Ads = new AdFaults { Stuck = true }, Screen = TestGame.WindowSize });
        var watch = new ReliabilityWatch(game) { TapsScreensButNeverTheAd = true };
        game.RunUntil(() => watch.AdView.IsVisible, 120f, "ad shown at the level's end");
        // Unscaled time is needed, since the time scale is 0 while the ad is up and scaled time
        // would stand still.
        var shownAt = game.Host.Runtime.Time.UnscaledTime;
        Assert.Equal(0f, Time.TimeScale);

        game.RunUntil(() => !watch.AdView.IsVisible, 60f, "ad gone");
        var onScreen = game.Host.Runtime.Time.UnscaledTime - shownAt;
        // The margin of 0.1 leaves room for the whole frames in which the ad appears and goes.
        Assert.InRange(onScreen, AdInterstitialView.DefaultMaxSecondsOnScreen - 0.1, AdInterstitialView.DefaultMaxSecondsOnScreen + 0.1);
        Assert.Equal(1, watch.AdView.ClosedByLimit);

        game.RunUntil(() => game.IsAtLevel(1), 60f, "second level");
        // Time ran again before the result came: the flow went on by the dismissal, not by its own fallback.
        Assert.Equal([true], watch.TimeRanWhenTheResultCame);
        Assert.Equal(0, watch.PausedAfterTheLevelMovedOn);
        Assert.Equal(0, watch.Pause.RetainerCount);
        // An ad closed by the limit must be reported as hidden just like one closed by a tap.
        Assert.Equal(1, watch.Hidden);
    }
}
