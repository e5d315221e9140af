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

            PhysicsScene.Run(world, 12);
            Assert.Equal(target, hinge.AngularVelocityDegrees, 0.05f * MathF.Abs(target));

            // Half a second at 200°/s turns the arm about 100° from where it started.
            PhysicsScene.Run(world, 18);
            Assert.InRange(hinge.AngleDegrees * MathF.Sign(target), 85f, 101f);
            Assert.Equal(1f, Vector3.Distance(ball.ColliderCenter, Vector3.Zero), 1e-3f);
            Assert.Equal(0f, ball.ColliderCenter.Z, 1e-3f);

            // The reading wraps into (-180, 180] as the arm keeps turning.
            for (int i = 0; i < 120; i++)
            {
                world.Step(PhysicsScene.Dt);
                Assert.InRange(hinge.AngleDegrees, -180f, 180f);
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
            Assert.True(hinge.FreeSpin);
            float lowest = float.MaxValue;
            float angleAtLowest = 0f;
            float worstArm = 0f;
            for (int i = 0; i < 120; i++)
            {
                world.Step(PhysicsScene.Dt);
                Vector3 c = ball.ColliderCenter;
                worstArm = MathF.Max(worstArm, MathF.Abs(c.Length() - 1f));
                if (c.Y < lowest)
                {
                    lowest = c.Y;
                    angleAtLowest = hinge.AngleDegrees;
                }
            }

            Assert.True(worstArm < 2e-3f, $"arm error {worstArm}");
            Assert.Equal(-1f, lowest, 0.01f);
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
            hinge.Remove();
            PhysicsScene.Run(world, 30);

            Assert.Null(ball.Hinge);
            Assert.True(ball.Position.Y < -2f);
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
            var error = Assert.Throws<ArgumentException>(() => world.CreateHinge(wall, Vector3.Zero, Vector3.UnitZ));
            Assert.Equal("body", error.ParamName);
        }
    }
}
