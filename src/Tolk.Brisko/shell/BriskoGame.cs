using Tolk.Brisko.Authoring;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Engine.Input;

namespace Tolk.Brisko.Shell;

/// <summary>What the host tells the game at start-up.</summary>
public sealed class BriskoSettings
{
    public required string DataFolder { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With autoplay: quit after this many completed levels.</summary>
    public int? LevelsToPlay { get; init; }
    public bool AdsEnabled { get; init; } = true;
    public float AdsFillRate { get; init; } = 1f;
    public float AdsLatency { get; init; } = 1.5f;
    public float AdsFailRate { get; init; }
    public bool AdsStuck { get; init; }
    public int Seed { get; init; }

    // The attribution SDK's developer key as this build ships it (the ad keys: AdsServiceSettings).
    public string AttributionDeveloperKey { get; init; } = "u8jzPde0IgxLd6GncfBAep";
}

/// <summary>Installs the game into a runtime: content, resources, scenes and the first scene.</summary>
public static class BriskoGame
{
    public const string LoadingSceneName = "LoadingScene";

    public static BriskoSettings Settings { get; private set; } = null!;
    public static ContentLibrary Content { get; private set; } = null!;

    /// <summary>Everything the game registers before the first scene loads; later systems add to it.</summary>
    public static event Action<Runtime, BriskoSettings, ContentLibrary>? Installing;

    public static void Install(Runtime runtime, BriskoSettings settings, AssistedInputSource input)
    {
        Settings = settings;
        _runtime = runtime;
        Application.DataFolder = settings.DataFolder;
        GlobalServicesBootstrap.ResetForNewRuntime();
        RaceReport.ResetForNewRuntime();
        Content = ContentLibrary.Load(Application.ContentFolder);
        Content.RegisterWith(runtime.Assets, LevelTemplateFactory.Create);
        Resources.Register(GlobalServicesBootstrap.ResourcePath, GlobalServicesBootstrap.CreateTemplate(settings, Content.Features));

        foreach (var problem in Content.Problems) Console.Error.WriteLine($"content: {problem}");
        var scenes = runtime.Scenes;
        if (StartFailure is { } failure)
        {
            // Nothing to race: the one scene says why, and nothing else is set up to fail behind it.
            scenes.RegisterBuilder(ContentErrorScreen.SceneName, scene => ContentErrorScreen.Build(scene, failure));
            scenes.LoadSceneImmediate(ContentErrorScreen.SceneName);
            return;
        }
        scenes.RegisterBuilder(LoadingSceneName, GameScenes.BuildLoading);
        scenes.RegisterBuilder(BriskoScenes.Gameplay, scene => GameScenes.BuildGameplay(scene, Content));
        UiScenes.RegisterSceneBuilders(scenes);
        Characters.BotsAndBoss.Install(scenes);
        GameScenes.GameplayUiBuilder = UiScenes.BuildGameplayUi;
        UiScenes.GameplayInterfaceBuilt -= AddRaceWidgets;
        UiScenes.GameplayInterfaceBuilt += AddRaceWidgets;
        Installing?.Invoke(runtime, settings, Content);
        GameInput.Reset();
        scenes.LoadSceneImmediate(LoadingSceneName);
        var devices = new GameObject("InputDevices");
        GameObject.DontDestroyOnLoad(devices);
        devices.AddComponent<InputDeviceWatch>();
        if (settings.Autoplay) AutoPilot.Install(runtime, input);
    }

    private static Runtime? _runtime;

    /// <summary>
    /// After <see cref="Install"/>: the lines that say why the content leaves nothing to play and
    /// how to mend it, or null when there are levels. The host shows them and exits with 1.
    /// </summary>
    public static IReadOnlyList<string>? StartFailure => Content?.NothingToPlay?.Lines(Application.ContentFolder);

    // The interface hook is static: only the runtime the game was installed in gets the race widgets.
    private static void AddRaceWidgets(GameObject controls, GameplayUiKind kind)
    {
        if (controls.Runtime == _runtime) HudBuilder.Build(controls);
    }
}

/// <summary>Keeps <see cref="GameInput.PadInUse"/> current, so labels name the device the player holds.</summary>
public sealed class InputDeviceWatch : Component
{
    protected override void Update() => GameInput.WatchDevices();
}
