using R3;

namespace Tolk.Brisko.Gameplay;

/// <summary>The player's progress along the course, 0 at the start and 1 at its end.</summary>
public interface ILevelProgress
{
    ReadOnlyReactiveProperty<float> Progress { get; }
}
