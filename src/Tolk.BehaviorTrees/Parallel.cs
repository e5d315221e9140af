namespace Tolk.BehaviorTrees;

public enum ParallelPolicy
{
    RequireOne,
    RequireAll,
}

/// <summary>
/// Ticks every unfinished child on each tick. Ends with Failure once the failure policy is met
/// (checked first), with Success once the success policy is met, and with Failure when every child
/// has finished without meeting the success policy. Children still running at the end are aborted.
/// </summary>
public sealed class Parallel : ParentTask
{
    private TaskStatus[] _results = [];

    public Parallel(params Task[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children)
        {
            AddChild(child);
        }
    }

    public ParallelPolicy SuccessPolicy { get; set; } = ParallelPolicy.RequireAll;

    public ParallelPolicy FailurePolicy { get; set; } = ParallelPolicy.RequireOne;

    public override void OnAwake()
    {
        _results = new TaskStatus[ChildList.Count];
    }

    public override void OnStart()
    {
        Array.Clear(_results);
    }

    public override TaskStatus OnUpdate()
    {
        var children = ChildList;
        var count = children.Count;
        var successes = 0;
        var failures = 0;
        for (var i = 0; i < count; i++)
        {
            var result = _results[i];
            if (result == TaskStatus.Inactive || result == TaskStatus.Running)
            {
                result = children[i].Execute();
                _results[i] = result;
            }

            if (result == TaskStatus.Success)
            {
                successes++;
            }
            else if (result == TaskStatus.Failure)
            {
                failures++;
            }
        }

        if (IsMet(FailurePolicy, failures, count))
        {
            AbortChildren();
            return TaskStatus.Failure;
        }

        if (IsMet(SuccessPolicy, successes, count))
        {
            AbortChildren();
            return TaskStatus.Success;
        }

        return successes + failures == count ? TaskStatus.Failure : TaskStatus.Running;
    }

    private static bool IsMet(ParallelPolicy policy, int matching, int count) =>
        policy == ParallelPolicy.RequireOne ? matching > 0 : matching == count;
}
