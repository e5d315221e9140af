using System.Numerics;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The animator controllers of the head-up display, built in code. Poses scale the animated object
/// and fade it through a canvas group on the same object, if it has one.
/// </summary>
public static class HudAnimations
{
    private static AnimatorController? _coinBounce;
    private static AnimatorController? _announcer;
    private static AnimatorController? _crosshair;

    /// <summary>"Idle", and a short pop on "CoinBounce" that restarts on every bounce.</summary>
    public static AnimatorController CoinBounce => _coinBounce ??= BuildCoinBounce();

    /// <summary>Hidden until "BrainBite", then a pop-in, a hold and a fade.</summary>
    public static AnimatorController Announcer => _announcer ??= BuildAnnouncer();

    /// <summary>"Appear" (the default, so a rebind replays it), a gentle "Shown" pulse, and "Hidden" on "Hide".</summary>
    public static AnimatorController Crosshair => _crosshair ??= BuildCrosshair();

    private static AnimatorController BuildCoinBounce()
    {
        var c = new AnimatorController("CoinBounce").AddTrigger(CoinsLabel.CoinBounceTrigger);
        var idle = c.BaseLayer.AddState("Idle", 1f, loop: true, pose: static (a, _) => Pose(a, 1f, 1f));
        var bounce = c.BaseLayer.AddState("Bounce", 0.3f, pose: static (a, t) =>
        {
            // Up quickly, settle back with a small dip.
            var s = t < 0.35f ? 1f + 0.28f * (t / 0.35f) : 1f + 0.28f * MathF.Cos((t - 0.35f) / 0.65f * MathF.PI * 0.5f) * (1f - t) / 0.65f;
            Pose(a, s, 1f);
        });
        c.BaseLayer.AddAnyStateTransition(bounce).When(CoinsLabel.CoinBounceTrigger).CanTransitionToSelf = true;
        bounce.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    private static AnimatorController BuildAnnouncer()
    {
        var c = new AnimatorController("Announcer").AddTrigger(Ui.Announcer.BrainBiteTrigger);
        var hidden = c.BaseLayer.AddState("Hidden", 1f, loop: true, pose: static (a, _) => Pose(a, 1f, 0f));
        var bite = c.BaseLayer.AddState(Ui.Announcer.BrainBiteTrigger, 1.2f, pose: static (a, t) =>
        {
            var pop = t < 0.12f ? 0.4f + 0.8f * (t / 0.12f) : t < 0.22f ? 1.2f - 0.2f * ((t - 0.12f) / 0.1f) : 1f;
            var alpha = t < 0.08f ? t / 0.08f : t > 0.75f ? 1f - (t - 0.75f) / 0.25f : 1f;
            Pose(a, pop, alpha);
        });
        c.BaseLayer.AddAnyStateTransition(bite).When(Ui.Announcer.BrainBiteTrigger).CanTransitionToSelf = true;
        bite.AddTransition(hidden).AtExitTime(1f);
        return c;
    }

    private static AnimatorController BuildCrosshair()
    {
        var c = new AnimatorController("Crosshair").AddTrigger(HookCrosshair.HideTrigger);
        var appear = c.BaseLayer.AddState("Appear", 0.25f, pose: static (a, t) => Pose(a, 1.8f - 0.8f * Ease(t), t));
        var shown = c.BaseLayer.AddState("Shown", 1f, loop: true, pose: static (a, t) => Pose(a, 1f + 0.06f * MathF.Sin(t * MathF.PI * 2f), 1f));
        var hidden = c.BaseLayer.AddState("Hidden", 0.2f, pose: static (a, t) => Pose(a, 1f - 0.6f * t, 1f - t));
        appear.AddTransition(shown).AtExitTime(1f);
        c.BaseLayer.AddAnyStateTransition(hidden).When(HookCrosshair.HideTrigger);
        return c;
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    private static void Pose(Animator animator, float scale, float alpha)
    {
        var s = new Vector3(scale, scale, 1f);
        if (animator.Transform.LocalScale != s) animator.Transform.LocalScale = s;
        var group = animator.GetComponent<CanvasGroup>();
        if (group is not null) group.Alpha = alpha;
    }
}
