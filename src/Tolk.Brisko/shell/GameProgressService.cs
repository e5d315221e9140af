namespace Tolk.Brisko.Shell;

/// <summary>The index of the level being played; it advances once per completed level.</summary>
public sealed class GameProgressService
{
    private readonly IPrefsService _prefsService;

    public GameProgressService(IPrefsService prefsService)
    {
        _prefsService = prefsService ?? throw new ArgumentNullException(nameof(prefsService));
        LevelIndex = _prefsService.GetInt(PrefsKeys.LevelIndex, 0);
    }

    public int LevelIndex { get; private set; }

    /// <summary>The 1-based number shown for the level; it does not wrap at the largest index.</summary>
    public long LevelNumber => (long)LevelIndex + 1;

    /// <summary>Where the level stands in a catalogue of <paramref name="count"/> levels: always 0..count-1.</summary>
    public int CataloguePosition(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return (int)((uint)Math.Max(LevelIndex, 0) % (uint)count);
    }

    /// <summary>Stored at once, so a kill right after the continuation does not replay the level. Stops at the largest index.</summary>
    public void GoToNextLevelIndex()
    {
        if (LevelIndex == int.MaxValue) return;
        LevelIndex = Math.Max(LevelIndex, -1) + 1;
        _prefsService.SetInt(PrefsKeys.LevelIndex, LevelIndex);
    }
}
