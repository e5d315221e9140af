/*
 * Covers the best times kept per level, the result card's line about them, and the ghost that
 * races beside a later run. The file tests work on RaceRecords directly and open a second instance
 * on the same folder to see what reached the disk. The ghost tests play whole levels through
 * PlayLevel, which sets the level index in the preferences, runs the game on autoplay and returns
 * the result and whether a ghost was seen. Each test that touches the disk has its own temporary
 * folder and deletes it at the end.
 */
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Records;
using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Brisko.Tests.Replays;

public sealed class RecordsTests
{
    [Fact]
    public void TheBestTimeOfEachLevelIsKeptAcrossRestarts()
    {
        var folder = ReplayGame.TempFolder();
        try
        {
            var records = new RaceRecords(folder);
            // Offer returns the best time from before the call and whether the new one beats it.
            // With no earlier time the previous best is null and any first time counts as new.
            Assert.Equal((null, true), records.Offer("level01.json", 20.37f));
            Assert.Equal((20.37f, false), records.Offer("level01.json", 21f));
            // An equal time is no new record: only a strictly lower one replaces the best.
            Assert.Equal((20.37f, false), records.Offer("level01.json", 20.37f));
            Assert.Equal((20.37f, true), records.Offer("level01.json", 19.5f));
            Assert.Equal((null, true), records.Offer("level02.json", 30f));

            // A write cut off before its rename leaves a temp file: the records are still the last whole ones.
            File.WriteAllText(Path.Combine(folder, RaceRecords.FileName + ".4242-1.tmp"), "{\"format\": 1, \"be");
            // A second instance on the folder stands for a restart: what it knows can only come
            // from the file.
            var again = new RaceRecords(folder);
            Assert.Equal(19.5f, again.BestOf("level01.json"));
            Assert.Equal(30f, again.BestOf("level02.json"));
            Assert.Null(again.BestOf("level03.json"));
            Assert.Null(again.Problem);
            // Opening the records also clears away the leftover temp file.
            Assert.False(File.Exists(Path.Combine(folder, RaceRecords.FileName + ".4242-1.tmp")));
            // Never among the preferences.
            Assert.False(File.Exists(Path.Combine(folder, PrefsStore.FileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// In order: an empty file, JSON cut short, zero bytes, an unknown format number, a time that
    /// is text and a negative time. One bad entry is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\": 1, \"best\": {\"level01.json\": 2")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    [InlineData("{\"format\": 7, \"best\": {}}")]
    [InlineData("{\"format\": 1, \"best\": {\"level01.json\": \"fast\"}}")]
    [InlineData("{\"format\": 1, \"best\": {\"level01.json\": -3}}")]
    public void ADamagedRecordsFileIsKeptAsideAndTheRecordsStartAfresh(string content)
    {
        var folder = ReplayGame.TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(folder, RaceRecords.FileName), content);
            var records = new RaceRecords(folder);
            Assert.Null(records.BestOf("level01.json"));
            Assert.Contains("records.damaged-", records.Problem);
            var aside = Assert.Single(Directory.GetFiles(folder, "records.damaged-*"));
            // The damaged file is kept with its content unchanged, so nothing in it is lost.
            Assert.Equal(content, File.ReadAllText(aside));

            // The fresh records have to be usable at once, and the new file has to read back
            // without trouble.
            Assert.True(records.Offer("level01.json", 18f).isNew);
            Assert.Equal(18f, new RaceRecords(folder).BestOf("level01.json"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A beaten best is shown as "was" with the old time. A first time has nothing to beat, so it
    /// is itself the best, and a slower run shows the standing best.
    /// </summary>
    [Theory]
    [InlineData(20.37f, null, true, "Time 20.37 s · Best 20.37 s")]
    [InlineData(19.5f, 20.37f, true, "Time 19.50 s · Best was 20.37 s")]
    [InlineData(21f, 20.37f, false, "Time 21.00 s · Best 20.37 s")]
    public void TheResultCardShowsTheTimeAndTheBest(float time, float? previous, bool isNew, string expected) =>
        Assert.Equal(expected, ResultRecordLine.Describe(new LevelRecord(time, previous, isNew)));

    // The best run of level 4 races beside a second run of it as a ghost: the second run's result
    // line is the first one's, place for place and time for time.
    [Fact]
    public void TheGhostNeverChangesARacesResultLine()
    {
        var folder = ReplayGame.TempFolder();
        try
        {
            var first = Path.Combine(folder, "first");
            // Level indexes count from zero, file names from one: index 3 is level04.
            var (before, ghostBefore) = PlayLevel(first, 3);
            Assert.False(ghostBefore);
            Assert.True(File.Exists(Path.Combine(first, RaceRecords.GhostFolderName, "level04" + Replay.Extension)));

            var second = Path.Combine(folder, "second");
            Directory.CreateDirectory(second);
            // Only the records and the ghosts are carried over, not the preferences or anything
            // else from the first run. PlayLevel uses the same seed for both, so the ghost is what
            // sets the second race apart.
            File.Copy(Path.Combine(first, RaceRecords.FileName), Path.Combine(second, RaceRecords.FileName));
            Directory.CreateDirectory(Path.Combine(second, RaceRecords.GhostFolderName));
            foreach (var ghost in Directory.GetFiles(Path.Combine(first, RaceRecords.GhostFolderName)))
                File.Copy(ghost, Path.Combine(second, RaceRecords.GhostFolderName, Path.GetFileName(ghost)));
            var (after, ghostShown) = PlayLevel(second, 3);

            Assert.True(ghostShown);
            // Both lines are written with the same argument, so a difference can only come from
            // the results.
            Assert.Equal(before.ToJsonLine(0), after.ToJsonLine(0));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WithTheGhostSettingOffNoGhostRaces()
    {
        var folder = ReplayGame.TempFolder();
        try
        {
            var data = Path.Combine(folder, "data");
            // One settings object serves both runs, so switching the ghost off here reaches the
            // second game.
            var player = new GameSettings();
            PlayLevel(data, 2, player);
            Assert.True(player.Ghost);
            player.Ghost = false;
            // Drops the preferences the first run left, so that the second starts from the level
            // index alone. The records and ghosts stay in the folder.
            File.Delete(Path.Combine(data, PrefsStore.FileName));
            var (_, ghostShown) = PlayLevel(data, 2, player);
            Assert.False(ghostShown);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // One autoplayed level at the index, in the data folder given; its result, and whether a ghost raced.
    private static (RaceResult result, bool ghost) PlayLevel(string data, int levelIndex, GameSettings? player = null)
    {
        var prefs = new PrefsStore(data);
        prefs.SetInt(PrefsKeys.LevelIndex, levelIndex);
        // The game opens the same folder, so the level index has to be on disk before it starts.
        Assert.True(prefs.Flush(), prefs.SaveProblem);
        using var test = new TestGame(new TestGameOptions { DataFolder = data, Autoplay = true, LevelsToPlay = 1, Seed = 21, PlayerSettings = player });
        var game = test.Game;
        RaceResult? result = null;
        var ghost = false;
        // The message broker is looked up in the level's own scene, so the subscription has to
        // wait until the level begins.
        game.Clock.LevelBegun += scene =>
            ServiceLocator.Get<Tolk.Engine.Messaging.IMessageBroker>(scene).Receive<RaceResultMessage>().Subscribe(m => result = m.Result);
        // Looked for on every frame and remembered: a ghost gone before the end still counts.
        test.AfterFrame = () => ghost |= GameObject.Find(GhostRunner.ObjectName) is not null;
        test.RunUntil(() => test.Host.Runtime.QuitRequested, 600f, "the level's result");
        // Written out before the game is disposed, as callers read the folder or play in it again.
        game.Store?.Flush();
        return (result ?? throw new TimeoutException("no result within 600 s"), ghost);
    }
}
