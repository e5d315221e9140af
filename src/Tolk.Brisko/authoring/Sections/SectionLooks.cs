using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// The course's colour and shape language, one look per section kind so each reads at a glance:
/// water blue and see-through, walls stone grey, grass tall green blades, dig ground brown earth,
/// barriers striped, hook anchors bright yellow rings.
/// </summary>
public static class SectionLooks
{
    public static readonly Color4 Stone = new(150, 152, 160);
    public static readonly Color4 StoneDark = new(108, 110, 120);
    public static readonly Color4 Mortar = new(92, 94, 104);
    public static readonly Color4 WaterBody = new(52, 140, 235, 80);
    public static readonly Color4 WaterSurface = new(150, 215, 255, 55);
    public static readonly Color4 PoolFloor = new(70, 120, 170);
    public static readonly Color4 GrassBlade = new(58, 170, 60);
    public static readonly Color4 GrassBladeLight = new(120, 210, 70);
    public static readonly Color4 GrassBladeDark = new(34, 120, 44);
    public static readonly Color4 Earth = new(126, 84, 50);
    public static readonly Color4 EarthDark = new(92, 60, 36);
    public static readonly Color4 EarthLight = new(160, 112, 70);
    public static readonly Color4 StripeA = new(236, 52, 52);
    public static readonly Color4 StripeB = new(250, 246, 236);
    public static readonly Color4 HookYellow = new(255, 214, 0);
    public static readonly Color4 Gantry = new(70, 74, 90);
    public static readonly Color4 PitFloor = new(70, 50, 36);
    public static readonly Color4 GlideEdge = new(255, 255, 255);
    public static readonly Color4 GlideMark = new(80, 200, 255);
    public static readonly Color4 LandingA = new(255, 150, 40);
    public static readonly Color4 EnemyGround = new(150, 190, 110);
    public static readonly Color4 CoinGround = new(170, 214, 112);

    /// <summary>A renderer of its own under <paramref name="parent"/>: for what moves, reacts or is see-through.</summary>
    public static MeshRenderer Piece(string name, Transform parent, PrimitiveShape shape, Color4 color, Vector3 localPosition, Vector3 localScale, Quaternion? localRotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        if (localRotation is { } r) go.Transform.LocalRotation = r;
        return go.AddComponent<MeshRenderer>().Set(shape, color);
    }

    /// <summary>One renderer drawing everything <paramref name="build"/> appends, in the object's local space: many small pieces, one draw.</summary>
    public static MeshRenderer Merged(string name, Transform parent, Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        var go = new GameObject(name, parent);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.ToMesh();
        renderer.SharedMaterial = new Material(Color4.White);
        return renderer;
    }

    /// <summary>Appends a primitive posed by scale, rotation and position.</summary>
    public static void Add(MeshBuilder builder, PrimitiveShape shape, Color4 color, Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        Add(builder, Primitives.Get(shape), color, position, scale, rotation);

    public static void Add(MeshBuilder builder, MeshData mesh, Color4 color, Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        builder.Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>A cheap stable pseudo-random number in [0, 1) from a seed and a slot: looks vary, builds repeat.</summary>
    public static float Hash(int seed, int slot)
    {
        unchecked
        {
            var h = (uint)(seed * 73856093) ^ (uint)(slot * 19349663) ^ 0x9E3779B9u;
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
