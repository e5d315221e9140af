using System.Numerics;
using Tolk.Engine.UI;
using static Tolk.Brisko.Characters.PictureShape;

namespace Tolk.Brisko.Ui;

/// <summary>Pictures of the hint cards, drawn from flat shapes like the feature pictures.</summary>
public static class TutorialPictures
{
    private static readonly UiColor Skin = UiPalette.Rgb(255, 214, 176);
    private static readonly UiColor SkinShade = UiPalette.Rgb(236, 176, 132);
    private static readonly UiColor Outline = UiPalette.Rgb(92, 54, 34);
    private static readonly UiColor Sleeve = UiPalette.Rgb(38, 182, 104);

    /// <summary>Where the fingertip of <see cref="PointingHand"/> is, in its unit square.</summary>
    public static Vector2 FingertipInHand { get; } = new(0.4f, 0.05f);

    /// <summary>A hand pointing straight down with the index finger, a sleeve cuff at the top.</summary>
    public static FeatureSprite PointingHand { get; } = new("pointing_hand", "Hand", UiColor.Clear,
    [
        // Outline first: the same shapes a little larger, in a dark brown.
        Box(0.40f, 0.30f, 0.20f, 0.54f, Outline, 0.1f),
        Box(0.56f, 0.60f, 0.54f, 0.40f, Outline, 0.16f),
        Box(0.29f, 0.60f, 0.19f, 0.32f, Outline, 0.09f, -28f),
        Box(0.58f, 0.86f, 0.50f, 0.18f, Outline, 0.05f),
        // The index finger, pointing down.
        Box(0.40f, 0.30f, 0.13f, 0.47f, Skin, 0.065f),
        // The fist with the other fingers curled under.
        Box(0.56f, 0.60f, 0.47f, 0.33f, Skin, 0.13f),
        Disc(0.52f, 0.47f, 0.13f, SkinShade),
        Disc(0.64f, 0.48f, 0.12f, SkinShade),
        Disc(0.74f, 0.51f, 0.11f, SkinShade),
        Box(0.29f, 0.60f, 0.12f, 0.25f, Skin, 0.06f, -28f),
        // Nail and cuff.
        Box(0.40f, 0.12f, 0.07f, 0.07f, UiPalette.Rgb(255, 236, 222), 0.03f),
        Box(0.58f, 0.86f, 0.43f, 0.11f, Sleeve, 0.03f),
    ]);
}
