/*
 * Checks the two abilities that move a runner off the ground: gliding with the wingsuit and
 * climbing a wall. The wingsuit tests start in the middle of a fall from height 60, and the
 * climbing tests start from a helper that lets the runner run into a wall. From there each test
 * swaps the held item or changes a time scale, steps frames and reads the gravity, the ability
 * motor and the position. Gravity amounts are negative downwards and change with each step of 0.02
 * s, so expected values are counted in frames.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Kit;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Abilities;

public sealed class WingSuitTests : IDisposable
{
    private readonly RunnerScene _scene = new();
    private readonly RunnerParts _runner;
    private readonly WingSuit _wingSuit;

    /// <summary>
    /// The ability becomes active from the fall alone, with no item put in hand, so each test
    /// starts in a fall that has already begun and decides itself when to equip the suit.
    /// </summary>
    public WingSuitTests()
    {
        _scene.Floor(-5f, 300f);
        _runner = _scene.Runner(new Vector3(0, 60f, 0));
        _wingSuit = _runner.Locomotion.GetAbility<WingSuit>()!;
        Assert.True(_scene.RunUntil(() => _wingSuit.IsActive, 1f));
    }

    public void Dispose() => _scene.Dispose();

    private CharacterLocomotion Loco => _runner.Locomotion;

    [Fact]
    public void A_fall_without_the_wingsuit_is_a_plain_fall()
    {
        var before = Loco.GravityAmount;
        _scene.Frames(10);

        Assert.Equal(Vector3.Zero, Loco.AbilityMotor);
        Assert.Equal(4f, Loco.GravityMagnitude);
        // Each step takes a thousandth of the gravity magnitude off the amount: 4 gives 0.004, so
        // ten steps give 0.04.
        Assert.Equal(before - 10 * 0.004f, Loco.GravityAmount, 4);
        Assert.Equal(4f, _wingSuit.InitialGravityMagnitude);
    }

    [Fact]
    public void The_gravity_amount_is_zeroed_on_the_first_equip_of_a_fall_only()
    {
        // Twenty steps of 0.004 take the amount down by 0.08, far enough below zero for the reset
        // to show.
        _scene.Frames(20);
        Assert.True(Loco.GravityAmount < -0.05f);

        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        _scene.Frames(1);
        // Zeroed in the ability's update, then one step of the weak gravity.
        Assert.Equal(-0.001f * 0.4f, Loco.GravityAmount, 6);
        Assert.Equal(0.4f, Loco.GravityMagnitude);
        Assert.True(_wingSuit.IsPreferredItemEquippedOnce);

        RunnerScene.Hold(_runner, null);
        _scene.Frames(1);
        // Taking the suit away restores the normal gravity and clears the limit velocity and the
        // motor, but the ability keeps running for the rest of the fall.
        Assert.Equal(4f, Loco.GravityMagnitude);
        Assert.Null(_wingSuit.GravityAmountLimitVelocity);
        Assert.Equal(Vector3.Zero, Loco.AbilityMotor);
        // Four steps of full gravity take the amount down by at least 0.016, past the -0.01
        // required below.
        _scene.Frames(4);
        var amount = Loco.GravityAmount;
        Assert.True(amount < -0.01f);

        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        _scene.Frames(1);
        // If the amount were zeroed again it would end near -0.0004, above the value read before.
        // The weak gravity does come back.
        Assert.True(Loco.GravityAmount < amount, "a second equip in the same fall must not zero the amount again");
        Assert.Equal(0.4f, Loco.GravityMagnitude);
    }

    [Fact]
    public void A_descent_faster_than_the_cap_is_drawn_to_it_and_stays_there()
    {
        // A brief first equip uses up the one reset of this fall, so the later equip meets the
        // fast descent as it is.
        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        _scene.Frames(1);
        RunnerScene.Hold(_runner, null);
        // Forty steps of 0.004 add about 0.16 of downward amount, enough to pass the cap by a
        // clear margin.
        _scene.Frames(40);
        Assert.True(Loco.GravityAmount < _wingSuit.GravityAmountLimit - 0.05f);

        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        _scene.Frames(100);
        var settled = Loco.GravityAmount;
        _scene.Frames(50);

        // Gravity keeps pulling each step while the smoothing pulls back, so it settles a little below the cap.
        Assert.InRange(settled, _wingSuit.GravityAmountLimit - 0.015f, _wingSuit.GravityAmountLimit);
        Assert.Equal(settled, Loco.GravityAmount, 3);
    }

    [Fact]
    public void Gliding_pushes_forward_by_the_time_scales_so_a_stopped_clock_pushes_nothing()
    {
        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        _scene.Frames(2);
        // The push per frame is the step times 3 along the runner's forward direction: 0.02 * 3 =
        // 0.06.
        Assert.Equal(Loco.Transform.Forward * (RunnerScene.Step * 3f), Loco.AbilityMotor);
        Assert.True(_wingSuit.IsGliding);

        Loco.TimeScale = 0f;
        _scene.Frames(1);
        Assert.Equal(Vector3.Zero, Loco.AbilityMotor);

        // The runner's own scale goes back to 1, so only the stopped global clock can hold it
        // still in the next check.
        Loco.TimeScale = 1f;
        _scene.Host.Runtime.Time.TimeScale = 0f;
        var position = Loco.Transform.Position;
        _scene.Frames(20);
        Assert.Equal(position, Loco.Transform.Position);
    }

    [Fact]
    public void Landing_restores_the_gravity_of_before_the_fall_even_with_the_wingsuit_held()
    {
        RunnerScene.Hold(_runner, BriskoItemTypes.WingSuit);
        // The suit slows the descent from height 60, hence the long time limit.
        Assert.True(_scene.RunUntil(() => !_wingSuit.IsActive, 60f));

        Assert.True(Loco.Grounded);
        // The suit is still held, so it is the end of the ability that brings the gravity back,
        // and not a change of item.
        Assert.Equal(4f, Loco.GravityMagnitude);
        Assert.Equal(Vector3.Zero, Loco.AbilityMotor);
        // The mark of the first equip belongs to one fall and is cleared with it.
        Assert.False(_wingSuit.IsPreferredItemEquippedOnce);
    }
}

/// <summary>
/// Tests of the climb up a wall: its speed, its blows with the axe and its end at the top.
/// </summary>
public sealed class ClimbWallTests : IDisposable
{
    private readonly RunnerScene _scene = new();
    private readonly List<ClimbingAxeHitMessage> _hits;

    public ClimbWallTests()
    {
        _scene.Floor(-5f, 60f);
        // Collecting starts before a runner exists, so the list also takes in hits from the
        // approach. Tests that count hits clear it first.
        _hits = _scene.Collect<ClimbingAxeHitMessage>();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Puts a wall face at z 5, whose climb trigger covers z 4.2 to 5.2, and lets a runner from z 0
    /// run into it with the item already in hand. Even the slowed 4.5 per second covers that
    /// distance in about 0.93 s, within the 2 s allowed. Returns two frames into the climb.
    /// </summary>
    private (RunnerParts Runner, ClimbWall Climb) ClimbingRunner(ItemType? held, float wallHeight = 12f)
    {
        _scene.Wall(5f, wallHeight);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, held);
        var climb = runner.Locomotion.GetAbility<ClimbWall>()!;
        Assert.True(_scene.RunUntil(() => climb.IsActive, 2f));
        _scene.Frames(2);
        return (runner, climb);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("axe", 1.5f)]
    [InlineData("hook", 0.6f)]
    public void The_climb_step_is_the_speed_by_the_pace_by_both_time_scales_by_the_step_along_the_wall_up(string? held, float pace)
    {
        var (runner, _) = ClimbingRunner(BriskoItemTypes.FindByName(held));
        var y = runner.Root.Transform.Position.Y;
        _scene.Frames(10);

        // Both time scales are 1 here and drop out. The motor is a distance per frame, so ten
        // frames must raise the runner by ten times this value.
        var expected = RunnerTuning.Default.ClimbSpeed * pace * RunnerScene.Step;
        Assert.Equal(0f, runner.Locomotion.AbilityMotor.X, 5);
        Assert.Equal(expected, runner.Locomotion.AbilityMotor.Y, 5);
        Assert.Equal(10 * expected, runner.Root.Transform.Position.Y - y, 3);
    }

    [Fact]
    public void With_the_clock_stopped_the_climber_stays_put_and_with_its_own_time_scale_at_zero_the_motor_is_zero()
    {
        var (runner, climb) = ClimbingRunner(BriskoItemTypes.ClimbingAxe);
        _scene.Host.Runtime.Time.TimeScale = 0f;
        var position = runner.Root.Transform.Position;
        _scene.Frames(30);
        Assert.Equal(position, runner.Root.Transform.Position);
        // A stopped clock freezes the climb without ending it.
        Assert.True(climb.IsActive);

        // The clock runs again before the runner's own scale is set to zero, so the zero motor can
        // only come from that scale.
        _scene.Host.Runtime.Time.TimeScale = 1f;
        runner.Locomotion.TimeScale = 0f;
        _scene.Frames(1);
        Assert.Equal(Vector3.Zero, runner.Locomotion.AbilityMotor);
    }

    [Fact]
    public void No_glide_can_start_while_climbing()
    {
        var (runner, _) = ClimbingRunner(BriskoItemTypes.WingSuit);
        var wingSuit = runner.Locomotion.GetAbility<WingSuit>()!;
        _scene.Frames(20);

        Assert.False(runner.Locomotion.Grounded);
        Assert.False(wingSuit.IsActive);
        // Asking for the start directly shows that the glide is refused, and not merely left
        // untried.
        Assert.False(runner.Locomotion.TryStartAbility(wingSuit));
    }

    [Fact]
    public void The_climbing_animation_strikes_with_each_hand_and_each_blow_that_reaches_the_wall_is_announced()
    {
        var (runner, _) = ClimbingRunner(BriskoItemTypes.ClimbingAxe);
        _hits.Clear();
        _scene.Host.Seconds(RunnerAnimation.ClimbCycle * 2f);

        // Two cycles with a blow from each hand make about four hits. The range allows for one
        // more or less, depending on where in the cycle the count begins.
        Assert.InRange(_hits.Count, 3, 5);
        Assert.All(_hits, h => Assert.Same(runner.Locomotion, h.Locomotion));
        var effects = new List<SurfaceEffect>();
        foreach (var root in _scene.Scene.RootObjects) root.GetComponentsInChildren(effects);
        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.Same(runner.Root, e.Originator));
    }

    [Theory]
    [InlineData("hook")]
    [InlineData(null)]
    public void An_axe_blow_without_the_axe_in_hand_does_nothing(string? held)
    {
        var (runner, _) = ClimbingRunner(BriskoItemTypes.FindByName(held));
        _hits.Clear();
        // The events are sent by hand and no frame runs in between, so the animation itself cannot
        // add a hit.
        NamedEventHandler.ExecuteEvent(runner.Root, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallLeft);
        NamedEventHandler.ExecuteEvent(runner.Root, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallRight);
        Assert.Empty(_hits);
    }

    [Fact]
    public void Leaving_the_wall_volume_at_the_top_ends_the_climb_in_the_same_contact_and_clears_the_motor()
    {
        // A wall of height 3 is low enough to be climbed over within the time limit.
        var (runner, climb) = ClimbingRunner(null, wallHeight: 3f);
        var stoppedWithMotor = new List<Vector3>();
        // The motor is read inside the stop notification, which proves that it is already zero
        // when listeners hear of the stop. A check after the frame could not show that.
        runner.Locomotion.AbilityActiveChanged += (a, on) => { if (a == climb && !on) stoppedWithMotor.Add(runner.Locomotion.AbilityMotor); };

        Assert.True(_scene.RunUntil(() => !climb.IsActive, 5f));

        // The single entry also proves that the climb stopped exactly once.
        Assert.Equal(new[] { Vector3.Zero }, stoppedWithMotor);
        Assert.True(runner.Root.Transform.Position.Y > 2.9f);
        // A blow the animation still sends after the climb strikes nothing.
        _hits.Clear();
        NamedEventHandler.ExecuteEvent(runner.Root, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallLeft);
        Assert.Empty(_hits);
        // Over the top and on along the wall's top.
        Assert.True(_scene.RunUntil(() => runner.Root.Transform.Position.Z > 5.5f && runner.Locomotion.Grounded, 3f));
    }
}
