using Tolk.Brisko.Characters;

namespace Tolk.Brisko.Ui;

/// <summary>The pictures of the unlockable features, one per item, from the items' definitions.</summary>
public static class FeatureSprites
{
    public static IReadOnlyList<FeatureSprite> All { get; } =
        BriskoItems.All.Select(i => new FeatureSprite(i.Name, i.Title, i.Badge, i.UnlockPicture)).ToArray();

    public static FeatureSprite Hook => Of(BriskoItems.Hook);
    public static FeatureSprite ClimbingAxe => Of(BriskoItems.ClimbingAxe);
    public static FeatureSprite Wingsuit => Of(BriskoItems.WingSuit);
    public static FeatureSprite SwimmingSuit => Of(BriskoItems.SwimmingSuit);
    public static FeatureSprite Revolver => Of(BriskoItems.Revolver);
    public static FeatureSprite GrassCutter => Of(BriskoItems.GrassCutter);
    public static FeatureSprite Shovel => Of(BriskoItems.DiggingShovel);

    /// <summary>The picture of <paramref name="item"/>.</summary>
    public static FeatureSprite Of(ItemDefinition item) => All[IndexOf(item)];

    /// <summary>The picture of the item that goes by that data key (its name or an old one), or null.</summary>
    public static FeatureSprite? Find(string? name) => BriskoItems.FindByName(name) is { } item ? Of(item) : null;

    private static int IndexOf(ItemDefinition item)
    {
        for (var i = 0; i < BriskoItems.All.Count; i++)
            if (BriskoItems.All[i] == item) return i;
        throw new ArgumentException($"'{item}' is not one of the game's items.", nameof(item));
    }
}
