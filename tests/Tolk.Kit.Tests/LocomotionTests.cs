/*
 * Drives a character through a headless world and checks where its locomotion takes it: running,
 * falling, meeting walls, riding platforms and being pushed. Each test builds geometry with
 * KitScene, sets motor, gravity or time values, lets the host advance by frames or seconds, and
 * then reads position and velocity. Expected distances follow from speed and time, with ranges
 * that leave room for start-up and contact offsets. StepCounter supplies the number of locomotion
 * steps where a result depends on steps and not on elapsed time.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class LocomotionTests : IDisposable
{
    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Runner_on_flat_ground_runs_along_plus_z_and_stays_grounded()
    {
        _scene.Floor();
        var runner = _scene.Runner(Vector3.Zero);
        runner.MotorSpeed = 5f;

        _scene.Host.Seconds(2f);

        var p = runner.Transform.Position;
        Assert.True(runner.Grounded);
        // At 5 m/s for 2 s the ideal distance is 10 m; the range allows for losses at the start.
        Assert.InRange(p.Z, 9f, 10.5f);
        Assert.InRange(p.X, -0.01f, 0.01f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
        Assert.InRange(runner.Velocity.Z, 4.9f, 5.1f);
        Assert.InRange(runner.LocalVelocity.Z, 4.9f, 5.1f);
    }

    [Fact]
    public void Local_velocity_follows_the_facing()
    {
        _scene.Floor(-100f, 100f, width: 200f);
        var runner = _scene.Runner(Vector3.Zero);
        // A quarter turn about Y points the character along +X, so forward speed shows as world X
        // but stays on local Z.
        runner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _scene.Host.Seconds(0.5f);

        Assert.InRange(runner.Velocity.X, 5.9f, 6.1f);
        Assert.InRange(runner.LocalVelocity.Z, 5.9f, 6.1f);
        Assert.InRange(MathF.Abs(runner.LocalVelocity.X), 0f, 0.05f);
    }

    [Fact]
    public void Runner_falls_into_a_pit_and_lands_on_its_floor()
    {
        _scene.Floor(-5f, 5f);
        // The upper floor ends at z = 5 and this one starts there, 4 m lower, which forms the
        // ledge.
        _scene.Floor(5f, 60f, top: -4f);
        var runner = _scene.Runner(Vector3.Zero);
        runner.MotorSpeed = 4f;
        var fall = runner.AddAbility(new Fall());
        var log = new List<(Ability, bool)>();
        runner.AbilityActiveChanged += (a, active) => log.Add((a, active));

        // RunUntil returns whether the condition came true within the time limit, so a runner that
        // never falls fails here.
        Assert.True(_scene.Host.RunUntil(() => fall.IsActive, 5f));
        Assert.False(runner.Grounded);
        Assert.True(runner.Transform.Position.Z > 4f);
        Assert.True(_scene.Host.RunUntil(() => !fall.IsActive, 5f));

        Assert.True(runner.Grounded);
        Assert.True(fall.Landed);
        Assert.InRange(runner.Transform.Position.Y, -4.05f, -3.95f);
        // Landing clears the accumulated gravity; a leftover would carry over into the next fall.
        Assert.Equal(0f, runner.GravityAmount);
        // One start and one stop are expected, so a fall that flickers on and off at the edge or
        // on landing would fail the test.
        Assert.Equal(new[] { (fall as Ability, true), (fall, false) }, log);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 4f)]
    [InlineData(2f, 1f)]
    public void Gravity_amount_drops_by_a_thousandth_of_the_magnitude_over_the_time_scale_each_step(float timeScale, float magnitude)
    {
        var runner = _scene.Runner(new Vector3(0, 100, 0), run: false);
        runner.GravityMagnitude = magnitude;
        // Frames and locomotion steps need not match once the time scale changes, so the expected
        // value is built from counted steps.
        var counter = runner.AddAbility(new StepCounter());
        _scene.Host.Runtime.Time.TimeScale = timeScale;

        _scene.Host.Frames(30);

        // Guards against a pass with hardly any steps, where both sides would be close to zero.
        Assert.True(counter.Steps > 5);
        // With magnitude 4 and time scale 0.5 each step takes 0.001 * 4 / 0.5 = 0.008 off the
        // amount; with 1 and 2 it takes 0.0005.
        Assert.Equal(-counter.Steps * 0.001f * magnitude / timeScale, runner.GravityAmount, 4);
        Assert.False(runner.Grounded);
    }

    [Fact]
    public void Gravity_is_not_accumulated_while_an_ability_turns_it_off()
    {
        var runner = _scene.Runner(new Vector3(0, 10, 0), run: false);
        // The override on an active ability wins over the character's own gravity, so the runner
        // hangs at its start height.
        var hover = runner.AddAbility(new StepCounter { UseGravity = AbilityBoolOverride.False });
        runner.TryStartAbility(hover);
        _scene.Host.Frames(20);

        Assert.Equal(0f, runner.GravityAmount);
        Assert.Equal(10f, runner.Transform.Position.Y, 3);
    }

    [Fact]
    public void Runner_is_stopped_by_a_wall_across_its_path()
    {
        _scene.Floor();
        _scene.Box("Wall", new Vector3(0, 2, 6), new Vector3(20, 4, 1));
        var runner = _scene.Runner(Vector3.Zero);

        _scene.Host.Seconds(3f);

        var p = runner.Transform.Position;
        // The wall is 1 m thick around z = 6, so its near face is at 5.5 and the capsule's centre
        // stops one radius short of it.
        Assert.InRange(p.Z, 5.5f - runner.CapsuleRadius - 0.05f, 5.5f - runner.CapsuleRadius + 0.01f);
        Assert.True(runner.Grounded);
        Assert.True((runner.CollisionFlags & Engine.Physics.CollisionFlags.Sides) != 0);
        // Velocity reports the movement achieved, not the input: the runner still pushes forward
        // but its speed reads zero.
        Assert.InRange(runner.Velocity.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void Runner_slides_along_a_slanted_wall()
    {
        _scene.Floor(-10f, 200f, width: 200f);
        // The wall's face turns 45° away from the runner's path, so the push along it survives.
        _scene.Box("Wall", new Vector3(0, 2, 6), new Vector3(30, 4, 1), yawDegrees: 45f);
        var runner = _scene.Runner(Vector3.Zero);

        _scene.Host.Seconds(2f);

        var p = runner.Transform.Position;
        Assert.True(MathF.Abs(p.X) > 2f, $"expected a slide sideways, got {p}");
        Assert.True(runner.Grounded);
        // The character keeps its facing: sliding is not turning.
        Assert.True(Vector3.Dot(runner.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Disabled_locomotion_does_not_move()
    {
        _scene.Floor();
        var runner = _scene.Runner(Vector3.Zero);
        runner.Enabled = false;
        _scene.Host.Seconds(1f);
        Assert.Equal(Vector3.Zero, runner.Transform.Position);

        // Enabling the component again resumes the run, so disabling must not lose the movement
        // type or other set-up.
        runner.Enabled = true;
        _scene.Host.Seconds(1f);
        Assert.True(runner.Transform.Position.Z > 5f);
    }

    [Fact]
    public void Own_time_scale_slows_the_run()
    {
        _scene.Floor();
        // Both runners share one world and start 6 m apart, so they differ only in their own time
        // scale and do not touch.
        var normal = _scene.Runner(new Vector3(-3, 0, 0));
        var slow = _scene.Runner(new Vector3(3, 0, 0));
        slow.TimeScale = 0.5f;

        _scene.Host.Seconds(2f);

        Assert.Equal(normal.Transform.Position.Z * 0.5f, slow.Transform.Position.Z, 1);
    }

    [Fact]
    public void External_force_pushes_and_decays()
    {
        _scene.Floor(-100f, 100f, width: 200f);
        var runner = _scene.Runner(Vector3.Zero, run: false);
        // A few frames let the runner settle on the floor before the push.
        _scene.Host.Frames(5);
        runner.AddForce(new Vector3(-10, 0, 0), 2f);

        _scene.Host.Seconds(1f);
        var x1 = runner.Transform.Position.X;
        _scene.Host.Seconds(4f);
        var x2 = runner.Transform.Position.X;
        _scene.Host.Seconds(1f);
        var x3 = runner.Transform.Position.X;

        // Most of the travel comes in the first second, and the later checks show that it fades
        // without turning back.
        Assert.True(x1 < -3f);
        Assert.True(x2 < x1);
        // 10 / 2 = 5 m is all the push can ever give.
        Assert.InRange(x3, -5.01f, -4.9f);
        Assert.InRange(x3 - x2, -0.05f, 0f);
    }

    [Fact]
    public void Runner_rides_a_moving_platform_it_stands_on()
    {
        var platform = _scene.Box("Platform", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), LayerManager.MovingPlatform);
        var runner = _scene.Runner(new Vector3(0, 0, 0), run: false);
        _scene.Host.Frames(10);
        // Standing on a collider in the MovingPlatform layer is enough to attach the runner;
        // nobody sets the platform by hand.
        Assert.Same(platform.Transform, runner.MovingPlatform);

        for (var i = 0; i < 60; i++)
        {
            platform.Transform.Position += new Vector3(0.05f, 0.01f, 0);
            _scene.Host.Frame();
        }

        // Sixty moves of 0.05 and 0.01 add up to 3 m sideways and 0.6 m up; the lower bounds allow
        // the rider to trail by a few frames.
        Assert.InRange(runner.Transform.Position.X, 2.8f, 3.05f);
        Assert.InRange(runner.Transform.Position.Y, 0.5f, 0.65f);
        Assert.True(runner.Grounded);
    }

    [Fact]
    public void Runner_climbs_onto_a_moving_platform_and_leaves_it()
    {
        _scene.Floor(-10f, 3f);
        // The platform covers z from 3 to 9 with its top level with the floor, so the runner walks
        // straight onto it.
        var platform = _scene.Box("Platform", new Vector3(0, -0.5f, 6), new Vector3(6, 1, 6), LayerManager.MovingPlatform);
        var runner = _scene.Runner(Vector3.Zero);
        runner.MotorSpeed = 2f;

        Assert.True(_scene.Host.RunUntil(() => runner.MovingPlatform == platform.Transform, 5f));
        _scene.Host.Frame();
        var before = runner.Transform.Position;
        platform.Transform.Position += new Vector3(1f, 0, 0);
        _scene.Host.Frames(2);

        // The runner's own motion is along z, so the 1 m change in x can only come from the
        // platform.
        Assert.InRange(runner.Transform.Position.X - before.X, 0.95f, 1.05f);
        // Past z = 9 there is nothing underfoot, and the platform must be let go.
        Assert.True(_scene.Host.RunUntil(() => runner.MovingPlatform is null, 10f));
    }

    [Fact]
    public void A_set_moving_platform_carries_the_character_even_in_the_air()
    {
        var carrier = new GameObject("Carrier");
        var runner = _scene.Runner(new Vector3(0, 5, 0), run: false);
        // Without gravity and ground contact, the carrier is the only thing that can move the
        // character.
        runner.GravityMagnitude = 0f;
        runner.SetMovingPlatform(carrier.Transform);
        // A frame passes with the carrier at rest, so that the motion to follow starts from a
        // known pose.
        _scene.Host.Frame();

        for (var i = 0; i < 30; i++)
        {
            carrier.Transform.Position += new Vector3(0, 0, 0.1f);
            _scene.Host.Frame();
        }

        Assert.InRange(runner.Transform.Position.Z, 2.85f, 3.01f);
        runner.SetMovingPlatform(null);
        var z = runner.Transform.Position.Z;
        // Once released, even a 5 m jump of the old carrier must leave the character where it is.
        carrier.Transform.Position += new Vector3(0, 0, 5f);
        _scene.Host.Frames(3);
        Assert.Equal(z, runner.Transform.Position.Z, 3);
    }

    [Fact]
    public void Ability_motor_moves_the_character_per_step()
    {
        var runner = _scene.Runner(Vector3.Zero, run: false);
        runner.GravityMagnitude = 0f;
        runner.AbilityMotor = new Vector3(0, 0.1f, 0);
        var counter = runner.AddAbility(new StepCounter());

        _scene.Host.Frames(30);

        // The motor is a distance per step and is not scaled by delta time: 20 steps would give 2
        // m.
        Assert.Equal(counter.Steps * 0.1f, runner.Transform.Position.Y, 3);
    }
}

/// <summary>Counts locomotion steps; always active.</summary>
public sealed class StepCounter : Ability
{
    /// <summary>
    /// The automatic start type lets the ability begin without a StartAbility call, so adding it is
    /// enough to start counting.
    /// </summary>
    public StepCounter() => StartType = AbilityStartType.Automatic;

    public int Steps { get; private set; }

    protected override void Update() => Steps++;
}
