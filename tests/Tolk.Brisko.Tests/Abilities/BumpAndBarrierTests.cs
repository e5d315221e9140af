/*
 * Drives a runner along a straight floor into enemies, barriers and drag volumes, and checks what
 * Bump, VaryingBarrierBreak and CourseDrag do to its pace and to the thing it meets. The test
 * classes each own a RunnerScene, lay the floor in the constructor and dispose the scene
 * afterwards; xUnit makes a new instance for each test case, so no state carries over. A test
 * usually places its obstacle, then the runner, steps the scene until the ability is active, and
 * only then measures. Two barrier tests need no runner and call the components directly.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Brisko.Tests.Abilities;

/// <summary>Stands in for the course's enemy.</summary>
public sealed class TestEnemy : Component, IEnemy
{
}

public sealed class BumpTests : IDisposable
{
    private readonly RunnerScene _scene = new();
    private readonly List<BumpRequest> _requests;

    public BumpTests()
    {
        _scene.Floor(-5f, 80f);
        // Collecting starts before a test adds its runner, so the request sent at the first
        // contact is in the list.
        _requests = _scene.Collect<BumpRequest>();
        // The enemy turns its collider off when bumped, as the course's enemies do.
        _scene.Broker.Receive<BumpRequest>().Subscribe(_ => { foreach (var c in _enemyColliders) c.Enabled = false; });
    }

    /// <summary>
    /// The constructor's handler reads this list when a request arrives, not when it subscribes, so
    /// enemies that a test adds later are switched off too.
    /// </summary>
    private readonly List<Collider> _enemyColliders = new();

    public void Dispose() => _scene.Dispose();

    private GameObject Enemy(float z, bool marked = true)
    {
        // The marker goes on the root and the collider on its child, so a request can name the
        // enemy only if the search goes from the collider up to its parent.
        var root = new GameObject("Enemy");
        if (marked) root.AddComponent<TestEnemy>();
        // The box is one unit deep, so an enemy at z 6 is met at z 5.5.
        var body = _scene.Box("EnemyBody", new Vector3(0, 0.9f, z), new Vector3(1f, 1.8f, 1f), BriskoCourseObjects.EnemyLayer, trigger: true);
        body.Transform.SetParent(root.Transform);
        _enemyColliders.Add(body.GetComponent<Collider>()!);
        return root;
    }

    [Fact]
    public void A_bump_lasts_at_least_its_duration_counted_in_fixed_steps_and_slows_the_runner_meanwhile()
    {
        var enemy = Enemy(6f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var bump = runner.Locomotion.GetAbility<Bump>()!;
        var bumped = SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangeBumped);
        Assert.True(_scene.RunUntil(() => bump.IsActive, 2f));

        var steps = 0;
        var slowedThroughout = true;
        // The limit of 200 ends the loop if the bump never does; the step count below then fails
        // the test.
        while (bump.IsActive && steps < 200)
        {
            _scene.Frames(1);
            steps++;
            // The slowdown is checked only while the bump is still on, because the frame that ends
            // the bump ends the slowdown with it.
            if (bump.IsActive && !bumped.IsActive) slowedThroughout = false;
        }

        // As many steps as it takes the accumulated step to reach the duration.
        var expected = 0;
        // Adding the step up, rather than dividing 0.5 by it, gives the same rounding as a running
        // total. A step of 0.2 would give 3: the total is 0.4 after two steps, still short of 0.5,
        // and 0.6 after the third.
        for (var t = 0f; t < 0.5f; t += RunnerScene.Step) expected++;
        Assert.Equal(expected, steps);
        Assert.True(slowedThroughout);
        Assert.False(bumped.IsActive);
        // Single also proves that the whole bump sent one request, not one per step.
        Assert.Same(enemy.GetComponent<TestEnemy>(), Assert.Single(_requests).Enemy);
        Assert.Same(runner.Root.GetComponent<Gameplay.CharacterCoalitionTag>(), _requests[0].CoalitionTag);
    }

    [Fact]
    public void While_bumped_the_runner_runs_at_the_bumped_pace()
    {
        Enemy(6f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var bump = runner.Locomotion.GetAbility<Bump>()!;
        Assert.True(_scene.RunUntil(() => bump.IsActive, 2f));
        _scene.Frames(5);
        // The bumped pace is 35 % of 7.5, that is 2.625, and may be off by 0.01. The five frames
        // before it let the velocity settle.
        Assert.Equal(7.5f * 0.35f, runner.Locomotion.Velocity.Z, 0.01f);
    }

    [Fact]
    public void Refuses_to_stop_before_its_duration()
    {
        Enemy(6f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var bump = runner.Locomotion.GetAbility<Bump>()!;
        Assert.True(_scene.RunUntil(() => bump.IsActive, 2f));

        // An ordinary stop is refused by returning false and leaves the ability running; only the
        // forced one gets through before the duration is over.
        Assert.False(bump.StopAbility());
        Assert.True(bump.IsActive);
        Assert.True(bump.StopAbility(force: true));
    }

    [Fact]
    public void A_bumped_object_without_an_enemy_still_slows_and_reports_no_enemy()
    {
        // With no marker on the root the layer and collider alone set off the bump, so the request
        // is still sent, with a null Enemy.
        Enemy(6f, marked: false);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var bump = runner.Locomotion.GetAbility<Bump>()!;
        Assert.True(_scene.RunUntil(() => bump.IsActive, 2f));
        Assert.Null(Assert.Single(_requests).Enemy);
    }
}

public sealed class BarrierTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public BarrierTests() => _scene.Floor(-5f, 80f);

    public void Dispose() => _scene.Dispose();

    /// <summary>A barrier whose trigger reaches back to <paramref name="fromZ"/>, blocking at z 6.</summary>
    private VaryingBarrier Barrier(string name, float fromZ)
    {
        var barrier = new GameObject(name).AddComponent<VaryingBarrier>();
        // Centre and depth are worked out so that the trigger spans fromZ to 6.2. With fromZ 1 the
        // centre is 3.6 and the depth 5.2. The blocker fills z 6.2 to 6.8, so the runner is inside
        // the trigger before it is held up.
        var trigger = _scene.Box(name + "Trigger", new Vector3(0, 1f, (fromZ + 6.2f) * 0.5f), new Vector3(6f, 2f, 6.2f - fromZ), trigger: true);
        trigger.Transform.SetParent(barrier.Transform);
        trigger.AddComponent<ObjectIdentifier>().Id = BriskoCourseObjects.BarrierId;
        var blocker = _scene.Box(name + "Blocker", new Vector3(0, 1.5f, 6.5f), new Vector3(6f, 3f, 0.6f));
        blocker.Transform.SetParent(barrier.Transform);
        var collider = blocker.GetComponent<Collider>()!;
        // The blocker is solid only while the barrier is alive; without this listener a broken
        // barrier would still bar the way.
        barrier.IsAliveChanged.AddListener(alive => collider.Enabled = alive);
        return barrier;
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("axe", 1.5f)]
    [InlineData("hook", 0.6f)]
    public void A_barrier_loses_its_speed_by_the_pace_by_the_forward_input_each_step(string? held, float pace)
    {
        var barrier = Barrier("Barrier", 1f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, BriskoItemTypes.FindByName(held));
        var breaking = runner.Locomotion.GetAbility<VaryingBarrierBreak>()!;
        Assert.True(_scene.RunUntil(() => breaking.IsActive, 2f));
        // The measurement starts a few frames after the ability does, so that its first steps do
        // not count.
        _scene.Frames(3);
        var before = barrier.Strength;
        _scene.Frames(10);

        // At pace 1.5 the barrier loses 0.8 × 1.5 = 1.2 of its strength per second. The ten steps
        // must end before the strength reaches zero, where it stops falling and the sum would no
        // longer hold.
        Assert.Equal(10 * 0.8f * pace * RunnerScene.Step, before - barrier.Strength, 4);
    }

    [Fact]
    public void A_runner_that_does_not_push_does_not_wear_the_barrier()
    {
        var barrier = Barrier("Barrier", 1f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var breaking = runner.Locomotion.GetAbility<VaryingBarrierBreak>()!;
        Assert.True(_scene.RunUntil(() => breaking.IsActive, 2f));
        // The movement type otherwise pushes forward by itself. Once it requires input, which this
        // test does not give, the forward input drops to 0 and so does the wear, though the runner
        // stays at the barrier. It is set only after the ability has started, as the runner has to
        // get there first.
        runner.Locomotion.MovementTypes.OfType<ContinuousCombatMovementType>().Single().IsInputRequired = true;
        _scene.Frames(2);
        var before = barrier.Strength;
        _scene.Frames(10);

        Assert.Equal(0f, runner.Locomotion.InputVector.Y);
        Assert.Equal(before, barrier.Strength);
    }

    [Fact]
    public void The_walk_wears_the_first_barrier_still_standing_and_stops_there()
    {
        // The triggers begin at 0.6, 1.6 and 2.6, so the runner enters A, B and C in that order,
        // and the walk takes them in the same order.
        var broken = Barrier("A", 0.6f);
        var first = Barrier("B", 1.6f);
        var second = Barrier("C", 2.6f);
        // A is worn out before the run. It is still detected, but the walk must pass over it to B
        // and leave C at full strength.
        broken.ReduceStrength(1f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var breaking = runner.Locomotion.GetAbility<VaryingBarrierBreak>()!;
        Assert.True(_scene.RunUntil(() => breaking.DetectedObjects.Count == 3, 3f));
        _scene.Frames(10);

        Assert.Equal(new[] { "ATrigger", "BTrigger", "CTrigger" }, breaking.DetectedObjects.Select(o => o.Name));
        Assert.Equal(0f, broken.Strength);
        Assert.True(first.Strength < 1f);
        Assert.Equal(1f, second.Strength);
    }

    [Fact]
    public void A_barrier_broken_in_an_update_keeps_the_ability_until_the_next_which_stops_it_and_the_way_opens()
    {
        var barrier = Barrier("Barrier", 1f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var breaking = runner.Locomotion.GetAbility<VaryingBarrierBreak>()!;
        var brokenWhileActive = false;
        Assert.True(_scene.RunUntil(() => breaking.IsActive, 2f));
        while (barrier.IsAlive) _scene.Frames(1);
        // This has to be read before the next frame, as the ability outlives the barrier by just
        // that one update.
        brokenWhileActive = breaking.IsActive;
        _scene.Frames(1);

        Assert.True(brokenWhileActive);
        Assert.False(breaking.IsActive);
        // A few more frames show that the broken barrier does not start the ability again.
        _scene.Frames(5);
        Assert.False(breaking.IsActive);
        // The blocker ends at z 6.8, so reaching 8 means the runner went through.
        Assert.True(_scene.RunUntil(() => runner.Root.Transform.Position.Z > 8f, 3f));
    }

    [Fact]
    public void Strength_and_alive_events_start_with_the_current_value_and_repeat_only_changes()
    {
        var barrier = new GameObject("Barrier").AddComponent<VaryingBarrier>();
        var strengths = new List<float>();
        var alive = new List<bool>();
        barrier.StrengthChanged.AddListener(strengths.Add);
        barrier.IsAliveChanged.AddListener(alive.Add);
        _scene.Frames(1);

        barrier.ReduceStrength(0.25f);
        barrier.ReduceStrength(1f);
        // The second call takes 0.75 down to 0, not to -0.25, so this third one changes nothing
        // and neither event may fire again.
        barrier.ReduceStrength(1f);

        Assert.Equal(new[] { 1f, 0.75f, 0f }, strengths);
        Assert.Equal(new[] { true, false }, alive);
        Assert.False(barrier.IsAlive);
    }

    [Fact]
    public void The_visual_components_turn_strength_into_position_and_width()
    {
        var parent = new GameObject("Parent");
        var slab = new GameObject("Slab", parent.Transform);
        slab.Transform.LocalPosition = new Vector3(0, 2f, 4f);
        slab.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        var position = slab.AddComponent<LocalPositionResetBarrier>();
        var scale = slab.AddComponent<LocalScaleBarrier>();

        // The position is the original one times the strength, held between 0 and 1: 2 leaves (0,
        // 2, 4) as it is, 0.5 gives (0, 1, 2) and -1 gives zero.
        position.SetStrength(2f);
        Assert.Equal(new Vector3(0, 2f, 4f), slab.Transform.LocalPosition);
        position.SetStrength(0.5f);
        Assert.Equal(new Vector3(0, 1f, 2f), slab.Transform.LocalPosition);
        position.SetStrength(-1f);
        Assert.Equal(Vector3.Zero, slab.Transform.LocalPosition);
        scale.SetStrength(0f);
        Assert.Equal(new Vector3(0f, 2f, 3f), slab.Transform.LocalScale);
        // Unlike the position, the width is not held at 1: a strength of 1.5 widens X to 1.5,
        // while Y and Z keep their scale.
        scale.SetStrength(1.5f);
        Assert.Equal(new Vector3(1.5f, 2f, 3f), slab.Transform.LocalScale);
    }
}

public sealed class CourseDragTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public CourseDragTests() => _scene.Floor(-5f, 80f);

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData("cutter", 0.75f)]
    [InlineData("shovel", 0.3f)]
    public void Inside_a_drag_volume_the_pace_is_the_drag_by_the_rule_with_its_suited_item(string? held, float input)
    {
        // The volume spans z 5 to 55, so the runner is still well inside when the input is read.
        var grass = _scene.Box("Grass", new Vector3(0, 0.5f, 30f), new Vector3(12f, 1f, 50f), trigger: true);
        grass.AddComponent<DragVolume>().PreferredItemType = BriskoItemTypes.GrassCutter;
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, BriskoItemTypes.FindByName(held));
        var drag = runner.Locomotion.GetAbility<CourseDrag>()!;
        Assert.True(_scene.RunUntil(() => drag.IsActive, 2f));
        _scene.Frames(3);

        // The volume suits the grass cutter. Empty hands give 0.5, the suited tool eases the drag
        // to 0.75, and the shovel, a tool for other ground, makes it worse at 0.3.
        Assert.Equal(input, runner.Locomotion.InputVector.Y, 4);
    }

    [Fact]
    public void The_drag_ends_when_its_volume_is_gone()
    {
        var grass = _scene.Box("Grass", new Vector3(0, 0.5f, 30f), new Vector3(12f, 1f, 50f), trigger: true);
        grass.AddComponent<DragVolume>();
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var drag = runner.Locomotion.GetAbility<CourseDrag>()!;
        Assert.True(_scene.RunUntil(() => drag.IsActive, 2f));

        // Switching the volume off removes it without the runner leaving it, and the forward input
        // must still return to 1.
        grass.SetActive(false);
        _scene.Frames(2);

        Assert.False(drag.IsActive);
        Assert.Equal(1f, runner.Locomotion.InputVector.Y, 4);
    }

    [Theory]
    [InlineData("cutter", BriskoInteractableIds.Grass, BriskoAbilityIndices.GrassCutting)]
    [InlineData("shovel", BriskoInteractableIds.DigGround, BriskoAbilityIndices.GroundDigging)]
    public void The_suited_tool_works_the_patch_away_and_with_it_the_drag(string tool, int interactableId, int abilityIndex)
    {
        var patch = _scene.Box("Patch", new Vector3(0, 0.5f, 12f), new Vector3(12f, 1f, 16f), trigger: true);
        patch.AddComponent<DragVolume>().PreferredItemType = BriskoItemTypes.FindByName(tool);
        var interactable = patch.AddComponent<Interactable>();
        interactable.Id = interactableId;
        interactable.Duration = 0.4f;
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, BriskoItemTypes.FindByName(tool));
        // The runner has several Interact abilities, told apart by their index.
        var work = runner.Locomotion.Abilities.OfType<Interact>().Single(a => a.Index == abilityIndex);
        var drag = runner.Locomotion.GetAbility<CourseDrag>()!;

        Assert.True(_scene.RunUntil(() => work.IsActive, 2f));
        Assert.True(drag.IsActive);
        // Finished work switches the patch object off, and the drag volume on the same object goes
        // with it.
        Assert.True(_scene.RunUntil(() => !patch.ActiveSelf, 1f));
        _scene.Frames(2);

        Assert.True(interactable.IsDone);
        Assert.False(work.IsActive);
        Assert.False(drag.IsActive);
        // The patch spans z 4 to 20, so a runner short of 12 has not reached its middle and cannot
        // have ended the drag by walking out.
        Assert.True(runner.Root.Transform.Position.Z < 12f, "cut before crossing the patch");
    }

    [Fact]
    public void Without_the_tool_the_patch_stays_and_drags_the_runner_all_the_way()
    {
        var patch = _scene.Box("Patch", new Vector3(0, 0.5f, 12f), new Vector3(12f, 1f, 16f), trigger: true);
        patch.AddComponent<DragVolume>().PreferredItemType = BriskoItemTypes.GrassCutter;
        patch.AddComponent<Interactable>().Id = BriskoInteractableIds.Grass;
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        var drag = runner.Locomotion.GetAbility<CourseDrag>()!;

        Assert.True(_scene.RunUntil(() => drag.IsActive, 2f));
        Assert.True(_scene.RunUntil(() => !drag.IsActive, 10f));
        Assert.True(patch.ActiveSelf);
        // The drag ended near the far edge at z 20, with the patch still there, so it was left by
        // crossing it.
        Assert.True(runner.Root.Transform.Position.Z > 19f);
    }
}
