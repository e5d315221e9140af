/*
 * Plays the level cycle through FlowFixture: the player's finish, the ad under a pause, the
 * result, the overlay or feature scene, the saved reward and progress, and the next level. Tests
 * advance the flow with Cross, ad calls and broker messages, then compare the fixture's log and
 * the stored values. The order matters as much as the outcome: coins and level index are written
 * only after the result is confirmed and the covering scene has done its part. Special cases cover
 * a missing or stuck ad, a bot finishing first, unloading mid-pause and boss levels.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class GameplayFlowTests : IDisposable
{
    private readonly FlowFixture _flow = new();

    public void Dispose() => _flow.Dispose();

    private string[] Scenes => _flow.Host.Runtime.Scenes.Scenes.Select(s => s.Name).ToArray();

    [Fact]
    public void LevelRunsFromThePlayersFinishToAFreshLevelInOrder()
    {
        // The fixture's limit of 2 seconds would run out during the 3 seconds below, and the flow
        // would move on without the ad being dismissed.
        _flow.FlowData.InterstitialWaitLimit = 60f;
        _flow.Start();
        _flow.Log.Clear();

        _flow.Cross(_flow.Player);
        _flow.Host.Seconds(3f);
        Assert.Equal(new[] { "completed", "ad shown at scale 0" }, _flow.Log);
        Assert.Equal(0f, Time.TimeScale);

        _flow.Interstitial.Dismiss();
        // The pause ends inside the Dismiss call, before another frame runs.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_flow.RunUntilLogged("ResultScene loaded at scale 1"));
        _flow.Host.Frames(3);

        // The second request must have no effect: the log below holds one coin write and one level
        // write.
        _flow.Broker.Publish(new ResultCompleteRequested());
        _flow.Broker.Publish(new ResultCompleteRequested());
        Assert.True(_flow.RunUntilLogged("OverlayScene unloaded"));
        _flow.Host.Frames(3);

        // Both writes come after the overlay shows and before the old level unloads, and the
        // overlay hides only once the new level has reported itself instantiated.
        Assert.Equal(new[]
        {
            "completed",
            "ad shown at scale 0",
            "ad dismissed",
            "ResultScene loaded at scale 1",
            "OverlayScene loaded at scale 1",
            "OverlayScene showed",
            "write currency_coins=100",
            "coins 100",
            "write level_index=1",
            "GameplayScene#1 unloaded",
            "ResultScene unloaded",
            "GameplayScene#2 loaded at scale 1",
            "level instantiated",
            "overlay hide",
            "OverlayScene unloaded",
        }, _flow.Log);
        // Half a second, give or take one frame at 60 per second and a small rounding margin:
        // about 0.482 to 0.518.
        Assert.InRange(_flow.HideRequestedAt - _flow.InstantiatedAt, 0.5f - 1f / 60f - 1e-3f, 0.5f + 1f / 60f + 1e-3f);
        Assert.Equal(new[] { BriskoScenes.Gameplay }, Scenes);
        Assert.Same(_flow.Gameplay, _flow.Host.Runtime.Scenes.ActiveScene);
        Assert.Equal(1, _flow.Progress.LevelIndex);
        Assert.Equal(0, _flow.Pause.RetainerCount);
        Assert.Empty(_flow.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void FreshLevelPlaysThroughAgainWithItsOwnFlow()
    {
        _flow.Start();
        _flow.Interstitial.AdReady = false;
        for (var level = 1; level <= 2; level++)
        {
            _flow.Cross(_flow.Player);
            Assert.True(_flow.RunUntilLogged("ResultScene loaded at scale 1"));
            // The second round waits for the same entries, so old ones must go before each wait.
            // Broker then belongs to the level just loaded.
            _flow.Log.Clear();
            _flow.Broker.Publish(new ResultCompleteRequested());
            Assert.True(_flow.RunUntilLogged("OverlayScene unloaded"));
            Assert.Equal(level, _flow.Progress.LevelIndex);
            Assert.Equal(100 * level, _flow.Currency.Coins.Value);
            _flow.Log.Clear();
        }
        Assert.Equal(2, _flow.Prefs.Store[PrefsKeys.LevelIndex]);
    }

    [Fact]
    public void BotFinishingFirstChangesNothingAndCostsThePlayerFirstPlace()
    {
        _flow.Interstitial.AdReady = false;
        _flow.Start();
        _flow.Log.Clear();
        _flow.Cross(_flow.Bot);
        _flow.Host.Seconds(2f);
        // A bot's finish neither completes the level nor asks for an ad; it only takes first
        // place, which leaves the player the 40 coins of second.
        Assert.Empty(_flow.Log);

        _flow.Cross(_flow.Player);
        Assert.True(_flow.RunUntilLogged("ResultScene loaded at scale 1"));
        _flow.Broker.Publish(new ResultCompleteRequested());
        Assert.True(_flow.RunUntilLogged("OverlayScene unloaded"));
        Assert.Equal(40, _flow.Currency.Coins.Value);
    }

    [Fact]
    public void WithoutAnAdTheResultFollowsAtOnceAndTimeRunsAgainBeforeIt()
    {
        _flow.Interstitial.AdReady = false;
        _flow.Start();
        _flow.Log.Clear();
        _flow.Cross(_flow.Player);
        // Time already runs again when Cross returns, within the frame that paused it, while the
        // result scene loads one frame later.
        Assert.Equal(1f, Time.TimeScale);
        _flow.Host.Frame();
        Assert.Equal(new[] { "completed", "ad not ready at scale 0", "ResultScene loaded at scale 1" }, _flow.Log);
    }

    [Fact]
    public void ResultIsNotConfirmedUntilTheOverlayShowsSoQuittingOnTheResultGrantsNothing()
    {
        _flow.Interstitial.AdReady = false;
        _flow.Start();
        _flow.Currency.Coins.Value = 7; // a pickup during the level: stored at once
        _flow.Cross(_flow.Player);
        _flow.Host.Seconds(2f);
        // Only the pickup is stored. The reward of 100 and the next level index wait for a
        // confirmation that never comes here.
        Assert.Equal(7, _flow.Prefs.Store[PrefsKeys.CurrencyCoins]);
        Assert.Equal(0, _flow.Prefs.Store[PrefsKeys.LevelIndex]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PromisedAdThatNeverClosesOrFailsToDisplayDoesNotHangTheLevel(bool reportsFailure)
    {
        _flow.Start();
        _flow.Cross(_flow.Player);
        if (reportsFailure)
        {
            _flow.Interstitial.FailToDisplay();
            _flow.Host.Frame();
        }
        else
        {
            // The wait limit is 2 seconds: after 1.5 the flow still holds the pause, and 0.6 more
            // takes it past the limit. These waits pass although the time scale is 0, so the limit
            // cannot depend on scaled time.
            _flow.Host.Seconds(1.5f);
            Assert.False(_flow.HasLog("ResultScene loaded at scale 1"));
            Assert.Equal(0f, Time.TimeScale);
            _flow.Host.Seconds(0.6f);
        }
        Assert.True(_flow.HasLog("ResultScene loaded at scale 1"));
        Assert.Equal(1f, Time.TimeScale);
        _flow.Interstitial.Dismiss(); // a late close reaches nobody
        _flow.Host.Frames(2);
        Assert.Single(_flow.Log, e => e.StartsWith("ResultScene loaded"));
        Assert.Equal(0, _flow.Interstitial.DismissHandlers);
    }

    [Fact]
    public void DisposingTheFlowReleasesItsPause()
    {
        _flow.Start();
        _flow.Cross(_flow.Player);
        Assert.Equal(0f, Time.TimeScale);
        // Unloading destroys the bootstrap, which disposes the flow while it waits for the ad.
        // That must lift the pause and detach the ad handler.
        _flow.Host.Runtime.Scenes.UnloadSceneAsync(_flow.Gameplay);
        _flow.Host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, _flow.Interstitial.DismissHandlers);
    }

    /// <summary>
    /// A feature is complete when the plan's value at the current level index reaches 1. At index 1
    /// a value of 0.99 is not enough and 1.5 is, while index 2 lies beyond a plan of two entries.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1f, 0.5f }, true)]
    [InlineData(1, new[] { 1f, 0.99f }, false)]
    [InlineData(1, new[] { 0.2f, 1.5f }, true)]
    [InlineData(2, new[] { 1f, 1f }, false)]  // past the plan: never again, while levels keep looping
    [InlineData(0, new float[0], false)]
    public void FeatureUnlockSceneShowsWhenThisLevelCompletesAFeature(int levelIndex, float[] plan, bool expectFeature)
    {
        // A separate fixture is needed because the level index goes in through the constructor.
        using var flow = new FlowFixture(levelIndex);
        flow.Features.Progress = plan;
        flow.Interstitial.AdReady = false;
        flow.Start();
        flow.Cross(flow.Player);
        Assert.True(flow.RunUntilLogged("ResultScene loaded at scale 1"));
        flow.Broker.Publish(new ResultCompleteRequested());
        var scene = expectFeature ? BriskoScenes.FeatureUnlock : BriskoScenes.Overlay;
        Assert.True(flow.RunUntilLogged($"{scene} showed"));
        flow.Host.Seconds(1f);
        if (expectFeature)
        {
            // The feature scene has been up for a second and nothing is granted yet; reward and
            // progress wait for the continue request.
            Assert.Equal(levelIndex, flow.Progress.LevelIndex);
            Assert.Equal(0, flow.Currency.Coins.Value);
            flow.Broker.Publish(new FeatureUnlockPanelContinueRequested());
        }
        Assert.True(flow.RunUntilLogged($"{scene} unloaded"));
        Assert.Equal(levelIndex + 1, flow.Progress.LevelIndex);
        Assert.Equal(100, flow.Currency.Coins.Value);
        Assert.DoesNotContain(flow.Log, e => e.StartsWith(expectFeature ? BriskoScenes.Overlay : BriskoScenes.FeatureUnlock));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BossLevelStartsTheResultPhaseOnceTheDelayAfterTheBossDied(bool bossAliveAtFinish)
    {
        using var flow = new FlowFixture();
        // Set before Start, so the level is built with a boss that is either alive or already dead
        // when the player finishes.
        flow.BossVitality = new ReactiveProperty<float>(bossAliveAtFinish ? 1f : 0f);
        flow.Start();
        flow.Cross(flow.Player);
        // With the boss already dead, the 1 second delay counts from the player's finish;
        // otherwise deathAt is replaced below.
        var deathAt = flow.Now;
        if (bossAliveAtFinish)
        {
            // Three seconds exceed the delay, so finishing alone does not start it, and neither
            // does a drop to 0.4. Only 0 does.
            flow.Host.Seconds(3f);
            Assert.False(flow.HasLog("completed"));
            flow.BossVitality.Value = 0.4f;
            flow.Host.Seconds(1f);
            Assert.False(flow.HasLog("completed"));
            flow.BossVitality.Value = 0f;
            deathAt = flow.Now;
        }
        Assert.True(flow.RunUntilLogged("completed"));
        // Within a frame: a timer started inside a frame's update counts that frame.
        Assert.InRange(flow.Now - deathAt, 1f - 1f / 60f - 1e-3f, 1f + 1f / 60f + 1e-3f);
        // The boss fight scene loads only if the boss outlived the player's run.
        Assert.Equal(bossAliveAtFinish, flow.HasLog("BossFightScene loaded at scale 1"));
        // The ad is ready by default, so closing it lets the flow go on to the result, which must
        // come exactly once.
        flow.Interstitial.Dismiss();
        flow.Host.Seconds(3f);
        Assert.Single(flow.Log, e => e == "completed");
        Assert.Single(flow.Log, e => e.StartsWith("ResultScene loaded"));
    }
}
