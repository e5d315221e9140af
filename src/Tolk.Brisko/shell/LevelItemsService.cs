using Tolk.Kit.Items;

namespace Tolk.Brisko.Shell;

/// <summary>The item types a level offers, in the order the level sets them.</summary>
public interface ILevelItems
{
    IReadOnlyList<ItemType> ItemTypes { get; }
}

/// <summary>Holds its own copy, so later changes to the source list do not reach it.</summary>
public sealed class LevelItemsService(IReadOnlyList<ItemType> itemTypes) : ILevelItems
{
    private readonly ItemType[] _itemTypes = itemTypes.ToArray();

    public IReadOnlyList<ItemType> ItemTypes => _itemTypes;
}
