/*
 * Steps AdsMediation by hand through Update and checks which events it raises and when. Create
 * wires handlers that write events as text lines to _log, so one list comparison covers kind,
 * unit, error code, load id and order. CreateInitialised builds on Create, and CreateWithReadyAd
 * on that; both clear the log so that a test sees only what it caused itself. Loads and shows
 * report their result from a later Update, so the tests usually check for an empty log, step the
 * clock, then compare.
 */
using Tolk.Sdk.Ads;
using Xunit;

namespace Tolk.Sdk.Tests;

public sealed class AdsMediationTests
{
    private const string Unit = "0123456789abcdef";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty without
    /// a reset.
    /// </summary>
    private readonly List<string> _log = new();

    private AdsMediation Create(AdsSettings settings)
    {
        var ads = new AdsMediation(settings);
        ads.Initialised += () => _log.Add("initialised");
        ads.InterstitialLoaded += (unit, info) => _log.Add($"loaded {unit} #{info.LoadId}");
        ads.InterstitialLoadFailed += (unit, error) => _log.Add($"load-failed {unit} {error.Code}");
        ads.InterstitialDisplayed += (unit, info) => _log.Add($"displayed {unit} #{info.LoadId}");
        ads.InterstitialDisplayFailed += (unit, error, info) => _log.Add($"display-failed {unit} {error.Code} #{info.LoadId}");
        ads.InterstitialClicked += (unit, _) => _log.Add($"clicked {unit}");
        ads.InterstitialHidden += (unit, info) => _log.Add($"hidden {unit} #{info.LoadId}");
        return ads;
    }

    /// <summary>
    /// A step of zero is enough here: initialisation waits for an Update call, not for time to
    /// pass. Clearing the log then drops the "initialised" entry.
    /// </summary>
    private AdsMediation CreateInitialised(AdsSettings settings)
    {
        var ads = Create(settings);
        ads.Initialise("sdk-key");
        ads.Update(0f);
        _log.Clear();
        return ads;
    }

    /// <summary>
    /// Copies the caller's settings with zero latency, so a single Update finishes the load. The
    /// assert stops a test at once if the ad did not fill. This is the client's first load, which
    /// is why later expectations carry "#1".
    /// </summary>
    private AdsMediation CreateWithReadyAd(AdsSettings settings)
    {
        var ads = CreateInitialised(settings with { LoadLatencySeconds = 0f });
        ads.LoadInterstitial(Unit);
        ads.Update(0.016f);
        Assert.True(ads.IsInterstitialReady(Unit));
        _log.Clear();
        return ads;
    }

    [Fact]
    public void Initialise_reports_on_the_next_update_through_callback_and_event()
    {
        var ads = Create(new AdsSettings());
        var callbacks = 0;

        ads.Initialise("sdk-key", () => callbacks++);

        Assert.Empty(_log);
        Assert.False(ads.IsInitialised);
        // The second step shows that initialisation is reported once: the log and the callback
        // count must both stay at one.
        ads.Update(0.016f);
        ads.Update(0.016f);
        Assert.Equal(new[] { "initialised" }, _log);
        Assert.Equal(1, callbacks);
        Assert.True(ads.IsInitialised);
    }

