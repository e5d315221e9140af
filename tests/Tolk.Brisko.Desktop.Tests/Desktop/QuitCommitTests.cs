using System.Text.Json;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class QuitCommitTests
{
    private static JsonElement Prefs(TestGame game) => JsonDocument.Parse(game.Read("prefs.json")).RootElement.Clone();

    [Theory]
    // Closed on the unlock panel, after the result was confirmed: the level and its coins are kept.
    [InlineData(true, 2)]
    // Closed on the result screen, before it was confirmed: the level is played again.
    [InlineData(false, 1)]
    public void AGameEndedAfterTheResultWasConfirmedKeepsTheFinishedLevel(bool confirmed, int levelIndexAfter)
    {
        // The second level unlocks an item, so an unlock panel follows its result.
        using var game = new TestGame(TestGameOptions.OnDesktop with { LevelIndex = 1, Autoplay = true });
        var prefs = () => ServiceLocator.Resolve<IPrefsService>(includeActiveScene: false);
        var target = confirmed ? "FeatureUnlockContinueButton" : "ContinueButton";
        Assert.True(game.Host.RunUntil(() => GameObject.Find(target) is not null, 120f), $"{target} never showed");
        game.Host.Runtime.TakeErrors();
        Assert.Equal(1, prefs()!.GetInt(PrefsKeys.LevelIndex));
        var coinsBefore = prefs()!.GetInt(PrefsKeys.CurrencyCoins);

        var store = GlobalServicesBootstrap.Current!.Store;
        game.Host.Dispose();
        // The game's exit waits a bounded time for its writer; the test waits for it, however busy the disk.
        Assert.True(store.Flush(), store.SaveProblem);

        var saved = Prefs(game);
        Assert.Equal(levelIndexAfter, saved.GetProperty(PrefsKeys.LevelIndex).GetInt32());
        var coins = saved.TryGetProperty(PrefsKeys.CurrencyCoins, out var c) ? c.GetInt32() : 0;
        if (confirmed) Assert.True(coins > coinsBefore, $"coins {coins}, before {coinsBefore}");
        else Assert.Equal(coinsBefore, coins);
    }
}
