using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The level's boss: health points that every shot or impact on its collider takes away. Each hit is
/// announced first (<see cref="BossBeforeHitMessage"/>, which pays the attacker's boss-hit income),
/// shows the hit effect and plays "Hit"; the hit that empties its health turns the collider off and
/// plays "Death". Registered as the scene's <see cref="IBossState"/> from the moment it is created.
/// </summary>
public sealed class BossController : Component, IBossState
{
    public const string ObjectImpactEventName = KitEvents.OnObjectImpact;

    public static readonly int HitTrigger = Animator.StringToHash("Hit");
    public static readonly int DeathTrigger = Animator.StringToHash("Death");

    private readonly Action<float, Vector3, Vector3, GameObject, GameObject?, Collider> _onImpact;
    private Animator? _animator;
    private Collider? _collider;
    private float _initialHp = 10f;
    private Prefab? _hitVfxTemplate;
    // Every shot that lands throws sparks, for as long as the fight lasts.
    private BurstEffectPool? _hitVfx;
    private ReactiveProperty<float>? _hp;
    private ReadOnlyReactiveProperty<float>? _vitality;
    private IMessageBroker? _messageBroker;
    private GameObject? _handlerTarget;

    public BossController() => _onImpact = OnObjectImpact;

    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>The collider that shots and impacts hit.</summary>
    public Collider? Collider { get => _collider; set => _collider = value; }

    /// <summary>Health points at the start; above 0. Settable until the first hit (a boss built on the fly wakes at once).</summary>
    public float InitialHp
    {
        get => _initialHp;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The boss needs more than 0 health points.");
            if (_hp is not null && _hp.Value != _initialHp)
                throw new InvalidOperationException("The boss's health cannot be set once it has been hit.");
            _initialHp = value;
            if (_hp is not null) _hp.Value = value;
        }
    }

    /// <summary>Instantiated at every hit point, looking along the hit's force.</summary>
    public Prefab? HitVfxTemplate { get => _hitVfxTemplate; set => _hitVfxTemplate = value; }

    /// <summary>Current health points.</summary>
    public float Hp => _hp?.Value ?? _initialHp;

    /// <summary>Health over initial health: 1 at creation, 0 once dead, never rising again.</summary>
    public ReadOnlyReactiveProperty<float> Vitality =>
        _vitality ?? throw new InvalidOperationException("The boss has not been created yet.");

    public bool IsDead => _hp is not null && !(_hp.Value > 0f);

    protected override void Awake()
    {
        _hp = new ReactiveProperty<float>(_initialHp).AddTo(this);
        _vitality = _hp.Select(this, static (hp, self) => hp / self._initialHp).ToReadOnlyReactiveProperty(1f).AddTo(this);
        ServiceLocator.Register<IBossState>(this, Scene);
    }

    protected override void Start()
    {
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        var collider = _collider ?? throw new InvalidOperationException("The boss has no collider to be hit on.");
        _handlerTarget = collider.GameObject;
        NamedEventHandler.RegisterEvent(_handlerTarget, ObjectImpactEventName, _onImpact);
        // Every runner shoots the boss at its fire rate: enough sparks for the busiest moments.
        if (_hitVfxTemplate is not null) (_hitVfx = new BurstEffectPool(_hitVfxTemplate)).Prewarm(HitVfxPrewarm);
    }

    private const int HitVfxPrewarm = 6;

    protected override void OnDestroy()
    {
        if (_handlerTarget is not null) NamedEventHandler.UnregisterEvent(_handlerTarget, ObjectImpactEventName, _onImpact);
        _hitVfx?.Release();
    }

    private void OnObjectImpact(float amount, Vector3 point, Vector3 force, GameObject attacker, GameObject? attackingObject, Collider hitCollider)
    {
        // Before the damage: the attacker's boss-hit income is counted from this message.
        _messageBroker!.Publish(new BossBeforeHitMessage(attacker));

        if (_hitVfxTemplate is not null)
        {
            var rotation = force.LengthSquared() > 1e-8f ? MathUtil.LookRotation(force, Vector3.UnitY) : Quaternion.Identity;
            if (_hitVfx?.Template != _hitVfxTemplate) _hitVfx = new BurstEffectPool(_hitVfxTemplate);
            _hitVfx.Play(point, rotation);
        }

        _animator?.SetTrigger(HitTrigger);

        // A negative or broken amount would heal the boss, and a dead boss must stay dead.
        var damage = amount > 0f ? amount : 0f;
        _hp!.Value = MathF.Max(_hp.Value - damage, 0f);
        if (_hp.Value > 0f) return;

        // Everyone watching the vitality has reacted by now; only then does the body fall.
        if (_collider is not null) _collider.Enabled = false;
        _animator?.SetTrigger(DeathTrigger);
    }
}
