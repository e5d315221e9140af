using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Rows of enemies standing in every lane, facing the runners. The revolver clears them from afar;
/// without it a runner bumps into each one and stumbles.
/// </summary>
public sealed class EnemiesSection : SectionType
{
    private const float Margin = 2f;

    private static readonly SectionParameter[] _parameters =
    {
        new("length", 6, 40, 14, "metres of the stretch the enemies stand on"),
        new("rows", 1, 6, 3, "rows of enemies, one in every lane per row"),
    };

    public override string Name => "enemies";
    public override string? SuitedItem => BriskoItemTypes.Revolver.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var length = Get(section, "length");
        var rows = GetInt(section, "rows");
        var g = course.GroundY;
        var z0 = course.Z;
        course.AddSlab(z0, length + 2f * Margin, g, SectionLooks.EnemyGround);
        for (var row = 0; row < rows; row++)
        {
            var z = ObstacleRows.RowZ(z0 + Margin, length, rows, row);
            // A dark scuffed strip under each row, where the enemies stand guard.
            course.AddBlock(new Vector3(0, g + 0.01f, z), new Vector3(course.Width, 0.02f, 0.9f), new Color4(120, 150, 90), collides: false);
            for (var lane = 0; lane < course.Lanes; lane++)
            {
                var enemy = course.AddObject("Enemy", new Vector3(course.LaneX(lane), g, z));
                // Facing back along the course, toward the runners.
                enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                EnemyTemplate.Build(enemy);
            }
        }
        course.AddWaypoint(new Vector3(0, g, z0 + Margin + length * 0.5f));
        course.Z = z0 + length + 2f * Margin;
    }
}
