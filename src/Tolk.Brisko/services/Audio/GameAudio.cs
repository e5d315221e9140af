using System.Diagnostics;
using Tolk.Engine;
using Tolk.Engine.Audio;

namespace Tolk.Brisko.Services;

/// <summary>
/// The game's sound: its effects and music loop on the running engine's <see cref="SoundSystem"/>,
/// the three volume settings, and the static hooks gameplay and interface code call. Every call is
/// safe on a silent machine and before <see cref="Install"/> (the first call installs it with the
/// runtime's current backend); nothing here allocates once installed.
/// </summary>
public static class GameAudio
{
    public const string MusicName = "music:loop";

    /// <summary>Name of the object <see cref="InstallInGameplayScene"/> adds.</summary>
    public const string GameplayObjectName = "GameplaySounds";

    /// <summary>The loop sits well under the effects: it accompanies, it does not lead.</summary>
    public const float MusicGain = 0.35f;

    private static readonly SoundId[] Ids = Enum.GetValues<SoundId>();
    private static readonly string[] Names = Array.ConvertAll(Ids, id => "effect:" + id);
    private static readonly SoundHandle[] Handles = new SoundHandle[Ids.Length];

    // Balance of the effects against each other, and how far each one's pitch wanders between
    // plays so that a run of coins or axe blows does not sound like a machine gun of one sample.
    private static readonly float[] Gains = Table(coin: 0.55f, shot: 0.7f, bump: 0.8f, splash: 0.7f, hook: 0.6f, finish: 0.75f, button: 0.45f, whoosh: 0.5f, chop: 0.6f);
    private static readonly float[] PitchJitter = Table(coin: 0.03f, shot: 0.05f, bump: 0.06f, splash: 0.05f, hook: 0.03f, finish: 0f, button: 0.02f, whoosh: 0.06f, chop: 0.1f);

    private static Runtime? _runtime;
    private static SoundSystem? _system;
    private static float _master = 1f;
    private static float _effects = 1f;
    private static float _musicVolume = 1f;
    private static NoiseSource _pitchNoise = new(0x6A3Du);

    /// <summary>Master volume, 0 to 1 (slider position; the heard loudness follows <see cref="AudioMix.Gain"/>).</summary>
    public static float MasterVolume
    {
        get => _master;
        set
        {
            _master = AudioMix.Clamp01(value);
            if (Bound is { } system) system.MasterVolume = _master;
        }
    }

    /// <summary>Effects volume, 0 to 1, under the master volume.</summary>
    public static float EffectsVolume
    {
        get => _effects;
        set
        {
            _effects = AudioMix.Clamp01(value);
            if (Bound is { } system) system.EffectsVolume = _effects;
        }
    }

    /// <summary>Music volume, 0 to 1, under the master volume.</summary>
    public static float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = AudioMix.Clamp01(value);
            if (Bound is { } system) system.MusicVolume = _musicVolume;
        }
    }

    /// <summary>How long the last <see cref="Install"/> held up its caller (the sounds themselves are made on a worker: <see cref="GameSounds.BackgroundSynthesisTime"/>).</summary>
    public static TimeSpan InstallTime { get; private set; }

    /// <summary>The sound system of the runtime the game audio is installed in, if any.</summary>
    public static SoundSystem? CurrentSystem => _system;

    /// <summary>
    /// Installs the game's sounds in <paramref name="runtime"/> and starts the music loop. Given a
    /// backend, sound goes there (one without a device leaves the game silent, without an error).
    /// Call it at start-up, before the first frame. Where sound can be heard and the sounds are not
    /// made yet, they are made on a worker meanwhile and come in (the music fading in) on the
    /// first frame after they are ready; an effect asked for before then is not heard.
    /// </summary>
    public static SoundSystem Install(Runtime runtime, IAudioBackend? backend = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var watch = Stopwatch.StartNew();
        var system = SoundSystem.Require(runtime);
        if (!ReferenceEquals(system, _system)) Array.Clear(Handles);
        _runtime = runtime;
        _system = system;
        if (backend is not null) system.UseBackend(backend);
        system.MasterVolume = _master;
        system.EffectsVolume = _effects;
        system.MusicVolume = _musicVolume;
        if (system.Available && !GameSounds.IsReady)
        {
            GameSounds.PrepareInBackground();
            if (runtime.GetSystem<SoundsArrival>() is null) runtime.AddSystem(new SoundsArrival(system));
        }
        else
        {
            DefineAll(system);
        }
        InstallTime = watch.Elapsed;
        return system;
    }

    private static void DefineAll(SoundSystem system)
    {
        // A runtime given up for a newer one keeps its handles to itself.
        if (!ReferenceEquals(system, _system)) return;
        for (var i = 0; i < Ids.Length; i++)
        {
            var id = Ids[i];
            Handles[i] = system.Define(Names[i], SoundEffects.SampleRate, () => GameSounds.Effect(id));
        }
        system.PlayMusic(system.Define(MusicName, MusicLoop.SampleRate, static () => GameSounds.Music), MusicGain);
    }

    /// <summary>
    /// Adds the listener that plays the gameplay scene's sounds. Call it from the gameplay scene's
    /// builder: the object lands in the scene being built and lives and dies with it.
    /// </summary>
    public static GameplaySounds InstallInGameplayScene()
    {
        _ = Bound;
        return new GameObject(GameplayObjectName).AddComponent<GameplaySounds>();
    }

    /// <summary>Plays an effect; <paramref name="volume"/> scales it under the effects volume.</summary>
    public static void Play(SoundId id, float volume = 1f)
    {
        var i = (int)id;
        if ((uint)i >= (uint)Handles.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound.");
        if (Bound is not { } system) return;
        var jitter = PitchJitter[i];
        var pitch = jitter > 0f ? 1f + jitter * _pitchNoise.Next() : 1f;
        system.Play(Handles[i], Gains[i] * volume, pitch);
    }

    /// <summary>The interface's button click.</summary>
    public static void PlayButton() => Play(SoundId.Button);

    /// <summary>The engine name under which a sound is defined.</summary>
    public static string NameOf(SoundId id) => Names[(int)id];

    // Follows the running engine: a new runtime (the next test, a restart) gets the sounds too.
    private static SoundSystem? Bound
    {
        get
        {
            var current = Runtime.Current;
            if (current is null) return null;
            if (!ReferenceEquals(current, _runtime)) Install(current);
            return _system;
        }
    }

    /// <summary>Defines the sounds in the first frame after the worker has made them.</summary>
    private sealed class SoundsArrival(SoundSystem system) : IFrameSystem
    {
        private bool _done;

        public FramePhase Phase => FramePhase.Update;

        public void Run(Runtime runtime)
        {
            if (_done || !GameSounds.IsSettled) return;
            _done = true;
            DefineAll(system);
        }
    }

    private static float[] Table(float coin, float shot, float bump, float splash, float hook, float finish, float button, float whoosh, float chop)
    {
        var t = new float[Ids.Length];
        t[(int)SoundId.Coin] = coin;
        t[(int)SoundId.Shot] = shot;
        t[(int)SoundId.Bump] = bump;
        t[(int)SoundId.Splash] = splash;
        t[(int)SoundId.Hook] = hook;
        t[(int)SoundId.Finish] = finish;
        t[(int)SoundId.Button] = button;
        t[(int)SoundId.Whoosh] = whoosh;
        t[(int)SoundId.Chop] = chop;
        return t;
    }
}
