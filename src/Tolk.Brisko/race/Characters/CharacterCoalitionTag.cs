/*
 * Enters a racer in the scene's CharactersStorage under its side, asks for its display record and
 * then publishes LevelPlayerReadyMessage. Init or the two setters must supply the locomotion
 * before Start runs, or Start throws.
 */
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>Says which side a racer is on; registers the racer and announces it when it starts.</summary>
public sealed class CharacterCoalitionTag : Component
{
    private Coalition _coalition;
    private CharacterLocomotion? _locomotion;
    private IPlayer? _player;

    public Coalition Coalition
    {
        get => _coalition;
        set => _coalition = value;
    }

    public CharacterLocomotion? Locomotion
    {
        get => _locomotion;
        set => _locomotion = value;
    }

    /// <summary>Empty until the tag has started.</summary>
    public IPlayer? Player => _player;

    public void Init(Coalition coalition, CharacterLocomotion locomotion)
    {
        _coalition = coalition;
        _locomotion = locomotion ?? throw new ArgumentNullException(nameof(locomotion));
    }

    protected override void Start()
    {
        var locomotion = _locomotion ?? throw new InvalidOperationException("The coalition tag has no locomotion.");
        // Registration and record come before the message, so whoever handles it finds the racer
        // in storage.
        ServiceLocator.Get<CharactersStorage>().Add(locomotion, _coalition);
        // Without a registered factory the record stays null, and the message still goes out.
        _player = ServiceLocator.Resolve<IPlayerFactory>()?.Create(_coalition);
        ServiceLocator.Get<IMessageBroker>().Publish(new LevelPlayerReadyMessage(this));
    }
}
