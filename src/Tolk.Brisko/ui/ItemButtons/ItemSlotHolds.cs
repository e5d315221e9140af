namespace Tolk.Brisko.Ui;

/// <summary>
/// Which item slot is in hand, from the order the slots were pressed and let go. Holding: the last
/// slot pressed wins; letting go of a slot that is not in hand changes nothing; letting go of the one
/// in hand falls back to the latest slot still held, else to none. Toggling: a press takes the slot
/// up, or puts it away when it is the one in hand; letting go changes nothing.
/// </summary>
public sealed class ItemSlotHolds
{
    private readonly int[] _order;
    private int _count;

    public ItemSlotHolds(int slots) => _order = new int[slots];

    /// <summary>The slot in hand, or -1.</summary>
    public int Equipped { get; private set; } = -1;

    public bool Toggle { get; set; }

    /// <summary>Returns whether <see cref="Equipped"/> changed.</summary>
    public bool Press(int slot)
    {
        Check(slot);
        var before = Equipped;
        if (Toggle)
        {
            Equipped = Equipped == slot ? -1 : slot;
            return true;
        }
        Remove(slot);
        _order[_count++] = slot;
        Equipped = slot;
        return Equipped != before;
    }

    /// <summary>Returns whether <see cref="Equipped"/> changed.</summary>
    public bool Release(int slot)
    {
        Check(slot);
        if (Toggle) return false;
        Remove(slot);
        if (Equipped != slot) return false;
        Equipped = _count > 0 ? _order[_count - 1] : -1;
        return true;
    }

    /// <summary>Nothing held and nothing in hand (a new level).</summary>
    public void Clear()
    {
        _count = 0;
        Equipped = -1;
    }

    private void Remove(int slot)
    {
        var at = Array.IndexOf(_order, slot, 0, _count);
        if (at < 0) return;
        Array.Copy(_order, at + 1, _order, at, _count - at - 1);
        _count--;
    }

    private void Check(int slot)
    {
        if ((uint)slot >= (uint)_order.Length) throw new ArgumentOutOfRangeException(nameof(slot));
    }
}
