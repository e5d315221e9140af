using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Sdk.Ads;

namespace Tolk.Brisko.Services.Ads;

/// <summary>
/// Keeps one interstitial loaded for the game's ad unit, retrying failed loads with an exponential
/// back-off, holds a game pause while an ad is on screen and announces every dismissal. All SDK
/// callbacks arrive on the main thread (the mediation is pumped by the game loop).
/// </summary>
public sealed class AdsInterstitialService : IInterstitialService, IInterstitialDisplayFailureSource, IDisposable
{
    private const int MaxBackOffExponent = 6;

    private readonly string _sdkKey;
    private readonly string _adUnitId;
    private readonly IGamePauseService _gamePause;
    private readonly AdsMediation _mediation;
    private TimeProvider? _retryTimeProvider;
    // One timer for every retry, re-armed on each failure: a failing load repeats for the whole run.
    private ITimer? _retryTimer;
    private int _retryAttempt;
    private bool _running;
    private bool _listening;
    private bool _holdsPause;
    private bool _disposed;

    /// <param name="sdkKey">The mediation SDK key.</param>
    /// <param name="adUnitId">The interstitial ad unit.</param>
    /// <param name="gamePause">Held by this service while an ad is on screen.</param>
    /// <param name="mediation">The ad SDK; something must pump its <see cref="AdsMediation.Update"/> (the ad view in the interface does).</param>
    /// <param name="retryTimeProvider">Clock of the retry waits; the loop's real time when omitted, so ads
    /// keep loading while the game is paused.</param>
    public AdsInterstitialService(string sdkKey, string adUnitId, IGamePauseService gamePause, AdsMediation mediation, TimeProvider? retryTimeProvider = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sdkKey);
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        _sdkKey = sdkKey;
        _adUnitId = adUnitId;
        _gamePause = gamePause ?? throw new ArgumentNullException(nameof(gamePause));
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        _retryTimeProvider = retryTimeProvider;
    }

    public event Action? DismissedInterstitial;

    /// <summary>Raised when an ad that <see cref="TryShow"/> promised could not be displayed.</summary>
    public event Action? FailedToDisplayInterstitial;

    /// <summary>Consecutive failed loads since the last successful one.</summary>
    public int RetryAttempt => _retryAttempt;

    /// <summary>True from the displayed callback until the ad is hidden.</summary>
    public bool HoldsPause => _holdsPause;

    /// <summary>The wait before the next load after the given number of consecutive failures.</summary>
    public static TimeSpan RetryDelay(int retryAttempt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(retryAttempt);
        return TimeSpan.FromSeconds(1 << Math.Min(MaxBackOffExponent, retryAttempt));
    }

    public void Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_running) throw new InvalidOperationException("The interstitial service is already running.");
        _retryTimeProvider ??= Runtime.Current?.RealTimeProvider
            ?? throw new InvalidOperationException("No engine runtime is running to time the ad retries.");
        _running = true;
        _mediation.Initialised += OnInitialised;
        _mediation.Initialise(_sdkKey);
    }

    public bool TryShow()
    {
        if (_disposed || !_mediation.IsInterstitialReady(_adUnitId)) return false;
        _mediation.ShowInterstitial(_adUnitId);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _retryTimer?.Dispose();
        _mediation.Initialised -= OnInitialised;
        if (_listening)
        {
            // A callback after disposal must not take the pause again or start loads.
            _mediation.InterstitialLoaded -= OnLoaded;
            _mediation.InterstitialLoadFailed -= OnLoadFailed;
            _mediation.InterstitialDisplayed -= OnDisplayed;
            _mediation.InterstitialDisplayFailed -= OnDisplayFailed;
            _mediation.InterstitialClicked -= OnClicked;
            _mediation.InterstitialHidden -= OnHidden;
            _listening = false;
        }
        _gamePause.ReleasePause(this);
        _holdsPause = false;
    }

    private void OnInitialised()
    {
        _mediation.Initialised -= OnInitialised;
        _mediation.InterstitialLoaded += OnLoaded;
        _mediation.InterstitialLoadFailed += OnLoadFailed;
        _mediation.InterstitialDisplayed += OnDisplayed;
        _mediation.InterstitialDisplayFailed += OnDisplayFailed;
        _mediation.InterstitialClicked += OnClicked;
        _mediation.InterstitialHidden += OnHidden;
        _listening = true;
        Load();
    }

    private void Load() => _mediation.LoadInterstitial(_adUnitId);

    private void OnLoaded(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnitId) return;
        _retryAttempt = 0;
    }

    private void OnLoadFailed(string adUnitId, AdError error)
    {
        if (adUnitId != _adUnitId) return;
        _retryAttempt++;
        _retryTimer ??= _retryTimeProvider!.CreateTimer(static state => ((AdsInterstitialService)state!).OnRetryDue(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _retryTimer.Change(RetryDelay(_retryAttempt), Timeout.InfiniteTimeSpan);
    }

    private void OnRetryDue()
    {
        if (!_disposed) Load();
    }

    private void OnDisplayed(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnitId || _holdsPause) return;
        _gamePause.RetainPause(this);
        _holdsPause = true;
    }

    private void OnDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        if (adUnitId != _adUnitId) return;
        Load();
        FailedToDisplayInterstitial?.Invoke();
    }

    private static void OnClicked(string adUnitId, AdInfo info)
    {
    }

    private void OnHidden(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnitId) return;
        _gamePause.ReleasePause(this);
        _holdsPause = false;
        Load();
        DismissedInterstitial?.Invoke();
    }
}
