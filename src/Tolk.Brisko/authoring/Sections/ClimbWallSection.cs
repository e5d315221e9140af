using System.Numerics;
using Tolk.Brisko.Characters;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// A stone cliff face across the course; the course goes on at the top. A thin volume in front of
/// the face starts the climb: every runner climbs, the axe fastest, an empty hand at the plain pace,
/// any other item slower. The volume reaches a little above the top so a climber clears the edge.
/// </summary>
public sealed class ClimbWallSection : SectionType
{
    private const float BrickHeight = 0.6f;
    private const float BrickLength = 1.3f;

    private static readonly SectionParameter[] _parameters =
    {
        new("height", 2, 10, 5, "metres to climb; the course goes on this much higher"),
        new("approach", 2, 12, 4, "metres of run-up to the face"),
        new("top", 3, 20, 6, "metres of ground on top before the next section"),
    };

    public override string Name => "wall";
    public override string? SuitedItem => BriskoItemTypes.ClimbingAxe.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var height = Get(section, "height");
        var approach = Get(section, "approach");
        var top = Get(section, "top");
        var g = course.GroundY;
        var z0 = course.Z;
        var faceZ = z0 + approach;
        var topY = g + height;

        course.AddSlab(z0, approach, g, RunSection.Grass);
        // Solid from below the foot of the face: on a course that has dropped far, a slab of the usual
        // depth would leave a hole under the top that a runner walks into instead of climbing.
        course.AddSlab(faceZ, top, topY, RunSection.Grass, SectionLooks.Stone, minThickness: height + 1.2f);
        AddBrickwork(course, faceZ, g, topY);

        var volume = course.AddTrigger("ClimbVolume",
            new Vector3(0, (g + topY + 0.15f) * 0.5f, faceZ - 0.36f),
            new Vector3(course.Width, height + 0.15f, 0.66f),
            SectionMarkers.TriggerLayer);
        SectionMarkers.Climbable(volume);

        course.AddWaypoint(new Vector3(0, g, faceZ - 1f));
        course.AddWaypoint(new Vector3(0, topY, faceZ + top * 0.5f));
        course.GroundY = topY;
        course.Z = faceZ + top;
    }

    /// <summary>Brickwork on the face: courses of bricks in two greys over dark mortar, every other course offset by half a brick.</summary>
    private static void AddBrickwork(CourseBuilder course, float faceZ, float bottom, float top)
    {
        var half = course.Width * 0.5f;
        course.AddBlock(new Vector3(0, (bottom + top) * 0.5f, faceZ - 0.01f), new Vector3(course.Width, top - bottom, 0.02f), SectionLooks.Mortar, collides: false);
        var rows = (int)MathF.Ceiling((top - bottom) / BrickHeight);
        for (var row = 0; row < rows; row++)
        {
            var y0 = bottom + row * BrickHeight;
            var y1 = MathF.Min(y0 + BrickHeight, top);
            var x = -half - (row % 2 == 0 ? 0f : BrickLength * 0.5f);
            for (var i = 0; x < half; i++, x += BrickLength)
            {
                var left = MathF.Max(x, -half) + 0.04f;
                var right = MathF.Min(x + BrickLength, half) - 0.04f;
                if (right - left < 0.1f) continue;
                var shade = SectionLooks.Hash(row, i) < 0.45f ? SectionLooks.StoneDark : SectionLooks.Stone;
                course.AddBlock(new Vector3((left + right) * 0.5f, (y0 + y1) * 0.5f, faceZ - 0.04f), new Vector3(right - left, y1 - y0 - 0.08f, 0.05f), shade, collides: false);
            }
        }
    }
}
