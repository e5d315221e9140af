using Tolk.Brisko.Services;
using System.Diagnostics;
using System.Globalization;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.Prefs;
using Tolk.Engine.Rendering;
using Tolk.Sdk.Analytics;
using EngineInput = Tolk.Engine.Input.Input;

using Tolk.Utils.Ui;

namespace Tolk.Brisko.Desktop;

/// <summary>What the desktop layer needs from its host.</summary>
public sealed class DesktopShellOptions
{
    public required string DataFolder { get; init; }
    public required IDesktopWindow Window { get; init; }
    public required GameSettingsFile SettingsFile { get; init; }
    public required GameLog Log { get; init; }
    /// <summary>An autoplay run plays on by itself: losing focus does not pause it.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The ad stand-in follows the player's "Ads between levels" setting as it changes (a window run without <c>--ads</c>).</summary>
    public bool AdsFollowSettings { get; init; }
    /// <summary>Opens the pause menu on this page once the game can pause (screenshots of the menus).</summary>
    public PausePage OpenAtStart { get; init; }
}

/// <summary>
/// The desktop around the game, for the whole run: pause menu and settings, the settings applied
/// to the window, F3 frame time, F12 screenshots, the controls hint, and start-up problems (a
/// damaged preferences or settings file) shown once on screen and written to the log.
/// </summary>
public sealed class DesktopShell : Component
{
    public const string ScreenshotFolderName = "screenshots";
    private const float ResizeSettleSeconds = 0.6f;
    private const float StartupWatchSeconds = 120f;

    private DesktopShellOptions _options = null!;
    private readonly GameSettings _applied = new();
    private GameSettings? _watched;
    private bool _prefsChecked;
    private string? _lastPrefsSaveProblem;
    private readonly HashSet<string> _storageFailures = new(StringComparer.Ordinal);
    private int _knownWidth, _knownHeight;
    private float _resizeSettle = -1f;
    private int _fullscreenGrace;
    private bool _levelReadyLogged;
    private AdInterstitialView? _adView;
    private int _adsClosedByLimit;
    private float _adShownAt;
    private PausePage _openPending;

    public PauseMenu Pause { get; private set; } = null!;
    public NoticeBoard Notices { get; private set; } = null!;
    public FrameTimeCounter FrameTime { get; private set; } = null!;
    public ControlsHint Controls { get; private set; } = null!;
    public GameLog Log => _options.Log;
    public IDesktopWindow Window => _options.Window;
    public string ScreenshotFolder => Path.Combine(_options.DataFolder, ScreenshotFolderName);

    /// <summary>Seconds from process start to the level-start panel first shown; null until then.</summary>
    public double? StartupSeconds { get; private set; }

    /// <summary>Creates the layer; call once the game is installed (a scene is active).</summary>
    public static DesktopShell Install(DesktopShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var go = new GameObject("DesktopShell");
        GameObject.DontDestroyOnLoad(go);
        var shell = go.AddComponent<DesktopShell>();
        shell.Init(options);
        return shell;
    }

    private void Init(DesktopShellOptions options)
    {
        _options = options;
        _openPending = options.OpenAtStart;
        SlicedCircleImageMaterialStorage.ErrorLog = message => Log.Warn("ui", message);
        Pause = PauseMenu.Install();
        Pause.FollowFocus = !options.Autoplay;
        Pause.LevelRunning = LevelRunning;
        Pause.OpenChanged += open => Log.Info("pause", open ? "menu opened" : "menu closed");
        Notices = NoticeBoard.Install();
        Controls = ControlsHint.Install();
        FrameTime = new GameObject("FrameTimeCounter").AddComponent<FrameTimeCounter>();
        GameObject.DontDestroyOnLoad(FrameTime.GameObject);

        options.SettingsFile.SaveFailed += problem => ReportStorageFailure("settings", options.SettingsFile.SaveFailureReason ?? problem, problem);
        ReportSettingsProblem(options.SettingsFile);
        ApplyAll(GameSettings.Current);
        _knownWidth = options.Window.Width;
        _knownHeight = options.Window.Height;
    }

