using Tolk.Engine;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The item list of a tutorial level, in slot order (key 1 is the first item), so the hints can name
/// the right key. Registers itself in its scene's registry, as the level mark does.
/// </summary>
public sealed class TutorialItemOrder : Component
{
    private IReadOnlyList<string> _items = [];

    public IReadOnlyList<string> Items
    {
        get => _items;
        set => _items = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    protected override void Awake() => ServiceLocator.Register(this, Scene);

    /// <summary>
    /// The 1-based slot of the first item in <paramref name="items"/> that goes by one of
    /// <paramref name="names"/>, or 0. Names match without regard to case, spaces, dashes and underscores.
    /// </summary>
    public static int SlotOf(IReadOnlyList<string> items, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(names);
        for (var i = 0; i < items.Count; i++)
            for (var j = 0; j < names.Count; j++)
                if (SameName(items[i], names[j])) return i + 1;
        return 0;
    }

    private static bool SameName(string a, string b)
    {
        int i = 0, j = 0;
        while (true)
        {
            while (i < a.Length && IsFiller(a[i])) i++;
            while (j < b.Length && IsFiller(b[j])) j++;
            if (i == a.Length || j == b.Length) return i == a.Length && j == b.Length;
            if (char.ToLowerInvariant(a[i]) != char.ToLowerInvariant(b[j])) return false;
            i++;
            j++;
        }
    }

    private static bool IsFiller(char c) => c is ' ' or '_' or '-';
}
