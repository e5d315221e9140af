using Tolk.Brisko.Authoring;
using Tolk.Brisko.Replays;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Replays;

/// <summary>
/// The golden races in tests/golden: one autopilot replay per shipped level. A change to physics,
/// abilities, bots or content that alters a race fails here with the level, frame and runner where
/// it went elsewhere; tools/golden/record.sh records them again when the change is meant.
/// </summary>
public sealed class GoldenRaceTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "golden");

    public static TheoryData<string> GoldenRaces()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*" + Replay.Extension).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(GoldenRaces))]
    public void AGoldenRaceRunsAsRecorded(string file)
    {
        ReplayPlayback played;
        try
        {
            played = ReplayGame.Play(Replay.Read(Path.Combine(Folder, file)));
        }
        catch (ReplayException e)
        {
            Assert.Fail($"{e.Message} (tools/golden/record.sh records the golden races again)");
            return;
        }
        if (played.ExitCode != 0 || played.Divergence is not null)
            Assert.Fail($"{file}: {played.Summary()} (if the change is meant, tools/golden/record.sh records the golden races again)");
    }

    [Fact]
    public void EveryShippedLevelHasAGoldenRace()
    {
        var recorded = Directory.GetFiles(Folder, "*" + Replay.Extension).Select(f => Replay.Read(f).LevelFile).ToHashSet(StringComparer.Ordinal);
        var shipped = ContentLibrary.Load(Application.ContentFolder).Levels.Select(l => Path.GetFileName(l.level.FileName));
        Assert.All(shipped, level => Assert.True(recorded.Contains(level), $"{level} has no golden race: tools/golden/record.sh records them"));
    }
}
