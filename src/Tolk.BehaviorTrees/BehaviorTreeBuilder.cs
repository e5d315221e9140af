namespace Tolk.BehaviorTrees;

/// <summary>
/// Builds a tree in code. Composites stay open until <see cref="End"/>; decorators close by
/// themselves once their one child is complete.
/// <code>
/// var tree = new BehaviorTreeBuilder()
///     .Selector(AbortType.LowerPriority)
///         .Sequence(AbortType.LowerPriority).Do(new IsTargetNear()).Do(new Attack()).End()
///         .Invert().Do(new IsTired())
///         .Wait(1f)
///     .End()
///     .Build(owner, random);
/// </code>
/// </summary>
public sealed class BehaviorTreeBuilder
{
    private readonly Stack<ParentTask> _open = new();
    private Task? _root;

    public BehaviorTreeBuilder Sequence(AbortType abortType = AbortType.None) =>
        Open(new Sequence { AbortType = abortType });

    public BehaviorTreeBuilder Selector(AbortType abortType = AbortType.None) =>
        Open(new Selector { AbortType = abortType });

    public BehaviorTreeBuilder Parallel(
        ParallelPolicy successPolicy = ParallelPolicy.RequireAll,
        ParallelPolicy failurePolicy = ParallelPolicy.RequireOne) =>
        Open(new Parallel { SuccessPolicy = successPolicy, FailurePolicy = failurePolicy });

    public BehaviorTreeBuilder Repeat(int count, bool endOnFailure = false) =>
        Open(new Repeater(count: count) { EndOnFailure = endOnFailure });

    public BehaviorTreeBuilder RepeatForever(bool endOnFailure = false) =>
        Open(new Repeater { RepeatForever = true, EndOnFailure = endOnFailure });

    public BehaviorTreeBuilder Invert() => Open(new Inverter());

    public BehaviorTreeBuilder UntilSuccess() => Open(new UntilSuccess());

    public BehaviorTreeBuilder UntilFailure() => Open(new UntilFailure());

    public BehaviorTreeBuilder Wait(float seconds) => Do(new Wait(seconds));

    /// <summary>Adds any parent task and makes it the target of the following calls.</summary>
    public BehaviorTreeBuilder Open(ParentTask parent)
    {
        Add(parent);
        if (parent is Decorator { Children.Count: 1 })
        {
            CloseCompleteDecorators();
        }
        else
        {
            _open.Push(parent);
        }

        return this;
    }

    /// <summary>Adds a task as it is; a parent added this way keeps the children it already has.</summary>
    public BehaviorTreeBuilder Do(Task task)
    {
        Add(task);
        CloseCompleteDecorators();
        return this;
    }

    public BehaviorTreeBuilder End()
    {
        if (_open.Count == 0 || _open.Peek() is Decorator { Children.Count: 0 })
        {
            throw new InvalidOperationException(
                _open.Count == 0 ? BehaviorTreeErrors.BuilderNothingOpen : BehaviorTreeErrors.DecoratorWithoutChild);
        }

        _open.Pop();
        CloseCompleteDecorators();
        return this;
    }

    public Task BuildRoot()
    {
        if (_open.Count > 0)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.BuilderUnclosed);
        }

        return _root ?? throw new InvalidOperationException(BehaviorTreeErrors.BuilderNoRoot);
    }

    public BehaviorTree Build(object? owner = null, Random? random = null) => new(BuildRoot(), owner, random);

    private void Add(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (_open.Count > 0)
        {
            _open.Peek().AddChild(task);
            return;
        }

        if (_root is not null)
        {
            throw new InvalidOperationException(BehaviorTreeErrors.BuilderSecondRoot);
        }

        _root = task;
    }

    private void CloseCompleteDecorators()
    {
        while (_open.Count > 0 && _open.Peek() is Decorator { Children.Count: 1 })
        {
            _open.Pop();
        }
    }
}
