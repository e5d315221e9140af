using System.Numerics;

namespace Tolk.Engine.Rendering;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object (streaks around a runner).</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

/// <summary>
/// A small streak emitter: particles are spawned in a box, fly in a straight line and are drawn as
/// thin boxes stretched along their motion, fading by thinning out. Playing only controls emission:
/// particles already out live their lifetime after a stop. The buffer is sized once, so a running
/// system allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitCarry;
    private uint _random = 0x9E3779B9u;
    private Material _material = new(new Color4(255, 255, 255, 150), transparent: true) { Unlit = true };

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "A particle system needs room for at least one particle.");
            if (value == _particles.Length) return;
            Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 30f;

    /// <summary>Seconds a particle lives, shortened at random by up to <see cref="LifetimeRandomness"/> of it.</summary>
    public float ParticleLifetime { get; set; } = 0.6f;
    public float LifetimeRandomness { get; set; } = 0.3f;

    /// <summary>Centre of the emission box, in the object's local space.</summary>
    public Vector3 EmitterCenter { get; set; }

    /// <summary>Full size of the emission box, in the object's local space.</summary>
    public Vector3 EmitterSize { get; set; } = Vector3.One;

    /// <summary>Velocity of a new particle in the object's local space.</summary>
    public Vector3 StartVelocity { get; set; } = new(0f, 0f, -10f);

    /// <summary>Fraction of the start speed varied at random, both ways.</summary>
    public float SpeedRandomness { get; set; } = 0.2f;

    /// <summary>A streak is as long as the distance it covers in this many seconds.</summary>
    public float StreakSeconds { get; set; } = 0.06f;
    public float Width { get; set; } = 0.03f;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public Color4 Color
    {
        get => _material.Color;
        set => _material.Color = value;
    }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;

    /// <summary>Seeds the system's own random stream; systems never draw from the game's.</summary>
    public void Seed(uint seed) => _random = seed == 0 ? 0x9E3779B9u : seed;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _emitCarry = 0f;
    }

    protected internal override void OnEnable() => RenderSystem.Require(GameObject.Runtime).Add(this);

    protected internal override void OnDisable() => RenderSystem.Current?.Remove(this);

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and emits; the update does this each frame in scaled time.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * deltaTime;
        }
        if (!IsPlaying)
        {
            _emitCarry = 0f;
            return;
        }
        _emitCarry += EmissionRate * deltaTime;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            if (_count < _particles.Length) Emit();
        }
    }

    private void Emit()
    {
        var local = EmitterCenter + (new Vector3(Next(), Next(), Next()) - new Vector3(0.5f)) * EmitterSize;
        var velocity = StartVelocity * (1f + SpeedRandomness * (Next() * 2f - 1f));
        if (SimulationSpace == ParticleSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            local = Vector3.Transform(local, m);
            velocity = Vector3.TransformNormal(velocity, m);
        }
        _particles[_count++] = new Particle
        {
            Position = local,
            Velocity = velocity,
            Lifetime = MathF.Max(0.01f, ParticleLifetime * (1f - LifetimeRandomness * Next())),
        };
    }

    internal void Submit(RenderFrame frame)
    {
        if (_count == 0) return;
        var local = SimulationSpace == ParticleSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var position = local ? Vector3.Transform(p.Position, m) : p.Position;
            var velocity = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
            var speed = velocity.Length();
            if (speed < 1e-5f) continue;
            var forward = velocity / speed;
            var length = MathF.Max(speed * StreakSeconds, Width);
            // Thin in at the start and out toward the end of life instead of fading the shared material.
            var u = p.Age / p.Lifetime;
            var width = Width * MathF.Min(1f, MathF.Min(u * 6f, (1f - u) * 3f));
            if (width <= 0f) continue;
            var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(up, forward));
            up = Vector3.Cross(forward, right);
            var world = new Matrix4x4(
                right.X * width, right.Y * width, right.Z * width, 0,
                up.X * width, up.Y * width, up.Z * width, 0,
                forward.X * length, forward.Y * length, forward.Z * length, 0,
                position.X, position.Y, position.Z, 1);
            frame.AddMesh(Primitives.Cube, world, _material);
        }
    }

    // xorshift32: cheap, deterministic per system.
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
    }
}
