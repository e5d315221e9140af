using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// A field of tall grass, patch after patch in every lane. Wading through it drags a runner down to
/// a crawl; the grass cutter mows each patch in a blink as the runner reaches it.
/// </summary>
public sealed class GrassSection : SectionType
{
    public const float CutSeconds = 0.15f;
    public const float Drag = 0.4f;
    private const float Margin = 1.5f;
    private const float BladeHeight = 1.6f;
    private const int Blades = 8;

    private static readonly SectionParameter[] _parameters =
    {
        new("length", 4, 30, 10, "metres of grass field"),
        new("rows", 1, 10, 5, "patches one behind the other in each lane"),
    };

    public override string Name => "grass";
    public override string? SuitedItem => BriskoItemTypes.GrassCutter.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var length = Get(section, "length");
        var rows = GetInt(section, "rows");
        var g = course.GroundY;
        var z0 = course.Z;
        course.AddSlab(z0, length + 2f * Margin, g, new Color4(96, 176, 78));
        for (var row = 0; row < rows; row++)
        {
            var z = ObstacleRows.RowZ(z0 + Margin, length, rows, row);
            for (var lane = 0; lane < course.Lanes; lane++)
            {
                var patch = ObstacleRows.Add(course, "Grass", course.LaneX(lane), g, z, length / rows, BladeHeight,
                    BriskoInteractableIds.Grass, CutSeconds, Drag, BriskoItemTypes.GrassCutter);
                AddBlades(patch, length / rows, row * 31 + lane);
            }
        }
        course.AddWaypoint(new Vector3(0, g, z0 + Margin + length * 0.5f));
        course.Z = z0 + length + 2f * Margin;
    }

    /// <summary>
    /// One blade a metre high and wide at its foot, tapering to its tip, with a face on each side: four
    /// triangles where a thin box took twelve. A field is the course's largest batch of triangles.
    /// </summary>
    private static readonly MeshData Blade = BuildBlade();

    private static MeshData BuildBlade()
    {
        Vector3[] corners = [new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0.1f, 1f, 0f), new(-0.1f, 1f, 0f)];
        Vector2[] uvs = [new(0f, 0f), new(1f, 0f), new(0.6f, 1f), new(0.4f, 1f)];
        return new MeshData(
            [.. corners, .. corners],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [.. uvs, .. uvs],
            [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6]);
    }

    /// <summary>Blades in a loose grid over the patch, each leaning a little its own way, merged into one mesh.</summary>
    private static void AddBlades(Engine.Transform patch, float depth, int seed)
    {
        var span = CourseBuilder.LaneWidth * 0.9f;
        var rows = Math.Max(2, (int)(depth / 0.5f));
        SectionLooks.Merged("Blades", patch, mesh =>
        {
            for (var i = 0; i < Blades * rows; i++)
            {
                var column = i % Blades;
                var line = i / Blades;
                var h = BladeHeight * (0.8f + 0.35f * SectionLooks.Hash(seed, i));
                var x = -span * 0.5f + span * (column + 0.5f) / Blades + (SectionLooks.Hash(seed, i + 500) - 0.5f) * 0.12f;
                var z = -depth * 0.5f + depth * (line + 0.5f) / rows + (SectionLooks.Hash(seed, i + 1000) - 0.5f) * 0.3f;
                var tilt = Quaternion.CreateFromYawPitchRoll(SectionLooks.Hash(seed, i + 1500) * 3f, (SectionLooks.Hash(seed, i + 2000) - 0.5f) * 0.3f, (SectionLooks.Hash(seed, i + 2500) - 0.5f) * 0.35f);
                var color = (i % 3) switch { 0 => SectionLooks.GrassBlade, 1 => SectionLooks.GrassBladeLight, _ => SectionLooks.GrassBladeDark };
                var place = Matrix4x4.CreateScale(0.14f, h, 1f) * Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(x, 0, z);
                mesh.Append(Blade, place, color);
            }
        });
    }
}
