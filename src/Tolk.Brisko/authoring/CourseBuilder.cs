using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Lays a course out along +Z, section after section. Solid blocks are merged into chunked static
/// geometry for drawing and get one static box collider each; moving or reacting parts are their
/// own objects under the level root.
/// </summary>
public sealed class CourseBuilder
{
    public const float LaneWidth = 1.7f;

    private readonly MeshBuilder _mesh = new();
    private readonly List<Vector3> _waypoints = new();

    public CourseBuilder(GameObject root, int lanes)
    {
        Root = root;
        Lanes = lanes;
        Width = lanes * LaneWidth + 1.2f;
    }

    public GameObject Root { get; }
    public int Lanes { get; }
    public float Width { get; }

    /// <summary>Where the next section begins along the course.</summary>
    public float Z { get; set; }

    /// <summary>Height of the running surface where the next section begins.</summary>
    public float GroundY { get; set; }

    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    /// <summary>Layer of solid ground and walls; set by the game's layer plan.</summary>
    public int GroundLayer { get; set; }

    public float LaneX(int lane) => (lane - (Lanes - 1) * 0.5f) * LaneWidth;

    /// <summary>A solid block: drawn merged, collides as a static box.</summary>
    public GameObject? AddBlock(Vector3 center, Vector3 size, Color4 color, bool collides = true, int? layer = null, string name = "Block")
    {
        _mesh.Append(Primitives.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);
        if (!collides) return null;
        var block = new GameObject(name, Root.Transform);
        block.Layer = layer ?? GroundLayer;
        block.Transform.Position = center;
        block.AddComponent<BoxCollider>().Size = size;
        return block;
    }

    /// <summary>Decoration merged into the static mesh; no collider.</summary>
    public void AddDecoration(MeshData mesh, in Matrix4x4 world, Color4 color) => _mesh.Append(mesh, world, color);

    /// <summary>A ground slab of the course's width from <see cref="Z"/> over <paramref name="length"/>.</summary>
    public void AddGround(float length, Color4 top, Color4 side, float thickness = 1.2f)
    {
        AddBlock(new Vector3(0, GroundY - thickness * 0.5f, Z + length * 0.5f), new Vector3(Width, thickness, length), top);
        // Darker curbs along both edges read as the course's border.
        var curb = new Vector3(0.25f, 0.3f, length);
        AddBlock(new Vector3(Width * 0.5f + 0.125f, GroundY - 0.05f, Z + length * 0.5f), curb, side, collides: false);
        AddBlock(new Vector3(-Width * 0.5f - 0.125f, GroundY - 0.05f, Z + length * 0.5f), curb, side, collides: false);
    }

    public GameObject AddObject(string name, Vector3 position)
    {
        var obj = new GameObject(name, Root.Transform);
        obj.Transform.Position = position;
        return obj;
    }

    public void AddWaypoint(Vector3 position) => _waypoints.Add(position);

    /// <summary>Turns everything merged so far into one drawable static geometry object.</summary>
    public void FinishStatic()
    {
        if (_mesh.VertexCount == 0) return;
        var geometry = ChunkedStaticGeometry.Build(_mesh.ToMesh());
        var obj = new GameObject("CourseGeometry", Root.Transform);
        obj.AddComponent<StaticGeometryRenderer>().Geometry = geometry;
        _mesh.Clear();
    }
}
