using Tolk.Utils;

namespace Tolk.Brisko.Authoring;

/// <summary>A number a section takes from its level-file entry: its range and the value when left out.</summary>
public sealed record SectionParameter(string Name, float Min, float Max, float Default, string Meaning);

/// <summary>
/// Common ground of the course's section types: parameters declared once, so checking a level file
/// and building from it agree on names, ranges and defaults.
/// </summary>
public abstract class SectionType : ISectionType
{
    public abstract string Name { get; }
    public abstract string? SuitedItem { get; }
    public abstract IReadOnlyList<SectionParameter> Parameters { get; }

    /// <summary>
    /// Whether the whole stretch applies the pace rule with <see cref="SuitedItem"/> (none: any item is
    /// wrong there): the suited item is fast on the section's own ground too, every other item slow.
    /// Plain ground keeps the character's own rule, where some items are neutral.
    /// </summary>
    public virtual bool HasPaceZone => true;

    public void Validate(SectionData section, string file, List<ContentProblem> problems)
    {
        foreach (var p in Parameters) SectionCatalog.CheckRange(section, p.Name, p.Min, p.Max, file, problems);
        foreach (var given in section.Parameters.Keys)
        {
            var known = false;
            foreach (var p in Parameters) if (p.Name == given) { known = true; break; }
            if (!known) problems.Add(new(file, $"{section.Where}.{TextExcerpt.Of(given)}", $"is not a parameter of '{Name}' sections (known: {ParameterNames()})"));
        }
    }

    public abstract void Build(CourseBuilder course, SectionData section);

    /// <summary>The parameter's value from the level file, or its default.</summary>
    protected float Get(SectionData section, string name)
    {
        foreach (var p in Parameters)
            if (p.Name == name) return Math.Clamp(section.GetFloat(name, p.Default), p.Min, p.Max);
        throw new ArgumentException($"'{Name}' sections have no parameter '{name}'.", nameof(name));
    }

    protected int GetInt(SectionData section, string name) => (int)MathF.Round(Get(section, name));

    private string ParameterNames() => Parameters.Count == 0 ? "none" : string.Join(", ", Parameters.Select(p => p.Name));
}
