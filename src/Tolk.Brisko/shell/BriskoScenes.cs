namespace Tolk.Brisko.Shell;

/// <summary>Scene names: a contract with the scene builders.</summary>
public static class BriskoScenes
{
    /// <summary>The scene the game starts in; it loads the first gameplay scene.</summary>
    public const string Loading = "LoadingScene";
    public const string Gameplay = "GameplayScene";
    public const string BossFight = "BossFightScene";
    public const string Result = "ResultScene";
    public const string FeatureUnlock = "FeatureUnlockScene";
    public const string Overlay = "OverlayScene";
}
