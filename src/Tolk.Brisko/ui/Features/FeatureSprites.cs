using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.PictureShape;

namespace Tolk.Brisko.Ui;

/// <summary>The pictures of the unlockable features, one per item, drawn from flat shapes.</summary>
public static class FeatureSprites
{
    private static readonly UiColor Steel = UiPalette.Rgb(214, 222, 232);
    private static readonly UiColor SteelDark = UiPalette.Rgb(128, 140, 158);
    private static readonly UiColor Wood = UiPalette.Rgb(164, 104, 56);
    private static readonly UiColor WoodDark = UiPalette.Rgb(118, 72, 38);
    private static readonly UiColor Rubber = UiPalette.Rgb(44, 48, 62);
    private static readonly UiColor Rope = UiPalette.Rgb(236, 206, 140);
    private static readonly UiColor Skin = UiPalette.Rgb(255, 218, 182);
    private static readonly UiColor Glass = UiPalette.Rgb(186, 238, 255);
    private static readonly UiColor Foam = UiPalette.Rgb(255, 255, 255, 0.75f);

    private static readonly UiColor HookBadge = UiPalette.Rgb(38, 142, 160);
    private static readonly UiColor AxeBadge = UiPalette.Rgb(242, 128, 48);
    private static readonly UiColor WingBadge = UiPalette.Rgb(86, 164, 240);
    private static readonly UiColor SwimBadge = UiPalette.Rgb(30, 112, 196);
    private static readonly UiColor RevolverBadge = UiPalette.Rgb(196, 56, 66);
    private static readonly UiColor GrassBadge = UiPalette.Rgb(70, 170, 84);
    private static readonly UiColor ShovelBadge = UiPalette.Rgb(150, 104, 70);

    public static FeatureSprite Hook { get; } = new("hook", "Grappling hook", HookBadge,
    [
        Box(0.5f, 0.86f, 0.05f, 0.16f, Rope, 0.02f),
        // The claws: a ring cut in half, with barbed tips.
        Ellipse(0.5f, 0.38f, 0.52f, 0.44f, Steel),
        Ellipse(0.5f, 0.40f, 0.34f, 0.28f, HookBadge),
        Box(0.5f, 0.53f, 0.56f, 0.22f, HookBadge),
        Triangle(0.22f, 0.42f, 0.33f, 0.42f, 0.25f, 0.56f, Steel),
        Triangle(0.67f, 0.42f, 0.78f, 0.42f, 0.75f, 0.56f, Steel),
        Box(0.5f, 0.52f, 0.1f, 0.44f, Steel, 0.04f),
        Disc(0.5f, 0.76f, 0.15f, Steel),
        Disc(0.5f, 0.76f, 0.07f, HookBadge),
        Box(0.5f, 0.2f, 0.06f, 0.08f, SteelDark, 0.02f),
    ]);

    public static FeatureSprite ClimbingAxe { get; } = new("climbing_axe", "Climbing axe", AxeBadge,
    [
        Box(0.52f, 0.46f, 0.09f, 0.62f, Wood, 0.04f, -20f),
        Box(0.44f, 0.24f, 0.11f, 0.2f, Rubber, 0.04f, -20f),
        Box(0.61f, 0.74f, 0.46f, 0.1f, Steel, 0.02f, -20f),
        Triangle(0.41f, 0.86f, 0.42f, 0.76f, 0.24f, 0.66f, SteelDark),
        Box(0.83f, 0.67f, 0.07f, 0.14f, SteelDark, 0.02f, -20f),
    ]);

    public static FeatureSprite Wingsuit { get; } = new("wingsuit", "Wingsuit", WingBadge,
    [
        Triangle(0.5f, 0.7f, 0.1f, 0.34f, 0.5f, 0.42f, UiPalette.Rgb(240, 72, 72)),
        Triangle(0.5f, 0.7f, 0.9f, 0.34f, 0.5f, 0.42f, UiPalette.Rgb(240, 72, 72)),
        Triangle(0.5f, 0.62f, 0.24f, 0.4f, 0.5f, 0.46f, UiPalette.Rgb(255, 200, 61)),
        Triangle(0.5f, 0.62f, 0.76f, 0.4f, 0.5f, 0.46f, UiPalette.Rgb(255, 200, 61)),
        Box(0.5f, 0.46f, 0.14f, 0.46f, Rubber, 0.07f),
        Disc(0.5f, 0.76f, 0.17f, Skin),
        Box(0.5f, 0.79f, 0.17f, 0.06f, Rubber, 0.03f),
    ]);

