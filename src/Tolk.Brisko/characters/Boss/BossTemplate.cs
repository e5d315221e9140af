using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The boss: a giant horned brute standing across the course after the finish, facing the runners.
/// Its animator idles, flinches on "Hit" and topples on "Death"; a solid body box across the whole
/// course takes the shots (and stops runners that run on); every hit throws sparks, and its fall
/// sets off a shower of confetti (the <see cref="BossDiedTrigger"/>'s listener).
/// </summary>
public static class BossTemplate
{
    /// <summary>
    /// Metres from the finish plane to the boss's feet: well within a revolver's range from a runner
    /// that stops at the finish, and short of the run-out's end.
    /// </summary>
    public const float DistanceAfterFinish = 16f;

    public const float Height = 5.2f;
    public const float BodyDepth = 2.4f;

    public static readonly Color4 Hide = new(196, 58, 52);
    public static readonly Color4 Belly = new(250, 176, 120);
    public static readonly Color4 Horn = new(250, 238, 214);

    private static AnimatorController? _controller;

    /// <summary>Sparks where a shot hits the boss; removes itself when done.</summary>
    public static readonly Prefab HitEffect = new("BossHitEffect", root =>
    {
        var burst = root.AddComponent<BurstEffect>();
        burst.Duration = 0.45f;
        burst.Speed = 4.5f;
        burst.Lift = 0.9f;
        burst.PieceSize = 0.26f;
        burst.DestroyWhenDone = true;
        burst.Build(9, PrimitiveShape.Box, new Color4(255, 236, 90), new Color4(255, 140, 60));
    });

    /// <summary>
    /// Places the boss under <paramref name="levelRoot"/> <see cref="DistanceAfterFinish"/> metres past
    /// <paramref name="finishPosition"/>, facing back along the course.
    /// </summary>
    public static BossController Place(GameObject levelRoot, Vector3 finishPosition, float courseWidth, float initialHp)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        var root = new GameObject("Boss", levelRoot.Transform);
        root.Transform.SetPositionAndRotation(
            finishPosition + new Vector3(0, 0, DistanceAfterFinish),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        return Build(root, courseWidth, initialHp);
    }

