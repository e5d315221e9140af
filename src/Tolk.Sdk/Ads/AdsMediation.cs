namespace Tolk.Sdk.Ads;

/// <summary>
/// Local stand-in for an ad-mediation SDK, interstitials only. It is driven by the game loop:
/// every callback is raised from <see cref="Update"/>, on the main thread, and never from inside
/// the call that caused it, so callers see the same ordering a real asynchronous SDK gives.
/// While an ad is on screen the overlay state (<see cref="IsShowing"/>, <see cref="SecondsLeft"/>,
/// <see cref="CanClose"/>) is for the game's UI to draw, and <see cref="Close"/> is its close button.
/// </summary>
public sealed class AdsMediation
{
    public const string LocalNetworkName = "local";

    private const string NoFillMessage = "No ad available.";
    private const string DisabledMessage = "Ads are disabled.";
    private const string NotInitialisedMessage = "The ad SDK is not initialised yet.";
    private const string NotReadyMessage = "No interstitial is ready for this ad unit.";
    private const string AlreadyShowingMessage = "Another ad is already on screen.";
    private const string DisplayFailedMessage = "The ad failed to display.";
    private const double TimeEpsilon = 1e-6;

    private readonly Dictionary<string, Unit> _unitsById = new(StringComparer.Ordinal);
    private readonly List<Unit> _units = new();
    private readonly Random _random;
    private AdsSettings _settings;

    // Notices queued during one frame are raised at the start of the next Update.
    private List<Notice> _queue = new(8);
    private List<Notice> _draining = new(8);

    private InitState _initState;
    private Action? _onInitialised;
    private long _frame;

    private ShowState _showState;
    private AdInfo _showInfo;
    private double _showElapsed;
    private long _showStartFrame;

    public AdsMediation(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _settings = settings;
        _random = new Random(settings.Seed);
    }

    public event Action? Initialised;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;

