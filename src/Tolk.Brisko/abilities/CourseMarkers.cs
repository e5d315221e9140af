using Tolk.Engine;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// Marks the component that is an enemy on the course: a bump reports the first one found on the bumped
/// object or its parents.
/// </summary>
public interface IEnemy
{
}

/// <summary>
/// A stretch of course that drags a runner (tall grass, heaped earth): inside it the movement input is
/// scaled by <see cref="SpeedMultiplier"/>, and the pace rule applies with <see cref="PreferredItemType"/>
/// as the suited item. Put it on the trigger's object or a parent; when the object is deactivated
/// (the grass is cut) the drag ends.
/// </summary>
public sealed class DragVolume : Component
{
    private float _speedMultiplier = 0.5f;

    public float SpeedMultiplier
    {
        get => _speedMultiplier;
        set => _speedMultiplier = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A drag multiplier must be 0 or more.");
    }

    public ItemType? PreferredItemType { get; set; }
}
