/*
 * Checks that level progress and coins live in the preferences and survive a restart, played here
 * by building a second service over the same in-memory store. GameProgressService and
 * CurrencyService read their value from the store and write changes back at once, with no separate
 * save step. The tests therefore seed the store before constructing a service, then compare the
 * service's value with the stored one. The last tests cover the reward table, which doesn't use
 * the preferences.
 */
using R3;
using Tolk.Brisko.Shell;
using Xunit;

namespace Tolk.Brisko.Tests.Shell;

public sealed class ProgressAndCurrencyTests
{
    private readonly InMemoryPrefsService _prefs = new();

    [Fact]
    public void FreshInstallationStartsAtLevelZeroWithNoCoins()
    {
        Assert.Equal(0, new GameProgressService(_prefs).LevelIndex);
        Assert.Equal(0, new CurrencyService(_prefs).Coins.Value);
    }

    [Fact]
    public void NextLevelIndexIsStoredAtOnceAndReadBackAfterARestart()
    {
        var progress = new GameProgressService(_prefs);
        progress.GoToNextLevelIndex();
        Assert.Equal(1, progress.LevelIndex);
        Assert.Equal(1, _prefs.Store[PrefsKeys.LevelIndex]);
        Assert.Equal(1, new GameProgressService(_prefs).LevelIndex);
    }

    [Fact]
    public void CoinsLoadTheStoredBalanceAndWriteEveryChangeAtOnce()
    {
        // The balance must be in the store before the service is built, as it is loaded on
        // construction.
        _prefs.SetInt(PrefsKeys.CurrencyCoins, 40);
        var currency = new CurrencyService(_prefs);
        Assert.Equal(40, currency.Coins.Value);
        currency.Coins.Value += 5;
        Assert.Equal(45, _prefs.Store[PrefsKeys.CurrencyCoins]);
        Assert.Equal(45, new CurrencyService(_prefs).Coins.Value);
    }

    [Fact]
    public void SettingCoinsToTheCurrentValueNeitherNotifiesNorWrites()
    {
        var currency = new CurrencyService(_prefs);
        currency.Coins.Value = 7;
        var notified = 0;
        // Skip(1) drops the current value that a subscriber receives at once, so only later
        // changes are counted.
        using var _ = currency.Coins.Skip(1).Subscribe(_ => notified++);
        // Setting the coins to 7 above has already written, so the check compares against this
        // count and not against zero.
        var writes = _prefs.Writes.Count;
        currency.Coins.Value = 7;
        Assert.Equal(0, notified);
        Assert.Equal(writes, _prefs.Writes.Count);
    }

    // Progress and coins never wrap: they stop at the largest value, and the level still comes from the catalogue.
    [Theory]
    [InlineData(2147483646, 17, 2147483647, 2147483648L, 8)]
    [InlineData(2147483647, 17, 2147483647, 2147483648L, 8)]
    [InlineData(16, 17, 17, 18L, 0)]
    [InlineData(0, 1, 1, 2L, 0)]
    public void TheLevelIndexSaturatesAndTheCataloguePositionStaysInRange(int stored, int levels, int next, long shownNumber, int position)
    {
        _prefs.SetInt(PrefsKeys.LevelIndex, stored);
        var progress = new GameProgressService(_prefs);
        progress.GoToNextLevelIndex();

        Assert.Equal(next, progress.LevelIndex);
        Assert.Equal(next, _prefs.Store[PrefsKeys.LevelIndex]);
        // The shown number is the index plus one, held as a long because 2147483647 + 1 doesn't
        // fit an int.
        Assert.Equal(shownNumber, progress.LevelNumber);
        // The position is the index modulo the number of levels: 2147483647 % 17 = 8, and 17 % 17
        // wraps to 0.
        Assert.Equal(position, progress.CataloguePosition(levels));
    }

    /// <summary>
    /// A sum above the int range stops at 2147483647, and 10 - 50 stops at 0, so a negative reward
    /// can't leave a debt.
    /// </summary>
    [Theory]
    [InlineData(2147483600, 2000000000, 2147483647)]
    [InlineData(2147483647, 1, 2147483647)]
    [InlineData(10, -50, 0)]
    [InlineData(10, 5, 15)]
    public void CoinsSaturateInsteadOfWrapping(int stored, int reward, int expected)
    {
        _prefs.SetInt(PrefsKeys.CurrencyCoins, stored);
        var currency = new CurrencyService(_prefs);
        currency.Add(reward);
        Assert.Equal(expected, currency.Coins.Value);
        Assert.Equal(expected, _prefs.Store[PrefsKeys.CurrencyCoins]);
    }

    [Fact]
    public void PlaceRewardsAreIndexedByPlaceMinusOneAndOutOfRangeNamesTheParameter()
    {
        var rewards = new CurrencyRewardsData { PlaceRewardByIndex = [50, 30, 10], BossHitReward = 5, EnemyHitReward = 2 };
        // The argument is zero-based: 0 is first place with 50 and 2 is third place with 10, so 3
        // and -1 lie outside this table.
        Assert.Equal(50, rewards.GetPlaceReward(0));
        Assert.Equal(10, rewards.GetPlaceReward(2));
        Assert.Equal("placeIndex", Assert.Throws<ArgumentOutOfRangeException>(() => rewards.GetPlaceReward(3)).ParamName);
        Assert.Equal("placeIndex", Assert.Throws<ArgumentOutOfRangeException>(() => rewards.GetPlaceReward(-1)).ParamName);
    }

    [Fact]
    public void RewardTableIsCopiedSoLaterChangesToTheSourceDoNotReachIt()
    {
        var source = new[] { 50, 30 };
        var rewards = new CurrencyRewardsData { PlaceRewardByIndex = source };
        // The write goes to the caller's array after the table was built; still reading 50 shows
        // that the table holds its own copy.
        source[0] = 1;
        Assert.Equal(50, rewards.GetPlaceReward(0));
    }
}
