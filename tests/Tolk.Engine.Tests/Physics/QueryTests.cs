/*
 * Checks rays, sphere and capsule casts and overlap tests against a lane of two static cubes on
 * the +X axis, a trigger nearer the origin and a solid behind it. BuildLane makes the lane, and
 * the test that calls it disposes the world. No test steps the world, so queries must see bodies
 * as soon as they are created. Expected distances follow from the cube faces at x = 2.5, 3.5 and
 * 5.5, less whatever the cast shape reaches ahead of its centre.
 */
using System.Numerics;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layers are bit positions in a query mask: layer 2 is selected by 1 &lt;&lt; 2 = 4, layer 1
    /// by 1 &lt;&lt; 1 = 2. Nothing in the lane is on layer 0, so a mask of 1 must find nothing.
    /// </summary>
    private const int TriggerLayer = 2;
    private const int SolidLayer = 1;

    /// <summary>A trigger cube (x 2.5–3.5) in front of a solid cube (x 5.5–6.5) on the +X axis.</summary>
    private static (PhysicsWorld World, PhysicsBody Trigger, PhysicsBody Solid) BuildLane()
    {
        var world = new PhysicsWorld();
        PhysicsBody trigger = PhysicsScene.AddStaticBox(world, new Vector3(3f, 0f, 0f), Vector3.One, TriggerLayer, trigger: true, owner: "trigger");
        PhysicsBody solid = PhysicsScene.AddStaticBox(world, new Vector3(6f, 0f, 0f), Vector3.One, SolidLayer, owner: "solid");
        return (world, trigger, solid);
    }

    [Theory]
    [InlineData(PhysicsWorld.AllLayers, true, "trigger", 2.5f)]
    [InlineData(PhysicsWorld.AllLayers, false, "solid", 5.5f)]
    [InlineData(1 << TriggerLayer, true, "trigger", 2.5f)]
    [InlineData(1 << TriggerLayer, false, null, 0f)]
    [InlineData(1 << SolidLayer, true, "solid", 5.5f)]
    [InlineData(1 << 0, true, null, 0f)]
    public void Raycast_honours_layer_mask_and_trigger_flag(int mask, bool hitTriggers, string? expected, float distance)
    {
        (PhysicsWorld world, _, _) = BuildLane();
        using (world)
        {
            // The direction has length 2, but distances must still come out in metres: the trigger
            // face is 2.5 away, not 1.25, and the fraction is 2.5 / 100 = 0.025.
            bool found = world.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), 100f, mask, hitTriggers, out RaycastHit hit);

            Assert.Equal(expected is not null, found);
            if (expected is null)
            {
                // On a miss there is no hit to inspect, and the distance in that data row is only
                // a filler.
                return;
            }

            Assert.Equal(expected, hit.Body.Owner);
            Assert.Equal(distance, hit.Distance, 1e-4f);
            Assert.Equal(distance / 100f, hit.Fraction, 1e-6f);
            Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
            Assert.Equal(-1f, hit.Normal.X, 1e-4f);
        }
    }

    [Fact]
    public void Raycast_stops_short_of_max_distance()
    {
        (PhysicsWorld world, _, _) = BuildLane();
        using (world)
        {
            // The solid's face is at 5.5, so 5.4 falls short and 5.6 reaches it. The nearer
            // trigger is skipped because the flag is false; the backward ray accepts triggers and
            // still finds nothing.
            Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 5.4f, PhysicsWorld.AllLayers, false, out _));
            Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 5.6f, PhysicsWorld.AllLayers, false, out _));
            Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitX, 100f, PhysicsWorld.AllLayers, true, out _));
        }
    }

    [Fact]
    public void Raycast_rejects_a_zero_direction_naming_it()
    {
        using var world = new PhysicsWorld();
        var error = Assert.Throws<ArgumentException>(() => world.Raycast(Vector3.Zero, Vector3.Zero, 1f, PhysicsWorld.AllLayers, false, out _));
        Assert.Equal("direction", error.ParamName);
    }

    [Fact]
    public void Sphere_cast_reports_centre_travel_and_surface_normal()
    {
        (PhysicsWorld world, _, PhysicsBody solid) = BuildLane();
        using (world)
        {
            Assert.True(world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, false, out RaycastHit hit));

            Assert.Same(solid, hit.Body);
            // Distance is how far the centre travels until the surfaces touch: 5.5 - 0.5 = 5, and
            // 5 / 20 = 0.25. The hit point lies on the cube's face at 5.5, not at the sphere's
            // centre.
            Assert.Equal(5f, hit.Distance, 2e-3f);
            Assert.Equal(0.25f, hit.Fraction, 1e-3f);
            Assert.Equal(-1f, hit.Normal.X, 1e-3f);
            Assert.Equal(5.5f, hit.Point.X, 2e-3f);
            Assert.False(world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 4.9f, PhysicsWorld.AllLayers, false, out _));
        }
    }

    [Fact]
    public void Capsule_cast_lying_along_the_sweep_hits_with_its_cap()
    {
        (PhysicsWorld world, PhysicsBody trigger, _) = BuildLane();
        using (world)
        {
            // Tipped onto the X axis: the leading cap reaches 1 m ahead of the centre.
            Quaternion lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

            Assert.True(world.CapsuleCast(Vector3.Zero, lying, 0.25f, 2f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, true, out RaycastHit hit));

            Assert.Same(trigger, hit.Body);
            // The trigger's face at 2.5 less the 1 m reach leaves 1.5. If the rotation were
            // ignored, the upright capsule would reach 0.25 ahead and travel 2.25.
            Assert.Equal(1.5f, hit.Distance, 2e-3f);
        }
    }

    [Fact]
    public void Overlap_queries_fill_the_callers_buffer_with_exact_hits()
    {
        (PhysicsWorld world, PhysicsBody trigger, PhysicsBody solid) = BuildLane();
        using (world)
        {
            // Begins with a stale entry: a query must clear the list before filling it, or the
            // comparison with the solid alone would fail.
            var results = new List<PhysicsBody> { trigger };

            // The sphere spans x 3.45 to 5.55, so it dips 0.05 into both cubes, and the flag alone
            // decides between one result and two.
            Assert.Equal(1, world.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.05f, PhysicsWorld.AllLayers, false, results));
            Assert.Equal([solid], results);
            Assert.Equal(2, world.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.05f, PhysicsWorld.AllLayers, true, results));

            // The sphere's bounding box reaches the trigger's corner region, the sphere itself does not.
            Assert.Equal(0, world.OverlapSphere(new Vector3(4.3f, 1.3f, 0f), 1f, PhysicsWorld.AllLayers, true, results));

            Assert.Equal(2, world.OverlapBox(new Vector3(4.5f, 0f, 0f), new Vector3(2.2f, 0.5f, 0.5f), Quaternion.Identity, PhysicsWorld.AllLayers, true, results));
            Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            // A quarter turn about Y lays the long side along Z, so the box fits in the gap
            // between x = 3.5 and 5.5.
            Assert.Equal(0, world.OverlapBox(new Vector3(4.5f, 0f, 0f), new Vector3(2.2f, 0.5f, 0.5f), turned, PhysicsWorld.AllLayers, true, results));
            Assert.Equal(1, world.OverlapBox(new Vector3(4.5f, 0f, 0f), new Vector3(2.2f, 0.5f, 0.5f), Quaternion.Identity, 1 << SolidLayer, true, results));
        }
    }
}
