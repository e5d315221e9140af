using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The item-type assets of the game, one per item ID, shared by every character, level and button.
/// <see cref="ItemDefinition.Name"/> is the name level files and command lines use.
/// </summary>
public static class BriskoItemTypes
{
    public static readonly ItemType Hook = new(BriskoItemIds.Hook, "hook");
    public static readonly ItemType ClimbingAxe = new(BriskoItemIds.ClimbingAxe, "axe");
    public static readonly ItemType WingSuit = new(BriskoItemIds.WingSuit, "wingsuit");
    public static readonly ItemType SwimmingSuit = new(BriskoItemIds.SwimmingSuit, "swimsuit");
    public static readonly ItemType Revolver = new(BriskoItemIds.Revolver, "revolver");
    public static readonly ItemType GrassCutter = new(BriskoItemIds.GrassCutter, "cutter");
    public static readonly ItemType DiggingShovel = new(BriskoItemIds.DiggingShovel, "shovel");

    /// <summary>Every item, in the order of the characters' item sets (category 0).</summary>
    public static readonly IReadOnlyList<ItemType> All = new[]
    {
        Hook, ClimbingAxe, WingSuit, SwimmingSuit, Revolver, GrassCutter, DiggingShovel,
    };

    /// <summary>The item of that name (as level files write it), or null.</summary>
    public static ItemType? FindByName(string? name)
    {
        if (name is null) return null;
        for (var i = 0; i < All.Count; i++)
            if (string.Equals(All[i].Name, name, StringComparison.OrdinalIgnoreCase)) return All[i];
        return null;
    }

    /// <summary>The item of that ID, or null.</summary>
    public static ItemType? FindById(int id)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Id == id) return All[i];
        return null;
    }
}
