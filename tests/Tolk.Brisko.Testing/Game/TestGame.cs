using System.Numerics;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Ui;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.Prefs;

namespace Tolk.Brisko.Tests.Game;

/// <summary>How the ad stand-in behaves in one run; the defaults are the shipped behaviour.</summary>
internal sealed record AdFaults
{
    public bool Enabled { get; init; } = true;
    public float FillRate { get; init; } = 1f;
    public float Latency { get; init; } = 1.5f;
    public float FailRate { get; init; }
    public bool Stuck { get; init; }
}

/// <summary>What a whole-game test starts: the defaults are the shipped content, no ads, no pilot, a fresh data folder.</summary>
internal sealed record TestGameOptions
{
    public int Seed { get; init; } = 7;
    public bool Autoplay { get; init; }
    /// <summary>With autoplay: the run quits after this many completed levels.</summary>
    public int? LevelsToPlay { get; init; }
    /// <summary>The ad stand-in as the command line sets it up; null: no ads.</summary>
    public AdFaults? Ads { get; init; }
    public string? ContentFolder { get; init; }
    /// <summary>Plays on a copy of the shipped content changed by this (it gets the copy's folder).</summary>
    public Action<string>? EditContent { get; init; }
    /// <summary>Plays on a copy of the shipped content whose only level is this one.</summary>
    public string? OnlyLevel { get; init; }
    /// <summary>With autoplay: the pilot's item key each frame, in place of the course-knowing one.</summary>
    public Func<Key>? PilotItemKeys { get; init; }
    /// <summary>With autoplay: the steps the pilot leaves to the test.</summary>
    public IReadOnlyList<AutoplayStep> PilotHoldsBack { get; init; } = [];
    /// <summary>The level the saved progress is at when the game starts (planted in the preferences file).</summary>
    public int? LevelIndex { get; init; }
    /// <summary>The game's data folder, kept after the test (a fresh one, deleted after, when null).</summary>
    public string? DataFolder { get; init; }
    /// <summary>The player's settings (the desktop layer's come from its settings file); the defaults when null.</summary>
    public GameSettings? PlayerSettings { get; init; }
    /// <summary>Each finished level's replay is written into this folder.</summary>
    public string? RecordFolder { get; init; }
    /// <summary>Plays this replay as the command line does (its seed and saved progress), instead of anyone's input.</summary>
    public Replay? Replay { get; init; }
    /// <summary>Runs on the empty data folder before anything starts (to plant files).</summary>
    public Action<string>? Prepare { get; init; }
    public Vector2? Screen { get; init; }
    /// <summary>The desktop layer around the game (pause menu, settings file, log, window), as the desktop host has it.</summary>
    public bool Desktop { get; init; }
    /// <summary>With the desktop layer: ads follow the settings' toggle.</summary>
    public bool AdsFollowSettings { get; init; }

    /// <summary>The game with the desktop layer around it, in a window of <see cref="TestGame.WindowSize"/> unless <see cref="Screen"/> says otherwise.</summary>
    public static TestGameOptions OnDesktop => new() { Desktop = true };
}

/// <summary>
/// The whole game, installed through its composition root on a headless host with a throw-away data
/// folder, and the steps a test takes on it: frames, run until (or fail saying what and the state),
/// taps and clicks on what is on screen, keys held and let go, and a fail at the first error the game
/// reports.
/// </summary>
internal sealed class TestGame : IDisposable
{
    /// <summary>The screen of the desktop window as it first opens.</summary>
    public static readonly Vector2 WindowSize = new(1280, 720);

    private readonly DesktopShell? _shell;
    private readonly GameLog? _log;
    private readonly GameSettingsFile? _settingsFile;
    private readonly string? _contentCopy;
    private readonly bool _ownsData;

    public TestGame() : this(new TestGameOptions()) { }

