/*
 * Checks its own transform against the scene's LevelFinishMark each frame and publishes
 * LevelFinishMarkPassedMessage on the first pass. GameplayFlow ends the level on that message when
 * it carries the player's locomotion. Locomotion is read only at the pass, so it may be assigned
 * after Start.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>Announces its character's finish once, in the first frame its object is past the finish plane.</summary>
public sealed class LevelFinishMarkPassTracker : Component
{
    private CharacterLocomotion? _locomotion;
    private LevelFinishMark? _finishMark;
    private IMessageBroker? _messageBroker;
    private IDisposable? _watch;

    public CharacterLocomotion? Locomotion
    {
        get => _locomotion;
        set => _locomotion = value;
    }

    public bool HasPassed { get; private set; }

    protected override void Start()
    {
        _finishMark = ServiceLocator.Get<LevelFinishMark>();
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _watch = Observable.EveryUpdate().Subscribe(this, static (_, self) => self.Test()).AddTo(this);
    }

    private void Test()
    {
        if (HasPassed || !_finishMark!.IsMarkPassed(Transform.Position)) return;
        // Flag and watch are settled before the publish, so handlers already see HasPassed as true
        // and no later frame can announce again.
        HasPassed = true;
        _watch?.Dispose();
        var locomotion = _locomotion ?? throw new InvalidOperationException("The finish tracker has no locomotion.");
        _messageBroker!.Publish(new LevelFinishMarkPassedMessage(locomotion));
    }
}
