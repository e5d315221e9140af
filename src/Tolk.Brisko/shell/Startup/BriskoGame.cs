using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Engine.Input;
using Tolk.Engine.Prefs;
using Tolk.Kit;
using Tolk.Sdk.Ads;
using Tolk.Engine.UI;
using Tolk.Utils.Ui;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>What the host tells the game at start-up.</summary>
public sealed class BriskoSettings
{
    public required string DataFolder { get; init; }
    /// <summary>The content the game reads: levels, data and nicknames.</summary>
    public string ContentFolder { get; init; } = Application.ContentFolder;
    /// <summary>Where a line per completed level goes (headless runs); null writes nothing.</summary>
    public TextWriter? RaceOutput { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With autoplay: quit after this many completed levels.</summary>
    public int? LevelsToPlay { get; init; }
    public bool AdsEnabled { get; init; } = true;
    public float AdsFillRate { get; init; } = 1f;
    public float AdsLatency { get; init; } = 1.5f;
    public float AdsFailRate { get; init; }
    public bool AdsStuck { get; init; }
    public int Seed { get; init; }
    /// <summary>Each finished level's replay is written into this folder.</summary>
    public string? RecordFolder { get; init; }
    /// <summary>Plays this replay's inputs instead of anyone's, and ends the run at its result.</summary>
    public Replays.Replay? Replay { get; init; }
    /// <summary>The player's settings (window, volumes, keys...), as loaded from their file; the game obeys these as they change.</summary>
    public GameSettings PlayerSettings { get; init; } = new();

    // The attribution SDK's developer key as this build ships it (the ad keys: AdsServiceSettings).
    public string AttributionDeveloperKey { get; init; } = "u8jzPde0IgxLd6GncfBAep";

    /// <summary>The shipped ad key and unit with the mediation behaviour the command line asked for.</summary>
    public AdsServiceSettings ToAdsServiceSettings() => new()
    {
        Mediation = new AdsSettings
        {
            Enabled = AdsEnabled,
            FillRate = AdsFillRate,
            LoadLatencySeconds = AdsLatency,
            DisplayFailureRate = AdsFailRate,
            Stuck = AdsStuck,
            Seed = Seed,
        },
    };
}

/// <summary>
/// The game installed in one runtime: the composition root every host (window, headless, tests) goes
/// through. Everything it wires is reached from its runtime (the game itself is a global service), so
/// two games in one process never see each other.
/// </summary>
public sealed class BriskoGame
{
    private readonly CoursePilot _coursePilot = new();

    private BriskoGame(Runtime runtime, BriskoSettings settings, ContentLibrary content)
    {
        Runtime = runtime;
        Settings = settings;
        Content = content;
    }

    public Runtime Runtime { get; }
    public BriskoSettings Settings { get; }
    public ContentLibrary Content { get; }
    /// <summary>With autoplay: the pilot playing this game.</summary>
    public AutoPilot? Pilot { get; private set; }
    /// <summary>The preference store, once the first gameplay scene has made the run's services; it outlives the runtime.</summary>
    public PrefsStore? Store { get; internal set; }
    /// <summary>Levels completed since the game was installed.</summary>
    public int CompletedLevels { get; internal set; }
    /// <summary>The level's clock replays are timed by; it also draws each level's generators afresh.</summary>
    public Replays.RaceClock Clock { get; private set; } = null!;
    /// <summary>The replay being played, when the run plays one.</summary>
    public Replays.ReplayPlayback? Playback { get; private set; }
    /// <summary>The player's best times and ghosts; none while a replay plays (it is not the player's run).</summary>
    public Records.RecordKeeper? Records { get; private set; }

    /// <summary>The material every sliced circle image of the game draws with (one for the process: the storage keeps the first it loads).</summary>
    public static readonly UiMaterial CircleMaterial = new("Tolk/Ui/Circle");

