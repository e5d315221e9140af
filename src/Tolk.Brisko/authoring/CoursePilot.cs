using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Input;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// The autoplay pilot's course knowledge: the item key to hold this frame. In a section with a suited
/// item that item's slot key is held; on plain ground nothing, except when a section with an item
/// begins within <see cref="LookAhead"/> metres, so the item is in hand as the runner arrives.
/// </summary>
public sealed class CoursePilot
{
    /// <summary>Metres before a section's start the pilot takes its item up: the switch takes a tenth of a second.</summary>
    public const float LookAhead = 2.5f;

    private Key _held = Key.None;

    /// <summary>The pilot's chooser, asked once a frame: the slot key of the item for the player's spot on the course, or none.</summary>
    public Key ChooseKey()
    {
        var player = ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer();
        var layout = ServiceLocator.Resolve<CourseLayout>();
        var items = ServiceLocator.Resolve<ILevelItems>();
        var wanted = player is null || player.IsDestroyed || layout is null || items is null
            ? Key.None
            : KeyFor(ItemFor(layout, player.Transform.Position.Z), items);
        return _held = Step(_held, wanted);
    }

    /// <summary>
    /// The key to hold this frame on the way from <paramref name="held"/> to <paramref name="wanted"/>.
    /// Between two items the old key comes up a frame before the new one goes down: a key's release
    /// puts away whatever is in hand, so one that came up after the new press would undo it.
    /// </summary>
    public static Key Step(Key held, Key wanted) =>
        held != Key.None && wanted != Key.None && wanted != held ? Key.None : wanted;

    /// <summary>The suited item of the section at <paramref name="z"/>, or of the one just ahead; null for none.</summary>
    public static string? ItemFor(CourseLayout layout, float z)
    {
        var here = layout.SectionAt(z);
        if (here?.SuitedItem is { } item) return item;
        var next = layout.NextAfter(z);
        return next is not null && next.StartZ - z <= LookAhead ? next.SuitedItem : null;
    }

    /// <summary>The bound key of the slot that holds <paramref name="item"/> on this level: slot 1 is the level's first item.</summary>
    public static Key KeyFor(string? item, ILevelItems items)
    {
        if (item is null) return Key.None;
        var types = items.ItemTypes;
        var keys = GameSettings.Current.ItemSlotKeys;
        var slots = Math.Min(types.Count, keys.Count);
        for (var i = 0; i < slots; i++)
            if (string.Equals(types[i].Name, item, StringComparison.OrdinalIgnoreCase)) return keys[i];
        return Key.None;
    }
}
