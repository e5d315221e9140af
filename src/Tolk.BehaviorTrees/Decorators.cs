namespace Tolk.BehaviorTrees;

/// <summary>A parent of exactly one child that changes how it runs or what it returns.</summary>
public abstract class Decorator : ParentTask
{
    protected Decorator(Task? child)
    {
        if (child is not null)
        {
            AddChild(child);
        }
    }

    public Task Child => ChildList.Count == 1
        ? ChildList[0]
        : throw new InvalidOperationException(BehaviorTreeErrors.DecoratorWithoutChild);

    private protected override void CheckCanAdd()
    {
        if (ChildList.Count > 0)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.DecoratorHasChild);
        }
    }
}

/// <summary>
/// Runs its child <see cref="Count"/> times (or forever), one run per tick at most so an instant
/// child cannot spin within a tick. Succeeds after the last run; with <see cref="EndOnFailure"/>
/// a failing run ends it with Failure.
/// </summary>
public sealed class Repeater : Decorator
{
    private int _count = 1;
    private int _runs;

    public Repeater(Task? child = null, int count = 1)
        : base(child)
    {
        Count = count;
    }

    public int Count
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _count = value;
        }
    }

    public bool RepeatForever { get; set; }

    public bool EndOnFailure { get; set; }

    public int CompletedRuns => _runs;

    public override void OnStart()
    {
        _runs = 0;
    }

    public override TaskStatus OnUpdate()
    {
        if (!RepeatForever && _runs >= _count)
        {
            return TaskStatus.Success;
        }

        var status = Child.Execute();
        if (status == TaskStatus.Running)
        {
            return status;
        }

        _runs++;
        if (status == TaskStatus.Failure && EndOnFailure)
        {
            return TaskStatus.Failure;
        }

        return !RepeatForever && _runs >= _count ? TaskStatus.Success : TaskStatus.Running;
    }
}

/// <summary>Swaps Success and Failure of its child.</summary>
public sealed class Inverter : Decorator
{
    public Inverter(Task? child = null)
        : base(child)
    {
    }

    public override TaskStatus OnUpdate() => Child.Execute() switch
    {
        TaskStatus.Success => TaskStatus.Failure,
        TaskStatus.Failure => TaskStatus.Success,
        var status => status,
    };
}

/// <summary>Runs its child again (on the next tick) until it succeeds, then succeeds.</summary>
public sealed class UntilSuccess : Decorator
{
    public UntilSuccess(Task? child = null)
        : base(child)
    {
    }

    public override TaskStatus OnUpdate() =>
        Child.Execute() == TaskStatus.Success ? TaskStatus.Success : TaskStatus.Running;
}

/// <summary>Runs its child again (on the next tick) until it fails, then succeeds.</summary>
public sealed class UntilFailure : Decorator
{
    public UntilFailure(Task? child = null)
        : base(child)
    {
    }

    public override TaskStatus OnUpdate() =>
        Child.Execute() == TaskStatus.Failure ? TaskStatus.Success : TaskStatus.Running;
}
