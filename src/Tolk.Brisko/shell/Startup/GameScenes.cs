/*
 * Assembles the loading and gameplay scenes object by object in code, run by the scene manager
 * through the builders registered at start-up. The loading scene is a canvas plus the component
 * that moves on to gameplay. The gameplay scene gets its bootstrap object first, whose Awake
 * registers the services that the level instantiator and race report look up in Start. Light,
 * cameras, audio, name tags and the interface follow.
 */
using System.Numerics;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Effects;
using Tolk.Brisko.Services;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>Builders of the game's scenes: the loading scene and the gameplay scene's fixed content.</summary>
public static class GameScenes
{
    public static void BuildLoading(Scene scene)
    {
        new GameObject("LoadingSceneBootstrap").AddComponent<LoadingSceneBootstrap>();
        var canvas = new GameObject("LoadingCanvas").AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var back = Stretch(new GameObject("Background", canvas.Transform)).GameObject.AddComponent<Image>();
        back.Color = new UiColor(0.18f, 0.42f, 0.78f, 1f);
        var title = Stretch(new GameObject("Title", canvas.Transform));
        // Title and hint split the screen by moving one anchor each: the title keeps heights 0.5
        // to 1, the hint 0 to 0.42, so they cannot overlap.
        title.AnchorMin = new Vector2(0, 0.5f);
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Value = "BRISKO";
        titleText.FontSize = 150;
        var hint = Stretch(new GameObject("Hint", canvas.Transform));
        hint.AnchorMax = new Vector2(1, 0.42f);
        var hintText = hint.GameObject.AddComponent<Text>();
        hintText.Value = "Loading...";
        hintText.FontSize = 44;
        hintText.Color = new UiColor(1, 1, 1, 0.8f);
    }

    /// <summary>The gameplay scene with its interface; <paramref name="addControls"/> completes each gameplay interface (HUD, buttons).</summary>
    public static void BuildGameplay(Scene scene, ContentLibrary content, Action<GameObject, GameplayUiKind>? addControls)
    {
        var bootstrap = new GameObject("GameplaySceneBootstrap");
        // Configure has to run before the component's Awake, which hands these values to the
        // services it registers.
        bootstrap.AddComponent<GameplaySceneBootstrap>().Configure(content.LevelsData, content.Rewards, content.FlowData, content.NicknamesCsv);
        bootstrap.AddComponent<LevelInstantiator>();
        bootstrap.AddComponent<RaceReport>();

        var light = new GameObject("Sun").AddComponent<SceneLight>();
        // The raw vector is about 1.15 long; normalising keeps its slant and makes it unit length.
        light.Lighting.Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));

        var camera = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().FieldOfView = 55f;
        var rig = new GameObject("RaceCamera");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.FollowOffset = new Vector3(0, 4.4f, -7.8f);
        vcam.LookAtOffset = new Vector3(0, 1.0f, 7f);
        vcam.PositionDamping = 0.12f;
        vcam.RotationDamping = 0.08f;
        // Same angle as MainCamera's own above; change the two together.
        vcam.FieldOfView = 55f;
        rig.AddComponent<ImpulseListener>();
        rig.AddComponent<PlayerCameraTarget>();
        rig.AddComponent<HookCameraFraming>();
        rig.AddComponent<CameraOcclusionFade>();

        GameAudio.InstallInGameplayScene();
        NameTags.Install();
        GameplayCameraRig.Install();
        UiScenes.BuildGameplayUi(scene, addControls);
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the rectangle cover its parent and
    /// follow its resizing.
    /// </summary>
    private static RectTransform Stretch(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }
}
