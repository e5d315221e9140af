using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.Tweening;
using Tolk.Kit;
using Tolk.Kit.Abilities;

namespace Tolk.Brisko.Effects;

/// <summary>Shakes the player's camera on an item use (0.1 s later), on the player's bumps and on its axe hits.</summary>
public sealed class CameraEffects : Component
{
    public const float AbilityUseShakeDelaySeconds = 0.1f;

    private readonly Action<ItemAbility, bool> _onItemAbilityActiveChanged;
    private readonly Action _shakeAbilityUseNow;
    // Each use shakes after its own wait; the waits are replayed, not made per shot.
    private readonly List<Sequence> _shakesAbilityUseLater = new(2);
    private CharacterLocomotion? _locomotion;
    private ImpulseSource? _shakeAbilityUse;
    private ImpulseSource? _shakePlayerBump;
    private ImpulseSource? _shakeClimbingAxeHit;
    private CharacterLocomotion? _subscribed;

    public CameraEffects()
    {
        _onItemAbilityActiveChanged = OnItemAbilityActiveChanged;
        _shakeAbilityUseNow = () => _shakeAbilityUse?.GenerateImpulse();
    }

    /// <summary>The player's runner. Set it before the component is enabled.</summary>
    public CharacterLocomotion? Locomotion
    {
        get => _locomotion;
        set => _locomotion = value;
    }

    public ImpulseSource? ShakeAbilityUse
    {
        get => _shakeAbilityUse;
        set => _shakeAbilityUse = value;
    }

    public ImpulseSource? ShakePlayerBump
    {
        get => _shakePlayerBump;
        set => _shakePlayerBump = value;
    }

    public ImpulseSource? ShakeClimbingAxeHit
    {
        get => _shakeClimbingAxeHit;
        set => _shakeClimbingAxeHit = value;
    }

    protected override void OnEnable()
    {
        _subscribed = _locomotion;
        if (_subscribed is not null) _subscribed.ItemAbilityActiveChanged += _onItemAbilityActiveChanged;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.ItemAbilityActiveChanged -= _onItemAbilityActiveChanged;
        _subscribed = null;
    }

    protected override void Start()
    {
        var broker = ServiceLocator.Get<IMessageBroker>();
        broker.Receive<BumpRequest>().Subscribe(this, static (request, self) =>
            {
                if (request.CoalitionTag.Coalition == Coalition.Player) self._shakePlayerBump?.GenerateImpulse();
            })
            .AddTo(this);
        broker.Receive<ClimbingAxeHitMessage>().Subscribe(this, static (message, self) =>
            {
                if (message.Locomotion == self._locomotion) self._shakeClimbingAxeHit?.GenerateImpulse();
            })
            .AddTo(this);
        // Shots come further apart than the wait: two cover a use and a quick second one.
        while (_shakesAbilityUseLater.Count < 2) _shakesAbilityUseLater.Add(ShakeAbilityUseLater());
    }

    private Sequence ShakeAbilityUseLater() =>
        Tweens.KeptSequence(GameObject).AppendInterval(AbilityUseShakeDelaySeconds).AppendCallback(_shakeAbilityUseNow);

    private void OnItemAbilityActiveChanged(ItemAbility ability, bool active)
    {
        if (!active || ability is not ItemUse) return;
        // Bound to this object: destroying it during the wait cancels the shake.
        for (var i = 0; i < _shakesAbilityUseLater.Count; i++)
        {
            if (_shakesAbilityUseLater[i].IsPlaying) continue;
            Tweens.Play(_shakesAbilityUseLater[i]);
            return;
        }
        var more = ShakeAbilityUseLater();
        _shakesAbilityUseLater.Add(more);
        Tweens.Play(more);
    }
}
