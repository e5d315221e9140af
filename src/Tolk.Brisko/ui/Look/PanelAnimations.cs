using Tolk.Engine.Animation;
using Tolk.Engine.Tweening;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The show and hide animations of the panels, as shared animator controllers. Poses go through the
/// animated object's <see cref="PanelMotion"/>; events call the panel components on the same object.
/// </summary>
public static class PanelAnimations
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    public const string Hidden = "Hidden";
    public const string Showing = "Showing";
    public const string Shown = "Shown";
    public const string Hiding = "Hiding";
    public const string Waiting = "Waiting";

    public const float OverlayShowSeconds = 0.35f;
    public const float OverlayHideSeconds = 0.35f;
    public const float ResultShowSeconds = 0.45f;
    public const float StartHideSeconds = 0.3f;
    public const float ControlsShowSeconds = 0.3f;
    public const float ControlsHideSeconds = 0.35f;

    private static readonly int HideId = Animator.StringToHash(HideTrigger);

    /// <summary>
    /// Full-screen cover. "Show" fades it in while its content rises into place, ending in
    /// Animator_Internal_OnShow; "Hide" (taken only once fully shown, so the show always reports)
    /// fades it out, ending in Animator_Internal_OnHide. Taps reach the game again as soon as it hides.
    /// </summary>
    public static AnimatorController Overlay { get; } = BuildOverlay();

    /// <summary>Result card: pops in by itself and reports the end of its show with Animator_Internal_OnShow.</summary>
    public static AnimatorController ResultCard { get; } = BuildResultCard();

    /// <summary>
    /// Level-start prompt: a slow pulse until "Hide", then a fade that stops catching taps at once and
    /// ends in Animator_Internal_OnHide.
    /// </summary>
    public static AnimatorController LevelStart { get; } = BuildLevelStart();

    /// <summary>Gameplay controls: slide up when shown, slide down and fade on "Hide".</summary>
    public static AnimatorController Controls { get; } = BuildControls();

    private static PanelMotion? Motion(Animator a) => a.GetComponent<PanelMotion>();

    private static AnimatorController BuildOverlay()
    {
        var c = new AnimatorController("Overlay").AddTrigger(ShowTrigger).AddTrigger(HideTrigger);
        var layer = c.BaseLayer;
        var hidden = layer.AddState(Hidden, 1f, loop: true, pose: static (a, _) =>
        {
            // A hide asked for while already hiding must not replay the hide later.
            a.ResetTrigger(HideId);
            Motion(a)?.Apply(0f, -60f, 1f, false, false);
        });
        var showing = layer.AddState(Showing, OverlayShowSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.OutQuad, t);
            Motion(a)?.Apply(k, -60f * (1f - k), 1f, true, false);
        }).AddEvent(1f, "Animator_Internal_OnShow");
        var shown = layer.AddState(Shown, 1f, loop: true, pose: static (a, _) => Motion(a)?.Apply(1f, 0f, 1f, true, true));
        var hiding = layer.AddState(Hiding, OverlayHideSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.InQuad, t);
            Motion(a)?.Apply(1f - k, 60f * k, 1f, false, false);
        }).AddEvent(1f, "Animator_Internal_OnHide");
        hidden.AddTransition(showing).When(ShowTrigger);
        showing.AddTransition(shown).AtExitTime(1f);
        shown.AddTransition(hiding).When(HideTrigger);
        hiding.AddTransition(hidden).AtExitTime(1f);
        return c;
    }

    private static AnimatorController BuildResultCard()
    {
        var c = new AnimatorController("ResultCard");
        var layer = c.BaseLayer;
        var showing = layer.AddState(Showing, ResultShowSeconds, pose: static (a, t) =>
        {
            var fade = Easing.Evaluate(Ease.OutQuad, MathF.Min(1f, t * 1.6f));
            var pop = Easing.Evaluate(Ease.OutBack, t);
            Motion(a)?.Apply(fade, -50f * (1f - pop), 0.9f + 0.1f * pop, true, true);
        }).AddEvent(1f, "Animator_Internal_OnShow");
        var shown = layer.AddState(Shown, 1f, loop: true, pose: static (a, _) => Motion(a)?.Apply(1f, 0f, 1f, true, true));
        showing.AddTransition(shown).AtExitTime(1f);
        return c;
    }

    private static AnimatorController BuildLevelStart()
    {
        var c = new AnimatorController("LevelStart").AddTrigger(HideTrigger);
        var layer = c.BaseLayer;
        var waiting = layer.AddState(Waiting, 1.4f, loop: true, pose: static (a, t) =>
            Motion(a)?.Apply(1f, 0f, 1f + 0.035f * MathF.Sin(t * MathF.Tau), true, true));
        var hiding = layer.AddState(Hiding, StartHideSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.InQuad, t);
            // Out of reach from the first frame of the hide: a second tap must not start the level again.
            Motion(a)?.Apply(1f - k, -40f * k, 1f, false, false);
        }).AddEvent(1f, "Animator_Internal_OnHide");
        var hidden = layer.AddState(Hidden, 1f, loop: true, pose: static (a, _) => Motion(a)?.Apply(0f, -40f, 1f, false, false));
        waiting.AddTransition(hiding).When(HideTrigger);
        hiding.AddTransition(hidden).AtExitTime(1f);
        return c;
    }

    private static AnimatorController BuildControls()
    {
        var c = new AnimatorController("Controls").AddTrigger(HideTrigger);
        var layer = c.BaseLayer;
        var showing = layer.AddState(Showing, ControlsShowSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.OutQuad, t);
            Motion(a)?.Apply(k, -80f * (1f - k), 1f, true, true);
        });
        var shown = layer.AddState(Shown, 1f, loop: true, pose: static (a, _) => Motion(a)?.Apply(1f, 0f, 1f, true, true));
        var hiding = layer.AddState(Hiding, ControlsHideSeconds, pose: static (a, t) =>
        {
            var k = Easing.Evaluate(Ease.InQuad, t);
            Motion(a)?.Apply(1f - k, -120f * k, 1f, false, false);
        });
        var hidden = layer.AddState(Hidden, 1f, loop: true, pose: static (a, _) => Motion(a)?.Apply(0f, -120f, 1f, false, false));
        showing.AddTransition(shown).AtExitTime(1f);
        showing.AddTransition(hiding).When(HideTrigger);
        shown.AddTransition(hiding).When(HideTrigger);
        hiding.AddTransition(hidden).AtExitTime(1f);
        return c;
    }
}
