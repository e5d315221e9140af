namespace Tolk.Brisko.Effects;

/// <summary>
/// What the camera and the effects need to know of a runner's abilities. The character carries one
/// (as a component on its locomotion's object) once its abilities exist; without one, item uses do
/// not shake the camera and the runner never counts as gliding.
/// </summary>
public interface IRunnerAbilityFeed
{
    /// <summary>An item ability became active (true) or inactive (false).</summary>
    event Action<object, bool>? ItemAbilityActiveChanged;

    /// <summary>Whether the ability is the kit's item-use ability or derives from it.</summary>
    bool IsItemUseAbility(object ability);

    /// <summary>Whether the runner's wingsuit glide is active.</summary>
    bool IsWingSuitActive { get; }
}
