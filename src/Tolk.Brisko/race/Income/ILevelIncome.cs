using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>A character's coins for the level: its place reward plus its boss-hit earnings.</summary>
public interface ILevelIncome
{
    int GetIncome(CharacterLocomotion locomotion);
}