    public TestGame(TestGameOptions options)
    {
        Options = options;
        _ownsData = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "brisko-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        if (options.LevelIndex is { } level)
            File.WriteAllText(Path.Combine(DataFolder, PrefsStore.FileName), $"{{\"{PrefsKeys.LevelIndex}\": {level}}}");
        options.Prepare?.Invoke(DataFolder);
        var content = options.ContentFolder ?? Application.ContentFolder;
        if (options.EditContent is not null || options.OnlyLevel is not null)
        {
            content = _contentCopy = DataFolder + "-content";
            CopyShippedContent(content, levels: options.OnlyLevel is null);
            if (options.OnlyLevel is { } only) WriteOnlyLevel(content, only);
            options.EditContent?.Invoke(content);
        }
        if (options.Desktop)
        {
            _log = new GameLog(DataFolder);
            _settingsFile = GameSettingsFile.Open(DataFolder);
        }
        var settings = SetUp(options, content, DataFolder, _settingsFile?.Settings ?? options.PlayerSettings ?? new GameSettings());
        Host = new HeadlessHost(1f / 60f, settings.Seed);
        if ((options.Screen ?? (options.Desktop ? WindowSize : (Vector2?)null)) is { } screen) Host.Input.SetScreenSize(screen);
        Game = BriskoGame.Install(Host.Runtime, settings, Host.Assistant);
        Pilot = Game.Pilot;
        if (options.Autoplay && options.PilotItemKeys is { } keys) Pilot = AutoPilot.Install(Host.Runtime, Host.Assistant, keys);
        foreach (var step in options.PilotHoldsBack) Pilot!.HeldBack.Add(step);
        if (!options.Desktop) return;
        _shell = DesktopShell.Install(new DesktopShellOptions
        {
            DataFolder = DataFolder,
            Window = Window,
            SettingsFile = _settingsFile!,
            Log = _log!,
            Autoplay = options.Autoplay,
            AdsFollowSettings = options.AdsFollowSettings,
        });
        _shell.Pause.QuitAction = () => Quits++;
    }

    public TestGameOptions Options { get; }
    public HeadlessHost Host { get; }
    public BriskoGame Game { get; }
    /// <summary>With autoplay: the pilot playing the game.</summary>
    public AutoPilot? Pilot { get; }
    public string DataFolder { get; }
    public SceneManager Scenes => Host.Runtime.Scenes;
    public Scene? Gameplay => Scenes.GetSceneByName(BriskoScenes.Gameplay);

    public T Service<T>() where T : class => ServiceLocator.Get<T>();

    /// <summary>The game's pause (a global service: none before the first level is up).</summary>
    public GamePauseService? PauseService => ServiceLocator.Resolve<IGamePauseService>(includeActiveScene: false) as GamePauseService;

    /// <summary>The level the saved progress is at.</summary>
    public int LevelIndex => ServiceLocator.Get<GameProgressService>(includeActiveScene: false).LevelIndex;

    /// <summary>The level at <paramref name="levelIndex"/> exists and is alone: a change of level is over.</summary>
    public bool IsAtLevel(int levelIndex) =>
        LevelIndex == levelIndex
        && Scenes.SceneCount == 1
        && Scenes.GetSceneAt(0).Name == BriskoScenes.Gameplay
        && ServiceLocator.Resolve<ILevelProgress>(Scenes.GetSceneAt(0)) is not null;

    /// <summary>Runs before every frame <see cref="Frame"/> runs (a test's own hand on the input).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Runs after every frame <see cref="Frame"/> runs, once the game's errors are checked.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>What a failed <see cref="RunUntil"/> reports beside the scenes.</summary>
    public Func<string>? State { get; set; }

    /// <summary>One frame; fails at the first error the game reports.</summary>
    public void Frame()
    {
        BeforeFrame?.Invoke();
        Host.Frame();
        AssertNoErrors();
        AfterFrame?.Invoke();
    }

    /// <summary>Runs frames until the condition holds; fails after the given game seconds saying what and the state, or at the first reported error.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what) =>
        Host.RunUntil(condition, seconds, what, Frame, DescribeState);

    /// <summary>Runs until the level exists (the global services are up from then on).</summary>
    public void RunUntilLevelReady(float seconds = 10f) =>
        RunUntil(() => ServiceLocator.Resolve<ILevelProgress>() is not null, seconds, "the level appears");

