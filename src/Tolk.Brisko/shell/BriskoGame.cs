using Tolk.Engine;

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
}

/// <summary>Installs the game into a runtime: scenes, resources and the first scene.</summary>
public static class BriskoGame
{
    public const string LoadingSceneName = "LoadingScene";

    public static BriskoSettings Settings { get; private set; } = null!;

    public static void Install(Runtime runtime, BriskoSettings settings)
    {
        Settings = settings;
        Application.DataFolder = settings.DataFolder;
        runtime.Scenes.RegisterBuilder(LoadingSceneName, SkeletonScene.Build);
        runtime.Scenes.LoadSceneImmediate(LoadingSceneName);
    }
}
