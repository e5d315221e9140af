/*
 * Supplies tasks with known answers and a helper that starts a tree, for tests that check when a
 * tree calls its tasks. The tasks count the calls they receive, and those counts are never reset,
 * so they add up over restarts. The helper builds the tree around a root task and starts it,
 * leaving the ticks to the test.
 */
namespace Tolk.BehaviorTrees.Tests;

/// <summary>Returns a scripted status per update (the last one repeats) and counts its calls.</summary>
internal sealed class Scripted : Action
{
    private readonly TaskStatus[] _script;
    private int _step;

    public Scripted(params TaskStatus[] script)
    {
        _script = script;
    }

    public int Awakes { get; private set; }

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    public int Ends { get; private set; }

    public override void OnAwake() => Awakes++;

    public override void OnStart()
    {
        Starts++;
        // Each start plays the script from its first status again.
        _step = 0;
    }

    public override TaskStatus OnUpdate()
    {
        Updates++;
        // The index stops at the last entry: a script of Running, Success gives Running, Success,
        // Success. The script needs at least one status.
        var status = _script[Math.Min(_step, _script.Length - 1)];
        _step++;
        return status;
    }

    public override void OnEnd() => Ends++;

    public static Scripted Succeeds() => new(TaskStatus.Success);

    public static Scripted Fails() => new(TaskStatus.Failure);

    public static Scripted RunsForever() => new(TaskStatus.Running);
}

/// <summary>A conditional whose answer the test flips.</summary>
internal sealed class Flag(bool value) : Conditional
{
    public bool Value { get; set; } = value;

    public int Evaluations { get; private set; }

    public override TaskStatus OnUpdate()
    {
        Evaluations++;
        return Value ? TaskStatus.Success : TaskStatus.Failure;
    }
}

internal static class TreeRunner
{
    public static BehaviorTree Started(Task root, object? owner = null)
    {
        // A fixed seed keeps random choices the same from run to run.
        var tree = new BehaviorTree(root, owner, new Random(1));
        tree.Start();
        return tree;
    }
}
