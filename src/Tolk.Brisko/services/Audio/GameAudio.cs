using Tolk.Engine;
using Tolk.Engine.Audio;

namespace Tolk.Brisko.Services;

/// <summary>
/// The game's sound: its effects and music loop on the running engine's <see cref="SoundSystem"/>,
/// the three volume settings, and the static hooks gameplay and interface code call. Volumes, the
/// sounds' handles and the pitch wander belong to the current runtime, so two games in one process
/// each have their own. Every call is safe on a silent machine and before <see cref="Install"/> (the
/// first call installs it with the runtime's current backend); nothing here allocates once installed.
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

    // Balance of the effects against each other, and how far each one's pitch wanders between
    // plays so that a run of coins or axe blows does not sound like a machine gun of one sample.
    private static readonly float[] Gains = Table(coin: 0.55f, shot: 0.7f, bump: 0.8f, splash: 0.7f, hook: 0.6f, finish: 0.75f, button: 0.45f, whoosh: 0.5f, chop: 0.6f);
    private static readonly float[] PitchJitter = Table(coin: 0.03f, shot: 0.05f, bump: 0.06f, splash: 0.05f, hook: 0.03f, finish: 0f, button: 0.02f, whoosh: 0.06f, chop: 0.1f);

    /// <summary>Master volume, 0 to 1 (slider position; the heard loudness follows <see cref="AudioMix.Gain"/>).</summary>
    public static float MasterVolume
    {
        get => Required.Master;
        set
        {
            var mix = Required;
            mix.Master = AudioMix.Clamp01(value);
            if (Bind(mix) is { } system) system.MasterVolume = mix.Master;
        }
    }

    /// <summary>Effects volume, 0 to 1, under the master volume.</summary>
    public static float EffectsVolume
    {
        get => Required.Effects;
        set
        {
            var mix = Required;
            mix.Effects = AudioMix.Clamp01(value);
            if (Bind(mix) is { } system) system.EffectsVolume = mix.Effects;
        }
    }

    /// <summary>Music volume, 0 to 1, under the master volume.</summary>
    public static float MusicVolume
    {
        get => Required.Music;
        set
        {
            var mix = Required;
            mix.Music = AudioMix.Clamp01(value);
            if (Bind(mix) is { } system) system.MusicVolume = mix.Music;
        }
    }

    /// <summary>The sound system of the current runtime, once the game audio is installed in it.</summary>
    public static SoundSystem? CurrentSystem => Runtime.Current is { } runtime ? MixOf(runtime).System : null;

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
        var mix = MixOf(runtime);
        var system = SoundSystem.Require(runtime);
        if (!ReferenceEquals(system, mix.System)) Array.Clear(mix.Handles);
        mix.System = system;
        if (backend is not null) system.UseBackend(backend);
        system.MasterVolume = mix.Master;
        system.EffectsVolume = mix.Effects;
        system.MusicVolume = mix.Music;
        if (system.Available && !GameSounds.IsReady)
        {
            GameSounds.PrepareInBackground();
            if (runtime.GetSystem<SoundsArrival>() is null) runtime.AddSystem(new SoundsArrival(mix, system));
        }
        else
        {
            DefineAll(mix, system);
        }
        return system;
    }

    private static void DefineAll(Mix mix, SoundSystem system)
    {
        for (var i = 0; i < Ids.Length; i++)
        {
            var id = Ids[i];
            mix.Handles[i] = system.Define(Names[i], SoundEffects.SampleRate, () => GameSounds.Effect(id));
        }
        system.PlayMusic(system.Define(MusicName, MusicLoop.SampleRate, static () => GameSounds.Music), MusicGain);
    }

    /// <summary>
    /// Adds the listener that plays the gameplay scene's sounds. Call it from the gameplay scene's
    /// builder: the object lands in the scene being built and lives and dies with it.
    /// </summary>
    public static GameplaySounds InstallInGameplayScene()
    {
        if (Runtime.Current is { } runtime) _ = Bind(MixOf(runtime));
        return new GameObject(GameplayObjectName).AddComponent<GameplaySounds>();
    }

    /// <summary>Plays an effect; <paramref name="volume"/> scales it under the effects volume.</summary>
    public static void Play(SoundId id, float volume = 1f)
    {
        var i = (int)id;
        if ((uint)i >= (uint)Ids.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound.");
        if (Runtime.Current is not { } runtime) return;
        var mix = MixOf(runtime);
        if (Bind(mix) is not { } system) return;
        var jitter = PitchJitter[i];
        var pitch = jitter > 0f ? 1f + jitter * mix.PitchNoise.Next() : 1f;
        system.Play(mix.Handles[i], Gains[i] * volume, pitch);
    }

    /// <summary>The interface's button click.</summary>
    public static void PlayButton() => Play(SoundId.Button);

    /// <summary>The engine name under which a sound is defined.</summary>
    public static string NameOf(SoundId id) => Names[(int)id];

    private static Mix MixOf(Runtime runtime) => runtime.GlobalServices.ResolveOrRegister<Mix>();

    private static Mix Required => MixOf(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    // A runtime that has not installed the sounds yet (a test's, a scene on its own) gets them on first use.
    private static SoundSystem? Bind(Mix mix) => mix.System ?? (Runtime.Current is { } runtime ? Install(runtime) : null);

    /// <summary>One runtime's volumes, its sounds' handles and its pitch wander.</summary>
    private sealed class Mix
    {
        public SoundSystem? System;
        public float Master = 1f;
        public float Effects = 1f;
        public float Music = 1f;
        public readonly SoundHandle[] Handles = new SoundHandle[Ids.Length];
        public NoiseSource PitchNoise = new(0x6A3Du);
    }

    /// <summary>Defines the sounds in the first frame after the worker has made them.</summary>
    private sealed class SoundsArrival(Mix mix, SoundSystem system) : IFrameSystem
    {
        private bool _done;

        public FramePhase Phase => FramePhase.Update;

        public void Run(Runtime runtime)
        {
            if (_done || !GameSounds.IsSettled) return;
            _done = true;
            if (ReferenceEquals(system, mix.System)) DefineAll(mix, system);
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
