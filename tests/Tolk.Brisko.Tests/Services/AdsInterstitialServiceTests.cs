/*
 * Checks how AdsInterstitialService loads, shows, retries and closes ads, and when it holds the
 * game pause. The constructor joins the service to a real AdsMediation, a recording pause and a
 * hand-moved clock. Start brings it to its first load; after that tests alternate requests with
 * Pump, since the mediation delivers its callbacks from Update. Retry waits pass only when the
 * clock is advanced. Pause calls and callbacks land in one shared log, which lets tests assert
 * their order across sources.
 */
using R3;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Sdk.Ads;
using Xunit;

namespace Tolk.Brisko.Tests.Services;

/// <summary>The service over the real local mediation, pumped by hand against a clock the test moves.</summary>
public sealed class AdsInterstitialServiceTests : IDisposable
{
    private const string Unit = AdsServiceSettings.DefaultAdUnitId;

    private readonly LoopTimeProvider _clock = new();
    private readonly RecordingPause _pause = new();
    private readonly List<string> _log;
    private readonly AdsMediation _mediation;
    private readonly AdsInterstitialService _service;
    /// <summary>
    /// Counted apart from the log, so tests without fill can still expect the log to stay empty.
    /// </summary>
    private int _failedLoads;

    /// <summary>
    /// xunit needs a single public constructor. With no latency and no countdown, loading and
    /// closing depend on the number of pumps alone.
    /// </summary>
    public AdsInterstitialServiceTests() : this(new AdsSettings { LoadLatencySeconds = 0f, CountdownSeconds = 0f, Stuck = true })
    {
    }

    private AdsInterstitialServiceTests(AdsSettings settings)
    {
        _log = _pause.Log;
        _mediation = new AdsMediation(settings);
        _mediation.InterstitialLoadFailed += (_, _) => _failedLoads++;
        _mediation.InterstitialLoaded += (_, _) => _log.Add("loaded");
        _service = new AdsInterstitialService(AdsServiceSettings.DefaultSdkKey, Unit, _pause, _mediation, _clock);
        _service.DismissedInterstitial += () => _log.Add("dismissed");
        _service.FailedToDisplayInterstitial += () => _log.Add("display failed");
    }

    /// <summary>
    /// Also runs after tests that disposed the service themselves, so a second Dispose must be
    /// allowed.
    /// </summary>
    public void Dispose() => _service.Dispose();

    private void Pump(int frames = 1)
    {
        // Zero elapsed time: a pump delivers what is due without moving any countdown.
        for (var i = 0; i < frames; i++) _mediation.Update(0f);
    }

    /// <summary>Runs, initialises and lets the first load finish.</summary>
    private void Start()
    {
        _service.Run();
        Pump(2);
    }

    /// <summary>
    /// Needs an ad that is already loaded. The pump after each step delivers its callback,
    /// displayed and then hidden, and the close makes the service request the next ad.
    /// </summary>
    private void ShowAndClose()
    {
        Assert.True(_service.TryShow());
        Pump();
        Assert.True(_mediation.Close());
        Pump();
    }

    [Fact]
    public void ConstructorTouchesNoSdkAndRunInitialisesWithTheKeyThenLoads()
    {
        Assert.Null(_mediation.SdkKey);
        _service.Run();
        Assert.Equal(AdsServiceSettings.DefaultSdkKey, _mediation.SdkKey);
        Assert.False(_service.TryShow());
        Pump(2);
        Assert.Equal(new[] { "loaded" }, _log);
        Assert.True(_mediation.IsInterstitialReady(Unit));
        Assert.Throws<InvalidOperationException>(_service.Run);
    }

