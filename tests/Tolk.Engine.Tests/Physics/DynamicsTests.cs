/*
 * Checks how bodies behave as the world is stepped: falling and settling, layers, forces,
 * teleports, disabling, triggers and repeatability. Each test fills a fresh world, advances it a
 * fixed number of steps with PhysicsScene.Run or Step, and compares the outcome with heights or
 * velocities worked out from the setup. Resting heights carry a small tolerance because contacts
 * settle only approximately, while values that must not change at all are compared exactly. One
 * test looks into the underlying library's world by reflection, and the repeatability test runs
 * RunPile twice.
 */
using System.Numerics;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Physics;

public class DynamicsTests
{
    [Fact]
    public void Dynamic_sphere_falls_and_comes_to_rest_on_a_static_box()
    {
        using var world = new PhysicsWorld();
        world.CreateBody(BodyKind.Static, ColliderShape.Box(new Vector3(4f, 1f, 4f)), new Vector3(0f, 1.5f, 0f), Quaternion.Identity, 0, false, null);
        PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0.3f, 6f, -0.2f), Quaternion.Identity, 0, false, null);

        PhysicsScene.Run(world, 30);
        // Checking the speed in mid-fall shows that the stillness asserted later is a landing and
        // not a ball that never moved.
        Assert.True(ball.Velocity.Y < -3f, "the ball should be falling");
        PhysicsScene.Run(world, 270);

        // The platform's top is at 1.5 + 0.5 = 2, and the radius adds 0.5. There is no floor
        // beneath, so a miss would keep falling.
        Assert.Equal(2.5f, ball.Position.Y, 0.02f);
        Assert.True(ball.Velocity.Length() < 0.05f, $"v = {ball.Velocity}");
    }

    [Fact]
    public void Centre_offset_puts_the_collider_away_from_the_position()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f, new Vector3(0f, 0.5f, 0f)), new Vector3(0f, 3f, 0f), Quaternion.Identity, 0, false, null);
        Assert.Equal(new Vector3(0f, 3.5f, 0f), ball.ColliderCenter);

        PhysicsScene.Run(world, 240);

        // The sphere's centre settles at its radius, 0.5, and the body's position lies 0.5 below
        // that centre, hence 0.
        Assert.Equal(0f, ball.Position.Y, 0.03f);
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world, layer: 1);
        PhysicsBody ghost = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0f, 2f, 0f), Quaternion.Identity, 3, false, null);
        PhysicsBody solid = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(3f, 2f, 0f), Quaternion.Identity, 4, false, null);
        // Only the pair 1 and 3 is switched off; the solid ball on layer 4 is the control that
        // must still land.
        world.SetLayerCollision(1, 3, false);

        PhysicsScene.Run(world, 120);

        // Asked in the opposite order to the call that set it, so the setting has to be symmetric.
        Assert.False(world.GetLayerCollision(3, 1));
        Assert.True(ghost.Position.Y < -5f);
        Assert.Equal(0.5f, solid.Position.Y, 0.03f);
    }

    [Fact]
    public void Forces_impulses_and_gravity_switch_act_on_dynamic_bodies()
    {
        // With no gravity, the impulse is the only thing that changes the velocity in the first
        // half.
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        PhysicsBody body = world.CreateBody(BodyKind.Dynamic, ColliderShape.Box(Vector3.One), Vector3.Zero, Quaternion.Identity, 0, false, null);
        body.Mass = 2f;

        body.AddImpulse(new Vector3(4f, 0f, 0f));
        world.Step(PhysicsScene.Dt);
        // Velocity gained is impulse over mass: 4 / 2 = 2.
        Assert.Equal(2f, body.Velocity.X, 0.01f);

        world.Gravity = new Vector3(0f, -10f, 0f);
        body.UseGravity = false;
        PhysicsScene.Run(world, 10);
        // Gravity is now on for the world, so a vertical speed of zero after ten steps shows that
        // the body's own switch wins.
        Assert.Equal(0f, body.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void Contacts_hold_when_a_field_of_touching_bodies_arrives_mid_run()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody early = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0f, 3f, 0f), Quaternion.Identity, 0, false, null);
        // The first ball settles before the field exists, so its contact is already established
        // when the new pairs flood in.
        PhysicsScene.Run(world, 120);
        Assert.Equal(0.5f, early.Position.Y, 0.03f);

        // Thousands of candidate pairs at once: a 40 × 40 field of overlapping tiles, then balls on it.
        for (int x = 0; x < 40; x++)
        {
            for (int z = 0; z < 40; z++)
            {
                // Unit tiles spaced 0.9 apart overlap their neighbours by 0.1. The field begins at
                // x = 9.5, well clear of the early ball at x = 0.
                PhysicsScene.AddStaticBox(world, new Vector3(10f + x * 0.9f, 0.5f, z * 0.9f), Vector3.One);
            }
        }

        var balls = new List<PhysicsBody>();
        for (int i = 0; i < 8; i++)
        {
            balls.Add(world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(12f + i * 4f, 4f, 8f + i * 2f), Quaternion.Identity, 0, false, null));
        }

        PhysicsScene.Run(world, 240);

        // The tiles' tops are at y = 1, so a ball of radius 0.5 rests at 1.5; a lost contact would
        // let it sink through.
        Assert.All(balls, ball => Assert.Equal(1.5f, ball.Position.Y, 0.03f));
        Assert.Equal(0.5f, early.Position.Y, 0.03f);
    }

    [Fact]
    public void A_step_walks_a_pair_table_sized_for_the_pairs_it_holds()
    {
        // The table is shrunk through the physics library's private members; should a new version of
        // the library move them, the shrink stops silently and every step walks 16,384 slots again.
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0f, 3f, 0f), Quaternion.Identity, 0, false, null);
        PhysicsScene.Run(world, 10);

        // The field is looked up by name, so renaming _world makes GetField return null and this
        // test fail here.
        var library = (Jitter2.World)typeof(PhysicsWorld)
            .GetField("_world", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(world)!;
        (int slots, _) = library.DynamicTree.HashSetInfo;
        // The upper bound is far below the 16,384 slots of an unshrunk table, so a shrink that
        // stops working fails the test.
        Assert.InRange(slots, 1, 2048);
    }

    [Fact]
    public void Teleport_moves_the_body_and_its_collider_at_once()
    {
        using var world = new PhysicsWorld();
        PhysicsBody box = PhysicsScene.AddStaticBox(world, Vector3.Zero, Vector3.One);

        box.Position = new Vector3(10f, 0f, 0f);
        box.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);

        // No step runs between the teleport and this ray, so it hits only if the collider moved
        // along with the assignment. At its old place by the origin, the box would be missed.
        Assert.True(world.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, false, out RaycastHit hit));
        Assert.Same(box, hit.Body);
        Assert.Equal(new Vector3(10f, 0f, 0f), box.Position);
        // A static body refuses a velocity with an exception instead of ignoring it.
        Assert.Throws<InvalidOperationException>(() => box.Velocity = Vector3.UnitX);
    }

    [Fact]
    public void Disabled_dynamic_body_is_frozen_and_resumes_with_its_velocity()
    {
        using var world = new PhysicsWorld();
        PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0f, 10f, 0f), Quaternion.Identity, 0, false, null);
        PhysicsScene.Run(world, 30);
        Vector3 velocity = ball.Velocity;
        Vector3 position = ball.Position;

        ball.Enabled = false;
        PhysicsScene.Run(world, 30);

        // Both values are compared exactly: a disabled body must not drift, nor lose the velocity
        // it resumes with.
        Assert.Equal(position, ball.Position);
        Assert.Equal(velocity, ball.Velocity);
        ball.Enabled = true;
        world.Step(PhysicsScene.Dt);
        // The velocity is negative, so the ball must drop at least 90% of one step's travel at its
        // old speed. At -6 that is 5.4 * Dt, which a restart from rest would not reach.
        Assert.True(ball.Position.Y < position.Y + velocity.Y * PhysicsScene.Dt * 0.9f);
    }

    [Fact]
    public void Turning_a_body_into_a_trigger_drops_even_a_sleeping_body_resting_on_it()
    {
        using var world = new PhysicsWorld();
        PhysicsBody floor = PhysicsScene.AddFloor(world);
        PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0f, 0.5f, 0f), Quaternion.Identity, 0, false, null);
        // The ball starts in contact with the floor, and 180 steps give it time to settle and fall
        // asleep.
        PhysicsScene.Run(world, 180);
        Assert.Equal(0.5f, ball.Position.Y, 0.02f);

        floor.IsTrigger = true;
        PhysicsScene.Run(world, 60);

        // A ball left asleep would stay at 0.5 although its support is gone, so changing the floor
        // has to wake it.
        Assert.True(ball.Position.Y < -1f);
    }

    [Fact]
    public void Two_identical_runs_end_in_bitwise_identical_poses()
    {
        Vector3[] first = RunPile();
        Vector3[] second = RunPile();

        // No tolerance is given: any difference in a position fails, however small.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Drops a mixed pile with a character walking through and returns the final positions, not
    /// rotations. Everything derives from the loop index, with no random input, so two calls start
    /// identically.
    /// </summary>
    private static Vector3[] RunPile()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 12; i++)
        {
            Quaternion tilt = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.17f, 0.1f);
            ColliderShape shape = (i % 3) switch
            {
                0 => ColliderShape.Box(new Vector3(0.8f, 0.5f, 0.6f)),
                1 => ColliderShape.Sphere(0.35f),
                _ => ColliderShape.Capsule(0.25f, 1f),
            };
            // For i = 7 this gives a sphere at x = 0.2, y = 7.3, z = 0.15; the small offsets make
            // the pile topple rather than stack.
            bodies.Add(world.CreateBody(BodyKind.Dynamic, shape, new Vector3(0.2f * (i % 3), 1f + i * 0.9f, 0.15f * (i % 2)), tilt, 0, false, null));
        }

        PhysicsBody capsule = PhysicsScene.AddCharacter(world, x: -4f);
        for (int step = 0; step < 240; step++)
        {
            // The 240 moves ask for 12 units along X from x = -4, a path that leads through the
            // pile, so capsule contacts are part of what must repeat.
            world.MoveCapsule(capsule, new Vector3(0.05f, -0.1f, 0f), PhysicsWorld.AllLayers, out _);
            world.Step(PhysicsScene.Dt);
        }

        // Added after the run so that the character's end position is compared too, as the last
        // entry.
        bodies.Add(capsule);
        var poses = new Vector3[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            poses[i] = bodies[i].Position;
        }

        return poses;
    }
}
