using Tolk.Brisko.Utils;
using System.Numerics;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Assets;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Builds the interface of the game's scenes: the gameplay scene's canvas with its start panel and
/// interface switcher, the result, feature-unlock and overlay scenes, and the gameplay interface
/// templates, one per <see cref="GameplayUiKind"/>, loaded by GUID through the runtime's asset loader.
/// </summary>
public static partial class UiScenes
{
    public const int GameplaySortOrder = 0;
    public const int ResultSortOrder = 50;
    public const int OverlaySortOrder = 100;

    public const string NormalInterfaceGuid = "8c4f2a61d03e4b7a9e15c2d7f6a0b301";
    public const string TutorialPistolAxeWingSuitInterfaceGuid = "8c4f2a61d03e4b7a9e15c2d7f6a0b302";
    public const string TutorialHookInterfaceGuid = "8c4f2a61d03e4b7a9e15c2d7f6a0b303";

    /// <summary>The start panel's call, naming the bound key ("Click or press Space to start").</summary>
    public static string StartPrompt(string key) => $"Click or press {key} to start";
    public const string StartHint = "Hold an item's key (on its button) or click and hold the button to use it";

    /// <summary>The GUID of the template of <paramref name="kind"/>; there is none for <see cref="GameplayUiKind.None"/>.</summary>
    public static string InterfaceGuid(GameplayUiKind kind) => kind switch
    {
        GameplayUiKind.Normal => NormalInterfaceGuid,
        GameplayUiKind.Tutorial_PistolAxeWingSuit => TutorialPistolAxeWingSuitInterfaceGuid,
        GameplayUiKind.Tutorial_Hook => TutorialHookInterfaceGuid,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No gameplay interface is made for this kind."),
    };

    private static readonly GameplayUiKind[] InterfaceKinds =
        [GameplayUiKind.Normal, GameplayUiKind.Tutorial_PistolAxeWingSuit, GameplayUiKind.Tutorial_Hook];

    /// <summary>Registers the builders of the result, feature-unlock and overlay scenes under their scene names.</summary>
    public static void RegisterSceneBuilders(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.RegisterBuilder(BriskoScenes.Result, BuildResultScene);
        scenes.RegisterBuilder(BriskoScenes.FeatureUnlock, BuildFeatureUnlockScene);
        scenes.RegisterBuilder(BriskoScenes.Overlay, BuildOverlayScene);
    }

    /// <summary>
    /// Makes the gameplay interface templates loadable by their GUIDs. <paramref name="addControls"/> is
    /// called while an interface is being built (before any of its components wakes), with the
    /// <see cref="GameplayControlsPanel"/>'s object, a full-screen container: the game adds the HUD and
    /// the item buttons under it. Its parent is the interface's root; tutorial kinds also hold a
    /// "Tutorial" container there.
    /// </summary>
    public static void RegisterGameplayInterfaces(AssetLoader assets, Action<GameObject, GameplayUiKind>? addControls = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        foreach (var kind in InterfaceKinds)
        {
            var template = GameplayInterfaceTemplate(kind, addControls);
            assets.Register(InterfaceGuid(kind), () => template);
        }
    }

    /// <summary>
    /// The gameplay scene's interface: a canvas holding the interface root, the level-start panel
    /// above it, and the switcher with one definition per kind. Call it from the gameplay scene's
    /// builder. Registers the interface templates with the runtime's asset loader, each completed by
    /// <paramref name="addControls"/> (see <see cref="RegisterGameplayInterfaces"/>).
    /// </summary>
    public static void BuildGameplayUi(Scene scene, Action<GameObject, GameplayUiKind>? addControls = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = RuntimeOf();
        RegisterGameplayInterfaces(runtime.Assets, addControls);
        using var build = runtime.BeginBuild();
        var canvas = UiFactory.Canvas("GameplayUi", GameplaySortOrder);
        RequireScene(canvas.GameObject, scene);
        var root = canvas.Transform;

        var uiRoot = UiFactory.Stretch("GameplayInterfaceRoot", root);
        var startPanel = BuildLevelStartPanel(root);

        var switcher = canvas.GameObject.AddComponent<GameplayUiSwitcher>();
        switcher.LevelStartPanelGo = startPanel.GameObject;
        switcher.UiRoot = uiRoot;
        var defs = new GameplayUiSwitcher.UiDef[InterfaceKinds.Length];
        for (var i = 0; i < InterfaceKinds.Length; i++)
            defs[i] = new GameplayUiSwitcher.UiDef(InterfaceKinds[i], new AssetReference(InterfaceGuid(InterfaceKinds[i])));
        switcher.UiDefs = defs;
    }

    private static LevelStartPanel BuildLevelStartPanel(Transform parent)
    {
        var rt = UiFactory.Stretch("LevelStartPanel", parent);
        AutoplayTap.On(rt.GameObject, AutoplayStep.StartLevel);
        // Clear but hit: a tap anywhere starts the level.
        UiFactory.Fill(rt, UiColor.Clear, raycastTarget: true);
        ConfirmPress.On(rt.GameObject, priority: 1);
        var group = rt.GameObject.AddComponent<CanvasGroup>();

        // Low, under the runners' feet, so the runners and their name tags stand clear above it.
        var prompt = UiFactory.At("Prompt", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1180, 220));
        UiFactory.Fill(prompt, UiPalette.NightGlass, 64f);
        var title = UiFactory.Label("Title", prompt.Transform, new Vector2(0, 42), new Vector2(1100, 110), null, 80f, UiPalette.White);
        BindingLabel.For(title, GameAction.Confirm, StartPrompt);
        var context = UiFactory.Label("Hint", prompt.Transform, new Vector2(0, -62), new Vector2(1100, 50), StartHint, 36f, UiPalette.Mist);
        context.ShrinkToFit = true;
        context.GameObject.AddComponent<LevelStartContext>().Text = context;

        var motion = rt.GameObject.AddComponent<PanelMotion>();
        motion.Group = group;
        motion.Content = prompt;
        var animator = Animate(rt.GameObject, PanelAnimations.LevelStart);
        var panel = rt.GameObject.AddComponent<LevelStartPanel>();
        panel.Animator = animator;
        return panel;
    }

    private static Prefab GameplayInterfaceTemplate(GameplayUiKind kind, Action<GameObject, GameplayUiKind>? addControls) => new($"GameplayInterface.{kind}", root =>
    {
        var rt = root.AddComponent<RectTransform>().Stretch();
        // The hint cards first, under the controls: the hook crosshair must stay visible over a card.
        if (kind != GameplayUiKind.Normal) BuildTutorial(rt.Transform, kind);
        var controls = UiFactory.Stretch("Controls", rt.Transform);
        var motion = controls.GameObject.AddComponent<PanelMotion>();
        motion.Group = controls.GameObject.AddComponent<CanvasGroup>();
        motion.Content = controls;
        var panel = controls.GameObject.AddComponent<GameplayControlsPanel>();
        panel.Animator = Animate(controls.GameObject, PanelAnimations.Controls);
        addControls?.Invoke(controls.GameObject, kind);
    });

    private static Animator Animate(GameObject go, AnimatorController controller)
    {
        var animator = go.AddComponent<Animator>();
        // Interface motion goes on while game time stands still (the result phase pauses it).
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = controller;
        return animator;
    }

    private static Runtime RuntimeOf() => Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");

    private static void RequireScene(GameObject root, Scene scene)
    {
        if (root.Scene != scene)
            throw new InvalidOperationException($"The interface must be built from the builder of scene '{scene.Name}' (it landed in '{root.Scene.Name}').");
    }
}
