/*
 * Checks capsule motion and ground probes against positions worked out from the scene's geometry.
 * Each test builds its own world, and most place obstacles and a character on a floor whose top is
 * y = 0, make a move, then compare the position, flags or body reported. The default character has
 * radius 0.5 and half height 1, and a blocked capsule stops one SkinWidth short of the surface,
 * which is where most expected values come from. Only the tunnelling test steps the world;
 * elsewhere results must be in place as soon as the call returns.
 */
using System.Numerics;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Physics;

public class CharacterMotionTests
{
    [Fact]
    public void Capsule_stops_at_a_wall_face_minus_radius_and_skin()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody wall = PhysicsScene.AddStaticBox(world, new Vector3(5f, 2f, 0f), new Vector3(1f, 4f, 20f));
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        world.MoveCapsule(capsule, new Vector3(10f, 0f, 0f), PhysicsWorld.AllLayers, out MoveResult result);

        // The wall is 1 thick and centred at 5, so its near face is at 4.5; taking off the radius
        // and the skin leaves 4 minus the skin.
        Assert.Equal(4.5f - 0.5f - world.SkinWidth, capsule.Position.X, 2e-3f);
        // Exact equality also demands that the floor, one skin below the capsule, adds no Below
        // flag to a level move.
        Assert.Equal(CollisionFlags.Sides, result.Flags);
        Assert.Same(wall, result.HitBody);
        Assert.Equal(-1f, result.HitNormal.X, 1e-3f);
    }

    [Fact]
    public void Capsule_slides_along_a_wall_it_runs_into_at_an_angle()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsScene.AddStaticBox(world, new Vector3(5f, 2f, 0f), new Vector3(1f, 4f, 40f));
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        world.MoveCapsule(capsule, new Vector3(10f, 0f, 6f), PhysicsWorld.AllLayers, out MoveResult result);

        Assert.Equal(4f - world.SkinWidth, capsule.Position.X, 2e-3f);
        // Only the part of the move into the wall is lost; all 6 units along it must survive. The
        // wall reaches z = 20, so the capsule cannot slip round its end.
        Assert.Equal(6f, capsule.Position.Z, 2e-3f);
        // The height must still be the resting one, so sliding neither lifts the capsule nor sinks
        // it.
        Assert.Equal(1f + world.SkinWidth, capsule.Position.Y, 1e-3f);
        Assert.True((result.Flags & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// Both rows ask for 60 units of travel. In the single move the end point lies 55 units beyond
    /// the wall, so testing the end position alone would miss it; in the row of 60 moves the
    /// capsule goes on pushing after it has arrived.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]   // 60 m/s in 60 Hz steps
    [InlineData(60f, 1)]   // the same second in one call
    public void Capsule_does_not_tunnel_through_a_thin_wall(float perMove, int moves)
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsScene.AddStaticBox(world, new Vector3(5f, 2f, 0f), new Vector3(0.05f, 4f, 20f));
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        for (int i = 0; i < moves; i++)
        {
            world.MoveCapsule(capsule, new Vector3(perMove, 0f, 0f), PhysicsWorld.AllLayers, out _);
            // Stepping between moves makes the stop hold while the simulation runs as well.
            world.Step(PhysicsScene.Dt);
        }

        Assert.Equal(5f - 0.025f - 0.5f - world.SkinWidth, capsule.Position.X, 2e-3f);
    }

    [Fact]
    public void Falling_capsule_lands_on_the_floor_and_reports_below()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody capsule = PhysicsScene.AddCharacter(world, feetY: 3f);

        // The feet start 3 above the floor and the move asks for 10, so the floor has to cut it
        // short.
        world.MoveCapsule(capsule, new Vector3(0f, -10f, 0f), PhysicsWorld.AllLayers, out MoveResult result);

        Assert.True(result.IsGrounded);
        Assert.Equal(CollisionFlags.Below, result.Flags);
        Assert.Equal(1f + world.SkinWidth, capsule.Position.Y, 2e-3f);
        Assert.Equal(1f, result.HitNormal.Y, 1e-3f);
    }

    [Fact]
    public void Ceiling_hit_reports_above()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        // The slab's underside is at 3.5 - 0.5 = 3 and the capsule's top starts near 2, leaving
        // about 1 of the 2 units asked for.
        PhysicsScene.AddStaticBox(world, new Vector3(0f, 3.5f, 0f), new Vector3(10f, 1f, 10f));
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        world.MoveCapsule(capsule, new Vector3(0f, 2f, 0f), PhysicsWorld.AllLayers, out MoveResult result);

        Assert.Equal(CollisionFlags.Above, result.Flags);
        Assert.Equal(3f - 1f - world.SkinWidth, capsule.Position.Y, 2e-3f);
    }

    [Fact]
    public void Capsule_started_inside_a_box_is_pushed_out()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        // The box covers x = 0.2 to 1.2 and the capsule reaches x = 0.5, an overlap of 0.3 whose
        // shortest way out is towards -X.
        PhysicsBody box = PhysicsScene.AddStaticBox(world, new Vector3(0.7f, 1f, 0f), new Vector3(1f, 2f, 4f));
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        // A zero move still has to resolve the overlap and report it in the flags.
        world.MoveCapsule(capsule, Vector3.Zero, PhysicsWorld.AllLayers, out MoveResult result);

        Assert.True(capsule.Position.X <= 0.2f - 0.5f + 1e-3f, $"x = {capsule.Position.X}");
        Assert.True((result.Flags & CollisionFlags.Sides) != 0);
        var touching = new List<PhysicsBody>();
        // A radius of 0.49 is just under the capsule's 0.5, so a box that merely touches its side
        // is not counted, while one still inside it is.
        world.OverlapSphere(capsule.Position, 0.49f, PhysicsWorld.AllLayers, false, touching);
        Assert.DoesNotContain(box, touching);
    }

    [Fact]
    public void A_shallow_overlap_is_pushed_out_and_a_capsule_at_rest_a_skin_up_stays_put()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody resting = PhysicsScene.AddCharacter(world, x: -5f);
        Vector3 before = resting.Position;
        world.MoveCapsule(resting, Vector3.Zero, PhysicsWorld.AllLayers, out MoveResult still);
        // Compared without tolerance: a call that nudged a resting capsule even slightly would
        // make it drift over many frames.
        Assert.Equal(before, resting.Position);
        Assert.Equal(CollisionFlags.None, still.Flags);

        // Two millimetres into the capsule's side.
        PhysicsScene.AddStaticBox(world, new Vector3(0.998f, 1f, 0f), new Vector3(1f, 2f, 4f));
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);
        world.MoveCapsule(capsule, Vector3.Zero, PhysicsWorld.AllLayers, out MoveResult pushed);
        // The box face is at 0.998 - 0.5 = 0.498, so bare contact would be x = -0.002. The extra
        // half skin demands a real gap, not just the end of the overlap.
        Assert.True(capsule.Position.X <= 0.498f - 0.5f - world.SkinWidth * 0.5f, $"x = {capsule.Position.X}");
        Assert.True((pushed.Flags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Capsule_is_blocked_by_dynamic_and_kinematic_bodies_but_not_by_triggers_or_masked_layers()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        // Three boxes stand in the path: a trigger at x = 3, one on layer 4 at x = 6 and a solid
        // kinematic one at x = 9. The capsule must pass the first two and stop at the third.
        world.CreateBody(BodyKind.Kinematic, ColliderShape.Box(new Vector3(1f, 2f, 4f)), new Vector3(3f, 1f, 0f), Quaternion.Identity, 0, true, null);
        world.CreateBody(BodyKind.Dynamic, ColliderShape.Box(new Vector3(1f, 2f, 4f)), new Vector3(6f, 1f, 0f), Quaternion.Identity, 4, false, null);
        PhysicsBody blocker = world.CreateBody(BodyKind.Kinematic, ColliderShape.Box(new Vector3(1f, 2f, 4f)), new Vector3(9f, 1f, 0f), Quaternion.Identity, 0, false, null);
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        // Clearing bit 4 takes layer 4 out of the mask, and 20 units are enough to run past all
        // three boxes.
        world.MoveCapsule(capsule, new Vector3(20f, 0f, 0f), PhysicsWorld.AllLayers & ~(1 << 4), out MoveResult result);

        Assert.Same(blocker, result.HitBody);
        Assert.Equal(8.5f - 0.5f - world.SkinWidth, capsule.Position.X, 2e-3f);
    }

    [Fact]
    public void Capsule_stops_at_a_dynamic_body()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody crate = world.CreateBody(BodyKind.Dynamic, ColliderShape.Box(Vector3.One), new Vector3(3f, 0.5f, 0f), Quaternion.Identity, 0, false, null);
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        world.MoveCapsule(capsule, new Vector3(5f, 0f, 0f), PhysicsWorld.AllLayers, out MoveResult result);

        Assert.Same(crate, result.HitBody);
        // The crate's face is at 2.5, so the centre stops near 2. The skin is left out of the
        // expected value and has to fit within the tolerance.
        Assert.Equal(2f, capsule.Position.X, 0.02f);
    }

    [Fact]
    public void Ground_probe_finds_the_floor_just_below_and_nothing_when_airborne()
    {
        using var world = new PhysicsWorld();
        PhysicsBody floor = PhysicsScene.AddFloor(world);
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);

        Assert.True(world.ProbeGround(capsule, 0.1f, PhysicsWorld.AllLayers, out RaycastHit hit));
        Assert.Same(floor, hit.Body);
        // The distance is the gap under the capsule, not the distance from its centre, so at rest
        // it equals the skin.
        Assert.Equal(world.SkinWidth, hit.Distance, 2e-3f);
        Assert.Equal(1f, hit.Normal.Y, 1e-3f);
        Assert.Equal(0f, hit.Point.Y, 2e-3f);

        // Raised by 0.5, the capsule has a gap of 0.5 plus the skin: beyond a reach of 0.1, within
        // a reach of 1.
        capsule.Position += new Vector3(0f, 0.5f, 0f);
        Assert.False(world.ProbeGround(capsule, 0.1f, PhysicsWorld.AllLayers, out _));
        Assert.True(world.ProbeGround(capsule, 1f, PhysicsWorld.AllLayers, out hit));
        Assert.Equal(0.5f + world.SkinWidth, hit.Distance, 2e-3f);
    }

    [Fact]
    public void Ground_probe_with_the_default_mask_follows_the_layer_matrix()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world, layer: 1);
        PhysicsBody capsule = PhysicsScene.AddCharacter(world, layer: 2);
        Assert.True(world.ProbeGround(capsule, 0.1f, out _));

        // No mask is passed in this test, so switching off this one layer pair must hide the floor
        // from the probe and from the move below, which then goes down unhindered.
        world.SetLayerCollision(1, 2, false);

        Assert.False(world.ProbeGround(capsule, 0.1f, out _));
        world.MoveCapsule(capsule, new Vector3(0f, -1f, 0f), out MoveResult result);
        Assert.Equal(CollisionFlags.None, result.Flags);
    }

    [Fact]
    public void Only_capsule_bodies_can_be_moved()
    {
        using var world = new PhysicsWorld();
        PhysicsBody box = PhysicsScene.AddStaticBox(world, Vector3.Zero, Vector3.One);

        // Assert.Throws accepts only this exact type, and the parameter name ties the error to the
        // body argument.
        var error = Assert.Throws<ArgumentException>(() => world.MoveCapsule(box, Vector3.UnitX, PhysicsWorld.AllLayers, out _));
        Assert.Equal("capsule", error.ParamName);
    }
}
