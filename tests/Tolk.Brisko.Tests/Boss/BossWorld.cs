/*
 * Builds a small setting in which a boss fight can run without a level, and gives tests short ways
 * to drive it. The race scene supplies the host, the message broker and the bare racers; PlaceBoss
 * and Runner add the opponents, and Finish and Tap publish the messages that the fight listens
 * for. Runner returns a Fighter, which keeps the abilities and the gun at hand for asserts.
 * FakeShooting switches the runner's item use between automatic and manual, which is the conflict
 * the fight has to settle.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Race;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Physics;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Tests.Boss;

/// <summary>
/// A gameplay scene with a floor, optionally a boss 20 m ahead, and runners armed as the character
/// template arms them for the fight: a revolver and an axe in category 0, equip/unequip, item use,
/// shooting that fires by itself while the revolver is in hand, the boss fight and its use-start.
/// </summary>
public sealed class BossWorld : IDisposable
{
    public static readonly ItemType Revolver = new(102, "Revolver");
    public static readonly ItemType Axe = new(121, "ClimbingAxe");

    /// <summary>
    /// Property initializers run before this body, so the race scene and the hit list already exist
    /// when the floor is created and the subscription is made.
    /// </summary>
    public BossWorld()
    {
        var floor = new GameObject("Floor");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. At 80 long around z =
        // 20 it reaches from -20 to 60, under both runners and boss.
        floor.Transform.Position = new Vector3(0, -0.5f, 20);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 80) });
        Race.Broker.Receive<BossBeforeHitMessage>().Subscribe(BossHits.Add);
    }

    public RaceScene Race { get; } = new();

    public List<BossBeforeHitMessage> BossHits { get; } = new();

    public Engine.Hosting.HeadlessHost Host => Race.Host;

    public BossController PlaceBoss(float hp = 10f, float z = 20f)
    {
        var root = Host.Runtime.Build("Boss", null, r => BossTemplate.Build(r, 8f, hp));
        // The half turn about the vertical axis points the boss back towards the runners, who
        // start at lower z.
        root.Transform.SetPositionAndRotation(new Vector3(0, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        return root.GetComponent<BossController>()!;
    }

    public Fighter Runner(string name, Coalition coalition, float x = 0f, float z = 0f)
    {
        var loco = Race.Racer(name, new Vector3(x, 0.05f, z), coalition);
        loco.AddMovementType(new Forward());
        var hand = new GameObject("RightHand", loco.Transform);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.3f);
        var animator = loco.GameObject.AddComponent<Animator>();
        animator.SetBone(HumanBone.RightHand, hand.Transform);
        loco.GameObject.AddComponent<Inventory>();
        var sets = loco.GameObject.AddComponent<ItemSetManager>();

        var gunObject = new GameObject("Revolver", loco.Transform);
        gunObject.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.3f);
        gunObject.AddComponent<Item>().ItemType = Revolver;
        var gun = gunObject.AddComponent<ShootableWeapon>();
        // One point per shot keeps expected vitality easy to work out: a hit on a boss with 10
        // health leaves 0.9.
        gun.DamageAmount = 1f;
        // The axe's set comes first, so the revolver's is not the first one; Hold looks the index
        // up by type and does not rely on this order.
        sets.AddItemSet(new ItemSet(Axe));
        sets.AddItemSet(new ItemSet(Revolver));
        new GameObject("Axe", loco.Transform).AddComponent<Item>().ItemType = Axe;

        var shooting = loco.AddAbility(new FakeShooting());
        // An automatic start means the fight begins by itself once its conditions hold, so tests
        // need only publish the finish.
        var fight = loco.AddAbility(new BossFight { ItemTypeToUse = Revolver, StartType = AbilityStartType.Automatic });
        var equip = loco.AddItemAbility(new EquipUnequip());
        var use = loco.AddItemAbility(new ItemUse());
        var useStart = loco.GameObject.AddComponent<BossFightUseStart>();
        useStart.Locomotion = loco;
        return new Fighter(loco, fight, shooting, equip, use, gun, useStart);
    }

    /// <summary>
    /// Only the message is sent; the runner is not moved through a finish mark.
    /// </summary>
    public void Finish(CharacterLocomotion runner) => Race.Broker.Publish(new LevelFinishMarkPassedMessage(runner));

    public void Tap(CharacterLocomotion runner) => Race.Broker.Publish(new BossFightItemUseRequestedMessage(runner));

    /// <summary>
    /// Raises the impact event on the boss's collider object directly, so damage can come from any
    /// attacker without a weapon, a fire rate or a fight. The default force pushes along positive
    /// z, away from the runners.
    /// </summary>
    public static void Hit(BossController boss, float amount, GameObject attacker, Vector3? force = null) =>
        NamedEventHandler.ExecuteEvent<float, Vector3, Vector3, GameObject, GameObject?, Collider>(
            boss.Collider!.GameObject, KitEvents.OnObjectImpact, amount, boss.Transform.Position + new Vector3(0, 2, 0),
            force ?? new Vector3(0, 0, 5), attacker, null, boss.Collider);

    public void Dispose() => Race.Dispose();

    public sealed record Fighter(
        CharacterLocomotion Loco, BossFight Fight, FakeShooting Shooting, EquipUnequip Equip, ItemUse Use,
        ShootableWeapon Gun, BossFightUseStart UseStart)
    {
        public bool Holds(ItemType type) => Loco.Inventory!.IsItemTypeEquipped(type);

        /// <summary>
        /// Only starts the switch. Let game time pass before expecting Holds to be true.
        /// </summary>
        public void Hold(ItemType type) =>
            Equip.StartEquipUnequip(Loco.ItemSetManager!.FindItemSetIndex(type), true);
    }

    /// <summary>Full forward input every step, as the runners' movement type gives.</summary>
    public sealed class Forward : CombatMovementType
    {
        /// <summary>
        /// The incoming vector is ignored, so a runner stands still only when something else takes
        /// its input away.
        /// </summary>
        public override Vector2 GetInputVector(Vector2 inputVector) => new(0f, 1f);
    }

    /// <summary>Shooting as the runners carry it: active while the revolver is in hand, it makes item use automatic.</summary>
    public sealed class FakeShooting : Ability
    {
        public FakeShooting()
        {
            // Uses the index by which BossFight refers to shooting, so the fight can recognise
            // this ability.
            Index = BossFight.ShootingAbilityIndex;
            StartType = AbilityStartType.Automatic;
            StopType = AbilityStopType.Automatic;
        }

        /// <summary>
        /// A missing inventory gives null, which counts as not holding the revolver.
        /// </summary>
        private bool RevolverInHand => Inventory?.IsItemTypeEquipped(Revolver) == true;

        public override bool CanStartAbility() => base.CanStartAbility() && RevolverInHand;

        /// <summary>
        /// While the revolver is in hand the ability will not end by itself, so a fight that keeps
        /// the revolver has to stop it explicitly.
        /// </summary>
        public override bool CanStopAbility() => base.CanStopAbility() && !RevolverInHand;

        protected override void AbilityStarted()
        {
            base.AbilityStarted();
            // Item use is looked up at start and not in the constructor, because Runner adds it
            // after this ability.
            CharacterLocomotion.GetItemAbility<ItemUse>()!.StartType = AbilityStartType.Automatic;
        }

        protected override void AbilityStopped(bool force)
        {
            // Sets Manual whatever the start type was before shooting began; the earlier value is
            // not restored.
            CharacterLocomotion.GetItemAbility<ItemUse>()!.StartType = AbilityStartType.Manual;
            base.AbilityStopped(force);
        }
    }
}
