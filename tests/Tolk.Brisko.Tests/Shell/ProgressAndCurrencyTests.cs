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
        using var _ = currency.Coins.Skip(1).Subscribe(_ => notified++);
        var writes = _prefs.Writes.Count;
        currency.Coins.Value = 7;
        Assert.Equal(0, notified);
        Assert.Equal(writes, _prefs.Writes.Count);
    }

    [Fact]
    public void PlaceRewardsAreIndexedByPlaceMinusOneAndOutOfRangeNamesTheParameter()
    {
        var rewards = new CurrencyRewardsData { PlaceRewardByIndex = [50, 30, 10], BossHitReward = 5, EnemyHitReward = 2 };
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
        source[0] = 1;
        Assert.Equal(50, rewards.GetPlaceReward(0));
    }
}
