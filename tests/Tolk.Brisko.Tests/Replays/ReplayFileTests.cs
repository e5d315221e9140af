/*
 * Checks the replay format without running a race: a replay must read back as written, and a
 * damaged or mismatched one must be refused with a message that says why. The cases start from the
 * small replay made by Valid. Damage is done to its JSON text before Replay.Parse reads it, while
 * mismatches are built as well-formed replays that then go through ReplayCheck against the shipped
 * content.
 */
using System.Numerics;
using System.Text;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Replays;

public sealed class ReplayFileTests
{
    private static readonly ContentLibrary Content = ContentLibrary.Load(Application.ContentFolder);

    /// <summary>
    /// With no arguments this matches the running game version and the first shipped level, so each
    /// argument spoils just one thing. The values are tied to the damage cases, which search the
    /// JSON for them: a changed seed, frame, place or track number has to be changed there too.
    /// </summary>
    private static Replay Valid(string? hash = null, string file = "level01.json", string? game = null) => new()
    {
        GameVersion = game ?? Replay.CurrentGameVersion,
        LevelFile = file,
        LevelHash = hash ?? ReplayRecorder.LevelFileOf(Content, 0).hash,
        LevelIndex = 0,
        Seed = 9,
        Events = [new ReplayEvent(30, 25, ReplayEventKind.Start), new ReplayEvent(90, 75, ReplayEventKind.Press, 0, "hook"), new ReplayEvent(120, 100, ReplayEventKind.Release)],
        Tracks = [[new Vector3(1.5f, 0f, -3.25f), new Vector3(1.5f, 0.01f, -2.5f)], [new Vector3(-1.5f, 0f, -3.25f), new Vector3(-1.5f, 0f, -2.75f)]],
        Result = new RaceResult(0, 1, 120, [new RunnerResult("YOU", "Player", 1f, 1, 20.38f, 120), new RunnerResult("Dash", "Bot", 0.3f, 2, null, 0)]),
    };

    [Fact]
    public void AReplayReadsBackAsWritten()
    {
        var replay = Valid();
        var back = Replay.Parse(replay.ToBytes(), "a.replay.json");
        Assert.Equal(replay.Events, back.Events);
        Assert.Equal(replay.Tracks, back.Tracks);
        // Track is the first of the tracks, the player's.
        Assert.Equal(replay.Tracks[0], back.Track);
        Assert.Equal(replay.Result.ToJsonLine(0), back.Result.ToJsonLine(0));
        Assert.Equal((replay.LevelFile, replay.LevelHash, replay.Seed), (back.LevelFile, back.LevelHash, back.Seed));
        // The finish time of the runner in the player's coalition; the bot here has none.
        Assert.Equal(20.38f, back.PlayerFinishTime);
    }

    /// <summary>
    /// Each row is a name, an edit of the JSON text and a part of the expected message. The edits
    /// match the text exactly, without spaces: one that finds nothing leaves a valid file, and the
    /// test fails because nothing is thrown. Dropping "-1.5," takes two of the six numbers from the
    /// second track, and four do not divide into threes. Moving the release to frame 10 puts it
    /// behind the press at 90.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> DamagedFiles() => new()
    {
        { "empty", _ => "", "the file is empty" },
        { "cut short", t => t[..(t.Length / 2)], "not a replay (damaged JSON" },
        { "not an object", _ => "[1, 2]", "not a replay (expected a JSON object)" },
        { "another format", t => t.Replace("\"format\":1", "\"format\":2"), "format: replay format 2; this game reads format 1" },
        { "no seed", t => t.Replace("\"seed\":9,", ""), "seed: missing" },
        { "seed not a number", t => t.Replace("\"seed\":9", "\"seed\":\"nine\""), "seed: expected a whole number" },
        { "unknown input", t => t.Replace("\"kind\":\"release\"", "\"kind\":\"jump\""), "events[2].kind: 'jump' is not start, press, release, boss or continue" },
        { "inputs out of order", t => t.Replace("\"frame\":120", "\"frame\":10"), "events[2]: events go back in time" },
        { "negative frame", t => t.Replace("\"frame\":30", "\"frame\":-1"), "events[0].frame: -1 is out of range" },
        { "track not in threes", t => t.Replace("-1.5,", ""), "tracks[1]: expected a list of x, y, z triples" },
        { "no result", t => t[..t.IndexOf(",\"result\"", StringComparison.Ordinal)] + "}", "result: missing" },
        { "place missing", t => t.Replace("\"place\":2,", ""), "result.runners[1].place: missing" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsRefusedNamingWhatIsWrong(string what, Func<string, string> damage, string expected)
    {
        var text = damage(Encoding.UTF8.GetString(Valid().ToBytes()));
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(Encoding.UTF8.GetBytes(text), "a.replay.json"));
        // The message opens with the name handed to Parse, so a player can tell which file is
        // meant.
        Assert.StartsWith("a.replay.json: ", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// The replays are made by functions, so each is built inside its own test.
    /// </summary>
    public static TheoryData<string, Func<Replay>, string> MismatchedReplays() => new()
    {
        { "another game version", () => Valid(game: "0.9.0"), $"game: recorded with brisko 0.9.0; this is brisko {Replay.CurrentGameVersion}" },
        { "level content changed", () => Valid(hash: new string('0', 64)), "level: level01.json has changed since this replay was recorded" },
        { "level no longer shipped", () => Valid(file: "level99.json"), "level: level99.json is not a playable level of the catalogue" },
    };

    [Theory]
    [MemberData(nameof(MismatchedReplays))]
    public void AReplayOfOtherContentIsRefused(string what, Func<Replay> replay, string expected)
    {
        // Reading and checking are both inside, so the refusal may come from either step.
        var e = Assert.Throws<ReplayException>(() =>
        {
            var read = Replay.Parse(replay().ToBytes(), "a.replay.json");
            ReplayCheck.LevelIndexFor(read, Content, "a.replay.json");
        });
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }
}
