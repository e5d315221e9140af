using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Heaped loose earth, patch after patch in every lane. Ploughing through it drags a runner down
/// hard; the digging shovel digs each heap away as the runner reaches it.
/// </summary>
public sealed class DigGroundSection : SectionType
{
    public const float DigSeconds = 0.2f;
    public const float Drag = 0.3f;
    private const float Margin = 1.5f;
    private const float HeapHeight = 1.1f;

    private static readonly SectionParameter[] _parameters =
    {
        new("length", 4, 30, 9, "metres of heaped earth"),
        new("heaps", 1, 8, 3, "heaps one behind the other in each lane"),
    };

    public override string Name => "dig";
    public override string? SuitedItem => BriskoItemTypes.DiggingShovel.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var length = Get(section, "length");
        var heaps = GetInt(section, "heaps");
        var g = course.GroundY;
        var z0 = course.Z;
        course.AddSlab(z0, length + 2f * Margin, g, SectionLooks.EarthLight);
        for (var row = 0; row < heaps; row++)
        {
            var z = ObstacleRows.RowZ(z0 + Margin, length, heaps, row);
            for (var lane = 0; lane < course.Lanes; lane++)
            {
                var patch = ObstacleRows.Add(course, "DigGround", course.LaneX(lane), g, z, length / heaps, HeapHeight + 0.4f,
                    BriskoInteractableIds.DigGround, DigSeconds, Drag, BriskoItemTypes.DiggingShovel);
                AddHeap(patch, length / heaps, row * 17 + lane);
            }
        }
        course.AddWaypoint(new Vector3(0, g, z0 + Margin + length * 0.5f));
        course.Z = z0 + length + 2f * Margin;
    }

    /// <summary>A long mound of earth in two browns, with clods scattered over it, merged into one mesh.</summary>
    private static void AddHeap(Engine.Transform patch, float depth, int seed)
    {
        var w = CourseBuilder.LaneWidth;
        SectionLooks.Merged("Heap", patch, mesh =>
        {
            SectionLooks.Add(mesh, PrimitiveShape.Sphere, SectionLooks.Earth, new Vector3(0, HeapHeight * 0.3f, 0), new Vector3(w * 1.0f, HeapHeight * 1.4f, depth * 1.05f));
            // The side lumps and clods are small and low-poly: a dig section is a field of dozens of heaps.
            SectionLooks.Add(mesh, Primitives.SmallSphere, SectionLooks.EarthDark, new Vector3(-w * 0.28f, HeapHeight * 0.2f, depth * 0.12f), new Vector3(w * 0.55f, HeapHeight, depth * 0.7f));
            SectionLooks.Add(mesh, Primitives.SmallSphere, SectionLooks.EarthDark, new Vector3(w * 0.3f, HeapHeight * 0.22f, -depth * 0.15f), new Vector3(w * 0.5f, HeapHeight * 1.05f, depth * 0.6f));
            for (var i = 0; i < 6; i++)
            {
                var x = (SectionLooks.Hash(seed, i) - 0.5f) * w * 0.75f;
                var z = (SectionLooks.Hash(seed, i + 20) - 0.5f) * depth * 0.8f;
                var y = HeapHeight * (0.55f + 0.35f * (1f - MathF.Abs(x) / w - MathF.Abs(z) / depth));
                var s = 0.12f + 0.12f * SectionLooks.Hash(seed, i + 30);
                SectionLooks.Add(mesh, PrimitiveShape.Box, i % 2 == 0 ? SectionLooks.EarthLight : SectionLooks.EarthDark,
                    new Vector3(x, y, z), new Vector3(s), Quaternion.CreateFromYawPitchRoll(i, i * 0.7f, 0.3f));
            }
        });
    }
}
