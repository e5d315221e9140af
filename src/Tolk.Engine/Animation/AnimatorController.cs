/*
 * Describes an animation graph of parameters, layers, states, events and transitions, then freezes
 * it for playback. Callers add parameters and layers on the controller, states on a layer, and
 * transitions and events on a state; the fluent calls then attach conditions. While the graph is
 * being built, conditions hold only a parameter's hash, so a transition may mention a parameter
 * that is added later. Lock settles this: it validates the whole graph, turns each hash into a
 * parameter slot and type, and sets IsLocked. From then on the methods that add to the graph
 * throw, which keeps those slots valid for the animators sharing the controller.
 */
namespace Tolk.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// Immutable description of a parameter. Only the default that matches Type carries the caller's
/// value; the controller's Add methods pass 0 or false for the others.
/// </summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        Index = index;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>
    /// Position in the controller's parameter list, counted from 0. Bound conditions store this
    /// number in place of the hash, so it must not change once assigned.
    /// </summary>
    public int Index { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
}

/// <summary>
/// If and IfNot are stored with a threshold of 0, while the other four carry the value the caller
/// wants compared.
/// </summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool true or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// Keeps the hash and not the parameter itself, so it can be created before the parameter exists.
/// Lock rejects the graph if the hash is still unknown by then.
/// </summary>
public readonly record struct AnimatorCondition(int ParameterHash, AnimatorConditionMode Mode, float Threshold);

/// <summary>A condition with its parameter looked up, once the controller is locked.</summary>
internal readonly record struct BoundCondition(int Index, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);

/// <summary>A call made when a state's normalized time passes <see cref="NormalizedTime"/>.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float normalizedTime, string functionName)
    {
        // NaN needs its own test because both range comparisons are false for it. The ends 0 and 1
        // are accepted.
        if (float.IsNaN(normalizedTime) || normalizedTime < 0 || normalizedTime > 1)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), "An event's time must be within 0..1.");
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An event needs a method name.", nameof(functionName));
        NormalizedTime = normalizedTime;
        FunctionName = functionName;
    }

    public float NormalizedTime { get; }
    public string FunctionName { get; }
    public string? StringParameter { get; init; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
}

public sealed class AnimatorTransition
{
    /// <summary>
    /// The editable form of the conditions, in the order they were added. Bound is derived from it
    /// and stays empty until Bind runs.
    /// </summary>
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    /// <summary>The conditions against the parameters' slots, so a step tests them without a lookup.</summary>
    internal BoundCondition[] Bound { get; private set; } = Array.Empty<BoundCondition>();

    /// <summary>
    /// Resolves each condition's hash through the controller and copies the parameter's slot and
    /// type beside the mode and threshold. The order of the conditions is kept.
    /// </summary>
    internal void Bind(AnimatorController controller)
    {
        var bound = new BoundCondition[_conditions.Count];
        for (var i = 0; i < bound.Length; i++)
        {
            var c = _conditions[i];
            // The lookup cannot return null here, because Lock runs Validate on every transition
            // before it binds the first one. Calling Bind without that check would fail on an
            // unknown hash.
            var p = controller.FindParameter(c.ParameterHash)!;
            bound[i] = new BoundCondition(p.Index, p.Type, c.Mode, c.Threshold);
        }
        Bound = bound;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }
    /// <summary>Normalized time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; private set; }
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>
    /// Calling this again replaces the earlier time. There is no upper limit of 1: for a state
    /// lasting 2 seconds at speed 1, an exit time of 0.75 stands for 1.5 seconds and 1.5 for 3
    /// seconds, halfway through a second pass.
    /// </summary>
    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        if (float.IsNaN(normalizedTime) || normalizedTime < 0) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "Exit time must be 0 or more.");
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Trigger set or bool true.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, AnimatorConditionMode.If, 0);
    public AnimatorTransition WhenNot(string parameter) => Add(parameter, AnimatorConditionMode.IfNot, 0);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Less, threshold);
    /// <summary>
    /// The int becomes a float so that all modes can share one Threshold field. Whole numbers up to
    /// 16,777,216 in magnitude convert exactly.
    /// </summary>
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEquals(string parameter, int value) => Add(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>
    /// Shared end of the When methods. A transition stores no source state, so the lock is reached
    /// through the destination, whose layer is the source's own. Each call appends, so repeated
    /// calls add further conditions and do not replace earlier ones.
    /// </summary>
    private AnimatorTransition Add(string parameter, AnimatorConditionMode mode, float threshold)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("A condition needs a parameter name.", nameof(parameter));
        Destination.Layer.Controller.ThrowIfLocked();
        _conditions.Add(new AnimatorCondition(Animator.StringToHash(parameter), mode, threshold));
        return this;
    }
}

