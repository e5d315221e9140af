using Tolk.Engine.Prefs;

namespace Tolk.Brisko.Shell;

/// <summary>Keys of the three integers the game keeps between runs.</summary>
public static class PrefsKeys
{
    /// <summary>0-based index of the level to play next; never reset, the catalogue wraps it.</summary>
    public const string LevelIndex = "level_index";

    public const string CurrencyCoins = "currency_coins";

    /// <summary>Levels started since installation.</summary>
    public const string LevelCount = "level_count";

    /// <summary>None of the three is ever negative: a stored negative value is damage of that value.</summary>
    public static readonly IReadOnlyDictionary<string, PrefsRange> Ranges = new Dictionary<string, PrefsRange>(StringComparer.Ordinal)
    {
        [LevelIndex] = new(0, int.MaxValue),
        [CurrencyCoins] = new(0, int.MaxValue),
        [LevelCount] = new(0, int.MaxValue),
    };
}
