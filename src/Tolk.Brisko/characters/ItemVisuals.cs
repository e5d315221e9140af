using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>An item's looks on a runner: what hangs from <see cref="Mount"/>, and parts elsewhere on the body.</summary>
public sealed record ItemProp(GameObject Visual, Transform Mount, IReadOnlyList<GameObject> BodyParts, IReadOnlyList<GameObject> GlideParts, Transform? Muzzle);

/// <summary>
/// The items as a runner holds them, built from primitives, a size larger than life so each reads at
/// a glance. A hand visual hangs from the right hand (-Y on along the arm, +Z forward); the wingsuit
/// is a pack on the back whose membranes open only while gliding; the swimming gear also puts
/// goggles on the head and flippers on the feet.
/// </summary>
public static class ItemVisuals
{
    private static readonly Color4 Steel = new(196, 202, 212);
    private static readonly Color4 DarkSteel = new(62, 64, 74);
    private static readonly Color4 Wood = new(150, 96, 52);
    private static readonly Color4 Rope = new(214, 182, 120);

    /// <summary>How much larger than life a prop is drawn.</summary>
    public const float PropScale = 1.25f;

    /// <summary>Builds the looks of <paramref name="itemType"/>; body parts go on <paramref name="pose"/>'s bones, hidden.</summary>
    public static ItemProp Build(ItemType itemType, RunnerPose pose)
    {
        var item = BriskoItems.FindById(itemType.Id) ?? throw new ArgumentException($"No visual for item {itemType}.", nameof(itemType));
        var build = new ItemPropBuild { Root = new GameObject(itemType.Name + "Visual"), Pose = pose, Mount = pose.RightHand };
        item.Prop(build);
        if (build.Mount == pose.RightHand) build.Root.Transform.LocalScale = new Vector3(PropScale);
        foreach (var part in build.BodyParts) part.SetActive(false);
        foreach (var part in build.GlideParts) part.SetActive(false);
        return new ItemProp(build.Root, build.Mount, build.BodyParts, build.GlideParts, build.Muzzle);
    }

    private static GameObject P(GameObject parent, string name, PrimitiveShape shape, Color4 color, Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        RunnerLooks.Part(name, parent, shape, color, position, scale, rotation);

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    // A grappling hook: a coil of rope in the fist, a steel shank forward and three prongs bent back.
    internal static void Hook(GameObject root)
    {
        P(root, "Coil", PrimitiveShape.Cylinder, Rope, new(0, 0, 0), new(0.26f, 0.12f, 0.26f), Roll(90));
        P(root, "Shank", PrimitiveShape.Cylinder, Steel, new(0, 0, 0.3f), new(0.06f, 0.42f, 0.06f), Pitch(90));
        P(root, "Eye", PrimitiveShape.Sphere, Steel, new(0, 0, 0.52f), new(0.11f));
        for (var i = 0; i < 3; i++)
        {
            var around = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 3f);
            var outward = Vector3.Transform(Vector3.UnitY, around);
            // Each prong leans out from the tip and back toward the hand.
            var direction = Vector3.Normalize(outward * 0.8f - Vector3.UnitZ * 0.6f);
            var rotation = RotationFromUp(direction);
            P(root, $"Prong{i}", PrimitiveShape.Capsule, Steel, new Vector3(0, 0, 0.52f) + direction * 0.11f, new(0.05f, 0.12f, 0.05f), rotation);
            P(root, $"Barb{i}", PrimitiveShape.Sphere, DarkSteel, new Vector3(0, 0, 0.52f) + direction * 0.23f, new(0.06f));
        }
    }

    // A climbing axe carried hanging from the fist: a shaft on along the arm, a steel head with the pick forward.
    internal static void Axe(GameObject root)
    {
        P(root, "Grip", PrimitiveShape.Cylinder, new Color4(40, 40, 46), new(0, -0.02f, 0), new(0.07f, 0.14f, 0.07f));
        P(root, "Shaft", PrimitiveShape.Cylinder, new Color4(240, 120, 40), new(0, -0.3f, 0), new(0.06f, 0.5f, 0.06f));
        P(root, "Head", PrimitiveShape.Box, Steel, new(0, -0.58f, 0.02f), new(0.07f, 0.09f, 0.22f));
        P(root, "Pick", PrimitiveShape.Box, Steel, new(0, -0.62f, 0.2f), new(0.05f, 0.05f, 0.2f), Pitch(-20));
        P(root, "Adze", PrimitiveShape.Box, DarkSteel, new(0, -0.58f, -0.14f), new(0.12f, 0.08f, 0.1f));
    }

