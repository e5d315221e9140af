using R3;

namespace Tolk.Engine;

/// <summary>Something the loop drives outside the component hooks (physics, tweens, input, drawing).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    void Run(Runtime runtime);
}

public enum FramePhase
{
    /// <summary>After time: input and pointer events.</summary>
    Input,
    /// <summary>Each fixed step, after the components' fixed update: physics step and triggers.</summary>
    FixedStep,
    /// <summary>After component updates and the frame provider: trees, tweens, animators.</summary>
    Update,
    /// <summary>After components' late update (cameras).</summary>
    LateUpdate,
    Render,
}

/// <summary>
/// The engine: objects, scenes, services, clock and the frame loop. One is current per process; the
/// host (window or headless) feeds it real time with <see cref="Frame"/>.
/// Order within a frame: time, input, scene operations, Start, fixed steps (fixed update, physics,
/// triggers), update (components, frame provider, systems), late update, render, destruction.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    // Each hook walks only the components whose type overrides it: most override none of the three.
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startNow = new();
    private readonly List<Component> _awakeBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    private readonly List<IFrameSystem>[] _systems;
    private readonly List<Exception> _errors = new();
    private int _buildDepth;
    private int _liveObjects;
    private int _liveComponents;
    private bool _compactBehaviours;
    private Random _random;

    public Runtime()
    {
        // Subscribers' errors must reach a runtime (see Report), not R3's console default.
        Messaging.ReceiverErrors.Install();
        _systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _systems.Length; i++) _systems[i] = new List<IFrameSystem>();
        Scenes = new SceneManager(this);
        FrameProvider = new LoopFrameProvider(Report);
        GameTimeProvider = new LoopTimeProvider();
        RealTimeProvider = new LoopTimeProvider();
        _random = new Random(0);
    }

    public static Runtime? Current => _current;

    /// <summary>True while <see cref="Frame"/> runs: what goes wrong now is this frame's error.</summary>
    internal bool InFrame { get; private set; }

    public GameTime Time { get; } = new();

    /// <summary>
    /// Whether the last frame was drawn for someone to see (false headless or minimised). Motion that
    /// is only for the eye (a coin's spin and bob) may rest while it is false.
    /// </summary>
    public bool IsShown { get; internal set; } = true;
    public SceneManager Scenes { get; }
    public ServiceRegistry GlobalServices { get; } = new();
    public LoopFrameProvider FrameProvider { get; }
    /// <summary>R3 timers in scaled game time: they stand still while the time scale is 0.</summary>
    public LoopTimeProvider GameTimeProvider { get; }
    public LoopTimeProvider RealTimeProvider { get; }
    /// <summary>
    /// Seconds of wall-clock time since start-up, where the host has a wall clock (a window). Unset,
    /// the loop's unscaled time stands in: it caps each frame at <see cref="GameTime.MaximumDeltaTime"/>,
    /// so it under-counts stalls, and headless it is simulated time.
    /// </summary>
    public Func<double>? WallClock { get; set; }
    /// <summary>The generator of this runtime's draws; <see cref="Seed"/> starts it afresh.</summary>
    public Random Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }
    /// <summary>Loads assets by reference; the game registers its content here.</summary>
    public Assets.AssetLoader Assets { get; } = new();
    public int TargetFrameRate { get; set; } = 60;
    public bool MultiTouchEnabled { get; set; } = true;
    public bool QuitRequested { get; private set; }
    public int LiveObjectCount => _liveObjects;
    /// <summary>Components added and not yet destroyed, across every scene; a soak run watches it for leaks.</summary>
    public int LiveComponentCount => _liveComponents;

    /// <summary>Exceptions thrown during a frame by components, systems and subscribers; the loop logs and keeps going.</summary>
    public event Action<Exception>? ComponentError;

    /// <summary>Makes this runtime current and R3's default providers follow its loop.</summary>
    public Runtime MakeCurrent()
    {
        _current = this;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = GameTimeProvider;
        return this;
    }

    public void Seed(int seed) => Random = new Random(seed);

    public void Quit() => QuitRequested = true;

    public void AddSystem(IFrameSystem system) => _systems[(int)system.Phase].Add(system);
    public void RemoveSystem(IFrameSystem system) => _systems[(int)system.Phase].Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems)
            foreach (var s in list)
                if (s is T t) return t;
        return null;
    }

    /// <summary>One frame of the loop, given the real seconds since the last one.</summary>
    public void Frame(float realDeltaSeconds)
    {
        var previous = _current;
        var wasInFrame = InFrame;
        MakeCurrent();
        InFrame = true;
        try
        {
            Time.Advance(realDeltaSeconds);
            RealTimeProvider.Advance(Time.UnscaledDeltaTime);
            RunSystems(FramePhase.Input);
            Scenes.ProcessOperations();
            RunStarts();
            RunFixedSteps();
            RunUpdates();
            FrameProvider.Tick();
            GameTimeProvider.Advance(Time.DeltaTime);
            RunSystems(FramePhase.Update);
            RunLateUpdates();
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Render);
            RunDestroys();
        }
        finally
        {
            InFrame = wasInFrame;
            if (previous is not null && previous != this) previous.MakeCurrent();
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception e) { Report(e); }
        }
    }

    private double _fixedAccumulator;

    /// <summary>
    /// Starts the fixed steps' cadence afresh, as on the first frame: which frames hold a step then
    /// depends only on the frames that follow, not on how long the process has run.
    /// </summary>
    public void ResetFixedStepPhase() => _fixedAccumulator = 0;

    private void RunFixedSteps()
    {
        if (Time.TimeScale <= 0f) return;
        _fixedAccumulator += Time.DeltaTime;
        var step = Time.FixedDeltaTime;
        // Keeps a slow frame from spiralling; the time cap already bounds this.
        var maxSteps = (int)MathF.Ceiling(Time.MaximumDeltaTime * MathF.Max(Time.TimeScale, 1f) / step) + 1;
        var steps = 0;
        while (_fixedAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            steps++;
            Time.InFixedStep = true;
            try
            {
                var count = _fixedUpdaters.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = _fixedUpdaters[i];
                    if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
                    try { c.FixedUpdate(); }
                    catch (Exception e) { Report(e); }
                }
                RunSystems(FramePhase.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.FixedTime += step;
        }
        if (steps == maxSteps) _fixedAccumulator = 0;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startNow.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startNow)
        {
            if (c.IsDestroyed || c.IsStarted) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Starts on the first frame it is enabled.
                c.IsPendingStart = false;
                continue;
            }
            c.IsPendingStart = false;
            c.IsStarted = true;
            try { c.Start(); }
            catch (Exception e) { Report(e); }
        }
        _startNow.Clear();
    }

    private void RunUpdates()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Report(e); }
        }
    }

    private void RunLateUpdates()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(e); }
        }
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (Time.Time + 1e-9 < at) continue;
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0);
            }
        }
        // Destroying can queue more (OnDestroy destroying others): drain fully.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_compactBehaviours)
        {
            _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            _compactBehaviours = false;
        }
    }

    internal void Report(Exception e)
    {
        if (ComponentError is null) Console.Error.WriteLine(e);
        else ComponentError(e);
        _errors.Add(e);
        if (_errors.Count > 100) _errors.RemoveAt(0);
    }

    /// <summary>Errors reported by components since the last call; tests assert on this.</summary>
    public List<Exception> TakeErrors()
    {
        var copy = new List<Exception>(_errors);
        _errors.Clear();
        return copy;
    }

    // ---- object and component lifecycle ----

    internal void TrackObject(GameObject gameObject)
    {
        _liveObjects++;
        if (_buildDepth > 0) gameObject.IsBeingBuilt = true;
    }

    /// <summary>While a build is open, new components wait for their Awake until the whole hierarchy exists.</summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Awake everything first, then enable: a template's components see each other fully built.
        var batchCount = _awakeBatch.Count;
        for (var i = 0; i < _awakeBatch.Count; i++)
        {
            var c = _awakeBatch[i];
            c.GameObject.IsBeingBuilt = false;
        }
        for (var i = 0; i < _awakeBatch.Count; i++)
        {
            var c = _awakeBatch[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy && !c.IsAwake) DoAwake(c);
        }
        for (var i = 0; i < _awakeBatch.Count; i++) RefreshComponent(_awakeBatch[i]);
        _ = batchCount;
        _awakeBatch.Clear();
    }

    private sealed class BuildScope(Runtime runtime) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            runtime.EndBuild();
        }
    }

    /// <summary>Builds a hierarchy as one unit: Awake runs for all of it after <paramref name="build"/> returns.</summary>
    public GameObject Build(string name, Transform? parent, Action<GameObject> build)
    {
        GameObject root;
        using (BeginBuild())
        {
            root = new GameObject(name, parent);
            build(root);
        }
        return root;
    }

    internal void OnComponentAdded(Component c)
    {
        _liveComponents++;
        var hooks = ComponentHooks.Of(c.GetType());
        if ((hooks & ComponentHooks.Kind.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((hooks & ComponentHooks.Kind.Update) != 0) _updaters.Add(c);
        if ((hooks & ComponentHooks.Kind.LateUpdate) != 0) _lateUpdaters.Add(c);
        c.IsPendingStart = true;
        _startQueue.Add(c);
        if (_buildDepth > 0 && c.GameObject.IsBeingBuilt)
        {
            _awakeBatch.Add(c);
            return;
        }
        if (c.GameObject.ActiveInHierarchy) DoAwake(c);
        RefreshComponent(c);
    }

    private void DoAwake(Component c)
    {
        c.IsAwake = true;
        try { c.Awake(); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Brings a component's awake/enabled state in line with its object's active state.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c.GameObject.IsBeingBuilt) return;
        var active = c.GameObject.ActiveInHierarchy;
        if (active && !c.IsAwake) DoAwake(c);
        var shouldBeEnabled = active && c.Enabled && c.IsAwake;
        if (shouldBeEnabled && !c.IsEnabledCalled)
        {
            c.IsEnabledCalled = true;
            try { c.OnEnable(); }
            catch (Exception e) { Report(e); }
            if (!c.IsStarted && !c.IsPendingStart)
            {
                c.IsPendingStart = true;
                _startQueue.Add(c);
            }
        }
        else if (!shouldBeEnabled && c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            try { c.OnDisable(); }
            catch (Exception e) { Report(e); }
        }
    }

    internal void QueueDestroy(GameObject gameObject, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((gameObject, Time.Time + delaySeconds));
            return;
        }
        if (gameObject.IsDestroyQueued) return;
        gameObject.IsDestroyQueued = true;
        _destroyQueue.Add(gameObject);
    }

    internal void QueueDestroy(Component component) => _componentDestroyQueue.Add(component);

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            try { c.OnDisable(); }
            catch (Exception e) { Report(e); }
        }
        try { if (c.IsAwake) c.OnDestroy(); }
        catch (Exception e) { Report(e); }
        c.FinishDestroy();
        c.GameObject.RemoveComponent(c);
        _liveComponents--;
        _compactBehaviours = true;
    }

    /// <summary>Destroys an object and its children now (scene unloads, end of frame).</summary>
    internal void DestroyImmediate(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        for (var i = gameObject.Transform.ChildCount - 1; i >= 0; i--)
            DestroyImmediate(gameObject.Transform.GetChild(i).GameObject);
        var components = gameObject.Components;
        for (var i = components.Count - 1; i >= 0; i--) DestroyComponentNow(components[i]);
        gameObject.MarkDestroyed();
        if (gameObject.Transform.Parent is null) gameObject.Scene.RemoveRoot(gameObject);
        else gameObject.Transform.DetachFromParentForDestroy();
        _liveObjects--;
    }

    public void Dispose()
    {
        var previous = _current;
        MakeCurrent();
        Scenes.UnloadAll();
        RunDestroys();
        if (previous != this) _current = previous;
        else _current = null;
    }
}
