using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tolk.Brisko.Replays;

/// <summary>One runner's line in a level's result, in the order the level lists its runners.</summary>
public sealed record RunnerResult(string Name, string Coalition, float? Skill, int Place, float? FinishTime, int Income);

/// <summary>What a completed level reports: the headless result line, replays and records compare it.</summary>
public sealed record RaceResult(int Level, int Position, int Coins, IReadOnlyList<RunnerResult> Runners)
{
    /// <summary>Finish times as the result line gives them: to the hundredth of a second.</summary>
    public static float RoundTime(double seconds) => (float)Math.Round(seconds, 2, MidpointRounding.AwayFromZero);

    /// <summary>The headless result line (one JSON object); <paramref name="wallSeconds"/> is the only figure a run may not repeat.</summary>
    public string ToJsonLine(double wallSeconds)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("level", Level);
            json.WriteNumber("number", (long)Level + 1);
            json.WriteNumber("position", Position);
            json.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            json.WriteNumber("coins", Coins);
            WriteRunners(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The "runners" list as the result line has it.</summary>
    public void WriteRunners(Utf8JsonWriter json)
    {
        json.WriteStartArray("runners");
        foreach (var r in Runners)
        {
            json.WriteStartObject();
            json.WriteString("name", r.Name);
            json.WriteString("coalition", r.Coalition);
            if (r.Skill is { } skill) json.WriteNumber("skill", skill);
            json.WriteNumber("place", r.Place);
            if (r.FinishTime is { } t) json.WriteNumber("finishTime", t);
            else json.WriteNull("finishTime");
            json.WriteNumber("income", r.Income);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    /// <summary>
    /// The first difference in finish times or places from <paramref name="recorded"/>, as a sentence
    /// naming the runner; null when every runner finished at the same time in the same place.
    /// </summary>
    public string? FirstDifference(RaceResult recorded)
    {
        if (recorded.Runners.Count != Runners.Count)
            return $"{Runners.Count} runners raced, the recording has {recorded.Runners.Count}";
        for (var i = 0; i < Runners.Count; i++)
        {
            var now = Runners[i];
            var then = recorded.Runners[i];
            if (now.Place != then.Place)
                return $"runner {i} ({now.Name}) placed {now.Place}, recorded {then.Place}";
            if (now.FinishTime != then.FinishTime)
                return $"runner {i} ({now.Name}) finished in {Seconds(now.FinishTime)}, recorded {Seconds(then.FinishTime)}";
        }
        return null;
    }

    private static string Seconds(float? t) => t is { } v ? v.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "no time";
}

/// <summary>Published on the level's broker once its result line is made, when the player leaves the result.</summary>
public sealed class RaceResultMessage(RaceResult result)
{
    public RaceResult Result { get; } = result;
}