    // A wingsuit pack on the back; membranes from each arm to the body and between the legs open in a glide.
    internal static void WingSuit(GameObject root, RunnerPose pose, List<GameObject> glide)
    {
        var fabric = new Color4(255, 60, 110);
        var stripe = new Color4(255, 235, 60);
        P(root, "Pack", PrimitiveShape.Box, fabric, new(0, 0, -0.08f), new(0.4f, 0.44f, 0.16f));
        P(root, "Stripe", PrimitiveShape.Box, stripe, new(0, 0.04f, -0.09f), new(0.41f, 0.08f, 0.17f));
        P(root, "Flap", PrimitiveShape.Box, Darken(fabric), new(0, 0.2f, -0.1f), new(0.36f, 0.06f, 0.14f));
        // On the shoulder joints: spread for the glide, an arm's local -X points back to the body.
        foreach (var (arm, side) in new[] { (pose.LeftArm, -1f), (pose.RightArm, 1f) })
        {
            var wing = new GameObject("Wing", arm);
            P(wing, "Membrane", PrimitiveShape.Box, fabric, new(0.24f * side, -0.3f, 0), new(0.5f, 0.58f, 0.025f));
            P(wing, "Stripe", PrimitiveShape.Box, stripe, new(0.24f * side, -0.5f, 0.015f), new(0.5f, 0.09f, 0.02f));
            glide.Add(wing);
        }
        var legs = new GameObject("WingLegs", pose.Hips);
        P(legs, "Membrane", PrimitiveShape.Box, fabric, new(0, -0.36f, -0.03f), new(0.36f, 0.62f, 0.025f));
        glide.Add(legs);
    }

    private static Color4 Darken(Color4 c) => RunnerLooks.Darken(c, 0.7f);

    // Swimming gear: goggles and a snorkel on the head, flippers on the feet, a paddle in the hand.
    internal static void SwimGear(GameObject root, RunnerPose pose, List<GameObject> body)
    {
        var blue = new Color4(40, 120, 255);
        var yellow = new Color4(255, 220, 40);
        P(root, "Paddle", PrimitiveShape.Box, blue, new(0, -0.08f, 0.02f), new(0.22f, 0.3f, 0.03f));
        var head = new GameObject("Goggles", pose.Head);
        // The head sphere has radius 0.5: these positions are in head units.
        P(head, "Strap", PrimitiveShape.Cylinder, new Color4(30, 30, 40), new(0, 0.06f, 0), new(1.12f, 0.14f, 1.12f));
        P(head, "LensL", PrimitiveShape.Sphere, new Color4(120, 230, 255), new(0.19f, 0.06f, 0.46f), new(0.32f, 0.28f, 0.18f));
        P(head, "LensR", PrimitiveShape.Sphere, new Color4(120, 230, 255), new(-0.19f, 0.06f, 0.46f), new(0.32f, 0.28f, 0.18f));
        P(head, "Snorkel", PrimitiveShape.Cylinder, yellow, new(0.54f, 0.42f, 0.1f), new(0.13f, 0.95f, 0.13f));
        P(head, "Mouthpiece", PrimitiveShape.Box, yellow, new(0.3f, -0.22f, 0.44f), new(0.42f, 0.1f, 0.1f));
        body.Add(head);
        foreach (var foot in new[] { pose.LeftFoot, pose.RightFoot })
        {
            var flipper = new GameObject("Flipper", foot);
            P(flipper, "Fin", PrimitiveShape.Box, yellow, new(0, -0.02f, 0.3f), new(0.26f, 0.04f, 0.5f));
            P(flipper, "Strap", PrimitiveShape.Box, blue, new(0, 0.04f, 0.08f), new(0.17f, 0.07f, 0.14f));
            body.Add(flipper);
        }
    }

    // A big-barrelled revolver held out at arm's length (the runner aims while it is in hand): the barrel runs
    // on along the arm, the grip hangs below it.
    internal static Transform Revolver(GameObject root)
    {
        P(root, "Grip", PrimitiveShape.Box, Wood, new(0, 0.02f, -0.1f), new(0.12f, 0.14f, 0.26f), Pitch(-15));
        P(root, "Frame", PrimitiveShape.Box, DarkSteel, new(0, -0.08f, 0.05f), new(0.12f, 0.28f, 0.15f));
        P(root, "Drum", PrimitiveShape.Cylinder, Steel, new(0, -0.1f, 0.06f), new(0.2f, 0.16f, 0.2f));
        P(root, "Barrel", PrimitiveShape.Cylinder, DarkSteel, new(0, -0.42f, 0.08f), new(0.09f, 0.5f, 0.09f));
        P(root, "Sight", PrimitiveShape.Box, DarkSteel, new(0, -0.62f, 0.14f), new(0.03f, 0.04f, 0.06f));
        P(root, "Hammer", PrimitiveShape.Box, DarkSteel, new(0, 0.08f, 0.1f), new(0.04f, 0.06f, 0.08f), Pitch(30));
        var muzzle = new GameObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new(0, -0.68f, 0.08f);
        return muzzle.Transform;
    }

