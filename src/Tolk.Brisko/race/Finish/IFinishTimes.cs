using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>The level's finish times as its result gives them.</summary>
public interface IFinishTimes
{
    /// <summary>Seconds from the start of the level to the runner's finish; null before it finishes.</summary>
    float? FinishTimeOf(CharacterLocomotion runner);
}
