namespace Tolk.BehaviorTrees;

/// <summary>
/// A node of a behaviour tree. The tree calls <see cref="OnAwake"/> once when it is set up,
/// <see cref="OnStart"/> each time the task begins a run, <see cref="OnUpdate"/> on every tick while
/// it runs, and <see cref="OnEnd"/> when the run finishes or is aborted.
/// </summary>
public abstract class Task
{
    private BehaviorTree? _tree;

    /// <summary>The tree the task belongs to; set when the tree starts for the first time.</summary>
    public BehaviorTree Tree => _tree ?? throw new InvalidOperationException(BehaviorTreeErrors.TaskNotInTree);

    /// <summary>The object the tree drives (for a bot, its scene object).</summary>
    public object? Owner => _tree?.Owner;

    /// <summary>The tree's generator, so a seeded tree draws reproducibly.</summary>
    public Random Random => Tree.Random;

    /// <summary>Seconds passed since the tree's previous tick.</summary>
    public float DeltaTime => _tree?.DeltaTime ?? 0f;

    /// <summary>Result of the last run, <see cref="TaskStatus.Running"/> during one.</summary>
    public TaskStatus Status { get; private set; }

    internal bool IsAttached => _tree is not null;

    public virtual void OnAwake()
    {
    }

    public virtual void OnStart()
    {
    }

    /// <returns><see cref="TaskStatus.Success"/>, <see cref="TaskStatus.Failure"/> or <see cref="TaskStatus.Running"/>.</returns>
    public abstract TaskStatus OnUpdate();

    public virtual void OnEnd()
    {
    }

    internal TaskStatus Execute()
    {
        if (Status != TaskStatus.Running)
        {
            Status = TaskStatus.Running;
            OnStart();
        }

        var result = OnUpdate();
        if (result == TaskStatus.Running)
        {
            return result;
        }

        if (result != TaskStatus.Success && result != TaskStatus.Failure)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.InvalidUpdateResult);
        }

        Status = result;
        OnEnd();
        return result;
    }

    /// <summary>Ends a running task (and its running children) without a result.</summary>
    internal void Abort()
    {
        if (Status != TaskStatus.Running)
        {
            return;
        }

        AbortChildren();
        Status = TaskStatus.Inactive;
        OnEnd();
    }

    internal virtual void AbortChildren()
    {
    }

    internal void Attach(BehaviorTree tree) => _tree = tree;

    internal void ResetStatus() => Status = TaskStatus.Inactive;
}

/// <summary>A leaf that does something to the world.</summary>
public abstract class Action : Task
{
}

/// <summary>A leaf that tests the world; composites with conditional aborts re-evaluate it.</summary>
public abstract class Conditional : Task
{
}
