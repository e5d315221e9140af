using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>
/// Everything to draw in one frame: 3D first (static chunks, meshes, shadows, lines), then the 2D
/// overlay in submission order. Clear and refill it each frame; once its buffers have grown to the
/// scene's size, refilling allocates nothing.
/// </summary>
public sealed class RenderFrame
{
    private readonly DrawList<MeshDraw> _meshes = new(256);
    private readonly DrawList<ChunkedStaticGeometry> _statics = new(4);
    private readonly DrawList<BlobShadow> _shadows = new(32);
    private readonly DrawList<Line3D> _lines = new(32);
    private readonly DrawList<UiCommand> _ui = new(128);
    private readonly DrawList<UiVertex> _uiVertices = new(512);
    private readonly DrawList<char> _chars = new(1024);
    private RenderCamera _camera = new();
    private SceneLighting _light = new();

    public RenderFrame(ITextMeasurer? textMeasurer = null)
    {
        TextMeasurer = textMeasurer ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>Assign it whole or set members in place (<c>frame.Camera.Position = p</c>).</summary>
    public ref RenderCamera Camera => ref _camera;

    public ref SceneLighting Light => ref _light;

    public Color4 SkyTop { get; set; } = new(110, 175, 245);

    public Color4 SkyBottom { get; set; } = new(200, 228, 250);

    /// <summary>Used by <see cref="MeasureText"/>; set it to the backend's so layout matches drawing.</summary>
    public ITextMeasurer TextMeasurer { get; set; }

    public ReadOnlySpan<MeshDraw> Meshes => _meshes.Span;

    public ReadOnlySpan<ChunkedStaticGeometry> StaticGeometry => _statics.Span;

    public ReadOnlySpan<BlobShadow> BlobShadows => _shadows.Span;

    public ReadOnlySpan<Line3D> Lines => _lines.Span;

    public ReadOnlySpan<UiCommand> UiCommands => _ui.Span;

    public ReadOnlySpan<UiVertex> UiVertices => _uiVertices.Span;

    /// <summary>Characters of every text command; a command's Start/Count index into it.</summary>
    public ReadOnlySpan<char> TextChars => _chars.Span;

    /// <summary>Forgets all commands; camera, light and sky colours persist.</summary>
    public void Clear()
    {
        _meshes.Clear();
        _statics.Clear();
        _shadows.Clear();
        _lines.Clear();
        _ui.Clear();
        _uiVertices.Clear();
        _chars.Clear();
    }

    public void AddMesh(MeshData mesh, in Matrix4x4 world, Material material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _meshes.Add() = new MeshDraw(mesh, world, material, mesh.Bounds.Transform(world));
    }

    public void AddStatic(ChunkedStaticGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        _statics.Add() = geometry;
    }

    /// <summary>A soft dark disc on the ground under <paramref name="position"/>; alpha in [0, 1].</summary>
    public void AddBlobShadow(Vector3 position, float radius, float alpha = 0.45f)
    {
        if (radius <= 0f || alpha <= 0f)
        {
            return;
        }

        _shadows.Add() = new BlobShadow(position, radius, Math.Min(alpha, 1f));
    }

    public void AddLine3D(Vector3 from, Vector3 to, Color4 color) => _lines.Add() = new Line3D(from, to, color);

    public void AddRect(UiRect rect, Color4 color, float cornerRadius = 0f) =>
        _ui.Add() = new UiCommand(UiCommandKind.Rect, rect, color, Math.Max(cornerRadius, 0f), 0f, 0, 0, null, null, TextAlign.Left);

    public void AddRectOutline(UiRect rect, Color4 color, float thickness = 2f, float cornerRadius = 0f) =>
        _ui.Add() = new UiCommand(UiCommandKind.RectOutline, rect, color, Math.Max(cornerRadius, 0f), thickness, 0, 0, null, null, TextAlign.Left);

    public void AddCircle(Vector2 center, float radius, Color4 color) =>
        _ui.Add() = new UiCommand(UiCommandKind.Circle, UiRect.FromCenter(center, radius * 2f, radius * 2f), color, radius, 0f, 0, 0, null, null, TextAlign.Left);

    /// <summary>Triangle list (3 vertices per triangle) cut by the circle rule on uv; see <see cref="UiVertex"/>.</summary>
    public void AddTriangles(ReadOnlySpan<UiVertex> vertices, TextureRef? texture = null)
    {
        if (vertices.Length % 3 != 0)
        {
            throw new ArgumentException("Vertex count must be a multiple of 3.", nameof(vertices));
        }

        if (vertices.IsEmpty)
        {
            return;
        }

        int start = _uiVertices.Count;
        _uiVertices.AddRange(vertices);
        _ui.Add() = new UiCommand(UiCommandKind.Triangles, default, Color4.White, 0f, 0f, start, vertices.Length, texture, null, TextAlign.Left);
    }

    public void AddImage(TextureRef texture, UiRect dest, UiRect? sourceUv, Color4 tint) =>
        _ui.Add() = new UiCommand(UiCommandKind.Image, dest, tint, 0f, 0f, 0, 0, texture, sourceUv, TextAlign.Left);

    /// <summary>
    /// Text at pixel height <paramref name="size"/>; <paramref name="position"/> is the top edge, at the
    /// left, middle or right end per <paramref name="align"/>. The characters are copied, so a span
    /// formatted into a stack buffer works and costs no string.
    /// </summary>
    public void AddText(ReadOnlySpan<char> text, Vector2 position, float size, Color4 color, TextAlign align = TextAlign.Left)
    {
        if (text.IsEmpty || size <= 0f)
        {
            return;
        }

        int start = _chars.Count;
        _chars.AddRange(text);
        _ui.Add() = new UiCommand(UiCommandKind.Text, new UiRect(position.X, position.Y, 0f, 0f), color, size, 0f, start, text.Length, null, null, align);
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => TextMeasurer.Measure(text, size);
}
