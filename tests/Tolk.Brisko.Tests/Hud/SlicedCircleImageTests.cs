/*
 * Checks the capsule image that is drawn as a mesh of 18 vertices, six triangles. Tests place an
 * image on a canvas, run frames or paint the canvas into a small recording painter, and inspect
 * the vertices, the texture and RebuildCount. The mesh is meant to be built once and reused until
 * the image changes, so several tests count rebuilds across paints. One test covers the shared
 * material loaded through Resources, and another also returns the bytes allocated by a first
 * paint.
 */
using Tolk.Brisko.Tests.Ui;
using Tolk.Engine.Rendering;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Engine.UI;
using Tolk.Utils.Ui;
using Xunit;

namespace Tolk.Brisko.Tests.Hud;

public sealed class SlicedCircleImageTests : IDisposable
{
    private readonly UiWorld _hud = new(screen: new Vector2(1920, 1080), raceState: true);

    public void Dispose() => _hud.Dispose();

    /// <summary>
    /// Asks the world for a canvas unless one is passed in; a test that needs two images in the
    /// same paint hands over the first image's canvas.
    /// </summary>
    private SlicedCircleImage Image(Vector2 size, Vector2 pivot, UiColor color, Canvas? canvas = null)
    {
        var rt = new GameObject("Capsule", (canvas ?? _hud.Canvas()).Transform).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.Pivot = pivot;
        var image = rt.GameObject.AddComponent<SlicedCircleImage>();
        image.Color = color;
        return image;
    }

    // Corners of the six triangles in order: OLT ILT OLB, ILT ILB OLB, ILT IRT ILB, IRT IRB ILB, IRT ORT IRB, ORT ORB IRB.
    private static readonly int[] OltAt = [0], OrbAt = [16], OrtAt = [13, 15];

    /// <summary>
    /// On a tall rectangle the corners turn a quarter with the long axis: OLT of the 300 by 100
    /// case at (-150, 50) becomes (-50, -150) for 100 by 300. The pivot only shifts the origin, so
    /// pivot (0, 0) puts the 300 by 100 corners between (0, 0) and (300, 100).
    /// </summary>
    [Theory]
    [InlineData(300, 100, 0.5f, 0.5f, -150, 50, 150, -50)]
    [InlineData(100, 300, 0.5f, 0.5f, -50, -150, 50, 150)]
    [InlineData(300, 100, 0f, 0f, 0, 100, 300, 0)]
    [InlineData(100, 300, 1f, 0f, -100, 0, 0, 300)]
    public void BuildsEighteenVerticesFromItsRectangleAndPivot(float w, float h, float px, float py, float oltX, float oltY, float orbX, float orbY)
    {
        var image = Image(new Vector2(w, h), new Vector2(px, py), new UiColor(1f, 0.5f, 0f, 1f));
        _hud.Host.Frame();
        var v = image.Vertices;
        Assert.Equal(SlicedCircleMesh.VertexCount, v.Count);
        Assert.Equal(new Vector3(oltX, oltY, 0), v[OltAt[0]].Position);
        Assert.Equal(new Vector3(orbX, orbY, 0), v[OrbAt[0]].Position);
        // The green of 0.5 is 127.5 as a byte and must round up to 128.
        Assert.All(v, x => Assert.Equal(new Color4(255, 128, 0, 255), x.Color));
        Assert.Equal(new Vector2(0, 1), v[OltAt[0]].Uv0);
        Assert.Equal(new Vector2(1, 0), v[OrbAt[0]].Uv0);
        // ORT belongs to the last two triangles, so it appears twice, at 12 + 1 and 15 + 0, and
        // both copies need the same texture coordinate.
        Assert.All(OrtAt, i => Assert.Equal(new Vector2(1, 1), v[i].Uv0));
        // Every vertex lies inside the rectangle.
        var rect = image.RectTransform.Rect;
        Assert.All(v, x => Assert.InRange(x.Position.X, rect.XMin, rect.XMax));
        Assert.All(v, x => Assert.InRange(x.Position.Y, rect.YMin, rect.YMax));
    }

