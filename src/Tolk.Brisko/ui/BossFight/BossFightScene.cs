using Tolk.Brisko.Utils;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Tweening;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The boss-fight scene, loaded over the gameplay scene when the player finishes with the boss alive:
/// one canvas with the <see cref="BossFightPanel"/> — the boss's vitality bar at the top, a tap hint,
/// and a clear tap area over the whole screen.
/// </summary>
public static class BossFightScene
{
    /// <summary>Above the gameplay interface, below the result screen (which follows the fight).</summary>
    public const int SortOrder = 30;

    /// <summary>Object name of the full-screen tap area.</summary>
    public const string TapAreaName = "BossFightTapArea";

    /// <summary>The hint over the fight, naming the bound key ("CLICK OR PRESS SPACE TO FIRE!").</summary>
    public static string FireHint(string key) => $"CLICK OR PRESS {key.ToUpperInvariant()} TO FIRE!";

    public const string ShowingState = "Showing";
    public const string ShownState = "Shown";
    public const string HidingState = "Hiding";
    public const string HiddenState = "Hidden";

    public const float ShowSeconds = 0.3f;
    public const float HideSeconds = 0.45f;

    private static AnimatorController? _controller;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        using var build = runtime.BeginBuild();
        var canvas = UiFactory.Canvas("BossFightUi", SortOrder);
        if (canvas.GameObject.Scene != scene)
            throw new InvalidOperationException($"The boss-fight interface must be built from the builder of scene '{scene.Name}'.");

        var panelRect = UiFactory.Stretch("BossFightPanel", canvas.Transform);
        var group = panelRect.GameObject.AddComponent<CanvasGroup>();

        // Clear and hit: every tap on the screen lands here and reaches the panel above it.
        var tapArea = UiFactory.Stretch(TapAreaName, panelRect.Transform);
        UiFactory.Fill(tapArea, UiColor.Clear, raycastTarget: true);
        ConfirmPress.On(tapArea.GameObject, priority: 2);
        AutoplayTap.On(tapArea.GameObject, AutoplayStep.TapBoss);

        var content = UiFactory.Stretch("Content", panelRect.Transform);
        var bar = UiFactory.At("VitalityBar", content.Transform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1100, 120));
        UiFactory.Fill(UiFactory.Centered("Shadow", bar.Transform, new Vector2(0, -8), new Vector2(1108, 128)), new UiColor(0, 0, 0, 0.3f), 40f);
        UiFactory.Fill(UiFactory.Stretch("Frame", bar.Transform), UiPalette.NightGlass, 36f);
        UiFactory.Label("Name", bar.Transform, new Vector2(-430, 0), new Vector2(200, 80), "BOSS", UiPalette.HeadingSize, UiPalette.White);
        var track = UiFactory.Centered("Track", bar.Transform, new Vector2(110, 0), new Vector2(820, 56));
        UiFactory.Fill(track, UiPalette.Rgb(70, 24, 30), 28f);
        var fill = UiFactory.Stretch("Fill", track.Transform);
        UiFactory.Fill(fill, UiPalette.Rgb(232, 64, 58), 28f);
        UiFactory.Fill(UiFactory.Rect("Shine", fill.Transform, new Vector2(0, 0.55f), Vector2.One, UiFactory.Center, Vector2.Zero, new Vector2(-16, -8)),
            new UiColor(1, 1, 1, 0.22f), 14f);

        // Low, below the runner's feet.
        var hint = UiFactory.At("Hint", content.Transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(760, 120));
        UiFactory.Fill(hint, UiPalette.NightGlass, 60f);
        var caption = UiFactory.Label(UiFactory.Stretch("Caption", hint.Transform), null, UiPalette.TitleSize, UiPalette.AccentSoft);
        caption.RectTransform.SizeDelta = new Vector2(-60, 0);
        BindingLabel.For(caption, Shell.GameAction.Confirm, FireHint);

        var motion = panelRect.GameObject.AddComponent<PanelMotion>();
        motion.Group = group;
        motion.Content = content;
        var animator = panelRect.GameObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = _controller ??= CreateController();

        var panel = panelRect.GameObject.AddComponent<BossFightPanel>();
        panel.Animator = animator;
        panel.VitalityFillRect = fill;
        panel.HideWhenHidden = tapArea.GameObject;
    }

    /// <summary>Drops in from above; on "Hide" stops catching taps at once and rises away.</summary>
    private static AnimatorController CreateController()
    {
        var c = new AnimatorController("BossFightPanel").AddTrigger(BossFightPanel.HideTrigger);
        var layer = c.BaseLayer;
        var showing = layer.AddState(ShowingState, ShowSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.OutBack, t);
            Motion(a)?.Apply(MathF.Min(1f, t * 2f), 90f * (1f - k), 1f, true, true);
        });
        var shown = layer.AddState(ShownState, 1.2f, loop: true, pose: static (a, _) => Motion(a)?.Apply(1f, 0f, 1f, true, true));
        var hiding = layer.AddState(HidingState, HideSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.InQuad, t);
            Motion(a)?.Apply(1f - k, 120f * k, 1f, false, false);
        }).AddEvent(1f, "Animator_Internal_OnHide");
        var hidden = layer.AddState(HiddenState, 1f, loop: true, pose: static (a, _) => Motion(a)?.Apply(0f, 120f, 1f, false, false));
        layer.DefaultState = showing;
        showing.AddTransition(shown).AtExitTime(1f);
        showing.AddTransition(hiding).When(BossFightPanel.HideTrigger);
        shown.AddTransition(hiding).When(BossFightPanel.HideTrigger);
        hiding.AddTransition(hidden).AtExitTime(1f);
        return c;
    }

    private static PanelMotion? Motion(Animator a) => a.GetComponent<PanelMotion>();
}
