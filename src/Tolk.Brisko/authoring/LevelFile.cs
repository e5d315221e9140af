using System.Text.Json;

namespace Tolk.Brisko.Authoring;

/// <summary>One course section as the level file gives it: a type and its parameters.</summary>
public sealed class SectionData
{
    public required string Type { get; init; }
    public required JsonElement Parameters { get; init; }
    /// <summary>Path of this section in its file, for messages ("sections[3]").</summary>
    public required string Where { get; init; }

    public float GetFloat(string name, float fallback) =>
        Parameters.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public int GetInt(string name, int fallback) =>
        Parameters.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;
}

public sealed class BotData
{
    /// <summary>Lowest and highest skill a level may give a bot: the chance it picks the suited item.</summary>
    public const float MinSkill = 0.3f;
    public const float MaxSkill = 1f;

    public float Skill { get; init; } = 0.6f;
}

/// <summary>
/// Where a tutorial hint is asked for: at <see cref="At"/> metres along the course, or
/// <see cref="Ahead"/> metres before the start of section <see cref="Section"/>.
/// </summary>
public sealed class TutorialGateData
{
    public float? At { get; init; }
    public int? Section { get; init; }
    public float Ahead { get; init; }
    public int Step { get; init; }
    /// <summary>Path of this gate in its file, for messages ("tutorial.gates[1]").</summary>
    public required string Where { get; init; }
}

/// <summary>A tutorial level's hints: the gates that ask for each step.</summary>
public sealed class TutorialData
{
    public required IReadOnlyList<TutorialGateData> Gates { get; init; }
}

/// <summary>A level as data: its course sections, items, bots and interface kind.</summary>
public sealed class LevelFile
{
    public required string FileName { get; init; }
    public required string Name { get; init; }
    public string UiKind { get; init; } = "Default";
    public required IReadOnlyList<string> Items { get; init; }
    public required IReadOnlyList<BotData> Bots { get; init; }
    public required IReadOnlyList<SectionData> Sections { get; init; }
    public int BossHealth { get; init; }
    public bool HasBoss => BossHealth > 0;
    /// <summary>The tutorial block, or null on an ordinary level.</summary>
    public TutorialData? Tutorial { get; init; }
}

/// <summary>A problem in a content file: which file, which field, what is wrong.</summary>
public sealed record ContentProblem(string File, string Field, string Message)
{
    public override string ToString() => $"{File}: {Field}: {Message}";
}

