using System.Runtime.CompilerServices;

namespace Tolk.Engine.Audio;

/// <summary>Deterministic white noise in [-1, 1) (xorshift32): the same seed gives the same sound every run.</summary>
public struct NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (int)x * (1f / 2147483648f);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>One cycle of a waveform, read with linear interpolation; far cheaper than summing sines per sample.</summary>
public sealed class Wavetable
{
    public const int Size = 2048;

    // One guard sample past the end so interpolation never wraps.
    private readonly float[] _table = new float[Size + 1];

    private Wavetable(Func<double, double> cycle)
    {
        var peak = 0.0;
        var raw = new double[Size];
        for (var i = 0; i < Size; i++)
        {
            raw[i] = cycle((double)i / Size);
            peak = Math.Max(peak, Math.Abs(raw[i]));
        }
        var scale = peak > 0 ? 1.0 / peak : 0.0;
        for (var i = 0; i < Size; i++) _table[i] = (float)(raw[i] * scale);
        _table[Size] = _table[0];
    }

    public static Wavetable Sine { get; } = new(p => Math.Sin(2 * Math.PI * p));

    /// <summary>A waveform of harmonics 1..n with the given amplitudes, scaled to a peak of 1. Band-limited by construction.</summary>
    public static Wavetable FromHarmonics(params float[] amplitudes)
    {
        ArgumentNullException.ThrowIfNull(amplitudes);
        if (amplitudes.Length == 0) throw new ArgumentException("At least one harmonic is needed.", nameof(amplitudes));
        var copy = (float[])amplitudes.Clone();
        return new Wavetable(p =>
        {
            var v = 0.0;
            for (var h = 0; h < copy.Length; h++) v += copy[h] * Math.Sin(2 * Math.PI * (h + 1) * p);
            return v;
        });
    }

    /// <summary>The waveform at <paramref name="phase"/> cycles (only the fraction counts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Read(double phase) => ReadCycle(phase - Math.Floor(phase));

    /// <summary>The waveform at a phase already in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadCycle(double phase)
    {
        var pos = phase * Size;
        var i = (int)pos;
        if ((uint)i >= Size) i = i < 0 ? 0 : Size - 1;
        var frac = (float)(pos - i);
        var a = _table[i];
        return a + (_table[i + 1] - a) * frac;
    }
}

/// <summary>A phase accumulator over a wavetable; frequency may change every sample (sweeps, vibrato).</summary>
public struct Oscillator
{
    public double Phase;

    public Oscillator(double phase = 0) => Phase = phase;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(Wavetable table, float frequency, int sampleRate)
    {
        var v = table.ReadCycle(Phase);
        Phase += frequency / (double)sampleRate;
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
        else if (Phase < 0.0) Phase -= Math.Floor(Phase);
        return v;
    }

    /// <summary>Like <see cref="Next"/> at a fixed pitch: <paramref name="increment"/> is frequency / sample rate, below 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Step(Wavetable table, double increment)
    {
        var v = table.ReadCycle(Phase);
        Phase += increment;
        if (Phase >= 1.0) Phase -= 1.0;
        return v;
    }
}

/// <summary>Envelope shapes as functions of time, in seconds.</summary>
public static class Envelope
{
    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Percussive(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, decay to the sustain level, hold until <paramref name="noteLength"/>, then linear release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float noteLength)
    {
        if (t < 0f) return 0f;
        if (t <= noteLength) return AttackDecay(t, attack, decay, sustain);
        var r = (t - noteLength) / release;
        return r >= 1f ? 0f : AttackDecay(noteLength, attack, decay, sustain) * (1f - r);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float AttackDecay(float t, float attack, float decay, float sustain)
    {
        if (t < attack) return t / attack;
        if (t < attack + decay) return 1f - (1f - sustain) * ((t - attack) / decay);
        return sustain;
    }

    /// <summary>sin² bell from 0 up to 1 and back to 0 over <paramref name="length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Swell(float t, float length)
    {
        if (t <= 0f || t >= length) return 0f;
        var s = MathF.Sin(MathF.PI * t / length);
        return s * s;
    }

    /// <summary>Exponential glide from <paramref name="from"/> towards <paramref name="to"/> with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Glide(float t, float from, float to, float tau) => to + (from - to) * MathF.Exp(-t / tau);
}

/// <summary>6 dB/octave low-pass; <see cref="HighPass"/> is its complement.</summary>
public struct OnePoleFilter
{
    private float _a;
    private float _y;

    public OnePoleFilter(float cutoffHz, int sampleRate) : this() => SetCutoff(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) =>
        _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>
/// Trapezoidal state-variable filter: low, band and high outputs at once, stable under fast cutoff
/// sweeps (whooshes, splashes) where a naive one would blow up.
/// </summary>
public struct StateVariableFilter
{
    private float _a1, _a2, _a3, _k;
    private float _ic1, _ic2;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public StateVariableFilter(float cutoffHz, float q, int sampleRate) : this() => SetCutoff(cutoffHz, q, sampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetCutoff(float cutoffHz, float q, int sampleRate)
    {
        var fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * fc / sampleRate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

/// <summary>Whole-buffer helpers for finishing a synthesised sound.</summary>
public static class SampleOps
{
    public static int Length(float seconds, int sampleRate) => Math.Max(1, (int)MathF.Round(seconds * sampleRate));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(Span<float> samples, float peak)
    {
        var current = Peak(samples);
        if (current <= 1e-9f) return;
        var scale = peak / current;
        for (var i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    /// <summary>tanh saturation: keeps everything inside (-1, 1) and leaves quiet parts almost untouched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i]);
    }

    /// <summary>Linear fades at both ends, so a sound starts and stops without a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEdges(Span<float> samples, int fadeInSamples, int fadeOutSamples)
    {
        var n = samples.Length;
        fadeInSamples = Math.Min(fadeInSamples, n);
        fadeOutSamples = Math.Min(fadeOutSamples, n);
        for (var i = 0; i < fadeInSamples; i++) samples[i] *= (float)i / fadeInSamples;
        for (var i = 0; i < fadeOutSamples; i++) samples[n - 1 - i] *= (float)i / fadeOutSamples;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}
