/*
 * Checks how sequences, selectors and parallels combine their children's results, and when a
 * changed condition aborts a running branch. The tests build small trees, tick them by hand and
 * read counters on the leaves, since the tree's status alone often does not show which child ran.
 * Flag is a condition that the test flips between ticks; an abort must take effect in the next
 * tick. Self lets a composite react to its own earlier condition, LowerPriority lets it take over
 * from a later sibling, and Both does either.
 */
using Xunit;

namespace Tolk.BehaviorTrees.Tests;

public class CompositeTests
{
    [Fact]
    public void SequenceStopsAtFirstFailure()
    {
        var first = Scripted.Succeeds();
        var after = Scripted.Succeeds();
        var tree = TreeRunner.Started(new Sequence(first, Scripted.Fails(), after));

        // One tick is enough: a child that ends at once lets the sequence go on to the next child
        // in the same tick.
        Assert.Equal(TaskStatus.Failure, tree.Tick(0.1f));
        Assert.Equal(1, first.Ends);
        Assert.Equal(0, after.Starts);
    }

    [Fact]
    public void SelectorStopsAtFirstSuccess()
    {
        var after = Scripted.Succeeds();
        var tree = TreeRunner.Started(new Selector(Scripted.Fails(), Scripted.Succeeds(), after));

        Assert.Equal(TaskStatus.Success, tree.Tick(0.1f));
        Assert.Equal(0, after.Starts);
    }

    [Theory]
    [InlineData(true, TaskStatus.Success)]
    [InlineData(false, TaskStatus.Failure)]
    public void EmptyCompositesEndAtOnce(bool sequence, TaskStatus expected)
    {
        // With no child to fail, a sequence has succeeded; with no child to succeed, a selector
        // has failed.
        Task root = sequence ? new Sequence() : new Selector();
        Assert.Equal(expected, TreeRunner.Started(root).Tick(0.1f));
    }

    [Fact]
    public void RunningChildIsResumedWithoutRerunningEarlierOnes()
    {
        var first = Scripted.Succeeds();
        var slow = new Scripted(TaskStatus.Running, TaskStatus.Running, TaskStatus.Success);
        var last = Scripted.Succeeds();
        var tree = TreeRunner.Started(new Sequence(first, slow, last));

        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(0, last.Starts);
        // The slow child succeeds on its third update and the last child runs in that same tick,
        // so no fourth tick is needed.
        Assert.Equal(TaskStatus.Success, tree.Tick(0.1f));

        Assert.Equal(1, first.Updates);
        Assert.Equal(1, slow.Starts);
        Assert.Equal(3, slow.Updates);
        Assert.Equal(1, last.Updates);
    }

    [Theory]
    [InlineData(AbortType.None, TaskStatus.Running)]
    [InlineData(AbortType.LowerPriority, TaskStatus.Running)]
    [InlineData(AbortType.Self, TaskStatus.Failure)]
    [InlineData(AbortType.Both, TaskStatus.Failure)]
    public void SelfAbortEndsSequenceWhenEarlierConditionalFails(AbortType abort, TaskStatus expected)
    {
        var guard = new Flag(true);
        var work = Scripted.RunsForever();
        var tree = TreeRunner.Started(new Sequence(guard, work) { AbortType = abort });

        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        // The flag was already passed in tick 1, so the change counts only if the sequence checks
        // it again. With Self or Both it does, and fails; with None or LowerPriority the work goes
        // on.
        guard.Value = false;
        Assert.Equal(expected, tree.Tick(0.1f));

        var aborted = expected != TaskStatus.Running;
        Assert.Equal(aborted ? 1 : 0, work.Ends);
        Assert.Equal(aborted ? TaskStatus.Inactive : TaskStatus.Running, work.Status);
    }

    [Fact]
    public void SelfAbortEndsSelectorWhenEarlierConditionalSucceeds()
    {
        var guard = new Flag(false);
        var fallback = Scripted.RunsForever();
        var tree = TreeRunner.Started(new Selector(guard, fallback) { AbortType = AbortType.Self });

        tree.Tick(0.1f);
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        // One evaluation when the guard first fails and one re-check in tick 2; the unchanged
        // result leaves the fallback running.
        Assert.Equal(2, guard.Evaluations);

        guard.Value = true;
        Assert.Equal(TaskStatus.Success, tree.Tick(0.1f));
        Assert.Equal(1, fallback.Ends);
    }

