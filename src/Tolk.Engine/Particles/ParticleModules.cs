using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.Particles;

/// <summary>Where live particles are kept: moving with the emitter's object, or left where they were born.</summary>
public enum ParticleSpace
{
    Local,
    World,
}

/// <summary>The volume new particles start in and the direction they leave it.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's origin, in every direction.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleShapeModule.Radius"/> (or its surface), outward from its centre.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleShapeModule.Radius"/>, along local +Z, spreading up to <see cref="ParticleShapeModule.Angle"/>.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleShapeModule.BoxSize"/>, along local +Z.</summary>
    Box,
}

/// <summary>How each particle is drawn: all of a system's particles go out as one camera-facing mesh.</summary>
public enum ParticleRenderMode
{
    /// <summary>A hexagon fading toward its rim (dust, smoke, sparks); six triangles.</summary>
    SoftDisc,
    /// <summary>A square with the whole texture on it (sprites); two triangles.</summary>
    Quad,
    /// <summary>A quad stretched along the motion, fading toward its tail (wind, speed lines); two triangles.</summary>
    Stretched,
}

/// <summary>A value picked at random between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>One burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>The system's cycle and the start values of its particles.</summary>
public sealed class ParticleMainModule
{
    private readonly ParticleSystem _owner;
    private float _duration = 1f;

    internal ParticleMainModule(ParticleSystem owner) => _owner = owner;

    /// <summary>Seconds of one emission cycle; bursts are timed within it.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A particle system's duration must be positive.");
    }

    /// <summary>Starts the next cycle when one ends; otherwise emission stops after one cycle.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Plays from the start whenever the component is enabled (its object activated).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Runs on real time, so the system keeps moving while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>Metres per second along the emitter shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = 2f;

    /// <summary>Width of a particle in metres.</summary>
    public FloatRange StartSize { get; set; } = 0.3f;

    /// <summary>Degrees a particle's sprite is turned on screen.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    public Color4 StartColor { get; set; } = Color4.White;

    /// <summary>When set, each particle's colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color4? StartColorAlt { get; set; }

    /// <summary>Multiples of 9.81 m/s² pulling particles down (negative values lift them).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of the speed lost per second (air drag); 0 keeps it.</summary>
    public float Drag { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Size of the fixed particle pool; new particles are dropped while it is full. Setting it clears the system.</summary>
    public int MaxParticles
    {
        get => _owner.Capacity;
        set => _owner.Resize(value);
    }
}

/// <summary>How many particles are born: a steady rate in time and in distance moved, plus timed bursts.</summary>
public sealed class ParticleEmissionModule
{
    private readonly List<ParticleBurst> _bursts = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while the system emits.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Particles per metre the emitter travels (footsteps, trails).</summary>
    public float RateOverDistance { get; set; }

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public ParticleEmissionModule AddBurst(float time, int count)
    {
        if (!(time >= 0f) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), "A burst's time must be 0 or more.");
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "A burst's count must be 0 or more.");
        _bursts.Add(new ParticleBurst(time, count));
        return this;
    }

    public void ClearBursts() => _bursts.Clear();
}

/// <summary>The emitter's volume, in the object's local space.</summary>
public sealed class ParticleShapeModule
{
    private float _angle = 25f;

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Sphere radius, or the cone's base disc radius (0 = from its tip).</summary>
    public float Radius { get; set; } = 0.25f;

    /// <summary>Half-angle of the cone in degrees, 0 to 90.</summary>
    public float Angle
    {
        get => _angle;
        set => _angle = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Full size of the box shape.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Sphere and cone: start on the edge instead of anywhere inside.</summary>
    public bool EmitFromEdge { get; set; }

    /// <summary>Offset of the shape from the object's origin.</summary>
    public Vector3 Position { get; set; }
}

/// <summary>How the particles look on screen.</summary>
public sealed class ParticleRendererModule
{
    private readonly ParticleSystem _owner;
    private ParticleRenderMode _mode = ParticleRenderMode.SoftDisc;

    internal ParticleRendererModule(ParticleSystem owner) => _owner = owner;