    [Fact]
    public void ConsecutiveLoadFailuresBackOffExponentiallyUpTo64SecondsAndASuccessRestartsTheSeries()
    {
        _mediation.Settings = _mediation.Settings with { FillRate = 0 };
        Start();
        Assert.Equal(1, _failedLoads);

        // Each round checks both sides of the due time: for 2 s nothing fails at 1.99, and one
        // load fails at 2.01.
        foreach (var expected in new[] { 2, 4, 8, 16, 32, 64, 64, 64 })
        {
            var failures = _failedLoads;
            _clock.Advance(expected - 0.01f);
            Pump();
            Assert.Equal(failures, _failedLoads);
            _clock.Advance(0.02f);
            Pump();
            Assert.Equal(failures + 1, _failedLoads);
        }
        Assert.Equal(9, _service.RetryAttempt);

        // The pending wait is 64 s; let the load after it succeed.
        _mediation.Settings = _mediation.Settings with { FillRate = 1 };
        _clock.Advance(64.1f);
        Pump();
        Assert.Equal(0, _service.RetryAttempt);

        // Show and close it: the load that follows fails and waits 2 s again.
        _mediation.Settings = _mediation.Settings with { FillRate = 0 };
        ShowAndClose();
        Pump();
        var before = _failedLoads;
        // Closing requested a new load, which failed with FillRate 0, so the series starts over at
        // attempt 1 with a 2 s wait.
        Assert.Equal(1, _service.RetryAttempt);
        _clock.Advance(1.99f);
        Pump();
        Assert.Equal(before, _failedLoads);
        _clock.Advance(0.02f);
        Pump();
        Assert.Equal(before + 1, _failedLoads);
    }

