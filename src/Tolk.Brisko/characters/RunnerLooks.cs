using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Characters;

/// <summary>A runner's body built from primitives: torso, head, swinging arms and legs, hand mounts.</summary>
public static class RunnerLooks
{
    public static readonly Color4 Skin = new(255, 216, 178);

    /// <summary>Body colours: the player's first, then the bots'. Saturated and far apart so runners read at a glance.</summary>
    public static readonly Color4[] Palette =
    {
        new(255, 92, 64), new(64, 156, 255), new(255, 206, 48), new(120, 214, 92),
        new(190, 110, 240), new(255, 140, 200), new(60, 210, 200),
    };

    /// <summary>Builds the visual under <paramref name="root"/> (feet at its origin) and returns its pose driver.</summary>
    public static RunnerPose Build(GameObject root, Color4 body)
    {
        var visual = new GameObject("Visual", root.Transform);
        var pose = visual.AddComponent<RunnerPose>();
        var pants = Darken(body, 0.55f);

        var torso = Part("Torso", visual, PrimitiveShape.Capsule, body, new(0, 1.08f, 0), new(0.52f, 0.3f, 0.38f));
        Part("Belt", visual, PrimitiveShape.Cylinder, pants, new(0, 0.82f, 0), new(0.5f, 0.12f, 0.36f));
        var head = Part("Head", visual, PrimitiveShape.Sphere, Skin, new(0, 1.62f, 0), new(0.4f));
        Part("Hair", head, PrimitiveShape.Sphere, Darken(body, 0.35f), new(0, 0.16f, -0.06f), new(1.02f, 0.7f, 1f));
        Part("EyeL", head, PrimitiveShape.Sphere, new Color4(30, 30, 40), new(-0.16f, 0.05f, 0.44f), new(0.14f));
        Part("EyeR", head, PrimitiveShape.Sphere, new Color4(30, 30, 40), new(0.16f, 0.05f, 0.44f), new(0.14f));

        pose.LeftArm = Limb("ArmL", visual, new(0.34f, 1.32f, 0), body, 0.55f, 0.14f);
        pose.RightArm = Limb("ArmR", visual, new(-0.34f, 1.32f, 0), body, 0.55f, 0.14f);
        pose.LeftLeg = Limb("LegL", visual, new(0.14f, 0.8f, 0), pants, 0.78f, 0.18f);
        pose.RightLeg = Limb("LegR", visual, new(-0.14f, 0.8f, 0), pants, 0.78f, 0.18f);
        pose.Torso = torso.Transform;
        pose.Head = head.Transform;

        // Items are held here, at the end of each arm: -Y runs on along the arm, +Z is forward.
        var hand = new GameObject("RightHand", pose.RightArm);
        hand.Transform.LocalPosition = new(0, -0.55f, 0.05f);
        pose.RightHand = hand.Transform;
        var leftHand = new GameObject("LeftHand", pose.LeftArm);
        leftHand.Transform.LocalPosition = new(0, -0.55f, 0.05f);
        pose.LeftHand = leftHand.Transform;
        var chest = new GameObject("Chest", visual.Transform);
        chest.Transform.LocalPosition = new(0, 1.15f, 0);
        pose.Chest = chest.Transform;
        return pose;
    }

    public static Color4 Darken(Color4 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>A primitive under <paramref name="parent"/> at a local position and scale.</summary>
    public static GameObject Part(string name, GameObject parent, PrimitiveShape shape, Color4 color, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (rotation is { } r) part.Transform.LocalRotation = r;
        part.AddComponent<MeshRenderer>().Set(shape, color);
        return part;
    }

    private static Transform Limb(string name, GameObject parent, Vector3 joint, Color4 color, float length, float thickness)
    {
        var pivot = new GameObject(name, parent.Transform);
        pivot.Transform.LocalPosition = joint;
        var segment = new GameObject(name + "Mesh", pivot.Transform);
        segment.Transform.LocalPosition = new(0, -length * 0.5f, 0);
        segment.Transform.LocalScale = new(thickness, length * 0.5f, thickness);
        segment.AddComponent<MeshRenderer>().Set(PrimitiveShape.Capsule, color);
        return pivot.Transform;
    }
}

/// <summary>
/// Procedural pose: limbs swing with ground speed, spread in the air, and take the stance the
/// runner's animator state asks for (climbing, swimming, gliding, hanging from the hook, cheering).
/// </summary>
public sealed class RunnerPose : Component
{
    public Transform LeftArm = null!, RightArm = null!, LeftLeg = null!, RightLeg = null!, Torso = null!;
    public Transform RightHand = null!, LeftHand = null!, Chest = null!, Head = null!;

    /// <summary>Forward speed in metres per second that drives the stride; set by the runner each frame.</summary>
    public float Speed { get; set; }
    public bool Grounded { get; set; } = true;
    public RunnerStance Stance { get; set; }

    /// <summary>The right arm points ahead (a gun held out) while running.</summary>
    public bool Aim { get; set; }

    private float _phase;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var rate = Stance switch
        {
            RunnerStance.Climb => 9f,
            RunnerStance.Swim => 6f,
            RunnerStance.Celebrate => 8f,
            _ => 2.2f + Speed * 1.3f,
        };
        _phase += dt * rate;
        var s = MathF.Sin(_phase);
        float left, right, leg, spread = 0f, bob = 0f, pitch = 0f, legSpread = 0f;
        switch (Stance)
        {
            case RunnerStance.Climb:
                left = -2.6f + s * 0.45f; right = -2.6f - s * 0.45f; leg = s * 0.5f; break;
            case RunnerStance.Swim:
                left = -1.6f + s * 1.5f; right = -1.6f - s * 1.5f; leg = s * 0.45f; bob = -0.35f; pitch = 1.25f; break;
            case RunnerStance.Glide:
                left = 0f; right = 0f; leg = 0.1f; spread = 1.35f; legSpread = 0.35f; pitch = 1.2f; break;
            case RunnerStance.Hang:
                left = -2.9f; right = -2.95f; leg = 0.3f + s * 0.15f; break;
            case RunnerStance.Celebrate:
                left = -2.7f + s * 0.3f; right = -2.7f - s * 0.3f; leg = 0f; spread = 0.35f; bob = MathF.Abs(s) * 0.22f; break;
            default:
                var stride = Grounded ? MathF.Min(1f, Speed / 6f) : 0.3f;
                left = s * stride; right = -s * stride; leg = s * 0.9f * stride;
                spread = Grounded ? 0f : 0.5f;
                bob = Grounded ? MathF.Abs(MathF.Cos(_phase)) * 0.06f * stride : 0f;
                break;
        }
        LeftArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, left, spread);
        if (Aim && Stance == RunnerStance.Run) right = -1.45f + s * 0.05f;
        RightArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, right, -spread);
        LeftLeg.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -leg, spread * 0.2f + legSpread);
        RightLeg.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, leg, -spread * 0.2f - legSpread);
        Transform.LocalPosition = new(0, bob, 0);
        Transform.LocalRotation = pitch == 0f ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(0, pitch, 0);
    }
}

public enum RunnerStance { Run, Climb, Swim, Glide, Hang, Celebrate }
