/*
 * Checks what happens to an enemy that is shot, bumped or destroyed early, and who is rewarded for
 * it. Enemies are built from the template into a race scene, then hit through an object-impact
 * event or a published bump request. Results are read from the collected hit messages, the coin
 * balance, the playing bursts and the enemy's objects as game time advances. Two further concerns
 * are covered: the idle blend drawn per enemy, and a runner held still until the level starts.
 */
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Race;
using Tolk.Brisko.Tests.Shell;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Kit;
using R3;
using Xunit;

namespace Tolk.Brisko.Tests.Enemies;

public sealed class EnemyTests : IDisposable
{
    private const int Reward = 5;
    private readonly RaceScene _race = new();
    private readonly CurrencyService _currency = new(new InMemoryPrefsService());
    private readonly List<EnemyBeforeHitMessage> _hits = new();

    public EnemyTests()
    {
        ServiceLocator.Register(_currency);
        // The reward data is registered for the race scene, while the currency service is
        // registered without naming a scene.
        ServiceLocator.Register(new CurrencyRewardsData { EnemyHitReward = Reward }, _race.Scene);
        // Collects every hit message from before the first enemy is placed, so a test can assert
        // on one hit or on none.
        _race.Broker.Receive<EnemyBeforeHitMessage>().Subscribe(m => _hits.Add(m));
        // A fixed seed makes the enemies' random draws repeat from run to run.
        EnemyDraws.Seed(_race.Host.Runtime, 3);
    }

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// The configure callback runs inside Build, right after the template is applied, so changed
    /// values are in place before the enemy's first frame. The parent object stands in for a level
    /// section and gives the death effect somewhere to live once the enemy is gone.
    /// </summary>
    private EnemyController PlaceEnemy(Action<EnemyController>? configure = null)
    {
        var parent = new GameObject("Section");
        var root = _race.Host.Runtime.Build("Enemy", parent.Transform, r =>
        {
            var e = EnemyTemplate.Build(r);
            configure?.Invoke(e);
        });
        root.Transform.Position = new Vector3(0, 0, 20);
        _race.Host.Frame();
        return root.GetComponent<EnemyController>()!;
    }

    /// <summary>
    /// Raises the impact event directly on the hitbox's object, so no projectile has to fly. The
    /// type arguments are spelled out because the null argument gives the compiler nothing to infer
    /// from; their order has to match the values passed.
    /// </summary>
    private static void Shoot(EnemyController enemy, GameObject attacker) =>
        NamedEventHandler.ExecuteEvent<float, Vector3, Vector3, GameObject, GameObject?, Collider>(
            enemy.Collider!.GameObject, KitEvents.OnObjectImpact, 1f, enemy.Transform.Position, Vector3.UnitZ, attacker, null, enemy.Collider);

    /// <summary>
    /// Gives a body the two parts these tests rely on: a coalition tag, which bump requests carry,
    /// and hit feedback, which plays the burst when this runner's shot lands.
    /// </summary>
    private (CharacterLocomotion loco, CharacterCoalitionTag tag) Runner(string name, Coalition coalition)
    {
        var loco = RaceScene.Body(name, new Vector3(0, 0, 0));
        var tag = loco.GameObject.AddComponent<CharacterCoalitionTag>();
        tag.Init(coalition, loco);
        var feedback = loco.GameObject.AddComponent<EnemyHitFeedback>();
        feedback.Locomotion = loco;
        feedback.EnemyHitTemplate = EnemyTemplate.HitEffect;
        return (loco, tag);
    }

