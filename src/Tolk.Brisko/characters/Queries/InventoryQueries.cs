using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters.Queries;

/// <summary>What a character holds. Item types match by numeric ID, so two assets of one ID count as the same item.</summary>
public static class InventoryBaseExtension
{
    /// <summary>Whether any slot holds an item whose type has the ID of <paramref name="itemType"/>.</summary>
    public static bool IsItemTypeEquipped(this Inventory inventory, ItemType itemType)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(itemType);
        var id = itemType.Id;
        for (var slot = 0; slot < inventory.SlotCount; slot++)
        {
            var type = inventory.GetActiveItem(slot)?.ItemType;
            if (type is not null && type.Id == id) return true;
        }
        return false;
    }

    /// <summary>Whether every slot is empty (true for an inventory without slots).</summary>
    public static bool IsNothingEquipped(this Inventory inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        for (var slot = 0; slot < inventory.SlotCount; slot++)
            if (inventory.GetActiveItem(slot) is not null) return false;
        return true;
    }
}

public static class ItemSetManagerExtension
{
    /// <summary>
    /// Position, in category 0, of the first item set that lists this very item-type asset (not merely
    /// one of the same ID); -1 when none does. The equip/unequip ability takes this index.
    /// </summary>
    public static int FindItemSetIndexByItemType(this ItemSetManager manager, ItemType itemType)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(itemType);
        var sets = manager.GetItemSets(0);
        for (var i = 0; i < sets.Count; i++)
        {
            var types = sets[i].ItemTypes;
            for (var slot = 0; slot < types.Count; slot++)
                if (ReferenceEquals(types[slot], itemType)) return i;
        }
        return -1;
    }
}
