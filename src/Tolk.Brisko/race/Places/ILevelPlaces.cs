using R3;
using Tolk.Kit;

namespace Tolk.Brisko.Gameplay;

/// <summary>Live places, 1 for the leader; 0 while the character is not registered.</summary>
public interface ILevelPlaces
{
    ReadOnlyReactiveProperty<int> GetPlaceProp(CharacterLocomotion locomotion);
}
