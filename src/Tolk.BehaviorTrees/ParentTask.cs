namespace Tolk.BehaviorTrees;

/// <summary>A task with children. Children are fixed once the tree has started.</summary>
public abstract class ParentTask : Task
{
    private protected readonly List<Task> ChildList = new();

    public IReadOnlyList<Task> Children => ChildList;

    public ParentTask AddChild(Task child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsAttached)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.ChildrenLocked);
        }

        CheckCanAdd();
        ChildList.Add(child);
        return this;
    }

    private protected virtual void CheckCanAdd()
    {
    }

    internal override void AbortChildren()
    {
        for (var i = 0; i < ChildList.Count; i++)
        {
            ChildList[i].Abort();
        }
    }
}

/// <summary>Which earlier conditionals a composite re-evaluates on each tick while a later child runs.</summary>
[Flags]
public enum AbortType
{
    None = 0,

    /// <summary>The composite's own conditional children before the running child.</summary>
    Self = 1,

    /// <summary>
    /// The composite's conditional children, re-evaluated by its parent while a later sibling
    /// (a lower-priority branch) runs.
    /// </summary>
    LowerPriority = 2,

    Both = Self | LowerPriority,
}

/// <summary>
/// Runs its children one after another from the first. A child that ends with the stop status ends
/// the composite with it; a running child is resumed on the next tick.
/// </summary>
public abstract class Composite : ParentTask
{
    private int _current;
    private int _lastExecuted = -1;

    protected Composite(Task[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children)
        {
            AddChild(child);
        }
    }

    public AbortType AbortType { get; set; }

    /// <summary>The child status that ends the composite early.</summary>
    protected abstract TaskStatus StopStatus { get; }

    public override void OnStart()
    {
        _current = 0;
        _lastExecuted = -1;
    }

    public sealed override TaskStatus OnUpdate()
    {
        var children = ChildList;
        if (_current > 0 && _current < children.Count && children[_current].Status == TaskStatus.Running)
        {
            var reevaluated = ReevaluateEarlierChildren();
            if (reevaluated != TaskStatus.Inactive)
            {
                return reevaluated;
            }
        }

        while (_current < children.Count)
        {
            _lastExecuted = _current;
            var status = children[_current].Execute();
            if (status == TaskStatus.Running)
            {
                return status;
            }

            if (status == StopStatus)
            {
                return status;
            }

            _current++;
        }

        return StopStatus == TaskStatus.Success ? TaskStatus.Failure : TaskStatus.Success;
    }

    /// <summary>
    /// Checks the conditionals before the running child. On a change the running child is aborted
    /// and the run goes on from the changed child; returns the composite's result if that ends it,
    /// Inactive otherwise.
    /// </summary>
    private TaskStatus ReevaluateEarlierChildren()
    {
        var children = ChildList;
        var running = _current;
        for (var i = 0; i < running; i++)
        {
            var child = children[i];
            if (child is Conditional conditional && (AbortType & AbortType.Self) != 0)
            {
                var previous = conditional.Status;
                if (previous != TaskStatus.Success && previous != TaskStatus.Failure)
                {
                    continue;
                }

                var now = conditional.Execute();
                if (now == previous)
                {
                    continue;
                }

                children[running].Abort();
                _current = i;
                _lastExecuted = i;
                if (now == StopStatus || now == TaskStatus.Running)
                {
                    return now;
                }

                _current = i + 1;
                return TaskStatus.Inactive;
            }

            if (child is Composite composite && (composite.AbortType & AbortType.LowerPriority) != 0
                && composite.ConditionalsChanged())
            {
                children[running].Abort();
                _current = i;
                return TaskStatus.Inactive;
            }
        }

        return TaskStatus.Inactive;
    }

    /// <summary>Re-evaluates the conditional children reached in the last run; true if any result changed.</summary>
    private bool ConditionalsChanged()
    {
        var children = ChildList;
        var last = Math.Min(_lastExecuted, children.Count - 1);
        var changed = false;
        for (var i = 0; i <= last; i++)
        {
            if (children[i] is not Conditional conditional)
            {
                continue;
            }

            var previous = conditional.Status;
            if (previous != TaskStatus.Success && previous != TaskStatus.Failure)
            {
                continue;
            }

            if (conditional.Execute() != previous)
            {
                changed = true;
                break;
            }
        }

        return changed;
    }
}

/// <summary>Succeeds when every child succeeds; fails at the first child that fails.</summary>
public sealed class Sequence : Composite
{
    public Sequence(params Task[] children)
        : base(children)
    {
    }

    protected override TaskStatus StopStatus => TaskStatus.Failure;
}

/// <summary>Succeeds at the first child that succeeds; fails when every child fails.</summary>
public sealed class Selector : Composite
{
    public Selector(params Task[] children)
        : base(children)
    {
    }

    protected override TaskStatus StopStatus => TaskStatus.Success;
}
