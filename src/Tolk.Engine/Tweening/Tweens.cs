using System.Numerics;

namespace Tolk.Engine.Tweening;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutSine, OutBack, OutBounce }

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.OutBounce:
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            default: return t;
        }
    }
}

/// <summary>A timed piece of animation. Bound to an owner object, it dies with it.</summary>
public abstract class Tween
{
    private int _loops = 1;
    private int _loopsDone;

    public float Duration { get; protected set; }
    public float Elapsed { get; private set; }
    public bool IsAlive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool UsesUnscaledTime { get; private set; }
    public GameObject? Owner { get; private set; }
    internal bool IsNested { get; set; }
    internal bool IsTracked { get; set; }
    /// <summary>Played (or made by <see cref="Tweens"/>) and not yet finished or killed.</summary>
    public bool IsPlaying => IsTracked && IsAlive;
    private Action? _onComplete;

    public Tween SetLink(GameObject owner) { Owner = owner; return this; }
    public Tween SetUpdate(bool unscaledTime) { UsesUnscaledTime = unscaledTime; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>-1 loops for ever (restarting from the beginning).</summary>
    public Tween SetLoops(int loops) { _loops = loops; return this; }

    public void Kill() => IsAlive = false;

    /// <summary>Jumps to the end, applying the final value and completion.</summary>
    public void Complete()
    {
        if (!IsAlive || IsComplete) return;
        Apply(Duration, true);
        Finish();
    }

    /// <summary>Advances by dt; returns false once finished or killed.</summary>
    internal bool Step(float dt)
    {
        if (!IsAlive) return false;
        if (Owner is not null && Owner.IsDestroyed) { Kill(); return false; }
        Elapsed += dt;
        while (Elapsed >= Duration)
        {
            Apply(Duration, true);
            _loopsDone++;
            if (_loops >= 0 && _loopsDone >= _loops) { Finish(); return false; }
            Elapsed -= Duration;
            Reset();
            if (Duration <= 0) break;
        }
        if (IsAlive && !IsComplete) Apply(Elapsed, false);
        return IsAlive;
    }

    private void Finish()
    {
        IsComplete = true;
        IsAlive = false;
        _onComplete?.Invoke();
    }

    /// <summary>Back to the start, alive and not complete, as it was made.</summary>
    internal void Rewind()
    {
        Elapsed = 0f;
        _loopsDone = 0;
        IsAlive = true;
        IsComplete = false;
        OnRewind();
    }

    private protected virtual void OnRewind() { }

    /// <summary>Sets the state for local time t (0..Duration); <paramref name="reachedEnd"/> on the final call.</summary>
    internal abstract void Apply(float t, bool reachedEnd);

    internal virtual void Reset() { }
}

public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _to;
    private readonly Ease _ease;
    private T _from = default!;
    private bool _started;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Ease ease, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
        Duration = MathF.Max(0, duration);
        _ease = ease;
        _lerp = lerp;
    }

    /// <summary>Where and how long the next play goes: a kept tween aimed afresh each time it is played.</summary>
    public ValueTween<T> Retarget(T to, float duration)
    {
        _to = to;
        Duration = MathF.Max(0, duration);
        return this;
    }

    internal override void Apply(float t, bool reachedEnd)
    {
        if (!_started)
        {
            _from = _getter();
            _started = true;
        }
        var k = reachedEnd || Duration <= 0 ? 1f : Easing.Evaluate(_ease, t / Duration);
        _setter(_lerp(_from, _to, k));
    }

    internal override void Reset() => _setter(_from);

    // Played again, it starts from wherever the value is then.
    private protected override void OnRewind() => _started = false;
}

/// <summary>Intervals, callbacks and tweens in order; joined tweens run alongside the previous one.</summary>
public sealed class Sequence : Tween
{
    // Made on first use: most sequences are only callbacks and waits, and a pickup makes one mid-race.
    private List<(float start, Tween tween)>? _items;
    private List<(float at, Action action)>? _callbacks;
    private float _lastStart;
    private float _cursor;
    private int _nextCallback;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _cursor;
        (_items ??= new(2)).Add((_cursor, tween));
        _cursor += tween.Duration;
        Duration = MathF.Max(Duration, _cursor);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        (_items ??= new(2)).Add((_lastStart, tween));
        Duration = MathF.Max(Duration, _lastStart + tween.Duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _cursor;
        _cursor += MathF.Max(0, seconds);
        Duration = MathF.Max(Duration, _cursor);
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        (_callbacks ??= new(2)).Add((_cursor, action));
        return this;
    }

    private static void Adopt(Tween tween)
    {
        tween.IsNested = true;
        Runtime.Current?.GetSystem<TweenSystem>()?.Detach(tween);
    }

