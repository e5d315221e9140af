using Tolk.Kit.Items;

namespace Tolk.Brisko.Shell;

/// <summary>The item types a level offers, in the order the level sets them.</summary>
public interface ILevelItems
{
    IReadOnlyList<ItemType> ItemTypes { get; }
}

/// <summary>Holds its own copy of the level's item types, so later changes to the source do not reach it.</summary>
public sealed class LevelItemsService : ILevelItems
{
    private readonly ItemType[] _itemTypes;

    public LevelItemsService(IReadOnlyList<ItemType> itemTypes)
    {
        ArgumentNullException.ThrowIfNull(itemTypes);
        _itemTypes = new ItemType[itemTypes.Count];
        for (var i = 0; i < _itemTypes.Length; i++)
            _itemTypes[i] = itemTypes[i] ?? throw new ArgumentException("A level item cannot be missing.", nameof(itemTypes));
    }

    public IReadOnlyList<ItemType> ItemTypes => _itemTypes;
}