    /// <summary>
    /// Fill rates of 1 and 0 take chance out of the draw, so each outcome is certain without a
    /// seed.
    /// </summary>
    [Theory]
    [InlineData(1.0, "loaded 0123456789abcdef #1", true)]
    [InlineData(0.0, "load-failed 0123456789abcdef NoFill", false)]
    public void Load_reports_its_result_only_from_update(double fillRate, string expected, bool ready)
    {
        var ads = CreateInitialised(new AdsSettings { FillRate = fillRate, LoadLatencySeconds = 0f });

        ads.LoadInterstitial(Unit);

        Assert.Empty(_log);
        Assert.False(ads.IsInterstitialReady(Unit));
        ads.Update(0.016f);
        Assert.Equal(new[] { expected }, _log);
        Assert.Equal(ready, ads.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Load_latency_is_counted_in_update_time()
    {
        var ads = CreateInitialised(new AdsSettings { LoadLatencySeconds = 2f });

        ads.LoadInterstitial(Unit);
        // A zero step must not use up any latency. The 19 steps that follow add about 1.9 s, short
        // of the 2 s set above, and the twentieth delivers the ad.
        ads.Update(0f);
        for (var i = 0; i < 19; i++)
            ads.Update(0.1f);

        Assert.Empty(_log);
        ads.Update(0.1f);
        Assert.Equal(new[] { "loaded 0123456789abcdef #1" }, _log);
    }

    [Fact]
    public void Reload_from_a_failure_handler_waits_for_the_next_update()
    {
        var ads = CreateInitialised(new AdsSettings { FillRate = 0, LoadLatencySeconds = 0f });
        // Asks for a new load from inside Update. With no latency and no fill, serving it in the
        // same Update would fail and ask again without end. Three updates must therefore give
        // exactly three failures, one each.
        ads.InterstitialLoadFailed += (unit, _) => ads.LoadInterstitial(unit);

        ads.LoadInterstitial(Unit);
        ads.Update(0.016f);
        ads.Update(0.016f);
        ads.Update(0.016f);

        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void Load_before_initialised_fails_on_the_next_update()
    {
        var ads = Create(new AdsSettings());

        // Loading too early does not throw; it is answered through the failure event with its own
        // code.
        ads.LoadInterstitial(Unit);

        Assert.Empty(_log);
        ads.Update(5f);
        Assert.Equal(new[] { "load-failed 0123456789abcdef NotInitialised" }, _log);
    }

    [Fact]
    public void Disabled_ads_fail_every_load()
    {
        var ads = CreateInitialised(new AdsSettings { Enabled = false, LoadLatencySeconds = 0f });

        ads.LoadInterstitial(Unit);
        ads.Update(0.016f);

        Assert.Equal(new[] { "load-failed 0123456789abcdef Disabled" }, _log);
    }

    [Fact]
    public void Shown_ad_counts_down_then_closes_by_itself()
    {
        var ads = CreateWithReadyAd(new AdsSettings { CountdownSeconds = 3f, AdDurationSeconds = 10f });

        ads.ShowInterstitial(Unit);

        Assert.Empty(_log);
        Assert.False(ads.IsShowing);
        // The show claims the ad at once, so it stops being ready before anything is displayed.
        // IsShowing and the event wait for Update.
        Assert.False(ads.IsInterstitialReady(Unit));
        // The step that puts the ad up does not count against it: after 0.5 s the countdown still
        // reads the full 3 s. From there 1 + 2 s ends the countdown, 6.9 s more makes 9.9 of the
        // 10 s duration, and the last 0.1 s closes the ad.
        ads.Update(0.5f);
        Assert.Equal(new[] { "displayed 0123456789abcdef #1" }, _log);
        Assert.True(ads.IsShowing);
        Assert.Equal(3f, ads.SecondsLeft, 3);

        ads.Update(1f);
        Assert.Equal(2f, ads.SecondsLeft, 3);
        Assert.False(ads.CanClose);
        Assert.False(ads.Close());

        ads.Update(2f);
        Assert.True(ads.CanClose);
        Assert.Equal(0f, ads.SecondsLeft);
        ads.Update(6.9f);
        Assert.True(ads.IsShowing);

        ads.Update(0.1f);
        Assert.False(ads.IsShowing);
        Assert.Equal(new[] { "displayed 0123456789abcdef #1", "hidden 0123456789abcdef #1" }, _log);
    }

    [Fact]
    public void Stuck_ad_stays_until_closed_and_hides_on_the_next_update()
    {
        var ads = CreateWithReadyAd(new AdsSettings { Stuck = true, CountdownSeconds = 5f, AdDurationSeconds = 10f });
        ads.ShowInterstitial(Unit);
        ads.Update(0.016f);
        Assert.False(ads.Close());

        // A hundred seconds is ten times the ad's duration, so only Stuck keeps it up. The
        // countdown still runs out, which is what makes Close work afterwards.
        for (var i = 0; i < 100; i++)
            ads.Update(1f);
        Assert.True(ads.IsShowing);
        Assert.True(ads.CanClose);

        Assert.True(ads.Close());
        // Close takes the ad down immediately, but the hidden event comes with the next Update. A
        // further Close returns false because nothing is showing.
        Assert.False(ads.IsShowing);
        Assert.Equal(new[] { "displayed 0123456789abcdef #1" }, _log);

        ads.Update(0.016f);
        Assert.Equal(new[] { "displayed 0123456789abcdef #1", "hidden 0123456789abcdef #1" }, _log);
        Assert.False(ads.Close());
    }

    [Fact]
    public void Display_failure_uses_up_the_ad_and_never_shows_the_overlay()
    {
        var ads = CreateWithReadyAd(new AdsSettings { DisplayFailureRate = 1.0 });

        ads.ShowInterstitial(Unit);

        Assert.Empty(_log);
        ads.Update(0.016f);
        // The long extra step leaves room for a late displayed or hidden event; none may follow
        // the failure.
        ads.Update(30f);
        Assert.Equal(new[] { "display-failed 0123456789abcdef DisplayFailed #1" }, _log);
        Assert.False(ads.IsShowing);
        Assert.False(ads.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Show_of_a_unit_without_a_ready_ad_fails_on_the_next_update()
    {
        var ads = CreateWithReadyAd(new AdsSettings());

        ads.ShowInterstitial("ffffffffffffffff");

        Assert.Empty(_log);
        ads.Update(0.016f);
        // No ad was involved, so the load id is 0. The ad waiting for the other unit is left
        // alone.
        Assert.Equal(new[] { "display-failed ffffffffffffffff NotReady #0" }, _log);
        Assert.True(ads.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Show_while_another_ad_is_up_fails_on_the_next_update()
    {
        // Stuck and the zero steps keep the first ad on screen while a second one loads for the
        // same unit.
        var ads = CreateInitialised(new AdsSettings { LoadLatencySeconds = 0f, Stuck = true });
        ads.LoadInterstitial(Unit);
        ads.Update(0f);
        ads.ShowInterstitial(Unit);
        ads.Update(0f);
        ads.LoadInterstitial(Unit);
        ads.Update(0f);
        _log.Clear();

        ads.ShowInterstitial(Unit);

        Assert.Empty(_log);
        ads.Update(0.016f);
        Assert.Equal(new[] { "display-failed 0123456789abcdef AlreadyShowing #0" }, _log);
        Assert.True(ads.IsShowing);
        // Unlike a display failure, being refused because another ad is up does not use up the
        // ready ad.
        Assert.True(ads.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Service_cycle_of_show_hide_and_reload_gets_a_new_ad()
    {
        // With no countdown, Close is accepted as soon as the ad has been displayed.
        var ads = CreateWithReadyAd(new AdsSettings { CountdownSeconds = 0f, Stuck = true });
        ads.InterstitialHidden += (unit, _) => ads.LoadInterstitial(unit);

        ads.ShowInterstitial(Unit);
        ads.Update(0.016f);
        Assert.True(ads.Click());
        Assert.True(ads.Close());
        // The first step raises hidden, whose handler asks for a load; the second step delivers
        // that load as ad #2.
        ads.Update(0.016f);
        ads.Update(0.016f);

        Assert.Equal(new[]
        {
            "displayed 0123456789abcdef #1",
            "clicked 0123456789abcdef",
            "hidden 0123456789abcdef #1",
            "loaded 0123456789abcdef #2",
        }, _log);
        Assert.True(ads.IsInterstitialReady(Unit));
    }

    [Fact]
    public void Same_seed_gives_the_same_fills()
    {
        static string Run(int seed)
        {
            var ads = new AdsMediation(new AdsSettings { FillRate = 0.5, LoadLatencySeconds = 0f, Seed = seed });
            var outcome = new System.Text.StringBuilder();
            ads.InterstitialLoaded += (_, _) => outcome.Append('L');
            ads.InterstitialLoadFailed += (_, _) => outcome.Append('F');
            ads.InterstitialHidden += (_, _) => { };
            ads.Initialise("sdk-key");
            ads.Update(0f);
            for (var i = 0; i < 40; i++)
            {
                // A filled ad is shown and given 100 s to run out before the next request, so that
                // the loop can keep asking for new ads.
                if (ads.IsInterstitialReady(Unit))
                {
                    ads.ShowInterstitial(Unit);
                    ads.Update(0f);
                    ads.Update(100f);
                }

                ads.LoadInterstitial(Unit);
                ads.Update(0f);
            }

            return outcome.ToString();
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        // Both letters must occur, otherwise a client that always filled or always failed would
        // pass the comparison above.
        Assert.Contains('L', first);
        Assert.Contains('F', first);
    }

    /// <summary>
    /// Each row spoils one setting and leaves the rest at their defaults, so the field to be named
    /// is certain. NaN has its own row because it compares false with any bound and slips through a
    /// plain "below 0 or above 1" check.
    /// </summary>
    public static TheoryData<AdsSettings, string> BadSettings => new()
    {
        { new AdsSettings { FillRate = 1.5 }, nameof(AdsSettings.FillRate) },
        { new AdsSettings { FillRate = double.NaN }, nameof(AdsSettings.FillRate) },
        { new AdsSettings { DisplayFailureRate = -0.1 }, nameof(AdsSettings.DisplayFailureRate) },
        { new AdsSettings { LoadLatencySeconds = -1f }, nameof(AdsSettings.LoadLatencySeconds) },
        { new AdsSettings { CountdownSeconds = float.PositiveInfinity }, nameof(AdsSettings.CountdownSeconds) },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_rejected_naming_the_field(AdsSettings settings, string field)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new AdsMediation(settings));
        // ParamName carries the name of the setting, not that of the constructor's parameter.
        Assert.Equal(field, ex.ParamName);
    }

    [Fact]
    public void Misuse_is_rejected()
    {
        var ads = Create(new AdsSettings());

        Assert.Equal("adUnitId", Assert.Throws<ArgumentException>(() => ads.LoadInterstitial("")).ParamName);
        Assert.Equal("unscaledDeltaTime", Assert.Throws<ArgumentOutOfRangeException>(() => ads.Update(-1f)).ParamName);
        ads.Initialise("sdk-key");
        // The second call is refused although no Update has yet reported the first.
        Assert.Throws<InvalidOperationException>(() => ads.Initialise("sdk-key"));
    }
}
