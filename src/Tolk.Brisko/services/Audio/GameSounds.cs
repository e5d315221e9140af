namespace Tolk.Brisko.Services;

/// <summary>
/// The synthesised samples, made once per process on first use and kept: later runtimes, scenes
/// and levels reuse the same buffers. Callers must not change them.
/// </summary>
public static class GameSounds
{
    private static readonly float[]?[] _effects = new float[]?[Enum.GetValues<SoundId>().Length];
    private static float[]? _music;

    public static float[] Effect(SoundId id)
    {
        var i = (int)id;
        if ((uint)i >= (uint)_effects.Length) throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound.");
        return _effects[i] ??= SoundEffects.Synthesize(id);
    }

    public static float[] Music => _music ??= MusicLoop.Synthesize();

    /// <summary>Whether anything has been synthesised yet in this process.</summary>
    public static bool AnySynthesized
    {
        get
        {
            if (_music is not null) return true;
            foreach (var e in _effects)
                if (e is not null) return true;
            return false;
        }
    }
}
