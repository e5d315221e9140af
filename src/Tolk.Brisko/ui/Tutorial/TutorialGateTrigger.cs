using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The level's wiring of a <see cref="TutorialGate"/>: requests <see cref="StepIndex"/> once, the first
/// time the player's character is inside this object's trigger while the level runs. Bots pass
/// through unnoticed. A player already standing in the trigger when the level starts gets the step then.
/// </summary>
public sealed class TutorialGateTrigger : Component
{
    private CharactersStorage? _characters;
    private int _playerContacts;
    private bool _levelStarted;

    public TutorialGate? Gate { get; set; }
    public int StepIndex { get; set; }
    public bool HasFired { get; private set; }

    protected override void Start()
    {
        _characters = ServiceLocator.Get<CharactersStorage>();
        ServiceLocator.Get<IMessageBroker>().Receive<LevelStartedMessage>()
            .Subscribe(this, static (_, self) => self._levelStarted = true)
            .AddTo(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) _playerContacts++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_playerContacts > 0 && IsPlayer(other)) _playerContacts--;
    }

    // Fired from the update rather than inside the physics step or the start message, so the
    // interface shown by that same start has started listening by then.
    protected override void Update()
    {
        if (HasFired || !_levelStarted || _playerContacts == 0) return;
        HasFired = true;
        Enabled = false;
        (Gate ?? throw new InvalidOperationException("The tutorial gate trigger has no gate.")).RequestStepWithIndex(StepIndex);
    }

    private bool IsPlayer(Collider other)
    {
        var player = _characters?.GetPlayer();
        return player is not null && other.GetComponentInParent<CharacterLocomotion>() == player;
    }
}
