/*
 * Checks the generated samples themselves, with no runtime or backend: length, range, peak level,
 * repeatability and a clean end or loop seam. Effects and music are compared both as fresh
 * syntheses and as the arrays that GameSounds caches for the process.
 */
using Tolk.Brisko.Services;
using Xunit;

namespace Tolk.Brisko.Tests.Audio;

public sealed class SynthesisTests
{
    [Theory]
    [InlineData(SoundId.Coin, 0.2f, 0.6f)]
    [InlineData(SoundId.Shot, 0.15f, 0.5f)]
    [InlineData(SoundId.Bump, 0.15f, 0.5f)]
    [InlineData(SoundId.Splash, 0.4f, 1.2f)]
    [InlineData(SoundId.Hook, 0.25f, 0.8f)]
    [InlineData(SoundId.Finish, 0.8f, 2f)]
    [InlineData(SoundId.Button, 0.03f, 0.15f)]
    [InlineData(SoundId.Whoosh, 0.4f, 1.2f)]
    [InlineData(SoundId.Chop, 0.08f, 0.3f)]
    public void EffectIsShortInRangeAndTheSameEveryTime(SoundId id, float minSeconds, float maxSeconds)
    {
        var a = SoundEffects.Synthesize(id);
        var b = SoundEffects.Synthesize(id);

        // Two separate syntheses must match sample for sample, so any noise in an effect has to
        // come out the same on each run.
        Assert.Equal(a, b);
        Assert.InRange(a.Length / (float)SoundEffects.SampleRate, minSeconds, maxSeconds);
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        // The loudest sample, of either sign, must reach Peak to four decimals, so effects share
        // one peak level.
        Assert.Equal(SoundEffects.Peak, a.Max(MathF.Abs), 4);
        // It dies away: the last sample is silent, so a play that ends never clicks.
        Assert.Equal(0f, a[^1]);
    }

    [Fact]
    public void EffectsSoundDifferent()
    {
        var all = Enum.GetValues<SoundId>().Select(GameSounds.Effect).ToList();
        // Starting j after i compares each pair once and never a sound with itself.
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
                Assert.False(all[i].AsSpan().SequenceEqual(all[j]));
    }

    [Fact]
    public void MusicIsAQuietSeamlessLoopOfTheSameNotesEveryTime()
    {
        var music = GameSounds.Music;

        // Compares the cached loop with a fresh one by content, which shows that it does not
        // depend on when it was made.
        Assert.Equal(music, MusicLoop.Synthesize());
        Assert.InRange(music.Length / (float)MusicLoop.SampleRate, 16f, 30f);
        Assert.All(music, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(MusicLoop.Peak, music.Max(MathF.Abs), 4);

        // Not silence nor a wall of sound: somewhere between a whisper and the peak.
        var rms = MathF.Sqrt(music.Sum(s => s * s) / music.Length);
        Assert.InRange(rms, 0.05f, 0.4f);

        // The jump from the last sample back to the first is no bigger than any step inside.
        var largestStep = 0f;
        // For samples 0, 0.3, 0.1 the largest step is 0.3 and the seam is 0.1, which would pass.
        for (var i = 1; i < music.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(MathF.Abs(music[0] - music[^1]) <= largestStep, $"seam {MathF.Abs(music[0] - music[^1])} > {largestStep}");
    }

    [Fact]
    public void SynthesisIsCachedPerProcess()
    {
        // Callers share one array instance, so writing into it would change the sound for
        // everyone.
        Assert.Same(GameSounds.Effect(SoundId.Coin), GameSounds.Effect(SoundId.Coin));
        Assert.Same(GameSounds.Music, GameSounds.Music);
        Assert.True(GameSounds.AnySynthesized);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSounds.Effect((SoundId)42));
    }
}
