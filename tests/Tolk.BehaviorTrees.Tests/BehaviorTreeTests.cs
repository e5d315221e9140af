/*
 * Checks the life cycle of a tree without the engine: start, tick, pause, stop, restart, and the
 * errors for misused tasks. The tests call Tick by hand and read the counters of scripted leaves
 * to see which callbacks ran. Ticks have no effect before Start, so most tests take a tree from
 * TreeRunner.Started. SteadyTicks is not a test but a measurement that returns a byte count to its
 * caller.
 */
using Xunit;

namespace Tolk.BehaviorTrees.Tests;

public class BehaviorTreeTests
{
    [Fact]
    public void TicksDoNothingUntilStartedAndWhileDisabled()
    {
        var leaf = Scripted.RunsForever();
        var tree = new BehaviorTree(leaf);

        // Ticking too early is no error: it returns Inactive and leaves the leaf alone.
        Assert.Equal(TaskStatus.Inactive, tree.Tick(0.1f));
        Assert.Equal(0, leaf.Updates);

        tree.Start();
        tree.Tick(0.1f);
        // Disabling keeps the leaf Running, so the tick after re-enabling is its second update and
        // not a second start.
        tree.Enabled = false;
        tree.Tick(0.1f);
        Assert.Equal(1, leaf.Updates);
        Assert.Equal(TaskStatus.Running, leaf.Status);

        tree.Enabled = true;
        tree.Tick(0.1f);
        Assert.Equal(2, leaf.Updates);
        Assert.Equal(1, leaf.Starts);
    }

    [Fact]
    public void CompletedTreeStopsUnlessToldToRestart()
    {
        var leaf = Scripted.Succeeds();
        var once = TreeRunner.Started(leaf);
        once.Tick(0.1f);
        // This tick comes after completion and must neither start the leaf again nor clear the
        // Success status.
        once.Tick(0.1f);
        Assert.False(once.IsRunning);
        Assert.Equal(TaskStatus.Success, once.Status);
        Assert.Equal(1, leaf.Starts);

        var again = Scripted.Succeeds();
        var looping = TreeRunner.Started(again);
        looping.RestartWhenComplete = true;
        for (var i = 0; i < 3; i++)
        {
            // The leaf succeeds in its first update, so one tick is one whole run: three ticks,
            // three starts, and the tree still counts as running after the last.
            Assert.Equal(TaskStatus.Success, looping.Tick(0.1f));
        }

        Assert.True(looping.IsRunning);
        Assert.Equal(3, again.Starts);
    }

    [Fact]
    public void StopEndsRunningTasksAndStartBeginsAfreshWithoutNewAwake()
    {
        var first = Scripted.Succeeds();
        var slow = Scripted.RunsForever();
        var tree = TreeRunner.Started(new Sequence(first, slow));
        tree.Tick(0.1f);

        tree.Stop();
        Assert.Equal(1, slow.Ends);
        Assert.Equal(TaskStatus.Inactive, tree.Status);

        tree.Start();
        tree.Tick(0.1f);
        // The new run begins at the first child instead of resuming at the slow one. Awake belongs
        // to the task, not to the run, so its count stays at 1.
        Assert.Equal(2, first.Starts);
        Assert.Equal(2, slow.Starts);
        Assert.Equal(1, slow.Awakes);
    }

    [Fact]
    public void TasksSeeOwnerRandomAndDeltaTime()
    {
        var probe = new Probe();
        var owner = new object();
        var random = new Random(5);
        var tree = new BehaviorTree(probe, owner, random);
        tree.Start();
        tree.Tick(0.25f);

        Assert.Same(owner, probe.SeenOwner);
        Assert.Same(random, probe.SeenRandom);
        Assert.Equal(0.25f, probe.SeenDeltaTime);
        Assert.Same(tree, probe.Tree);
    }

    [Fact]
    public void TaskCanAppearOnlyOnceAndInOneTree()
    {
        var leaf = Scripted.Succeeds();
        var error = Assert.Throws<InvalidOperationException>(() => new BehaviorTree(new Sequence(leaf, leaf)).Start());
        Assert.Equal("A task can appear only once in one tree.", error.Message);

        // This start must succeed although the leaf was just in a tree that failed to start: a
        // failed start may not keep its tasks claimed. From here on the leaf belongs to this tree,
        // which is what makes the next attempt fail.
        TreeRunner.Started(leaf);
        error = Assert.Throws<InvalidOperationException>(() => new BehaviorTree(new Sequence(leaf)).Start());
        Assert.Equal("The task already belongs to another tree.", error.Message);
    }

    [Fact]
    public void InactiveUpdateResultIsRejected()
    {
        var tree = TreeRunner.Started(new Scripted(TaskStatus.Inactive));
        // The bad result is found when the leaf is updated, so the error comes from Tick and not
        // from Start.
        var error = Assert.Throws<InvalidOperationException>(() => tree.Tick(0.1f));
        Assert.Equal("OnUpdate must return Success, Failure or Running.", error.Message);
    }

    [Fact]
    public void ChildrenAreFixedOnceStarted()
    {
        var root = new Sequence(Scripted.Succeeds());
        TreeRunner.Started(root);
        var error = Assert.Throws<InvalidOperationException>(() => root.AddChild(Scripted.Succeeds()));
        Assert.Equal("Children cannot change once the tree has started.", error.Message);
    }

    /// <summary>Bytes 1000 ticks of a tree with aborts, a parallel and repeaters allocate after a warm-up (checked by the allocation harness).</summary>
    public static long SteadyTicks()
    {
        var guard = new Flag(false);
        // The guarded sequence has priority over the parallel, whose three children run without
        // end: the scripted failure is inverted to a success, which UntilFailure retries. Only the
        // guard's abort therefore ends the parallel.
        var root = new Selector(
            new Sequence(guard, new Wait(0.5f), Scripted.Succeeds()) { AbortType = AbortType.LowerPriority },
            new Parallel(
                new Repeater(new Sequence(Scripted.Succeeds(), new Wait(0.3f)), count: 1000) { RepeatForever = true },
                new UntilFailure(new Inverter(new Scripted(TaskStatus.Running, TaskStatus.Failure))),
                new Sequence(new Flag(true), Scripted.RunsForever()) { AbortType = AbortType.Self })
            {
                SuccessPolicy = ParallelPolicy.RequireAll,
                FailurePolicy = ParallelPolicy.RequireAll,
            });
        var tree = TreeRunner.Started(root);
        // Without this the tree would stop once the guarded sequence succeeds, and the remaining
        // ticks would measure nothing.
        tree.RestartWhenComplete = true;
        // Warm-up with the same pattern as the measured loop: the guard is true at i = 0, 7, 14
        // and so on, so both branches, the abort and the restart have already run, and their
        // first-time allocations stay out of the count.
        for (var i = 0; i < 100; i++)
        {
            guard.Value = i % 7 == 0;
            tree.Tick(0.1f);
        }

        // The counter covers the current thread alone, so both readings and the ticks between them
        // must stay on one thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            guard.Value = i % 7 == 0;
            tree.Tick(0.1f);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Keeps what the task sees during its update, because the test can look only after the tick
    /// has returned.
    /// </summary>
    private sealed class Probe : Action
    {
        public object? SeenOwner { get; private set; }

        public Random? SeenRandom { get; private set; }

        public float SeenDeltaTime { get; private set; }

        public override TaskStatus OnUpdate()
        {
            SeenOwner = Owner;
            SeenRandom = Random;
            SeenDeltaTime = DeltaTime;
            return TaskStatus.Success;
        }
    }
}