    /// <summary>Builds the boss on <paramref name="root"/>: feet at its origin, facing its forward.</summary>
    public static BossController Build(GameObject root, float courseWidth, float initialHp)
    {
        ArgumentNullException.ThrowIfNull(root);
        var visual = new GameObject("Visual", root.Transform);
        var pose = visual.AddComponent<BossPose>();
        var dark = RunnerLooks.Darken(Hide, 0.62f);

        var body = Part("Body", visual, PrimitiveShape.Sphere, Hide, new(0, 2.5f, 0), new(3.4f, 3.7f, 2.6f));
        Part("Belly", body, PrimitiveShape.Sphere, Belly, new(0, -0.12f, 0.2f), new(0.72f, 0.66f, 0.7f));
        Part("EyeL", body, PrimitiveShape.Sphere, Color4.White, new(-0.17f, 0.2f, 0.4f), new(0.2f, 0.17f, 0.16f));
        Part("EyeR", body, PrimitiveShape.Sphere, Color4.White, new(0.17f, 0.2f, 0.4f), new(0.2f, 0.17f, 0.16f));
        Part("PupilL", body, PrimitiveShape.Sphere, new Color4(24, 16, 20), new(-0.16f, 0.19f, 0.47f), new(0.08f));
        Part("PupilR", body, PrimitiveShape.Sphere, new Color4(24, 16, 20), new(0.16f, 0.19f, 0.47f), new(0.08f));
        var browL = Part("BrowL", body, PrimitiveShape.Box, new Color4(60, 18, 20), new(-0.17f, 0.31f, 0.43f), new(0.24f, 0.045f, 0.05f));
        browL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f);
        var browR = Part("BrowR", body, PrimitiveShape.Box, new Color4(60, 18, 20), new(0.17f, 0.31f, 0.43f), new(0.24f, 0.045f, 0.05f));
        browR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.45f);
        Part("Mouth", body, PrimitiveShape.Box, new Color4(60, 18, 20), new(0, 0.02f, 0.47f), new(0.26f, 0.05f, 0.05f));
        Part("ToothL", body, PrimitiveShape.Box, Horn, new(-0.07f, 0.05f, 0.48f), new(0.04f, 0.06f, 0.03f));
        Part("ToothR", body, PrimitiveShape.Box, Horn, new(0.07f, 0.05f, 0.48f), new(0.04f, 0.06f, 0.03f));
        var hornL = Part("HornL", body, PrimitiveShape.Cylinder, Horn, new(-0.3f, 0.5f, 0.05f), new(0.08f, 0.22f, 0.08f));
        hornL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var hornR = Part("HornR", body, PrimitiveShape.Cylinder, Horn, new(0.3f, 0.5f, 0.05f), new(0.08f, 0.22f, 0.08f));
        hornR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);

        pose.LeftArm = Arm("ArmL", visual, new(-1.75f, 3.1f, 0.1f), dark);
        pose.RightArm = Arm("ArmR", visual, new(1.75f, 3.1f, 0.1f), dark);
        Part("FootL", visual, PrimitiveShape.Sphere, dark, new(-0.85f, 0.3f, 0.2f), new(1.1f, 0.6f, 1.4f));
        Part("FootR", visual, PrimitiveShape.Sphere, dark, new(0.85f, 0.3f, 0.2f), new(1.1f, 0.6f, 1.4f));
        pose.Body = body.Transform;

        // Solid across the whole course: every lane's shot lands, and nobody runs past.
        // Shaped before it is added: a boss placed while its level wakes up gets its body at once.
        var hitbox = new GameObject("Hitbox", root.Transform);
        var box = (BoxCollider)hitbox.AddComponent(new BoxCollider
        {
            Size = new Vector3(MathF.Max(courseWidth, 4f) + 1f, Height, BodyDepth),
            Center = new Vector3(0, Height * 0.5f, 0),
        });

        var confetti = new GameObject("VictoryConfetti", root.Transform);
        confetti.Transform.LocalPosition = new Vector3(0, 3.2f, -1.5f);
        var burst = confetti.AddComponent<BurstEffect>();
        burst.Duration = 1.6f;
        burst.Speed = 6f;
        burst.Lift = 1.4f;
        burst.Gravity = 5f;
        burst.PieceSize = 0.3f;
        burst.Build(28, PrimitiveShape.Box, new Color4(255, 210, 40), new Color4(80, 200, 255));
        confetti.SetActive(false);

        var animator = root.AddComponent<Animator>();
        animator.Controller = _controller ??= CreateController();
        var boss = (BossController)root.AddComponent(new BossController
        {
            Animator = animator,
            Collider = box,
            InitialHp = initialHp,
            HitVfxTemplate = HitEffect,
        });

        root.AddComponent<BossDiedTrigger>().Event += () => confetti.SetActive(true);
        return boss;
    }

    /// <summary>Breathing idle, a flinch per hit, a backward topple at death that stays down.</summary>
    private static AnimatorController CreateController()
    {
        var c = new AnimatorController("Boss").AddTrigger("Hit").AddTrigger("Death");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", 2.4f, loop: true, pose: static (a, t) => Pose(a)?.Idle(t));
        var hit = layer.AddState("Hit", 0.38f, pose: static (a, t) => Pose(a)?.Flinch(t));
        var dying = layer.AddState("Dying", 1.4f, pose: static (a, t) => Pose(a)?.Topple(t));
        var dead = layer.AddState("Dead", 1f, loop: true, pose: static (a, _) => Pose(a)?.Topple(1f));
        layer.DefaultState = idle;
        // Death first: the last hit sets both triggers in the same moment.
        idle.AddTransition(dying).When("Death");
        hit.AddTransition(dying).When("Death");
        idle.AddTransition(hit).When("Hit");
        var again = hit.AddTransition(hit).When("Hit");
        again.CanTransitionToSelf = true;
        hit.AddTransition(idle).AtExitTime(1f);
        dying.AddTransition(dead).AtExitTime(1f);
        return c;
    }

    private static BossPose? Pose(Animator a) =>
        a.GameObject.Transform.ChildCount > 0 ? a.GameObject.Transform.GetChild(0).GameObject.GetComponent<BossPose>() : null;

    private static Transform Arm(string name, GameObject parent, Vector3 shoulder, Color4 color)
    {
        var joint = new GameObject(name, parent.Transform);
        joint.Transform.LocalPosition = shoulder;
        Part("Upper", joint, PrimitiveShape.Capsule, color, new(0, -0.7f, 0), new(0.7f, 0.8f, 0.7f));
        Part("Fist", joint, PrimitiveShape.Sphere, color, new(0, -1.6f, 0.15f), new(0.95f));
        return joint.Transform;
    }

    private static GameObject Part(string name, GameObject parent, PrimitiveShape shape, Color4 color, Vector3 position, Vector3 scale)
    {
        var part = new GameObject(name, parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>().Set(shape, color);
        return part;
    }
}

/// <summary>The boss's procedural poses, driven by its animator's states.</summary>
public sealed class BossPose : Component
{
    public Transform Body = null!;
    public Transform LeftArm = null!;
    public Transform RightArm = null!;

    public void Idle(float t)
    {
        var phase = t * MathF.Tau;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(phase * 0.5f) * 0.08f);
        Body.LocalScale = new Vector3(3.4f + 0.06f * MathF.Sin(phase), 3.7f - 0.08f * MathF.Sin(phase), 2.6f);
        // Fists pound the air in turn.
        LeftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f - 0.35f * MathF.Max(0f, MathF.Sin(phase)));
        RightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f - 0.35f * MathF.Max(0f, -MathF.Sin(phase)));
    }

    public void Flinch(float t)
    {
        var k = MathF.Sin(MathUtil.Clamp01(t) * MathF.PI);
        Transform.LocalPosition = new Vector3(0, 0, -0.25f * k);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.18f * k);
        Body.LocalScale = new Vector3(3.4f + 0.3f * k, 3.7f - 0.35f * k, 2.6f);
        LeftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.9f * k);
        RightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f * k);
    }

    public void Topple(float t)
    {
        var k = MathUtil.Clamp01(t);
        var fall = k * k;
        // Backwards, away from the runners, and down into the ground a little.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.45f * fall);
        Transform.LocalPosition = new Vector3(0, -0.6f * fall, -0.8f * fall);
        Body.LocalScale = new Vector3(3.4f, 3.7f - 0.5f * k, 2.6f);
        LeftArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.6f * k);
        RightArm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.6f * k);
    }
}
