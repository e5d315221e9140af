namespace Tolk.Engine.Audio;

/// <summary>
/// Sound output. Sounds are mono float samples in [-1, 1] made by the game; every call is safe when
/// <see cref="Available"/> is false (nothing plays).
/// </summary>
public interface IAudioBackend
{
    bool Available { get; }

    /// <summary>Registers a sound and returns its id; the same name returns the first id.</summary>
    int LoadSound(string name, float[] samples, int sampleRate);

    /// <summary>Starts a sound; overlapping plays of one sound are allowed.</summary>
    void Play(int soundId, float volume = 1f, float pitch = 1f);

    void SetMasterVolume(float volume);

    /// <summary>Loops <paramref name="samples"/> as music until stopped or replaced.</summary>
    void PlayMusicLoop(float[] samples, int sampleRate, float volume = 1f);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Feeds the music stream; call once per frame.</summary>
    void Update();
}

/// <summary>Silent audio that still tracks what was asked of it.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<string, int> _ids = [];

    public bool Available => false;

    public int PlayCount { get; private set; }

    public float MasterVolume { get; private set; } = 1f;

    public bool MusicPlaying { get; private set; }

    public int LoadSound(string name, float[] samples, int sampleRate)
    {
        AudioArgs.Check(name, samples, sampleRate);
        if (!_ids.TryGetValue(name, out int id))
        {
            id = _ids.Count + 1;
            _ids.Add(name, id);
        }

        return id;
    }

    public void Play(int soundId, float volume = 1f, float pitch = 1f)
    {
        if (soundId <= 0 || soundId > _ids.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(soundId), "No sound was loaded with this id.");
        }

        PlayCount++;
    }

    public void SetMasterVolume(float volume) => MasterVolume = Math.Clamp(volume, 0f, 1f);

    public void PlayMusicLoop(float[] samples, int sampleRate, float volume = 1f)
    {
        AudioArgs.Check("music", samples, sampleRate);
        MusicPlaying = true;
    }

    public void SetMusicVolume(float volume)
    {
    }

    public void StopMusic() => MusicPlaying = false;

    public void Update()
    {
    }
}

public static class AudioArgs
{
    public static void Check(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException("A sound needs at least one sample.", nameof(samples));
        }

        if (sampleRate < 8000 || sampleRate > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be 8000–192000 Hz.");
        }
    }
}
