using Tolk.Brisko.Gameplay;
using Xunit;
using Xunit.Abstractions;

namespace Tolk.Brisko.Tests.Bots;

/// <summary>
/// Whole races of the real game with bots of different skill on a course of every section type.
/// Set BRISKO_RACES to a number of seeds to print the table of places and times over that many races.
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
        var table = new List<IReadOnlyList<RunnerResult>>();
        for (var seed = 1; seed <= races; seed++)
        {
            var result = GameSession.Race(MixedCourse, seed);
            table.Add(result);
            output.WriteLine($"seed {seed,2}: " + string.Join("  ", result.Select(r => $"{r.Name}({r.Skill:0.0}) #{r.Place} {r.FinishTime?.ToString("0.00") ?? "DNF"}")));
        }

        foreach (var race in table)
            Assert.All(race.Where(r => r.Coalition == Coalition.Bot), r => Assert.NotNull(r.FinishTime));

        float Mean(float skill) => table.Average(race => race.Single(r => r.Coalition == Coalition.Bot && r.Skill == skill).FinishTime!.Value);
        output.WriteLine($"mean finish: skill 1.0 {Mean(1f):0.00} s, 0.7 {Mean(0.7f):0.00} s, 0.5 {Mean(0.5f):0.00} s, 0.3 {Mean(0.3f):0.00} s");
        Assert.True(Mean(1f) < Mean(0.3f), "the surest bot should beat the least sure one on average");
    }
}
