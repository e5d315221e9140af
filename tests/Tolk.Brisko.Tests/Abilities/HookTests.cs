/*
 * Sends a runner towards a gap between two floors and checks the Hook ability from entering a hook
 * volume to landing. Two flags matter: IsActive is on while the runner is in a volume, even
 * without the item, and IsHookItemActive only once the hook is in use. A swing then takes a
 * handle, pulls it to the start point, hinges it under the anchor and lets go at the finish angle
 * with a push along the course. The tests step the scene a frame at a time and read the push in
 * AbilityActiveChanged, at the moment the ability stops. Others cover the anchor's colour, the
 * messages, a second volume and gravity.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Abilities;

public sealed class HookTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public HookTests()
    {
        // Ground up to the gap at z 10, the far side from z 30.
        _scene.Floor(-5f, 10f);
        // The gap is 20 units wide, from z 10 to z 30.
        _scene.Floor(30f, 80f);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The list of states comes back empty; a test fills it by calling Track after each frame. A y
    /// of 2 starts the runner in the air instead of on the ground.
    /// </summary>
    private (RunnerParts Runner, Hook Hook, List<HookStateType> States) Runner(Coalition coalition = Coalition.Player, float y = 0.05f)
    {
        var runner = _scene.Runner(new Vector3(0, y, 0), coalition);
        var hook = runner.Locomotion.GetAbility<Hook>()!;
        var states = new List<HookStateType>();
        return (runner, hook, states);
    }

    // Records each new hook state once, as the animator receives it.
    private static void Track(Hook hook, List<HookStateType> states)
    {
        // Only a repeat of the last state is dropped, so going back to an earlier state would show
        // up as an extra entry.
        if (states.Count == 0 || states[^1] != hook.State) states.Add(hook.State);
    }

    [Fact]
    public void From_the_ground_the_hook_takes_off_swings_to_the_finish_angle_and_lets_go_with_a_push_along_the_course()
    {
        var trigger = _scene.HookVolume();
        var (runner, hook, states) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        var stopped = false;
        Vector3 push = default;
        float angleAtStop = 0f;
        HookHandle? handle = null;
        runner.Locomotion.AbilityActiveChanged += (a, on) =>
        {
            if (a != hook) return;
            // The force is read inside the event, since by the end of the frame it may no longer
            // be the value given at release.
            if (!on) { stopped = true; push = runner.Locomotion.ExternalForce; }
        };
        var engagedAt = -1;
        var handleAt = -1;
        var frame = 0;
        var swingZ = new List<float>();

        while (!stopped && frame < 500)
        {
            _scene.Frames(1);
            frame++;
            Track(hook, states);
            if (hook.IsHookItemActive && engagedAt < 0) engagedAt = frame;
            if (hook.Handle is { } h)
            {
                if (handleAt < 0) handleAt = frame;
                handle = h;
                // The handle is gone by the end of the frame that lets go, so the last angle kept
                // is from the frame before.
                angleAtStop = h.GetAngle();
                if (h.IsSwinging) swingZ.Add(h.Transform.Position.Z);
            }
        }

        Assert.True(stopped);
        Assert.Equal(new[] { HookStateType.None, HookStateType.Start, HookStateType.Finish }, states);
        // From the ground the handle comes only after a take-off of about 0.2 s; the range leaves
        // room for whole steps.
        Assert.InRange((handleAt - engagedAt) * RunnerScene.Step, 0.18f, 0.24f);
        Assert.True(angleAtStop <= -85f, $"released at {angleAtStop}°");
        // The swing carries the handle forward under the anchor.
        Assert.True(swingZ[^1] > swingZ[0] + 5f);
        Assert.Equal(new Vector3(0, 0, trigger.FinishForce), push);
        Assert.Null(hook.Handle);
        // Put away for the next swing, no longer hinged.
        Assert.False(handle!.GameObject.ActiveSelf);
        Assert.False(handle.IsSwinging);
        // Letting go has to undo what the swing took over: the movement type, the moving platform
        // and the gravity, which is 0 on the hook.
        Assert.IsType<ContinuousCombatMovementType>(runner.Locomotion.ActiveMovementType);
        Assert.Null(runner.Locomotion.MovingPlatform);
        Assert.Equal(4f, runner.Locomotion.GravityMagnitude);
        _scene.AssertNoErrors();
    }

    [Fact]
    public void The_handle_is_pulled_to_the_start_point_at_the_trigger_speed_and_then_hinged_with_the_motor_settings()
    {
        _scene.HookVolume();
        var (runner, hook, _) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        Assert.True(_scene.RunUntil(() => hook.Handle is not null, 3f));
        var handle = hook.Handle!;
        // The start is read on the first frame that shows a handle, so the distance below is the
        // one still to be pulled.
        var from = handle.Transform.Position;
        var frames = 0;
        while (!handle.IsSwinging && frames < 200) { _scene.Frames(1); frames++; }

        // The handle travels at 25 units per second, so a distance of 5 would take 0.2 s. The 0.05
        // s either way allows for the steps at both ends.
        var expected = Vector3.Distance(from, handle.HookStart) / 25f;
        Assert.InRange(frames * RunnerScene.Step, expected - 0.05f, expected + 0.05f);
        Assert.Equal(new Vector3(0, 3.5f, 9f).Z, handle.HookStart.Z, 3);
        // The start point takes its Z from the volume but its X from the runner, so the handle is
        // pulled straight ahead and not sideways to the middle of the course.
        Assert.Equal(runner.Root.Transform.Position.X, handle.HookStart.X, 3);
        Assert.Equal(-200f, handle.Joint!.MotorTargetVelocity);
        Assert.Equal(2000f, handle.Joint.MotorForce);
        Assert.Equal(Vector3.UnitX, handle.Joint.Axis);
        Assert.Equal(handle.Anchor, handle.Joint.ConnectedAnchor);
        // The hook in the hand is hidden while the rope is out.
        var visual = runner.Items.Single(i => i.ItemType == BriskoItemTypes.Hook).ThirdPersonVisual!;
        // The visual's children are switched off, not the visual itself, so each child is checked
        // here and again after the swing.
        Assert.All(Enumerable.Range(0, visual.Transform.ChildCount), i => Assert.False(visual.Transform.GetChild(i).GameObject.ActiveSelf));

        _scene.Frames(3);
        var rope = handle.Rope!;
        var hand = runner.Pose.RightHand.Position;
        // The rope sits at the hand, and its Z scale is half the distance to the anchor: for a
        // distance of 8 the scale is 4.
        Assert.Equal(0.5f * Vector3.Distance(rope.Position, handle.Anchor), rope.LocalScale.Z, 3);
        Assert.Equal(hand, rope.Position);

        Assert.True(_scene.RunUntil(() => !hook.IsActive, 3f));
        // One more frame after the ability stops lets the rope go and the hook return to the hand.
        _scene.Frames(1);
        Assert.False(rope.GameObject.ActiveSelf);
        Assert.All(Enumerable.Range(0, visual.Transform.ChildCount), i => Assert.True(visual.Transform.GetChild(i).GameObject.ActiveSelf));
    }

    [Fact]
    public void Airborne_the_hook_flies_and_takes_the_handle_at_once()
    {
        _scene.HookVolume();
        var (runner, hook, states) = Runner(y: 2f);
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        var handleWhenEngaged = false;
        var checkedEngage = false;
        // The loop ends once the hook has been engaged and is inactive again; without
        // checkedEngage it would end at once, before the volume is reached.
        for (var i = 0; i < 300 && !(checkedEngage && !hook.IsActive); i++)
        {
            _scene.Frames(1);
            Track(hook, states);
            if (hook.IsHookItemActive && !checkedEngage)
            {
                checkedEngage = true;
                // This is sampled on the first engaged frame only: in the air there is no take-off
                // to wait for, so the handle must already be there, and the state is Fly in place
                // of Start.
                handleWhenEngaged = hook.Handle is not null;
            }
        }

        Assert.True(handleWhenEngaged);
        Assert.Equal(new[] { HookStateType.None, HookStateType.Fly, HookStateType.Finish }, states);
    }

    [Fact]
    public void Without_the_hook_the_runner_waits_in_the_volume_and_leaving_it_sends_exit_and_restores_the_anchor()
    {
        var trigger = _scene.HookVolume();
        // The colour is read before the run, because the anchor's material is recoloured while the
        // player waits.
        var initial = trigger.HookMaterial!.Color;
        var messages = _scene.Collect<HookTriggerMessage>();
        var (_, hook, _) = Runner();

        Assert.True(_scene.RunUntil(() => hook.IsActive, 2f));
        Assert.Equal(HookTriggerMessageType.Enter, Assert.Single(messages).Message);
        Assert.Same(trigger, messages[0].Trigger);
        _scene.Frames(30);
        Assert.Equal(new Color4(0, 255, 0), trigger.HookMaterial.Color);
        // Being in the volume keeps the ability active, but without the item no swing begins, so
        // the runner runs on and out of it, which sends Exit.
        Assert.True(hook.IsActive);
        Assert.False(hook.IsHookItemActive);

        Assert.True(_scene.RunUntil(() => messages.Count == 2, 3f));
        Assert.Equal(HookTriggerMessageType.Exit, messages[1].Message);
        Assert.False(hook.IsActive);
        Assert.Equal(initial, trigger.HookMaterial.Color);
        Assert.Equal(Coalition.Player, messages[1].CoalitionTag.Coalition);
    }

    [Fact]
    public void A_bot_sends_its_messages_but_never_colours_the_anchor()
    {
        var trigger = _scene.HookVolume();
        var initial = trigger.HookMaterial!.Color;
        var messages = _scene.Collect<HookTriggerMessage>();
        Runner(Coalition.Bot);

        Assert.True(_scene.RunUntil(() => messages.Count == 1, 2f));
        // The same 30 frames after Enter turn the player's anchor green, so an unchanged colour
        // here sets the bot apart.
        _scene.Frames(30);
        Assert.Equal(initial, trigger.HookMaterial.Color);
        Assert.True(_scene.RunUntil(() => messages.Count == 2, 3f));
        Assert.Equal(Coalition.Bot, messages[0].CoalitionTag.Coalition);
    }

    [Fact]
    public void Equipping_the_hook_inside_the_volume_starts_the_swing_there()
    {
        _scene.HookVolume();
        var (runner, hook, _) = Runner();
        Assert.True(_scene.RunUntil(() => hook.IsActive, 2f));
        // These frames show that being in the volume is not enough; the swing has to come from the
        // equipping below.
        _scene.Frames(5);
        Assert.False(hook.IsHookItemActive);

        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        _scene.Frames(1);
        Assert.True(hook.IsHookItemActive);
        Assert.Equal(HookStateType.Start, hook.State);
        // Gravity goes as soon as the hook engages, already during the take-off and before there
        // is a handle.
        Assert.Equal(0f, runner.Locomotion.GravityMagnitude);
    }

    [Fact]
    public void Unequipping_mid_swing_ends_it_at_once_with_the_push()
    {
        var trigger = _scene.HookVolume();
        var (runner, hook, _) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        Assert.True(_scene.RunUntil(() => hook.Handle is { IsSwinging: true }, 3f));
        _scene.Frames(3);
        var angle = hook.Handle!.GetAngle();
        // The angle falls towards the finish angle during a swing, so a larger one proves that the
        // swing had not ended by itself.
        Assert.True(angle > trigger.FinishAngle);
        Vector3? push = null;
        runner.Locomotion.AbilityActiveChanged += (a, on) => { if (a == hook && !on) push = runner.Locomotion.ExternalForce; };

        RunnerScene.Hold(runner, null);
        _scene.Frames(1);

        Assert.False(hook.IsActive);
        Assert.Equal(HookStateType.Finish, hook.State);
        // A swing cut short gets the full push of 20 as well. The nullable push makes the test
        // fail if the ability never stopped.
        Assert.Equal(new Vector3(0, 0, 20f), push);
    }

    [Fact]
    public void Entering_a_second_volume_mid_swing_ends_the_first_swing_with_its_push_first()
    {
        _scene.HookVolume();
        // This thin volume spans z 8.5 to 9.5 and y 2 to 4, across the path of a runner already on
        // the first hook.
        var second = _scene.Box("SecondVolume", new Vector3(0, 3f, 9f), new Vector3(12f, 2f, 1f), trigger: true);
        var anchor = new Tolk.Engine.GameObject("Anchor2", second.Transform);
        anchor.Transform.Position = new Vector3(0, 9f, 22f);
        var start = new Tolk.Engine.GameObject("Start2", second.Transform);
        start.Transform.Position = new Vector3(0, 4f, 17f);
        second.AddComponent<HookTrigger>().Configure(anchor.Transform, start.Transform);
        var (runner, hook, _) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        var log = new List<(bool On, Vector3 Force)>();
        // Each change is logged with the force at that moment, so the push of the first swing can
        // be seen before the second one starts.
        runner.Locomotion.AbilityActiveChanged += (a, on) => { if (a == hook) log.Add((on, runner.Locomotion.ExternalForce)); };

        Assert.True(_scene.RunUntil(() => hook.Enter?.GameObject == second, 3f));

        // Started at the first volume, stopped with the push on reaching the second, started again there.
        Assert.Equal(new[] { true, false, true }, log.Select(l => l.On));
        Assert.Equal(20f, log[1].Force.Z, 3);
    }

    /// <summary>
    /// Builds a hook volume by hand. Anchor and start become its children but are placed through
    /// Position, so the points passed in are in world space. The anchor needs the renderer, as the
    /// colour tests read the trigger's material.
    /// </summary>
    private HookTrigger Volume(string name, Vector3 centre, Vector3 size, Vector3 anchor, Vector3 start)
    {
        var volume = _scene.Box(name, centre, size, trigger: true);
        var anchorObject = new Tolk.Engine.GameObject(name + "Anchor", volume.Transform);
        anchorObject.Transform.Position = anchor;
        anchorObject.AddComponent<MeshRenderer>().Set(PrimitiveShape.Sphere, new Color4(200, 40, 40));
        var startObject = new Tolk.Engine.GameObject(name + "Start", volume.Transform);
        startObject.Transform.Position = start;
        return volume.AddComponent<HookTrigger>().Configure(anchorObject.Transform, startObject.Transform);
    }

    [Fact]
    public void A_swing_cut_short_by_a_second_volume_gives_the_first_anchor_its_colour_back_and_the_second_blinks()
    {
        var first = _scene.HookVolume();
        var initial = first.HookMaterial!.Color;
        var second = Volume("Second", new Vector3(0, 3f, 9f), new Vector3(12f, 2f, 1f), new Vector3(0, 9f, 22f), new Vector3(0, 4f, 17f));
        var (runner, hook, _) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        var firstSignalled = false;
        Assert.True(_scene.RunUntil(() =>
        {
            // The condition also watches the first anchor on each frame. Unless it was coloured at
            // some point, finding its first colour at the end would prove nothing.
            firstSignalled |= first.HookMaterial.Color != initial;
            return hook.Enter == second;
        }, 3f));
        Assert.True(firstSignalled);
        _scene.Frames(30); // past the second anchor's 0.4 s blink

        Assert.Equal(initial, first.HookMaterial.Color);
        Assert.Equal(new Color4(0, 255, 0), second.HookMaterial!.Color);
    }

    [Fact]
    public void A_swing_that_ends_inside_its_volume_does_not_hook_on_again_until_the_volume_is_entered_anew()
    {
        // A volume long enough that the runner is still inside when the swing lets go.
        var trigger = Volume("Long", new Vector3(0, 4f, 20f), new Vector3(12f, 8f, 44f), new Vector3(0, 8f, 14f), new Vector3(0, 3.5f, 9f));
        var (runner, hook, _) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        var starts = 0;
        runner.Locomotion.AbilityActiveChanged += (a, on) => { if (a == hook && on) starts++; };
        Assert.True(_scene.RunUntil(() => hook.Handle is not null, 3f));
        Assert.True(_scene.RunUntil(() => !hook.IsActive, 5f));
        // The trigger is still the current one after the swing, so what keeps the hook from
        // starting again is not that the volume was left.
        Assert.Same(trigger, hook.Enter);

        _scene.Frames(60);

        Assert.Equal(1, starts);
        Assert.False(hook.IsActive);
        Assert.Null(hook.Handle);
        Assert.Equal(trigger.HookInitialColor, trigger.HookMaterial!.Color);
    }

    [Fact]
    public void A_runner_on_the_hook_neither_falls_nor_glides_and_lands_with_its_gravity_back()
    {
        _scene.HookVolume();
        var (runner, hook, _) = Runner();
        RunnerScene.Hold(runner, BriskoItemTypes.Hook);
        // The wing suit is the ability that takes over in a fall, so having it active together
        // with the hook would mean that the runner drops or glides in mid-swing.
        var wingSuit = runner.Locomotion.GetAbility<WingSuit>()!;
        var fellOnHook = false;
        for (var i = 0; i < 200 && (hook.IsActive || i < 5); i++)
        {
            _scene.Frames(1);
            if (hook.IsHookItemActive && wingSuit.IsActive) fellOnHook = true;
        }
        Assert.False(fellOnHook);
        // After the swing the wing suit may run until the landing; only then must gravity be back
        // at 4.
        Assert.True(_scene.RunUntil(() => runner.Locomotion.Grounded && !wingSuit.IsActive, 5f));
        Assert.Equal(4f, runner.Locomotion.GravityMagnitude);
    }

    [Fact]
    public void Rotating_a_point_about_a_pivot_uses_the_angles_in_degrees()
    {
        // Seen from the pivot the point is at (0, -6, -6). Turning it by -90 degrees about X gives
        // (0, -6, 6), and adding the pivot back gives (0, -1, 11). Angles taken as radians would
        // end up elsewhere.
        var p = HookTrigger.RotatePointAroundPivot(new Vector3(0, -1, -1), new Vector3(0, 5, 5), new Vector3(-90, 0, 0));
        Assert.Equal(0f, p.X, 4);
        // Below and behind the pivot turns to below and ahead of it.
        Assert.Equal(-1f, p.Y, 4);
        Assert.Equal(11f, p.Z, 4);
    }
}
