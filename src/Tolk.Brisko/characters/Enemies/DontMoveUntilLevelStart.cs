/*
 * Start switches the given locomotion off and waits on the message broker, whose first
 * LevelStartedMessage switches it back on, so Locomotion must be set before Start runs.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>On a runner: holds its locomotion still from its start until the first level start.</summary>
public sealed class DontMoveUntilLevelStart : Component
{
    private CharacterLocomotion? _locomotion;

    public CharacterLocomotion? Locomotion { get => _locomotion; set => _locomotion = value; }

    protected override void Start()
    {
        var locomotion = _locomotion ?? throw new InvalidOperationException("Nothing to hold: no locomotion is set.");
        locomotion.Enabled = false;
        // Take(1) ends the subscription after one message, so a later level start cannot re-enable
        // a locomotion disabled since; AddTo ends it with this component.
        ServiceLocator.Get<IMessageBroker>().Receive<LevelStartedMessage>()
            .Take(1)
            .Subscribe(locomotion, static (_, l) => { if (!l.IsDestroyed) l.Enabled = true; })
            .AddTo(this);
    }
}