    /// <summary>Content, resources, scenes and the first scene; with autoplay, the pilot.</summary>
    public static BriskoGame Install(Runtime runtime, BriskoSettings settings, AssistedInputSource input)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        runtime.MakeCurrent();
        // Every draw of the run comes from its seed: the runtime's own (GlobalRandom's too), and the enemies' apart.
        EnemyDraws.Seed(runtime, settings.Seed);
        var content = ContentLibrary.Load(settings.ContentFolder);
        var game = new BriskoGame(runtime, settings, content);
        runtime.GlobalServices.Register(game);
        runtime.GlobalServices.Register(settings.PlayerSettings);
        runtime.GlobalServices.Register(content.Tuning);
        content.RegisterWith(runtime.Assets, level => LevelTemplateFactory.Create(level, game.BuildRunner, BotsAndBoss.PlaceBoss));
        game.InstallReplays();
        Resources.Register(GlobalServicesBootstrap.ResourcePath, GlobalServicesBootstrap.CreateTemplate(settings, content.Features));
        // The capsules' circle: vertex colour, rounded by the overlay's circle rule.
        Resources.Register(SlicedCircleImageMaterialStorage.ResourcesPath, CircleMaterial);

        foreach (var problem in content.Problems) Console.Error.WriteLine($"content: {problem}");
        var scenes = runtime.Scenes;
        if (game.StartFailure is { } failure)
        {
            // Nothing to race: the one scene says why, and nothing is set up to fail behind it.
            scenes.RegisterBuilder(ContentErrorScreen.SceneName, scene => ContentErrorScreen.Build(scene, failure));
            scenes.LoadSceneImmediate(ContentErrorScreen.SceneName);
            return game;
        }
        scenes.RegisterBuilder(BriskoScenes.Loading, GameScenes.BuildLoading);
        scenes.RegisterBuilder(BriskoScenes.Gameplay, scene => GameScenes.BuildGameplay(scene, content, AddControls));
        UiScenes.RegisterSceneBuilders(scenes);
        scenes.RegisterBuilder(BriskoScenes.BossFight, BossFightScene.Build);
        scenes.LoadSceneImmediate(BriskoScenes.Loading);
        var devices = new GameObject("InputDevices");
        GameObject.DontDestroyOnLoad(devices);
        devices.AddComponent<InputDeviceWatch>();
        if (settings.Autoplay) game.Pilot = AutoPilot.Install(runtime, input, game._coursePilot.ChooseKey);
        return game;
    }

    private void InstallReplays()
    {
        Clock = Replays.RaceClock.Install(Runtime);
        if (Settings.Replay is { } replay)
        {
            Playback = new Replays.ReplayPlayback(Clock, replay);
            return;
        }
        var records = Records = new Records.RecordKeeper(Clock, Content, new Records.RaceRecords(Settings.DataFolder), Console.Error);
        var toFolder = Settings.RecordFolder is { } folder ? Replays.ReplayRecorder.FolderWriter(folder, Console.Error) : null;
        _ = new Replays.ReplayRecorder(Clock, Content, Settings.Seed, replay =>
        {
            records.OnReplayFinished(replay);
            toFolder?.Invoke(replay);
        });
    }

    /// <summary>
    /// The lines that say why the content leaves nothing to play and how to mend it, or null when
    /// there are levels. The host shows them and exits with 1.
    /// </summary>
    public IReadOnlyList<string>? StartFailure => Content.NothingToPlay?.Lines(Settings.ContentFolder);

    /// <summary>The game of the current runtime.</summary>
    public static BriskoGame Current => ServiceLocator.Get<BriskoGame>();

    /// <summary>The course knowledge the autoplay pilot holds its item keys by (for a pilot a test installs).</summary>
    public Func<Key> ChooseItemKey => _coursePilot.ChooseKey;

    private CharacterLocomotion BuildRunner(GameObject levelRoot, RunnerSetup setup) =>
        RunnerTemplate.BuildParts(levelRoot, setup, Content.Tuning, BotsAndBoss.AddToRunner).Locomotion;

    // Every gameplay interface gets the item buttons (where the scene has their pictures), then the race widgets.
    private static void AddControls(GameObject controls, GameplayUiKind kind)
    {
        if (ServiceLocator.Resolve<ItemTypeAssets>() is not null) ItemButtonsBuilder.Build(controls);
        HudBuilder.Build(controls);
    }
}

/// <summary>Keeps <see cref="GameInput.PadInUse"/> current, so labels name the device the player holds.</summary>
public sealed class InputDeviceWatch : Component
{
    protected override void Update() => GameInput.WatchDevices();
}
