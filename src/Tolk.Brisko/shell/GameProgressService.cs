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

    /// <summary>Stored at once, so a kill right after the continuation does not replay the level.</summary>
    public void GoToNextLevelIndex()
    {
        LevelIndex++;
        _prefsService.SetInt(PrefsKeys.LevelIndex, LevelIndex);
    }
}
