/*
 * Writes damaged, oversized or missing files into a copy of the content and checks both the report
 * and what the game does next. Level and Runs build small level texts for the theory rows, so a
 * row shows only the part that matters. The file-level tests compare Validate, which gives the
 * exit code and report, with ContentLibrary.Load on the same folder. The last two tests start a
 * real TestGame on the damaged folder and step it frame by frame, inside Quietly so that error
 * output stays out of the test log.
 */
using System.Text.Json.Nodes;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Players;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>
/// Damaged, oversized and wrongly shaped content files on a copy of the shipped content: each is
/// one line naming file and field, never an exception; nothing to play stops the game with a
/// message instead of a screen that waits for ever.
/// The headless executable's exit on nothing to play: HeadlessNothingToPlayTests.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly ContentCopy _copy = new();
    private readonly string _content;

    /// <summary>
    /// Field initialisers run before the constructor body, so the copy already exists when its
    /// folder is read.
    /// </summary>
    public ContentFaultTests() => _content = _copy.Folder;

    public void Dispose() => _copy.Dispose();

    private string PathOf(string relative) => _copy.PathOf(relative);

    private (int code, string text) Validate() => _copy.Validate();

    /// <summary>
    /// Builds a level with one hook item and one bot around the given sections. The extra text goes
    /// in after the closing bracket of sections, so it must start with its own comma, as in ,
    /// "boss": {}. With two dollar signs only double braces insert a value, and single braces stay
    /// plain JSON.
    /// </summary>
    private static string Level(string sections, string extra = "") =>
        $$"""{ "name": "Test", "items": ["hook"], "bots": [ { "skill": 0.5 } ], "sections": [ {{sections}} ]{{extra}} }""";

    /// <summary>
    /// Gives the inside of a JSON array without its brackets: Runs(2) is two run objects with a
    /// comma between them.
    /// </summary>
    private static string Runs(int count) => string.Join(", ", Enumerable.Repeat("""{ "type": "run", "length": 4 }""", count));

    /// <summary>
    /// The oversized row holds 256 * 1024 + 1 spaces. Each is one byte and WriteAllText adds no
    /// byte order mark, so the file is 262145 bytes, one above the limit. The reward of 3000000000
    /// is a whole number but lies above the int maximum of 2147483647, so it is refused as the
    /// wrong kind of value. The Replace calls depend on the exact spelling inside Level; if that
    /// changes they silently replace nothing.
    /// </summary>
    public static TheoryData<string, string, string> WrongShapes => new()
    {
        // file, its text, the line expected
        { "levels/catalogue.json", "[]", "levels/catalogue.json: (file): must be an object" },
        { "levels/catalogue.json", """{ "levels": [ null ] }""", "levels/catalogue.json: levels[0]: must be an object" },
        { "levels/catalogue.json", """{ "levels": [ { "guid": 7, "file": "level01.json" } ] }""", "levels/catalogue.json: levels[0].guid: must be a string" },
        { "levels/level01.json", Level(Runs(1), """, "boss": { "health": "lots" }"""), "levels/level01.json: boss.health: must be a whole number" },
        { "levels/level01.json", Level(Runs(1), """, "boss": { "health": 2.5 }"""), "levels/level01.json: boss.health: must be a whole number" },
        { "levels/level01.json", Level(Runs(1), """, "boss": {}"""), "levels/level01.json: boss.health: is missing" },
        { "levels/level01.json", Level(Runs(1), """, "name": "Again" """), "levels/level01.json: name: is given twice" },
        { "levels/level01.json", Level("null"), "levels/level01.json: sections[0]: must be an object" },
        { "levels/level01.json", Level(Runs(1)).Replace("\"Test\"", "null"), "levels/level01.json: name: must be a string, not null" },
        { "levels/level01.json", Level(Runs(1)).Replace("[ { \"skill\": 0.5 } ]", "{ \"skill\": 0.5 }"), "levels/level01.json: bots: must be an array" },
        { "levels/level01.json", "{ \"name\": \"Cut\", \"items\": [", "levels/level01.json: (file): not valid JSON" },
        { "levels/level01.json", "", "levels/level01.json: (file): is empty" },
        { "levels/level01.json", new string(' ', 256 * 1024 + 1), "levels/level01.json: (file): is 262145 bytes or more; a content file may hold at most 262144" },
        { "data/rewards.json", """{ "placeRewardByIndex": "lots", "bossHitReward": 5, "enemyHitReward": 10 }""", "data/rewards.json: placeRewardByIndex: must be an array" },
        { "data/rewards.json", """{ "placeRewardByIndex": [3000000000], "bossHitReward": 5, "enemyHitReward": 10 }""", "data/rewards.json: placeRewardByIndex[0]: must be a whole number" },
        { "data/flow.json", "[1.5]", "data/flow.json: (file): must be an object" },
        { "data/features.json", """{ "perLevels": { "progress": 1 } }""", "data/features.json: perLevels: must be an array" },
        { "data/runner.json", """{ "runSpeed": [7.5] }""", "data/runner.json: runSpeed: must be a number" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AFileOfTheWrongShapeIsOneLineWithFileAndFieldAndNeverAnException(string file, string text, string expected)
    {
        File.WriteAllText(PathOf(file), text);

        // An exception that escapes from here fails the test by itself, which is how the "never an
        // exception" half is checked.
        var (code, output) = Validate();

        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// Most limits come as a pair, the highest count allowed and one that is too many. Seven bots
    /// and the player fill the 8 leaderboard rows, and 2000 bots make 2001 runners. The bots are
    /// written as {}, so the valid row also shows that a bot needs no fields. The boss rows need a
    /// revolver, so they add a second items field and cut out the hook one; without the cut the
    /// level would fail for a field given twice.
    /// </summary>
    public static TheoryData<string, string, string?> Limits => new()
    {
        // what, the level, the line expected (null: the level is valid)
        { "60 sections", Level(Runs(60)), null },
        { "61 sections", Level(Runs(61)), "levels/level02.json: sections: has 61 sections; a level may have at most 60" },
        { "1000 sections", Level(Runs(1000)), "levels/level02.json: sections: has 1000 sections; a level may have at most 60" },
        { "7 bots", Level(Runs(1)).Replace("[ { \"skill\": 0.5 } ]", "[" + string.Join(", ", Enumerable.Repeat("{}", 7)) + "]"), null },
        { "2000 bots", Level(Runs(1)).Replace("[ { \"skill\": 0.5 } ]", "[" + string.Join(", ", Enumerable.Repeat("{}", 2000)) + "]"), "levels/level02.json: bots: races 2001 runners; the leaderboard has 8 rows" },
        { "40 gates", Level(Runs(2), ", \"uiKind\": \"Tutorial_Hook\", \"tutorial\": { \"gates\": [" + string.Join(", ", Enumerable.Repeat("{ \"at\": 1, \"step\": 0 }", 40)) + "] }"), null },
        { "41 gates", Level(Runs(2), ", \"uiKind\": \"Tutorial_Hook\", \"tutorial\": { \"gates\": [" + string.Join(", ", Enumerable.Repeat("{ \"at\": 1, \"step\": 0 }", 41)) + "] }"), "levels/level02.json: tutorial.gates: has 41 gates; a tutorial may have at most 40" },
        { "boss of 200", Level(Runs(1), ", \"items\": [\"revolver\"], \"boss\": { \"health\": 200 }").Replace("\"items\": [\"hook\"], ", ""), null },
        { "boss of 201", Level(Runs(1), ", \"items\": [\"revolver\"], \"boss\": { \"health\": 201 }").Replace("\"items\": [\"hook\"], ", ""), "levels/level02.json: boss.health: must be a whole number from 1 to 200" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void CountsAboveTheirLimitsLeaveTheLevelOutInTheCheckAndInTheGame(string what, string level, string? expected)
    {
        // The label only makes the case readable in the test list; the discard counts as its use.
        _ = what;
        File.WriteAllText(PathOf("levels/level02.json"), level);

        var (code, output) = Validate();
        // The loader reads the very file the check has just judged, so the two must agree on
        // whether the level is playable.
        var content = ContentLibrary.Load(_content);

        if (expected is null)
        {
            // Assert.True takes a message where Assert.Equal does not, so an unexpected problem is
            // printed when the test fails.
            Assert.True(code == 0, output);
            Assert.Contains(content.Levels, l => l.level.FileName == "levels/level02.json");
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Contains(expected, output);
            Assert.DoesNotContain(content.Levels, l => l.level.FileName == "levels/level02.json");
        }
    }

    /// <summary>
    /// The limit is met exactly at 100000 and broken at 100001. Two billion still fits in an int,
    /// so it passes as a whole number and only the limit can stop it.
    /// </summary>
    [Theory]
    [InlineData("placeRewardByIndex", 100_000, null)]
    [InlineData("placeRewardByIndex", 100_001, "data/rewards.json: placeRewardByIndex[0]: 100001 is more than 100000, the most one reward may pay")]
    [InlineData("placeRewardByIndex", 2_000_000_000, "data/rewards.json: placeRewardByIndex[0]: 2000000000 is more than 100000")]
    [InlineData("bossHitReward", 2_000_000_000, "data/rewards.json: bossHitReward: 2000000000 is more than 100000")]
    [InlineData("enemyHitReward", 2_000_000_000, "data/rewards.json: enemyHitReward: 2000000000 is more than 100000")]
    public void ARewardThatCouldOverflowTheCoinBalanceFailsTheCheckAndTheGameHasNothingToPlay(string field, int coins, string? expected)
    {
        var rewards = JsonNode.Parse(File.ReadAllText(PathOf(ContentLibrary.RewardsFile)))!.AsObject();
        // Only the first place is changed. Raising it keeps the rule that no place pays more than
        // the one before, so the limit is the one thing under test.
        if (field == "placeRewardByIndex") rewards[field]![0] = coins;
        else rewards[field] = coins;
        File.WriteAllText(PathOf(ContentLibrary.RewardsFile), rewards.ToJsonString());

        var (code, output) = Validate();
        var content = ContentLibrary.Load(_content);

        if (expected is null)
        {
            Assert.True(code == 0, output);
            Assert.Null(content.NothingToPlay);
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Contains(expected, output);
            // Every level depends on the rewards, so this fault empties the whole list, unlike a
            // fault in one level file. NothingToPlay then has to blame the rewards file.
            Assert.Empty(content.Levels);
            Assert.Equal(ContentLibrary.RewardsFile, content.NothingToPlay!.File);
        }
    }

    [Fact]
    public void QuotedValuesAreShortExcerpts()
    {
        var huge = new string('x', 50_000);
        // The long text is put in three positions: a section's type, a field name inside a section
        // and, through the extra part, a field name of the level itself. The last one makes the
        // reported field path long, and not just the quoted value.
        File.WriteAllText(PathOf("levels/level02.json"), Level($$"""{ "type": "{{huge}}" }, { "type": "run", "{{huge}}": 1 }""", $$""", "{{huge}}": 1"""));
        // Without the extra field at the top of the level, the report expected here is the one
        // about the section's type.
        File.WriteAllText(PathOf("levels/level03.json"), Level($$"""{ "type": "{{huge}}" }, { "type": "run", "{{huge}}": 1 }"""));

        var (_, output) = Validate();

        Assert.Contains("levels/level02.json: xxxxx", output);
        Assert.Contains("levels/level03.json: sections[0].type: unknown section type 'xxxxx", output);
        // The excerpt is followed by the full length, so a reader can tell how much was cut.
        Assert.Contains("(50000 characters)", output);
        // The message argument is built for every line, including those that pass. Math.Min keeps
        // the slice inside short lines, where a plain 400 would throw, and keeps a failure message
        // short as well.
        Assert.All(output.Split('\n'), line => Assert.True(line.Length < 400, line[..Math.Min(line.Length, 400)]));
    }

    [Fact]
    public void TheErrorScreenShowsTheFaultAndAKeyQuits()
    {
        // Without a catalogue there is no list of levels, so the game has nothing to start.
        File.Delete(PathOf(ContentLibrary.CatalogueFile));
        Quietly(() =>
        {
            using var test = new TestGame(new TestGameOptions { ContentFolder = _content, Seed = 3 });
            var (host, game) = (test.Host, test.Game);
            host.Frames(30);

            Assert.Equal(ContentErrorScreen.SceneName, host.Runtime.Scenes.ActiveScene!.Name);
            var texts = new List<Tolk.Engine.UI.Text>();
            foreach (var root in host.Runtime.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(texts, includeInactive: false);
            // Rows are compared after joining them with spaces, so it does not matter where the
            // screen wraps a line. TakeWhile stops at the first empty row, which ends the failure
            // text.
            var shown = texts.Select(t => t.Value).ToList();
            // The title, then the file and the fix in rows that fit the screen.
            Assert.Equal(string.Join(" ", game.StartFailure!), string.Join(" ", shown.TakeWhile(t => t != "")));
            Assert.All(shown, row => Assert.InRange(row!.Length, 0, 100));
            Assert.Contains(ContentErrorScreen.QuitHint, shown);
            Assert.Null(host.Runtime.Scenes.GetSceneByName(BriskoScenes.Gameplay));
            // Checked before the key press, so the request seen at the end can only have come
            // after it.
            Assert.False(host.Runtime.QuitRequested);
            Assert.Empty(host.Runtime.TakeErrors());

            // The key is pressed between frames, so the game has to run on before it can react.
            host.Input.Press(Key.Escape);
            host.Frames(2);
            Assert.True(host.Runtime.QuitRequested);
        });
    }

    /// <summary>
    /// A null row deletes the file. The others give an empty file, a file without a nickname row, a
    /// nickname row with no names in it, and plain garbage.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("name,Zippy\n")]
    [InlineData("nickname\n")]
    [InlineData("\u0000\u00ff garbage \"")]
    [InlineData(null)]
    public void ADamagedNicknameListIsReportedAndTheBotsTakeTheBuiltInNamesWhileTheSceneStartsWhole(string? nicknames)
    {
        if (nicknames is null) File.Delete(PathOf(ContentLibrary.NicknamesFile));
        else File.WriteAllText(PathOf(ContentLibrary.NicknamesFile), nicknames);

        var content = ContentLibrary.Load(_content);
        Assert.Equal(ContentLibrary.NicknamesFile, Assert.Single(content.Problems).File);
        // A damaged nickname list must not cost a single level, so the full shipped count is
        // expected. Adding or removing a shipped level means changing this number.
        Assert.Equal(17, content.Levels.Count);

        Quietly(() =>
        {
            using var test = new TestGame(new TestGameOptions { ContentFolder = _content, Seed = 4, Autoplay = true });
            var host = test.Host;
            CharactersStorage? runners = null;
            // Neither the storage nor the player exists in the first frames, so both may be null
            // while the loop waits. The 300 frames are an upper bound; running out of them shows
            // up in the assertions below.
            for (var i = 0; i < 300 && runners?.GetPlayer() is null; i++)
            {
                host.Frame();
                runners = ServiceLocator.Resolve<CharactersStorage>();
            }
            // The pilot taps the start panel: the level starts and is counted.
            for (var i = 0; i < 600 && ServiceLocator.Get<IPrefsService>().GetInt(PrefsKeys.LevelCount) == 0; i++) host.Frame();

            Assert.Empty(host.Runtime.TakeErrors());
            // Reached with runners still null, this line would throw, so the wait above needs no
            // assertion of its own.
            var all = runners!.GetAll();
            var names = all.Select(c => c.GetComponent<CharacterCoalitionTag>()!.Player!.Name).ToList();
            Assert.Equal(PlayerService.PlayerName, runners.GetPlayer()!.GetComponent<CharacterCoalitionTag>()!.Player!.Name);
            var builtIn = new PlayerService(PlayerService.BuiltInNicknamesCsv).Nicknames;
            // All runners but the player must carry a built-in name: with five runners, four names
            // have to match. The count relies on the player's own name not being in the built-in
            // list.
            Assert.Equal(all.Count - 1, names.Count(n => builtIn.Contains(n)));
            Assert.Equal(1, ServiceLocator.Get<IPrefsService>().GetInt(PrefsKeys.LevelCount));
            Assert.NotNull(ServiceLocator.Resolve<LevelAssetService>());
        });
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so the old writer is put back in a finally
    /// block, even when an assertion inside the action throws.
    /// </summary>
    private static void Quietly(Action run)
    {
        var savedError = Console.Error;
        try
        {
            Console.SetError(new StringWriter());
            run();
        }
        finally
        {
            Console.SetError(savedError);
        }
    }

}
