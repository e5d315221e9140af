/*
 * Exercises the static GameAudio front against a headless runtime, with a recording backend
 * standing in for the speaker. Install gives the runtime a sound system, sounds reach the backend
 * once they have been made, and Play and the volume settings act on the current runtime. Settings
 * and made sounds are static while the host is created per test, so assertions on loaded sounds
 * first wait for them.
 */
using Tolk.Brisko.Services;
using Tolk.Engine;
using Tolk.Engine.Audio;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Brisko.Tests.Audio;

public sealed class GameAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void InstallLoadsEveryEffectAndStartsTheQuietLoop()
    {
        var speaker = new RecordingAudioBackend();
        GameAudio.Install(_host.Runtime, speaker);
        WaitForSounds();

        // Sequence equality fixes the load order too: the effects in enum order, then the music as
        // the last entry.
        var expected = Enum.GetValues<SoundId>().Select(GameAudio.NameOf).Append(GameAudio.MusicName);
        Assert.Equal(expected, speaker.Loaded);
        Assert.Same(GameSounds.Music, speaker.Music);
        Assert.Equal(AudioMix.MusicVolume(1f, GameAudio.MusicGain), speaker.MusicVolume, 6);

        // Installing again (a second window, a restart) neither reloads nor restarts anything.
        GameAudio.Install(_host.Runtime, speaker);
        Assert.Equal(expected.Count(), speaker.Loaded.Count);
        Assert.Equal(1, speaker.MusicStarts);
    }

    [Fact]
    public void WithoutSoundDeviceTheGameGoesOnSilently()
    {
        // A backend that reports itself unavailable is replaced by the null one, yet the system
        // still counts every effect plus the music.
        var system = GameAudio.Install(_host.Runtime, new RecordingAudioBackend(available: false));
        Assert.Equal(Enum.GetValues<SoundId>().Length + 1, system.SoundCount);
        GameAudio.Play(SoundId.Coin);
        GameAudio.PlayButton();
        _host.Frames(2);

        Assert.False(system.Available);
        Assert.IsType<NullAudioBackend>(system.Backend);
        Assert.Empty(_host.Runtime.TakeErrors());
    }

    [Fact]
    public void VolumesSetBeforeInstallAndAfterReachTheSpeaker()
    {
        // No backend exists yet, so these values must be kept and handed over by Install.
        GameAudio.MasterVolume = 0.5f;
        GameAudio.MusicVolume = 0.8f;
        var speaker = new RecordingAudioBackend();
        GameAudio.Install(_host.Runtime, speaker);
        WaitForSounds();
        Assert.Equal(AudioMix.Gain(0.5f), speaker.MasterVolume, 6);
        Assert.Equal(AudioMix.MusicVolume(0.8f, GameAudio.MusicGain), speaker.MusicVolume, 6);

        GameAudio.EffectsVolume = 0.5f;
        GameAudio.MusicVolume = 0f;
        GameAudio.Play(SoundId.Finish);
        Assert.Equal(0f, speaker.MusicVolume);
        // Single also demands that exactly one effect was played, so changing a volume must not
        // make a sound of its own.
        Assert.Equal(AudioMix.EffectVolume(0.5f, 1f, 0.75f), speaker.Plays.Single().Volume, 4);
    }

    // The sounds may be made on a worker: wait for them, then let the music start and fade in.
    private void WaitForSounds()
    {
        SoundsMade.Await(_host);
        _host.Seconds(2f);
    }

    [Fact]
    public void EffectsAskedForBeforeTheSoundsArriveAreSilentlySkipped()
    {
        var speaker = new RecordingAudioBackend();
        GameAudio.Install(_host.Runtime, speaker);
        // Sounds are cached for the process, so an earlier test may already have made them. This
        // first request may therefore be dropped or heard, which is why one or two plays are
        // accepted below.
        GameAudio.Play(SoundId.Coin);
        SoundsMade.Await(_host);
        GameAudio.Play(SoundId.Coin);

        Assert.Equal(GameAudio.NameOf(SoundId.Coin), speaker.Plays[^1].Name);
        Assert.InRange(speaker.Plays.Count, 1, 2);
        Assert.Empty(_host.Runtime.TakeErrors());
    }

    [Fact]
    public void SettingsAreClampedSliderPositions()
    {
        // Out-of-range values land on the nearest end, 3 on 1 and -1 on 0, while NaN becomes 0 and
        // so cannot spread into the gain sums.
        GameAudio.MasterVolume = 3f;
        GameAudio.EffectsVolume = -1f;
        GameAudio.MusicVolume = float.NaN;
        Assert.Equal(1f, GameAudio.MasterVolume);
        Assert.Equal(0f, GameAudio.EffectsVolume);
        Assert.Equal(0f, GameAudio.MusicVolume);
    }

    [Fact]
    public void RepeatedEffectsWanderInPitchButFinishNeverDoes()
    {
        var speaker = new RecordingAudioBackend();
        GameAudio.Install(_host.Runtime, speaker);
        SoundsMade.Await(_host);
        for (var i = 0; i < 8; i++)
        {
            GameAudio.Play(SoundId.Chop);
            GameAudio.Play(SoundId.Finish);
            _host.Frame();
        }
        // Pitch varies per play: the eight chops need at least two different pitches, each within
        // 0.15 of normal, while Finish stays at exactly 1.
        var chops = speaker.Plays.Where(p => p.Name == GameAudio.NameOf(SoundId.Chop)).Select(p => p.Pitch).ToList();
        Assert.Equal(8, chops.Count);
        Assert.True(chops.Distinct().Count() > 1);
        Assert.All(chops, p => Assert.InRange(p, 0.85f, 1.15f));
        Assert.All(speaker.Plays.Where(p => p.Name == GameAudio.NameOf(SoundId.Finish)), p => Assert.Equal(1f, p.Pitch));
    }

    [Fact]
    public void PlayingOutsideAnyRuntimeDoesNothingAndUnknownSoundsAreRefused()
    {
        // Dispose runs again when the test ends, so the host has to accept a second call.
        _host.Dispose();
        Assert.Null(Runtime.Current);
        GameAudio.Play(SoundId.Coin);
        GameAudio.PlayButton();
        // The id is checked even with no runtime to play in, so a bad value throws instead of
        // being silently ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameAudio.Play((SoundId)99));
    }

    [Fact]
    public void NewRuntimeGetsTheSoundsOnFirstUse()
    {
        GameAudio.Install(_host.Runtime, new RecordingAudioBackend());
        using var next = new HeadlessHost();
        // Nothing was installed in the second runtime; this call alone must create its sound
        // system and register the full set there.
        GameAudio.Play(SoundId.Coin);
        Assert.Same(next.Runtime.GetSystem<SoundSystem>(), GameAudio.CurrentSystem);
        Assert.Equal(Enum.GetValues<SoundId>().Length + 1, GameAudio.CurrentSystem!.SoundCount);
    }
}