    internal override void Apply(float t, bool reachedEnd)
    {
        if (_items is not null)
            foreach (var (start, tween) in _items)
                if (t >= start) tween.Apply(MathF.Min(t - start, tween.Duration), t - start >= tween.Duration);
        if (_callbacks is null) return;
        while (_nextCallback < _callbacks.Count && (_callbacks[_nextCallback].at <= t || reachedEnd))
        {
            var cb = _callbacks[_nextCallback++].action;
            cb();
            if (!IsAlive) return;
        }
    }

    internal override void Reset() => _nextCallback = 0;

    private protected override void OnRewind()
    {
        _nextCallback = 0;
        if (_items is null) return;
        for (var i = 0; i < _items.Count; i++) _items[i].tween.Rewind();
    }
}

/// <summary>Steps every live tween once per frame in the update phase.</summary>
public sealed class TweenSystem : IFrameSystem
{
    // Room for a busy stretch of the race from the start: growing them mid-race allocates.
    private readonly List<Tween> _tweens = new(64);
    private readonly List<Tween> _added = new(64);

    public FramePhase Phase => FramePhase.Update;
    public int Count => _tweens.Count + _added.Count;

    internal void Add(Tween tween)
    {
        tween.IsTracked = true;
        _added.Add(tween);
    }

    internal void Detach(Tween tween)
    {
        tween.IsTracked = false;
        _added.Remove(tween);
        _tweens.Remove(tween);
    }

    public void Run(Runtime runtime)
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        var write = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            var dt = t.UsesUnscaledTime ? runtime.Time.UnscaledDeltaTime : runtime.Time.DeltaTime;
            bool alive;
            try { alive = t.Step(dt); }
            catch (Exception e) { runtime.Report(e); alive = false; }
            if (alive) _tweens[write++] = t;
            else t.IsTracked = false;
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    /// <summary>Kills every tween bound to the object.</summary>
    public void KillAll(GameObject owner)
    {
        foreach (var t in _tweens) if (t.Owner == owner) t.Kill();
        foreach (var t in _added) if (t.Owner == owner) t.Kill();
    }
}

/// <summary>Entry points: tweens start on the next update after they are made.</summary>
public static class Tweens
{
    private static T Track<T>(T tween) where T : Tween
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        var system = rt.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            rt.AddSystem(system);
        }
        system.Add(tween);
        return tween;
    }

    /// <summary>
    /// Plays <paramref name="tween"/> from its start: a new one made with <c>new</c> and kept, or one
    /// that has finished, been killed or is still running. Something that recurs in a race (a shot, a
    /// pickup) replays a tween made once instead of making one each time.
    /// </summary>
    public static T Play<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsNested) throw new InvalidOperationException("A tween inside a sequence plays with its sequence.");
        tween.Rewind();
        return tween.IsTracked ? tween : Track(tween);
    }

    /// <summary>
    /// A sequence bound to <paramref name="owner"/> that waits for <see cref="Play{T}"/>: built once, with
    /// the object, and replayed each time it is needed.
    /// </summary>
    public static Sequence KeptSequence(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var s = new Sequence();
        s.SetLink(owner);
        return s;
    }

    /// <summary>
    /// A move of <paramref name="transform"/>, bound to its object, that waits for <see cref="Play{T}"/>:
    /// made once and aimed with <see cref="ValueTween{T}.Retarget"/> before each play.
    /// </summary>
    public static ValueTween<Vector3> KeptMoveTo(Transform transform, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = new ValueTween<Vector3>(() => transform.Position, p => transform.Position = p, transform.Position, 0f, ease, Vector3.Lerp);
        t.SetLink(transform.GameObject);
        return t;
    }

    public static Sequence Sequence(GameObject? owner = null)
    {
        var s = Track(new Sequence());
        if (owner is not null) s.SetLink(owner);
        return s;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration, Ease ease = Ease.OutQuad) =>
        Track(new ValueTween<float>(getter, setter, to, duration, ease, MathUtil.Lerp));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, Ease ease = Ease.OutQuad) =>
        Track(new ValueTween<Vector3>(getter, setter, to, duration, ease, Vector3.Lerp));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration, Ease ease = Ease.OutQuad) =>
        Track(new ValueTween<Vector4>(getter, setter, to, duration, ease, Vector4.Lerp));

    public static ValueTween<Vector3> MoveTo(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        var t = To(() => transform.Position, p => transform.Position = p, to, duration, ease);
        t.SetLink(transform.GameObject);
        return t;
    }

    public static ValueTween<Vector3> ScaleTo(Transform transform, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        var t = To(() => transform.LocalScale, s => transform.LocalScale = s, to, duration, ease);
        t.SetLink(transform.GameObject);
        return t;
    }

    /// <summary>Calls back after a delay, bound to an owner.</summary>
    public static Sequence DelayedCall(float seconds, Action action, GameObject? owner = null) =>
        Sequence(owner).AppendInterval(seconds).AppendCallback(action);
}
