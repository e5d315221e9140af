using System.Numerics;
using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;
using Tolk.Engine.Tweening;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>
/// An enemy standing on the course. A shot (the kit's "OnObjectImpact" on its collider) or a bump
/// (a <see cref="BumpRequest"/> naming it) plays its reaction, turns its collider off at once — which
/// is what keeps further shots and bumps away — shows its death effect and removes it. Only a shot
/// announces <see cref="EnemyBeforeHitMessage"/>, so only shooting earns coins.
/// </summary>
public sealed class EnemyController : Component, IEnemy
{
    public static readonly int IdleBlend = Animator.StringToHash("IdleBlend");
    public static readonly int Death = Animator.StringToHash("Death");
    public static readonly int BumpedBlend = Animator.StringToHash("BumpedBlend");
    public static readonly int Bumped = Animator.StringToHash("Bumped");

    /// <summary>The enemies' shared draws of this object's runtime (see <see cref="EnemyDraws"/>).</summary>
    private Random Random => EnemyDraws.Of(GameObject.Runtime);

    private int _objectIdentifier;
    private Collider? _collider;
    private int _idleAnimations = 3;
    private int _bumpedAnimations = 2;
    private GameObject? _deathEffect;
    private float _shootDeathEffectDelay = 0.4f;
    private float _shootDeathDelay = 0.4f;
    private float _bumpDeathEffectDelay = 0.5f;
    private float _bumpDeathDelay = 0.4f;
    private BurstEffect? _bumpImpactPS;
    private Animator? _animator;
    private IMessageBroker? _messageBroker;
    private readonly Action<float, Vector3, Vector3, GameObject, GameObject?, Collider> _onImpact;
    // Made with the level: a shot or bump mid-race only plays them.
    private Sequence? _shotDeath;
    private Sequence? _bumpDeath;
    private Sequence? _hideBumpImpact;

    public EnemyController() => _onImpact = OnObjectImpact;

    public int ObjectIdentifier { get => _objectIdentifier; set => _objectIdentifier = value; }
    public Collider? Collider { get => _collider; set => _collider = value; }
    public int IdleAnimations { get => _idleAnimations; set => _idleAnimations = value; }
    public int BumpedAnimations { get => _bumpedAnimations; set => _bumpedAnimations = value; }
    public GameObject? DeathEffect { get => _deathEffect; set => _deathEffect = value; }
    public float ShootDeathEffectDelay { get => _shootDeathEffectDelay; set => _shootDeathEffectDelay = value; }
    public float ShootDeathDelay { get => _shootDeathDelay; set => _shootDeathDelay = value; }
    public float BumpDeathEffectDelay { get => _bumpDeathEffectDelay; set => _bumpDeathEffectDelay = value; }
    public float BumpDeathDelay { get => _bumpDeathDelay; set => _bumpDeathDelay = value; }
    public BurstEffect? BumpImpactPS { get => _bumpImpactPS; set => _bumpImpactPS = value; }

    /// <summary>From the first shot or bump until the object is gone.</summary>
    public bool IsDying { get; private set; }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        var collider = _collider ?? throw new InvalidOperationException("The enemy has no collider.");
        collider.GameObject.AddComponent<ObjectIdentifier>().Id = _objectIdentifier;
        var r = Random.NextDouble();
        _animator?.SetFloat(IdleBlend, (float)r * (_idleAnimations - 1));
    }

    protected override void OnEnable()
    {
        if (_collider is not null) NamedEventHandler.RegisterEvent(_collider.GameObject, KitEvents.OnObjectImpact, _onImpact);
    }

    protected override void OnDisable()
    {
        if (_collider is not null) NamedEventHandler.UnregisterEvent(_collider.GameObject, KitEvents.OnObjectImpact, _onImpact);
    }

    protected override void Start()
    {
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _messageBroker.Receive<BumpRequest>()
            .Where(this, static (m, self) => m.Enemy == self)
            .Subscribe(this, static (_, self) => self.OnBumped())
            .AddTo(this);
        _shotDeath = DieAfter(_shootDeathEffectDelay, _shootDeathDelay);
        _bumpDeath = DieAfter(_bumpDeathEffectDelay, _bumpDeathDelay);
        if (_bumpImpactPS is not null) _hideBumpImpact = HideBumpImpactAfter(_bumpImpactPS.Duration);
    }

    private void OnObjectImpact(float amount, Vector3 point, Vector3 force, GameObject attacker, GameObject? attackingObject, Collider hitCollider)
    {
        IsDying = true;
        (_messageBroker ?? ServiceLocator.Get<IMessageBroker>()).Publish(new EnemyBeforeHitMessage(GameObject, attacker));
        _collider!.Enabled = false;
        _animator?.SetTrigger(Death);
        Tweens.Play(_shotDeath ??= DieAfter(_shootDeathEffectDelay, _shootDeathDelay));
    }

    private void OnBumped()
    {
        IsDying = true;
        var r = Random.NextDouble();
        _animator?.SetFloat(BumpedBlend, (float)r * (_bumpedAnimations - 1));
        _animator?.SetTrigger(Bumped);
        _collider!.Enabled = false;
        Tweens.Play(_bumpDeath ??= DieAfter(_bumpDeathEffectDelay, _bumpDeathDelay));
        var impact = _bumpImpactPS ?? throw new InvalidOperationException("The enemy has no bump impact effect.");
        impact.GameObject.SetActive(true);
        Tweens.Play(_hideBumpImpact ??= HideBumpImpactAfter(impact.Duration));
    }

    private void HideBumpImpact() => _bumpImpactPS?.GameObject.SetActive(false);

    private Sequence HideBumpImpactAfter(float seconds) => Tweens.KeptSequence(GameObject).AppendInterval(seconds).AppendCallback(HideBumpImpact);

    private Sequence DieAfter(float effectDelay, float removeDelay) => Tweens.KeptSequence(GameObject)
        .AppendInterval(effectDelay)
        .AppendCallback(ShowDeathEffect)
        .AppendInterval(removeDelay)
        .AppendCallback(Remove);

    private void ShowDeathEffect()
    {
        var effect = _deathEffect ?? throw new InvalidOperationException("The enemy has no death effect.");
        effect.SetActive(true);
        // Under the enemy's parent, so the effect outlives the enemy.
        effect.Transform.SetParent(Transform.Parent, true);
    }

    private void Remove() => GameObject.Destroy(GameObject);
}

/// <summary>
/// The draws every enemy of a runtime shares (which idle and bump animation plays), apart from the
/// runtime's own so the rest of the game's draws do not shift them. The game seeds it from the run's
/// seed; a runtime without one draws from seed 0.
/// </summary>
public sealed class EnemyDraws
{
    public EnemyDraws(int seed) => Random = new Random(seed);

    public Random Random { get; }

    /// <summary>Makes <paramref name="seed"/> the enemies' seed of <paramref name="runtime"/> from now on.</summary>
    public static void Seed(Runtime runtime, int seed) => runtime.GlobalServices.Register(new EnemyDraws(seed));

    public static Random Of(Runtime runtime)
    {
        if (runtime.GlobalServices.Resolve<EnemyDraws>() is { } draws) return draws.Random;
        Seed(runtime, 0);
        return runtime.GlobalServices.Resolve<EnemyDraws>()!.Random;
    }
}
