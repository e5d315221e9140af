using Raylib_cs;
using Tolk.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Tolk.Engine.Raylib;

/// <summary>
/// raylib audio. Without a sound device every call is a no-op (<see cref="Available"/> is false),
/// so the game runs the same on a silent machine.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerSound = 4;
    // Music is fed once a frame; a sub-buffer this long (about 0.37 s of a 22 kHz loop) rides out
    // the long frames of a level load without running dry and clicking.
    private const int StreamFrames = 8192;

    private readonly Dictionary<string, int> _ids = [];
    private readonly List<Voice> _sounds = [];
    private readonly float[] _chunk = new float[StreamFrames];
    private readonly bool _ownsDevice;
    private float[]? _music;
    private int _musicCursor;
    private AudioStream _stream;
    private bool _streamLoaded;
    private bool _disposed;

    public RaylibAudioBackend()
    {
        if (!RL.IsAudioDeviceReady())
        {
            // Without a sound device (a virtual display, CI) this only logs a warning.
            RL.InitAudioDevice();
            _ownsDevice = RL.IsAudioDeviceReady();
        }

        Available = RL.IsAudioDeviceReady();
    }

    public bool Available { get; }

    public int LoadSound(string name, float[] samples, int sampleRate)
    {
        AudioArgs.Check(name, samples, sampleRate);
        if (_ids.TryGetValue(name, out int existing))
        {
            return existing;
        }

        var voice = new Voice { Aliases = new Sound[VoicesPerSound] };
        if (Available)
        {
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)sampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                voice.Aliases[0] = RL.LoadSoundFromWave(wave);
            }

            // Aliases share the buffer and let one sound overlap itself.
            for (int i = 1; i < VoicesPerSound; i++)
            {
                voice.Aliases[i] = RL.LoadSoundAlias(voice.Aliases[0]);
            }
        }

        _sounds.Add(voice);
        int id = _sounds.Count;
        _ids.Add(name, id);
        return id;
    }

    public void Play(int soundId, float volume = 1f, float pitch = 1f)
    {
        if (soundId <= 0 || soundId > _sounds.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(soundId), "No sound was loaded with this id.");
        }

        if (!Available)
        {
            return;
        }

        Voice v = _sounds[soundId - 1];
        int pick = v.Next;
        for (int i = 0; i < VoicesPerSound; i++)
        {
            if (!RL.IsSoundPlaying(v.Aliases[i]))
            {
                pick = i;
                break;
            }
        }

        Sound s = v.Aliases[pick];
        RL.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Clamp(pitch, 0.1f, 4f));
        RL.PlaySound(s);
        v.Next = (pick + 1) % VoicesPerSound;
        _sounds[soundId - 1] = v;
    }

    public void SetMasterVolume(float volume)
    {
        if (Available)
        {
            RL.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public void PlayMusicLoop(float[] samples, int sampleRate, float volume = 1f)
    {
        AudioArgs.Check("music", samples, sampleRate);
        StopMusic();
        if (!Available)
        {
            return;
        }

        RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = RL.LoadAudioStream((uint)sampleRate, 32, 1);
        _streamLoaded = true;
        _music = samples;
        _musicCursor = 0;
        RL.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));
        Update();
        RL.PlayAudioStream(_stream);
    }

    public void SetMusicVolume(float volume)
    {
        if (_streamLoaded)
        {
            RL.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void StopMusic()
    {
        if (_streamLoaded)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _streamLoaded = false;
        }

        _music = null;
    }

    public void Update()
    {
        if (!_streamLoaded || _music is null)
        {
            return;
        }

        // raylib zero-fills a short write, so always hand over exactly one sub-buffer.
        while (RL.IsAudioStreamProcessed(_stream))
        {
            FillFromLoop(_music, ref _musicCursor, _chunk);
            fixed (float* p = _chunk)
            {
                RL.UpdateAudioStream(_stream, p, StreamFrames);
            }
        }
    }

    /// <summary>The loop's next samples from <paramref name="cursor"/> on, wrapping to its start without a gap.</summary>
    internal static void FillFromLoop(float[] loop, ref int cursor, Span<float> chunk)
    {
        for (int i = 0; i < chunk.Length; i++)
        {
            chunk[i] = loop[cursor];
            cursor = (cursor + 1) % loop.Length;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopMusic();
        if (Available)
        {
            foreach (Voice v in _sounds)
            {
                for (int i = 1; i < VoicesPerSound; i++)
                {
                    RL.UnloadSoundAlias(v.Aliases[i]);
                }

                RL.UnloadSound(v.Aliases[0]);
            }

            // A device someone else opened is theirs to close.
            if (_ownsDevice)
            {
                RL.CloseAudioDevice();
            }
        }

        _sounds.Clear();
    }

    private struct Voice
    {
        public Sound[] Aliases;
        public int Next;
    }
}
