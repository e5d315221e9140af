using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>The kit item types of <see cref="BriskoItems"/>, for code that speaks in item types.</summary>
public static class BriskoItemTypes
{
    public static readonly ItemType Hook = BriskoItems.Hook.Type;
    public static readonly ItemType ClimbingAxe = BriskoItems.ClimbingAxe.Type;
    public static readonly ItemType WingSuit = BriskoItems.WingSuit.Type;
    public static readonly ItemType SwimmingSuit = BriskoItems.SwimmingSuit.Type;
    public static readonly ItemType Revolver = BriskoItems.Revolver.Type;
    public static readonly ItemType GrassCutter = BriskoItems.GrassCutter.Type;
    public static readonly ItemType DiggingShovel = BriskoItems.DiggingShovel.Type;

    /// <summary>Every item, in the order of the characters' item sets (category 0).</summary>
    public static readonly IReadOnlyList<ItemType> All = BriskoItems.All.Select(i => i.Type).ToArray();

    /// <summary>The item that goes by that name (as level files write it, old names too), or null.</summary>
    public static ItemType? FindByName(string? name) => BriskoItems.FindByName(name)?.Type;

    /// <summary>The item of that ID, or null.</summary>
    public static ItemType? FindById(int id) => BriskoItems.FindById(id)?.Type;
}
