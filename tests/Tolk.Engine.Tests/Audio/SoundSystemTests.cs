/*
 * Tests the sound system inside a headless runtime, from defining a sound through to what reaches
 * the backend. A RecordingAudioBackend stands in for a device and notes what it is given, while a
 * counter shows when samples are really made. Sounds are defined with a delegate, which runs once
 * an available backend is in place, whether that happens before or after the definition. Frames
 * matter as well: they advance the music fade and let a sound that has already played start again.
 */
using Tolk.Engine.Audio;
using Tolk.Engine.Hosting;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Audio;

public sealed class SoundSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Goes up when a delegate from Tone runs, not when Tone is called, so it tells a mere
    /// definition from real synthesis.
    /// </summary>
    private int _synthesised;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Within this class the simple name System means this property and hides the System namespace.
    /// </summary>
    private SoundSystem System => _host.Runtime.GetSystem<SoundSystem>()!;

    private Func<float[]> Tone(int length = 64) => () =>
    {
        _synthesised++;
        var s = new float[length];
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.3f) * 0.5f;
        return s;
    };

    [Fact]
    public void HeadlessHostIsSilentAndNeverSynthesises()
    {
        var coin = System.Define("coin", 22050, Tone());
        var music = System.Define("music", 22050, Tone());
        System.PlayMusic(music);
        System.Play(coin);
        _host.Frames(3);

        Assert.False(System.Available);
        Assert.IsType<NullAudioBackend>(System.Backend);
        Assert.Equal(0, _synthesised);
        Assert.False(System.IsSynthesized(coin));
        // The chosen track is remembered even in silence, so that a backend that arrives later can
        // take it up.
        Assert.Equal(music, System.Music);
    }

    [Fact]
    public void BackendWithoutDeviceFallsBackToSilence()
    {
        var deviceless = new RecordingAudioBackend(available: false);
        System.UseBackend(deviceless);
        System.Play(System.Define("coin", 22050, Tone()));

        Assert.IsType<NullAudioBackend>(System.Backend);
        Assert.Empty(deviceless.Loaded);
        Assert.Empty(deviceless.Plays);
        Assert.Equal(0, _synthesised);
    }

    [Fact]
    public void BackendHandedInLaterGetsEverySoundAndTheRunningTrack()
    {
        var coin = System.Define("coin", 22050, Tone());
        var music = System.Define("music", 22050, Tone(128));
        System.MusicVolume = 0.5f;
        System.PlayMusic(music, 0.4f);

        var speaker = new RecordingAudioBackend();
        System.UseBackend(speaker);
        System.Play(coin);
        // Two seconds let the fade-in finish, so the volume compared below is the full one: 0.5
        // squared times 0.4, or 0.1.
        _host.Seconds(2f);

        Assert.Equal(["coin", "music"], speaker.Loaded);
        Assert.Equal(128, speaker.Music!.Length);
        Assert.Equal(AudioMix.MusicVolume(0.5f, 0.4f), speaker.MusicVolume, 6);
        Assert.Single(speaker.Plays);

        // Moving on to another device reuses the samples made for the first one.
        System.UseBackend(new RecordingAudioBackend());
        Assert.Equal(2, _synthesised);
    }

    [Fact]
    public void NameIsDefinedOnceAndDefaultHandlePlaysNothing()
    {
        var speaker = new RecordingAudioBackend();
        System.UseBackend(speaker);
        var first = System.Define("coin", 22050, Tone());
        // The name is taken, so the first handle comes back and this delegate never runs; the
        // different rate and length have no effect.
        var again = System.Define("coin", 44100, Tone(10));

        System.Play(default);

        Assert.Equal(first, again);
        Assert.Equal(first, System.Find("coin"));
        Assert.False(System.Find("nothing").IsValid);
        Assert.Equal(1, _synthesised);
        Assert.Empty(speaker.Plays);
        // An invalid handle is ignored by Play but refused by PlayMusic.
        Assert.Throws<ArgumentOutOfRangeException>(() => System.PlayMusic(default));
    }

    [Fact]
    public void SameSoundStartsOncePerFrameAtTheEffectsVolume()
    {
        var speaker = new RecordingAudioBackend();
        System.UseBackend(speaker);
        var coin = System.Define("coin", 22050, Tone());
        var bump = System.Define("bump", 22050, Tone());
        System.EffectsVolume = 0.5f;

        System.Play(coin, 0.8f, 1.1f);
        // Dropped, because coin has already started in this frame. The first call wins, so its
        // volume of 0.25 * 0.8 = 0.2 and its pitch stand. Bump is another sound and still plays.
        System.Play(coin);
        System.Play(bump);
        _host.Frame();
        System.Play(coin);

        Assert.Equal(["coin", "bump", "coin"], speaker.Plays.Select(p => p.Name));
        Assert.Equal(AudioMix.EffectVolume(0.5f, 1f, 0.8f), speaker.Plays[0].Volume, 6);
        Assert.Equal(1.1f, speaker.Plays[0].Pitch);
    }

    [Fact]
    public void MutedEffectsPlayNothing()
    {
        var speaker = new RecordingAudioBackend();
        System.UseBackend(speaker);
        var coin = System.Define("coin", 22050, Tone());
        System.EffectsVolume = 0f;
        System.Play(coin);
        Assert.Empty(speaker.Plays);
    }

    [Fact]
    public void VolumesAreClampedAndReachTheBackend()
    {
        var speaker = new RecordingAudioBackend();
        System.UseBackend(speaker);
        System.PlayMusic(System.Define("music", 22050, Tone()), 0.5f);
        // The fade-in has to be over first, or it would still scale the music volume checked
        // below.
        _host.Seconds(2f);

        System.MasterVolume = 0.5f;
        System.MusicVolume = 2f;
        System.EffectsVolume = float.NaN;

        // The master slider is squared on its way to the backend, so 0.5 arrives as 0.25. Music
        // set to 2 is held at 1 and leaves the track gain of 0.5, and NaN becomes 0.
        Assert.Equal(0.25f, speaker.MasterVolume, 6);
        Assert.Equal(1f, System.MusicVolume);
        Assert.Equal(0.5f, speaker.MusicVolume, 6);
        Assert.Equal(0f, System.EffectsVolume);
    }

    [Fact]
    public void MusicFadesInFromSilenceInRealTime()
    {
        var speaker = new RecordingAudioBackend();
        System.UseBackend(speaker);
        System.MusicFadeInSeconds = 1f;
        // Game time stands still, so the fade can progress only if it is driven by unscaled time.
        _host.Runtime.Time.TimeScale = 0f;
        System.PlayMusic(System.Define("music", 22050, Tone()));
        Assert.Equal(0f, speaker.MusicVolume);

        _host.Seconds(0.5f);
        Assert.Equal(0.5f, speaker.MusicVolume, 2);
        _host.Seconds(1f);
        Assert.Equal(1f, speaker.MusicVolume);

        // With no fade time the new track is at full volume at once, before another frame runs.
        System.MusicFadeInSeconds = 0f;
        System.PlayMusic(System.Define("other", 22050, Tone()));
        Assert.Equal(1f, speaker.MusicVolume);
    }

    [Fact]
    public void BackendIsFedOncePerFrame()
    {
        var speaker = new RecordingAudioBackend();
        using var runtime = new Runtime().MakeCurrent();
        // Here the backend is handed over at installation instead of through UseBackend, on a
        // runtime of the test's own.
        EngineSetup.Install(runtime, new NullRenderBackend(), new Input.ScriptedInputSource(), speaker);
        for (var i = 0; i < 4; i++) runtime.Frame(1f / 60f);
        Assert.Same(speaker, runtime.GetSystem<SoundSystem>()!.Backend);
        Assert.Equal(4, speaker.Updates);
    }

    [Fact]
    public void SynthesisThatMakesNothingIsReportedByName()
    {
        // An available backend is needed here: in silence Define would not run the delegates and
        // nothing would throw.
        System.UseBackend(new RecordingAudioBackend());
        var e = Assert.Throws<InvalidOperationException>(() => System.Define("hollow", 22050, () => null!));
        Assert.Contains("hollow", e.Message);
        Assert.Throws<ArgumentException>(() => System.Define("empty", 22050, () => []));
        // A failed synthesis must not leave its name registered.
        Assert.False(System.Find("hollow").IsValid);
        Assert.Equal(0, System.SoundCount);
    }
}
