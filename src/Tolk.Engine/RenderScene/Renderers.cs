using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>Shared meshes for the primitives, built once: renderers of the same shape share one upload.</summary>
public static class Primitives
{
    public static readonly MeshData Cube = MeshFactory.Box(Vector3.One);
    public static readonly MeshData Sphere = MeshFactory.Sphere(0.5f);
    /// <summary>A third of the sphere's triangles, for small parts (eyes, knobs) where facets do not show.</summary>
    public static readonly MeshData SmallSphere = MeshFactory.Sphere(0.5f, rings: 4, segments: 6);
    public static readonly MeshData Capsule = MeshFactory.Capsule(0.5f, 2f);
    public static readonly MeshData Cylinder = MeshFactory.Cylinder(0.5f, 1f);
    /// <summary>A six-sided cylinder: what a small round thing looks like from afar.</summary>
    public static readonly MeshData FarCylinder = MeshFactory.Cylinder(0.5f, 1f, segments: 6);
    public static readonly MeshData Plane = MeshFactory.Plane(1f, 1f);

    public static MeshData Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Plane => Plane,
        _ => Cube,
    };
}

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>
/// Draws a mesh with the object's transform. <see cref="SharedMaterial"/> may be shared between
/// renderers; <see cref="Material"/> gives this renderer its own copy on first use (for colour tweens).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material _shared = new();
    private Material? _own;

    public MeshData? Mesh { get; set; }

    public Material SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    public Material Material
    {
        get
        {
            if (_own is not null) return _own;
            _own = new Material(_shared.Color, _shared.Transparent)
            {
                Texture = _shared.Texture,
                Unlit = _shared.Unlit,
                Emissive = _shared.Emissive,
                DoubleSided = _shared.DoubleSided,
            };
            return _own;
        }
    }

    public Color4 Color
    {
        get => SharedMaterial.Color;
        set => Material.Color = value;
    }

    /// <summary>Local offset applied before the object's transform (a primitive posed inside its object).</summary>
    public Matrix4x4 LocalMatrix { get; set; } = Matrix4x4.Identity;

    /// <summary>A coarser mesh drawn instead of <see cref="Mesh"/> from <see cref="FarDistance"/> metres away.</summary>
    public MeshData? FarMesh { get; set; }

    public float FarDistance { get; set; } = float.PositiveInfinity;

    public MeshRenderer Set(PrimitiveShape shape, Color4 color)
    {
        Mesh = Primitives.Get(shape);
        _shared = new Material(color, color.A < 255);
        _own = null;
        return this;
    }

    protected internal override void OnEnable() => RenderSystem.Require(GameObject.Runtime).Add(this);
    protected internal override void OnDisable() => RenderSystem.Current?.Remove(this);

    internal void Submit(RenderFrame frame)
    {
        if (Mesh is null) return;
        var world = LocalMatrix.IsIdentity ? Transform.LocalToWorldMatrix : LocalMatrix * Transform.LocalToWorldMatrix;
        var mesh = FarMesh is { } far && Vector3.DistanceSquared(world.Translation, frame.Camera.Position) > FarDistance * FarDistance ? far : Mesh;
        frame.AddMesh(mesh, world, SharedMaterial);
    }
}

/// <summary>A soft dark disc on the ground under the object.</summary>
public sealed class BlobShadowCaster : Component
{
    public float Radius { get; set; } = 0.45f;
    public float Alpha { get; set; } = 0.4f;
    /// <summary>Longest drop to look for ground below.</summary>
    public float MaxDrop { get; set; } = 12f;

    protected internal override void OnEnable() => RenderSystem.Require(GameObject.Runtime).Add(this);
    protected internal override void OnDisable() => RenderSystem.Current?.Remove(this);

    internal void Submit(RenderFrame frame)
    {
        var p = Transform.Position;
        if (!Physics.PhysicsQueries.Raycast(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var hit, MaxDrop, GroundMask)) return;
        var fade = 1f - MathUtil.Clamp01(hit.Distance / MaxDrop);
        frame.AddBlobShadow(hit.Point + new Vector3(0, 0.02f, 0), Radius * (0.6f + 0.4f * fade), Alpha * fade);
    }

    /// <summary>Layers that receive shadows: every layer (nothing narrows it).</summary>
    public static int GroundMask => Physics.PhysicsQueries.AllLayers;
}

/// <summary>Merged, chunked static geometry (a course); drawn with culling by chunk.</summary>
public sealed class StaticGeometryRenderer : Component
{
    public ChunkedStaticGeometry? Geometry { get; set; }

    protected internal override void OnEnable() => RenderSystem.Require(GameObject.Runtime).Add(this);
    protected internal override void OnDisable() => RenderSystem.Current?.Remove(this);
}

/// <summary>The scene's sun, ambient and fog; the last enabled one wins.</summary>
public sealed class SceneLight : Component
{
    public SceneLighting Lighting = new();
    public Color4 SkyTop = new(110, 175, 245);
    public Color4 SkyBottom = new(200, 228, 250);

    protected internal override void OnEnable() => RenderSystem.Require(GameObject.Runtime).Light = this;

    protected internal override void OnDisable()
    {
        var system = RenderSystem.Current;
        if (system is not null && system.Light == this) system.Light = null;
    }
}
