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
    public float Skill { get; init; } = 0.6f;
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
}

/// <summary>A problem in a content file: which file, which field, what is wrong.</summary>
public sealed record ContentProblem(string File, string Field, string Message)
{
    public override string ToString() => $"{File}: {Field}: {Message}";
}

/// <summary>Reads level files; every problem is reported with file and field, nothing throws for bad content.</summary>
public static class LevelFileReader
{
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
                    else if (bot.TryGetProperty("skill", out var s))
                    {
                        if (s.ValueKind != JsonValueKind.Number || s.GetSingle() is < 0 or > 1) problems.Add(new(fileName, $"bots[{i}].skill", "must be a number from 0 to 1"));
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

            if (problems.Count > before) return null;
            return new LevelFile { FileName = fileName, Name = name, UiKind = uiKind, Items = items, Bots = bots, Sections = sections, BossHealth = bossHealth };
        }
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
