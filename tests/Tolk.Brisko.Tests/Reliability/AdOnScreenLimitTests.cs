/*
 * Checks how long an ad that nobody closes stays on screen, and what its end leaves behind.
 * Install has to come first in each test, as it builds the mediation, the view and the ad service
 * around one pause service. ShowAndWaitForItsEnd then shows an ad, times it until the view hides
 * and adds up the dismissals it heard. The tests hold that time against the limit, and look at the
 * view's own count of ads closed by the limit and at who still holds the pause.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.UI;
using Tolk.Sdk.Ads;
using Xunit;

namespace Tolk.Brisko.Tests.Reliability;

/// <summary>An ad that never ends by itself, in a headless loop with the real pause service and nobody tapping it.</summary>
public sealed class AdOnScreenLimitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GamePauseService _pause = new();
    private AdsMediation _mediation = null!;
    private AdsInterstitialService _service = null!;
    private AdInterstitialView _view = null!;

    public void Dispose()
    {
        // Still null when a test fails inside Install before the service is assigned.
        _service?.Dispose();
        _host.Dispose();
    }

    private void Install(float countdown, float limit)
    {
        _host.Input.SetScreenSize(new Vector2(1280, 720));
        _host.Runtime.Scenes.CreateScene("Game");
        var ads = new AdsServiceSettings { Mediation = new AdsSettings { LoadLatencySeconds = 0f, CountdownSeconds = countdown, Stuck = true } };
        _mediation = new AdsMediation(ads.Mediation);
        _view = AdInterstitialView.Install(_mediation);
        _view.MaxSecondsOnScreen = limit;
        _service = new AdsInterstitialService(ads.SdkKey, ads.AdUnitId, _pause, _mediation);
        _service.Run();
        // Gives the first ad frames to load in; the readiness check before showing it relies on
        // them.
        _host.Frames(3);
    }

    /// <summary>Shows an ad and returns the real seconds it stayed up, nobody touching it.</summary>
    private double ShowAndWaitForItsEnd(ref int dismissals)
    {
        // A lambda cannot capture a ref parameter, so the count is kept in a local and added at
        // the end.
        var counted = 0;
        Assert.True(_mediation.IsInterstitialReady(AdsServiceSettings.DefaultAdUnitId));
        using var wait = _service.TryShowAsObservable().Subscribe(_ => counted++);
        Assert.True(_host.RunUntil(() => _view.IsVisible, 1f));
        // Unscaled time keeps running while a pause holds the time scale down.
        var shownAt = _host.Runtime.Time.UnscaledTime;
        Assert.True(_host.RunUntil(() => !_view.IsVisible, 120f), "the ad never went");
        var onScreen = _host.Runtime.Time.UnscaledTime - shownAt;
        _host.Frame();
        dismissals += counted;
        return onScreen;
    }

    /// <summary>
    /// The expected time is the larger of countdown and limit: 5 and 15 give 15, 20 and 15 give 20.
    /// </summary>
    [Theory]
    [InlineData(5f, 15f, 15f)]  // closes at the limit
    [InlineData(20f, 15f, 20f)] // the close control is locked at the limit: closes once it unlocks
    [InlineData(1f, 0.5f, 1f)]
    public void AdNobodyClosesIsClosedByTheViewAtItsLimitAndReleasesThePause(float countdown, float limit, float expectedSeconds)
    {
        Install(countdown, limit);
        var dismissals = 0;
        var onScreen = ShowAndWaitForItsEnd(ref dismissals);

        Assert.InRange(onScreen, expectedSeconds - 0.05, expectedSeconds + 0.05);
        Assert.Equal(1, dismissals);
        Assert.Equal(1, _view.ClosedByLimit);
        Assert.Equal(0, _pause.RetainerCount);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void EachAdGetsItsOwnTimeAndOneClosedByThePlayerIsNotCounted()
    {
        Install(countdown: 2f, limit: 6f);
        Assert.True(_service.TryShow());
        // Past the 2 s countdown, so the close button works, and short of the 6 s limit, so the
        // click ends this ad.
        _host.Seconds(3f);
        _host.Input.Click(_view.CloseButton.GetComponent<RectTransform>()!.GetScreenRect().Center);
        Assert.True(_host.RunUntil(() => !_view.IsVisible, 1f));
        Assert.Equal(0, _view.ClosedByLimit);
        _host.Frames(3); // the next ad loads

        var dismissals = 0;
        var onScreen = ShowAndWaitForItsEnd(ref dismissals);
        // Time carried over from the first ad's 3 s would end this one early.
        Assert.InRange(onScreen, 5.95, 6.05);
        Assert.Equal(1, _view.ClosedByLimit);
        Assert.Equal(0, _pause.RetainerCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void LimitMustBeAFiniteTimeAboveZero(float limit)
    {
        // Starts from a valid limit, so that only the assignment below can throw.
        Install(countdown: 1f, limit: 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => _view.MaxSecondsOnScreen = limit);
    }
}
