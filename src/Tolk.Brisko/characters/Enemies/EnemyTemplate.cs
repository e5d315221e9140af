/*
 * Assembles an enemy from primitive shapes and animates it in code instead of with recorded clips.
 * Build fills a root object in a fixed order: the visual with its EnemyPose, the hitbox, two
 * inactive burst effects, then the Animator and the EnemyController that receives these pieces.
 * While a state plays, its pose callback looks up EnemyPose through the root's first child and
 * moves the visual. The visual must therefore stay child 0, which means the root has to be without
 * children when Build is called.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The course enemy: a horned purple grump built from primitives, with its animator (idle blend,
/// bumped blend, death), a trigger hitbox on the enemy layer that shots hit and runners bump into, a
/// death puff and bump sparks.
/// </summary>
public static class EnemyTemplate
{
    /// <summary>Marks an enemy's hitbox for the kit's detection.</summary>
    public const int ObjectIdentifier = 103;

    /// <summary>
    /// The feet and the death puff take their colours from this one through RunnerLooks.Darken, so
    /// a change here recolours them too; the belly has its own.
    /// </summary>
    public static readonly Color4 Body = new(132, 64, 176);
    public static readonly Color4 Belly = new(196, 150, 226);
    public static readonly Color4 Horn = new(255, 170, 60);

    /// <summary>
    /// Made by the first Build and reused by later ones. Sharing works because the pose callbacks
    /// are static lambdas: they hold no enemy and act on the animator passed to them.
    /// </summary>
    private static AnimatorController? _controller;

    /// <summary>The enemy as a template, for placing one outside a level build.</summary>
    public static readonly Prefab Prefab = new("Enemy", root => Build(root));

    /// <summary>Shown where a runner's shot hit an enemy: a spray of coins.</summary>
    public static readonly Prefab HitEffect = new("EnemyHitEffect", root =>
    {
        var burst = root.AddComponent<BurstEffect>();
        burst.Duration = 0.7f;
        burst.Speed = 3f;
        burst.Lift = 1.6f;
        burst.PieceSize = 0.28f;
        burst.DestroyWhenDone = true;
        // Added, not assigned, so the spray sits 1.2 above wherever the root stands when this
        // runs.
        root.Transform.Position += new Vector3(0, 1.2f, 0);
        burst.Build(7, PrimitiveShape.Cylinder, new Color4(255, 210, 40), new Color4(255, 240, 140));
    });

    /// <summary>Builds the enemy on <paramref name="root"/> (feet at its origin, facing its forward).</summary>
    public static EnemyController Build(GameObject root)
    {
        var visual = new GameObject("Visual", root.Transform);
        var pose = visual.AddComponent<EnemyPose>();
        // Parts hung on the body are placed in its stretched units: an eye at 0.18 ends up 0.85 +
        // 0.18 × 1.3 ≈ 1.08 above the ground. The feet hang on the visual instead, so the body's
        // breathing in Idle does not stretch them.
        var body = Part("Body", visual, PrimitiveShape.Sphere, Body, new(0, 0.85f, 0), new(1.15f, 1.3f, 1.0f));
        Part("Belly", body, PrimitiveShape.Sphere, Belly, new(0, -0.08f, 0.2f), new(0.75f, 0.7f, 0.7f));
        Small(Part("EyeL", body, PrimitiveShape.Sphere, Color4.White, new(-0.18f, 0.18f, 0.4f), new(0.26f, 0.24f, 0.2f)));
        Small(Part("EyeR", body, PrimitiveShape.Sphere, Color4.White, new(0.18f, 0.18f, 0.4f), new(0.26f, 0.24f, 0.2f)));
        Small(Part("PupilL", body, PrimitiveShape.Sphere, new Color4(20, 16, 30), new(-0.17f, 0.16f, 0.49f), new(0.11f)));
        Small(Part("PupilR", body, PrimitiveShape.Sphere, new Color4(20, 16, 30), new(0.17f, 0.16f, 0.49f), new(0.11f)));
        var browL = Part("BrowL", body, PrimitiveShape.Box, new Color4(50, 20, 70), new(-0.18f, 0.32f, 0.44f), new(0.26f, 0.05f, 0.05f));
        // Opposite signs on the two brows bring both inner ends down, which makes the scowl.
        browL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
        var browR = Part("BrowR", body, PrimitiveShape.Box, new Color4(50, 20, 70), new(0.18f, 0.32f, 0.44f), new(0.26f, 0.05f, 0.05f));
        browR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var hornL = Part("HornL", body, PrimitiveShape.Cylinder, Horn, new(-0.28f, 0.5f, 0), new(0.1f, 0.25f, 0.1f));
        // The horns use the reverse signs of the brows, so their tops lean outward.
        hornL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var hornR = Part("HornR", body, PrimitiveShape.Cylinder, Horn, new(0.28f, 0.5f, 0), new(0.1f, 0.25f, 0.1f));
        hornR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        Small(Part("FootL", visual, PrimitiveShape.Sphere, RunnerLooks.Darken(Body, 0.6f), new(-0.28f, 0.1f, 0.08f), new(0.32f, 0.2f, 0.42f)));
        Small(Part("FootR", visual, PrimitiveShape.Sphere, RunnerLooks.Darken(Body, 0.6f), new(0.28f, 0.1f, 0.08f), new(0.32f, 0.2f, 0.42f)));
        pose.Body = body.Transform;

        var hitbox = new GameObject("Hitbox", root.Transform) { Layer = LayerManager.Enemy };
        var box = hitbox.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.1f, 1.7f, 0.9f);
        // Half the height of 1.7, so the box reaches from the ground at 0 up to 1.7.
        box.Center = new Vector3(0, 0.85f, 0);

        var death = new GameObject("DeathEffect", root.Transform);
        death.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var puff = death.AddComponent<BurstEffect>();
        puff.DestroyWhenDone = true;
        puff.Duration = 0.55f;
        puff.PieceSize = 0.4f;
        puff.Build(10, PrimitiveShape.Sphere, RunnerLooks.Darken(Body, 1.25f), new Color4(240, 235, 250));
        // Built ahead but switched off; the controller gets the whole object for this one, and
        // only the BurstEffect component for the sparks.
        death.SetActive(false);

        var sparks = new GameObject("BumpImpact", root.Transform);
        sparks.Transform.LocalPosition = new Vector3(0, 1.1f, -0.4f);
        var impact = sparks.AddComponent<BurstEffect>();
        impact.Duration = 0.4f;
        impact.Speed = 5f;
        impact.PieceSize = 0.16f;
        impact.Build(8, PrimitiveShape.Box, new Color4(255, 236, 90), Color4.White);
        sparks.SetActive(false);

        root.AddComponent<Animator>().Controller = _controller ??= CreateController();
        var enemy = root.AddComponent<EnemyController>();
        enemy.ObjectIdentifier = ObjectIdentifier;
        enemy.Collider = box;
        enemy.DeathEffect = death;
        enemy.BumpImpactPS = impact;
        return enemy;
    }

    /// <summary>Idle bobbing at the blend's own pace, a tumble when bumped, a squash and spin when shot.</summary>
    private static AnimatorController CreateController()
    {
        // The trigger names must match the strings given to When below, and the blend names must
        // agree with the EnemyController keys the callbacks read.
        var c = new AnimatorController("Enemy")
            .AddFloat("IdleBlend").AddFloat("BumpedBlend").AddTrigger("Bumped").AddTrigger("Death");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", 1.2f, loop: true, pose: static (a, t) => Pose(a)?.Idle(a.GetFloat(EnemyController.IdleBlend), t));
        var bumped = layer.AddState("Bumped", 0.9f, pose: static (a, t) => Pose(a)?.Tumble(a.GetFloat(EnemyController.BumpedBlend), t));
        var death = layer.AddState("Death", 0.8f, pose: static (a, t) => Pose(a)?.Squash(t));
        layer.DefaultState = idle;
        // Either trigger acts from whatever state is playing. No transition back to Idle is
        // declared here.
        layer.AddAnyStateTransition(bumped).When("Bumped");
        layer.AddAnyStateTransition(death).When("Death");
        return c;
    }

    /// <summary>
    /// Expects the animator on the enemy's root. Without children or without an EnemyPose on the
    /// first one it gives null, and the callbacks then skip the pose.
    /// </summary>
    private static EnemyPose? Pose(Animator a) => a.GameObject.Transform.ChildCount > 0 ? a.GameObject.Transform.GetChild(0).GameObject.GetComponent<EnemyPose>() : null;

    private static GameObject Small(GameObject part)
    {
        // Overwrites the mesh that Part has just set up, so it can only wrap a finished part that
        // already has its renderer.
        part.GetComponent<MeshRenderer>()!.Mesh = Primitives.SmallSphere;
        return part;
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

/// <summary>The enemy's procedural poses, driven by its animator's states.</summary>
public sealed class EnemyPose : Component
{
    /// <summary>
    /// Build has to assign this before Idle plays; Tumble and Squash move only the visual itself.
    /// </summary>
    public Transform Body = null!;

    public void Idle(float blend, float t)
    {
        // Each point of the blend bobs at its own pace and height.
        var phase = (t + blend * 0.37f) * MathF.Tau * (1f + blend * 0.5f);
        // The absolute value gives two hops per sine cycle, never below the ground. At blend 0 and
        // t 0.25 the sine is 1: the visual is lifted 0.08 and the body's height shrinks from 1.3
        // to 1.24.
        Transform.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(phase)) * (0.08f + 0.06f * blend), 0);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(phase * 0.5f) * 0.25f * blend);
        // 1.15, 1.3 and 1.0 repeat the body scale set in Build; change both places together or the
        // body jumps in size when Idle starts.
        Body.LocalScale = new Vector3(1.15f, 1.3f - 0.06f * MathF.Sin(phase), 1.0f);
    }

    public void Tumble(float blend, float t)
    {
        // Knocked back and over: spinning to one side or the other by the blend.
        var side = blend < 0.5f ? -1f : 1f;
        // Reaches 1 at t ≈ 0.71 and stays there, so the enemy holds its landed pose: 0.6 to the
        // side and 1.8 back. The hop peaks at 1.2 when k is 0.5.
        var k = MathF.Min(1f, t * 1.4f);
        Transform.LocalPosition = new Vector3(side * k * 0.6f, MathF.Sin(k * MathF.PI) * 1.2f, -k * 1.8f);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -k * 2.4f, side * k * 1.2f);
    }

    public void Squash(float t)
    {
        // Full at t ≈ 0.77, then held. Squaring k below makes the spin and the flattening start
        // slowly and speed up.
        var k = MathF.Min(1f, t * 1.3f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * k * 9f);
        var s = 1f - 0.9f * k * k;
        // At k = 0.5 the height is 0.775 and the width 1.2; at the end they are 0.1 and 1.4. The
        // other poses do not write this scale.
        Transform.LocalScale = new Vector3(1f + 0.4f * k, s, 1f + 0.4f * k);
        // Drops any hop or tumble offset, so the enemy flattens onto the ground it stood on.
        Transform.LocalPosition = Vector3.Zero;
    }
}
