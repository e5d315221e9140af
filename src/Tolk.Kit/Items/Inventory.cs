using Tolk.Engine;

namespace Tolk.Kit.Items;

/// <summary>The items a character carries and which of them is equipped in each slot.</summary>
public class Inventory : Component
{
    private readonly List<Item> _items = new();
    private Item?[] _slots = new Item?[1];

    /// <summary>Number of equip slots (hands). Changing it unequips what no longer fits.</summary>
    public int SlotCount
    {
        get => _slots.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Slot count must be 0 or more.");
            if (value == _slots.Length) return;
            for (var i = value; i < _slots.Length; i++) UnequipItem(i);
            Array.Resize(ref _slots, value);
        }
    }

    public IReadOnlyList<Item> Items => _items;

    /// <summary>An item went into a slot.</summary>
    public event Action<Item, int>? ItemEquipped;

    /// <summary>An item left a slot.</summary>
    public event Action<Item, int>? ItemUnequipped;

    protected override void Awake()
    {
        var found = new List<Item>();
        GameObject.GetComponentsInChildren(found, true);
        foreach (var item in found) AddItem(item);
    }

    /// <summary>Adds an item to the carried items (unequipped); adding one already held does nothing.</summary>
    public void AddItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_items.Contains(item)) return;
        _items.Add(item);
        item.Inventory = this;
        item.AttachToHand();
        item.SetEquipped(false);
    }

    public void RemoveItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        for (var i = 0; i < _slots.Length; i++) if (_slots[i] == item) UnequipItem(i);
        if (_items.Remove(item)) item.Inventory = null;
    }

    /// <summary>The item equipped in <paramref name="slot"/>, or null.</summary>
    public Item? GetActiveItem(int slot)
    {
        CheckSlot(slot);
        return _slots[slot];
    }

    /// <summary>A carried item of this very type, or else one with the same ID.</summary>
    public Item? GetItem(ItemType itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        for (var i = 0; i < _items.Count; i++) if (_items[i].ItemType == itemType) return _items[i];
        for (var i = 0; i < _items.Count; i++) if (_items[i].ItemType?.Id == itemType.Id) return _items[i];
        return null;
    }

    public bool HasItem(ItemType itemType) => GetItem(itemType) is not null;

    /// <summary>Whether an item with this type's ID is equipped in any slot.</summary>
    public bool IsItemTypeEquipped(ItemType itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        for (var i = 0; i < _slots.Length; i++) if (_slots[i]?.ItemType?.Id == itemType.Id) return true;
        return false;
    }

    public bool IsNothingEquipped()
    {
        for (var i = 0; i < _slots.Length; i++) if (_slots[i] is not null) return false;
        return true;
    }

    /// <summary>Equips the carried item of <paramref name="itemType"/> in <paramref name="slot"/>; null when none is carried.</summary>
    public Item? EquipItem(ItemType itemType, int slot)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        CheckSlot(slot);
        var item = GetItem(itemType);
        if (item is null) return null;
        if (_slots[slot] == item) return item;
        for (var i = 0; i < _slots.Length; i++) if (_slots[i] == item) UnequipItem(i);
        UnequipItem(slot);
        _slots[slot] = item;
        item.SetEquipped(true);
        ItemEquipped?.Invoke(item, slot);
        return item;
    }

    public void UnequipItem(int slot)
    {
        CheckSlot(slot);
        var item = _slots[slot];
        if (item is null) return;
        _slots[slot] = null;
        item.SetEquipped(false);
        ItemUnequipped?.Invoke(item, slot);
    }

    public void UnequipItem(ItemType itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        for (var i = 0; i < _slots.Length; i++) if (_slots[i]?.ItemType?.Id == itemType.Id) UnequipItem(i);
    }

    public void UnequipAll()
    {
        for (var i = 0; i < _slots.Length; i++) UnequipItem(i);
    }

    private void CheckSlot(int slot)
    {
        if ((uint)slot >= (uint)_slots.Length)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "No such inventory slot.");
    }
}
