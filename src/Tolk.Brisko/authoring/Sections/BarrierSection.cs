using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Striped barricades across every lane. A runner pushing into one wears it down until it breaks:
/// the axe chops through fastest, bare hands at the plain pace, any other item slower. As it weakens
/// its planks sink and narrow; once broken it stops blocking.
/// </summary>
public sealed class BarrierSection : SectionType
{

    private const float Spacing = 6f;
    private const float Margin = 3f;
    private const int Planks = 3;
    private const int Stripes = 6;

    private static readonly SectionParameter[] _parameters =
    {
        new("rows", 1, 4, 2, "barricades one behind the other in each lane"),
    };

    public override string Name => "barrier";
    /// <summary>The item the runners' barrier breaking favours (the character setup's choice: the axe).</summary>
    public override string? SuitedItem => RunnerTuning.Current.BarrierItemType?.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var rows = GetInt(section, "rows");
        var g = course.GroundY;
        var z0 = course.Z;
        var length = Margin * 2f + (rows - 1) * Spacing;
        course.AddSlab(z0, length, g, RunSection.Grass);
        for (var row = 0; row < rows; row++)
        {
            var z = z0 + Margin + row * Spacing;
            // Warning marks on the ground ahead of each row.
            course.AddBlock(new Vector3(0, g + 0.01f, z - 1.2f), new Vector3(course.Width, 0.02f, 0.3f), SectionLooks.StripeA, collides: false);
            for (var lane = 0; lane < course.Lanes; lane++) AddBarricade(course, course.LaneX(lane), g, z);
        }
        course.AddWaypoint(new Vector3(0, g, z0 + length * 0.5f));
        course.Z = z0 + length;
    }

    private static void AddBarricade(CourseBuilder course, float x, float y, float z)
    {
        var width = CourseBuilder.LaneWidth * 0.94f;
        var root = course.AddObject("Barrier", new Vector3(x, y, z));
        var barrier = root.AddComponent<VaryingBarrier>();

        var blocker = new GameObject("Blocker", root.Transform) { Layer = course.GroundLayer };
        blocker.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        var blockerBox = blocker.AddComponent<BoxCollider>();
        blockerBox.Size = new Vector3(width, 2.0f, 0.3f);
        barrier.IsAliveChanged.AddListener(alive => blockerBox.Enabled = alive);

        // The volume reaches in front of the barricade, where a runner pressing against it stands.
        var volume = course.AddTrigger("BreakVolume", root.Transform.Position + new Vector3(0, 1.0f, -0.45f), new Vector3(width, 2.0f, 1.2f), SectionMarkers.TriggerLayer, root.Transform);
        SectionMarkers.Barrier(volume);

        // Posts stay; the planks carry the barrier's strength.
        SectionLooks.Piece("PostL", root.Transform, PrimitiveShape.Box, SectionLooks.Gantry, new Vector3(-width * 0.5f + 0.08f, 0.9f, 0.12f), new Vector3(0.14f, 1.8f, 0.14f));
        SectionLooks.Piece("PostR", root.Transform, PrimitiveShape.Box, SectionLooks.Gantry, new Vector3(width * 0.5f - 0.08f, 0.9f, 0.12f), new Vector3(0.14f, 1.8f, 0.14f));
        for (var i = 0; i < Planks; i++)
        {
            var plank = new GameObject("Plank", root.Transform);
            plank.Transform.LocalPosition = new Vector3(0, 0.45f + i * 0.55f, 0);
            var slide = plank.AddComponent<LocalPositionResetBarrier>();
            var squeeze = plank.AddComponent<LocalScaleBarrier>();
            barrier.StrengthChanged.AddListener(slide.SetStrength);
            barrier.StrengthChanged.AddListener(squeeze.SetStrength);
            var offset = i % 2 == 0 ? 0 : 1;
            SectionLooks.Merged("Stripes", plank.Transform, mesh =>
            {
                for (var s = 0; s < Stripes; s++)
                {
                    var w = width / Stripes;
                    // Stripes slanted by shearing each one a little along the plank.
                    SectionLooks.Add(mesh, PrimitiveShape.Box, (s + offset) % 2 == 0 ? SectionLooks.StripeA : SectionLooks.StripeB,
                        new Vector3(-width * 0.5f + (s + 0.5f) * w, 0, 0), new Vector3(w, 0.4f, 0.12f));
                }
            });
        }
    }
}
