using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// A pit across the course with a yellow anchor ring above it in every lane. On the run-up each lane
/// has a hook volume: with the hook a runner is pulled to the start point and swings over; without
/// it the runner drops into the pit and climbs out onto the far rim after a wait.
/// </summary>
public sealed class HookGapSection : SectionType
{
    private const float StartHeight = 3f;
    private const float RunOut = 5f;

    private static readonly SectionParameter[] _parameters =
    {
        new("gap", 6, 16, 10, "metres of pit to swing over"),
        new("depth", 2, 8, 4, "depth of the pit below the course"),
        new("approach", 5, 14, 8, "metres of run-up carrying the hook volumes"),
    };

    public override string Name => "hook";
    public override string? SuitedItem => BriskoItemTypes.Hook.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var gap = Get(section, "gap");
        var depth = Get(section, "depth");
        var approach = Get(section, "approach");
        var g = course.GroundY;
        var z0 = course.Z;
        var pitZ = z0 + approach;
        var farZ = pitZ + gap;

        course.AddSlab(z0, approach, g, RunSection.Grass);
        course.AddSlab(pitZ, gap, g - depth, SectionLooks.PitFloor, SectionLooks.EarthDark);
        course.AddSlab(farZ, RunOut, g, RunSection.Grass);
        // Dark lips mark both edges of the pit.
        course.AddBlock(new Vector3(0, g + 0.02f, pitZ - 0.2f), new Vector3(course.Width, 0.04f, 0.4f), SectionLooks.Gantry, collides: false);
        course.AddBlock(new Vector3(0, g + 0.02f, farZ + 0.2f), new Vector3(course.Width, 0.04f, 0.4f), SectionLooks.Gantry, collides: false);
        AddPitCatch(course, pitZ, gap, g - depth, farZ + 0.6f, g);

        // The swing is a circle through the start point and its mirror past the pit; the anchor sits
        // high enough that a hanging runner clears both rims.
        var half = gap * 0.5f + 0.5f;
        var rise = MathF.Max(4f, gap / 2.4f + 0.5f);
        var anchorY = g + StartHeight + rise;
        var anchorZ = pitZ + gap * 0.5f;
        var finishAngle = -2f * MathF.Atan2(half, rise) * MathUtil.Rad2Deg;

        AddGantry(course, anchorZ, anchorY);
        for (var lane = 0; lane < course.Lanes; lane++)
        {
            var x = course.LaneX(lane);
            var anchor = course.AddObject($"HookAnchor{lane}", new Vector3(x, anchorY, anchorZ));
            AddRing(anchor.Transform);
            var start = course.AddObject($"HookStart{lane}", new Vector3(x, g + StartHeight, anchorZ - half));
            var volumeStart = z0 + 0.5f;
            var volumeEnd = pitZ + 0.2f;
            var volume = course.AddTrigger($"HookTrigger{lane}",
                new Vector3(x, g + 1.5f, (volumeStart + volumeEnd) * 0.5f),
                new Vector3(CourseBuilder.LaneWidth * 0.9f, 3f, volumeEnd - volumeStart),
                SectionMarkers.TriggerLayer);
            SectionMarkers.HookVolume(volume, anchor.Transform, start.Transform, finishAngle);
        }

        course.AddWaypoint(new Vector3(0, g, farZ + RunOut * 0.5f));
        course.Z = farZ + RunOut;
    }

    internal static void AddPitCatch(CourseBuilder course, float z, float length, float floorY, float respawnZ, float respawnY)
    {
        var catcher = course.AddTrigger("PitCatch", new Vector3(0, floorY + 0.6f, z + length * 0.5f), new Vector3(course.Width + 2f, 1.2f, length), SectionMarkers.TriggerLayer);
        var pit = catcher.AddComponent<PitCatch>();
        pit.RespawnZ = respawnZ;
        pit.RespawnY = respawnY;
        pit.HalfWidth = course.Width * 0.5f - 0.5f;
    }

    private static void AddGantry(CourseBuilder course, float z, float anchorY)
    {
        var side = course.Width * 0.5f + 0.5f;
        var top = anchorY + 0.9f;
        // The posts stand beside the course and reach down into the pit walls' shadow.
        course.AddBlock(new Vector3(-side, (top + CourseBuilder.FloorY) * 0.5f, z), new Vector3(0.45f, top - CourseBuilder.FloorY, 0.45f), SectionLooks.Gantry, collides: false);
        course.AddBlock(new Vector3(side, (top + CourseBuilder.FloorY) * 0.5f, z), new Vector3(0.45f, top - CourseBuilder.FloorY, 0.45f), SectionLooks.Gantry, collides: false);
        course.AddBlock(new Vector3(0, top, z), new Vector3(side * 2f + 0.45f, 0.4f, 0.4f), SectionLooks.Gantry, collides: false);
        for (var lane = 0; lane < course.Lanes; lane++)
            course.AddBlock(new Vector3(course.LaneX(lane), (top + anchorY) * 0.5f + 0.2f, z), new Vector3(0.08f, top - anchorY - 0.4f, 0.08f), SectionLooks.Gantry, collides: false);
    }

    /// <summary>A ring of short bars facing along the course; every bar shares the first one's material, so one colour change lights the whole ring.</summary>
    private static void AddRing(Transform anchor)
    {
        const int bars = 10;
        const float radius = 0.42f;
        Material? shared = null;
        for (var i = 0; i < bars; i++)
        {
            var a = i * MathF.Tau / bars;
            var renderer = SectionLooks.Piece("Ring", anchor, PrimitiveShape.Box, SectionLooks.HookYellow,
                new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0),
                new Vector3(0.12f, 2f * radius * MathF.Tan(MathF.PI / bars) + 0.05f, 0.12f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
            if (shared is null)
            {
                shared = renderer.Material;
                shared.Emissive = 0.35f;
            }
            else renderer.SharedMaterial = shared;
        }
    }
}
