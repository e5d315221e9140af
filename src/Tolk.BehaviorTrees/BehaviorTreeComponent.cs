using System.Runtime.ExceptionServices;
using Tolk.Engine;

namespace Tolk.BehaviorTrees;

/// <summary>
/// Runs one behaviour tree for its scene object: the tree starts with the component's Start and is
/// ticked once per frame, in the update phase after the components, with the frame's scaled delta
/// time. While the component is disabled the tree is not ticked (running tasks wait where they are);
/// destroying the component stops the tree, so running tasks get their on-end.
/// </summary>
public sealed class BehaviorTreeComponent : Component
{
    private BehaviorTree? _tree;
    private bool _started;

    /// <summary>The tree to run; set it before the component starts. Its owner becomes this scene object.</summary>
    public BehaviorTree? Tree
    {
        get => _tree;
        set
        {
            if (_tree is not null && _tree.IsRunning) throw new InvalidOperationException("The running tree cannot be replaced.");
            _tree = value;
            if (value is null) return;
            value.Owner ??= GameObject;
            if (_started) value.Start();
        }
    }

    /// <summary>Ticks so far; a tree ticks once per frame while enabled.</summary>
    public long TickCount { get; private set; }

    protected override void OnEnable() => BehaviorTreeSystem.Require(GameObject.Runtime).Add(this);

    protected override void OnDisable() => BehaviorTreeSystem.Require(GameObject.Runtime).Remove(this);

    protected override void Start()
    {
        _started = true;
        _tree?.Start();
    }

    protected override void OnDestroy() => _tree?.Stop();

    internal void Tick(float deltaTime)
    {
        if (_tree is null || !_tree.IsRunning) return;
        TickCount++;
        _tree.Tick(deltaTime);
    }

    internal bool CanTick => IsActiveAndEnabled && !IsDestroyed;
}

/// <summary>Ticks every enabled <see cref="BehaviorTreeComponent"/> of a runtime once per frame.</summary>
public sealed class BehaviorTreeSystem : IFrameSystem
{
    private readonly List<BehaviorTreeComponent?> _trees = new();
    private bool _hasGaps;
    private bool _ticking;

    public FramePhase Phase => FramePhase.Update;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _trees) if (t is not null) n++;
            return n;
        }
    }

    /// <summary>The runtime's system, added the first time a tree component needs it.</summary>
    public static BehaviorTreeSystem Require(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = runtime.GetSystem<BehaviorTreeSystem>();
        if (system is null)
        {
            system = new BehaviorTreeSystem();
            runtime.AddSystem(system);
        }

        return system;
    }

    internal void Add(BehaviorTreeComponent tree)
    {
        if (!_trees.Contains(tree)) _trees.Add(tree);
    }

    internal void Remove(BehaviorTreeComponent tree)
    {
        var i = _trees.IndexOf(tree);
        if (i < 0) return;
        if (_ticking)
        {
            // Removed during a tick (a task disabled or destroyed a bot): leave a gap, close it afterwards.
            _trees[i] = null;
            _hasGaps = true;
        }
        else
        {
            _trees.RemoveAt(i);
        }
    }

    public void Run(Runtime runtime)
    {
        var deltaTime = runtime.Time.DeltaTime;
        Exception? first = null;
        _ticking = true;
        try
        {
            // Trees added during the tick wait for the next frame.
            var count = _trees.Count;
            for (var i = 0; i < count; i++)
            {
                var tree = _trees[i];
                if (tree is null || !tree.CanTick) continue;
                try
                {
                    tree.Tick(deltaTime);
                }
                catch (Exception e)
                {
                    // One faulty tree must not stop the others this frame; the loop reports the first.
                    first ??= e;
                }
            }
        }
        finally
        {
            _ticking = false;
            if (_hasGaps)
            {
                _trees.RemoveAll(static t => t is null);
                _hasGaps = false;
            }
        }

        if (first is not null) ExceptionDispatchInfo.Throw(first);
    }
}
