using System.Text.Json;

namespace Tolk.Brisko.Authoring;

/// <summary>One course section as the level file gives it: a type and its parameters.</summary>
public sealed class SectionData
{
    private static readonly Dictionary<string, float> _none = new();

    public required string Type { get; init; }

    /// <summary>
    /// The numbers the file gives, by name. A value that is not a finite number is kept as NaN, so
    /// the section type's check reports it with the range it expects.
    /// </summary>
    public IReadOnlyDictionary<string, float> Parameters { get; init; } = _none;

    /// <summary>Path of this section in its file, for messages ("sections[3]").</summary>
    public required string Where { get; init; }

    public float GetFloat(string name, float fallback) =>
        Parameters.TryGetValue(name, out var v) && float.IsFinite(v) ? v : fallback;
}

public sealed class BotData
{
    /// <summary>Lowest and highest skill a level may give a bot: the chance it picks the suited item.</summary>
    public const float MinSkill = 0.3f;
    public const float MaxSkill = 1f;
    public const float DefaultSkill = 0.6f;

    public float Skill { get; init; } = DefaultSkill;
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
    /// <summary>Most sections a level may have: the longest shipped course has 14, and each costs start-up time and memory.</summary>
    public const int MaxSections = 60;

    /// <summary>Most gates a tutorial may have: one or two per hint.</summary>
    public const int MaxGates = 40;

    /// <summary>Most hits a boss may take: enough for a long fight, and every hit pays coins.</summary>
    public const int MaxBossHealth = 200;

    public static LevelFile? Read(string fileName, string json, List<ContentProblem> problems)
    {
        var document = ContentReader.ParseJson(fileName, json, ContentJson.Default.LevelDocument, problems);
        return document is null ? null : FromDocument(fileName, document, problems);
    }

    private static LevelFile? FromDocument(string file, LevelDocument document, List<ContentProblem> problems)
    {
        var before = problems.Count;
        // Counts first: nothing below works through a list that is longer than the game allows.
        if (document.Sections.Length == 0)
            problems.Add(new(file, "sections", "must be a non-empty array"));
        if (document.Sections.Length > MaxSections)
            problems.Add(new(file, "sections", $"has {document.Sections.Length} sections; a level may have at most {MaxSections}"));
        if (document.Tutorial is { } t && t.Gates.Length > MaxGates)
            problems.Add(new(file, "tutorial.gates", $"has {t.Gates.Length} gates; a tutorial may have at most {MaxGates}"));
        if (document.Bots.Length > LevelValidation.MaxRunners)
            problems.Add(new(file, "bots", $"races {document.Bots.Length + 1} runners; the leaderboard has {LevelValidation.MaxRunners} rows"));
        if (document.Items.Length > SectionCatalog.MaxItems)
            problems.Add(new(file, "items", $"offers {document.Items.Length} items; the interface has {SectionCatalog.MaxItems} buttons"));
        ContentReader.NoNulls(document.Items, file, "items", "a string", problems);
        ContentReader.NoNulls(document.Bots, file, "bots", "an object", problems);
        ContentReader.NoNulls(document.Sections, file, "sections", "an object with a string \"type\"", problems);
        if (document.Tutorial is { } gates) ContentReader.NoNulls(gates.Gates, file, "tutorial.gates", "an object", problems);
        if (problems.Count > before) return null;

        var bots = new List<BotData>();
        for (var i = 0; i < document.Bots.Length; i++)
        {
            var skill = document.Bots[i].Skill ?? BotData.DefaultSkill;
            if (!float.IsFinite(skill) || skill is < BotData.MinSkill or > BotData.MaxSkill)
                problems.Add(new(file, $"bots[{i}].skill", $"must be a number from {BotData.MinSkill} to {BotData.MaxSkill}"));
            bots.Add(new BotData { Skill = skill });
        }

        var sections = new List<SectionData>();
        for (var i = 0; i < document.Sections.Length; i++)
        {
            var section = document.Sections[i];
            var parameters = new Dictionary<string, float>(StringComparer.Ordinal);
            if (section.Parameters is { } given)
                foreach (var (name, value) in given)
                    parameters[name] = value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : float.NaN;
            sections.Add(new SectionData { Type = section.Type, Parameters = parameters, Where = $"sections[{i}]" });
        }

        var bossHealth = 0;
        if (document.Boss is { } boss)
        {
            if (boss.Health is < 1 or > MaxBossHealth)
                problems.Add(new(file, "boss.health", $"must be a whole number from 1 to {MaxBossHealth}"));
            else bossHealth = boss.Health;
        }

        TutorialData? tutorial = null;
        if (document.Tutorial is { } tut) tutorial = ReadTutorial(tut, file, problems);

        if (problems.Count > before) return null;
        return new LevelFile
        {
            FileName = file,
            Name = document.Name,
            UiKind = document.UiKind ?? "Default",
            Items = document.Items,
            Bots = bots,
            Sections = sections,
            BossHealth = bossHealth,
            Tutorial = tutorial,
        };
    }

    private static TutorialData ReadTutorial(TutorialDocument tutorial, string file, List<ContentProblem> problems)
    {
        var gates = new List<TutorialGateData>();
        for (var i = 0; i < tutorial.Gates.Length; i++)
        {
            var gate = tutorial.Gates[i];
            var where = $"tutorial.gates[{i}]";
            if (gate.At is { } at && !float.IsFinite(at))
                problems.Add(new(file, $"{where}.at", "must be a number of metres along the course"));
            else if (gate.Ahead is { } ahead && !float.IsFinite(ahead))
                problems.Add(new(file, $"{where}.ahead", "must be a number of metres"));
            else if ((gate.At is null) == (gate.Section is null))
                problems.Add(new(file, where, "needs either \"at\" (metres along the course) or \"section\" (with \"ahead\"), not both"));
            else if (gate.At is not null && gate.Ahead is not null)
                problems.Add(new(file, $"{where}.ahead", "goes with \"section\" only"));
            else
                gates.Add(new TutorialGateData { At = gate.At, Section = gate.Section, Ahead = gate.Ahead ?? 0f, Step = gate.Step, Where = where });
        }
        return new TutorialData { Gates = gates };
    }
}
