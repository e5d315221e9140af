using Tolk.Engine.Animation;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The animator of a tutorial panel: an idle state and one state per step, each entered from any state
/// by its "Step{index}" trigger (again from itself, so a repeated request replays the hint) and left
/// for idle when the hint has faded. Poses go through the object's <see cref="TutorialHintCards"/>.
/// </summary>
public static class TutorialAnimations
{
    public const string Idle = "Idle";

    /// <summary>A controller for steps 0 to <paramref name="steps"/> − 1; state names are the trigger names.</summary>
    public static AnimatorController Steps(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        var c = new AnimatorController("TutorialSteps");
        for (var i = 0; i < steps; i++) c.AddTrigger(TutorialGameplayPanel.StepTrigger(i));
        var layer = c.BaseLayer;
        var idle = layer.AddState(Idle, 1f, loop: true, pose: static (a, t) => Cards(a)?.Pose(-1, t));
        for (var i = 0; i < steps; i++)
        {
            var step = i;
            var name = TutorialGameplayPanel.StepTrigger(i);
            var state = layer.AddState(name, TutorialHintCards.ShowSeconds,
                pose: (a, t) => Cards(a)?.Pose(step, t * TutorialHintCards.ShowSeconds));
            var enter = layer.AddAnyStateTransition(state).When(name);
            enter.CanTransitionToSelf = true;
            state.AddTransition(idle).AtExitTime(1f);
        }
        return c;
    }

    private static TutorialHintCards? Cards(Animator a) => a.GetComponent<TutorialHintCards>();
}
