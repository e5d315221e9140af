using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// A field of tall grass: rows of tufts in every lane. The grass cutter mows a tuft in a blink;
/// without it a runner has to push each tuft over, which takes a while.
/// </summary>
public sealed class GrassSection : SectionType
{
    /// <summary>The interactable identifier of grass.</summary>
    public const int GrassId = 123;

    public const float CutSeconds = 0.1f;
    public const float PushSeconds = 0.7f;
    private const float Margin = 1.5f;
    private const int Blades = 12;

    private static readonly SectionParameter[] _parameters =
    {
        new("length", 4, 30, 10, "metres of grass field"),
        new("rows", 1, 8, 4, "rows of tufts across the field"),
    };

    public override string Name => "grass";
    public override string? SuitedItem => SectionItems.GrassCutter;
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
                var visual = ObstacleRows.Add(course, "Grass", course.LaneX(lane), g, z, GrassId, CutSeconds, PushSeconds, YieldStyle.Lean, 0.5f);
                AddBlades(visual, row * 31 + lane);
            }
        }
        course.AddWaypoint(new Vector3(0, g, z0 + Margin + length * 0.5f));
        course.Z = z0 + length + 2f * Margin;
    }

    private static void AddBlades(Engine.Transform visual, int seed)
    {
        var span = CourseBuilder.LaneWidth * 0.9f;
        for (var i = 0; i < Blades; i++)
        {
            var h = 1.35f + 0.55f * SectionLooks.Hash(seed, i);
            var x = -span * 0.5f + span * (i + 0.5f) / Blades + (SectionLooks.Hash(seed, i + 50) - 0.5f) * 0.12f;
            var z = (SectionLooks.Hash(seed, i + 100) - 0.5f) * 0.35f;
            var tilt = Quaternion.CreateFromYawPitchRoll(SectionLooks.Hash(seed, i + 150) * 3f, (SectionLooks.Hash(seed, i + 200) - 0.5f) * 0.3f, (SectionLooks.Hash(seed, i + 250) - 0.5f) * 0.35f);
            var color = (i % 3) switch { 0 => SectionLooks.GrassBlade, 1 => SectionLooks.GrassBladeLight, _ => SectionLooks.GrassBladeDark };
            // Blades are pivoted at their foot so they lean from the ground.
            var blade = new Engine.GameObject("Blade", visual);
            blade.Transform.LocalPosition = new Vector3(x, 0, z);
            blade.Transform.LocalRotation = tilt;
            SectionLooks.Piece("Leaf", blade.Transform, PrimitiveShape.Box, color, new Vector3(0, h * 0.5f, 0), new Vector3(0.12f, h, 0.05f));
        }
    }
}
