using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Hosting;
using Tolk.Engine.Physics;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Kit.Tests;

/// <summary>A headless world with helpers to build floors, walls, triggers and runners.</summary>
public sealed class KitScene : IDisposable
{
    public KitScene()
    {
        Host = new HeadlessHost();
        Host.Runtime.Scenes.CreateScene("KitTest");
    }

    public HeadlessHost Host { get; }

    public float Step => Host.Runtime.Time.FixedDeltaTime;

    /// <summary>A solid box with its centre at <paramref name="center"/>.</summary>
    public GameObject Box(string name, Vector3 center, Vector3 size, int layer = LayerManager.Default, float yawDegrees = 0f)
    {
        var box = new GameObject(name) { Layer = layer };
        box.Transform.SetPositionAndRotation(center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        box.AddComponent(new BoxCollider { Size = size });
        return box;
    }

    /// <summary>A floor whose top is at <paramref name="top"/>, spanning z from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public GameObject Floor(float fromZ = -10f, float toZ = 200f, float top = 0f, float width = 20f) =>
        Box("Floor", new Vector3(0, top - 0.5f, (fromZ + toZ) * 0.5f), new Vector3(width, 1f, toZ - fromZ));

    public GameObject Trigger(string name, Vector3 center, Vector3 size, int layer = LayerManager.Default)
    {
        var trigger = new GameObject(name) { Layer = layer };
        trigger.Transform.Position = center;
        trigger.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return trigger;
    }

    /// <summary>A runner standing at <paramref name="position"/>, facing +Z, fed full forward input when <paramref name="run"/>.</summary>
    public CharacterLocomotion Runner(Vector3 position, bool run = true, string name = "Runner")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var locomotion = go.AddComponent<CharacterLocomotion>();
        if (run) locomotion.AddMovementType(new ForwardMovementType());
        return locomotion;
    }

    /// <summary>Gives a runner a humanoid hand, an inventory with one slot, an item-set manager and item abilities.</summary>
    public static (Inventory Inventory, ItemSetManager Sets, EquipUnequip Equip, ItemUse Use, Transform Hand) Arm(CharacterLocomotion runner)
    {
        var go = runner.GameObject;
        var hand = new GameObject("RightHand", go.Transform);
        hand.Transform.LocalPosition = new Vector3(-0.4f, 1.2f, 0.2f);
        var animator = go.AddComponent<Animator>();
        animator.SetBone(HumanBone.RightHand, hand.Transform);
        var inventory = go.AddComponent<Inventory>();
        var sets = go.AddComponent<ItemSetManager>();
        var equip = runner.AddItemAbility(new EquipUnequip());
        var use = runner.AddItemAbility(new ItemUse());
        return (inventory, sets, equip, use, hand.Transform);
    }

    /// <summary>An item of <paramref name="type"/> carried by the runner, with a visual, and one item set holding it.</summary>
    public static Item GiveItem(CharacterLocomotion runner, ItemType type, Func<GameObject, ItemAction?>? addAction = null)
    {
        var itemObject = new GameObject(type.Name, runner.Transform);
        var item = itemObject.AddComponent<Item>();
        item.ItemType = type;
        var visual = new GameObject(type.Name + "Visual");
        visual.AddComponent<MeshRendererMarker>();
        item.ThirdPersonVisual = visual;
        addAction?.Invoke(itemObject);
        runner.ItemSetManager!.AddItemSet(new ItemSet(type));
        return item;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Full forward input every step, as the game's runners get.</summary>
public sealed class ForwardMovementType : CombatMovementType
{
    public override Vector2 GetInputVector(Vector2 inputVector) => new(0f, 1f);
}

/// <summary>Stands in for the item's mesh.</summary>
public sealed class MeshRendererMarker : Component
{
}