    /// <summary>
    /// The delay is 2 to the power of the attempt up to attempt 6, which gives 64; int.MaxValue
    /// checks that a huge count neither overflows nor exceeds the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(5, 32)]
    [InlineData(6, 64)]
    [InlineData(7, 64)]
    [InlineData(int.MaxValue, 64)]
    public void RetryDelayDoublesAndStopsAt64Seconds(int attempt, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), AdsInterstitialService.RetryDelay(attempt));

    [Fact]
    public void DisposingDuringARetryWaitCancelsThePendingLoad()
    {
        _mediation.Settings = _mediation.Settings with { FillRate = 0 };
        Start();
        Assert.Equal(1, _clock.ActiveTimerCount);
        _service.Dispose();
        Assert.Equal(0, _clock.ActiveTimerCount);
        // Longer than any retry wait, so a timer still alive would have fired.
        _clock.Advance(120f);
        Pump(2);
        Assert.Equal(1, _failedLoads);
    }

    /// <summary>
    /// Runs the measured body as an ordinary test too, for its assertions; the byte count is
    /// dropped.
    /// </summary>
    [Fact]
    public void FiredRetryTimersDoNotAccumulate() => _ = RetryingLoads();

    /// <summary>Bytes 19 failed loads and their retry timers allocate (checked by the allocation harness).</summary>
    public long RetryingLoads()
    {
        // With ads off every load fails, so the retries go on for the whole run.
        _mediation.Settings = _mediation.Settings with { FillRate = 0 };
        Start();
        // 64 s is the longest wait, so each such step makes the pending retry due whatever the
        // attempt. This first one warms up before the measurement.
        _clock.Advance(64f);
        Pump();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 19; i++)
        {
            _clock.Advance(64f);
            Pump();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One failure from Start, one from the warm-up and 19 from the loop; each fired timer
        // leaves just its successor.
        Assert.Equal(21, _failedLoads);
        Assert.Equal(1, _clock.ActiveTimerCount);
        return allocated;
    }

    [Fact]
    public void PauseIsHeldFromDisplayToHiddenAndClosingReleasesThenLoadsThenAnnounces()
    {
        Start();
        _log.Clear();
        Assert.True(_service.TryShow());
        Assert.False(_service.HoldsPause); // the ad is not on screen until the displayed callback
        Pump();
        Assert.Equal(new[] { "retain" }, _log);
        Assert.True(_service.HoldsPause);

        // Added after the constructor's handler, so its entry follows "dismissed".
        _service.DismissedInterstitial += () => _log.Add($"loading={_mediation.IsInterstitialLoading(Unit)}");
        Assert.True(_mediation.Close());
        Pump();
        // The next ad is already requested when the dismissal is heard.
        Assert.Equal(new[] { "retain", "release", "dismissed", "loading=True" }, _log);
        Assert.False(_service.HoldsPause);

        // The next ad was requested on close: it is there a frame later.
        Pump();
        Assert.Equal("loaded", _log[^1]);
        Assert.True(_service.TryShow());
    }

    [Fact]
    public void NoAdReadyContinuesAtOnceWithoutPausingOrShowing()
    {
        _mediation.Settings = _mediation.Settings with { FillRate = 0 };
        Start();
        var values = 0;
        var completed = false;
        // With no ad the value and the completion both come without a show, so the waiting flow
        // goes on.
        _service.TryShowAsObservable().Subscribe(_ => values++, _ => completed = true);
        Pump(3);
        Assert.Equal(1, values);
        Assert.True(completed);
        Assert.Empty(_log);
        Assert.False(_mediation.IsShowing);
    }

    [Fact]
    public void DisplayFailureReleasesTheWaiterLoadsAgainAndNeitherPausesNorDismisses()
    {
        _mediation.Settings = _mediation.Settings with { DisplayFailureRate = 1 };
        Start();
        _log.Clear();
        var values = 0;
        using var wait = _service.TryShowAsObservable().Subscribe(_ => values++);
        Assert.Equal(0, values);
        // The failure arrives with this pump and the replacement ad with the next.
        Pump();
        Assert.Equal(1, values);
        Assert.Equal(new[] { "display failed" }, _log);
        Pump();
        Assert.Equal(new[] { "display failed", "loaded" }, _log);
        Assert.False(_service.HoldsPause);
    }

    [Fact]
    public void DismissalAfterTheWaiterLeftReachesNobody()
    {
        Start();
        var values = 0;
        var wait = _service.TryShowAsObservable().Subscribe(_ => values++);
        Pump();
        wait.Dispose();
        _mediation.Close();
        Pump();
        Assert.Equal(0, values);
        // The service still announces the dismissal; the disposed subscription just misses it.
        Assert.Contains("dismissed", _log);
    }

    [Fact]
    public void DisposingWhileAnAdIsUpReleasesThePauseAndIgnoresTheLaterClose()
    {
        Start();
        _service.TryShow();
        Pump();
        _service.Dispose();
        Assert.False(_service.HoldsPause);
        Assert.Equal("release", _log[^1]);
        _mediation.Close();
        Pump(2);
        Assert.DoesNotContain("dismissed", _log);
        Assert.False(_mediation.IsInterstitialReady(Unit));
        Assert.False(_service.TryShow());
    }

    [Fact]
    public void CallbacksForOtherAdUnitsAreIgnored()
    {
        Start();
        _mediation.LoadInterstitial("0000000000000000");
        Pump();
        _mediation.ShowInterstitial("0000000000000000");
        Pump();
        // The test's own handler logs loads of any unit: one from Start, one from the other unit.
        // No retain or dismissal follows, so the service ignored the foreign ad.
        Assert.Equal(new[] { "loaded", "loaded" }, _log);
        _mediation.Close();
        Pump();
        Assert.Equal(new[] { "loaded", "loaded" }, _log);
    }

    private sealed class RecordingPause : IGamePauseService
    {
        /// <summary>
        /// Compares by reference, so two retainers that count as equal are still held apart.
        /// </summary>
        private readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);
        public List<string> Log { get; } = new();

        public void RetainPause(object retainer)
        {
            if (!_held.Add(retainer)) throw new InvalidOperationException("Can't retain pause multiple times for single retainer");
            Log.Add("retain");
        }

        public void ReleasePause(object retainer)
        {
            // Releasing something that is not held is silent, so a logged release proves a
            // matching retain.
            if (_held.Remove(retainer)) Log.Add("release");
        }
    }
}
