/*
 * Lays a stretch of water on the course: slabs at ground height, a trigger volume standing on them
 * and see-through pieces parented to that volume. Build places everything from course.Z and then
 * moves course.Z past the far edge, where the next section starts. The volume's layer marks it as
 * water, while WaterMotion on the same object turns its trigger contacts into splashes and drifts
 * the bands handed to it.
 */
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// A pool across the course, waist deep, between low stone rims. The water volume starts the swim:
/// every runner wades through at the water's own slower pace, the swimming suit fastest.
/// </summary>
public sealed class WaterPoolSection : SectionType
{
    private const float Edge = 1.5f;

    private static readonly SectionParameter[] _parameters =
    {
        new("length", 6, 40, 14, "metres of water"),
        new("depth", 0.8f, 1.6f, 1.1f, "height of the water above the pool floor"),
    };

    public override string Name => "water";
    public override string? SuitedItem => BriskoItemTypes.SwimmingSuit.Name;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var length = Get(section, "length");
        var depth = Get(section, "depth");
        var g = course.GroundY;
        var z0 = course.Z;
        // With z0 = 0 and the default length of 14, the water runs from 1.5 to 15.5 and the
        // section ends at 17.
        var poolZ = z0 + Edge;
        var endZ = poolZ + length;

        course.AddSlab(z0, Edge, g, SectionLooks.Stone, SectionLooks.StoneDark);
        // The pool floor is level with the course, so the water stands above the ground instead of
        // filling a pit.
        course.AddSlab(poolZ, length, g, SectionLooks.PoolFloor, SectionLooks.StoneDark);
        course.AddSlab(endZ, Edge, g, SectionLooks.Stone, SectionLooks.StoneDark);
        // Floor tiles: a lighter grid under the water.
        for (var z = poolZ + 1f; z < endZ - 0.5f; z += 2f)
            course.AddBlock(new Vector3(0, g + 0.01f, z), new Vector3(course.Width, 0.02f, 0.08f), new Color4(110, 165, 215), collides: false);
        // Rims along both sides, a little above the water.
        var side = course.Width * 0.5f + 0.3f;
        course.AddBlock(new Vector3(-side, g + (depth + 0.25f) * 0.5f, (poolZ + endZ) * 0.5f), new Vector3(0.6f, depth + 0.25f, length + 2f * Edge), SectionLooks.StoneDark, collides: false);
        course.AddBlock(new Vector3(side, g + (depth + 0.25f) * 0.5f, (poolZ + endZ) * 0.5f), new Vector3(0.6f, depth + 0.25f, length + 2f * Edge), SectionLooks.StoneDark, collides: false);

        var water = course.AddTrigger("Water", new Vector3(0, g + depth * 0.5f, (poolZ + endZ) * 0.5f), new Vector3(course.Width, depth, length));
        SectionMarkers.Water(water);
        var body = SectionLooks.Piece("WaterBody", water.Transform, PrimitiveShape.Box, SectionLooks.WaterBody, Vector3.Zero, new Vector3(course.Width, depth, length));
        body.Material.DoubleSided = true;
        var surface = SectionLooks.Piece("WaterSurface", water.Transform, PrimitiveShape.Box, SectionLooks.WaterSurface, new Vector3(0, depth * 0.5f - 0.02f, 0), new Vector3(course.Width, 0.04f, length));
        surface.Material.Emissive = 0.2f;
        // Bands of light and shade across the surface, drifting with the water.
        var motion = water.AddComponent<WaterMotion>();
        // WaterMotion moves no band while Length is 0, and sets one that passes half of it back by
        // the whole Length.
        motion.Length = length;
        // Measured from the volume's centre, hence half the depth.
        motion.SurfaceY = depth * 0.5f;
        var i = 0;
        // Here z is local to the volume's centre: length 14 gives twelve bands, from -6.4 to 6.8.
        for (var z = -length * 0.5f + 0.6f; z < length * 0.5f; z += 1.2f, i++)
        {
            var light = i % 2 == 0;
            var band = SectionLooks.Piece(light ? "Ripple" : "Trough", water.Transform, PrimitiveShape.Box,
                light ? new Color4(225, 244, 255, 110) : new Color4(30, 100, 200, 70),
                new Vector3(0, depth * 0.5f + (light ? 0.006f : 0.003f), z), new Vector3(course.Width * 0.92f, 0.01f, light ? 0.16f : 0.45f));
            // AddBand stores the band's current local height as the middle of its bobbing, so the
            // band must already be in place.
            motion.AddBand(band.Transform);
        }

        course.AddWaypoint(new Vector3(0, g, (poolZ + endZ) * 0.5f));
        course.Z = endZ + Edge;
    }
}