    [Fact]
    public void PaintsItsTrianglesOnScreenAndRebuildsOnlyWhenItsShapeOrColourChanges()
    {
        var image = Image(new Vector2(300, 100), new Vector2(0.5f, 0.5f), UiColor.White);
        _hud.Host.Frames(3);
        var painter = new TrianglesPainter();
        var canvas = image.RectTransform.RootCanvas!;
        canvas.Paint(painter);
        // The second paint hands out the same mesh again: the painter collects 2 x 18 = 36
        // vertices while the rebuild count stays at 1.
        canvas.Paint(painter);
        Assert.Equal(1, image.RebuildCount);
        Assert.Equal(2 * SlicedCircleMesh.VertexCount, painter.Vertices.Count);
        // Centred on the 1920 x 1080 screen: the capsule spans 810..1110 by 490..590 pixels.
        Assert.Equal(810f, painter.Vertices.Min(x => x.Position.X));
        Assert.Equal(1110f, painter.Vertices.Max(x => x.Position.X));
        Assert.Equal(490f, painter.Vertices.Min(x => x.Position.Y));
        Assert.Equal(590f, painter.Vertices.Max(x => x.Position.Y));

        // Colour, size and material change one at a time with a paint after each, so each must
        // cost exactly one rebuild: 1 + 3 = 4.
        image.Color = new UiColor(0, 0, 1, 1);
        canvas.Paint(painter);
        image.RectTransform.SizeDelta = new Vector2(80, 80);
        canvas.Paint(painter);
        image.Material = new UiMaterial("Tinted", "textures/dots.png");
        canvas.Paint(painter);
        Assert.Equal(4, image.RebuildCount);
        Assert.Equal("textures/dots.png", painter.LastTexture);
    }

    [Fact]
    public void TheSharedCircleMaterialComesFromTheResourcesFolder()
    {
        // A material of this runtime's own: what another test's game loaded before is not handed out.
        var material = new UiMaterial("Ui_Circle");
        // Must come before the first read of Instance, which looks the material up by this path.
        Resources.Register(SlicedCircleImageMaterialStorage.ResourcesPath, material);
        var first = SlicedCircleImageMaterialStorage.Instance;
        Assert.Same(material, first);
        Assert.Same(first, SlicedCircleImageMaterialStorage.Instance);
    }

    /// <summary>
    /// Runs the measured path as an ordinary test for its assertions and drops the byte count.
    /// </summary>
    [Fact]
    public void AnImageShownForTheFirstTimeMidRaceBuildsItsMeshOnce() => _ = FirstPaintMidRace();

    /// <summary>Bytes the first paint of an image shown mid-race allocates (checked by the allocation harness).</summary>
    public long FirstPaintMidRace()
    {
        // This painter only adds up lengths. One that stored vertices would grow a list and add
        // its own allocations to the measurement.
        var painter = new CountingPainter();
        var canvas = Image(new Vector2(300, 100), new Vector2(0.5f, 0.5f), UiColor.White).RectTransform.RootCanvas!;
        // Paints the first image alone beforehand, so its mesh is already built and only the
        // crosshair's is left for the measured paint.
        canvas.Paint(painter);
        var crosshair = Image(new Vector2(60, 60), new Vector2(0.5f, 0.5f), UiColor.White, canvas);
        // Hidden before any frame or paint, so no mesh can have been built for it yet.
        crosshair.GameObject.SetActive(false);
        _hud.Host.Frames(3);

        crosshair.GameObject.SetActive(true);
        // Taken after the activation, so that only the paint is measured. The counter covers this
        // thread alone, which keeps work on other threads out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        canvas.Paint(painter);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, crosshair.RebuildCount);
        // 18 vertices from the first paint and 36 from the second, when both images are drawn.
        Assert.Equal(3 * SlicedCircleMesh.VertexCount, painter.Vertices);
        return allocated;
    }

    private sealed class CountingPainter : IUiPainter
    {
        public int Vertices;

        public void FillRect(UiRect rect, UiColor color, float cornerRadius) { }
        public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) { }
        public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath) => Vertices += vertices.Length;
        public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment) { }
        public Vector2 MeasureText(string text, float pixelSize) => Vector2.Zero;
    }

    private sealed class TrianglesPainter : IUiPainter
    {
        public readonly List<UiVertex> Vertices = new();
        public string? LastTexture;

        public void FillRect(UiRect rect, UiColor color, float cornerRadius) { }
        public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) { }

        public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath)
        {
            // The vertices are copied one by one because a span may not be kept after the call.
            foreach (var v in vertices) Vertices.Add(v);
            LastTexture = texturePath;
        }

        public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment) { }
        public Vector2 MeasureText(string text, float pixelSize) => Vector2.Zero;
    }
}