/// <summary>Reads level files; every problem is reported with file and field, nothing throws for bad content.</summary>
public static class LevelFileReader
{
    /// <summary>The fields a level file may have.</summary>
    public static readonly string[] Fields = ["name", "uiKind", "items", "bots", "sections", "boss", "tutorial"];

    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static LevelFile? Read(string fileName, string json, List<ContentProblem> problems)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, _options);
        }
        catch (JsonException e)
        {
            problems.Add(new(fileName, "(file)", $"not valid JSON: {e.Message}"));
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new(fileName, "(file)", "must be a JSON object"));
                return null;
            }
            var before = problems.Count;
            foreach (var property in root.EnumerateObject())
                if (Array.IndexOf(Fields, property.Name) < 0)
                    problems.Add(new(fileName, property.Name, $"is not a field of a level (known: {string.Join(", ", Fields)})"));
            var name = String(root, "name", fileName, problems) ?? "";
            var uiKind = root.TryGetProperty("uiKind", out var ui) ? (ui.ValueKind == JsonValueKind.String ? ui.GetString()! : Bad(problems, fileName, "uiKind", "must be a string")) : "Default";

            var items = new List<string>();
            if (!root.TryGetProperty("items", out var itemsEl) || itemsEl.ValueKind != JsonValueKind.Array)
                problems.Add(new(fileName, "items", "must be an array of item names"));
            else
            {
                var i = 0;
                foreach (var item in itemsEl.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String) items.Add(item.GetString()!);
                    else problems.Add(new(fileName, $"items[{i}]", "must be a string"));
                    i++;
                }
            }

            var bots = new List<BotData>();
            if (!root.TryGetProperty("bots", out var botsEl) || botsEl.ValueKind != JsonValueKind.Array)
                problems.Add(new(fileName, "bots", "must be an array"));
            else
            {
                var i = 0;
                foreach (var bot in botsEl.EnumerateArray())
                {
                    var skill = 0.6f;
                    if (bot.ValueKind != JsonValueKind.Object) problems.Add(new(fileName, $"bots[{i}]", "must be an object"));
                    else
                    {
                        foreach (var property in bot.EnumerateObject())
                            if (property.Name != "skill") problems.Add(new(fileName, $"bots[{i}].{property.Name}", "is not a field of a bot (known: skill)"));
                    }
                    if (bot.ValueKind == JsonValueKind.Object && bot.TryGetProperty("skill", out var s))
                    {
                        if (s.ValueKind != JsonValueKind.Number || s.GetSingle() is < BotData.MinSkill or > BotData.MaxSkill)
                            problems.Add(new(fileName, $"bots[{i}].skill", $"must be a number from {BotData.MinSkill} to {BotData.MaxSkill}"));
                        else skill = s.GetSingle();
                    }
                    bots.Add(new BotData { Skill = skill });
                    i++;
                }
            }

            var sections = new List<SectionData>();
            if (!root.TryGetProperty("sections", out var secEl) || secEl.ValueKind != JsonValueKind.Array || secEl.GetArrayLength() == 0)
                problems.Add(new(fileName, "sections", "must be a non-empty array"));
            else
            {
                var i = 0;
                foreach (var sec in secEl.EnumerateArray())
                {
                    var where = $"sections[{i}]";
                    if (sec.ValueKind != JsonValueKind.Object || !sec.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                        problems.Add(new(fileName, where, "must be an object with a string \"type\""));
                    else
                        sections.Add(new SectionData { Type = t.GetString()!, Parameters = sec.Clone(), Where = where });
                    i++;
                }
            }

            var bossHealth = 0;
            if (root.TryGetProperty("boss", out var boss) && boss.ValueKind != JsonValueKind.Null)
            {
                if (boss.ValueKind != JsonValueKind.Object || !boss.TryGetProperty("health", out var h) || !h.TryGetInt32(out bossHealth) || bossHealth < 1)
                    problems.Add(new(fileName, "boss.health", "must be a whole number of at least 1"));
            }

            TutorialData? tutorial = null;
            if (root.TryGetProperty("tutorial", out var tut) && tut.ValueKind != JsonValueKind.Null)
                tutorial = ReadTutorial(tut, fileName, problems);

            if (problems.Count > before) return null;
            return new LevelFile { FileName = fileName, Name = name, UiKind = uiKind, Items = items, Bots = bots, Sections = sections, BossHealth = bossHealth, Tutorial = tutorial };
        }
    }

    private static TutorialData? ReadTutorial(JsonElement tutorial, string file, List<ContentProblem> problems)
    {
        if (tutorial.ValueKind != JsonValueKind.Object || !tutorial.TryGetProperty("gates", out var gatesEl) || gatesEl.ValueKind != JsonValueKind.Array)
        {
            problems.Add(new(file, "tutorial.gates", "must be an array of {\"at\" or \"section\" (with \"ahead\"), \"step\"}"));
            return null;
        }
        foreach (var property in tutorial.EnumerateObject())
            if (property.Name != "gates") problems.Add(new(file, $"tutorial.{property.Name}", "is not a field of the tutorial block (known: gates)"));
        var gates = new List<TutorialGateData>();
        var i = 0;
        foreach (var gate in gatesEl.EnumerateArray())
        {
            var where = $"tutorial.gates[{i++}]";
            if (gate.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new(file, where, "must be an object"));
                continue;
            }
            float? at = null;
            int? section = null;
            var ahead = 0f;
            var step = 0;
            var ok = true;
            bool Fail(string field, string message)
            {
                problems.Add(new(file, field, message));
                return false;
            }
            foreach (var property in gate.EnumerateObject())
            {
                var v = property.Value;
                switch (property.Name)
                {
                    case "at":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var a) && float.IsFinite(a)) at = a;
                        else ok = Fail($"{where}.at", "must be a number of metres along the course");
                        break;
                    case "section":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var si)) section = si;
                        else ok = Fail($"{where}.section", "must be a whole number: the index of a section");
                        break;
                    case "ahead":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var h) && float.IsFinite(h)) ahead = h;
                        else ok = Fail($"{where}.ahead", "must be a number of metres");
                        break;
                    case "step":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var st)) step = st;
                        else ok = Fail($"{where}.step", "must be a whole number: the index of a hint");
                        break;
                    default:
                        ok = Fail($"{where}.{property.Name}", "is not a field of a tutorial gate (known: at, section, ahead, step)");
                        break;
                }
            }
            if (!gate.TryGetProperty("step", out _)) ok = Fail($"{where}.step", "is missing: the index of the hint the gate asks for");
            if (ok && (at is null) == (section is null))
                ok = Fail(where, "needs either \"at\" (metres along the course) or \"section\" (with \"ahead\"), not both");
            if (ok && at is not null && gate.TryGetProperty("ahead", out _))
                ok = Fail($"{where}.ahead", "goes with \"section\" only");
            if (ok) gates.Add(new TutorialGateData { At = at, Section = section, Ahead = ahead, Step = step, Where = where });
        }
        return new TutorialData { Gates = gates };
    }

    private static string? String(JsonElement root, string field, string file, List<ContentProblem> problems)
    {
        if (root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
        problems.Add(new(file, field, "must be a string"));
        return null;
    }

    private static string Bad(List<ContentProblem> problems, string file, string field, string message)
    {
        problems.Add(new(file, field, message));
        return "";
    }
}
