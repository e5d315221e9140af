using System.Runtime.CompilerServices;
using Tolk.Engine.Audio;

namespace Tolk.Brisko.Services;

/// <summary>
/// The recipes of the game's effects: oscillators, noise, envelopes and filters, nothing recorded.
/// Each recipe seeds its own noise, so a sound is the same sample for sample on every run.
/// </summary>
public static class SoundEffects
{
    public const int SampleRate = 44100;

    /// <summary>Peak level of every effect; playback gains set their balance against each other.</summary>
    public const float Peak = 0.9f;

    private static readonly Wavetable Bright = Wavetable.FromHarmonics(1f, 0.5f, 0.3f, 0.15f, 0.08f);
    private static readonly Wavetable Bell = Wavetable.FromHarmonics(1f, 0.28f, 0.12f, 0.05f);
    private static readonly Wavetable Sine = Wavetable.Sine;

    public static float[] Synthesize(SoundId id) => id switch
    {
        SoundId.Coin => Coin(),
        SoundId.Shot => Shot(),
        SoundId.Bump => Bump(),
        SoundId.Splash => Splash(),
        SoundId.Hook => Hook(),
        SoundId.Finish => Finish(),
        SoundId.Button => Button(),
        SoundId.Whoosh => Whoosh(),
        SoundId.Chop => Chop(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No recipe for this sound."),
    };

    // Two quick bright notes a fourth apart, the second ringing out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Coin()
    {
        var s = new float[Samples(0.42f)];
        var osc = new Oscillator();
        const float split = 0.075f;
        var low = SampleOps.MidiToHz(83);
        var high = SampleOps.MidiToHz(88);
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            var first = t < split;
            // The second note takes over within 4 ms, so the step between them does not click.
            var blend = Math.Clamp((t - split) / 0.004f, 0f, 1f);
            var env = Envelope.Percussive(t, 0.002f, 0.2f) * (1f - blend) + Envelope.Percussive(t - split, 0.002f, 0.11f) * blend;
            s[i] = osc.Next(Bright, first ? low : high, SampleRate) * env;
        }
        return Done(s);
    }

