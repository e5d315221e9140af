using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.Particles;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones finish their lives (and fade, with the default colour over life).</summary>
    StopEmitting,
    /// <summary>No new particles and the live ones vanish now.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// A particle effect on a scene object. It emits in cycles of <see cref="ParticleMainModule.Duration"/>
/// seconds (bursts at set times, a rate in time and in distance moved), moves its particles with
/// gravity and drag, colours and sizes them over their life and draws them all as one camera-facing
/// mesh through the frame's draw list. The particle pool and the meshes are sized once, so a running
/// system allocates nothing per frame. Simulation runs in the late update, after the emitter moved.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float StandardGravity = 9.81f;
    private const int DefaultCapacity = 64;

    private static readonly float[] HexCos = new float[6];
    private static readonly float[] HexSin = new float[6];

    private readonly Material _material = new(Color4.White, transparent: true) { Unlit = true, DoubleSided = true };
    private Particle[] _particles = new Particle[DefaultCapacity];
    private ParticleMeshSet? _meshes;
    private int _count;
    private uint _random;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private float _distanceCarry;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastEmitterPosition;

    private sealed class SystemsMade
    {
        public uint Count;
    }

    static ParticleSystem()
    {
        for (var i = 0; i < 6; i++)
        {
            HexCos[i] = MathF.Cos(i * MathF.PI / 3f);
            HexSin[i] = MathF.Sin(i * MathF.PI / 3f);
        }
    }

    public ParticleSystem()
    {
        Main = new ParticleMainModule(this);
        Renderer = new ParticleRendererModule(this);
        // Each system has its own stream, so effects never shift the game's random draws; numbered
        // within its game, so a game's effects play the same whatever ran before it in the process.
        var made = Runtime.Current?.GlobalServices.ResolveOrRegister<SystemsMade>();
        Seed((made is null ? 1u : ++made.Count) * 0x9E3779B9u);
    }

    public ParticleMainModule Main { get; }

    public ParticleEmissionModule Emission { get; } = new();

    public ParticleShapeModule Shape { get; } = new();

    public ParticleRendererModule Renderer { get; }

    /// <summary>Multiplies each particle's start colour over its life; fades out over the last third by default.</summary>
    public ColorGradient ColorOverLifetime { get; } = ColorGradient.FadeOut();

    /// <summary>Multiplies each particle's start size over its life; 1 throughout by default.</summary>
    public ParticleCurve SizeOverLifetime { get; } = new();

    /// <summary>
    /// From <see cref="Play"/> until <see cref="Stop()"/>; a system that does not loop also stops by itself
    /// once its cycle has ended and its last particle has died.
    /// </summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing and still inside a cycle, so new particles are being born.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Playing, or stopped with particles still fading out.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    internal int Capacity => _particles.Length;

    internal Material Material => _material;

    /// <summary>Restarts this system's random stream (for repeatable effects in tests and replays).</summary>
    public void Seed(uint seed) => _random = seed == 0 ? 0x6D2B79F5u : seed;

    /// <summary>Starts a cycle from its beginning; does nothing while the system is already emitting. Live particles stay.</summary>
    public void Play()
    {
        _playing = true;
        if (_emitting) return;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _distanceCarry = 0f;
        _hasLastEmitterPosition = false;
    }

    public void Stop() => Stop(ParticleStopBehavior.StopEmitting);

    public void Stop(ParticleStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Removes every live particle at once; playing goes on.</summary>
    public void Clear() => _count = 0;

    /// <summary>Births <paramref name="count"/> particles now, playing or not (impacts, one-off puffs).</summary>
    public void Emit(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "Cannot emit a negative number of particles.");
        var world = Transform.LocalToWorldMatrix;
        var position = world.Translation;
        for (var i = 0; i < count; i++) Spawn(0f, world, position, position, 1f, GravityIn(world));
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds; the late update calls it with the frame's delta.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        if (!_playing && _count == 0)
        {
            _hasLastEmitterPosition = false;
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var gravity = GravityIn(world);
        var drag = 1f / (1f + MathF.Max(Main.Drag, 0f) * deltaTime);
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * deltaTime) * drag;
            p.Position += p.Velocity * deltaTime;
        }

        if (_emitting) EmitOver(deltaTime, world, gravity);
        // A one-shot effect ends by itself once its cycle is over and the last particle is gone.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    internal void Resize(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "A particle system needs room for at least one particle.");
        if (capacity == _particles.Length) return;
        _particles = new Particle[capacity];
        _count = 0;
        DropMeshes();
    }

    internal void DropMeshes() => _meshes = null;

    private void EnsureMeshes()
    {
        if (_meshes is null || _meshes.Mode != Renderer.RenderMode) _meshes = new ParticleMeshSet(Renderer.RenderMode, _particles.Length);
    }

    // Made with the level, rather than mid-race on the first frame a particle shows: on enabling,
    // and again on the first frame for a system set up after it was added.
    protected internal override void Start() => EnsureMeshes();

    protected internal override void OnEnable()
    {
        EnsureMeshes();
        RenderSystem.Require(GameObject.Runtime).AddParticles(this);
        if (Main.PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Current?.RemoveParticles(this);
        // Hidden effects keep nothing: the next activation starts clean (and plays again if it plays on enable).
        Stop(ParticleStopBehavior.StopEmittingAndClear);
    }

    protected internal override void LateUpdate() =>
        Simulate(Main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    private Vector3 GravityIn(in Matrix4x4 world)
    {
        var g = new Vector3(0f, -StandardGravity * Main.GravityModifier, 0f);
        if (g == Vector3.Zero || Main.SimulationSpace == ParticleSpace.World) return g;
        return Matrix4x4.Invert(world, out var inverse) ? Vector3.TransformNormal(g, inverse) : g;
    }

    private void EmitOver(float deltaTime, in Matrix4x4 world, Vector3 gravity)
    {
        var now = world.Translation;
        var before = _hasLastEmitterPosition ? _lastEmitterPosition : now;
        var remaining = deltaTime;
        var elapsed = 0f;
        var bursts = Emission.Bursts;
        var rate = Emission.Enabled ? MathF.Max(Emission.RateOverTime, 0f) : 0f;
        while (remaining > 0f && _emitting)
        {
            var step = MathF.Min(remaining, Main.Duration - _time);
            var end = _time + step;
            if (Emission.Enabled)
            {
                for (var b = 0; b < bursts.Count; b++)
                {
                    var burst = bursts[b];
                    if (burst.Time < _time || burst.Time >= end) continue;
                    var at = (elapsed + burst.Time - _time) / deltaTime;
                    for (var n = 0; n < burst.Count; n++) Spawn(deltaTime * (1f - at), world, before, now, at, gravity);
                }
            }
            if (rate > 0f)
            {
                // The j-th new particle is born where the running count crosses j, so high rates stream evenly.
                var carry = _rateCarry;
                _rateCarry += rate * step;
                for (var j = 1f; j <= _rateCarry; j += 1f)
                {
                    var at = (elapsed + (j - carry) / rate) / deltaTime;
                    Spawn(deltaTime * (1f - at), world, before, now, at, gravity);
                }
                _rateCarry -= MathF.Floor(_rateCarry);
            }
            _time = end;
            elapsed += step;
            remaining -= step;
            if (_time >= Main.Duration - 1e-6f)
            {
                if (Main.Loop) _time = 0f;
                else _emitting = false;
            }
        }

        if (Emission.Enabled && Emission.RateOverDistance > 0f && _hasLastEmitterPosition)
        {
            var moved = Vector3.Distance(before, now);
            var perMetre = Emission.RateOverDistance;
            var carry = _distanceCarry;
            _distanceCarry += moved * perMetre;
            for (var j = 1f; j <= _distanceCarry; j += 1f)
            {
                var at = Math.Clamp((j - carry) / (moved * perMetre), 0f, 1f);
                Spawn(deltaTime * (1f - at), world, before, now, at, gravity);
            }
            _distanceCarry -= MathF.Floor(_distanceCarry);
        }

        _lastEmitterPosition = now;
        _hasLastEmitterPosition = true;
    }

    /// <summary>
    /// One new particle, born <paramref name="age"/> seconds before the end of this step where the
    /// emitter was at fraction <paramref name="at"/> of its way from <paramref name="before"/> to
    /// <paramref name="now"/>.
    /// </summary>
    private void Spawn(float age, in Matrix4x4 world, Vector3 before, Vector3 now, float at, Vector3 gravity)
    {
        if (_count == _particles.Length) return;
        var lifetime = Main.StartLifetime.Lerp(Next());
        if (!(lifetime > age)) return;

        SampleShape(out var position, out var direction);
        var speed = Main.StartSpeed.Lerp(Next());
        Vector3 velocity;
        if (Main.SimulationSpace == ParticleSpace.World)
        {
            position = Vector3.Transform(position, world) + (before - now) * (1f - at);
            var d = Vector3.TransformNormal(direction, world);
            velocity = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) * speed : Vector3.Zero;
        }
        else
        {
            velocity = direction * speed;
        }

        ref var p = ref _particles[_count++];
        p.Position = position + velocity * age + gravity * (0.5f * age * age);
        p.Velocity = velocity + gravity * age;
        p.Age = age;
        p.Lifetime = lifetime;
        p.Size = MathF.Max(Main.StartSize.Lerp(Next()), 0f);
        p.Rotation = Main.StartRotation.Lerp(Next()) * (MathF.PI / 180f);
        p.Color = Main.StartColorAlt is { } alt ? Color4.Lerp(Main.StartColor, alt, Next()) : Main.StartColor;
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        switch (shape.Shape)
        {
            case EmitterShape.Sphere:
                {
                    direction = RandomDirection();
                    var r = MathF.Max(shape.Radius, 0f);
                    position = direction * (shape.EmitFromEdge ? r : r * MathF.Cbrt(Next()));
                    break;
                }
            case EmitterShape.Cone:
                {
                    var angle = shape.Angle * (MathF.PI / 180f);
                    var theta = Next() * MathF.Tau;
                    var (sin, cos) = MathF.SinCos(theta);
                    var radius = MathF.Max(shape.Radius, 0f);
                    float tilt;
                    if (radius > 0f)
                    {
                        // From a disc the direction fans out with the distance from its centre.
                        var t = shape.EmitFromEdge ? 1f : MathF.Sqrt(Next());
                        position = new Vector3(cos * radius * t, sin * radius * t, 0f);
                        tilt = angle * t;
                    }
                    else
                    {
                        position = Vector3.Zero;
                        tilt = MathF.Acos(1f - Next() * (1f - MathF.Cos(angle)));
                    }
                    var (st, ct) = MathF.SinCos(tilt);
                    direction = new Vector3(st * cos, st * sin, ct);
                    break;
                }
            case EmitterShape.Box:
                {
                    position = (new Vector3(Next(), Next(), Next()) - new Vector3(0.5f)) * shape.BoxSize;
                    direction = Vector3.UnitZ;
                    break;
                }
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                break;
        }
        position += shape.Position;
    }

    private Vector3 RandomDirection()
    {
        var z = Next() * 2f - 1f;
        var (sin, cos) = MathF.SinCos(Next() * MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * cos, r * sin, z);
    }

    /// <summary>Writes the live particles into the smallest mesh that holds them and adds it to the frame.</summary>
    internal void Submit(RenderFrame frame)
    {
        if (_count == 0 || !Renderer.Enabled) return;
        var mode = Renderer.RenderMode;
        EnsureMeshes();
        var mesh = _meshes!.For(_count, out var capacity);

        ref readonly var camera = ref frame.Camera;
        var right = camera.Right;
        var up = camera.Up;
        var eye = camera.Position;
        var local = Main.SimulationSpace == ParticleSpace.Local;
        var world = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var positions = mesh.Positions;
        var colors = mesh.Colors!;
        var vp = _meshes.VerticesPerParticle;
        var rimFade = 1f - Math.Clamp(Renderer.Softness, 0f, 1f);
        var first = Vector3.Zero;

        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var life = p.Age / p.Lifetime;
            var center = local ? Vector3.Transform(p.Position, world) : p.Position;
            if (i == 0) first = center;
            var color = p.Color * ColorOverLifetime.Evaluate(life);
            var half = p.Size * 0.5f * MathF.Max(SizeOverLifetime.Evaluate(life), 0f);
            var v = i * vp;
            switch (mode)
            {
                case ParticleRenderMode.SoftDisc:
                    {
                        Turn(right, up, p.Rotation, out var r, out var u);
                        positions[v] = center;
                        colors[v] = color;
                        var rim = color.WithAlpha((byte)(color.A * rimFade));
                        for (var j = 0; j < 6; j++)
                        {
                            positions[v + 1 + j] = center + (r * HexCos[j] + u * HexSin[j]) * half;
                            colors[v + 1 + j] = rim;
                        }
                        break;
                    }
                case ParticleRenderMode.Quad:
                    {
                        Turn(right, up, p.Rotation, out var r, out var u);
                        r *= half;
                        u *= half;
                        positions[v] = center - r - u;
                        positions[v + 1] = center + r - u;
                        positions[v + 2] = center + r + u;
                        positions[v + 3] = center - r + u;
                        colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = color;
                        break;
                    }
                default:
                    {
                        var velocity = local ? Vector3.TransformNormal(p.Velocity, world) : p.Velocity;
                        var speed = velocity.Length();
                        var axis = speed > 1e-5f ? velocity / speed : up;
                        var side = Vector3.Cross(axis, eye - center);
                        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : right * half;
                        var tail = center - axis * (speed * Renderer.LengthScale + half * 2f);
                        positions[v] = center - side;
                        positions[v + 1] = center + side;
                        positions[v + 2] = tail + side;
                        positions[v + 3] = tail - side;
                        var faded = color.WithAlpha((byte)0);
                        colors[v] = colors[v + 1] = color;
                        colors[v + 2] = colors[v + 3] = faded;
                        break;
                    }
            }
        }

        // Unused slots collapse onto a live particle: no area, and the bounds stay tight.
        var used = _count * vp;
        positions.AsSpan(used, capacity * vp - used).Fill(first);
        colors.AsSpan(used, capacity * vp - used).Clear();
        mesh.MarkChanged();
        frame.AddMesh(mesh, Matrix4x4.Identity, _material);
    }

    private static void Turn(Vector3 right, Vector3 up, float angle, out Vector3 r, out Vector3 u)
    {
        if (angle == 0f)
        {
            r = right;
            u = up;
            return;
        }
        var (sin, cos) = MathF.SinCos(angle);
        r = right * cos + up * sin;
        u = up * cos - right * sin;
    }

    // xorshift32: cheap and repeatable per system.
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public Color4 Color;
    }
}