    /// <summary>Errors the game reported (exceptions in components and handlers) fail the test at once.</summary>
    public void AssertNoErrors() => Host.AssertNoErrors();

    /// <summary>Taps the object of that name, which must be on screen, and lets two frames pass.</summary>
    public void Tap(string objectName) => Host.Tap(objectName);

    /// <summary>A quick tap: press and release on the element within one frame.</summary>
    public void Tap(Component element) => Host.Tap(element);

    /// <summary>A click as a hand makes it: press, a frame, release, a frame.</summary>
    public void Click(Component element) => Host.Click(element);

    /// <summary>Holds the key for one frame, then lets go for one.</summary>
    public void Tap(Key key) => Host.Tap(key);

    public void Tap(GamepadButton button) => Host.Tap(button);

    /// <summary>Holds the key (an item's key holds its item) from the next frame on, until <see cref="Release(Key)"/>.</summary>
    public void Hold(Key key) => Host.Input.Press(key);

    public void Release(Key key) => Host.Input.Release(key);

    public void Hold(GamepadButton button) => Host.Input.Press(button);

    public void Release(GamepadButton button) => Host.Input.Release(button);

    // The desktop layer, when the options ask for it.
    public DesktopShell Shell => _shell ?? throw new InvalidOperationException("This game runs without the desktop layer.");
    public PauseMenu Pause => Shell.Pause;
    public GameLog Log => _log ?? throw new InvalidOperationException("This game runs without the desktop layer.");
    public GameSettingsFile SettingsFile => _settingsFile ?? throw new InvalidOperationException("This game runs without the desktop layer.");
    public HeadlessDesktopWindow Window { get; } = new();
    /// <summary>Times the desktop layer asked the window to close.</summary>
    public int Quits { get; private set; }

    public string Read(string name) => File.ReadAllText(Path.Combine(DataFolder, name));

    private string DescribeState()
    {
        var scenes = $"scenes {string.Join(", ", Scenes.Scenes)}";
        return State is null ? scenes : $"{scenes}; {State()}";
    }

    public void Dispose()
    {
        Host.Dispose();
        _log?.Dispose();
        if (_ownsData)
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        if (_contentCopy is not null)
            try { Directory.Delete(_contentCopy, recursive: true); } catch (IOException) { }
    }

    private static BriskoSettings SetUp(TestGameOptions options, string content, string data, GameSettings player)
    {
        // A replay's folder and set-up are as --replay makes them.
        if (options.Replay is { } replay)
            return ReplayCheck.SettingsFor(replay, ReplayCheck.LevelIndexFor(replay, ContentLibrary.Load(content), "test"), data, player: player);
        var ads = options.Ads ?? new AdFaults { Enabled = false };
        return new BriskoSettings
        {
            ContentFolder = content,
            DataFolder = data,
            // A pilot on other keys than the course's is installed after the game, in place of its own.
            Autoplay = options.Autoplay && options.PilotItemKeys is null,
            LevelsToPlay = options.LevelsToPlay,
            AdsEnabled = ads.Enabled,
            AdsFillRate = ads.FillRate,
            AdsLatency = ads.Latency,
            AdsFailRate = ads.FailRate,
            AdsStuck = ads.Stuck,
            Seed = options.Seed,
            RecordFolder = options.RecordFolder,
            PlayerSettings = player,
        };
    }

    /// <summary>Copies the shipped content to <paramref name="to"/>, without its levels when <paramref name="levels"/> is false.</summary>
    public static void CopyShippedContent(string to, bool levels = true)
    {
        var shipped = Application.ContentFolder;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(shipped, file);
            if (!levels && relative.StartsWith("levels", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void WriteOnlyLevel(string content, string levelJson)
    {
        var levels = Path.Combine(content, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "race.json"), levelJson);
        File.WriteAllText(Path.Combine(levels, "catalogue.json"),
            "{ \"levels\": [ { \"guid\": \"5e3d9a7c1b2f4e6d8a0c9b1e2f3a4d01\", \"file\": \"race.json\" } ] }");
    }
}
