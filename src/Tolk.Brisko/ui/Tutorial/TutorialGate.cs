using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Ui;

/// <summary>
/// A point of a tutorial level that asks for a numbered hint. Whatever the level wires to it (see
/// <see cref="TutorialGates.Place"/>) calls <see cref="RequestStepWithIndex"/>; the tutorial panel
/// of the interface, if there is one, plays that step.
/// </summary>
public sealed class TutorialGate : Component
{
    private IMessageBroker? _messageBroker;

    protected override void Start() => _messageBroker = ServiceLocator.Get<IMessageBroker>();

    /// <summary>Publishes the request for step <paramref name="index"/>. Only valid once the gate has started.</summary>
    public void RequestStepWithIndex(int index) =>
        (_messageBroker ?? throw new InvalidOperationException("The tutorial gate has not started yet: fire it only after the level has started."))
            .Publish(new TutorialStepRequestedMessage(index));
}