    private void ReportSettingsProblem(GameSettingsFile file)
    {
        if (file.LoadProblem is null) return;
        Log.Warn("settings", file.LoadProblem);
        var kept = file.DamagedFilePath is null ? "The file was left where it is." : $"The damaged file was kept as {Path.GetFileName(file.DamagedFilePath)}.";
        Notices.Show("Your settings could not be read", kept, "The default settings are used; change them under Esc > Settings.");
    }

    private void ReportPrefsProblem(PrefsStore store)
    {
        if (store.LoadProblem is null) return;
        Log.Warn("prefs", store.LoadProblem);
        if (store.WritesRefused is { } refused)
        {
            // Said here already: the refused writes that follow are not news.
            _storageFailures.Add("prefs: " + refused);
            Notices.Show("Your saved progress could not be read", $"{PrefsStore.FileName} is left as it is, and nothing is saved this run.",
                "Fix or remove the file in the data folder, then start the game again.");
            return;
        }
        var kept = $"The file as it was is kept as {Path.GetFileName(store.DamagedFilePath)}.";
        Notices.Show("Your saved progress could not be read", kept, store.PartlyKept
            ? "The values that could not be read were reset; the others are kept."
            : "The game starts again from level 1 with 0 coins.");
    }

    protected override void Update()
    {
        WatchPrefs();
        WatchStartup();
        if (_adView is null) WatchAds();
        if (EngineInput.GetKeyDown(Key.F3)) FrameTime.Toggle();
        if (EngineInput.GetKeyDown(Key.F12)) TakeScreenshot();
        if (FullscreenKeyPressed()) GameSettings.Current.Fullscreen = !GameSettings.Current.Fullscreen;
        WatchSettings();
        WatchWindowSize();
        // Cameras come and go with scenes: each new shake listener gets its switch as it is enabled.
        CameraShakeSwitch.AttachToNew(GameObject.Runtime);
        if (_openPending != PausePage.Closed && Pause.Open())
        {
            if (_openPending == PausePage.Settings) Pause.ShowSettings();
            _openPending = PausePage.Closed;
        }
    }

    /// <summary>F11, or Enter with Alt held.</summary>
    public static bool FullscreenKeyPressed() =>
        EngineInput.GetKeyDown(Key.F11)
        || (EngineInput.GetKeyDown(Key.Enter) && (EngineInput.GetKey(Key.LeftAlt) || EngineInput.GetKey(Key.RightAlt)));

    // A race under way: the level has started (its start panel is gone) and the player has not finished.
    private static bool LevelRunning()
    {
        if (ServiceLocator.Resolve<Gameplay.CharactersStorage>()?.GetPlayer() is not { IsDestroyed: false } player) return false;
        if (player.GetComponent<Gameplay.LevelFinishMarkPassTracker>() is not { HasPassed: false }) return false;
        var active = player.GameObject.Scene;
        return FindActive(active, "LevelStartPanel") is null;
    }

    /// <summary>Saves the next frame as a PNG in the data folder's screenshots folder; returns its path.</summary>
    public string TakeScreenshot()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(ScreenshotFolder, $"brisko-{stamp}.png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(ScreenshotFolder, $"brisko-{stamp}-{n}.png");
        var backend = RenderSystem.Current?.Backend;
        if (backend is null)
        {
            Log.Warn("screenshot", "nothing draws the game; no screenshot taken");
            return path;
        }
        backend.RequestScreenshot(path);
        Log.Info("screenshot", path);
        Notices.Toast($"Screenshot saved: {Path.GetFileName(path)}");
        return path;
    }

