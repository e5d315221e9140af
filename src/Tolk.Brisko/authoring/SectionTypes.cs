using Tolk.Engine.Rendering;
using Tolk.Utils;

namespace Tolk.Brisko.Authoring;

/// <summary>A kind of course section: checks its parameters and builds itself on the course.</summary>
public interface ISectionType
{
    /// <summary>The name level files use ("run", "water", ...).</summary>
    string Name { get; }

    /// <summary>The item that crosses it fastest, by its item name, or null for none.</summary>
    string? SuitedItem { get; }

    void Validate(SectionData section, string file, List<ContentProblem> problems);

    /// <summary>Builds from <see cref="CourseBuilder.Z"/> and moves Z (and GroundY) past the section.</summary>
    void Build(CourseBuilder course, SectionData section);
}

/// <summary>The section types by name: fixed when the catalogue is first used, and the same for every game.</summary>
public static class SectionCatalog
{
    private static readonly Dictionary<string, ISectionType> _types = new(StringComparer.Ordinal);

    static SectionCatalog()
    {
        Register(new RunSection());
        Register(new HookGapSection());
        Register(new ClimbWallSection());
        Register(new WaterPoolSection());
        Register(new GlideDropSection());
        Register(new GrassSection());
        Register(new DigGroundSection());
        Register(new BarrierSection());
        Register(new EnemiesSection());
        Register(new CoinsSection());
    }

    private static void Register(ISectionType type) => _types.Add(type.Name, type);

    public static ISectionType? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<ISectionType> All => _types.Values.OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>Most items a level can offer: one per item button.</summary>
    public const int MaxItems = 7;

    public static void Validate(LevelFile level, List<ContentProblem> problems)
    {
        var offered = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < level.Items.Count; i++)
        {
            var name = level.Items[i];
            if (Characters.BriskoItemTypes.FindByName(name) is null)
                problems.Add(new(level.FileName, $"items[{i}]", $"unknown item '{TextExcerpt.Of(name)}' (known: {string.Join(", ", Characters.BriskoItemTypes.All.Select(t => t.Name))})"));
            else if (!offered.Add(name))
                problems.Add(new(level.FileName, $"items[{i}]", $"'{TextExcerpt.Of(name)}' is offered twice"));
        }
        if (level.Items.Count > MaxItems) problems.Add(new(level.FileName, "items", $"offers {level.Items.Count} items; the interface has {MaxItems} buttons"));
        foreach (var s in level.Sections)
        {
            var type = Find(s.Type);
            if (type is null)
            {
                problems.Add(new(level.FileName, s.Where + ".type", $"unknown section type '{TextExcerpt.Of(s.Type)}' (known: {string.Join(", ", All.Select(t => t.Name))})"));
                continue;
            }
            type.Validate(s, level.FileName, problems);
            // A section whose item the level does not offer could only ever be crossed the slow way.
            if (type.SuitedItem is { } suited && !offered.Contains(suited))
                problems.Add(new(level.FileName, s.Where + ".type", $"a '{type.Name}' section needs the level to offer '{suited}'"));
        }
    }

    /// <summary>Checks a number parameter's range; a missing one takes its default.</summary>
    public static void CheckRange(SectionData s, string name, float min, float max, string file, List<ContentProblem> problems)
    {
        if (!s.Parameters.TryGetValue(name, out var v)) return;
        if (float.IsNaN(v) || v < min || v > max)
            problems.Add(new(file, $"{s.Where}.{name}", $"must be a number from {min} to {max}"));
    }
}

/// <summary>Plain ground: an empty hand (or a neutral item) runs at the normal pace, anything else slower.</summary>
public sealed class RunSection : SectionType
{
    public static readonly Color4 Grass = new(126, 206, 104);
    public static readonly Color4 Earth = new(150, 112, 78);

    private static readonly SectionParameter[] _parameters = { new("length", 4, 200, 20, "metres of plain ground") };

    public override string Name => "run";
    public override string? SuitedItem => null;
    public override IReadOnlyList<SectionParameter> Parameters => _parameters;
    public override bool HasPaceZone => false;

    public override void Build(CourseBuilder course, SectionData section)
    {
        var length = Get(section, "length");
        course.AddGround(length, Grass, Earth);
        course.AddWaypoint(new(0, course.GroundY, course.Z + length * 0.5f));
        course.Z += length;
    }
}
