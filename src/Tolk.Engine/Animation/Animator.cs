/*
 * Plays layered state machines on game objects, driven by named parameters. Once per frame
 * AnimatorSystem.Run calls Advance on the animators that OnEnable registered. For each layer,
 * Advance moves the time, fires the events that were crossed, invokes the pose callback and then
 * takes at most one transition. Events go through AnimationEventBinder, which turns a method name
 * into a cached delegate. Event and pose callbacks can call back into the animator, so a layer's
 * fields are written before they run. A controller has to be set before Play is called.
 */
using System.Reflection;
using Tolk.Engine.Input;

namespace Tolk.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time: UI that animates while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>Where a layer is: the state and its normalized time (whole passes in the integer part for loops).</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Copies the values, so the info is a snapshot and does not follow the layer as it moves on.
    /// </summary>
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        NameHash = state.NameHash;
        NormalizedTime = normalizedTime;
        Length = state.Duration;
        Loop = state.Loop;
        Speed = state.Speed;
    }

    public int NameHash { get; }
    /// <summary>
    /// Not wrapped: 2.25 on a looping state means a quarter into the third pass.
    /// </summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => Animator.StringToHash(name) == NameHash;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: parameters, one current state per layer,
/// transitions, pose callbacks and animation events, which call a method of that name on the
/// object's components (no argument, or one string, float, int or <see cref="AnimationEvent"/>).
/// Setting a parameter the controller lacks does nothing, as assets may not use every parameter code sets.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Serves as array length and as upper bound for bone values, so HumanBone has to be numbered
    /// from 0 without gaps. With members 0, 1 and 5 the length would be 3 and bone 5 would be
    /// rejected.
    /// </summary>
    private static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;

    private AnimatorController? _controller;
    /// <summary>
    /// The three value arrays are all as long as the parameter list and share its indices. SetFloat
    /// on an integer parameter therefore fills a float slot and leaves the integer that conditions
    /// read unchanged. Bools and triggers share _bools.
    /// </summary>
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private Transform?[]? _bones;
    private bool _registered;
    /// <summary>
    /// Tells the pass loop in FireEvents that FireWindow stopped early because an event moved the
    /// animator off the state.
    /// </summary>
    private bool _layerChanged;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            value?.Lock();
            _controller = value;
            // The arrays are sized here once, so a parameter or layer needs to exist before the
            // controller is assigned. Null gives empty arrays, with which setters do nothing and
            // getters return 0 or false.
            var count = value?.Parameters.Count ?? 0;
            _floats = new float[count];
            _ints = new int[count];
            _bools = new bool[count];
            _layers = new LayerRun[value?.Layers.Count ?? 0];
            // Comes last because entering the default states invokes pose callbacks, which may
            // already read parameters and layers.
            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;
    /// <summary>
    /// Read by AnimatorSystem at each step, so a change takes effect from the next one.
    /// </summary>
    public AnimatorUpdateMode UpdateMode { get; set; }
    public int LayerCount => _layers.Length;
    public bool IsHuman => _bones is not null;

    // ---- hashing ----

    /// <summary>Stable 32-bit hash (FNV-1a) of a state or parameter name; same value every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // Each UTF-16 char is mixed in whole, not byte by byte, and case matters. For "a" the
            // result is 0xE40C292C, which as an int is -468965076. The unchecked block lets both
            // the product and the final cast wrap, even in a build that checks overflow.
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ ch) * 16777619u;
            }
            return (int)h;
        }
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) { if (Find(id) is { } p) _floats[p.Index] = value; }
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Find(id) is { } p ? _floats[p.Index] : 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) { if (Find(id) is { } p) _ints[p.Index] = value; }
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => Find(id) is { } p ? _ints[p.Index] : 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { if (Find(id) is { } p) _bools[p.Index] = value; }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Find(id) is { } p && _bools[p.Index];

    /// <summary>Stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { if (Find(id) is { } p) _bools[p.Index] = true; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { if (Find(id) is { } p) _bools[p.Index] = false; }
    public bool IsTriggerSet(int id) => Find(id) is { Type: AnimatorParameterType.Trigger } p && _bools[p.Index];

    public bool HasParameter(string name) => Find(StringToHash(name)) is not null;

    private AnimatorParameter? Find(int id) => _controller?.FindParameter(id);

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        // As uint a negative layer becomes a huge number, so one comparison rejects both ends of
        // the range.
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), "No such animator layer.");
        ref var run = ref _layers[layer];
        return new AnimatorStateInfo(run.State!, run.Time);
    }

    public int GetLayerIndex(string layerName)
    {
        if (_controller is null) return -1;
        for (var i = 0; i < _controller.Layers.Count; i++)
            if (_controller.Layers[i].Name == layerName) return i;
        return -1;
    }

    /// <summary>Jumps to a state now; its events from <paramref name="normalizedTime"/> on fire from the next update.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (_controller is null) throw new InvalidOperationException("The animator has no controller.");
        var hash = StringToHash(stateName);
        for (var i = 0; i < _layers.Length; i++)
        {
            // A negative layer searches them all and the first one that has the state wins. A
            // layer index past the end matches nothing and ends in the exception below.
            if (layer >= 0 && i != layer) continue;
            var state = _controller.Layers[i].FindState(hash);
            if (state is null) continue;
            Enter(ref _layers[i], state, normalizedTime);
            return;
        }
        throw new ArgumentException($"No state named '{stateName}'.", nameof(stateName));
    }

    /// <summary>Back to every layer's default state at time 0 and every parameter to its default.</summary>
    public void Rebind()
    {
        if (_controller is null) return;
        var ps = _controller.Parameters;
        // Parameters are reset before the layers, because Enter invokes the pose callback and that
        // should see default values.
        for (var i = 0; i < ps.Count; i++)
        {
            _floats[i] = ps[i].DefaultFloat;
            _ints[i] = ps[i].DefaultInt;
            _bools[i] = ps[i].DefaultBool;
        }
        for (var i = 0; i < _layers.Length; i++)
        {
            var state = _controller.Layers[i].DefaultState;
            // Clears the run first, so a layer without a default state is left with a null State,
            // which AdvanceLayer skips.
            _layers[i] = default;
            if (state is not null) Enter(ref _layers[i], state, 0f);
        }
    }

    // ---- humanoid ----

    public void SetBone(HumanBone bone, Transform? transform)
    {
        if ((uint)bone >= (uint)BoneCount) throw new ArgumentOutOfRangeException(nameof(bone), "Not a humanoid bone.");
        // The map is created on the first call, even for a null transform, and from then on
        // IsHuman is true.
        _bones ??= new Transform?[BoneCount];
        _bones[(int)bone] = transform;
    }

    /// <summary>Maps bones to transforms found by name below the animator's object (as a character template names them).</summary>
    public void SetBoneMap(IReadOnlyDictionary<HumanBone, Transform> bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        // Starts from an empty map, so bones missing from the dictionary become unmapped. The
        // transforms come ready in the dictionary; no search by name happens here.
        _bones = new Transform?[BoneCount];
        foreach (var (bone, transform) in bones) SetBone(bone, transform);
    }

    public void ClearBones() => _bones = null;

    /// <summary>The bone's transform; none without a humanoid map or for an unmapped bone.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (_bones is null || (uint)bone >= (uint)_bones.Length) return null;
        var t = _bones[(int)bone];
        return t is null || t.GameObject.IsDestroyed ? null : t;
    }

    // ---- stepping ----

    protected internal override void OnEnable()
    {
        AnimatorSystem.For(GameObject.Runtime).Add(this);
        _registered = true;
    }

    protected internal override void OnDisable()
    {
        // Without this guard, a disable with no enable before it would reach for the runtime's
        // animator system just to remove nothing.
        if (!_registered) return;
        _registered = false;
        AnimatorSystem.For(GameObject.Runtime).Remove(this);
    }

    /// <summary>Steps the animator by <paramref name="deltaSeconds"/> (before <see cref="Speed"/>). The system calls this each update.</summary>
    public void Advance(float deltaSeconds)
    {
        if (_controller is null) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_controller is null || i >= _layers.Length) return; // an event may have swapped the controller
            AdvanceLayer(ref _layers[i], deltaSeconds);
        }
    }

    private void AdvanceLayer(ref LayerRun run, float dt)
    {
        var state = run.State;
        if (state is null) return;
        var previous = run.Time;
        // Time counts in passes, not seconds: 0.5 s at both speeds 1 in a 2 s state adds 0.25.
        var now = previous + dt * Speed * state.Speed / state.Duration;
        // A state that does not loop stops at 1: from 0.9 a step of 0.3 gives 1. If it was entered
        // beyond 1, say at 1.5, it holds there instead of being pulled back.
        if (!state.Loop) now = MathF.Min(now, MathF.Max(previous, 1f));
        if (now < previous) now = previous; // no reverse play
        // The flag is cleared and the time stored before events fire. An event that calls Play
        // sets both anew through Enter, and writing them afterwards would undo that jump.
        var inclusive = run.JustEntered;
        run.JustEntered = false;
        run.Time = now;
        FireEvents(state, previous, now, inclusive);
        if (run.State != state) return; // an event called Play or Rebind

        state.Pose?.Invoke(this, PassTime(state, now));

        // Runs after events and pose, so parameters those callbacks set count in this same step.
        var next = PickTransition(state, now);
        if (next is null) return;
        // Triggers are cleared before Enter, as the new state's pose callback may set one again
        // and clearing later would lose it. The new state starts exactly at Offset; time past the
        // exit point is not carried over.
        ConsumeTriggers(next);
        Enter(ref run, next.Destination, next.Offset);
    }

    private void Enter(ref LayerRun run, AnimatorState state, float normalizedTime)
    {
        run.State = state;
        run.Time = normalizedTime;
        // Makes the next step include events placed exactly at the start time; otherwise an event
        // at 0 would be skipped on entry.
        run.JustEntered = true;
        state.Pose?.Invoke(this, PassTime(state, normalizedTime));
    }

    /// <summary>
    /// For loops 2.25 becomes 0.25 and exactly 2 becomes 0, so a looping pose callback gets values
    /// below 1. Other states are held within 0 to 1.
    /// </summary>
    private static float PassTime(AnimatorState state, float t) => state.Loop ? t - MathF.Floor(t) : MathUtil.Clamp01(t);

    private AnimatorTransition? PickTransition(AnimatorState current, float now)
    {
        // Any-state transitions are tried before the state's own, and within a list the first that
        // passes wins, so list order is priority.
        var any = current.Layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Otherwise a condition that stays true would re-enter the current state on each step
            // and hold it at its start.
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Passes(t, now)) return t;
        }
        var own = current.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Passes(own[i], now)) return own[i];
        return null;
    }

    private bool Passes(AnimatorTransition t, float now)
    {
        // Compares the unwrapped time, so in a loop an exit time of 0.75 holds from 0.75 onwards,
        // including at 1.2, not just in the last quarter of each pass.
        if (t.HasExitTime && now < t.ExitTime) return false;
        var conditions = t.Bound;
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            // Conditions are joined by "and"; with none, the exit time alone decides. A mode that
            // does not fit the type, such as Equals on a float, gives false and blocks the
            // transition. For integers, Equals and NotEqual cut the threshold to a whole number
            // (2.9 becomes 2), while Greater and Less compare with the fraction kept.
            var ok = c.Type switch
            {
                AnimatorParameterType.Float => c.Mode switch
                {
                    AnimatorConditionMode.Greater => _floats[c.Index] > c.Threshold,
                    AnimatorConditionMode.Less => _floats[c.Index] < c.Threshold,
                    _ => false,
                },
                AnimatorParameterType.Int => c.Mode switch
                {
                    AnimatorConditionMode.Greater => _ints[c.Index] > c.Threshold,
                    AnimatorConditionMode.Less => _ints[c.Index] < c.Threshold,
                    AnimatorConditionMode.Equals => _ints[c.Index] == (int)c.Threshold,
                    AnimatorConditionMode.NotEqual => _ints[c.Index] != (int)c.Threshold,
                    _ => false,
                },
                _ => c.Mode switch
                {
                    AnimatorConditionMode.If => _bools[c.Index],
                    AnimatorConditionMode.IfNot => !_bools[c.Index],
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        // Resets just the triggers this transition tests. Parameters are shared by the layers,
        // which step in order, so a trigger used up by layer 0 is already off when layer 1 is
        // checked.
        var conditions = t.Bound;
        for (var i = 0; i < conditions.Length; i++)
            if (conditions[i].Type == AnimatorParameterType.Trigger) _bools[conditions[i].Index] = false;
    }

    // Events in (previous, now], or [previous, now] right after entering; once per pass for loops.
    private void FireEvents(AnimatorState state, float previous, float now, bool inclusive)
    {
        _layerChanged = false;
        var events = state.Events;
        // A step that does not move time fires nothing, except right after entering, when events
        // exactly at the start are still due.
        if (events.Count == 0 || (now <= previous && !inclusive)) return;
        if (!state.Loop)
        {
            FireWindow(state, previous, now, inclusive);
            return;
        }
        // Splits the step into passes. From 0.8 to 2.3 the windows are 0.8 to 1, 0 to 1 and 0 to
        // 0.3. Later passes include their start, so an event at 0 fires on each wrap. If a step
        // ends exactly at 2, that event fires then, and the next step excludes it.
        var first = MathF.Floor(previous);
        var last = MathF.Floor(now);
        // A huge step (a long hitch) does not replay hundreds of passes.
        if (last - first > 4) first = last - 4;
        for (var pass = first; pass <= last; pass++)
        {
            var from = pass == MathF.Floor(previous) ? previous - pass : 0f;
            var to = pass == last ? now - pass : 1f;
            FireWindow(state, from, to, inclusive || pass != MathF.Floor(previous));
            if (_layerChanged) { _layerChanged = false; return; }
        }
    }

    private void FireWindow(AnimatorState state, float from, float to, bool inclusive)
    {
        var events = state.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var t = e.NormalizedTime;
            // Relies on the events being sorted by ascending time: the first one beyond the window
            // ends the search.
            if (t > to) break;
            if (t < from || (t == from && !inclusive)) continue;
            Dispatch(e);
            // Checked after each event, so once a callback has left the state its remaining events
            // are dropped.
            if (!IsCurrentAnywhere(state)) { _layerChanged = true; return; }
        }
    }

    private bool IsCurrentAnywhere(AnimatorState state)
    {
        // Reads _layers afresh, so a controller swapped in by the event is seen too. FireWindow is
        // not told which layer it runs for, hence the search through all.
        for (var i = 0; i < _layers.Length; i++)
            if (_layers[i].State == state) return true;
        return false;
    }

    private void Dispatch(AnimationEvent e)
    {
        var components = GameObject.Components;
        // The count is taken before the first call, so components appended by a handler do not get
        // this event; the second test keeps the index valid if the list shrinks. All components
        // with a matching method are called, and an exception in one is reported without stopping
        // the rest.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var invoker = AnimationEventBinder.Find(c.GetType(), e.FunctionName);
            if (invoker is null) continue;
            try { invoker(c, e); }
            catch (Exception ex) { GameObject.Runtime.Report(ex); }
        }
    }

    /// <summary>
    /// A mutable struct kept in the array: work on it by ref, since changes to a copy would be
    /// lost.
    /// </summary>
    private struct LayerRun
    {
        public AnimatorState? State;
        public float Time;
        public bool JustEntered;
    }
}

