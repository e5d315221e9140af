/*
 * Runs the whole game with its desktop layer while a storage file is damaged or a folder stands in
 * its place, then checks what the player is told, what is logged and what is left on disk. The
 * faults are planted through Prepare before the game starts, except for the failing save, which is
 * set up in mid-run. Each test first waits for the level, because the global services it looks up
 * are there from then on, and lets more frames pass before reading the notices.
 */
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class StorageFailureTests
{
    /// <summary>
    /// Looked up at each use, so it is the store of the game now running; Current must be set, so
    /// use it only once the level is ready.
    /// </summary>
    private static PrefsStore Store => GlobalServicesBootstrap.Current!.Store;

    [Fact]
    public void AFailingSaveIsShownOnceAndLoggedOnceHoweverOftenItFailsAndThePlayGoesOn()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        // A write still on its way would put the file back between the delete and the folder.
        Assert.True(Store.Flush());
        // A folder where the file goes: every rename onto it fails, for root too.
        File.Delete(Path.Combine(game.DataFolder, PrefsStore.FileName));
        Directory.CreateDirectory(Path.Combine(game.DataFolder, PrefsStore.FileName));
        var currency = ServiceLocator.Get<CurrencyService>();

        // A coin added each round gives each flush a new value to write, so the save fails
        // repeatedly, not just once.
        for (var i = 0; i < 30; i++)
        {
            currency.Add(1);
            Store.Flush();
            game.Host.Frame();
        }

        var notice = Assert.Single(game.Shell.Notices.Notices);
        Assert.Equal("Your progress can't be saved", notice.Title);
        Assert.StartsWith("progress can't be saved: ", notice.Lines[0]);
        Assert.DoesNotContain(game.DataFolder, notice.Lines[0]);
        Assert.Single(game.Log.Lines, l => l.Contains("warn prefs:") && l.Contains("prefs.json could not be saved"));
        // Coins keep counting in memory while nothing reaches the disk.
        Assert.Equal(30, currency.Coins.Value);

        // Once the folder is fixed, the next write brings the file up to date.
        Directory.Delete(Path.Combine(game.DataFolder, PrefsStore.FileName));
        currency.Add(1);
        Assert.True(Store.Flush());
        // A second store reads the file itself, so 31 (30 coins added during the failure, 1 after)
        // proves that nothing was lost.
        Assert.Equal(31, new PrefsStore(game.DataFolder).GetInt(PrefsKeys.CurrencyCoins));
    }

    [Fact]
    public void AnUnreadablePrefsFileIsLeftAsItIsSaidOnceAndNeverOverwritten()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir =>
        {
            // A folder under the file's name cannot be read as a file, and the file inside it
            // would reveal a deletion or replacement.
            Directory.CreateDirectory(Path.Combine(dir, PrefsStore.FileName));
            File.WriteAllText(Path.Combine(dir, PrefsStore.FileName, "inside"), "kept");
        } });
        game.RunUntilLevelReady();
        ServiceLocator.Get<CurrencyService>().Add(5);
        ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());
        Assert.False(Store.Flush());
        game.Host.Frames(2);

        var notice = Assert.Single(game.Shell.Notices.Notices);
        Assert.Equal("Your saved progress could not be read", notice.Title);
        Assert.Contains("nothing is saved this run", string.Join(" ", notice.Lines));
        Assert.Single(game.Log.Lines, l => l.Contains("warn prefs:"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(game.DataFolder, PrefsStore.FileName, "inside")));
        // No copy is set aside here, unlike the bad values below, whose file can be read.
        Assert.Empty(Directory.GetFiles(game.DataFolder, "prefs.damaged-*"));
    }

    /// <summary>
    /// One value is bad in each case: -5 is below the range and becomes 0 while the 40 coins stay;
    /// text and 1e30, too big for an int, turn the coins to 0 while level 3 stays.
    /// </summary>
    [Theory]
    [InlineData("{\"level_index\": -5, \"currency_coins\": 40}", 0, 40)]
    [InlineData("{\"level_index\": 3, \"currency_coins\": \"many\"}", 3, 0)]
    [InlineData("{\"level_index\": 3, \"currency_coins\": 1e30}", 3, 0)]
    public void ABadStoredValueIsResetAloneAndTheOthersKept(string json, int level, int coins)
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir => File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), json) });
        game.RunUntilLevelReady();
        game.Host.Frames(2);

        var notice = Assert.Single(game.Shell.Notices.Notices);
        Assert.Contains("the others are kept", string.Join(" ", notice.Lines));
        Assert.Equal(level, ServiceLocator.Get<GameProgressService>().LevelIndex);
        Assert.Equal(coins, ServiceLocator.Get<CurrencyService>().Coins.Value);
        // The file's old text survives whole in a single copy, so resetting a value destroys
        // nothing.
        Assert.Equal(json, File.ReadAllText(Assert.Single(Directory.GetFiles(game.DataFolder, "prefs.damaged-*.json"))));
    }

    [Fact]
    public void AnalyticsThatCannotBeWrittenAreLoggedOnceAndShownNever()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir => Directory.CreateDirectory(Path.Combine(dir, "analytics.jsonl")) });
        game.RunUntilLevelReady();
        game.Host.Frames(2);
        var broker = ServiceLocator.Get<IMessageBroker>();
        for (var i = 0; i < 5; i++)
        {
            broker.Publish(new LevelStartedMessage());
            game.Host.Frame();
        }

        Assert.Empty(game.Shell.Notices.Notices);
        Assert.Single(game.Log.Lines, l => l.Contains("warn analytics:") && l.Contains("analytics.jsonl"));
    }

    // Two notices stacked cover the start panel: the pilot reads them and taps OK like a person.
    [Fact]
    public void TheAutoplayPilotDismissesStackedNoticesAndPlaysOn()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Autoplay = true, Prepare = dir =>
        {
            // A lone brace is incomplete JSON, so preferences and settings both fail to parse and
            // each raises its own notice.
            File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), "{");
            File.WriteAllText(Path.Combine(dir, GameSettingsFile.FileName), "{");
        } });
        game.RunUntilLevelReady();
        Assert.Single(game.Log.Lines, l => l.Contains("warn settings:"));

        // This RunUntil returns false on timeout instead of throwing, hence the assert; the
        // pattern also copes with no level being resolved yet.
        Assert.True(game.Host.RunUntil(() => ServiceLocator.Resolve<Tolk.Brisko.Gameplay.ILevelProgress>() is { } p && p.Progress.CurrentValue > 0.1f, 60f),
            "the race never got going under the notices");
        Assert.Empty(game.Shell.Notices.Notices);
        Assert.Single(game.Log.Lines, l => l.Contains("warn prefs:"));
    }
}
