/*
 * Holds the shared colours and sizes that the interface builders read, with colours written as
 * 0–255 channels and converted once when the class initialises.
 */
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The interface's colours and type sizes (reference canvas units: 1920 × 1080).</summary>
public static class UiPalette
{
    /// <summary>
    /// Divides by 255f to avoid integer division, while alpha is already 0–1 and passes through:
    /// (255, 139, 31) becomes about (1, 0.545, 0.122, 1). Channels outside 0–255 are not clamped
    /// here.
    /// </summary>
    public static UiColor Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static readonly UiColor Ink = Rgb(27, 38, 59);
    public static readonly UiColor InkSoft = Rgb(84, 98, 122);
    public static readonly UiColor Paper = Rgb(248, 250, 253);
    public static readonly UiColor PaperShade = Rgb(226, 232, 242);
    public static readonly UiColor Backdrop = Rgb(10, 18, 34, 0.62f);
    public static readonly UiColor Night = Rgb(22, 33, 56);
    public static readonly UiColor NightGlass = Rgb(12, 20, 38, 0.78f);
    public static readonly UiColor Accent = Rgb(255, 139, 31);
    public static readonly UiColor AccentSoft = Rgb(255, 200, 61);
    public static readonly UiColor Go = Rgb(38, 182, 104);
    public static readonly UiColor GoShade = Rgb(24, 128, 72);
    public static readonly UiColor Track = Rgb(205, 214, 228);
    public static readonly UiColor Coin = Rgb(255, 196, 38);
    public static readonly UiColor CoinRim = Rgb(214, 140, 12);
    public static readonly UiColor White = UiColor.White;
    public static readonly UiColor Mist = Rgb(196, 208, 228);

    public const float TitleSize = 76f;
    public const float HeadingSize = 52f;
    public const float BodySize = 40f;
    public const float SmallSize = 32f;
    /// <summary>
    /// Must stay a const, since UiFactory.Card uses it as a default parameter value.
    /// </summary>
    public const float PanelRadius = 36f;
}