    /// <summary>Behaviour of later loads and shows; the seed only counts at construction.</summary>
    public AdsSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _settings = value;
        }
    }

    public string? SdkKey { get; private set; }

    public bool IsInitialised => _initState == InitState.Done;

    /// <summary>True while the full-screen ad is up and the game should draw its overlay.</summary>
    public bool IsShowing => _showState == ShowState.Showing;

    /// <summary>The ad on screen (default when none).</summary>
    public AdInfo ShowingAd => IsShowing ? _showInfo : default;

    /// <summary>Seconds until the close control unlocks; 0 once it has, or when no ad is up.</summary>
    public float SecondsLeft => IsShowing ? (float)Math.Max(0.0, _settings.CountdownSeconds - _showElapsed) : 0f;

    /// <summary>Seconds the current ad has been on screen.</summary>
    public float SecondsShown => IsShowing ? (float)_showElapsed : 0f;

    public bool CanClose => IsShowing && _showElapsed + TimeEpsilon >= _settings.CountdownSeconds;

    /// <summary>Starts initialising; <see cref="Initialised"/> and the callback follow on the next Update.</summary>
    public void Initialise(string sdkKey, Action? onInitialised = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sdkKey);
        if (_initState != InitState.NotStarted)
            throw new InvalidOperationException("The ad SDK is already initialised.");
        SdkKey = sdkKey;
        _onInitialised = onInitialised;
        _initState = InitState.Pending;
        _queue.Add(new Notice(NoticeKind.Initialised, string.Empty, default, default));
    }

    /// <summary>
    /// Requests an interstitial; the result comes as loaded or load failed after the load latency.
    /// A request for a unit that is already loading or has an ad ready is ignored.
    /// </summary>
    public void LoadInterstitial(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        if (!IsInitialised)
        {
            _queue.Add(new Notice(NoticeKind.LoadFailed, adUnitId, default, new AdError(AdErrorCode.NotInitialised, NotInitialisedMessage)));
            return;
        }

        var unit = GetOrAddUnit(adUnitId);
        if (unit.State != UnitState.Idle)
            return;
        unit.State = UnitState.Loading;
        unit.LoadElapsed = 0.0;
        unit.LoadStartFrame = _frame;
    }

    public bool IsInterstitialReady(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        // Switched off after a load: the loaded ad waits until ads are on again.
        return _settings.Enabled && _unitsById.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Ready;
    }

    /// <summary>Whether a load of the unit has been requested and has not yet ended.</summary>
    public bool IsInterstitialLoading(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        return _unitsById.TryGetValue(adUnitId, out var unit) && unit.State == UnitState.Loading;
    }

    /// <summary>
    /// Shows the ready interstitial: displayed (or display failed) follows on the next Update.
    /// The ready ad is used up either way, so the caller loads the next one.
    /// </summary>
    public void ShowInterstitial(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(adUnitId);
        var unitInfo = new AdInfo(adUnitId, LocalNetworkName, 0);
        if (!IsInitialised)
        {
            QueueDisplayFailed(adUnitId, AdErrorCode.NotInitialised, NotInitialisedMessage, unitInfo);
            return;
        }

        if (_showState != ShowState.None)
        {
            QueueDisplayFailed(adUnitId, AdErrorCode.AlreadyShowing, AlreadyShowingMessage, unitInfo);
            return;
        }

        if (!_unitsById.TryGetValue(adUnitId, out var unit) || unit.State != UnitState.Ready)
        {
            QueueDisplayFailed(adUnitId, AdErrorCode.NotReady, NotReadyMessage, unitInfo);
            return;
        }

        unit.State = UnitState.Idle;
        var info = unit.Info;
        if (_random.NextDouble() < _settings.DisplayFailureRate)
        {
            QueueDisplayFailed(adUnitId, AdErrorCode.DisplayFailed, DisplayFailedMessage, info);
            return;
        }

        _showState = ShowState.Opening;
        _showInfo = info;
        _queue.Add(new Notice(NoticeKind.Displayed, adUnitId, info, default));
    }

    /// <summary>
    /// The overlay's close control. Closes the ad once the countdown has run out (stuck or not);
    /// hidden follows on the next Update. Returns false when there is nothing to close yet.
    /// </summary>
    public bool Close()
    {
        if (!CanClose)
            return false;
        _showState = ShowState.Closing;
        _queue.Add(new Notice(NoticeKind.Hidden, _showInfo.AdUnitId, _showInfo, default));
        return true;
    }

    /// <summary>The player clicked the ad itself; clicked follows on the next Update.</summary>
    public bool Click()
    {
        if (!IsShowing)
            return false;
        _queue.Add(new Notice(NoticeKind.Clicked, _showInfo.AdUnitId, _showInfo, default));
        return true;
    }

    /// <summary>Advances load latency and the on-screen countdown, and raises due callbacks.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime >= 0f) || float.IsInfinity(unscaledDeltaTime))
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaTime), unscaledDeltaTime, "Delta time must be finite and not negative.");

        _frame++;
        DrainQueue();
        AdvanceLoads(unscaledDeltaTime);
        AdvanceShow(unscaledDeltaTime);
    }

    private void DrainQueue()
    {
        (_queue, _draining) = (_draining, _queue);
        try
        {
            for (var i = 0; i < _draining.Count; i++)
                Raise(_draining[i]);
        }
        finally
        {
            _draining.Clear();
        }
    }

    private void Raise(in Notice notice)
    {
        switch (notice.Kind)
        {
            case NoticeKind.Initialised:
                _initState = InitState.Done;
                var callback = _onInitialised;
                _onInitialised = null;
                callback?.Invoke();
                Initialised?.Invoke();
                break;
            case NoticeKind.LoadFailed:
                InterstitialLoadFailed?.Invoke(notice.AdUnitId, notice.Error);
                break;
            case NoticeKind.Displayed:
                _showState = ShowState.Showing;
                _showElapsed = 0.0;
                _showStartFrame = _frame;
                InterstitialDisplayed?.Invoke(notice.AdUnitId, notice.Info);
                break;
            case NoticeKind.DisplayFailed:
                InterstitialDisplayFailed?.Invoke(notice.AdUnitId, notice.Error, notice.Info);
                break;
            case NoticeKind.Clicked:
                InterstitialClicked?.Invoke(notice.AdUnitId, notice.Info);
                break;
            case NoticeKind.Hidden:
                _showState = ShowState.None;
                _showInfo = default;
                InterstitialHidden?.Invoke(notice.AdUnitId, notice.Info);
                break;
        }
    }

    private void AdvanceLoads(float dt)
    {
        // Count fixed up front: a unit first seen inside a callback starts next frame.
        var count = _units.Count;
        for (var i = 0; i < count; i++)
        {
            var unit = _units[i];
            // A load requested during this Update has lived through none of this frame's time.
            if (unit.State != UnitState.Loading || unit.LoadStartFrame == _frame)
                continue;
            unit.LoadElapsed += dt;
            if (unit.LoadElapsed + TimeEpsilon < _settings.LoadLatencySeconds)
                continue;

            if (!_settings.Enabled)
            {
                unit.State = UnitState.Idle;
                InterstitialLoadFailed?.Invoke(unit.Id, new AdError(AdErrorCode.Disabled, DisabledMessage));
            }
            else if (_random.NextDouble() < _settings.FillRate)
            {
                unit.State = UnitState.Ready;
                unit.Info = new AdInfo(unit.Id, LocalNetworkName, ++unit.LoadCount);
                InterstitialLoaded?.Invoke(unit.Id, unit.Info);
            }
            else
            {
                unit.State = UnitState.Idle;
                InterstitialLoadFailed?.Invoke(unit.Id, new AdError(AdErrorCode.NoFill, NoFillMessage));
            }
        }
    }

    private void AdvanceShow(float dt)
    {
        if (_showState != ShowState.Showing || _showStartFrame == _frame)
            return;
        _showElapsed += dt;
        if (_settings.Stuck || _showElapsed + TimeEpsilon < _settings.AdDurationSeconds)
            return;

        var info = _showInfo;
        _showState = ShowState.None;
        _showInfo = default;
        InterstitialHidden?.Invoke(info.AdUnitId, info);
    }

    private void QueueDisplayFailed(string adUnitId, AdErrorCode code, string message, AdInfo info) =>
        _queue.Add(new Notice(NoticeKind.DisplayFailed, adUnitId, info, new AdError(code, message)));

    private Unit GetOrAddUnit(string adUnitId)
    {
        if (_unitsById.TryGetValue(adUnitId, out var unit))
            return unit;
        unit = new Unit(adUnitId);
        _unitsById.Add(adUnitId, unit);
        _units.Add(unit);
        return unit;
    }

    private enum InitState
    {
        NotStarted,
        Pending,
        Done,
    }

    private enum ShowState
    {
        None,
        Opening,
        Showing,
        Closing,
    }

    private enum UnitState
    {
        Idle,
        Loading,
        Ready,
    }

    private enum NoticeKind
    {
        Initialised,
        LoadFailed,
        Displayed,
        DisplayFailed,
        Clicked,
        Hidden,
    }

    private readonly record struct Notice(NoticeKind Kind, string AdUnitId, AdInfo Info, AdError Error);

    private sealed class Unit(string id)
    {
        public string Id { get; } = id;
        public UnitState State { get; set; }
        public double LoadElapsed { get; set; }
        public long LoadStartFrame { get; set; }
        public int LoadCount { get; set; }
        public AdInfo Info { get; set; }
    }
}
