using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>
/// One item, all of it in one place: the ID and the one name it goes by everywhere (level and data
/// files, button pictures, the command line), the names it went by before (still read), its button
/// picture and rim colour, its unlock picture and title, and the prop a runner holds.
/// </summary>
public sealed class ItemDefinition
{
    private ItemType? _type;

    public required int Id { get; init; }
    public required string Name { get; init; }
    /// <summary>Names older files may still use for this item.</summary>
    public IReadOnlyList<string> OldNames { get; init; } = [];
    /// <summary>What the player reads under the unlock picture.</summary>
    public required string Title { get; init; }
    /// <summary>The rim colour of the item's button.</summary>
    public required UiColor Accent { get; init; }
    /// <summary>Draws the button picture.</summary>
    public required Action<ItemPen> Glyph { get; init; }
    /// <summary>The round badge behind the unlock picture.</summary>
    public required UiColor Badge { get; init; }
    public required IReadOnlyList<PictureShape> UnlockPicture { get; init; }
    /// <summary>Builds the prop under <see cref="ItemPropBuild.Root"/>, and its parts on the body.</summary>
    public required Action<ItemPropBuild> Prop { get; init; }

    /// <summary>The kit's item type: one instance per item, compared by ID.</summary>
    public ItemType Type => _type ??= new ItemType(Id, Name);

    /// <summary>Whether <paramref name="name"/> is this item's name or one of its old names, in any case.</summary>
    public bool GoesBy(string name)
    {
        if (string.Equals(name, Name, StringComparison.OrdinalIgnoreCase)) return true;
        for (var i = 0; i < OldNames.Count; i++)
            if (string.Equals(name, OldNames[i], StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>
/// What an item's prop is built into: the visual's root (hung from <see cref="Mount"/>, the right
/// hand unless the prop says otherwise), the runner's pose, and the parts it puts elsewhere on the
/// body (shown while held) or shows only while gliding.
/// </summary>
public sealed class ItemPropBuild
{
    public required GameObject Root { get; init; }
    public required RunnerPose Pose { get; init; }
    public List<GameObject> BodyParts { get; } = new();
    public List<GameObject> GlideParts { get; } = new();
    public required Transform Mount { get; set; }
    public Transform? Muzzle { get; set; }
}
