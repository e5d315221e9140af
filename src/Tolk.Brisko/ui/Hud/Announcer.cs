using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Ui;

/// <summary>Plays the announcement animation when the player's runner bumps into something.</summary>
public sealed class Announcer : Component
{
    public const string BrainBiteTrigger = "BrainBite";

    private static readonly int BrainBite = Animator.StringToHash(BrainBiteTrigger);

    private Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        ServiceLocator.Get<IMessageBroker>().Receive<BumpRequest>()
            .Where(static request => request.CoalitionTag.Coalition == Coalition.Player)
            .Subscribe(this, static (_, self) => self._animator?.SetTrigger(BrainBite))
            .AddTo(this);
    }

    // A trigger the animator could not take this frame must not fire on a later one.
    protected override void LateUpdate() => _animator?.ResetTrigger(BrainBite);
}
