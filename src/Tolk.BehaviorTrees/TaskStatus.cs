namespace Tolk.BehaviorTrees;

public enum TaskStatus
{
    /// <summary>Not run yet in this run of its parent, or aborted.</summary>
    Inactive,
    Success,
    Failure,
    Running,
}