    [Theory]
    [InlineData(AbortType.None, false)]
    [InlineData(AbortType.Self, false)]
    [InlineData(AbortType.LowerPriority, true)]
    [InlineData(AbortType.Both, true)]
    public void LowerPriorityAbortSwitchesToHigherBranchWhenItsConditionalChanges(AbortType abort, bool switches)
    {
        var canAttack = new Flag(false);
        var attack = Scripted.RunsForever();
        var wander = Scripted.RunsForever();
        var tree = TreeRunner.Started(new Selector(new Sequence(canAttack, attack) { AbortType = abort }, wander));

        // The first tick falls through to wander; the second shows that a flag that is still false
        // causes no switch.
        tree.Tick(0.1f);
        tree.Tick(0.1f);
        Assert.Equal(TaskStatus.Running, wander.Status);
        Assert.Equal(0, attack.Starts);

        canAttack.Value = true;
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));

        // The tree reports Running in either case, so only the leaves' counters tell them apart.
        // On a switch, wander ends and attack starts within the same tick.
        Assert.Equal(switches ? 1 : 0, attack.Starts);
        Assert.Equal(switches ? 1 : 0, wander.Ends);
        Assert.Equal(TaskStatus.Running, switches ? attack.Status : wander.Status);
    }

    [Fact]
    public void UnchangedConditionalDoesNotRestartTheRunningBranch()
    {
        var canAttack = new Flag(false);
        var wander = Scripted.RunsForever();
        var tree = TreeRunner.Started(new Selector(
            new Sequence(canAttack, Scripted.RunsForever()) { AbortType = AbortType.LowerPriority },
            wander));

        for (var i = 0; i < 5; i++)
        {
            tree.Tick(0.1f);
        }

        Assert.Equal(1, wander.Starts);
        // One evaluation from the first pass plus one re-check in each of the four later ticks.
        Assert.Equal(5, canAttack.Evaluations);
    }

    /// <summary>
    /// Rows two, three and six are decided in the first tick, so the second child's end status and
    /// the last column play no part there. In row five both policies are RequireAll, but one child
    /// succeeds and the other fails: neither policy is met when both have finished, and the result
    /// is Failure.
    /// </summary>
    [Theory]
    // Second child runs one tick, then ends with the given status.
    [InlineData(ParallelPolicy.RequireAll, ParallelPolicy.RequireOne, TaskStatus.Success, TaskStatus.Success, TaskStatus.Running, TaskStatus.Success)]
    [InlineData(ParallelPolicy.RequireAll, ParallelPolicy.RequireOne, TaskStatus.Failure, TaskStatus.Running, TaskStatus.Failure, TaskStatus.Failure)]
    [InlineData(ParallelPolicy.RequireOne, ParallelPolicy.RequireAll, TaskStatus.Success, TaskStatus.Running, TaskStatus.Success, TaskStatus.Success)]
    [InlineData(ParallelPolicy.RequireOne, ParallelPolicy.RequireAll, TaskStatus.Failure, TaskStatus.Failure, TaskStatus.Running, TaskStatus.Failure)]
    [InlineData(ParallelPolicy.RequireAll, ParallelPolicy.RequireAll, TaskStatus.Success, TaskStatus.Failure, TaskStatus.Running, TaskStatus.Failure)]
    [InlineData(ParallelPolicy.RequireOne, ParallelPolicy.RequireOne, TaskStatus.Failure, TaskStatus.Success, TaskStatus.Failure, TaskStatus.Failure)]
    public void ParallelPolicies(
        ParallelPolicy success,
        ParallelPolicy failure,
        TaskStatus firstChild,
        TaskStatus secondChildEnd,
        TaskStatus afterFirstTick,
        TaskStatus afterSecondTick)
    {
        var first = new Scripted(firstChild);
        var second = new Scripted(TaskStatus.Running, secondChildEnd);
        var parallel = new Parallel(first, second) { SuccessPolicy = success, FailurePolicy = failure };
        var tree = TreeRunner.Started(parallel);

        Assert.Equal(afterFirstTick, tree.Tick(0.1f));
        // When the first child alone decides the result, the second is still running, so the
        // parallel must end it and set it back to Inactive.
        if (afterFirstTick != TaskStatus.Running)
        {
            Assert.Equal(1, second.Ends);
            Assert.Equal(TaskStatus.Inactive, second.Status);
            return;
        }

        Assert.Equal(afterSecondTick, tree.Tick(0.1f));
        // The first child finished in tick 1; the parallel must remember its result and not update
        // it again while waiting for the second.
        Assert.Equal(1, first.Updates);
    }
}