    public ParticleRenderMode RenderMode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            _owner.DropMeshes();
        }
    }

    /// <summary>Soft disc: how much the rim fades, 1 = fully transparent rim (a soft blob), 0 = a solid disc.</summary>
    public float Softness { get; set; } = 1f;

    /// <summary>Stretched mode: the streak is as long as the distance covered in this many seconds, plus its size.</summary>
    public float LengthScale { get; set; } = 0.08f;

    /// <summary>Quad mode: sprite texture, alpha-blended and tinted by the particle colour.</summary>
    public TextureRef? Texture
    {
        get => _owner.Material.Texture;
        set => _owner.Material.Texture = value;
    }

    /// <summary>Hidden particles draw nothing, yet still simulate.</summary>
    public bool Enabled { get; set; } = true;
}

/// <summary>
/// Piecewise-linear colour over a particle's life (0 = birth, 1 = death), multiplied with its start
/// colour. Up to eight keys, kept in time order.
/// </summary>
public sealed class ColorGradient
{
    public const int MaxKeys = 8;

    private readonly float[] _times = new float[MaxKeys];
    private readonly Color4[] _colors = new Color4[MaxKeys];

    public int KeyCount { get; private set; }

    /// <summary>An opaque white that fades out over the last third of life.</summary>
    public static ColorGradient FadeOut() => new ColorGradient().SetKey(0f, Color4.White).SetKey(0.65f, Color4.White).SetKey(1f, Color4.White.WithAlpha((byte)0));

    /// <summary>Adds a key, or replaces the one at the same time.</summary>
    public ColorGradient SetKey(float time, Color4 color)
    {
        time = Math.Clamp(time, 0f, 1f);
        var i = 0;
        while (i < KeyCount && _times[i] < time) i++;
        if (i < KeyCount && _times[i] == time)
        {
            _colors[i] = color;
            return this;
        }
        if (KeyCount == MaxKeys) throw new InvalidOperationException("A colour gradient holds at most eight keys.");
        Array.Copy(_times, i, _times, i + 1, KeyCount - i);
        Array.Copy(_colors, i, _colors, i + 1, KeyCount - i);
        _times[i] = time;
        _colors[i] = color;
        KeyCount++;
        return this;
    }

    public void Clear() => KeyCount = 0;

    /// <summary>White when there are no keys; the end keys hold beyond them.</summary>
    public Color4 Evaluate(float t)
    {
        if (KeyCount == 0) return Color4.White;
        if (t <= _times[0]) return _colors[0];
        for (var i = 1; i < KeyCount; i++)
        {
            if (t > _times[i]) continue;
            var span = _times[i] - _times[i - 1];
            return span <= 0f ? _colors[i] : Color4.Lerp(_colors[i - 1], _colors[i], (t - _times[i - 1]) / span);
        }
        return _colors[KeyCount - 1];
    }
}

/// <summary>Piecewise-linear multiplier over a particle's life (0 = birth, 1 = death); up to eight keys.</summary>
public sealed class ParticleCurve
{
    public const int MaxKeys = 8;

    private readonly float[] _times = new float[MaxKeys];
    private readonly float[] _values = new float[MaxKeys];

    public int KeyCount { get; private set; }

    public static ParticleCurve Linear(float start, float end) => new ParticleCurve().SetKey(0f, start).SetKey(1f, end);

    public ParticleCurve SetKey(float time, float value)
    {
        time = Math.Clamp(time, 0f, 1f);
        var i = 0;
        while (i < KeyCount && _times[i] < time) i++;
        if (i < KeyCount && _times[i] == time)
        {
            _values[i] = value;
            return this;
        }
        if (KeyCount == MaxKeys) throw new InvalidOperationException("A particle curve holds at most eight keys.");
        Array.Copy(_times, i, _times, i + 1, KeyCount - i);
        Array.Copy(_values, i, _values, i + 1, KeyCount - i);
        _times[i] = time;
        _values[i] = value;
        KeyCount++;
        return this;
    }

    public void Clear() => KeyCount = 0;

    /// <summary>1 when there are no keys; the end keys hold beyond them.</summary>
    public float Evaluate(float t)
    {
        if (KeyCount == 0) return 1f;
        if (t <= _times[0]) return _values[0];
        for (var i = 1; i < KeyCount; i++)
        {
            if (t > _times[i]) continue;
            var span = _times[i] - _times[i - 1];
            return span <= 0f ? _values[i] : _values[i - 1] + (_values[i] - _values[i - 1]) * (t - _times[i - 1]) / span;
        }
        return _values[KeyCount - 1];
    }
}
