using Tolk.Brisko.Authoring;
using Tolk.Brisko.Replays;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Replays;

public sealed class ReplayRoundTripTests
{
    public static TheoryData<int, string> ShippedLevels()
    {
        var data = new TheoryData<int, string>();
        var levels = ContentLibrary.Load(Application.ContentFolder).Levels;
        for (var i = 0; i < levels.Count; i++) data.Add(i, Path.GetFileName(levels[i].level.FileName));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevelReplaysToTheSameResultLine(int index, string file)
    {
        var recorded = Assert.Single(ReplayGame.Record(index, levels: 1, seed: 11));
        Assert.Equal(file, recorded.LevelFile);

        var played = ReplayGame.Play(recorded);

        Assert.Null(played.Difference);
        Assert.Null(played.Divergence);
        Assert.Equal(0, played.ExitCode);
        Assert.Equal(recorded.Result.ToJsonLine(0), played.Result!.ToJsonLine(0));
    }

    // The second level of a run has the first behind it (its draws, its frames, its clock): it still
    // replays alone from nothing but its file, to the same result line. (Its bots may run a millimetre
    // off their recorded tracks: the physics world keeps the history of the level before.)
    [Fact]
    public void ALevelPlayedAfterAnotherReplaysAlone()
    {
        var run = ReplayGame.Record(0, levels: 2, seed: 1);
        Assert.Equal(2, run.Count);

        var played = ReplayGame.Play(run[1]);

        Assert.Equal(0, played.ExitCode);
        Assert.Equal(run[1].Result.ToJsonLine(0), played.Result!.ToJsonLine(0));
    }

    [Fact]
    public void AnInputMovedInTimeChangesTheRaceAndNamesWhereThePlayerWentElsewhere()
    {
        var recorded = Assert.Single(ReplayGame.Record(2, levels: 1, seed: 11));
        var events = recorded.Events.ToList();
        var press = events.FindIndex(e => e.Kind == ReplayEventKind.Press);
        var moved = events[press] with { Frame = events[press].Frame + 40, Step = events[press].Step + 33 };
        events[press] = moved;
        events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Step.CompareTo(b.Step));
        var late = new Replay
        {
            GameVersion = recorded.GameVersion,
            LevelFile = recorded.LevelFile,
            LevelHash = recorded.LevelHash,
            LevelIndex = recorded.LevelIndex,
            Seed = recorded.Seed,
            Coins = recorded.Coins,
            LevelCount = recorded.LevelCount,
            Events = events,
            Tracks = recorded.Tracks,
            Result = recorded.Result,
        };

        var played = ReplayGame.Play(late);

        Assert.Equal(3, played.ExitCode);
        Assert.NotNull(played.Difference);
        var (frame, runner, _, _) = played.Divergence!.Value;
        // The race runs as recorded up to the press that now comes late, and the player leaves it first.
        Assert.InRange(frame, events[press].Frame - 40, events[press].Frame + 40);
        Assert.Equal("Player", recorded.Result.Runners[runner].Coalition);
        Assert.Contains($"frame {frame}, runner {runner} (YOU)", played.Summary());
    }
}
