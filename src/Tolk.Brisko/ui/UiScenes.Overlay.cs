using Tolk.Brisko.Utils;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

public static partial class UiScenes
{
    /// <summary>The overlay scene: a full-screen cover with the game's name that fades in and out.</summary>
    public static void BuildOverlayScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var build = RuntimeOf().BeginBuild();
        var canvas = UiFactory.Canvas("OverlayUi", OverlaySortOrder);
        RequireScene(canvas.GameObject, scene);
        var (_, content) = OverlayCover(canvas.Transform);
        var logo = UiFactory.Centered("Logo", content, new Vector2(0, 40), new Vector2(1000, 360));
        UiFactory.Label("Name", logo.Transform, new Vector2(0, 50), new Vector2(1000, 180), "BRISKO", 160f, UiPalette.White);
        UiFactory.Fill(UiFactory.Centered("Underline", logo.Transform, new Vector2(0, -60), new Vector2(260, 14)), UiPalette.Accent, 7f);
        UiFactory.Label("Tagline", logo.Transform, new Vector2(0, -130), new Vector2(1000, 60), "Next race coming up…", UiPalette.BodySize, UiPalette.Mist);
    }

    /// <summary>
    /// The feature-unlock scene: the same cover, which clears to a stage where a runner pops in using
    /// the feature just unlocked in front of turning rays, with the feature's picture popping in beside
    /// it, its name and a continue button; the card fades away and the cover closes after the first continue.
    /// </summary>
    public static void BuildFeatureUnlockScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var build = RuntimeOf().BeginBuild();
        var canvas = UiFactory.Canvas("FeatureUnlockUi", OverlaySortOrder);
        RequireScene(canvas.GameObject, scene);
        var (cover, content) = OverlayCover(canvas.Transform);

        var card = UiFactory.Stretch("UnlockCard", content);
        var group = card.GameObject.AddComponent<CanvasGroup>();
        UiFactory.Label("Title", card.Transform, new Vector2(0, 390), new Vector2(1400, 110), "NEW ITEM UNLOCKED!", 88f, UiPalette.AccentSoft);
        var pictureRect = UiFactory.Centered("Picture", card.Transform, new Vector2(560, 40), new Vector2(320, 320));
        var picture = pictureRect.GameObject.AddComponent<FeatureImage>();
        var name = UiFactory.Label("Name", card.Transform, new Vector2(0, -305), new Vector2(1200, 80), "", 64f, UiPalette.White);
        var button = UiFactory.ConfirmButton(FeatureUnlockContinueButtonName, card.Transform, new Vector2(0, -425), new Vector2(520, 116), "CONTINUE", UiPalette.Go, UiPalette.GoShade, priority: 4);
        AutoplayTap.On(button.GameObject, AutoplayStep.ContinueAfterUnlock);

        var panel = card.GameObject.AddComponent<FeatureUnlockPanel>();
        panel.FeatureImage = picture;
        panel.ContinueButton = button;
        panel.FeatureNameLabel = name;
        panel.ContentGroup = group;

        var stage = new GameObject("UnlockStage").AddComponent<FeatureUnlockStage>();
        stage.CoverFill = cover.GetComponent<Image>();
        stage.Picture = pictureRect;
    }

    // The cover fills the screen and catches every tap; its content slides in as it fades in.
    private static (OverlayPanel panel, Transform content) OverlayCover(Transform parent)
    {
        var cover = UiFactory.Stretch("Overlay", parent);
        UiFactory.Fill(cover, UiPalette.Night, raycastTarget: true);
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        UiFactory.Disc("CornerGlow", cover.Transform, Vector2.One, new Vector2(-160, -120), 900f, UiPalette.Rgb(86, 164, 240, 0.06f));
        UiFactory.Disc("FloorGlow", cover.Transform, Vector2.Zero, new Vector2(200, 100), 760f, UiPalette.Rgb(86, 164, 240, 0.06f));
        var content = UiFactory.Stretch("Content", cover.Transform);
        var motion = cover.GameObject.AddComponent<PanelMotion>();
        motion.Group = group;
        motion.Content = content;
        var panel = cover.GameObject.AddComponent<OverlayPanel>();
        panel.Animator = Animate(cover.GameObject, PanelAnimations.Overlay);
        return (panel, content.Transform);
    }
}
