using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.Tweening;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>Shakes the player's camera on an item use (0.1 s later), on the player's bumps and on its axe hits.</summary>
public sealed class CameraEffects : Component
{
    public const float AbilityUseShakeDelaySeconds = 0.1f;

    private readonly Action<object, bool> _onItemAbilityActiveChanged;
    private readonly Action _shakeAbilityUseNow;
    private CharacterLocomotion? _locomotion;
    private ImpulseSource? _shakeAbilityUse;
    private ImpulseSource? _shakePlayerBump;
    private ImpulseSource? _shakeClimbingAxeHit;
    private IRunnerAbilityFeed? _abilityFeed;
    private IRunnerAbilityFeed? _subscribedFeed;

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

    /// <summary>Where item-ability changes come from; by default the feed on the runner's object.</summary>
    public IRunnerAbilityFeed? AbilityFeed
    {
        get => _abilityFeed ?? _locomotion?.GetComponent<IRunnerAbilityFeed>();
        set => _abilityFeed = value;
    }

    protected override void OnEnable()
    {
        _subscribedFeed = AbilityFeed;
        if (_subscribedFeed is not null) _subscribedFeed.ItemAbilityActiveChanged += _onItemAbilityActiveChanged;
    }

    protected override void OnDisable()
    {
        if (_subscribedFeed is not null) _subscribedFeed.ItemAbilityActiveChanged -= _onItemAbilityActiveChanged;
        _subscribedFeed = null;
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
    }

    private void OnItemAbilityActiveChanged(object ability, bool active)
    {
        if (!active || _subscribedFeed is null || !_subscribedFeed.IsItemUseAbility(ability)) return;
        // Bound to this object: destroying it during the wait cancels the shake.
        Tweens.Sequence(GameObject).AppendInterval(AbilityUseShakeDelaySeconds).AppendCallback(_shakeAbilityUseNow);
    }
}
