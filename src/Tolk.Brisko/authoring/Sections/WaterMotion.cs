using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// Makes a pool read as water: its bands of light and shade drift along the surface and rise and
/// fall a little, and every runner throws up a splash where it enters and a spray as it swims.
/// </summary>
public sealed class WaterMotion : Component
{
    /// <summary>Metres a second the bands drift along the course.</summary>
    public const float DriftSpeed = 0.6f;

    /// <summary>Seconds between two sprays of one swimmer.</summary>
    public const float SpraySeconds = 0.12f;

    private readonly List<Transform> _bands = new();
    private readonly List<float> _bandHeights = new();
    // Room for a full field of runners: the first to dive in must not grow it mid-race.
    private readonly List<CharacterLocomotion> _swimmers = new(8);
    private float _time;
    private float _spray;
    private ParticleSystem? _splashes;

    /// <summary>Length of the surface along the course; the bands wrap within it.</summary>
    public float Length { get; set; }

    /// <summary>Height of the surface over the pool's centre.</summary>
    public float SurfaceY { get; set; }

    /// <summary>Runners in the water now.</summary>
    public int SwimmerCount => _swimmers.Count;

    /// <summary>Splash drops in the air now.</summary>
    public int DropCount => _splashes?.ParticleCount ?? 0;

    public void AddBand(Transform band)
    {
        _bands.Add(band);
        _bandHeights.Add(band.LocalPosition.Y);
    }

    protected override void Awake()
    {
        var go = new GameObject("Splashes", Transform);
        go.SetActive(false);
        _splashes = go.AddComponent<ParticleSystem>();
        var main = _splashes.Main;
        main.PlayOnEnable = false;
        main.Loop = false;
        main.MaxParticles = 96;
        main.SimulationSpace = ParticleSpace.World;
        main.StartLifetime = new FloatRange(0.35f, 0.6f);
        main.StartSpeed = new FloatRange(2.2f, 4f);
        main.StartSize = new FloatRange(0.1f, 0.2f);
        main.StartColor = new Color4(235, 248, 255, 220);
        main.StartColorAlt = new Color4(150, 210, 255, 200);
        main.GravityModifier = 1f;
        _splashes.Emission.RateOverTime = 0f;
        _splashes.Shape.Shape = EmitterShape.Cone;
        _splashes.Shape.Angle = 35f;
        _splashes.Shape.Radius = 0.3f;
        // The cone opens upward.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        _splashes.Seed(53u);
        go.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var runner = other.GetComponentInParent<CharacterLocomotion>();
        if (runner is null || _swimmers.Contains(runner)) return;
        _swimmers.Add(runner);
        Splash(runner.Transform.Position, 14);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var runner = other.GetComponentInParent<CharacterLocomotion>();
        if (runner is not null && _swimmers.Remove(runner)) Splash(runner.Transform.Position, 8);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _time += dt;
        if (Length > 0f)
        {
            var half = Length * 0.5f;
            for (var i = 0; i < _bands.Count; i++)
            {
                var band = _bands[i];
                var p = band.LocalPosition;
                p.Z += DriftSpeed * dt;
                if (p.Z > half) p.Z -= Length;
                p.Y = _bandHeights[i] + 0.025f * MathF.Sin(_time * 2.1f + i * 1.7f);
                band.LocalPosition = p;
            }
        }

        _spray += dt;
        if (_spray < SpraySeconds) return;
        _spray = 0f;
        for (var i = _swimmers.Count - 1; i >= 0; i--)
        {
            var swimmer = _swimmers[i];
            if (swimmer.IsDestroyed) { _swimmers.RemoveAt(i); continue; }
            Splash(swimmer.Transform.Position, 2);
        }
    }

    private void Splash(Vector3 at, int drops)
    {
        if (_splashes is null) return;
        _splashes.Transform.Position = new Vector3(at.X, Transform.Position.Y + SurfaceY, at.Z + 0.4f);
        _splashes.Emit(drops);
    }
}
