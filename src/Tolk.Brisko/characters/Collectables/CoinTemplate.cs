using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Characters;

/// <summary>
/// A spinning gold coin with a trigger ball, bobbing until collected, then popping up and away. Only
/// the visual moves: the object with the trigger stays still, so the physics world never re-syncs it.
/// </summary>
public static class CoinTemplate
{
    public static readonly Color4 Gold = new(255, 200, 40);
    public static readonly Color4 Rim = new(230, 150, 20);

    /// <summary>From this many metres the coin is drawn with its coarser mesh.</summary>
    public const float FarDistance = 15f;

    private static AnimatorController? _controller;

    public static readonly Prefab Prefab = new("Coin", root => Build(root));

    /// <summary>Builds the coin on <paramref name="root"/>, its centre <paramref name="height"/> above the root.</summary>
    public static CoinCollectablePickup Build(GameObject root, int amount = 1, float height = 1.0f)
    {
        var visual = new GameObject("Visual", root.Transform);
        visual.Transform.LocalPosition = new Vector3(0, height, 0);
        visual.AddComponent<CoinPose>();
        // A disc standing up: the cylinder's axis turned to face along the course.
        var face = new GameObject("Face", visual.Transform);
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        face.Transform.LocalScale = new Vector3(0.62f, 0.1f, 0.62f);
        var faceRenderer = face.AddComponent<MeshRenderer>().Set(PrimitiveShape.Cylinder, Gold);
        faceRenderer.Material.Emissive = 0.25f;
        var rim = new GameObject("Mark", face.Transform);
        rim.Transform.LocalScale = new Vector3(0.55f, 1.15f, 0.55f);
        var rimRenderer = rim.AddComponent<MeshRenderer>().Set(PrimitiveShape.Cylinder, Rim);
        // A course holds a hundred coins or more: from afar six sides read as round.
        foreach (var r in new[] { faceRenderer, rimRenderer })
        {
            r.FarMesh = Primitives.FarCylinder;
            r.FarDistance = FarDistance;
        }

        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.55f;
        trigger.Center = new Vector3(0, height, 0);

        root.AddComponent<Animator>().Controller = _controller ??= CreateController();
        var coin = root.AddComponent<CoinCollectablePickup>();
        coin.Amount = amount;
        coin.RotationSpeed = 140f;
        coin.Spinner = visual.Transform;
        return coin;
    }

    private static AnimatorController CreateController()
    {
        var c = new AnimatorController("Coin").AddTrigger("Collect");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", 1.6f, loop: true, pose: static (a, t) => Pose(a)?.Bob(t));
        var collect = layer.AddState("Collect", 0.5f, pose: static (a, t) => Pose(a)?.Pop(t));
        layer.DefaultState = idle;
        layer.AddAnyStateTransition(collect).When("Collect");
        return c;
    }

    private static CoinPose? Pose(Animator a) => a.GameObject.Transform.ChildCount > 0 ? a.GameObject.Transform.GetChild(0).GameObject.GetComponent<CoinPose>() : null;
}

/// <summary>The coin's procedural motion: a gentle bob, then a quick pop up when collected.</summary>
public sealed class CoinPose : Component
{
    private float _baseY = float.NaN;

    public void Bob(float t)
    {
        // For the eye only: nothing to move when nobody sees it.
        if (!GameObject.Runtime.IsShown) return;
        if (float.IsNaN(_baseY)) _baseY = Transform.LocalPosition.Y;
        Transform.LocalPosition = new Vector3(0, _baseY + MathF.Sin(t * MathF.Tau) * 0.08f, 0);
    }

    public void Pop(float t)
    {
        if (float.IsNaN(_baseY)) _baseY = Transform.LocalPosition.Y;
        Transform.LocalPosition = new Vector3(0, _baseY + 1.4f * MathF.Sin(t * MathF.PI * 0.5f), 0);
        Transform.LocalScale = new Vector3(1f + 0.5f * t - 1.2f * t * t);
    }
}
