using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Banks of loose earth heaped across every lane. The digging shovel digs through a bank quickly;
/// without it a runner has to burrow through, which takes much longer.
/// </summary>
public sealed class DigGroundSection : SectionType
{
    /// <summary>The interactable identifier of diggable ground.</summary>
    public const int DigGroundId = 124;

    public const float DigSeconds = 0.25f;
    public const float PushSeconds = 1.4f;
    private const float Margin = 1.5f;

    private static readonly SectionParameter[] _parameters =
    {
        new("length", 4, 30, 9, "metres of dig ground"),
        new("banks", 1, 5, 3, "banks of earth across the stretch"),
    };

    public override string Name => "dig";
    public override string? SuitedItem => SectionItems.DiggingShovel;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var length = Get(section, "length");
        var banks = GetInt(section, "banks");
        var g = course.GroundY;
        var z0 = course.Z;
        course.AddSlab(z0, length + 2f * Margin, g, SectionLooks.EarthLight);
        for (var row = 0; row < banks; row++)
        {
            var z = ObstacleRows.RowZ(z0 + Margin, length, banks, row);
            for (var lane = 0; lane < course.Lanes; lane++)
            {
                var visual = ObstacleRows.Add(course, "DigGround", course.LaneX(lane), g, z, DigGroundId, DigSeconds, PushSeconds, YieldStyle.Sink, 0.9f);
                AddHeap(visual, row * 17 + lane);
            }
        }
        course.AddWaypoint(new Vector3(0, g, z0 + Margin + length * 0.5f));
        course.Z = z0 + length + 2f * Margin;
    }

    private static void AddHeap(Engine.Transform visual, int seed)
    {
        var w = CourseBuilder.LaneWidth;
        SectionLooks.Piece("Heap", visual, PrimitiveShape.Sphere, SectionLooks.Earth, new Vector3(0, 0.7f, 0), new Vector3(w * 1.05f, 1.9f, 1.4f));
        SectionLooks.Piece("HeapL", visual, PrimitiveShape.Sphere, SectionLooks.EarthDark, new Vector3(-w * 0.3f, 0.45f, 0.15f), new Vector3(w * 0.6f, 1.2f, 1.2f));
        SectionLooks.Piece("HeapR", visual, PrimitiveShape.Sphere, SectionLooks.EarthDark, new Vector3(w * 0.32f, 0.5f, -0.1f), new Vector3(w * 0.55f, 1.3f, 1.1f));
        for (var i = 0; i < 5; i++)
        {
            var x = (SectionLooks.Hash(seed, i) - 0.5f) * w * 0.8f;
            var y = 0.9f + SectionLooks.Hash(seed, i + 10) * 0.8f;
            var z = -0.45f - SectionLooks.Hash(seed, i + 20) * 0.2f;
            var s = 0.14f + 0.12f * SectionLooks.Hash(seed, i + 30);
            SectionLooks.Piece("Clod", visual, PrimitiveShape.Box, i % 2 == 0 ? SectionLooks.EarthLight : SectionLooks.EarthDark, new Vector3(x, y, z), new Vector3(s),
                Quaternion.CreateFromYawPitchRoll(i, i * 0.7f, 0.3f));
        }
    }
}
