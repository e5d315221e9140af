/*
 * Lays a flat slab from the course's current Z, fills it with coins lane by lane, then moves Z to
 * its far end, where the next section begins.
 */
using System.Numerics;
using Tolk.Brisko.Characters;

namespace Tolk.Brisko.Authoring;

/// <summary>A trail of coins in every lane, rising and falling in a gentle wave; any runner collects what it runs through.</summary>
public sealed class CoinsSection : SectionType
{
    private const float Spacing = 1.6f;

    private static readonly SectionParameter[] _parameters =
    {
        new("count", 2, 30, 8, "coins in each lane"),
        new("amount", 1, 10, 1, "coins each one is worth"),
    };

    public override string Name => "coins";
    public override string? SuitedItem => null;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var count = GetInt(section, "count");
        var amount = GetInt(section, "amount");
        var g = course.GroundY;
        var z0 = course.Z;
        // The extra spacing leaves 1.6 m bare at both ends: 8 coins take 14.4 m and stand from 1.6
        // to 12.8.
        var length = (count + 1) * Spacing;
        course.AddSlab(z0, length, g, SectionLooks.CoinGround);
        for (var lane = 0; lane < course.Lanes; lane++)
        {
            for (var i = 0; i < count; i++)
            {
                var coin = course.AddObject("Coin", new Vector3(course.LaneX(lane), g, z0 + (i + 1) * Spacing));
                coin.Layer = SectionMarkers.TriggerLayer;
                // The last argument swings between 0.65 and 1.15; adding the lane shifts the wave
                // by one radian, so neighbouring lanes are out of step.
                CoinTemplate.Build(coin, amount, 0.9f + 0.25f * MathF.Sin(i * 0.8f + lane));
            }
        }
        course.AddWaypoint(new Vector3(0, g, z0 + length * 0.5f));
        course.Z = z0 + length;
    }
}
