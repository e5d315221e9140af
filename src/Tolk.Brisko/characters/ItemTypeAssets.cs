using Tolk.Engine.UI;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>One item type and the picture its gameplay button shows.</summary>
public sealed class AssetsDef
{
    private readonly ItemType _itemType;
    private readonly Sprite _gameplaySprite;

    public AssetsDef(ItemType itemType, Sprite gameplaySprite)
    {
        _itemType = itemType ?? throw new ArgumentNullException(nameof(itemType));
        _gameplaySprite = gameplaySprite ?? throw new ArgumentNullException(nameof(gameplaySprite));
    }

    public ItemType ItemType => _itemType;
    public Sprite GameplaySprite => _gameplaySprite;
}

/// <summary>The button picture of each item type; registered in every gameplay scene.</summary>
public sealed class ItemTypeAssets
{
    /// <summary>Folder (under the content folder) of the item button pictures, one "name.png" per item.</summary>
    public const string SpriteFolder = "sprites/items";

    private readonly AssetsDef[] _assets;

    public ItemTypeAssets(IEnumerable<AssetsDef> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        _assets = assets.ToArray();
        foreach (var a in _assets) if (a is null) throw new ArgumentException("An entry is missing.", nameof(assets));
    }

    public IReadOnlyList<AssetsDef> Assets => _assets;

    /// <summary>An entry for each of the game's items, pictures by item name.</summary>
    public static ItemTypeAssets CreateDefault() =>
        new(BriskoItemTypes.All.Select(t => new AssetsDef(t, new Sprite($"{SpriteFolder}/{t.Name}.png"))));

    /// <summary>The sprite of the one entry whose item has the ID of <paramref name="itemType"/>.</summary>
    public Sprite GetGameplayButtonSprite(ItemType itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        AssetsDef? found = null;
        foreach (var entry in _assets)
        {
            if (entry.ItemType.Id != itemType.Id) continue;
            if (found is not null) throw new InvalidOperationException($"More than one button picture is set for item {itemType.Id}.");
            found = entry;
        }
        return found?.GameplaySprite ?? throw new InvalidOperationException($"No button picture is set for item {itemType.Id}.");
    }
}
