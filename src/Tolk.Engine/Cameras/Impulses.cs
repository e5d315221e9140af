using System.Numerics;

namespace Tolk.Engine.Cameras;

/// <summary>
/// Sends camera shakes. A shake oscillates along its velocity at <see cref="Frequency"/>, rises over
/// the first tenth of <see cref="Duration"/>, then falls with <see cref="Decay"/> and reaches exactly
/// zero at the end. Shakes run in game time.
/// </summary>
public sealed class ImpulseSource : Component
{
    private int _seed;

    public Vector3 DefaultVelocity { get; set; } = new(0, -1, 0);
    public float Amplitude { get; set; } = 0.25f;
    /// <summary>Oscillations per second.</summary>
    public float Frequency { get; set; } = 12f;
    public float Duration { get; set; } = 0.4f;
    /// <summary>Exponential fall over the duration: 0 is a straight fade to zero.</summary>
    public float Decay { get; set; } = 3f;
    /// <summary>Listeners farther than this from the source feel nothing; 0 reaches everywhere.</summary>
    public float Radius { get; set; }

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    public void GenerateImpulse(float force) => GenerateImpulse(DefaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity)
    {
        if (!(Duration > 0f)) throw new InvalidOperationException("An impulse needs a positive duration.");
        var registry = CameraRegistry.For(GameObject.Runtime);
        registry.Impulses.Add(new ImpulseEvent(GameObject.Runtime.Time.Time, velocity * Amplitude, Frequency, Duration, Decay,
            Transform.Position, Radius, (_seed++ & 7) * 0.7f));
    }
}

/// <summary>Lets the live virtual camera it sits on feel impulses.</summary>
public sealed class ImpulseListener : Component
{
    public float Gain { get; set; } = 1f;
    /// <summary>Degrees of tilt per unit of shake.</summary>
    public float RotationGain { get; set; } = 2f;

    /// <summary>
    /// Moves the listeners enabled since the last call into <paramref name="into"/> (cleared first): a
    /// setting that tunes every listener takes up new cameras as they come, without searching scenes.
    /// </summary>
    public static void TakeEnabled(Runtime runtime, List<ImpulseListener> into)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (Input.PerRuntime<List<ImpulseListener>>.Find(runtime) is not { } enabled) return;
        for (var i = 0; i < enabled.Count; i++)
            if (!enabled[i].IsDestroyed) into.Add(enabled[i]);
        enabled.Clear();
    }

    protected internal override void OnEnable() =>
        Input.PerRuntime<List<ImpulseListener>>.Get(GameObject.Runtime, static _ => new List<ImpulseListener>()).Add(this);
}

internal readonly struct ImpulseEvent
{
    private readonly double _start;
    private readonly Vector3 _velocity;
    private readonly float _frequency;
    private readonly float _duration;
    private readonly float _decay;
    private readonly Vector3 _origin;
    private readonly float _radius;
    private readonly float _phase;

    public ImpulseEvent(double start, Vector3 velocity, float frequency, float duration, float decay, Vector3 origin, float radius, float phase)
    {
        _start = start;
        _velocity = velocity;
        _frequency = frequency;
        _duration = duration;
        _decay = decay;
        _origin = origin;
        _radius = radius;
        _phase = phase;
    }

    public bool IsOver(double now) => now - _start >= _duration;

    public readonly Vector3 Displacement(double now, Vector3 listener)
    {
        var age = (float)(now - _start);
        if (age >= _duration) return Vector3.Zero;
        if (age <= 0f) return Vector3.Zero;
        if (_radius > 0f && Vector3.Distance(listener, _origin) > _radius) return Vector3.Zero;
        var u = age / _duration;
        var attack = MathF.Min(1f, u * 10f);
        var envelope = attack * MathF.Exp(-_decay * u) * (1f - u);
        var wave = MathF.Sin(2f * MathF.PI * _frequency * age + _phase);
        return _velocity * (envelope * wave);
    }

    public static Vector3 Sum(List<ImpulseEvent> events, double now, Vector3 listener)
    {
        var total = Vector3.Zero;
        for (var i = 0; i < events.Count; i++) total += events[i].Displacement(now, listener);
        return total;
    }
}
