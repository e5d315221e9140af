using System.Numerics;
using Tolk.Brisko.Gameplay;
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

    /// <summary>Ground slabs reach down at least to here, so raised courses stand on cliffs, not stilts.</summary>
    public const float FloorY = -8f;

    private readonly MeshBuilder _mesh = new();
    private readonly List<Vector3> _waypoints = new();
    private readonly List<CourseSection> _sections = new();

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

    /// <summary>Where each section lies along the course, in building order.</summary>
    public IReadOnlyList<CourseSection> Sections => _sections;

    /// <summary>Builds one section at <see cref="Z"/> and records the stretch it covers.</summary>
    public CourseSection AddSection(ISectionType type, SectionData data)
    {
        var start = Z;
        var startY = GroundY;
        type.Build(this, data);
        var section = new CourseSection(type.Name, type.SuitedItem, start, Z, startY, GroundY);
        _sections.Add(section);
        if (type is SectionType { HasPaceZone: true }) AddPaceZone(section);
        return section;
    }

    /// <summary>A volume over the whole stretch, deep enough for its pits and high enough for its climbs, applying the pace rule of the section's item.</summary>
    private void AddPaceZone(CourseSection section)
    {
        var bottom = MathF.Min(section.StartY, section.EndY) - PaceZoneDepth;
        var top = MathF.Max(section.StartY, section.EndY) + 6f;
        var zone = AddTrigger($"PaceZone:{section.Type}",
            new Vector3(0, (bottom + top) * 0.5f, (section.StartZ + section.EndZ) * 0.5f),
            new Vector3(Width + 2f, top - bottom, section.EndZ - section.StartZ),
            SectionMarkers.TriggerLayer);
        var pace = zone.AddComponent<Abilities.DragVolume>();
        pace.SpeedMultiplier = 1f;
        pace.PreferredItemType = Characters.BriskoItemTypes.FindByName(section.SuitedItem);
    }

    /// <summary>How far below a section's ground its pace zone reaches: the deepest chasm a section digs.</summary>
    public const float PaceZoneDepth = 40f;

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
        AddSlab(Z, length, GroundY, top, side, thickness);
        // Darker curbs along both edges read as the course's border.
        var curb = new Vector3(0.25f, 0.3f, length);
        AddBlock(new Vector3(Width * 0.5f + 0.125f, GroundY - 0.05f, Z + length * 0.5f), curb, side, collides: false);
        AddBlock(new Vector3(-Width * 0.5f - 0.125f, GroundY - 0.05f, Z + length * 0.5f), curb, side, collides: false);
    }

    /// <summary>
    /// Solid ground of the course's width with its top at <paramref name="topY"/>, reaching down to the
    /// floor: <paramref name="side"/> coloured (earth unless told), under a thin cap of <paramref name="top"/>.
    /// </summary>
    public void AddSlab(float z, float length, float topY, Color4 top, Color4? side = null, float minThickness = 1.2f)
    {
        var bottom = MathF.Min(topY - minThickness, FloorY);
        var thickness = topY - bottom;
        AddBlock(new Vector3(0, topY - thickness * 0.5f, z + length * 0.5f), new Vector3(Width, thickness, length), side ?? RunSection.Earth);
        // The cap stands a hair proud of the collider so its top face always wins the depth test.
        _mesh.Append(Primitives.Cube, Matrix4x4.CreateScale(Width + 0.02f, 0.26f, length + 0.02f) * Matrix4x4.CreateTranslation(0, topY - 0.12f, z + length * 0.5f), top);
    }

    /// <summary>A solid slope across the course from (<paramref name="z0"/>, <paramref name="y0"/>) up or down to (<paramref name="z1"/>, <paramref name="y1"/>).</summary>
    public GameObject AddRamp(float z0, float y0, float z1, float y1, Color4 color, float thickness = 0.6f, float? width = null, float x = 0f)
    {
        var run = z1 - z0;
        var rise = y1 - y0;
        var length = MathF.Sqrt(run * run + rise * rise);
        // Turned about the course's sideways axis; the top face runs from one end to the other.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(rise, run));
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var center = new Vector3(x, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f) - up * (thickness * 0.5f);
        var size = new Vector3(width ?? Width, thickness, length);
        _mesh.Append(Primitives.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);
        var block = new GameObject("Ramp", Root.Transform) { Layer = GroundLayer };
        block.Transform.SetPositionAndRotation(center, rotation);
        block.AddComponent<BoxCollider>().Size = size;
        return block;
    }

    /// <summary>A trigger box with nothing drawn, for the kit's detection and the course's own volumes.</summary>
    public GameObject AddTrigger(string name, Vector3 center, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var trigger = new GameObject(name, parent ?? Root.Transform) { Layer = layer };
        trigger.Transform.Position = center;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return trigger;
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
