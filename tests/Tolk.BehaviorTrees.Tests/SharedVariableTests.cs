/*
 * Checks how shared variables inside tasks are tied by name to the variables of a tree, and how
 * the Blackboard that holds them treats names and types. The small private tasks carry a variable
 * named "speed". Starting a tree joins variables of one name into a single instance, so a value
 * written by one task, or set on the tree, is what another task reads on a later update. Whatever
 * a test declares on the tree therefore goes in before Start. The tests on names, types and
 * references use a Blackboard without a tree.
 */
using Xunit;

namespace Tolk.BehaviorTrees.Tests;

public class SharedVariableTests
{
    private sealed class WriteSpeed(float speed) : Action
    {
        private readonly SharedFloat _speed = new() { Name = "speed" };

        public SharedFloat Speed => _speed;

        public override TaskStatus OnUpdate()
        {
            _speed.Value = speed;
            return TaskStatus.Success;
        }
    }

    private sealed class ReadSpeed : Action
    {
        /// <summary>
        /// Starts as the task's own instance; once a tree that already has a "speed" variable is
        /// started, this property returns the tree's instance instead.
        /// </summary>
        public SharedFloat Speed { get; set; } = new() { Name = "speed" };

        /// <summary>
        /// Converted from a plain number and given no name, so there is nothing to match it with
        /// and each task keeps its own.
        /// </summary>
        public SharedInt Local { get; set; } = 7;

        public float Seen { get; private set; }

        public override TaskStatus OnUpdate()
        {
            Seen = Speed.Value;
            return TaskStatus.Success;
        }
    }

    private sealed class WantsIntSpeed : Action
    {
        private readonly SharedInt _speed = new() { Name = "speed" };

        public override TaskStatus OnUpdate() => _speed.Value > 0 ? TaskStatus.Success : TaskStatus.Failure;
    }

    [Fact]
    public void TasksNamingTheSameVariableShareOneInstance()
    {
        var writer = new WriteSpeed(4f);
        var reader = new ReadSpeed();
        // The writer comes before the reader, so a single tick is enough for the reader to see 4.
        var tree = TreeRunner.Started(new Sequence(writer, reader));

        Assert.Same(writer.Speed, reader.Speed);
        Assert.Same(writer.Speed, tree.GetVariable<SharedFloat>("speed"));
        tree.Tick(0.1f);
        Assert.Equal(4f, reader.Seen);
        Assert.Equal(4f, tree.Variables.GetVariableValue<float>("speed"));
    }

    [Fact]
    public void TreeVariableDeclaredBeforeStartWinsAndLaterSetsAreSeen()
    {
        var reader = new ReadSpeed();
        var tree = new BehaviorTree(reader);
        var declared = new SharedFloat { Name = "speed", Value = 2f };
        tree.Variables.AddVariable(declared);
        tree.Start();

        Assert.Same(declared, reader.Speed);
        tree.SetVariableValue("speed", 9f);
        tree.Tick(0.1f);
        Assert.Equal(9f, reader.Seen);
    }

    [Fact]
    public void UnnamedVariablesStayLocal()
    {
        var a = new ReadSpeed();
        var b = new ReadSpeed();
        var tree = TreeRunner.Started(new Sequence(a, b));

        Assert.NotSame(a.Local, b.Local);
        // The two Speed variables share the one entry "speed"; the two Local ones add none.
        Assert.Equal(1, tree.Variables.Count);
    }

    [Fact]
    public void MismatchedVariableTypesAreRejected()
    {
        var tree = new BehaviorTree(new Sequence(new WriteSpeed(1f), new WantsIntSpeed()));
        // The clash shows up in Start: the tree is built on the line above, outside the assertion,
        // and must not throw there.
        var error = Assert.Throws<InvalidOperationException>(tree.Start);
        Assert.Equal(
            "A task's shared variable does not match the type of the tree variable with the same name.",
            error.Message);

        var board = new Blackboard();
        board.SetVariableValue("count", 3);
        // A refused write leaves the variable as it was: the value is still 3 below. Asking for
        // the variable under the wrong type gives null instead of an exception.
        error = Assert.Throws<InvalidOperationException>(() => board.SetVariableValue("count", "three"));
        Assert.Equal("The variable holds values of another type.", error.Message);
        Assert.Null(board.GetVariable<SharedFloat>("count"));
        Assert.Equal(3, board.GetVariableValue<int>("count"));
    }

    [Fact]
    public void VariableNamesAreUnique()
    {
        var board = new Blackboard();
        board.AddVariable(new SharedBool { Name = "ready" });
        var error = Assert.Throws<InvalidOperationException>(() => board.AddVariable(new SharedBool { Name = "ready" }));
        Assert.Equal("A variable with this name already exists.", error.Message);

        var unnamed = Assert.Throws<ArgumentException>(() => board.AddVariable(new SharedBool()));
        Assert.Equal("variable", unnamed.ParamName);
    }

    [Fact]
    public void WaitDurationCanComeFromATreeVariable()
    {
        var wait = new Wait { Seconds = new SharedFloat { Name = "delay" } };
        var tree = new BehaviorTree(wait);
        // No "delay" has been declared, so this call creates the variable; Start then ties the
        // task's Seconds to it.
        tree.SetVariableValue("delay", 0.5f);
        tree.Start();

        // With a delay of 0.5 the first tick of 0.5 is not enough to finish the wait; the second
        // one is.
        Assert.Equal(TaskStatus.Running, tree.Tick(0.5f));
        Assert.Equal(TaskStatus.Success, tree.Tick(0.5f));
    }

    [Fact]
    public void SharedObjectHoldsReferences()
    {
        var target = new object();
        var board = new Blackboard();
        board.AddVariable(new SharedObject<object> { Name = "target" });
        board.SetVariableValue("target", target);
        Assert.Same(target, board.GetVariable<SharedObject<object>>("target")!.Value);
        board.GetVariable("target")!.SetValue(null);
        Assert.Null(board.GetVariableValue<object?>("target"));
    }
}
