/*
 * Exercises the building blocks of sound synthesis without any audio device: noise, wavetables and
 * the oscillator that reads them, filters, the envelope, and the finishing steps on a sample
 * buffer. Sources and filters keep state between calls, so those tests feed them sample by sample
 * in a loop. The envelope is computed from the time alone, so it can be asked for any moment in
 * any order.
 */
using Tolk.Engine.Audio;
using Xunit;

namespace Tolk.Engine.Tests.Audio;

public sealed class DspTests
{
    [Fact]
    public void NoiseRepeatsForItsSeedAndStaysInRange()
    {
        var a = new NoiseSource(42);
        var b = new NoiseSource(42);
        var other = new NoiseSource(43);
        var differs = false;
        for (var i = 0; i < 10_000; i++)
        {
            var x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            differs |= x != other.Next();
        }
        Assert.True(differs);
        // Seed 0 must still give noise; a generator stuck at zero would be silent.
        Assert.NotEqual(0f, new NoiseSource(0).Next());
    }

    [Fact]
    public void WavetableIsOneNormalisedCycle()
    {
        var table = Wavetable.FromHarmonics(1f, 0.5f, 0.25f);
        var peak = 0f;
        for (var i = 0; i < 4096; i++) peak = MathF.Max(peak, MathF.Abs(table.Read(i / 4096.0)));
        Assert.Equal(1f, peak, 2);
        // Positions count cycles, so 2.3 wraps round to 0.3.
        Assert.Equal(table.Read(0.3), table.Read(2.3), 5);
        Assert.Equal(MathF.Sin(2f * MathF.PI * 0.1f), Wavetable.Sine.Read(0.1), 4);
    }

    [Fact]
    public void OscillatorRunsAtItsFrequency()
    {
        // 441 Hz at 44100 Hz: exactly one cycle per 100 samples, so the phase comes back to 0.
        var osc = new Oscillator();
        for (var i = 0; i < 1000; i++) osc.Next(Wavetable.Sine, 441f, 44100);
        // After ten full cycles rounding can leave the phase just above 0 or just below 1; both
        // ends of the range are the same point.
        Assert.True(osc.Phase < 1e-6 || osc.Phase > 1 - 1e-6, $"phase {osc.Phase}");
    }

    [Fact]
    public void FilterStaysBoundedWhileItsCutoffSweeps()
    {
        var noise = new NoiseSource(7);
        var filter = new StateVariableFilter();
        for (var i = 0; i < 44100; i++)
        {
            var t = i / 44100f;
            // The cutoff swings between 200 and 9200 Hz and changes before each sample, while the
            // filter keeps its state.
            filter.SetCutoff(200f + 9000f * (0.5f + 0.5f * MathF.Sin(t * 40f)), 4f, 44100);
            filter.Process(noise.Next());
            Assert.InRange(filter.Low, -8f, 8f);
            Assert.InRange(filter.Band, -8f, 8f);
        }
    }

    [Fact]
    public void LowPassPassesDcAndDampsTheTopOctave()
    {
        var lp = new OnePoleFilter(500f, 44100);
        var y = 0f;
        for (var i = 0; i < 5000; i++) y = lp.LowPass(1f);
        Assert.Equal(1f, y, 3);

        var hf = new OnePoleFilter(500f, 44100);
        var peak = 0f;
        // Flipping the sign on each sample makes a 22050 Hz tone, the highest that 44100 Hz can
        // carry and far above the 500 Hz cutoff.
        for (var i = 0; i < 5000; i++) peak = MathF.Max(peak, MathF.Abs(hf.LowPass(i % 2 == 0 ? 1f : -1f)));
        Assert.True(peak < 0.1f, $"peak {peak}");
    }

    /// <summary>
    /// Attack ends at 0.1 s, decay at 0.3 s, and the level holds at 0.6 until the note ends at 1 s.
    /// At 1.25 s half of the 0.5 s release has passed, which leaves 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(1f, 0.6f)]
    [InlineData(1.25f, 0.3f)]
    [InlineData(1.5f, 0f)]
    [InlineData(9f, 0f)]
    public void AdsrFollowsItsStages(float t, float expected) =>
        Assert.Equal(expected, Envelope.Adsr(t, attack: 0.1f, decay: 0.2f, sustain: 0.6f, release: 0.5f, noteLength: 1f), 4);

    [Fact]
    public void AdsrReleasedDuringAttackStartsFromWhereItWas()
    {
        var held = Envelope.Adsr(0.05f, 0.1f, 0.2f, 0.6f, 0.5f, 0.05f);
        Assert.Equal(0.5f, held, 4);
        // At 0.3 s the release has run for 0.25 of its 0.5 s, so half of the 0.5 reached in the
        // attack remains. Starting from the sustain level would give 0.3 instead.
        Assert.Equal(0.25f, Envelope.Adsr(0.3f, 0.1f, 0.2f, 0.6f, 0.5f, 0.05f), 4);
    }

    [Fact]
    public void FinishingHelpersKeepSoundsInRangeAndClickFree()
    {
        var s = new float[1000];
        for (var i = 0; i < s.Length; i++) s[i] = 3f * MathF.Sin(i * 0.05f);

        SampleOps.SoftClip(s);
        Assert.True(SampleOps.Peak(s) < 1f);

        SampleOps.FadeEdges(s, 50, 50);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);

        SampleOps.Normalize(s, 0.8f);
        Assert.Equal(0.8f, SampleOps.Peak(s), 5);

        var silence = new float[10];
        // A silent buffer has a peak of 0, so scaling by target / peak would fill it with NaN; it
        // has to stay at zero.
        SampleOps.Normalize(silence, 0.8f);
        Assert.All(silence, x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(69f, 440f)]
    [InlineData(81f, 880f)]
    [InlineData(60f, 261.6256f)]
    public void MidiNotesMapToConcertPitch(float note, float hz) => Assert.Equal(hz, SampleOps.MidiToHz(note), 2);
}
