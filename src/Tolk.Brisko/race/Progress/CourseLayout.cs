using Tolk.Engine;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// On a level's root: where each course section lies, as the level was built. Registered in its
/// scene, so whoever needs to know what lies ahead of a runner (the autoplay pilot) can ask.
/// </summary>
public sealed class CourseLayout : Component
{
    private CourseSection[] _sections = Array.Empty<CourseSection>();

    public IReadOnlyList<CourseSection> Sections => _sections;

    public float FinishZ { get; private set; }

    public void Configure(IReadOnlyList<CourseSection> sections, float finishZ)
    {
        _sections = [.. sections];
        FinishZ = finishZ;
    }

    protected override void Awake() => ServiceLocator.Register(this, Scene);

    /// <summary>The section covering <paramref name="z"/>, or null before the first and past the last.</summary>
    public CourseSection? SectionAt(float z)
    {
        for (var i = 0; i < _sections.Length; i++)
            if (_sections[i].Contains(z)) return _sections[i];
        return null;
    }

    /// <summary>The first section that starts beyond <paramref name="z"/>, or null.</summary>
    public CourseSection? NextAfter(float z)
    {
        for (var i = 0; i < _sections.Length; i++)
            if (_sections[i].StartZ > z) return _sections[i];
        return null;
    }
}

/// <summary>One built section: its type, the suited item, and the stretch of course it covers.</summary>
public sealed record CourseSection(string Type, string? SuitedItem, float StartZ, float EndZ, float StartY, float EndY)
{
    public bool Contains(float z) => z >= StartZ && z < EndZ;
}