    public static FeatureSprite SwimmingSuit { get; } = new("swimming_suit", "Swimming gear", SwimBadge,
    [
        Box(0.5f, 0.58f, 0.84f, 0.08f, Rubber, 0.04f),
        Box(0.47f, 0.58f, 0.56f, 0.3f, UiPalette.Rgb(255, 200, 61), 0.1f),
        Disc(0.35f, 0.58f, 0.2f, Glass),
        Disc(0.59f, 0.58f, 0.2f, Glass),
        Box(0.82f, 0.64f, 0.07f, 0.42f, UiPalette.Rgb(255, 139, 31), 0.035f),
        Box(0.76f, 0.44f, 0.16f, 0.07f, UiPalette.Rgb(255, 139, 31), 0.035f),
        Box(0.5f, 0.26f, 0.64f, 0.06f, Foam, 0.03f),
        Box(0.5f, 0.15f, 0.42f, 0.05f, Foam, 0.025f),
    ]);

    public static FeatureSprite Revolver { get; } = new("revolver", "Revolver", RevolverBadge,
    [
        Box(0.6f, 0.6f, 0.46f, 0.1f, Steel, 0.03f),
        Box(0.8f, 0.67f, 0.04f, 0.05f, Steel),
        Box(0.38f, 0.57f, 0.22f, 0.2f, SteelDark, 0.05f),
        Box(0.42f, 0.57f, 0.16f, 0.04f, Rubber, 0.02f),
        Triangle(0.27f, 0.64f, 0.33f, 0.66f, 0.24f, 0.74f, SteelDark),
        Ellipse(0.46f, 0.44f, 0.15f, 0.15f, Steel),
        Ellipse(0.46f, 0.45f, 0.08f, 0.08f, RevolverBadge),
        Box(0.28f, 0.38f, 0.14f, 0.3f, Wood, 0.05f, -22f),
        Box(0.28f, 0.38f, 0.05f, 0.2f, WoodDark, 0.02f, -22f),
    ]);

    public static FeatureSprite GrassCutter { get; } = new("grass_cutter", "Grass cutter", GrassBadge,
    [
        // A crescent blade: a disc with an offset disc of the badge colour taken out.
        Disc(0.56f, 0.56f, 0.58f, Steel),
        Disc(0.62f, 0.5f, 0.5f, GrassBadge),
        Box(0.58f, 0.3f, 0.64f, 0.2f, GrassBadge),
        Box(0.37f, 0.28f, 0.09f, 0.34f, Wood, 0.04f, 25f),
        Triangle(0.56f, 0.12f, 0.62f, 0.12f, 0.58f, 0.34f, UiPalette.Rgb(40, 120, 52)),
        Triangle(0.64f, 0.12f, 0.7f, 0.12f, 0.72f, 0.3f, UiPalette.Rgb(40, 120, 52)),
        Triangle(0.72f, 0.14f, 0.78f, 0.16f, 0.84f, 0.32f, UiPalette.Rgb(40, 120, 52)),
    ]);

    public static FeatureSprite Shovel { get; } = new("shovel", "Digging shovel", ShovelBadge,
    [
        Box(0.5f, 0.62f, 0.07f, 0.46f, Wood, 0.03f),
        Box(0.5f, 0.86f, 0.24f, 0.07f, Rubber, 0.035f),
        Box(0.5f, 0.43f, 0.11f, 0.06f, SteelDark, 0.02f),
        Box(0.5f, 0.29f, 0.3f, 0.24f, Steel, 0.04f),
        Triangle(0.35f, 0.18f, 0.65f, 0.18f, 0.5f, 0.07f, Steel),
    ]);

    public static IReadOnlyList<FeatureSprite> All { get; } = [Hook, ClimbingAxe, Wingsuit, SwimmingSuit, Revolver, GrassCutter, Shovel];

    /// <summary>The picture with that data key, or null.</summary>
    public static FeatureSprite? Find(string? name)
    {
        if (name is null) return null;
        foreach (var s in All)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
