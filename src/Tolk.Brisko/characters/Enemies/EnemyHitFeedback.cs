using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>On a runner: when this runner's shot hits an enemy, pays the enemy-hit reward and shows a hit effect there.</summary>
public sealed class EnemyHitFeedback : Component
{
    private CharacterLocomotion? _locomotion;
    private Prefab? _enemyHitTemplate;
    private CurrencyService? _currency;
    private CurrencyRewardsData? _rewards;
    private BurstEffectPool? _hitEffects;

    public CharacterLocomotion? Locomotion { get => _locomotion; set => _locomotion = value; }
    public Prefab? EnemyHitTemplate { get => _enemyHitTemplate; set => _enemyHitTemplate = value; }

    protected override void Start()
    {
        _currency = ServiceLocator.Get<CurrencyService>();
        _rewards = ServiceLocator.Get<CurrencyRewardsData>();
        ServiceLocator.Get<IMessageBroker>().Receive<EnemyBeforeHitMessage>()
            .Subscribe(this, static (m, self) => self.OnEnemyHit(m))
            .AddTo(this);
        // A burst outlasts a couple of shots at the fire rate: made now, the race's hits only replay them.
        if (_enemyHitTemplate is not null) (_hitEffects = new BurstEffectPool(_enemyHitTemplate)).Prewarm(3);
    }

    private void OnEnemyHit(EnemyBeforeHitMessage message)
    {
        var attacker = message.Attacker.GetComponent<CharacterLocomotion>();
        if (attacker is null || attacker != _locomotion) return;
        _currency!.Add(_rewards!.EnemyHitReward);
        if (_enemyHitTemplate is null) return;
        if (_hitEffects?.Template != _enemyHitTemplate) _hitEffects = new BurstEffectPool(_enemyHitTemplate);
        var enemy = message.Enemy.Transform;
        _hitEffects.Play(enemy.Position, enemy.Rotation);
    }

    protected override void OnDestroy() => _hitEffects?.Release();
}
