/*
 * Checks the fluent tree builder from both sides: one test builds a nested tree, inspects its
 * shape and ticks it, the other provokes errors with wrong call orders and compares the exact
 * messages. Scripted leaves count their starts, so the first test can tell which branches ran. The
 * chain is positional: End closes the open composite, while a decorator closes itself once it has
 * its child.
 */
using Xunit;

namespace Tolk.BehaviorTrees.Tests;

public class BehaviorTreeBuilderTests
{
    [Fact]
    public void BuildsNestedTreeWithSelfClosingDecorators()
    {
        var attack = Scripted.RunsForever();
        var idle = Scripted.Succeeds();
        var owner = new object();

        // Invert and Repeat get no End of their own. An extra one after the inverted task would
        // close the selector too early and leave Repeat outside it.
        var tree = new BehaviorTreeBuilder()
            .Selector(AbortType.LowerPriority)
                .Sequence(AbortType.LowerPriority).Do(new Flag(false)).Do(attack).End()
                .Invert().Invert().Do(Scripted.Fails())
                .Repeat(2).Sequence().Do(idle).Wait(0f).End()
            .End()
            .Build(owner);

        var root = Assert.IsType<Selector>(tree.Root);
        Assert.Equal(AbortType.LowerPriority, root.AbortType);
        Assert.Equal(3, root.Children.Count);
        var outer = Assert.IsType<Inverter>(root.Children[1]);
        Assert.IsType<Inverter>(outer.Child);
        var repeater = Assert.IsType<Repeater>(root.Children[2]);
        Assert.Equal(2, Assert.IsType<Sequence>(repeater.Child).Children.Count);
        Assert.Same(owner, tree.Owner);

        tree.Start();
        // Tick 1: the false flag fails the first branch, the doubly inverted failure stays a
        // failure, and the repeater finishes run 1 of 2. Tick 2 finishes run 2.
        Assert.Equal(TaskStatus.Running, tree.Tick(0.1f));
        Assert.Equal(TaskStatus.Success, tree.Tick(0.1f));
        Assert.Equal(2, idle.Starts);
        Assert.Equal(0, attack.Starts);
    }

    [Fact]
    public void BuilderReportsMisuse()
    {
        var unclosed = Assert.Throws<InvalidOperationException>(() => new BehaviorTreeBuilder().Sequence().Build());
        Assert.Equal("Every composite must be ended before building.", unclosed.Message);

        var nothingOpen = Assert.Throws<InvalidOperationException>(() => new BehaviorTreeBuilder().End());
        Assert.Equal("There is no open composite to end.", nothingOpen.Message);

        var emptyDecorator = Assert.Throws<InvalidOperationException>(() => new BehaviorTreeBuilder().Sequence().Invert().End());
        Assert.Equal("A decorator needs exactly one child.", emptyDecorator.Message);

        // The second Do throws by itself, before any Build.
        var secondRoot = Assert.Throws<InvalidOperationException>(
            () => new BehaviorTreeBuilder().Do(Scripted.Succeeds()).Do(Scripted.Succeeds()));
        Assert.Equal("The tree already has a root task.", secondRoot.Message);

        var noRoot = Assert.Throws<InvalidOperationException>(() => new BehaviorTreeBuilder().Build());
        Assert.Equal("The tree has no root task.", noRoot.Message);
    }
}
