using System.Numerics;
using Tolk.Engine;

namespace Tolk.Kit;

/// <summary>
/// A runner's body: the component that identifies a character everywhere in the game.
/// Motion, abilities and items grow here.
/// </summary>
public class CharacterLocomotion : Component
{
    /// <summary>World-space velocity of the last motion step.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>A disabled locomotion does not move.</summary>
    public bool LocomotionEnabled { get; set; } = true;
}
