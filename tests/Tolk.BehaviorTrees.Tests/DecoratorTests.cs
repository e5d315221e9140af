/*
 * Checks the decorators that repeat, invert or retry one child, and the timing of Wait. A
 * repeating decorator starts at most one run of its child per tick, so the tests count ticks to
 * check runs. Where a tick counter starts at 1, it includes the final tick, which ends the loop
 * without entering its body. Counting turns a lambda with a captured counter into a leaf that
 * changes its result after a known number of updates.
 */
using Xunit;

namespace Tolk.BehaviorTrees.Tests;

public class DecoratorTests
{
    [Fact]
    public void RepeaterRunsChildCountTimesOnePerTick()
    {
        var child = Scripted.Succeeds();
        var tree = TreeRunner.Started(new Repeater(child, count: 3));

        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Success, tree.Tick(0.1f));
        Assert.Equal(3, child.Starts);
    }

    [Fact]
    public void RepeaterWithZeroCountNeverRunsChild()
    {
        var child = Scripted.Succeeds();
        // The count is checked before the first run, so zero means immediate success and not one
        // run.
        Assert.Equal(TaskStatus.Success, TreeRunner.Started(new Repeater(child, count: 0)).Tick(0.1f));
        Assert.Equal(0, child.Starts);
    }

    [Fact]
    public void RepeaterCountsOnlyFinishedRuns()
    {
        var child = new Scripted(TaskStatus.Running, TaskStatus.Failure);
        var tree = TreeRunner.Started(new Repeater(child, count: 2));

        var statuses = new List<TaskStatus>();
        for (var i = 0; i < 4; i++)
        {
            statuses.Add(tree.Tick(0.1f));
        }

        // Each run takes two ticks, Running and then Failure, so two runs take four. A failed run
        // counts as finished, and the repeater itself still ends in Success.
        Assert.Equal([TaskStatus.Running, TaskStatus.Running, TaskStatus.Running, TaskStatus.Success], statuses);
        Assert.Equal(2, child.Starts);
    }

    [Fact]
    public void ForeverRepeaterEndsOnFailureWhenAsked()
    {
        var successes = 0;
        // Updates 1 to 3 succeed, as 1, 2 and 3 are below 4; the fourth fails and ends the loop
        // after three Running ticks.
        var child = new Counting(() => ++successes < 4);
        var tree = TreeRunner.Started(new Repeater(child) { RepeatForever = true, EndOnFailure = true });

        var ticks = 0;
        while (tree.Tick(0.1f) == TaskStatus.Running)
        {
            ticks++;
        }

        Assert.Equal(3, ticks);
        Assert.Equal(TaskStatus.Failure, tree.Status);
    }

    [Fact]
    public void ForeverRepeaterIgnoresFailuresByDefault()
    {
        var tree = TreeRunner.Started(new Repeater(Scripted.Fails()) { RepeatForever = true });
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        }
    }

    [Fact]
    public void NegativeRepeatCountIsRejected()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Repeater(count: -1));
        // The exception names "value" and not the constructor's "count".
        Assert.Equal("value", error.ParamName);
    }

    [Theory]
    [InlineData(TaskStatus.Success, TaskStatus.Failure)]
    [InlineData(TaskStatus.Failure, TaskStatus.Success)]
    [InlineData(TaskStatus.Running, TaskStatus.Running)]
    public void InverterSwapsResults(TaskStatus child, TaskStatus expected)
    {
        // Running is not a final result, so it passes through unchanged.
        Assert.Equal(expected, TreeRunner.Started(new Inverter(new Scripted(child))).Tick(0.1f));
    }

    [Fact]
    public void UntilSuccessRetriesOnLaterTicks()
    {
        var child = new Scripted(TaskStatus.Failure);
        var tree = TreeRunner.Started(new UntilSuccess(child));
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(2, child.Starts);

        var calls = 0;
        // The comparison sees 0, 1 and 2 in turn: two failures, then success on the third tick.
        var flaky = new Counting(() => calls++ >= 2);
        var second = TreeRunner.Started(new UntilSuccess(flaky));
        Assert.Equal(TaskStatus.Running, second.Tick(0.1f));
        Assert.Equal(TaskStatus.Running, second.Tick(0.1f));
        Assert.Equal(TaskStatus.Success, second.Tick(0.1f));
    }

    [Fact]
    public void UntilFailureSucceedsWhenChildFails()
    {
        var calls = 0;
        // The comparison sees 1, 2 and 3 in turn: the third update fails, which the decorator
        // reports as Success.
        var tree = TreeRunner.Started(new UntilFailure(new Counting(() => ++calls < 3)));
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Success, tree.Tick(0.1f));
    }

    [Fact]
    public void WaitCountsTreeTimeFromTheTickAfterItStarts()
    {
        var tree = TreeRunner.Started(new Wait(1f));
        var ticks = 1;
        while (tree.Tick(0.25f) == TaskStatus.Running)
        {
            ticks++;
        }

        // Tick 1 starts the wait without counting its own delta; ticks 2 to 5 add 4 × 0.25 = 1.
        // These values are exact in binary, so rounding cannot add a tick.
        Assert.Equal(5, ticks);
        Assert.Equal(TaskStatus.Success, TreeRunner.Started(new Wait(0f)).Tick(10f));
    }

    [Fact]
    public void WaitRestartsItsClockOnEachRun()
    {
        var wait = new Wait(0.5f);
        var tree = TreeRunner.Started(new Repeater(wait, count: 2));
        var ticks = 1;
        while (tree.Tick(0.5f) == TaskStatus.Running)
        {
            ticks++;
        }

        // Each run takes two ticks: one starts the clock, the next adds 0.5. A clock carried over
        // from run 1 would let run 2 end in its first tick, for a total of 3.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void DecoratorTakesOneChild()
    {
        var inverter = new Inverter(Scripted.Succeeds());
        var error = Assert.Throws<InvalidOperationException>(() => inverter.AddChild(Scripted.Succeeds()));
        Assert.Equal("A decorator holds exactly one child.", error.Message);

        // A surplus child is refused as soon as it is added, but a missing one only at Start,
        // since a decorator may be created empty and given its child later.
        var empty = new BehaviorTree(new Sequence(new Inverter()));
        error = Assert.Throws<InvalidOperationException>(empty.Start);
        Assert.Equal("A decorator needs exactly one child.", error.Message);
    }

    /// <summary>Succeeds while the predicate holds, fails otherwise.</summary>
    private sealed class Counting(Func<bool> succeeds) : Action
    {
        /// <summary>
        /// Calls the predicate exactly once per update; the counters in the tests' lambdas depend
        /// on that.
        /// </summary>
        public override TaskStatus OnUpdate() => succeeds() ? TaskStatus.Success : TaskStatus.Failure;
    }
}
