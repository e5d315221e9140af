using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Characters;

/// <summary>
/// A short burst of small primitives flying out from the object's origin and shrinking away: puffs,
/// sparks, coin bursts. Plays each time its object becomes active; after <see cref="Duration"/> it
/// hides its pieces, and destroys its object when <see cref="DestroyWhenDone"/> (an effect left
/// behind by something that is gone). The pieces are made once, so replaying allocates nothing.
/// </summary>
public sealed class BurstEffect : Component
{
    private Transform[] _pieces = Array.Empty<Transform>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private float _time;
    private bool _playing;
    private uint _random = 0x2545F491u;

    /// <summary>Seconds one burst lasts (the effect's main duration).</summary>
    public float Duration { get; set; } = 0.6f;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Upward share of each piece's start velocity; gravity pulls it back.</summary>
    public float Lift { get; set; } = 0.6f;

    public float Gravity { get; set; } = 6f;

    public float PieceSize { get; set; } = 0.22f;

    public bool DestroyWhenDone { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Makes the pieces; call once while building the effect.</summary>
    public BurstEffect Build(int count, PrimitiveShape shape, Color4 color, Color4? second = null)
    {
        _pieces = new Transform[count];
        _velocities = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var piece = new GameObject("Piece", Transform);
            piece.AddComponent<MeshRenderer>().Set(shape, second is { } c && i % 2 == 1 ? c : color);
            piece.SetActive(false);
            _pieces[i] = piece.Transform;
        }
        return this;
    }

    protected override void OnEnable() => Play();

    public void Play()
    {
        if (_pieces.Length == 0) return;
        _time = 0f;
        _playing = true;
        var n = _pieces.Length;
        for (var i = 0; i < n; i++)
        {
            // Evenly around, with a little jitter so two bursts never look the same.
            var angle = (i + Next() * 0.6f) / n * MathF.Tau;
            var outward = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            _velocities[i] = (outward * (0.6f + 0.4f * Next()) + Vector3.UnitY * Lift * (0.5f + Next())) * Speed;
            _pieces[i].LocalPosition = Vector3.Zero;
            _pieces[i].LocalScale = new Vector3(PieceSize);
            _pieces[i].GameObject.SetActive(true);
        }
    }

    /// <summary>Hides the pieces at once, as if the burst had run out.</summary>
    public void Stop()
    {
        _playing = false;
        for (var i = 0; i < _pieces.Length; i++) _pieces[i].GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_playing) return;
        var dt = Time.DeltaTime;
        _time += dt;
        var k = Duration > 0f ? MathUtil.Clamp01(_time / Duration) : 1f;
        var size = PieceSize * (1f - k * k);
        for (var i = 0; i < _pieces.Length; i++)
        {
            _velocities[i].Y -= Gravity * dt;
            var p = _pieces[i];
            p.LocalPosition += _velocities[i] * dt;
            p.LocalScale = new Vector3(size);
        }
        if (k < 1f) return;
        _playing = false;
        for (var i = 0; i < _pieces.Length; i++) _pieces[i].GameObject.SetActive(false);
        if (DestroyWhenDone) GameObject.Destroy(GameObject);
    }

    private float Next()
    {
        // xorshift: effects keep their own stream and never draw from the game's.
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random & 0xFFFFFF) / (float)0x1000000;
    }
}
