using Tolk.Engine;

namespace Tolk.Kit.Items;

/// <summary>One combination of items to hold: an item type (or none) per inventory slot.</summary>
public sealed class ItemSet
{
    private readonly ItemType?[] _itemTypes;

    public ItemSet(params ItemType?[] itemTypes) => _itemTypes = (ItemType?[])(itemTypes ?? throw new ArgumentNullException(nameof(itemTypes))).Clone();

    public string? Name { get; init; }
    public bool Enabled { get; set; } = true;

    /// <summary>Item type per slot; null leaves the slot empty.</summary>
    public IReadOnlyList<ItemType?> ItemTypes => _itemTypes;

    public bool Contains(ItemType itemType)
    {
        foreach (var t in _itemTypes) if (t == itemType) return true;
        return false;
    }

    public override string ToString() => Name ?? string.Join("+", (object?[])_itemTypes);
}

/// <summary>Item sets the character switches between; one is active at a time (or none, index -1).</summary>
public sealed class ItemSetCategory
{
    private readonly List<ItemSet> _itemSets = new();

    public ItemSetCategory(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }
    public IReadOnlyList<ItemSet> ItemSets => _itemSets;
    public int ActiveItemSetIndex { get; internal set; } = -1;

    public int Add(ItemSet itemSet)
    {
        ArgumentNullException.ThrowIfNull(itemSet);
        _itemSets.Add(itemSet);
        return _itemSets.Count - 1;
    }
}

/// <summary>The character's item sets by category; equipping a set fills the inventory slots from it.</summary>
public class ItemSetManager : Component
{
    private readonly List<ItemSetCategory> _categories = new() { new ItemSetCategory("Items") };

    public IReadOnlyList<ItemSetCategory> Categories => _categories;

    public int CategoryCount => _categories.Count;

    /// <summary>Active item set of category 0; -1 when nothing is equipped.</summary>
    public int ActiveItemSetIndex => _categories[0].ActiveItemSetIndex;

    /// <summary>A set was equipped (category, index; index -1 = unequipped).</summary>
    public event Action<int, int>? ItemSetChanged;

    public ItemSetCategory AddCategory(string name)
    {
        var category = new ItemSetCategory(name);
        _categories.Add(category);
        return category;
    }

    /// <summary>Adds a set to a category; returns its index.</summary>
    public int AddItemSet(ItemSet itemSet, int categoryIndex = 0) => GetCategory(categoryIndex).Add(itemSet);

    public IReadOnlyList<ItemSet> GetItemSets(int categoryIndex = 0) => GetCategory(categoryIndex).ItemSets;

    public int GetActiveItemSetIndex(int categoryIndex = 0) => GetCategory(categoryIndex).ActiveItemSetIndex;

    /// <summary>Index of the first set of the category that lists this very item type; -1 when none does.</summary>
    public int FindItemSetIndex(ItemType itemType, int categoryIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        var sets = GetCategory(categoryIndex).ItemSets;
        for (var i = 0; i < sets.Count; i++) if (sets[i].Contains(itemType)) return i;
        return -1;
    }

    public ItemSetCategory GetCategory(int categoryIndex)
    {
        if ((uint)categoryIndex >= (uint)_categories.Count)
            throw new ArgumentOutOfRangeException(nameof(categoryIndex), categoryIndex, "No such item set category.");
        return _categories[categoryIndex];
    }

    /// <summary>
    /// Puts the set's items in the inventory slots at once (index -1 empties every slot). The
    /// equip/unequip ability calls this when its switch completes.
    /// </summary>
    public void EquipItemSet(int itemSetIndex, int categoryIndex = 0)
    {
        var category = GetCategory(categoryIndex);
        if (itemSetIndex < -1 || itemSetIndex >= category.ItemSets.Count)
            throw new ArgumentOutOfRangeException(nameof(itemSetIndex), itemSetIndex, "No such item set.");
        var inventory = GetComponent<Inventory>() ?? throw new InvalidOperationException("An item set manager needs an inventory on its object.");
        if (itemSetIndex == -1)
        {
            inventory.UnequipAll();
        }
        else
        {
            var types = category.ItemSets[itemSetIndex].ItemTypes;
            for (var slot = 0; slot < inventory.SlotCount; slot++)
            {
                var type = slot < types.Count ? types[slot] : null;
                if (type is null || inventory.EquipItem(type, slot) is null) inventory.UnequipItem(slot);
            }
        }
        category.ActiveItemSetIndex = itemSetIndex;
        ItemSetChanged?.Invoke(categoryIndex, itemSetIndex);
    }
}
