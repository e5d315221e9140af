using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Services;

/// <summary>
/// Plays the sounds of one gameplay scene from its messages. Only the player's own bumps, axe
/// blows, hits and finish are heard: the bots race all around and would drown the player's in
/// noise that says nothing about the player's race.
/// </summary>
public sealed class GameplaySounds : Component
{
    /// <summary>Hits on enemies and the boss are a little under a bump of the player's own.</summary>
    public const float HitVolume = 0.7f;

    private CharactersStorage? _characters;

    protected override void Start()
    {
        var broker = ServiceLocator.Get<IMessageBroker>(Scene);
        _characters = ServiceLocator.Resolve<CharactersStorage>(Scene);
        broker.Receive<BumpRequest>().Subscribe(static m =>
        {
            if (m.CoalitionTag.Coalition == Coalition.Player) GameAudio.Play(SoundId.Bump);
        }).AddTo(this);
        broker.Receive<ClimbingAxeHitMessage>().Subscribe(this, static (m, self) =>
        {
            if (self.IsPlayer(m.Locomotion)) GameAudio.Play(SoundId.Chop);
        }).AddTo(this);
        broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(this, static (m, self) =>
        {
            if (self.IsPlayer(m.Locomotion)) GameAudio.Play(SoundId.Finish);
        }).AddTo(this);
        broker.Receive<EnemyBeforeHitMessage>().Subscribe(this, static (m, self) =>
        {
            if (self.IsPlayer(m.Attacker)) GameAudio.Play(SoundId.Bump, HitVolume);
        }).AddTo(this);
        broker.Receive<BossBeforeHitMessage>().Subscribe(this, static (m, self) =>
        {
            if (self.IsPlayer(m.Attacker)) GameAudio.Play(SoundId.Bump, HitVolume);
        }).AddTo(this);
        // The start panel is a tap like any button's; a button sound played for the same tap in
        // the same frame is not doubled.
        broker.Receive<LevelStartedMessage>().Subscribe(static _ => GameAudio.PlayButton()).AddTo(this);
    }

    private bool IsPlayer(CharacterLocomotion locomotion)
    {
        var player = _characters?.GetPlayer();
        return player is not null && ReferenceEquals(player, locomotion);
    }

    private bool IsPlayer(GameObject attacker) =>
        attacker.GetComponent<CharacterLocomotion>() is { } locomotion && IsPlayer(locomotion);
}
