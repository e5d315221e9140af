/*
 * Breaks one file at a time in a private copy of the content folder and expects the fault to be
 * named by file and field. The constructor makes the copy and Dispose removes it, so a test may
 * damage files freely. A test changes a file, either as a JSON tree through Edit or by writing new
 * text, then looks at the result from two sides. Validate runs the check and gives its exit code
 * and printed lines, while ContentLibrary.Load shows which levels and data the game would get from
 * the same folder.
 */
using System.Text.Json.Nodes;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>
/// The content check on broken copies of the shipped content: each problem is named by file and
/// field, the level at fault is left out and everything else still loads.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh GUID gives every
    /// theory row its own folder, and rows cannot see each other's damage.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brisko-check-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests() => TestGame.CopyShippedContent(_content);

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// Paths are given relative to the content root with forward slashes, such as
    /// "levels/level02.json", the same form the reports use.
    /// </summary>
    private string Path_(string relative) => Path.Combine(_content, relative);

    /// <summary>Changes one shipped file as a JSON tree.</summary>
    private void Edit(string relative, Action<JsonObject> change)
    {
        // AsObject throws when the root is not an object, so Edit suits only files whose top level
        // is an object.
        var node = JsonNode.Parse(File.ReadAllText(Path_(relative)))!.AsObject();
        change(node);
        File.WriteAllText(Path_(relative), node.ToJsonString());
    }

    /// <summary>
    /// Returns the exit code together with the whole printed report, so a test can check that the
    /// run failed and why.
    /// </summary>
    private (int code, string text) Validate()
    {
        var output = new StringWriter();
        var code = ContentValidation.Run(_content, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Each patch replaces whole top-level fields and leaves the others as shipped. In the row that
    /// sets items and sections on level01, the tutorial block stays, so the gates[4] in its
    /// expected line is one of the shipped gates. A patch must therefore cause its fault against
    /// the rest of that shipped level.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        // level, what is broken (JSON merged into the level), the line expected
        { "level02.json", """{ "uiKind": "Tutorial_Rope" }""", "levels/level02.json: uiKind: unknown interface kind 'Tutorial_Rope'" },
        { "level02.json", """{ "tutorial": { "gates": [ { "at": 10, "step": 0 } ] } }""", "levels/level02.json: tutorial: needs a tutorial interface" },
        { "level02.json", """{ "uiKind": "Tutorial_Hook" }""", "levels/level02.json: uiKind: Tutorial_Hook shows hints: the level needs a tutorial block" },
        { "level01.json", """{ "tutorial": { "gates": [ { "at": 10, "step": 5 } ] } }""", "levels/level01.json: tutorial.gates[0].step: must be a hint of Tutorial_PistolAxeWingSuit: 0 to 4" },
        { "level01.json", """{ "tutorial": { "gates": [ { "section": 40, "step": 0 } ] } }""", "levels/level01.json: tutorial.gates[0].section: must be the index of one of the level's 9 sections" },
        { "level01.json", """{ "tutorial": { "gates": [ { "at": 3, "section": 1, "step": 0 } ] } }""", "levels/level01.json: tutorial.gates[0]: needs either \"at\"" },
        { "level01.json", """{ "tutorial": { "gates": [ { "section": 1, "ahead": 90, "step": 0 } ] } }""", "levels/level01.json: tutorial.gates[0].ahead: must be a number from 0 to 40" },
        { "level01.json", """{ "tutorial": { "gates": [ { "at": 3, "step": 0, "hint": "x" } ] } }""", "levels/level01.json: tutorial.gates[0].hint: is not a field of a tutorial gate" },
        { "level01.json", """{ "tutorial": { "gates": [ { "at": 3 } ] } }""", "levels/level01.json: tutorial.gates[0].step: is missing" },
        { "level01.json", """{ "items": ["revolver", "axe", "hook"], "sections": [ { "type": "run" } ] }""", "levels/level01.json: tutorial.gates[4].step: hint 2 shows the key of 'wingsuit', which the level does not offer" },
        { "level02.json", """{ "bots": [ { "skill": 0.1 } ] }""", "levels/level02.json: bots[0].skill: must be a number from 0.3 to 1" },
        { "level02.json", """{ "bots": [ { "skill": 0.5, "speed": 3 } ] }""", "levels/level02.json: bots[0].speed: is not a field of a bot" },
        { "level02.json", """{ "bots": [] }""", "levels/level02.json: bots: must race at least one bot" },
        { "level03.json", """{ "boss": { "health": 10 } }""", "levels/level03.json: boss: the boss is fought with the 'revolver'" },
        { "level02.json", """{ "items": ["revolver", "axe", "wingsuit", "jetpack"] }""", "levels/level02.json: items[3]: unknown item 'jetpack'" },
        { "level02.json", """{ "sections": [ { "type": "wall", "height": 40 } ] }""", "levels/level02.json: sections[0].height: must be a number from 2 to 10" },
        { "level02.json", """{ "sections": [ { "type": "water" } ] }""", "levels/level02.json: sections[0].type: a 'water' section needs the level to offer 'swimsuit'" },
        { "level02.json", """{ "sky": "night" }""", "levels/level02.json: sky: is not a field of a level" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenLevelIsNamedByFileAndFieldAndLeftOutWhileTheRestLoad(string file, string broken, string expected)
    {
        // Counted before the edit, so the expected number follows the shipped content instead of
        // being written down here.
        var shippedCount = ContentLibrary.Load(_content).Levels.Count;
        Edit("levels/" + file, level =>
        {
            // A JsonNode can have only one parent and would be refused while it still belongs to
            // the parsed patch, hence the clone. A JSON null arrives as a null value and is stored
            // as null.
            foreach (var (key, value) in JsonNode.Parse(broken)!.AsObject()) level[key] = value?.DeepClone();
        });

        var (code, text) = Validate();

        Assert.Equal(1, code);
        Assert.Contains(expected, text);
        var content = ContentLibrary.Load(_content);
        // No problem may point at another file: one broken level must not cause follow-on reports
        // about the catalogue or its neighbours.
        Assert.All(content.Problems, p => Assert.Equal("levels/" + file, p.File));
        // Exactly one level is missing, and the next assertion shows that it is the broken one.
        Assert.Equal(shippedCount - 1, content.Levels.Count);
        Assert.DoesNotContain(content.Levels, l => l.level.FileName == "levels/" + file);
        // The two lists must stay the same length, so a level left out of one has to be left out
        // of the other.
        Assert.Equal(content.Levels.Count, content.LevelsData.Count);
    }

    [Fact]
    public void TooFewPlaceRewardsLeaveOutEveryLevelThatRacesMoreRunners()
    {
        // Four rewards pay for four runners: the player and three bots. A level with four bots
        // races five and has one place without a reward.
        Edit("data/rewards.json", r => r["placeRewardByIndex"] = new JsonArray(100, 60, 40, 20));
        var content = ContentLibrary.Load(_content);

        // Four places cover the races of three bots and nobody else.
        Assert.All(content.Levels, l => Assert.Equal(3, l.level.Bots.Count));
        // Assert.All passes on an empty list, so this is what proves that some three-bot levels
        // were kept.
        Assert.NotEmpty(content.Levels);
        var (code, text) = Validate();
        Assert.Equal(1, code);
        Assert.Contains("levels/level04.json: bots: races 5 runners but data/rewards.json placeRewardByIndex rewards only 4 places", text);
    }

    /// <summary>
    /// Each text here becomes the entire file, unlike the merged patches above. A field left out is
    /// therefore really missing: the third rewards row has no bossHitReward and expects the same
    /// line a negative number would get.
    /// </summary>
    [Theory]
    [InlineData("data/rewards.json", """{ "placeRewardByIndex": [100, 120, 40], "bossHitReward": 5, "enemyHitReward": 10 }""", "data/rewards.json: placeRewardByIndex[1]: 120 is more than the place before it gets (100)")]
    [InlineData("data/rewards.json", """{ "placeRewardByIndex": [100, 60, -1], "bossHitReward": 5, "enemyHitReward": 10 }""", "data/rewards.json: placeRewardByIndex[2]: must be a whole number of 0 or more")]
    [InlineData("data/rewards.json", """{ "placeRewardByIndex": [100, 60, 40, 20, 10, 5], "enemyHitReward": 10 }""", "data/rewards.json: bossHitReward: must be a whole number of 0 or more")]
    [InlineData("data/flow.json", """{ "bossDeathAndResultDelay": -2 }""", "data/flow.json: bossDeathAndResultDelay: must be a number of seconds from 0 to 10")]
    [InlineData("data/nicknames.csv", "name,Zippy\n", "data/nicknames.csv: nickname: The nicknames list has no \"nickname\" row")]
    [InlineData("data/features.json", """{ "perLevels": [ { "progress": 0.5, "progressBarSprite": "jetpack" } ] }""", "data/features.json: perLevels[0].progressBarSprite: 'jetpack' is not a known picture")]
    [InlineData("data/runner.json", """{ "runSpeed": "fast" }""", "data/runner.json: runSpeed: must be a number")]
    public void ABrokenDataFileIsNamedByFileAndField(string file, string text, string expected)
    {
        File.WriteAllText(Path_(file), text);
        var (code, output) = Validate();
        Assert.Equal(1, code);
        // Contains lets other lines stand beside the expected one, since a replaced file may lack
        // further fields.
        Assert.Contains(expected, output);
    }

    [Fact]
    public void AFeaturePlanThatDoesNotReadIsReportedOnceAndTheBuiltInPlanTakesItsPlace()
    {
        File.WriteAllText(Path_("data/features.json"), "{ \"perLevels\": 3 }");
        var content = ContentLibrary.Load(_content);
        // Assert.Single fails on zero problems as well as on two, so the unreadable plan must give
        // one line and no more.
        Assert.Equal("data/features.json: perLevels: must be an array", Assert.Single(content.Problems).ToString());
        Assert.Equal(FeaturesUnlockData.CreateDefault().LevelsCount, content.Features.LevelsCount);
    }
}
