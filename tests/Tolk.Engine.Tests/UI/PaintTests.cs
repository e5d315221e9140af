/*
 * Checks the draw calls a canvas sends to its painter: their order, pixel positions, alpha, image
 * fill, text anchor and mesh rebuilds. RecordingPainter turns rectangles, images and text into
 * strings that are compared exactly, and keeps mesh vertices in Triangles. The tests paint
 * directly without running a frame first, so painting itself has to use current positions.
 */
using Tolk.Engine.Rendering;
using System.Numerics;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Engine.Tests.UI;

public sealed class PaintTests : IDisposable
{
    /// <summary>
    /// Half of 1920x1080 on both axes, so one canvas unit is half a pixel throughout these tests.
    /// </summary>
    private readonly UiFixture _ui = new(new Vector2(960, 540));
    private readonly RecordingPainter _painter = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void CanvasesPaintInSortOrderWithGroupAlphaAndSkipInactive()
    {
        // The higher canvas is created first, so the expected order can come only from the sort
        // order.
        var top = _ui.Canvas("Top", sortOrder: 5);
        var bottom = _ui.Canvas("Bottom", sortOrder: 1);
        var a = UiFixture.Rect("A", top, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
        a.GameObject.AddComponent<Image>();
        var panel = UiFixture.Rect("Panel", bottom, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = UiFixture.Rect("B", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 100));
        // The image's own alpha of 0.5 is multiplied by the 0.5 of the panel's group, which gives
        // the 0.25 expected below.
        b.GameObject.AddComponent<Image>().Color = new UiColor(1, 0, 0, 0.5f);
        var hidden = UiFixture.Rect("Hidden", panel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        hidden.GameObject.AddComponent<Image>();
        // The hidden image would fill the panel, so painting it would add a third call and fail
        // the comparison.
        hidden.GameObject.SetActive(false);

        UiRenderer.PaintAll(_ui.Host.Runtime, _painter);

        // Scale 0.5: B's canvas box (10,10)-(110,110) is pixels (5, 540-55) at 50x50.
        Assert.Equal(new[] { "rect 5,485,50x50 a=0.25 r=0", "rect 0,490,50x50 a=1 r=0" }, _painter.Calls);
    }

    [Theory]
    [InlineData(false, "image bar 0,0,240x270 uv=0,0,0.25x1")]
    [InlineData(true, "image bar 720,0,240x270 uv=0.75,0,0.25x1")]
    public void HorizontalFillCutsRectAndUvFromItsOrigin(bool fromRight, string expected)
    {
        var canvas = _ui.Canvas();
        var rt = UiFixture.Rect("Bar", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = new Sprite("bar");
        image.Fill = ImageFill.Horizontal;
        image.FillFromRight = fromRight;
        // A quarter of the 960 pixel width is 240. Filled from the right, the bar starts at 960 -
        // 240 = 720 and its uv at 0.75, so the picture is cut and not squeezed.
        image.FillAmount = 0.25f;
        // Upper half of the canvas, which is the first 270 pixel rows.
        rt.AnchorMin = new(0, 0.5f);
        canvas.Paint(_painter);
        Assert.Equal(new[] { expected }, _painter.Calls);
    }

    [Fact]
    public void TextIsAnchoredAtItsAlignmentPointInPixels()
    {
        var canvas = _ui.Canvas();
        var rt = UiFixture.Rect("Label", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 100));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "1st";
        text.FontSize = 40;
        text.Alignment = TextAlignment.UpperRight;
        canvas.Paint(_painter);
        // Box pixels (0,490)-(100,540): upper right is (100, 490); 40 units at scale 0.5 is 20 px.
        Assert.Equal(new[] { "text '1st' at 100,490 size=20 UpperRight" }, _painter.Calls);
    }

    /// <summary>
    /// Despite its name it emits one triangle: lower left, lower right and upper right. The test
    /// reads vertices 0 and 2 as opposite corners of the box.
    /// </summary>
    private sealed class Quad : MeshGraphic
    {
        protected override void PopulateMesh(List<UiVertex> vertices)
        {
            var r = RectTransform.Rect;
            var c = Color.ToColor4();
            vertices.Add(new(new(r.XMin, r.YMin, 0), new(0, 0), c));
            vertices.Add(new(new(r.XMax, r.YMin, 0), new(1, 0), c));
            vertices.Add(new(new(r.XMax, r.YMax, 0), new(1, 1), c));
        }
    }

    [Fact]
    public void MeshRebuildsOnlyWhenSizeOrColourChangesAndPaintsInPixels()
    {
        var canvas = _ui.Canvas();
        var rt = UiFixture.Rect("Mesh", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 100));
        var quad = rt.GameObject.AddComponent<Quad>();

        canvas.Paint(_painter);
        // The second paint follows no change, so it must reuse the vertices and leave the count at
        // 1.
        canvas.Paint(_painter);
        Assert.Equal(1, quad.RebuildCount);
        // Canvas y points up and pixel y down, so the origin lands at the bottom, 540. The far
        // corner (200, 100) becomes (100, 540 - 50).
        Assert.Equal(new Vector3(0, 540, 0), _painter.Triangles[0].Position);
        Assert.Equal(new Vector3(100, 490, 0), _painter.Triangles[2].Position);

        quad.Color = new UiColor(1, 0, 0);
        // Painting between the two changes makes each one count separately: first build, colour,
        // then size give 3. Changing both before a single paint would not show that each triggers
        // a rebuild.
        canvas.Paint(_painter);
        rt.SizeDelta = new(300, 100);
        canvas.Paint(_painter);
        Assert.Equal(3, quad.RebuildCount);
        Assert.Equal(new Color4(255, 0, 0, 255), quad.Vertices[0].Color);
    }
}