    // Bursts showing now: the runners' pools hold idle ones from the start.
    private int CountPlaying(string name)
    {
        var n = 0;
        foreach (var root in _race.Scene.RootObjects)
            if (root.Name == name && !root.IsDestroyed && root.GetComponent<BurstEffect>() is { IsPlaying: true }) n++;
        return n;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void EachEnemyIdlesAtItsOwnPointOfTheBlend(int idleAnimations)
    {
        for (var i = 0; i < 5; i++)
        {
            var enemy = PlaceEnemy(e => e.IdleAnimations = idleAnimations);
            var blend = enemy.GetComponent<Animator>()!.GetFloat(EnemyController.IdleBlend);
            // With one animation the range is empty and the blend must be exactly 0. With three it
            // lies in 0 to just under 2: the small subtraction makes the upper end exclusive.
            if (idleAnimations == 1) Assert.Equal(0f, blend);
            else Assert.InRange(blend, 0f, idleAnimations - 1 - 1e-6f);
        }
    }

    [Fact]
    public void TheHitboxCarriesTheEnemysIdentifierOnTheEnemyLayer()
    {
        var enemy = PlaceEnemy(e => e.ObjectIdentifier = 77);
        Assert.True(ObjectIdentifier.Has(enemy.Collider!.GameObject, 77));
        Assert.Equal(LayerManager.Enemy, enemy.Collider.GameObject.Layer);
        Assert.True(enemy.Collider.IsTrigger);
    }

    [Fact]
    public void AShotByABotRewardsOnlyThatBotsFeedback()
    {
        var (player, _) = Runner("Player", Coalition.Player);
        var (bot, _) = Runner("Bot", Coalition.Bot);
        var enemy = PlaceEnemy();
        _race.Host.Frame();

        Shoot(enemy, bot.GameObject);

        var hit = Assert.Single(_hits);
        Assert.Same(enemy.GameObject, hit.Enemy);
        Assert.Same(bot.GameObject, hit.Attacker);
        // The coins arrive although a bot fired the shot.
        Assert.Equal(Reward, _currency.Coins.Value);
        // Two runners carry feedback, so a count of one shows that only one of them reacted.
        Assert.Equal(1, CountPlaying("EnemyHitEffect"));
        Assert.False(enemy.Collider!.Enabled);
        _ = player;
    }

    [Fact]
    public void AShotFromSomethingWithoutALocomotionEarnsNothing()
    {
        Runner("Player", Coalition.Player);
        var enemy = PlaceEnemy();
        _race.Host.Frame();

        Shoot(enemy, new GameObject("Turret"));

        // The hit is still announced, but an attacker without a locomotion brings neither coins
        // nor a burst.
        Assert.Single(_hits);
        Assert.Equal(0, _currency.Coins.Value);
        Assert.Equal(0, CountPlaying("EnemyHitEffect"));
    }

    [Fact]
    public void AShotEnemyDiesAndIsRemovedAfterTheShotDelaysWhileItsEffectOutlivesIt()
    {
        var (player, _) = Runner("Player", Coalition.Player);
        var enemy = PlaceEnemy();
        var parent = enemy.Transform.Parent;
        var effect = enemy.DeathEffect!;

        Shoot(enemy, player.GameObject);
        Assert.True(enemy.GetComponent<Animator>()!.IsTriggerSet(EnemyController.Death));

        // The checks bracket two moments after the shot: the effect appears between 0.38 and 0.43
        // s, and the enemy is destroyed between 0.76 and 0.82 s.
        _race.Host.Seconds(0.38f);
        Assert.False(effect.ActiveSelf);
        _race.Host.Seconds(0.05f);
        Assert.True(effect.ActiveSelf);
        // By now the effect hangs under the enemy's parent, so destroying the enemy does not take
        // it along.
        Assert.Same(parent, effect.Transform.Parent);
        _race.Host.Seconds(0.33f);
        Assert.False(enemy.GameObject.IsDestroyed);
        _race.Host.Seconds(0.06f);
        Assert.True(enemy.GameObject.IsDestroyed);
        Assert.False(effect.IsDestroyed);
    }

    [Fact]
    public void ABumpedEnemyShowsItsEffectAtHalfASecondIsGoneAtPointNineAndPaysNothing()
    {
        var (_, tag) = Runner("Player", Coalition.Player);
        var enemy = PlaceEnemy();
        var effect = enemy.DeathEffect!;
        var animator = enemy.GetComponent<Animator>()!;
        _race.Host.Frame();

        _race.Broker.Publish(new BumpRequest(tag, enemy));

        Assert.True(animator.IsTriggerSet(EnemyController.Bumped));
        Assert.InRange(animator.GetFloat(EnemyController.BumpedBlend), 0f, 1f);
        Assert.False(enemy.Collider!.Enabled);
        Assert.True(enemy.BumpImpactPS!.GameObject.ActiveSelf);
        // The same bracketing with the bump's longer delays: the effect appears between 0.48 and
        // 0.53 s, and the enemy goes between 0.87 and 0.93 s.
        _race.Host.Seconds(0.48f);
        Assert.False(effect.ActiveSelf);
        _race.Host.Seconds(0.05f);
        Assert.True(effect.ActiveSelf);
        _race.Host.Seconds(0.34f);
        Assert.False(enemy.GameObject.IsDestroyed);
        _race.Host.Seconds(0.06f);
        Assert.True(enemy.GameObject.IsDestroyed);
        // A bump publishes no hit message, in line with the unchanged balance.
        Assert.Empty(_hits);
        Assert.Equal(0, _currency.Coins.Value);
    }

    [Fact]
    public void ABumpNamingAnotherEnemyOrNoneLeavesThisOneStanding()
    {
        var (_, tag) = Runner("Player", Coalition.Player);
        var enemy = PlaceEnemy();
        var other = PlaceEnemy();
        _race.Host.Frame();

        _race.Broker.Publish(new BumpRequest(tag, other));
        _race.Broker.Publish(new BumpRequest(tag, null));
        // This wait outlasts the roughly 0.9 s a bumped enemy takes to disappear, so a wrongly
        // bumped one would be gone by the checks.
        _race.Host.Seconds(1.2f);

        Assert.True(enemy.Collider!.Enabled);
        Assert.False(enemy.GameObject.IsDestroyed);
        Assert.True(other.GameObject.IsDestroyed);
    }

    [Fact]
    public void AnEnemyDestroyedEarlyNeverShowsItsDeathEffect()
    {
        var (player, _) = Runner("Player", Coalition.Player);
        var enemy = PlaceEnemy();
        var effect = enemy.DeathEffect!;
        Shoot(enemy, player.GameObject);
        _race.Host.Seconds(0.1f);
        GameObject.Destroy(enemy.GameObject);
        _race.Host.Seconds(1f);
        // Either outcome passes: the effect was destroyed along with the enemy, or it still exists
        // but is not shown.
        Assert.True(effect.IsDestroyed || !effect.ActiveInHierarchy);
    }

    [Fact]
    public void ARunnerIsHeldUntilTheFirstLevelStartOnly()
    {
        var loco = RaceScene.Body("Player", new Vector3(0, 0, 0));
        loco.GameObject.AddComponent<DontMoveUntilLevelStart>().Locomotion = loco;
        _race.Host.Frames(2);
        Assert.False(loco.Enabled);

        _race.Broker.Publish(new LevelStartedMessage());
        Assert.True(loco.Enabled);

        // Disabling the runner by hand and publishing again shows that the hold reacts to the
        // first start and does not re-enable a runner stopped later.
        loco.Enabled = false;
        _race.Broker.Publish(new LevelStartedMessage());
        Assert.False(loco.Enabled);
    }
}
