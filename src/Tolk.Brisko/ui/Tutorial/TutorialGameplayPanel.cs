using System.Globalization;
using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Plays the hint of each requested tutorial step: fires the trigger "Step{index}" on its animator.
/// Order, timing and look of the steps belong to the animator; a step it has no trigger for shows nothing.
/// </summary>
public sealed class TutorialGameplayPanel : Component
{
    public const string StepTriggerFormat = "Step{0}";

    private Animator? _animator;

    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>The trigger name of step <paramref name="index"/>: plain decimal, no leading zeros.</summary>
    public static string StepTrigger(int index) => string.Format(CultureInfo.InvariantCulture, StepTriggerFormat, index);

    protected override void Start() =>
        ServiceLocator.Get<IMessageBroker>().Receive<TutorialStepRequestedMessage>()
            .Subscribe(this, static (message, self) => self.Play(message.StepIndex))
            .AddTo(this);

    // Hashed once: formatting the name when a gate fires allocated mid-race.
    private static readonly int[] StepTriggerIds = HashSteps(16);

    private static int[] HashSteps(int count)
    {
        var ids = new int[count];
        for (var i = 0; i < count; i++) ids[i] = Animator.StringToHash(StepTrigger(i));
        return ids;
    }

    private void Play(int index) =>
        _animator!.SetTrigger((uint)index < (uint)StepTriggerIds.Length ? StepTriggerIds[index] : Animator.StringToHash(StepTrigger(index)));
}
