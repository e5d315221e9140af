using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// A flat rounded fill drawn only where it overlaps its parent's rectangle, so a fill that slides in
/// from outside a bar's track shows as the track filling up.
/// </summary>
public sealed class ClippedFillImage : Graphic
{
    /// <summary>In local canvas units.</summary>
    public float CornerRadius { get; set; }

    protected override void Paint(IUiPainter painter, in UiPaintContext context)
    {
        var parent = RectTransform.Parent;
        var own = ScreenRect(context);
        var rect = parent is null ? own : Intersect(own, parent.GetScreenRect());
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var color = TintedColor(context);
        if (color.A <= 0f) return;
        var radius = MathF.Min(CornerRadius * PixelScale, MathF.Min(rect.Width, rect.Height) * 0.5f);
        painter.FillRect(rect, color, radius);
    }

    public override bool HitTest(System.Numerics.Vector2 screenPoint, float screenHeight) => false;

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
