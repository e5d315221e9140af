/*
 * Drives an interstitial ad from loading to closing in a headless runtime and checks its view, the
 * pause count and the clicks. Install wires one mediation to both the view, which pumps it, and
 * the service, which shows ads and holds the pause; a test must call it before it touches those
 * fields. After that the host's frames and clicks move the ad along.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.UI;
using Tolk.Sdk.Ads;
using Xunit;

namespace Tolk.Brisko.Tests.Services;

/// <summary>The whole ad path in a headless loop: mediation pumped by the view, real pause service, mouse clicks.</summary>
public sealed class AdInterstitialViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GamePauseService _pause = new();
    private readonly object _flow = new();
    private AdsMediation _mediation = null!;
    private AdsInterstitialService _service = null!;
    private AdInterstitialView _view = null!;

    public void Dispose()
    {
        // A test that fails before Install finishes can leave the service null.
        _service?.Dispose();
        _host.Dispose();
    }

    private void Install(AdsSettings settings)
    {
        _host.Input.SetScreenSize(new Vector2(1280, 720));
        _host.Runtime.Scenes.CreateScene("Game");
        var ads = new AdsServiceSettings { Mediation = settings };
        _mediation = new AdsMediation(ads.Mediation);
        _view = AdInterstitialView.Install(_mediation);
        _service = new AdsInterstitialService(ads.SdkKey, ads.AdUnitId, _pause, _mediation);
        // Run starts the loading, so it comes last, when the view is already there to pump the
        // mediation.
        _service.Run();
    }

    private void ClickClose() => _host.Tap(_view.CloseButton);

    [Fact]
    public void ShownAdPausesTheGameCountsDownAndClosesOnlyOnceTheCloseControlIsUnlocked()
    {
        Install(new AdsSettings { LoadLatencySeconds = 0.5f, CountdownSeconds = 3f, Stuck = true });
        Assert.True(_host.RunUntil(() => _mediation.IsInterstitialReady(AdsServiceSettings.DefaultAdUnitId), 5f));
        Assert.False(_view.IsVisible);
        Assert.False(_view.Canvas.GameObject.ActiveSelf);

        // The level end as the flow does it: its own pause, then the attempt.
        _pause.RetainPause(_flow);
        var dismissals = 0;
        using var wait = _service.TryShowAsObservable().Subscribe(_ => dismissals++);
        _host.Frames(2);
        Assert.True(_view.IsVisible);
        // One retainer is the flow, the other the service for the ad on screen.
        Assert.Equal(2, _pause.RetainerCount);
        Assert.Equal("3", _view.CloseLabel.Value);
        Assert.False(_view.CloseButton.IsInteractable());

        ClickClose(); // locked: nothing happens
        _host.Seconds(1.2f);
        // 1.2 s of the 3 are gone and the remaining 1.8 is shown as 2: the label rounds up.
        Assert.Equal("2", _view.CloseLabel.Value);
        Assert.Equal(0, dismissals);

        // The countdown runs in real time although game time stands still.
        _host.Seconds(2f);
        // 3.2 s have passed in all, so the countdown is over while both pauses still hold.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(AdInterstitialView.CloseText, _view.CloseLabel.Value);
        Assert.True(_view.CloseButton.IsInteractable());

        ClickClose();
        _host.Frame();
        Assert.Equal(1, dismissals);
        Assert.False(_view.IsVisible);
        Assert.Equal(1, _pause.RetainerCount); // only the flow's own pause is left
        _pause.ReleasePause(_flow);
        // Time moves again once the last retainer has let go.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TapOnTheAdIsAClickAndDoesNotReachTheGameBeneath()
    {
        Install(new AdsSettings { LoadLatencySeconds = 0f, Stuck = true });
        var gameCanvas = new GameObject("Hud").AddComponent<Canvas>();
        // Stretched over the whole HUD and clickable, so it would take the click at (640, 400) if
        // the ad let it through.
        var gameButton = new GameObject("Item", gameCanvas.Transform).AddComponent<RectTransform>().Stretch().GameObject;
        gameButton.AddComponent<Image>();
        var gameClicks = 0;
        gameButton.AddComponent<Button>().OnClick.Subscribe(_ => gameClicks++);
        var adClicks = 0;
        _mediation.InterstitialClicked += (_, _) => adClicks++;
        _host.Frames(3);
        Assert.True(_service.TryShow());
        _host.Frames(2);

        _host.Input.Click(new Vector2(640, 400));
        _host.Frames(2);
        Assert.Equal(1, adClicks);
        Assert.Equal(0, gameClicks);
        Assert.True(_view.IsVisible);
    }

    [Fact]
    public void ObjectSurvivesSceneUnloadsAndIsFoundGlobally()
    {
        Install(new AdsSettings());
        var game = _host.Runtime.Scenes.GetSceneByName("Game")!;
        _host.Runtime.Scenes.UnloadSceneAsync(game);
        _host.Frames(3);
        Assert.False(_view.IsDestroyed);
        // The view lives in the persistent scene, which unloading Game does not touch, and the
        // service locator still finds it.
        Assert.Equal(SceneManager.PersistentSceneName, _view.Scene.Name);
        Assert.Same(_view, ServiceLocator.Resolve<AdInterstitialView>());
    }

    [Fact]
    public void WithAdsOffNothingIsEverShownAndTheLevelEndGoesOnAtOnce()
    {
        // Goes through the app's own settings, so the mapping from AdsEnabled to the mediation
        // settings is covered too.
        Install(new BriskoSettings { DataFolder = "unused", AdsEnabled = false }.ToAdsServiceSettings().Mediation);
        var values = 0;
        for (var level = 0; level < 3; level++)
        {
            _host.Seconds(30f);
            _service.TryShowAsObservable().Subscribe(_ => values++);
            // The value arrives during Subscribe, without a frame in between, even after 30 s in
            // which an ad could have loaded.
            Assert.Equal(level + 1, values);
        }
        Assert.False(_view.IsVisible);
        Assert.Equal(0, _pause.RetainerCount);
    }

    /// <summary>Bytes 120 frames allocate while a stuck ad is up, past its countdown (checked by the allocation harness).</summary>
    public long FramesWhileAnAdIsUp()
    {
        Install(new AdsSettings { LoadLatencySeconds = 0f, CountdownSeconds = 1f, Stuck = true });
        _host.Frames(3);
        Assert.True(_service.TryShow());
        _host.Seconds(2f); // through the countdown, so every label has been made once
        // The counter covers this thread alone, so the frames have to run on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Had the ad closed, the frames would have measured a hidden view.
        Assert.True(_view.IsVisible);
        return allocated;
    }
}

