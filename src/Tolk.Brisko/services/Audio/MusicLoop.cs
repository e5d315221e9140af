using System.Runtime.CompilerServices;
using Tolk.Engine.Audio;

namespace Tolk.Brisko.Services;

/// <summary>
/// The background loop: eight bars in C major at 96 beats a minute (exactly 20 s) of a soft pad,
/// a round bass, a bell melody with an echo and a light beat. Every voice is written around the
/// end of the buffer (release tails and echoes wrap to its start), so the loop has no seam.
/// </summary>
public static class MusicLoop
{
    public const int SampleRate = 22050;
    public const float BeatsPerMinute = 96f;
    public const int Bars = 8;
    public const int BeatsPerBar = 4;

    public const float BeatSeconds = 60f / BeatsPerMinute;
    public const float LengthSeconds = Bars * BeatsPerBar * BeatSeconds;

    public const float Peak = 0.8f;

    private static readonly Wavetable PadWave = Wavetable.FromHarmonics(1f, 0.45f, 0.25f, 0.12f, 0.06f);
    private static readonly Wavetable BassWave = Wavetable.FromHarmonics(1f, 0.5f, 0.22f, 0.08f);
    private static readonly Wavetable BellWave = Wavetable.FromHarmonics(1f, 0.3f, 0.18f, 0.06f, 0.03f);

    // Bar by bar: C G Am F | C G F G, the last G leading back into the first C.
    private static readonly int[] ChordOfBar = [0, 1, 2, 3, 0, 1, 3, 1];
    private static readonly float[][] PadVoicing = [[55, 60, 64], [55, 59, 62], [57, 60, 64], [57, 60, 65]];
    private static readonly float[] BassRoot = [48, 43, 45, 41];

    // (beat, length in beats, note): a pentatonic tune, two four-bar phrases.
    private static readonly (float Beat, float Length, float Note)[] Melody =
    [
        (0, 1, 76), (1, 0.5f, 79), (1.5f, 0.5f, 81), (2, 1, 79), (3, 1, 76),
        (4, 1.5f, 74), (5.5f, 0.5f, 76), (6, 1, 74), (7, 1, 71),
        (8, 0.5f, 72), (8.5f, 0.5f, 76), (9, 1, 81), (10, 0.5f, 79), (10.5f, 0.5f, 76), (11, 1, 72),
        (12, 1, 69), (13, 1, 72), (14, 1.5f, 77), (15.5f, 0.5f, 76),
        (16, 1, 79), (17, 0.5f, 76), (17.5f, 0.5f, 79), (18, 1, 84), (19, 1, 79),
        (20, 1, 83), (21, 1, 79), (22, 1, 74), (23, 1, 79),
        (24, 1.5f, 81), (25.5f, 0.5f, 79), (26, 1, 77), (27, 1, 72),
        (28, 1, 71), (29, 1, 74), (30, 1.5f, 79),
    ];

    public static int LengthSamples => SampleOps.Length(LengthSeconds, SampleRate);