    // The preference store appears with the global services, on the first gameplay scene.
    private void WatchPrefs()
    {
        var store = GlobalServicesBootstrap.Current?.Store;
        if (store is null || ServiceLocator.Resolve<IPrefsService>(includeActiveScene: false) is null) return;
        if (!_prefsChecked)
        {
            // A store left from an earlier run in this process (tests) is not ours.
            if (!string.Equals(store.DataFolderPath, Path.GetFullPath(_options.DataFolder), StringComparison.Ordinal)) return;
            _prefsChecked = true;
            ReportPrefsProblem(store);
            WatchAnalytics();
        }
        var saveProblem = store.SaveProblem;
        if (!ReferenceEquals(saveProblem, _lastPrefsSaveProblem))
        {
            _lastPrefsSaveProblem = saveProblem;
            if (saveProblem is not null) ReportStorageFailure("prefs", saveProblem, store.SaveProblemDetail ?? saveProblem);
        }
    }

    // Analytics are the game's business, not the player's: their failures go to the log, once per cause.
    private void WatchAnalytics()
    {
        if (!AnalyticsClient.IsActivated) return;
        var client = AnalyticsClient.Shared;
        if (!string.Equals(client.DataFolderPath, Path.GetFullPath(_options.DataFolder), StringComparison.Ordinal)) return;
        client.SendFailed += problem =>
        {
            if (_storageFailures.Add("analytics: " + (client.LastErrorReason ?? problem)))
                Log.Warn("analytics", problem + " (events are kept and sent again with the next ones)");
        };
    }

    // A write that keeps failing fails on every coin: the player hears of each cause once, and so does the log.
    private void ReportStorageFailure(string area, string reason, string detail)
    {
        if (!_storageFailures.Add(area + ": " + reason)) return;
        Log.Warn(area, detail);
        var what = area == "settings" ? "settings" : "progress";
        Notices.Show(area == "settings" ? "Your settings can't be saved" : "Your progress can't be saved",
            $"{what} can't be saved: {reason}", "The game goes on; what it can't save is kept until you quit.");
    }

    // The ad view appears with the global services. What each ad did goes to the log, so a run with
    // faulty ads shows what it met.
    private void WatchAds()
    {
        var view = ServiceLocator.Resolve<AdInterstitialView>(includeActiveScene: false);
        if (view is not null) LogAds(view);
    }

    // Apart from the look-up: the handlers' closure would be allocated on every frame the view is still missing.
    private void LogAds(AdInterstitialView view)
    {
        _adView = view;
        ApplyAdsSetting();
        var mediation = view.Mediation;
        mediation.InterstitialDisplayed += (_, ad) =>
        {
            _adShownAt = Time.UnscaledTimeSinceStart;
            Log.Info("ads", $"interstitial {ad.LoadId} shown");
        };
        mediation.InterstitialDisplayFailed += (_, error, ad) => Log.Warn("ads", $"interstitial {ad.LoadId} failed to display ({error.Message})");
        mediation.InterstitialHidden += (_, ad) =>
        {
            var seconds = (Time.UnscaledTimeSinceStart - _adShownAt).ToString("0.0", CultureInfo.InvariantCulture);
            if (view.ClosedByLimit == _adsClosedByLimit)
            {
                Log.Info("ads", $"interstitial {ad.LoadId} closed after {seconds} s");
                return;
            }
            _adsClosedByLimit = view.ClosedByLimit;
            Log.Warn("ads", $"interstitial {ad.LoadId} was still up after {seconds} s and was closed by the game");
        };
    }

    private void WatchStartup()
    {
        if (StartupSeconds is not null || Time.UnscaledTimeSinceStart > StartupWatchSeconds) return;
        if (!_levelReadyLogged && ServiceLocator.Resolve<Gameplay.ILevelProgress>() is not null)
        {
            _levelReadyLogged = true;
            Log.Info("startup", $"level ready {SinceProcessStart():0.00} s after process start");
        }
        var active = GameObject.Runtime.Scenes.ActiveScene;
        if (active is null || FindActive(active, "LevelStartPanel") is null) return;
        StartupSeconds = SinceProcessStart();
        Log.Info("startup", $"level-start panel shown {StartupSeconds:0.00} s after process start (the loading scene's 1 s wait included)");
    }

