using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Characters;

/// <summary>
/// A runner's body: a low-poly jointed figure (hips, spine, head with a face and hair or a cap,
/// upper and lower arms and legs, hands and shoes) in the runner's colours, with its joints on a
/// <see cref="RunnerPose"/>.
/// </summary>
public static class RunnerLooks
{
    public static readonly Color4 Skin = new(255, 216, 178);
    private static readonly Color4 Ink = new(30, 30, 40);
    private static readonly Color4 Shoe = new(245, 245, 250);
    private static readonly Color4 Sole = new(50, 50, 58);

    /// <summary>Body colours: the player's first, then the bots'. Saturated and far apart so runners read at a glance.</summary>
    public static readonly Color4[] Palette =
    {
        new(255, 92, 64), new(64, 156, 255), new(255, 206, 48), new(120, 214, 92),
        new(190, 110, 240), new(255, 140, 200), new(60, 210, 200),
    };

    // Coarse meshes: a runner is small on screen and up to six share the frame's triangle budget
    // (about 1,000 each with what it holds: the body is some 760).
    private static readonly MeshData Limb = MeshFactory.Capsule(0.5f, 2f, rings: 2, segments: 6);
    private static readonly MeshData Knob = MeshFactory.Sphere(0.5f, rings: 3, segments: 6);
    private static readonly MeshData Dome = MeshFactory.Sphere(0.5f, rings: 5, segments: 8);

    /// <summary>Seconds a change of clip takes to blend in.</summary>
    public const float BlendSeconds = 0.16f;