    // A crack of noise whose brightness falls fast, over a short low punch.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Shot()
    {
        var s = new float[Samples(0.35f)];
        var noise = new NoiseSource(0x5107u);
        var filter = new StateVariableFilter();
        var body = new Oscillator();
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            filter.SetCutoff(Envelope.Glide(t, 7000f, 300f, 0.045f), 0.8f, SampleRate);
            filter.Process(noise.Next());
            var crack = filter.Low * Envelope.Percussive(t, 0.0008f, 0.05f);
            var punch = body.Next(Sine, Envelope.Glide(t, 170f, 50f, 0.06f), SampleRate) * Envelope.Percussive(t, 0.002f, 0.08f);
            s[i] = crack * 0.9f + punch * 0.8f;
        }
        return Done(s);
    }

    // A rubbery bonk with a soft thud under it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Bump()
    {
        var s = new float[Samples(0.32f)];
        var noise = new NoiseSource(0xB0A7u);
        var tapFilter = new OnePoleFilter(900f, SampleRate);
        var bonk = new Oscillator();
        var thud = new Oscillator();
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            var b = bonk.Next(Sine, Envelope.Glide(t, 330f, 150f, 0.04f), SampleRate) * Envelope.Percussive(t, 0.002f, 0.09f);
            var d = thud.Next(Sine, Envelope.Glide(t, 95f, 45f, 0.08f), SampleRate) * Envelope.Percussive(t, 0.004f, 0.12f);
            var tap = tapFilter.LowPass(noise.Next()) * Envelope.Percussive(t, 0.0005f, 0.015f);
            s[i] = b * 0.6f + d * 0.8f + tap * 1.5f;
        }
        return Done(s);
    }

    // A wash of noise closing down like falling water, fizz on top, and a few rising droplets.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Splash()
    {
        var s = new float[Samples(0.85f)];
        var noise = new NoiseSource(0x5A1Au);
        var wash = new StateVariableFilter();
        var fizz = new OnePoleFilter(3000f, SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            var n = noise.Next();
            wash.SetCutoff(Envelope.Glide(t, 4200f, 650f, 0.18f), 0.7f, SampleRate);
            wash.Process(n);
            s[i] = wash.Low * Envelope.Percussive(t, 0.012f, 0.22f) + fizz.HighPass(n) * Envelope.Percussive(t, 0.005f, 0.08f) * 0.3f;
        }

        var drops = new NoiseSource(0xD209u);
        for (var k = 0; k < 6; k++)
        {
            var start = 0.06f + k * 0.07f + drops.Next01() * 0.04f;
            var baseHz = 600f + drops.Next01() * 500f;
            var amp = 0.25f + drops.Next01() * 0.15f;
            var osc = new Oscillator();
            var from = Samples(start);
            var to = Math.Min(s.Length, from + Samples(0.09f));
            for (var i = from; i < to; i++)
            {
                var t = Seconds(i - from);
                var hz = baseHz * (1f + 1.2f * (1f - MathF.Exp(-t / 0.015f)));
                s[i] += osc.Next(Sine, hz, SampleRate) * Envelope.Percussive(t, 0.002f, 0.018f) * amp;
            }
        }
        return Done(s);
    }

    // A rising zip of the thrown rope, then the metallic clink of the hook catching.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Hook()
    {
        var s = new float[Samples(0.55f)];
        var noise = new NoiseSource(0x400Cu);
        var zip = new StateVariableFilter();
        const float throwTime = 0.14f;
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.40f, 8.93f];
        ReadOnlySpan<float> amps = [1f, 0.55f, 0.3f, 0.15f];
        ReadOnlySpan<float> decays = [0.13f, 0.08f, 0.05f, 0.03f];
        Span<double> phases = stackalloc double[4];
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            zip.SetCutoff(500f * MathF.Pow(8f, MathF.Min(t, throwTime) / throwTime), 2.5f, SampleRate);
            zip.Process(noise.Next());
            var zipEnv = t < throwTime ? MathF.Pow(t / throwTime, 1.5f) : Envelope.Percussive(t - throwTime, 0f, 0.01f);
            var clink = 0f;
            if (t >= throwTime)
            {
                var tc = t - throwTime;
                for (var p = 0; p < 4; p++)
                {
                    clink += Sine.Read(phases[p]) * amps[p] * Envelope.Percussive(tc, 0.0005f, decays[p]);
                    phases[p] += 1400.0 * ratios[p] / SampleRate;
                }
            }
            s[i] = zip.Band * zipEnv * 0.5f + clink * 0.6f;
        }
        return Done(s);
    }

    // A rising major arpeggio of bells with the top note ringing on.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Finish()
    {
        var s = new float[Samples(1.5f)];
        ReadOnlySpan<float> starts = [0f, 0.1f, 0.2f, 0.32f, 0.32f];
        ReadOnlySpan<float> notes = [72f, 76f, 79f, 84f, 88f];
        ReadOnlySpan<float> levels = [0.7f, 0.7f, 0.75f, 0.9f, 0.35f];
        for (var k = 0; k < starts.Length; k++)
        {
            var last = k >= 3;
            var osc = new Oscillator();
            var hz = SampleOps.MidiToHz(notes[k]);
            for (var i = Samples(starts[k]); i < s.Length; i++)
            {
                var t = Seconds(i) - starts[k];
                // A slow, light vibrato on the held notes keeps them from sounding like a test tone.
                var vibrato = last ? 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 3f) : 1f;
                s[i] += osc.Next(Bell, hz * vibrato, SampleRate) * Envelope.Percussive(t, 0.004f, last ? 0.5f : 0.22f) * levels[k];
            }
        }
        return Done(s);
    }

    // A soft, short pop with a tiny click on its front edge.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Button()
    {
        var s = new float[Samples(0.09f)];
        var noise = new NoiseSource(0xB770u);
        var clickFilter = new OnePoleFilter(2500f, SampleRate);
        var osc = new Oscillator();
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            var pop = osc.Next(Sine, Envelope.Glide(t, 1100f, 620f, 0.012f), SampleRate) * Envelope.Percussive(t, 0.001f, 0.02f);
            var click = clickFilter.HighPass(noise.Next()) * Envelope.Percussive(t, 0.0002f, 0.002f);
            s[i] = pop + click * 0.3f;
        }
        return Done(s);
    }

    // Band-passed noise swelling up and down, its band sweeping up and back like air rushing past.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Whoosh()
    {
        const float length = 0.75f;
        var s = new float[Samples(length)];
        var noise = new NoiseSource(0x3005u);
        var air = new StateVariableFilter();
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            var swell = Envelope.Swell(t, length);
            air.SetCutoff(350f + 1900f * swell, 1.6f, SampleRate);
            air.Process(noise.Next());
            s[i] = (air.Band + air.Low * 0.3f) * swell;
        }
        return Done(s);
    }

    // A dry strike: a band of noise that dies at once over a short woody knock.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Chop()
    {
        var s = new float[Samples(0.2f)];
        var noise = new NoiseSource(0xC40Bu);
        var crack = new StateVariableFilter(1700f, 1.8f, SampleRate);
        var knock = new Oscillator();
        for (var i = 0; i < s.Length; i++)
        {
            var t = Seconds(i);
            crack.Process(noise.Next());
            var hit = crack.Band * Envelope.Percussive(t, 0.0005f, 0.028f);
            var wood = knock.Next(Sine, Envelope.Glide(t, 210f, 95f, 0.03f), SampleRate) * Envelope.Percussive(t, 0.001f, 0.045f);
            s[i] = hit + wood * 0.7f;
        }
        return Done(s);
    }

    private static int Samples(float seconds) => SampleOps.Length(seconds, SampleRate);

    private static float Seconds(int sample) => sample / (float)SampleRate;

    private static float[] Done(float[] s)
    {
        SampleOps.FadeEdges(s, 0, Samples(0.006f));
        SampleOps.Normalize(s, Peak);
        return s;
    }
}