/// <summary>Finds event methods by name once per component type and keeps a typed delegate.</summary>
internal static class AnimationEventBinder
{
    private static readonly Dictionary<(Type, string), Action<Component, AnimationEvent>?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Action<Component, AnimationEvent>? Find(Type type, string name)
    {
        // A null result is cached as well, so a component type without the method is searched by
        // reflection once rather than at each event.
        if (Cache.TryGetValue((type, name), out var invoker)) return invoker;
        invoker = Bind(type, name);
        Cache[(type, name)] = invoker;
        return invoker;
    }

    private static Action<Component, AnimationEvent>? Bind(Type type, string name)
    {
        // Walks from the component's own type up to, but not including, Component. Asking each
        // level for its declared methods also finds private ones in base classes, and the most
        // derived match wins.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                string? maker = ps.Length switch
                {
                    0 => nameof(MakeNone),
                    1 when ps[0].ParameterType == typeof(string) => nameof(MakeString),
                    1 when ps[0].ParameterType == typeof(float) => nameof(MakeFloat),
                    1 when ps[0].ParameterType == typeof(int) => nameof(MakeInt),
                    1 when ps[0].ParameterType == typeof(AnimationEvent) => nameof(MakeEvent),
                    _ => null,
                };
                if (maker is null) continue;
                // The maker is closed over the declaring type t, which is what the typed delegate
                // needs as its first argument. Later calls then go through that delegate instead
                // of MethodInfo.Invoke.
                var factory = typeof(AnimationEventBinder).GetMethod(maker, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
                return (Action<Component, AnimationEvent>)factory.Invoke(null, new object[] { m })!;
            }
        }
        return null;
    }

    private static Action<Component, AnimationEvent> MakeNone<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)c);
    }

    private static Action<Component, AnimationEvent> MakeString<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, string>>();
        // A handler that takes a string gets an empty one, not null, when the event has none set.
        return (c, e) => d((T)c, e.StringParameter ?? "");
    }

    private static Action<Component, AnimationEvent> MakeFloat<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, e) => d((T)c, e.FloatParameter);
    }

    private static Action<Component, AnimationEvent> MakeInt<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (c, e) => d((T)c, e.IntParameter);
    }

    private static Action<Component, AnimationEvent> MakeEvent<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, e) => d((T)c, e);
    }
}

