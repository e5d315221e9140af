/*
 * Covers the boss's life from creation to death: health and its published vitality, the hit and
 * death animation triggers, the collider, sparks, and the trigger that announces the death.
 * BossWorld supplies a headless race scene, places the boss and delivers impacts through Hit,
 * recording each announced hit in BossHits. Several tests depend on order, since a hit is
 * announced before its damage and vitality reaches zero before the collider and the death
 * animation change.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Boss;

public sealed class BossControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the world exists before the attacker object is created.
    /// </summary>
    private readonly BossWorld _world = new();
    private readonly GameObject _attacker = new("Attacker");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Runs one frame after placing the boss, so its start-up is over before a test hits it.
    /// </summary>
    private BossController Boss(float hp)
    {
        var boss = _world.PlaceBoss(hp);
        _world.Host.Frame();
        return boss;
    }

    // Bursts showing now: the boss's pool holds idle ones from the start.
    private int CountPlaying(string name)
    {
        var n = 0;
        foreach (var root in _world.Race.Scene.RootObjects)
            if (root.Name == name && !root.IsDestroyed && root.GetComponent<BurstEffect>() is { IsPlaying: true }) n++;
        return n;
    }

    [Fact]
    public void TheBossIsTheScenesBossStateFromTheMomentItIsCreated()
    {
        var boss = _world.PlaceBoss(10f);
        Assert.Same(boss, ServiceLocator.Resolve<IBossState>(_world.Race.Scene));
        Assert.Equal(1f, boss.Vitality.CurrentValue);
    }

    /// <summary>
    /// Expected values are the remaining share of health, floored at zero: with 10 health and hits
    /// of 4, it goes 6/10, 2/10, then 0 rather than -0.2.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 4f, 4f, 4f }, new[] { 0.6f, 0.2f, 0f })]
    [InlineData(3f, new[] { 1f, 1f, 1f }, new[] { 2f / 3f, 1f / 3f, 0f })]
    [InlineData(5f, new[] { 2f, 9f }, new[] { 0.6f, 0f })]
    public void VitalityFallsHitByHitAndTheLastHitKills(float hp, float[] hits, float[] expected)
    {
        var boss = Boss(hp);
        var animator = boss.Animator!;
        var seen = new List<float>();
        // Subscribing delivers the current value at once, so the list opens with 1 and ends up one
        // entry longer than the hits.
        boss.Vitality.Subscribe(seen.Add);

        for (var i = 0; i < hits.Length; i++)
        {
            BossWorld.Hit(boss, hits[i], _attacker);
            Assert.True(animator.IsTriggerSet(BossController.HitTrigger));
            var last = i == hits.Length - 1;
            Assert.Equal(last, animator.IsTriggerSet(BossController.DeathTrigger));
            Assert.Equal(!last, boss.Collider!.Enabled);
            // No frame runs here to consume the trigger, so it is cleared by hand; otherwise the
            // next pass could not tell that its own hit set it.
            animator.ResetTrigger(BossController.HitTrigger);
        }

        Assert.Equal(hits.Length + 1, seen.Count);
        Assert.Equal(1f, seen[0]);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i + 1], 5);
        Assert.Equal(0f, boss.Hp);
        Assert.True(boss.IsDead);
    }

    [Fact]
    public void EachHitIsAnnouncedBeforeItsDamageAndThrowsSparksAlongTheShot()
    {
        var boss = Boss(10f);
        var hpWhenAnnounced = new List<float>();
        // Reads health inside the message handler: 10 and then 7 show that each announcement comes
        // before its own 3 points are taken.
        _world.Race.Broker.Receive<Messages.BossBeforeHitMessage>().Subscribe(_ => hpWhenAnnounced.Add(boss.Hp));

        BossWorld.Hit(boss, 3f, _attacker, force: new Vector3(0, 0, 7));
        // A zero force has no direction to point the sparks along, yet the hit must still produce
        // a burst.
        BossWorld.Hit(boss, 3f, _attacker, force: Vector3.Zero);

        Assert.Equal(new[] { 10f, 7f }, hpWhenAnnounced);
        Assert.All(_world.BossHits, m => Assert.Same(_attacker, m.Attacker));
        Assert.Equal(2, CountPlaying("BossHitEffect"));
        var sparks = _world.Race.Scene.RootObjects.First(o => o.Name == "BossHitEffect" && o.GetComponent<BurstEffect>()!.IsPlaying);
        Assert.Equal(boss.Transform.Position + new Vector3(0, 2, 0), sparks.Transform.Position);
        // Both vectors have length 1 when the dot product is 1 and they agree, so the force of 7
        // along Z gives direction only.
        Assert.Equal(1f, Vector3.Dot(sparks.Transform.Forward, Vector3.UnitZ), 4);
    }

    [Fact]
    public void AtDeathTheWatchersReactBeforeTheColliderGoesAndTheBodyFalls()
    {
        var boss = Boss(2f);
        // Starts as null so that a callback that never runs fails the test: Assert.True and
        // Assert.False both reject null.
        var colliderAtZero = (bool?)null;
        var deathAtZero = (bool?)null;
        boss.Vitality.Where(v => v <= 0f).Subscribe(_ =>
        {
            colliderAtZero = boss.Collider!.Enabled;
            deathAtZero = boss.Animator!.IsTriggerSet(BossController.DeathTrigger);
        });

        BossWorld.Hit(boss, 2f, _attacker);

        Assert.True(colliderAtZero);
        Assert.False(deathAtZero);
        Assert.False(boss.Collider!.Enabled);
    }

    [Fact]
    public void ADeadBossStaysDeadWhateverStillReachesIt()
    {
        var boss = Boss(2f);
        var seen = new List<float>();
        boss.Vitality.Subscribe(seen.Add);
        BossWorld.Hit(boss, 5f, _attacker);
        // Clears the trigger from the killing blow, so finding it set at the end proves that a
        // later impact set it again.
        boss.Animator!.ResetTrigger(BossController.DeathTrigger);

        // An impact that still arrives is handled in full, but health never rises again.
        BossWorld.Hit(boss, 1f, _attacker);
        BossWorld.Hit(boss, -4f, _attacker);

        // Vitality is not published again while it stays at zero, and the impact of -4 does not
        // bring it back up.
        Assert.Equal(new[] { 1f, 0f }, seen);
        Assert.Equal(3, _world.BossHits.Count);
        Assert.True(boss.Animator.IsTriggerSet(BossController.DeathTrigger));
        Assert.Equal(0f, boss.Hp);
    }

    [Fact]
    public void ANegativeImpactDoesNotHealALivingBoss()
    {
        var boss = Boss(4f);
        BossWorld.Hit(boss, 1f, _attacker);
        BossWorld.Hit(boss, -3f, _attacker);
        // One point off 4 leaves 3/4; the impact of -3 must leave that as it is instead of
        // refilling to full.
        Assert.Equal(0.75f, boss.Vitality.CurrentValue);
    }

    [Fact]
    public void TheAnimatorFlinchesPerHitAndStaysDownAfterDeath()
    {
        var boss = Boss(3f);
        var animator = boss.Animator!;
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        BossWorld.Hit(boss, 1f, _attacker);
        // Triggers act when the animator updates, so a couple of frames pass before the state is
        // read; the full second below lets the flinch play out.
        _world.Host.Frames(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hit"));
        _world.Host.Seconds(1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        BossWorld.Hit(boss, 5f, _attacker);
        _world.Host.Seconds(2f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dead"));
        // The body must stay in Dead even though a hit on a dead boss is still handled.
        BossWorld.Hit(boss, 1f, _attacker);
        _world.Host.Seconds(1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dead"));
    }

    [Fact]
    public void AShotFromARevolverLandsOnTheBossFromAnyLane()
    {
        var boss = Boss(10f);
        var left = _world.Runner("Left", Coalition.Player, x: -2.5f);
        var right = _world.Runner("Right", Coalition.Bot, x: 2.5f);
        _world.Host.Frame();
        left.Hold(BossWorld.Revolver);
        right.Hold(BossWorld.Revolver);
        _world.Host.Seconds(0.3f);

        // Shooting fires the revolvers by itself as soon as they are in hand; one more shot each.
        var before = _world.BossHits.Count;
        left.Gun.Fire();
        right.Gun.Fire();

        Assert.True(left.Gun.LastShotHit && right.Gun.LastShotHit);
        Assert.Equal(new[] { left.Loco.GameObject, right.Loco.GameObject }, _world.BossHits.Skip(before).Select(h => h.Attacker));
        // Each shot costs one of the 10 health points, so four hits in all would leave 0.6. The
        // sum holds only up to ten hits.
        Assert.Equal(1f - _world.BossHits.Count / 10f, boss.Vitality.CurrentValue, 5);
    }

    [Fact]
    public void TheBossDiedTriggerRunsItsListenersOnceAtTheDeath()
    {
        var boss = Boss(1f);
        var trigger = boss.GetComponent<BossDiedTrigger>()!;
        var calls = 0;
        trigger.Event += () => calls++;
        var confetti = boss.Transform.Find("VictoryConfetti")!.GameObject;

        BossWorld.Hit(boss, 1f, _attacker);
        // This hit finds the boss already dead and must not raise the event a second time.
        BossWorld.Hit(boss, 1f, _attacker);

        Assert.Equal(1, calls);
        Assert.True(confetti.ActiveSelf);
    }

    [Fact]
    public void ABossDiedTriggerStartedAfterTheDeathFiresAtOnce()
    {
        var boss = Boss(1f);
        BossWorld.Hit(boss, 1f, _attacker);
        var calls = 0;
        var late = new GameObject("LateListener").AddComponent<BossDiedTrigger>();
        // The handler is attached after AddComponent returns and still gets its call, so the
        // trigger must fire in a later frame, not while it is being added. Three frames also show
        // that it does not repeat.
        late.Event += () => calls++;
        _world.Host.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ABossWokenBeforeItsHealthIsSetStartsFullWithThatHealth()
    {
        // Built outside a build (for example from another component's wake-up), it wakes at once.
        var boss = new GameObject("Boss").AddComponent<BossController>();
        boss.InitialHp = 4f;
        Assert.Equal(1f, boss.Vitality.CurrentValue);
        Assert.Equal(4f, boss.Hp);

        // This boss is assembled by hand, so it is given a body collider here before it runs a
        // frame and takes a hit.
        boss.Collider = new GameObject("Body").AddComponent<Engine.Physics.BoxCollider>();
        _world.Host.Frame();
        BossWorld.Hit(boss, 1f, _attacker);
        Assert.Equal(0.75f, boss.Vitality.CurrentValue);
        // Once the boss has been running and has taken damage, its starting health can no longer
        // be changed.
        Assert.Throws<InvalidOperationException>(() => boss.InitialHp = 8f);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain test for zero
    /// or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABossNeedsPositiveHealth(float hp)
    {
        // The setter checks the value by itself, so a bare controller without a game object is
        // enough here.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BossController().InitialHp = hp);
    }
}
