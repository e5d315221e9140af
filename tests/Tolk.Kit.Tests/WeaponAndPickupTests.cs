/*
 * Covers shooting, pickups and pooled surface effects in a headless world. Shooter() arms a
 * character and waits until the gun is in hand; Listen() records the impact events raised on a
 * target, so a shot can be checked from the receiving side as well as through the weapon's own
 * state. Pickup tests let a runner pass through a trigger and watch the object hide. The effect
 * test depends on exact waits, because an effect can be reused only after its lifetime has run
 * out.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class WeaponAndPickupTests : IDisposable
{
    private static readonly ItemType Revolver = new(102, "Revolver");

    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Bundles the six arguments of an impact event so that tests can check them by name.
    /// </summary>
    private sealed record Impact(float Amount, Vector3 Point, Vector3 Force, GameObject Attacker, GameObject? AttackingObject, Collider Collider);

    private (CharacterLocomotion Shooter, ShootableWeapon Gun, ItemUse Use) Shooter()
    {
        _scene.Floor();
        var shooter = _scene.Runner(Vector3.Zero, run: false, name: "Shooter");
        var (_, _, equip, use, _) = KitScene.Arm(shooter);
        ShootableWeapon? gun = null;
        // The callback runs inside GiveItem, so the gun is assigned before the call returns.
        KitScene.GiveItem(shooter, Revolver, o => gun = o.AddComponent<ShootableWeapon>());
        _scene.Host.Frame();
        equip.StartEquipUnequip(0);
        // The gun cannot be fired until the switch has ended, so the helper steps the host before
        // handing it over.
        _scene.Host.RunUntil(() => !equip.IsActive, 1f);
        return (shooter, gun!, use);
    }

    private static List<Impact> Listen(GameObject target)
    {
        var impacts = new List<Impact>();
        // The type arguments must match those the event is raised with, in this order, for the
        // handler to be called.
        NamedEventHandler.RegisterEvent<float, Vector3, Vector3, GameObject, GameObject?, Collider>(target, KitEvents.OnObjectImpact,
            (amount, point, force, attacker, attackingObject, collider) => impacts.Add(new Impact(amount, point, force, attacker, attackingObject, collider)));
        return impacts;
    }

    [Fact]
    public void A_shot_raises_the_impact_event_on_the_hit_object_with_the_shooter_as_attacker()
    {
        var (shooter, gun, use) = Shooter();
        gun.DamageAmount = 4f;
        gun.ImpactForce = 3f;
        var target = _scene.Box("Target", new Vector3(0, 1.2f, 10), new Vector3(2, 2, 1));
        var impacts = Listen(target);

        Assert.True(use.StartAbility());

        // A shot resolves within StartAbility, so the impact is already recorded without stepping
        // a frame.
        var impact = Assert.Single(impacts);
        Assert.Equal(4f, impact.Amount);
        Assert.Same(shooter.GameObject, impact.Attacker);
        Assert.Null(impact.AttackingObject);
        Assert.Same(target.GetComponent<Collider>(), impact.Collider);
        // The target is 1 m deep around z = 10, which puts its near face at 9.5.
        Assert.InRange(impact.Point.Z, 9.45f, 9.55f);
        // The force vector has the length of ImpactForce and points along the shot, here almost
        // wholly +Z.
        Assert.Equal(3f, impact.Force.Length(), 3);
        Assert.True(impact.Force.Z > 2.9f);
        Assert.True(gun.Tracer!.ActiveSelf);
        Assert.True(gun.MuzzleFlash!.ActiveSelf);
        // The tracer is shown by the shot and hides by itself within ten frames.
        _scene.Host.Frames(10);
        Assert.False(gun.Tracer.ActiveSelf);
    }

    [Fact]
    public void A_shot_hits_an_enemy_trigger_and_aims_at_the_look_target()
    {
        var (shooter, gun, use) = Shooter();
        var enemy = _scene.Trigger("Enemy", new Vector3(4, 1, 8), new Vector3(1, 2, 1), LayerManager.Enemy);
        // The coin lies halfway to the enemy, in the line of fire. Both are triggers, but only the
        // one on the Enemy layer is hit.
        var coin = _scene.Trigger("Coin", new Vector3(2, 1, 4), new Vector3(1, 1, 1));
        var impacts = Listen(enemy);
        var coinImpacts = Listen(coin);
        var look = shooter.GameObject.AddComponent<LocalLookSource>();
        // The enemy stands well off to the side, so a shot straight ahead would miss; the look
        // target turns the aim.
        look.LookTarget = enemy.Transform;

        use.StartAbility();

        Assert.Single(impacts);
        Assert.Empty(coinImpacts);
        Assert.True(gun.LastShotHit);
        Assert.Same(enemy, gun.LastHit.Collider.GameObject);
    }

    [Fact]
    public void A_missed_shot_raises_nothing_and_still_shows_its_tracer()
    {
        var (_, gun, use) = Shooter();
        use.StartAbility();
        Assert.False(gun.LastShotHit);
        Assert.True(gun.Tracer!.ActiveSelf);
        // With nothing hit, the shot's end is placed at the full range from its start, which gives
        // the tracer an end point.
        Assert.Equal(gun.Range, Vector3.Distance(gun.LastShotStart, gun.LastShotEnd), 2);
    }

    [Fact]
    public void Automatic_item_use_fires_at_the_weapon_fire_rate_and_stops_with_nothing_in_hand()
    {
        var (shooter, gun, use) = Shooter();
        gun.FireRate = 4f;
        var starts = 0;
        // Counts activations of the use ability, to be compared with the weapon's own count of
        // shots.
        shooter.ItemAbilityActiveChanged += (a, active) => { if (a == use && active) starts++; };
        use.StartType = AbilityStartType.Automatic;

        _scene.Host.Seconds(2f);
        use.StartType = AbilityStartType.Manual;
        // Half a second lets a use already under way finish before the count is taken as final.
        _scene.Host.Seconds(0.5f);
        var afterManual = gun.UseCount;
        _scene.Host.Seconds(1f);

        // Four shots per second for 2 s give about 8; the upper bound allows for shots at either
        // end.
        Assert.InRange(afterManual, 8, 10);
        Assert.Equal(afterManual, gun.UseCount);
        // Each shot is a separate start of the ability, not one long activation that fires
        // repeatedly.
        Assert.Equal(afterManual, starts);
    }

    [Fact]
    public void An_unequipped_weapon_cannot_be_used()
    {
        var (shooter, gun, use) = Shooter();
        // The forced switch empties the hand within the call, so the refusal can be checked at
        // once.
        shooter.GetItemAbility<EquipUnequip>()!.StartEquipUnequip(-1, true);
        Assert.False(use.CanStartAbility());
        Assert.False(use.StartAbility());
        Assert.Equal(0, gun.UseCount);
    }

    [Fact]
    public void A_pickup_spins_and_hides_after_a_character_enters_it()
    {
        _scene.Floor();
        var coin = _scene.Trigger("Coin", new Vector3(0, 1, 4), new Vector3(1, 1, 1));
        var pickup = coin.AddComponent<ObjectPickup>();
        // The stone overlaps the coin from the start but is no character, so it must not count as
        // picking it up.
        var bystander = _scene.Trigger("Stone", new Vector3(0, 1, 4.5f), new Vector3(0.5f, 0.5f, 0.5f));
        var runner = _scene.Runner(Vector3.Zero);
        var pickedUp = new List<ObjectPickup>();
        // The event is raised on the character that took the object, with the pickup as its
        // argument.
        NamedEventHandler.RegisterEvent<ObjectPickup>(runner.GameObject, KitEvents.OnObjectPickedUp, pickedUp.Add);
        _scene.Host.Frames(10);
        Assert.NotEqual(Quaternion.Identity, coin.Transform.Rotation);
        Assert.True(bystander.ActiveSelf);

        Assert.True(_scene.Host.RunUntil(() => !coin.ActiveSelf, 2f));

        Assert.Same(runner.GameObject, pickup.PickedUpBy);
        // A single pickup is expected, although the runner's capsule stays in the trigger's space
        // for several steps.
        Assert.Equal(1, pickup.PickupCount);
        Assert.Equal(new[] { pickup }, pickedUp);
    }

    [Fact]
    public void A_disabled_pickup_does_not_react()
    {
        _scene.Floor();
        var coin = _scene.Trigger("Coin", new Vector3(0, 1, 2), new Vector3(1, 1, 1));
        var pickup = coin.AddComponent<ObjectPickup>();
        pickup.Enabled = false;
        _scene.Runner(Vector3.Zero);
        // At the default speed of about 6 m/s the runner is far beyond the coin at z = 2 by then.
        _scene.Host.Seconds(1.5f);
        Assert.True(coin.ActiveSelf);
        Assert.Equal(0, pickup.PickupCount);
    }

    [Fact]
    public void Surface_impact_spawns_an_effect_at_the_hit_that_goes_after_its_lifetime_and_is_shown_again_by_the_next_hit() => _ = SpawningAFinishedEffectAgain();

    /// <summary>Bytes showing a finished surface effect again allocates (checked by the allocation harness).</summary>
    public long SpawningAFinishedEffectAgain()
    {
        var impact = new SurfaceImpact("Chips") { Lifetime = 0.5f, Scale = 2f };
        var originator = new GameObject("Climber");
        var effect = SurfaceManager.SpawnEffect(new Vector3(1, 2, 3), -Vector3.UnitZ, impact, -Vector3.UnitY, 1f, originator);

        var data = effect.GetComponent<SurfaceEffect>()!;
        Assert.Equal(new Vector3(1, 2, 3), effect.Transform.Position);
        Assert.Same(originator, data.Originator);
        Assert.Same(impact, data.Impact);
        _scene.Host.Seconds(0.4f);
        // After 0.4 s the first effect still has 0.1 s to live, so it cannot be reused and a
        // second object is needed.
        var overlapping = SurfaceManager.SpawnEffect(new Vector3(0, 1, 0), Vector3.UnitX, impact, -Vector3.UnitY, 1f, originator);
        Assert.NotSame(effect, overlapping);
        // At 0.6 s the first effect is past its 0.5 s lifetime while the second is only 0.2 s old.
        _scene.Host.Seconds(0.2f);
        Assert.False(effect.ActiveInHierarchy);
        Assert.True(overlapping.ActiveInHierarchy);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Only this spawn is measured. It should take the finished effect and show it again in
        // place of building a new object.
        var again = SurfaceManager.SpawnEffect(new Vector3(4, 5, 6), Vector3.UnitY, impact, -Vector3.UnitY, 1f, null);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(effect, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 5, 6), again.Transform.Position);
        Assert.Equal(new Vector3(0.4f), again.Transform.LocalScale);
        // The component read at the first spawn belongs to the reused object, and its old
        // originator must not linger.
        Assert.Null(data.Originator);
        // Reuse starts the lifetime afresh, so the effect hides again 0.5 s after this spawn.
        _scene.Host.Seconds(0.6f);
        Assert.False(again.ActiveInHierarchy);
        return allocated;
    }
}