    // Like GameObject.Find for one scene, without an enumerator per call: it runs every frame until found.
    private static GameObject? FindActive(Scene scene, string name)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i].Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        if (t.GameObject.Name == name) return t.GameObject;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }

    private void WatchSettings()
    {
        var current = GameSettings.Current;
        if (current == _watched) return;
        if (_watched is not null) _watched.Changed -= OnSettingsChanged;
        _watched = current;
        current.Changed += OnSettingsChanged;
        OnSettingsChanged();
    }

    private void OnSettingsChanged()
    {
        var s = GameSettings.Current;
        var w = _options.Window;
        if (s.Fullscreen != _applied.Fullscreen)
        {
            w.SetFullscreen(s.Fullscreen);
            _fullscreenGrace = 3;
        }
        if ((s.WindowWidth != _applied.WindowWidth || s.WindowHeight != _applied.WindowHeight)
            && !s.Fullscreen && (s.WindowWidth != w.Width || s.WindowHeight != w.Height))
        {
            w.SetSize(s.WindowWidth, s.WindowHeight);
            _knownWidth = s.WindowWidth;
            _knownHeight = s.WindowHeight;
        }
        if (s.VSync != _applied.VSync) w.SetVSync(s.VSync);
        if (s.FrameRateCap != _applied.FrameRateCap) w.SetFrameRateCap(s.FrameRateCap);
        if (s.MasterVolume != _applied.MasterVolume) w.SetMasterVolume(s.MasterVolume);
        if (s.ShowAds != _applied.ShowAds) ApplyAdsSetting();
        GameAudio.MasterVolume = s.MasterVolume;
        GameAudio.EffectsVolume = s.EffectsVolume;
        GameAudio.MusicVolume = s.MusicVolume;
        _applied.CopyFrom(s);
    }

    // Turned off, the stand-in fills no load and reports none ready: the level end goes on the no-ad way.
    private void ApplyAdsSetting()
    {
        if (!_options.AdsFollowSettings || _adView is null) return;
        var mediation = _adView.Mediation;
        var on = GameSettings.Current.ShowAds;
        if (mediation.Settings.Enabled == on) return;
        mediation.Settings = mediation.Settings with { Enabled = on };
        Log.Info("ads", on ? "ads turned on in the settings" : "ads turned off in the settings");
    }

    private void ApplyAll(GameSettings s)
    {
        var w = _options.Window;
        if (s.Fullscreen) w.SetFullscreen(true);
        else if (s.WindowWidth != w.Width || s.WindowHeight != w.Height) w.SetSize(s.WindowWidth, s.WindowHeight);
        w.SetVSync(s.VSync);
        w.SetFrameRateCap(s.FrameRateCap);
        w.SetMasterVolume(s.MasterVolume);
        GameAudio.MasterVolume = s.MasterVolume;
        GameAudio.EffectsVolume = s.EffectsVolume;
        GameAudio.MusicVolume = s.MusicVolume;
        _applied.CopyFrom(s);
        _watched = null;
    }

    // A window resized by hand keeps its size for the next run, once the drag has settled.
    private void WatchWindowSize()
    {
        var w = _options.Window;
        if (w.IsFullscreen || _fullscreenGrace > 0)
        {
            if (_fullscreenGrace > 0) _fullscreenGrace--;
            _knownWidth = w.Width;
            _knownHeight = w.Height;
            _resizeSettle = -1f;
            return;
        }
        if (w.Width != _knownWidth || w.Height != _knownHeight)
        {
            _knownWidth = w.Width;
            _knownHeight = w.Height;
            _resizeSettle = ResizeSettleSeconds;
            return;
        }
        if (_resizeSettle < 0f) return;
        _resizeSettle -= Time.UnscaledDeltaTime;
        if (_resizeSettle > 0f) return;
        _resizeSettle = -1f;
        var s = GameSettings.Current;
        if (s.WindowWidth == w.Width && s.WindowHeight == w.Height) return;
        _applied.SetWindowSize(w.Width, w.Height);
        s.SetWindowSize(w.Width, w.Height);
        Log.Info("window", $"resized to {w.Width} × {w.Height}");
    }

    protected override void OnDestroy()
    {
        if (_watched is not null) _watched.Changed -= OnSettingsChanged;
        _watched = null;
    }
}