    /// <summary>Builds the figure under <paramref name="root"/> (feet at its origin, facing +Z) and returns its pose.</summary>
    public static RunnerPose Build(GameObject root, Color4 body)
    {
        var visual = new GameObject("Visual", root.Transform);
        var pose = visual.AddComponent<RunnerPose>();
        pose.BodyColor = body;
        var pants = Darken(body, 0.5f);
        var trim = Lighten(body, 0.45f);

        var hips = Joint("Hips", visual.Transform, new(0, 0.86f, 0));
        Part("Pelvis", hips.GameObject, PrimitiveShape.Box, pants, new(0, 0, 0), new(0.4f, 0.2f, 0.26f));
        var spine = Joint("Spine", hips, new(0, 0.06f, 0));
        Part("Torso", spine.GameObject, PrimitiveShape.Box, body, new(0, 0.24f, 0), new(0.46f, 0.46f, 0.28f));
        Part("Band", spine.GameObject, PrimitiveShape.Box, trim, new(0, 0.3f, 0), new(0.47f, 0.09f, 0.29f));
        Part("Collar", spine.GameObject, PrimitiveShape.Box, trim, new(0, 0.47f, 0), new(0.3f, 0.04f, 0.2f));

        var neck = Joint("Neck", spine, new(0, 0.49f, 0));
        Part("NeckSkin", neck.GameObject, PrimitiveShape.Box, Skin, new(0, 0.03f, 0), new(0.12f, 0.1f, 0.12f));
        var head = Part("Head", neck.GameObject, PrimitiveShape.Sphere, Skin, new(0, 0.21f, 0.01f), new(0.4f));
        Mesh(head, Dome);
        // Head children are in head units: the sphere has radius 0.5.
        Part("EyeL", head, PrimitiveShape.Sphere, Ink, new(0.17f, 0.06f, 0.43f), new(0.12f, 0.15f, 0.1f));
        Part("EyeR", head, PrimitiveShape.Sphere, Ink, new(-0.17f, 0.06f, 0.43f), new(0.12f, 0.15f, 0.1f));
        Part("Nose", head, PrimitiveShape.Sphere, Darken(Skin, 0.9f), new(0, -0.06f, 0.49f), new(0.12f));
        Part("Mouth", head, PrimitiveShape.Box, new Color4(150, 40, 50), new(0, -0.22f, 0.43f), new(0.22f, 0.05f, 0.06f));
        if (WearsCap(body))
        {
            Mesh(Part("Cap", head, PrimitiveShape.Sphere, body, new(0, 0.16f, -0.02f), new(1.06f, 0.72f, 1.06f)), Dome);
            Part("Brim", head, PrimitiveShape.Box, trim, new(0, 0.2f, 0.42f), new(0.8f, 0.06f, 0.42f));
        }
        else
        {
            var hair = Darken(body, 0.3f);
            Mesh(Part("Hair", head, PrimitiveShape.Sphere, hair, new(0, 0.16f, -0.06f), new(1.06f, 0.74f, 1.02f)), Dome);
            Part("Fringe", head, PrimitiveShape.Box, hair, new(0, 0.36f, 0.3f), new(0.8f, 0.16f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        }

        pose.Hips = hips;
        pose.Torso = spine;
        pose.Neck = neck;
        pose.Head = head.Transform;
        (pose.LeftArm, pose.LeftElbow, pose.LeftHand) = Arm("L", spine, 1f, body);
        (pose.RightArm, pose.RightElbow, pose.RightHand) = Arm("R", spine, -1f, body);
        (pose.LeftLeg, pose.LeftKnee, pose.LeftFoot) = Leg("L", hips, 1f, pants);
        (pose.RightLeg, pose.RightKnee, pose.RightFoot) = Leg("R", hips, -1f, pants);

        var chest = new GameObject("Chest", spine);
        chest.Transform.LocalPosition = new(0, 0.28f, 0);
        pose.Chest = chest.Transform;
        var back = new GameObject("Back", spine);
        back.Transform.LocalPosition = new(0, 0.28f, -0.15f);
        pose.Back = back.Transform;
        return pose;
    }

    /// <summary>Every other colour of the palette wears a cap, the rest show their hair.</summary>
    private static bool WearsCap(Color4 c) => ((c.R + c.G * 3 + c.B * 5) & 2) != 0;

    // Shoulder, elbow and hand mount of one arm; side is +1 for the left (+X), -1 for the right.
    private static (Transform Shoulder, Transform Elbow, Transform Hand) Arm(string side, Transform spine, float x, Color4 sleeve)
    {
        var shoulder = Joint("Arm" + side, spine, new(0.31f * x, 0.42f, 0));
        Segment("UpperArm" + side, shoulder, sleeve, 0.27f, 0.14f);
        var elbow = Joint("Elbow" + side, shoulder, new(0, -0.27f, 0));
        Segment("Forearm" + side, elbow, Skin, 0.25f, 0.11f);
        // Items are held here: -Y runs on along the forearm, +Z is forward.
        var hand = Joint((x > 0 ? "Left" : "Right") + "Hand", elbow, new(0, -0.29f, 0.02f));
        Part("Fist" + side, hand.GameObject, PrimitiveShape.Sphere, Skin, new(0, 0.02f, 0), new(0.13f, 0.14f, 0.13f));
        return (shoulder, elbow, hand);
    }

    private static (Transform Hip, Transform Knee, Transform Ankle) Leg(string side, Transform hips, float x, Color4 pants)
    {
        var hip = Joint("Leg" + side, hips, new(0.12f * x, -0.06f, 0));
        Segment("Thigh" + side, hip, pants, 0.38f, 0.17f);
        var knee = Joint("Knee" + side, hip, new(0, -0.38f, 0));
        Segment("Shin" + side, knee, pants, 0.36f, 0.14f);
        var ankle = Joint("Ankle" + side, knee, new(0, -0.38f, 0));
        var shoe = Part("Shoe" + side, ankle.GameObject, PrimitiveShape.Box, Shoe, new(0, 0.02f, 0.05f), new(0.15f, 0.11f, 0.28f));
        Part("Sole" + side, shoe, PrimitiveShape.Box, Sole, new(0, -0.45f, 0), new(1.04f, 0.25f, 1.02f));
        return (hip, knee, ankle);
    }

    private static Transform Joint(string name, Transform parent, Vector3 position)
    {
        var joint = new GameObject(name, parent);
        joint.Transform.LocalPosition = position;
        return joint.Transform;
    }

    private static Transform Joint(string name, GameObject parent, Vector3 position) => Joint(name, parent.Transform, position);

    // A limb segment hanging down from its joint.
    private static void Segment(string name, Transform joint, Color4 color, float length, float thickness) =>
        Part(name, joint.GameObject, PrimitiveShape.Capsule, color, new(0, -length * 0.5f, 0), new(thickness, length * 0.5f, thickness));

    private static void Mesh(GameObject part, MeshData mesh) => part.GetComponent<MeshRenderer>()!.Mesh = mesh;

    public static Color4 Darken(Color4 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    public static Color4 Lighten(Color4 c, float f) =>
        new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);

    /// <summary>A primitive under <paramref name="parent"/> at a local position and scale; spheres and capsules are the coarse ones.</summary>
    public static GameObject Part(string name, GameObject parent, PrimitiveShape shape, Color4 color, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (rotation is { } r) part.Transform.LocalRotation = r;
        var renderer = part.AddComponent<MeshRenderer>().Set(shape, color);
        if (shape == PrimitiveShape.Sphere) renderer.Mesh = Knob;
        else if (shape == PrimitiveShape.Capsule) renderer.Mesh = Limb;
        return part;
    }
}
