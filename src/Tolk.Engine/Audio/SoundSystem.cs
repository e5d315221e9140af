namespace Tolk.Engine.Audio;

/// <summary>A sound known to a <see cref="SoundSystem"/>; the default value names no sound and plays nothing.</summary>
public readonly record struct SoundHandle(int Index)
{
    public bool IsValid => Index > 0;
}

/// <summary>
/// The runtime's sound output over an <see cref="IAudioBackend"/>: named sounds defined by a
/// synthesis function, effect plays with volume and pitch, one looping music track, and the master,
/// effects and music volumes. Sounds are synthesised only where they can be heard (a silent
/// backend never asks for samples) and at most once. Feeds the backend once per frame in the
/// late-update phase; playing and feeding allocate nothing.
/// </summary>
public sealed class SoundSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, int> _byName = new();
    private IAudioBackend _backend = new NullAudioBackend();
    private float _master = 1f;
    private float _effects = 1f;
    private float _music = 1f;
    private SoundHandle _musicTrack;
    private float _musicGain = 1f;
    private float _musicFade = 1f;

    private SoundSystem(Runtime runtime) => _runtime = runtime;

    public FramePhase Phase => FramePhase.LateUpdate;

    /// <summary>Where sounds go now: the backend handed in, or a silent one when that had no device.</summary>
    public IAudioBackend Backend => _backend;

    /// <summary>Whether anything can be heard.</summary>
    public bool Available => _backend.Available;

    public int SoundCount => _entries.Count;

    /// <summary>The looping track, or the default handle when none plays.</summary>
    public SoundHandle Music => _musicTrack;

    /// <summary>Real seconds a track takes to fade in when it starts, so it never starts with a click; 0 starts at full volume.</summary>
    public float MusicFadeInSeconds { get; set; } = 1.5f;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = AudioMix.Clamp01(value);
            _backend.SetMasterVolume(AudioMix.Gain(_master));
        }
    }

    public float EffectsVolume
    {
        get => _effects;
        set => _effects = AudioMix.Clamp01(value);
    }

    public float MusicVolume
    {
        get => _music;
        set
        {
            _music = AudioMix.Clamp01(value);
            ApplyMusicVolume();
        }
    }

    /// <summary>The runtime's sound system, added with a silent backend if it has none yet.</summary>
    public static SoundSystem Require(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = runtime.GetSystem<SoundSystem>();
        if (system is null)
        {
            system = new SoundSystem(runtime);
            runtime.AddSystem(system);
        }
        return system;
    }

    /// <summary>
    /// Sends sound to <paramref name="backend"/> from now on. A backend without a device (or none)
    /// is replaced by the silent one, so a machine without sound runs the same, quietly. Defined
    /// sounds and the running track move over; the old backend is left to its owner.
    /// </summary>
    public void UseBackend(IAudioBackend? backend)
    {
        var next = backend is { Available: true } ? backend : new NullAudioBackend();
        if (ReferenceEquals(next, _backend)) return;
        _backend.StopMusic();
        _backend = next;
        for (var i = 0; i < _entries.Count; i++) _entries[i].BackendId = Available ? Upload(_entries[i]) : 0;
        _backend.SetMasterVolume(AudioMix.Gain(_master));
        if (_musicTrack.IsValid) StartMusic();
    }

    /// <summary>
    /// Names a sound made by <paramref name="synthesize"/> (mono samples in [-1, 1] at
    /// <paramref name="sampleRate"/>); it runs now if sound can be heard, else when it first can.
    /// A name defined before keeps its first definition.
    /// </summary>
    public SoundHandle Define(string name, int sampleRate, Func<float[]> synthesize)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(synthesize);
        if (_byName.TryGetValue(name, out var existing)) return new SoundHandle(existing);
        var entry = new Entry(name, sampleRate, synthesize);
        // A synthesis that fails leaves nothing behind.
        if (Available) entry.BackendId = Upload(entry);
        _entries.Add(entry);
        var index = _entries.Count;
        _byName.Add(name, index);
        return new SoundHandle(index);
    }

    public SoundHandle Find(string name) => _byName.TryGetValue(name, out var index) ? new SoundHandle(index) : default;

    /// <summary>Whether the sound's samples exist (false for every sound on a silent machine).</summary>
    public bool IsSynthesized(SoundHandle sound) => TryGet(sound) is { Samples: not null };

    /// <summary>
    /// Plays an effect at the effects volume × <paramref name="volume"/>. A sound already started
    /// in this frame is not started again: ten coins in one frame are one coin, not a blast.
    /// </summary>
    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f)
    {
        var entry = TryGet(sound);
        if (entry is null || entry.BackendId == 0) return;
        var frame = _runtime.Time.FrameCount;
        if (entry.LastPlayedFrame == frame) return;
        var amplitude = AudioMix.EffectVolume(_effects, 1f, volume);
        if (amplitude <= 0f) return;
        entry.LastPlayedFrame = frame;
        _backend.Play(entry.BackendId, amplitude, pitch);
    }

    /// <summary>Loops <paramref name="track"/> at the music volume × <paramref name="gain"/>, replacing any other track.</summary>
    public void PlayMusic(SoundHandle track, float gain = 1f)
    {
        if (TryGet(track) is null) throw new ArgumentOutOfRangeException(nameof(track), "No sound was defined with this handle.");
        if (track == _musicTrack && AudioMix.Clamp01(gain) == _musicGain) return;
        _musicTrack = track;
        _musicGain = AudioMix.Clamp01(gain);
        StartMusic();
    }

    public void StopMusic()
    {
        _musicTrack = default;
        _backend.StopMusic();
    }

    void IFrameSystem.Run(Runtime runtime)
    {
        if (_musicFade < 1f && _musicTrack.IsValid)
        {
            _musicFade = MusicFadeInSeconds > 0f ? MathF.Min(1f, _musicFade + runtime.Time.UnscaledDeltaTime / MusicFadeInSeconds) : 1f;
            ApplyMusicVolume();
        }
        _backend.Update();
    }

    private void StartMusic()
    {
        var entry = TryGet(_musicTrack)!;
        if (!Available) return;
        var samples = Synthesize(entry);
        _musicFade = MusicFadeInSeconds > 0f ? 0f : 1f;
        _backend.PlayMusicLoop(samples, entry.SampleRate, CurrentMusicVolume);
    }

    private float CurrentMusicVolume => AudioMix.MusicVolume(_music, _musicGain) * _musicFade;

    private void ApplyMusicVolume()
    {
        if (_musicTrack.IsValid) _backend.SetMusicVolume(CurrentMusicVolume);
    }

    private int Upload(Entry entry) => _backend.LoadSound(entry.Name, Synthesize(entry), entry.SampleRate);

    private static float[] Synthesize(Entry entry)
    {
        if (entry.Samples is not null) return entry.Samples;
        var samples = entry.Synthesize() ?? throw new InvalidOperationException($"Sound '{entry.Name}' synthesised nothing.");
        AudioArgs.Check(entry.Name, samples, entry.SampleRate);
        entry.Samples = samples;
        return samples;
    }

    private Entry? TryGet(SoundHandle sound) =>
        sound.Index > 0 && sound.Index <= _entries.Count ? _entries[sound.Index - 1] : null;

    private sealed class Entry(string name, int sampleRate, Func<float[]> synthesize)
    {
        public string Name { get; } = name;
        public int SampleRate { get; } = sampleRate;
        public Func<float[]> Synthesize { get; } = synthesize;
        public float[]? Samples { get; set; }
        public int BackendId { get; set; }
        public long LastPlayedFrame { get; set; } = -1;
    }
}
