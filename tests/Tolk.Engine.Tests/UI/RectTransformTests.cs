using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    [Theory]
    // A 200x100 box pinned 10 units in from the bottom-right corner, pivot on that corner.
    [InlineData(1920, 1080, 1710, 970, 200, 100)]
    [InlineData(960, 540, 855, 485, 100, 50)]
    public void CornerAnchoredBoxScalesWithTheScreen(float sw, float sh, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(new Vector2(sw, sh));
        var canvas = ui.Canvas();
        var box = UiFixture.Rect("Box", canvas, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(200, 100));

        AssertRect(new UiRect(x, y, w, h), box.GetScreenRect());
        AssertRect(new UiRect(1710, 10, 200, 100), box.GetCanvasRect());
    }

    [Fact]
    public void WideScreenBlendsWidthAndHeightMatching()
    {
        using var ui = new UiFixture(new Vector2(3840, 1080));
        var canvas = ui.Canvas();
        // Width ratio 2, height ratio 1, matched half-way in log space.
        Assert.Equal(MathF.Sqrt(2), canvas.ScaleFactor, 4);
        var full = UiFixture.Rect("Full", canvas, Vector2.Zero, Vector2.One, Half, Vector2.Zero, Vector2.Zero);
        AssertRect(new UiRect(0, 0, 3840, 1080), full.GetScreenRect());
        Assert.Equal(new Vector2(3840, 1080) / MathF.Sqrt(2), canvas.CanvasSize);
    }

    [Fact]
    public void StretchedChildInsideOffsetParentFollowsAnchorsAndPivot()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        // Parent 400x200, its top-left corner at canvas centre.
        var panel = UiFixture.Rect("Panel", canvas, Half, Half, new(0, 1), Vector2.Zero, new(400, 200));
        // Middle half of the parent's width, full height, inset 10 top and bottom.
        var bar = UiFixture.Rect("Bar", panel, new(0.25f, 0), new(0.75f, 1), Half, Vector2.Zero, new(0, -20));

        AssertRect(new UiRect(960, 340, 400, 200), panel.GetCanvasRect());
        AssertRect(new UiRect(1060, 350, 200, 180), bar.GetCanvasRect());
        Assert.Equal(new UiRect(-100, -90, 200, 180), bar.Rect);

        // A progress bar moves its max anchor: the right edge follows the parent's width.
        bar.AnchorMax = new(1, 1);
        AssertRect(new UiRect(1060, 350, 300, 180), bar.GetCanvasRect());
    }

    [Fact]
    public void WorldPositionSetFromOutsideBecomesTheAnchoredPosition()
    {
        using var ui = new UiFixture(new Vector2(960, 540));
        var canvas = ui.Canvas();
        var tag = UiFixture.Rect("Tag", canvas, Half, Half, Half, Vector2.Zero, new(100, 40));
        ui.Host.Frame();

        // World space under a canvas is y-up pixels: this is screen pixel (100, 540 - 440).
        tag.Transform.Position = new Vector3(100, 440, 0);
        ui.Host.Frame();

        AssertRect(new UiRect(75, 90, 50, 20), tag.GetScreenRect());
        // Canvas units: centre (960, 540) to point (200, 880) is (-760, 340).
        Assert.Equal(-760, tag.AnchoredPosition.X, 3);
        Assert.Equal(340, tag.AnchoredPosition.Y, 3);

        Assert.True(canvas.RectTransform.TryScreenToLocal(new Vector2(100, 100), out var local));
        Assert.Equal(new Vector2(-760, 340), local);
        Assert.Equal(new Vector2(200, 880), canvas.ScreenToCanvas(new Vector2(100, 100)));
        Assert.Equal(new Vector2(100, 100), canvas.CanvasToScreen(new Vector2(200, 880)));
    }

    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
