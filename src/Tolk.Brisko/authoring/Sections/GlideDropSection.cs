using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// A cliff edge over a chasm, with the course going on lower down beyond it. With the wingsuit a
/// runner glides across and on over the landing; without it the runner drops into the chasm and
/// climbs out onto the landing after a wait. The course goes on at the landing's height.
/// </summary>
public sealed class GlideDropSection : SectionType
{
    private const float ChasmDepth = 5f;
    private const float RunOut = 8f;

    private static readonly SectionParameter[] _parameters =
    {
        new("drop", 3, 30, 8, "metres from the edge down to the landing"),
        new("gap", 8, 40, 18, "metres of chasm between the edge and the landing"),
        new("approach", 3, 12, 5, "metres of run-up to the edge"),
    };

    public override string Name => "glide";
    public override string? SuitedItem => BriskoItemTypes.WingSuit.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var drop = Get(section, "drop");
        var gap = Get(section, "gap");
        var approach = Get(section, "approach");
        var g = course.GroundY;
        var z0 = course.Z;
        var edgeZ = z0 + approach;
        var landZ = edgeZ + gap;
        var landY = g - drop;
        var floorY = landY - ChasmDepth;

        course.AddSlab(z0, approach, g, RunSection.Grass);
        // Sky-blue chevrons on the run-up point over the edge; a white lip marks it.
        for (var z = z0 + 0.8f; z < edgeZ - 0.6f; z += 1.4f)
            AddChevron(course, z, g);
        course.AddBlock(new Vector3(0, g + 0.02f, edgeZ - 0.2f), new Vector3(course.Width, 0.04f, 0.4f), SectionLooks.GlideEdge, collides: false);

        course.AddSlab(edgeZ, gap, floorY, SectionLooks.PitFloor, SectionLooks.EarthDark);
        HookGapSection.AddPitCatch(course, edgeZ, gap, floorY, landZ + 0.6f, landY);

        course.AddSlab(landZ, RunOut, landY, RunSection.Grass);
        // Landing target: orange and white bands.
        for (var i = 0; i < 4; i++)
            course.AddBlock(new Vector3(0, landY + 0.012f, landZ + 0.8f + i * 1.6f), new Vector3(course.Width, 0.02f, 0.8f), i % 2 == 0 ? SectionLooks.LandingA : SectionLooks.GlideEdge, collides: false);

        course.AddWaypoint(new Vector3(0, g, edgeZ - 1f));
        course.AddWaypoint(new Vector3(0, landY, landZ + RunOut * 0.5f));
        course.GroundY = landY;
        course.Z = landZ + RunOut;
    }

    private static void AddChevron(CourseBuilder course, float z, float y)
    {
        for (var lane = 0; lane < course.Lanes; lane++)
        {
            var x = course.LaneX(lane);
            foreach (var sign in new[] { -1f, 1f })
            {
                var world = Matrix4x4.CreateScale(0.7f, 0.02f, 0.16f)
                    * Matrix4x4.CreateRotationY(sign * 0.6f)
                    * Matrix4x4.CreateTranslation(x + sign * 0.25f, y + 0.012f, z);
                course.AddDecoration(Primitives.Cube, world, SectionLooks.GlideMark);
            }
        }
    }
}
