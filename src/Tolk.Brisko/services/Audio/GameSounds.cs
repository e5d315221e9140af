using System.Diagnostics;

namespace Tolk.Brisko.Services;

/// <summary>
/// The synthesised samples, made once per process and kept: later runtimes, scenes and levels
/// reuse the same buffers. Callers must not change them. They can be made on a worker thread of
/// their own (<see cref="PrepareInBackground"/>): synthesis is pure arithmetic on its own buffers
/// and touches nothing of the engine; whoever asks for a sound still being made waits for it.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<float[]>[] _effects = Array.ConvertAll(
        Enum.GetValues<SoundId>(), id => new Lazy<float[]>(() => SoundEffects.Synthesize(id), LazyThreadSafetyMode.ExecutionAndPublication));
    private static readonly Lazy<float[]> _music = new(MusicLoop.Synthesize, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _workerStarted;
    private static volatile bool _workerDone;

    public static float[] Effect(SoundId id)
    {
        var i = (int)id;
        if ((uint)i >= (uint)_effects.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound.");
        return _effects[i].Value;
    }

    public static float[] Music => _music.Value;

    /// <summary>Every effect and the music exist.</summary>
    public static bool IsReady
    {
        get
        {
            if (!_music.IsValueCreated) return false;
            foreach (var e in _effects)
                if (!e.IsValueCreated) return false;
            return true;
        }
    }

    /// <summary>Asking for any sound now will not wait: they all exist, or the worker has given up.</summary>
    public static bool IsSettled => _workerDone || IsReady;

    /// <summary>How long the worker took to make everything (zero until it has finished).</summary>
    public static TimeSpan BackgroundSynthesisTime { get; private set; }

    /// <summary>Starts making every sound on a background thread unless they exist or are under way.</summary>
    public static void PrepareInBackground()
    {
        if (IsReady || Interlocked.Exchange(ref _workerStarted, 1) == 1) return;
        var worker = new Thread(static () =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                foreach (var e in _effects) _ = e.Value;
                _ = _music.Value;
            }
            catch (Exception)
            {
                // Kept by the lazy value and thrown again to whoever asks for that sound on the main
                // thread; a worker that threw would end the process.
            }
            finally
            {
                BackgroundSynthesisTime = watch.Elapsed;
                _workerDone = true;
            }
        })
        {
            IsBackground = true,
            Name = "Sound synthesis",
        };
        worker.Start();
    }

    /// <summary>Whether anything has been synthesised yet in this process.</summary>
    public static bool AnySynthesized
    {
        get
        {
            if (_music.IsValueCreated) return true;
            foreach (var e in _effects)
                if (e.IsValueCreated) return true;
            return false;
        }
    }
}