    public static float[] Synthesize()
    {
        var mix = new float[LengthSamples];
        AddPad(mix);
        AddBass(mix);
        AddMelody(mix);
        AddBeat(mix);
        _notes?.Clear();
        _kick = null;
        SampleOps.Normalize(mix, Peak);
        return mix;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPad(float[] mix)
    {
        var pad = new float[mix.Length];
        var barSeconds = BeatsPerBar * BeatSeconds;
        for (var bar = 0; bar < Bars; bar++)
        {
            var voicing = PadVoicing[ChordOfBar[bar]];
            for (var v = 0; v < voicing.Length; v++)
            {
                // Two voices a few cents apart beat slowly against each other: the pad's shimmer.
                Voice(pad, PadWave, bar * barSeconds, barSeconds, voicing[v], 0.06f, 0.09f, Shape.Pad, 0.9f);
            }
        }
        // A slow swell, four times per loop so it lines up with the seam.
        var swell = new Oscillator();
        var step = 4.0 / pad.Length;
        for (var i = 0; i < pad.Length; i++) mix[i] += pad[i] * (0.88f + 0.12f * swell.Step(Wavetable.Sine, step));
    }

    private static void AddBass(float[] mix)
    {
        ReadOnlySpan<float> beats = [0f, 2f, 3f];
        ReadOnlySpan<float> lengths = [1.5f, 0.9f, 0.75f];
        ReadOnlySpan<float> offsets = [0f, 0f, 7f];
        for (var bar = 0; bar < Bars; bar++)
        {
            var root = BassRoot[ChordOfBar[bar]];
            for (var k = 0; k < beats.Length; k++)
            {
                var start = (bar * BeatsPerBar + beats[k]) * BeatSeconds;
                Voice(mix, BassWave, start, lengths[k] * BeatSeconds, root + offsets[k] - (offsets[k] > 0 ? 12f : 0f), 0f, 0.2f, Shape.Bass, 0.12f);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddMelody(float[] mix)
    {
        var dry = new float[mix.Length];
        foreach (var (beat, length, note) in Melody)
        {
            Voice(dry, BellWave, beat * BeatSeconds, length * BeatSeconds, note, 0f, 0.16f, Shape.Bell, 0.5f);
        }

        // A dotted-eighth echo, dulled a little on each repeat. Two laps round the loop settle it
        // into its steady state, so the echoes of the last notes sound over the first ones.
        var wet = new float[mix.Length];
        var delay = SampleOps.Length(0.75f * BeatSeconds, SampleRate);
        var dull = new OnePoleFilter(2500f, SampleRate);
        const float feedback = 0.32f;
        for (var lap = 0; lap < 2; lap++)
        {
            for (int i = 0, from = wet.Length - delay; i < wet.Length; i++, from++)
            {
                if (from == wet.Length) from = 0;
                wet[i] = dull.LowPass(dry[from] + feedback * wet[from]);
            }
        }
        for (var i = 0; i < mix.Length; i++) mix[i] += dry[i] + wet[i] * 0.45f;
    }

    private static void AddBeat(float[] mix)
    {
        var snareNoise = new NoiseSource(0x5AA3u);
        var hatNoise = new NoiseSource(0x4A7Bu);
        for (var bar = 0; bar < Bars; bar++)
        {
            var barStart = bar * BeatsPerBar;
            Kick(mix, barStart);
            Kick(mix, barStart + 2);
            // A pushed kick closes every four-bar phrase.
            if (bar % 4 == 3) Kick(mix, barStart + 2.5f);
            Snare(mix, barStart + 1, ref snareNoise);
            Snare(mix, barStart + 3, ref snareNoise);
            for (var e = 0; e < BeatsPerBar * 2; e++) Hat(mix, barStart + e * 0.5f, e % 2 == 1 ? 0.07f : 0.035f, ref hatNoise);
        }
    }

    private static void Kick(float[] mix, float beat)
    {
        var kick = _kick ??= RenderKick();
        var at = Index(beat * BeatSeconds) % mix.Length;
        for (var i = 0; i < kick.Length; i++, at++)
        {
            if (at == mix.Length) at = 0;
            mix[at] += kick[i];
        }
    }

    [ThreadStatic] private static float[]? _kick;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderKick()
    {
        var kick = new float[SampleOps.Length(0.4f, SampleRate)];
        var osc = new Oscillator();
        for (var i = 0; i < kick.Length; i++)
        {
            var t = i / (float)SampleRate;
            kick[i] = osc.Next(Wavetable.Sine, Envelope.Glide(t, 120f, 48f, 0.035f), SampleRate) * Envelope.Percussive(t, 0.002f, 0.13f) * 0.45f;
        }
        return kick;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Snare(float[] mix, float beat, ref NoiseSource noise)
    {
        var start = Index(beat * BeatSeconds);
        var band = new StateVariableFilter(1800f, 0.8f, SampleRate);
        var tone = new Oscillator();
        var n = SampleOps.Length(0.3f, SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            band.Process(noise.Next());
            var v = band.Band * Envelope.Percussive(t, 0.001f, 0.06f) + tone.Next(Wavetable.Sine, 190f, SampleRate) * Envelope.Percussive(t, 0.001f, 0.05f) * 0.5f;
            mix[(start + i) % mix.Length] += v * 0.12f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hat(float[] mix, float beat, float level, ref NoiseSource noise)
    {
        var start = Index(beat * BeatSeconds);
        var air = new OnePoleFilter(7000f, SampleRate);
        var n = SampleOps.Length(0.12f, SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            mix[(start + i) % mix.Length] += air.HighPass(noise.Next()) * Envelope.Percussive(t, 0.0005f, 0.022f) * level;
        }
    }

    private enum Shape
    {
        Pad,
        Bass,
        Bell,
    }

    /// <summary>
    /// One note of a wavetable voice from <paramref name="start"/> for <paramref name="length"/>
    /// seconds plus its tail, wrapped round the loop; a <paramref name="detune"/> (semitones) above
    /// zero doubles it with a second voice that far either side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Voice(float[] bus, Wavetable wave, float start, float length, float note, float detune, float level, Shape shape, float tail)
    {
        var samples = NoteOf(wave, length, note, detune, shape, tail);
        var at = Index(start) % bus.Length;
        var n = Math.Min(bus.Length, samples.Length);
        for (var i = 0; i < n; i++, at++)
        {
            if (at == bus.Length) at = 0;
            bus[at] += samples[i] * level;
        }
    }

    // A tune repeats itself: every note starts from the same phase, so equal notes are equal
    // samples and each is rendered once per synthesis.
    [ThreadStatic] private static Dictionary<(Wavetable, float, float, float, Shape, float), float[]>? _notes;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] NoteOf(Wavetable wave, float length, float note, float detune, Shape shape, float tail)
    {
        var cache = _notes ??= new Dictionary<(Wavetable, float, float, float, Shape, float), float[]>();
        var key = (wave, length, note, detune, shape, tail);
        if (cache.TryGetValue(key, out var samples)) return samples;
        samples = new float[SampleOps.Length(length + tail, SampleRate)];
        var doubled = detune > 0f;
        var step1 = SampleOps.MidiToHz(note - detune) / (double)SampleRate;
        var step2 = SampleOps.MidiToHz(note + detune) / (double)SampleRate;
        var gain = doubled ? 0.5f : 1f;
        var a = new Oscillator();
        var b = new Oscillator(0.37);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = shape switch
            {
                Shape.Pad => Envelope.Adsr(t, 0.45f, 0.3f, 0.85f, 0.9f, length),
                Shape.Bass => Envelope.Adsr(t, 0.01f, 0.15f, 0.6f, 0.12f, length),
                _ => Envelope.Percussive(t, 0.006f, 0.45f) * (t <= length ? 1f : MathF.Exp(-(t - length) / 0.08f)),
            };
            var v = a.Step(wave, step1);
            if (doubled) v += b.Step(wave, step2);
            samples[i] = v * env * gain;
        }
        cache.Add(key, samples);
        return samples;
    }

    private static int Index(float seconds) => (int)MathF.Round(seconds * SampleRate);
}