/// <summary>Advances every enabled animator once per frame in the update phase; added on first use.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private bool _compact;

    private AnimatorSystem() { }

    public FramePhase Phase => FramePhase.Update;
    /// <summary>
    /// Includes slots blanked by Remove until the next Run compacts the list.
    /// </summary>
    public int Count => _animators.Count;

    /// <summary>
    /// The factory both creates the system and adds it to the runtime; with the private
    /// constructor, this is the way to get one.
    /// </summary>
    internal static AnimatorSystem For(Runtime runtime) => PerRuntime<AnimatorSystem>.Get(runtime, static r =>
    {
        var system = new AnimatorSystem();
        r.AddSystem(system);
        return system;
    });

    /// <summary>
    /// Appending is fine during Run: the loop rereads Count, so an animator enabled by a callback
    /// is stepped in the same frame.
    /// </summary>
    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator)
    {
        var i = _animators.IndexOf(animator);
        if (i < 0) return;
        // Removal during a run would shift the list under the loop: blank the slot and compact after.
        _animators[i] = null!;
        _compact = true;
    }

    public void Run(Runtime runtime)
    {
        // Both deltas are read once, so all animators in this run step by the same times. An
        // exception from one animator is reported and the others still advance.
        var scaled = runtime.Time.DeltaTime;
        var unscaled = runtime.Time.UnscaledDeltaTime;
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a is null) continue;
            try { a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { runtime.Report(e); }
        }
        if (_compact)
        {
            _animators.RemoveAll(static a => a is null);
            _compact = false;
        }
    }
}