public sealed class AnimatorState
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, float duration, bool loop, float speed, Action<Animator, float>? pose)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values.
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), "A state's duration must be positive.");
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Duration = duration;
        Loop = loop;
        Speed = speed;
        Pose = pose;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Seconds for one pass at speed 1.</summary>
    public float Duration { get; }
    public bool Loop { get; }
    public float Speed { get; set; }
    /// <summary>Poses the object each update with the time within the current pass (0..1).</summary>
    public Action<Animator, float>? Pose { get; set; }
    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        Layer.Controller.ThrowIfLocked();
        // Walks back from the end past later events, which keeps the list sorted without a
        // separate sort. With events at 0.2, 0.5 and 0.5, adding 0.3 moves the index from 3 to 1.
        // Adding 0.5 leaves it at 3, so events with equal times stay in the order they were added.
        var at = _events.Count;
        while (at > 0 && _events[at - 1].NormalizedTime > animationEvent.NormalizedTime) at--;
        _events.Insert(at, animationEvent);
        return this;
    }

    public AnimatorState AddEvent(float normalizedTime, string functionName) => AddEvent(new AnimationEvent(normalizedTime, functionName));

    public AnimatorState AddEvent(float normalizedTime, string functionName, string argument) =>
        AddEvent(new AnimationEvent(normalizedTime, functionName) { StringParameter = argument });

    /// <summary>
    /// The returned transition is not yet complete: it needs an exit time or at least one condition
    /// before Lock, which otherwise throws. A state may be its own destination.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Layer.Controller.ThrowIfLocked();
        if (destination.Layer != Layer) throw new ArgumentException("A transition must stay within its layer.", nameof(destination));
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    internal AnimatorLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>The first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, float duration = 1f, bool loop = false, float speed = 1f, Action<Animator, float>? pose = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        Controller.ThrowIfLocked();
        var state = new AnimatorState(this, name, duration, loop, speed, pose);
        // Uniqueness is judged by hash because FindState compares nothing else; a second state
        // with the same hash could never be found. The check comes before the list is touched, so
        // a refused state leaves the layer as it was.
        if (FindState(state.NameHash) is not null) throw new ArgumentException($"The layer already has a state named '{name}'.", nameof(name));
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    /// <summary>A transition checked from whatever state is current, before that state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Controller.ThrowIfLocked();
        if (destination.Layer != this) throw new ArgumentException("A transition must stay within its layer.", nameof(destination));
        var t = new AnimatorTransition(destination);
        _anyState.Add(t);
        return t;
    }

    /// <summary>
    /// Scans in the order states were added and returns null when none matches.
    /// </summary>
    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in _states)
            if (s.NameHash == nameHash) return s;
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
}

/// <summary>
/// Parameters, layers, states and transitions, built in code and shared by every animator that uses
/// it. It is fixed once an animator takes it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    /// <summary>
    /// Holds the same parameters as the list, which supplies the slot order while this supplies
    /// lookup by hash. The two must be filled together.
    /// </summary>
    private readonly Dictionary<int, AnimatorParameter> _byHash = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
        // Every controller starts with one layer. Later layers are appended and none is removed,
        // so BaseLayer can rely on index 0.
        _layers.Add(new AnimatorLayer(this, "Base Layer"));
    }

    public string Name { get; }
    public bool IsLocked { get; private set; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    public AnimatorController AddFloat(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0, false);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, 0, defaultValue, false);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0, 0, defaultValue);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0, 0, false);

    public AnimatorLayer AddLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        ThrowIfLocked();
        var layer = new AnimatorLayer(this, name);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(int hash) => _byHash.TryGetValue(hash, out var p) ? p : null;

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        ThrowIfLocked();
        // The count before the insert becomes the new slot: the first parameter gets 0, the second
        // 1.
        var p = new AnimatorParameter(name, type, _parameters.Count, f, i, b);
        // Two different names with one hash are refused as well, since conditions could not tell
        // them apart. Testing before either insert keeps the list and the dictionary in step.
        if (_byHash.TryGetValue(p.Hash, out var other))
            throw new ArgumentException(other.Name == name ? $"Parameter '{name}' already exists." : $"Parameter '{name}' has the same hash as '{other.Name}'.", nameof(name));
        _parameters.Add(p);
        _byHash.Add(p.Hash, p);
        return this;
    }

    internal void ThrowIfLocked()
    {
        if (IsLocked) throw new InvalidOperationException("An animator controller cannot change once an animator uses it.");
    }

    /// <summary>Checks the graph and freezes it.</summary>
    internal void Lock()
    {
        // Makes repeated calls harmless, as several animators can share one controller.
        if (IsLocked) return;
        // The whole graph is validated before any binding. If a transition is rejected, nothing
        // has been bound and the controller is still unlocked, so it can be completed and locked
        // again.
        foreach (var layer in _layers)
        {
            foreach (var t in layer.AnyStateTransitions) Validate(t);
            foreach (var s in layer.States)
                foreach (var t in s.Transitions) Validate(t);
        }
        foreach (var layer in _layers)
        {
            foreach (var t in layer.AnyStateTransitions) t.Bind(this);
            foreach (var s in layer.States)
                foreach (var t in s.Transitions) t.Bind(this);
        }
        // Set last, so that an exception above never leaves a controller marked as locked.
        IsLocked = true;
    }

    private void Validate(AnimatorTransition t)
    {
        // An exit time alone, conditions alone, or both together are enough.
        if (!t.HasExitTime && t.Conditions.Count == 0)
            throw new InvalidOperationException("A transition needs an exit time or a condition.");
        // Guarantees that the lookup in Bind succeeds for each condition.
        foreach (var c in t.Conditions)
            if (!_byHash.ContainsKey(c.ParameterHash))
                throw new InvalidOperationException("A transition condition names a parameter the controller does not have.");
    }
}
