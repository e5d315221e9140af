/*
 * Stands in for a sound device in tests: it validates loaded samples as audio arguments, then
 * keeps names, volumes, pitches and counts in memory for assertions.
 */
using Tolk.Engine.Audio;

namespace Tolk.Brisko.Tests.Audio;

/// <summary>An audio backend that hears everything and writes it down.</summary>
internal sealed class RecordingAudioBackend(bool available = true) : IAudioBackend
{
    public readonly List<string> Loaded = new();
    public readonly List<(string Name, float Volume, float Pitch)> Plays = new();

    public bool Available { get; } = available;
    public float MasterVolume { get; private set; } = 1f;
    public float MusicVolume { get; private set; } = 1f;
    public float[]? Music { get; private set; }
    public int MusicStarts { get; private set; }
    public int Updates { get; private set; }

    /// <summary>
    /// Ids start at 1, the list's count after adding: the first sound gets 1 and Play reads it back
    /// from index 0. Id 0 or an unknown one throws.
    /// </summary>
    public int LoadSound(string name, float[] samples, int sampleRate)
    {
        AudioArgs.Check(name, samples, sampleRate);
        Loaded.Add(name);
        return Loaded.Count;
    }

    public void Play(int soundId, float volume = 1f, float pitch = 1f) => Plays.Add((Loaded[soundId - 1], volume, pitch));

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void PlayMusicLoop(float[] samples, int sampleRate, float volume = 1f)
    {
        AudioArgs.Check("music", samples, sampleRate);
        // Keeps the caller's array itself, not a copy, so tests can compare it by reference with
        // the cached music.
        Music = samples;
        MusicVolume = volume;
        MusicStarts++;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic() => Music = null;

    public void Update() => Updates++;
}
