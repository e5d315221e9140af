using Tolk.Brisko.Gameplay;
using Xunit;
using Xunit.Abstractions;

namespace Tolk.Brisko.Tests.Bots;

/// <summary>
/// Whole races of the real game with bots of different skill on a course of every section type.
/// Set BRISKO_RACES to a number of seeds to print the table of places and times over that many races,
/// and BRISKO_RACE_LEVEL to a level file to race on it instead (its bots need skills 1 and 0.3).
/// </summary>
public sealed class BotRaceTests(ITestOutputHelper output)
{
    public const string MixedCourse = """
    {
      "name": "Bot Trial",
      "items": ["hook", "axe", "wingsuit", "swimsuit", "revolver", "cutter", "shovel"],
      "bots": [ { "skill": 1.0 }, { "skill": 0.3 }, { "skill": 0.7 }, { "skill": 0.5 } ],
      "sections": [
        { "type": "run", "length": 12 },
        { "type": "hook" },
        { "type": "run", "length": 8 },
        { "type": "wall" },
        { "type": "water" },
        { "type": "run", "length": 6 },
        { "type": "grass" },
        { "type": "enemies" },
        { "type": "glide" },
        { "type": "dig" },
        { "type": "barrier" },
        { "type": "coins" },
        { "type": "run", "length": 10 }
      ]
    }
    """;

    [Fact]
    public void EveryBotFinishesAndSkillShowsInTheTimes()
    {
        var races = int.TryParse(Environment.GetEnvironmentVariable("BRISKO_RACES"), out var n) && n > 0 ? n : 3;
        var levelFile = Environment.GetEnvironmentVariable("BRISKO_RACE_LEVEL");
        var level = string.IsNullOrEmpty(levelFile) ? MixedCourse : File.ReadAllText(levelFile);
        var table = new List<IReadOnlyList<RunnerResult>>();
        for (var seed = 1; seed <= races; seed++)
        {
            var result = RaceWatch.Race(level, seed);
            table.Add(result);
            output.WriteLine($"seed {seed,2}: " + string.Join("  ", result.Select(r => $"{r.Name}({r.Skill:0.0}) #{r.Place} {r.FinishTime?.ToString("0.00") ?? "DNF"}")));
        }

        foreach (var race in table)
            Assert.All(race.Where(r => r.Coalition == Coalition.Bot), r => Assert.NotNull(r.FinishTime));

        float Mean(float skill) => table.Average(race => race.First(r => r.Coalition == Coalition.Bot && r.Skill == skill).FinishTime!.Value);
        var pilot = table.Average(race => race.Single(r => r.Coalition == Coalition.Player).FinishTime ?? float.NaN);
        var pilotFirst = table.Count(race => race.Single(r => r.Coalition == Coalition.Player).Place == 1);
        var skills = table[0].Where(r => r.Coalition == Coalition.Bot).Select(r => r.Skill).Distinct().OrderDescending();
        output.WriteLine($"mean finish: pilot {pilot:0.00} s (first in {pilotFirst} of {table.Count}), " + string.Join(", ", skills.Select(k => $"skill {k:0.0} {Mean(k):0.00} s")));
        Assert.True(Mean(1f) < Mean(0.3f), "the surest bot should beat the least sure one on average");
    }
}

public sealed class BotHookTests
{
    // The runners start just short of the hook volumes, so a bot is in one, empty-handed, by the time
    // it has reacted to the gap: a sure bot still takes the hook out there and swings close behind the
    // pilot, where a drop into the pit would cost it seconds.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ABotThatEntersAHookVolumeEmptyHandedStillSwings(int seed)
    {
        const string level = """
        {
          "name": "Late Hook",
          "items": ["hook"],
          "bots": [ { "skill": 1.0 }, { "skill": 0.3 } ],
          "sections": [ { "type": "run", "length": 4 }, { "type": "hook", "gap": 10, "approach": 14 }, { "type": "run", "length": 6 } ]
        }
        """;
        var results = RaceWatch.Race(level, seed);

        var pilot = results.Single(r => r.Coalition == Coalition.Player).FinishTime!.Value;
        var sure = results.Single(r => r.Coalition == Coalition.Bot && r.Skill == 1f).FinishTime!.Value;
        Assert.True(sure < pilot + 1.5f, $"the sure bot took {sure:0.00} s, the pilot {pilot:0.00} s");
    }
}