    // A brush cutter: an orange motor by the fist, a long shaft forward and down, a spinning blade.
    internal static void Cutter(GameObject root)
    {
        var axis = Vector3.Normalize(new Vector3(0, -0.75f, 1f));
        var along = RotationFromUp(axis);
        P(root, "Motor", PrimitiveShape.Box, new Color4(255, 120, 30), new Vector3(0, 0.02f, 0) - axis * 0.16f, new(0.16f, 0.16f, 0.2f), along);
        P(root, "Shaft", PrimitiveShape.Cylinder, Steel, axis * 0.45f, new(0.045f, 0.95f, 0.045f), along);
        P(root, "Guard", PrimitiveShape.Box, new Color4(255, 120, 30), axis * 0.9f + new Vector3(0, 0.06f, -0.04f), new(0.26f, 0.03f, 0.16f));
        var blade = P(root, "Blade", PrimitiveShape.Cylinder, new Color4(230, 230, 240), axis * 0.94f, new(0.36f, 0.02f, 0.36f));
        P(blade, "Tooth", PrimitiveShape.Box, new Color4(255, 60, 40), new(0.42f, 0, 0), new(0.2f, 1.5f, 0.2f));
        blade.AddComponent<Spin>().DegreesPerSecond = 1080f;
    }

    // A shovel carried over the shoulder: the D-grip in the fist, the handle up past the shoulder, the blade behind the head.
    internal static void Shovel(GameObject root)
    {
        var axis = Vector3.Normalize(new Vector3(0.15f, 1f, -0.35f));
        var along = RotationFromUp(axis);
        P(root, "Grip", PrimitiveShape.Box, new Color4(40, 40, 46), new(0, -0.02f, 0), new(0.2f, 0.06f, 0.06f));
        P(root, "Handle", PrimitiveShape.Cylinder, Wood, axis * 0.45f, new(0.07f, 0.9f, 0.07f), along);
        P(root, "Socket", PrimitiveShape.Cylinder, DarkSteel, axis * 0.92f, new(0.1f, 0.12f, 0.1f), along);
        P(root, "Blade", PrimitiveShape.Box, Steel, axis * 1.12f, new(0.34f, 0.34f, 0.04f), along);
        P(root, "Tip", PrimitiveShape.Box, Steel, axis * 1.3f, new(0.17f, 0.17f, 0.04f), along * Roll(45));
    }

    private static Quaternion RotationFromUp(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var sin = axis.Length();
        var cos = Vector3.Dot(Vector3.UnitY, d);
        if (sin < 1e-6f) return cos > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos));
    }
}

/// <summary>Turns its object about its own up axis (a cutter's blade).</summary>
public sealed class Spin : Component
{
    private float _angle;

    public float DegreesPerSecond { get; set; } = 360f;

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
    }
}

/// <summary>
/// Shows an item's parts away from its mount exactly while the item is equipped; its glide parts only
/// while the runner's pose also plays the glide.
/// </summary>
public sealed class ItemBodyParts : Component
{
    private Item? _item;
    private ItemProp? _prop;
    private RunnerPose? _pose;
    private bool _shown, _gliding;

    public ItemProp? Prop => _prop;

    public ItemBodyParts Configure(Item item, ItemProp prop, RunnerPose pose)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
        _prop = prop ?? throw new ArgumentNullException(nameof(prop));
        _pose = pose ?? throw new ArgumentNullException(nameof(pose));
        return this;
    }

    protected override void LateUpdate()
    {
        if (_prop is null) return;
        var show = _item is { IsEquipped: true };
        var gliding = show && _pose is { Stance: RunnerStance.Glide };
        if (show != _shown) SetActive(_prop.BodyParts, _shown = show);
        if (gliding != _gliding) SetActive(_prop.GlideParts, _gliding = gliding);
    }

    private static void SetActive(IReadOnlyList<GameObject> parts, bool active)
    {
        for (var i = 0; i < parts.Count; i++)
            if (!parts[i].IsDestroyed) parts[i].SetActive(active);
    }
}
