/*
 * Drives hinge joints through whole simulations: a motor or gravity turns a ball about an anchor,
 * and the outcome is read back as angle, speed and collider centre. Tests build a world, several
 * through BuildHandle, advance it in steps of 1/60 s, then compare against plain geometry or
 * against another simulated run. Swing records a motorised run so that two runs can be compared
 * value by value. The later tests cover the states a hinge passes through: attached, detached and
 * attachable again, or removed for good.
 */
using System.Numerics;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Physics;

public class HingeTests
{
    /// <summary>A 0.2 m ball on a 1 m arm hanging straight down from an anchor at the origin, turning about Z.</summary>
    private static (PhysicsWorld World, PhysicsBody Ball, PhysicsHinge Hinge) BuildHandle(Vector3 ballAt)
    {
        var world = new PhysicsWorld();
        PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.2f), ballAt, Quaternion.Identity, 0, false, null);
        // The axis has length 2, yet callers expect plain degrees and degrees per second, so its
        // length must not scale the readings. The angle counts from the pose at this call: a ball
        // built at (1, 0, 0) reads 0 there and -90 when it hangs.
        PhysicsHinge hinge = world.CreateHinge(ball, Vector3.Zero, new Vector3(0f, 0f, 2f));
        return (world, ball, hinge);
    }

    [Theory]
    [InlineData(-200f)]
    [InlineData(200f)]
    public void Motor_reaches_its_target_speed_and_the_angle_follows_in_degrees(float target)
    {
        (PhysicsWorld world, PhysicsBody ball, PhysicsHinge hinge) = BuildHandle(new Vector3(0f, -1f, 0f));
        using (world)
        {
            hinge.MotorMaxForce = 100f;
            hinge.MotorTargetVelocityDegrees = target;
            hinge.MotorEnabled = true;

            // Twelve steps give the motor 0.2 s to get up to speed against gravity. The tolerance
            // is 5% of the target, so 10°/s for both cases.
            PhysicsScene.Run(world, 12);
            Assert.Equal(target, hinge.AngularVelocityDegrees, 0.05f * MathF.Abs(target));

            // Half a second at 200°/s turns the arm about 100° from where it started.
            PhysicsScene.Run(world, 18);
            // Multiplying by the sign folds both turning directions onto one range. The lower
            // bound sits well under 100° because the arm loses some angle while it speeds up.
            Assert.InRange(hinge.AngleDegrees * MathF.Sign(target), 85f, 101f);
            Assert.Equal(1f, Vector3.Distance(ball.ColliderCenter, Vector3.Zero), 1e-3f);
            Assert.Equal(0f, ball.ColliderCenter.Z, 1e-3f);

            // The reading wraps into (-180, 180] as the arm keeps turning.
            for (int i = 0; i < 120; i++)
            {
                // These 120 steps last 2 s, about 400° at full speed, which is more than a full
                // turn, so the reading has to cross the wrap point.
                world.Step(PhysicsScene.Dt);
                Assert.InRange(hinge.AngleDegrees, -180f, 180f);
                // InRange accepts both of its ends, so the excluded end, -180, needs its own
                // check.
                Assert.NotEqual(-180f, hinge.AngleDegrees);
            }
        }
    }

    [Fact]
    public void Free_swing_keeps_the_arm_length_and_passes_the_bottom()
    {
        (PhysicsWorld world, PhysicsBody ball, PhysicsHinge hinge) = BuildHandle(new Vector3(1f, 0f, 0f));
        using (world)
        {
            // With no motor switched on, gravity alone drives this swing.
            Assert.True(hinge.FreeSpin);
            float lowest = float.MaxValue;
            float angleAtLowest = 0f;
            float worstArm = 0f;
            for (int i = 0; i < 120; i++)
            {
                world.Step(PhysicsScene.Dt);
                Vector3 c = ball.ColliderCenter;
                // The anchor is the origin, so the length of the centre vector is the current arm
                // length. Keeping the maximum catches a stretch in the middle of the swing that
                // the last step would hide.
                worstArm = MathF.Max(worstArm, MathF.Abs(c.Length() - 1f));
                if (c.Y < lowest)
                {
                    lowest = c.Y;
                    // Taken in the same step as the lowest height, so that height and angle
                    // describe one pose and can be checked together.
                    angleAtLowest = hinge.AngleDegrees;
                }
            }

            Assert.True(worstArm < 2e-3f, $"arm error {worstArm}");
            Assert.Equal(-1f, lowest, 0.01f);
            // A positive turn about +Z carries +X towards +Y, so dropping from +X to -Y reads as
            // -90. The 3° allow for the bottom falling between two steps.
            Assert.Equal(-90f, angleAtLowest, 3f);
        }
    }

    [Fact]
    public void Removing_the_hinge_lets_the_body_fall()
    {
        (PhysicsWorld world, PhysicsBody ball, PhysicsHinge hinge) = BuildHandle(new Vector3(0f, -1f, 0f));
        using (world)
        {
            PhysicsScene.Run(world, 10);
            hinge.Remove();
            // The second call must do nothing: removing a hinge twice is allowed.
            hinge.Remove();
            PhysicsScene.Run(world, 30);

            Assert.Null(ball.Hinge);
            // The ball hung still at y = -1, so it has to drop more than 1 m in half a second.
            // Free fall at 9.8 m/s² covers about 1.2 m in that time.
            Assert.True(ball.Position.Y < -2f);
            // A removed hinge refuses to be read, whereas a detached one reads 0.
            Assert.Throws<InvalidOperationException>(() => hinge.AngleDegrees);
        }
    }

    [Fact]
    public void A_body_takes_one_hinge_and_only_if_dynamic()
    {
        (PhysicsWorld world, PhysicsBody ball, _) = BuildHandle(new Vector3(0f, -1f, 0f));
        using (world)
        {
            Assert.Throws<InvalidOperationException>(() => world.CreateHinge(ball, Vector3.Zero, Vector3.UnitZ));
            PhysicsBody wall = PhysicsScene.AddStaticBox(world, Vector3.One, Vector3.One);
            // Assert.Throws matches the exact exception type, so a body of the wrong kind and a
            // body already held must stay separate errors.
            var error = Assert.Throws<ArgumentException>(() => world.CreateHinge(wall, Vector3.Zero, Vector3.UnitZ));
            Assert.Equal("body", error.ParamName);
        }
    }

    // The angle and collider centre of a motorised swing from a handle at rest, step by step.
    private static List<(float Angle, Vector3 Centre)> Swing(PhysicsWorld world, PhysicsHinge hinge, int steps)
    {
        // All the motor settings are written here, so a reused hinge does not depend on what its
        // earlier swing left behind.
        hinge.MotorMaxForce = 2000f;
        hinge.MotorTargetVelocityDegrees = -200f;
        hinge.MotorEnabled = true;
        var trace = new List<(float, Vector3)>(steps);
        for (int i = 0; i < steps; i++)
        {
            world.Step(PhysicsScene.Dt);
            trace.Add((hinge.AngleDegrees, hinge.Body.ColliderCenter));
        }

        return trace;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hinge_let_go_and_attached_again_swings_exactly_as_a_new_one(bool madeDetached)
    {
        var start = new Vector3(0f, 3.5f, 9f);
        // The arm from ball to anchor is (0, 4.5, 5), about 6.7 m long and at right angles to the
        // X axis it turns about.
        var anchor = new Vector3(0f, 8f, 14f);
        List<(float, Vector3)> fresh;
        using (var world = new PhysicsWorld())
        {
            PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.15f), start, Quaternion.Identity, 0, false, null);
            fresh = Swing(world, world.CreateHinge(ball, anchor, Vector3.UnitX), 60);
        }

        using (var world = new PhysicsWorld())
        {
            // Starts as another kind of body in another place, so that the attached hinge has a
            // different past from the fresh one.
            PhysicsBody ball = world.CreateBody(BodyKind.Kinematic, ColliderShape.Sphere(0.15f), new Vector3(2f, 1f, -4f), Quaternion.Identity, 0, false, null);
            PhysicsHinge hinge;
            if (madeDetached)
            {
                // A detached hinge may be made for a kinematic body; the demand for a dynamic one
                // comes with Attach.
                hinge = world.CreateDetachedHinge(ball);
                Assert.False(hinge.IsAttached);
                Assert.Equal(0f, hinge.AngleDegrees);
            }
            else
            {
                // A first swing elsewhere, about another axis, then let go.
                world.ChangeKind(ball, BodyKind.Dynamic);
                hinge = world.CreateHinge(ball, new Vector3(2f, 4f, -4f), Vector3.UnitZ);
                Swing(world, hinge, 45);
                // Has to come before the change of kind, because ChangeKind throws while a hinge
                // holds the body.
                hinge.Detach();
                Assert.Null(ball.Hinge);
                world.ChangeKind(ball, BodyKind.Kinematic);
            }

            // Carried to the start as the pull does, upright, then simulated again.
            ball.SetPose(start, Quaternion.Identity);
            world.Step(PhysicsScene.Dt);
            // Attach accepts a dynamic body only, so the kind changes first. The angle then counts
            // from the pose at Attach, as it does for a new hinge.
            world.ChangeKind(ball, BodyKind.Dynamic);
            hinge.Attach(anchor, Vector3.UnitX);

            Assert.Same(hinge, ball.Hinge);
            // Compares all 60 pairs of angle and centre without a tolerance, so any speed, angle
            // or solver state left from before would show up.
            Assert.Equal(fresh, Swing(world, hinge, 60));
        }
    }

    [Fact]
    public void Letting_go_gives_the_body_its_own_centre_of_mass_and_gravity_moving_on_as_it_moved()
    {
        (PhysicsWorld world, PhysicsBody ball, PhysicsHinge hinge) = BuildHandle(new Vector3(1f, 0f, 0f));
        using (world)
        {
            PhysicsScene.Run(world, 20);
            Vector3 centre = ball.ColliderCenter;
            // While the hinge holds the body, its velocity lacks the part due to turning about the
            // anchor, so angular velocity cross arm is added. With the ball at (1, 0, 0) turning
            // at -2 rad/s about Z this adds (0, -2, 0). It must be read before Detach, after which
            // Velocity alone has to give the same value.
            Vector3 centreVelocity = ball.Velocity + Vector3.Cross(ball.AngularVelocity, centre - Vector3.Zero);
            hinge.Detach();
            hinge.Detach();

            Assert.False(hinge.IsAttached);
            Assert.False(hinge.IsRemoved);
            Assert.Null(ball.Hinge);
            Assert.Equal(0f, hinge.AngleDegrees);
            // Exact equality: letting go may change how the motion is expressed, but must not
            // shift the collider.
            Assert.Equal(centre, ball.ColliderCenter);
            Assert.Equal(ball.Position, ball.ColliderCenter);
            Assert.Equal(centreVelocity.X, ball.Velocity.X, 1e-4f);
            Assert.Equal(centreVelocity.Y, ball.Velocity.Y, 1e-4f);

            // Then it flies as a free body with that motion would (one already stepped, with its weight queued as the let-go one has).
            using var free = new PhysicsWorld();
            PhysicsBody twin = free.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.2f), new Vector3(0f, 10f, 0f), Quaternion.Identity, 0, false, null);
            free.Step(PhysicsScene.Dt);
            twin.Position = centre;
            twin.Rotation = ball.Rotation;
            twin.Velocity = ball.Velocity;
            twin.AngularVelocity = ball.AngularVelocity;
            PhysicsScene.Run(world, 30);
            PhysicsScene.Run(free, 30);
            Assert.True(Vector3.Distance(twin.Position, ball.Position) < 1e-4f, $"{ball.Position} against {twin.Position}");
            Assert.True(Vector3.Distance(twin.AngularVelocity, ball.AngularVelocity) < 1e-4f, $"{ball.AngularVelocity} against {twin.AngularVelocity}");
            // Thirty steps last half a second, in which gravity at 9.8 m/s² would take about 4.9
            // m/s off the vertical speed.
            Assert.True(ball.Velocity.Y < centreVelocity.Y - 4f, "it falls");

            // A let-go body is a body like any other: its kind can change again.
            world.ChangeKind(ball, BodyKind.Kinematic);
            Assert.Equal(BodyKind.Kinematic, ball.Kind);
        }
    }

    [Fact]
    public void A_detached_hinge_takes_only_a_dynamic_enabled_body_that_no_other_hinge_holds()
    {
        using var world = new PhysicsWorld();
        PhysicsBody ball = world.CreateBody(BodyKind.Kinematic, ColliderShape.Sphere(0.2f), new Vector3(0f, -1f, 0f), Quaternion.Identity, 0, false, null);
        PhysicsHinge hinge = world.CreateDetachedHinge(ball);
        // The wrong kind of body is an ArgumentException; the refusals further down concern the
        // state of hinge or body and are InvalidOperationException.
        Assert.Throws<ArgumentException>(() => hinge.Attach(Vector3.Zero, Vector3.UnitZ));

        world.ChangeKind(ball, BodyKind.Dynamic);
        // A detached hinge does not occupy the body, so another hinge can take it.
        PhysicsHinge other = world.CreateHinge(ball, Vector3.Zero, Vector3.UnitZ);
        Assert.Throws<InvalidOperationException>(() => hinge.Attach(Vector3.Zero, Vector3.UnitZ));
        Assert.Throws<InvalidOperationException>(() => world.ChangeKind(ball, BodyKind.Kinematic));
        // Refused because this hinge is attached already: it has to be detached before it can move
        // to a new anchor.
        Assert.Throws<InvalidOperationException>(() => other.Attach(Vector3.Zero, Vector3.UnitZ));

        other.Remove();
        ball.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => hinge.Attach(Vector3.Zero, Vector3.UnitZ));
        ball.Enabled = true;
        hinge.Attach(Vector3.Zero, Vector3.UnitZ);
        Assert.True(hinge.IsAttached);

        // Removing the body takes its hinge along, after which Attach is refused and a further
        // Remove on the hinge is still harmless.
        ball.Remove();
        Assert.True(hinge.IsRemoved);
        Assert.Throws<InvalidOperationException>(() => hinge.Attach(Vector3.Zero, Vector3.UnitZ));
        hinge.Remove();
    }
}
