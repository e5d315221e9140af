namespace Tolk.Brisko.Shell;

/// <summary>Keys of the three integers the game keeps between runs.</summary>
public static class PrefsKeys
{
    /// <summary>0-based index of the level to play next; never reset, the catalogue wraps it.</summary>
    public const string LevelIndex = "level_index";

    public const string CurrencyCoins = "currency_coins";

    /// <summary>Levels started since installation.</summary>
    public const string LevelCount = "level_count";
}
