using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.UI;

/// <summary>What a graphic needs to paint itself this time.</summary>
public readonly struct UiPaintContext
{
    public UiPaintContext(float alpha, float screenHeight)
    {
        Alpha = alpha;
        ScreenHeight = screenHeight;
    }

    /// <summary>Product of the alphas of the canvas groups above the graphic.</summary>
    public float Alpha { get; }
    public float ScreenHeight { get; }
}

/// <summary>Something visible on a canvas; also what the pointer hits when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;
    private bool _raycastTarget = true;

    public UiColor Color { get; set; } = UiColor.White;

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (GameObject is not null) CanvasRegistry.For(GameObject.Runtime).TouchStructure();
        }
    }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Window-pixel rect of the graphic as last laid out.</summary>
    protected UiRect ScreenRect(in UiPaintContext context) => RectTransform.ScreenRect(context.ScreenHeight);

    /// <summary>Pixels per local unit, from the canvas scale and every scale on the way down.</summary>
    protected float PixelScale => Transform.LossyScale.Y;

    protected UiColor TintedColor(in UiPaintContext context) => Color.WithAlpha(Color.A * context.Alpha);

    /// <summary>Whether a window pixel hits this graphic; the rect by default.</summary>
    public virtual bool HitTest(Vector2 screenPoint, float screenHeight) => RectTransform.ScreenRect(screenHeight).Contains(screenPoint);

    protected internal abstract void Paint(IUiPainter painter, in UiPaintContext context);
}

public enum ImageFill
{
    /// <summary>The whole rect.</summary>
    None,
    /// <summary><see cref="Image.FillAmount"/> of the width, from <see cref="Image.FillFromRight"/>'s side.</summary>
    Horizontal,
}

/// <summary>A flat colour (optionally with rounded corners) or a sprite tinted by the colour.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>In local canvas units; flat-colour images only.</summary>
    public float CornerRadius { get; set; }
    public ImageFill Fill { get; set; }
    public bool FillFromRight { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathUtil.Clamp01(value);
    }

    protected internal override void Paint(IUiPainter painter, in UiPaintContext context)
    {
        var rect = ScreenRect(context);
        var uv = Sprite?.UvRect ?? UiRect.Unit;
        if (Fill == ImageFill.Horizontal)
        {
            if (_fillAmount <= 0f) return;
            var w = rect.Width * _fillAmount;
            var uw = uv.Width * _fillAmount;
            rect = FillFromRight ? new UiRect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
            uv = FillFromRight ? new UiRect(uv.XMax - uw, uv.Y, uw, uv.Height) : uv with { Width = uw };
        }
        var color = TintedColor(context);
        if (color.A <= 0f) return;
        if (Sprite is not null) painter.DrawImage(Sprite.TexturePath, rect, uv, color);
        else painter.FillRect(rect, color, CornerRadius * PixelScale);
    }
}

/// <summary>A single-style text label. The painter does the font work; the label picks the anchor point.</summary>
public sealed class Text : Graphic
{
    public string? Value { get; set; }
    /// <summary>In local canvas units.</summary>
    public float FontSize { get; set; } = 32;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Drawn smaller than <see cref="FontSize"/> when needed so the text never runs past its rect's width.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The pixel size of the last paint, after any shrinking; 0 before the first.</summary>
    public float PaintedPixelSize { get; private set; }

    protected internal override void Paint(IUiPainter painter, in UiPaintContext context)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var color = TintedColor(context);
        if (color.A <= 0f) return;
        var rect = ScreenRect(context);
        var size = FontSize * PixelScale;
        if (ShrinkToFit && rect.Width > 0f)
        {
            var width = painter.MeasureText(Value, size).X;
            if (width > rect.Width) size *= rect.Width / width;
        }
        PaintedPixelSize = size;
        painter.DrawText(Value, AnchorPoint(rect, Alignment), size, color, Alignment);
    }

    /// <summary>The point of a window-pixel rect that an alignment names.</summary>
    public static Vector2 AnchorPoint(UiRect rect, TextAlignment alignment)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        return new Vector2(rect.X + rect.Width * 0.5f * column, rect.Y + rect.Height * 0.5f * row);
    }
}

/// <summary>
/// A graphic drawn from its own triangle list. The mesh is rebuilt only when the rect's size, pivot or
/// the colour changed, or after <see cref="SetVerticesDirty"/>; vertex lists are reused.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly List<UiVertex> _vertices;
    private UiVertex[] _screen;
    private Vector2 _builtSize;
    private Vector2 _builtPivot;
    private UiColor _builtColor;
    private bool _dirty = true;

    protected MeshGraphic() : this(0)
    {
    }

    /// <summary>
    /// With room for a mesh of <paramref name="vertexCapacity"/> vertices made up front: a graphic that
    /// first shows mid-race (a crosshair, an announcement) then paints without allocating.
    /// </summary>
    protected MeshGraphic(int vertexCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCapacity);
        _vertices = new List<UiVertex>(vertexCapacity);
        _screen = vertexCapacity == 0 ? Array.Empty<UiVertex>() : new UiVertex[vertexCapacity];
    }

    /// <summary>Texture the mesh samples; none for vertex colour only.</summary>
    public string? TexturePath { get; set; }

    public int RebuildCount { get; private set; }

    /// <summary>The mesh in local units (pivot at the origin), rebuilt first if needed.</summary>
    public IReadOnlyList<UiVertex> Vertices
    {
        get
        {
            RebuildIfNeeded();
            return _vertices;
        }
    }

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Appends the triangle list (three vertices per triangle) to an empty list.</summary>
    protected abstract void PopulateMesh(List<UiVertex> vertices);

    private void RebuildIfNeeded()
    {
        var rt = RectTransform;
        var size = rt.Size;
        if (!_dirty && size == _builtSize && rt.Pivot == _builtPivot && Color == _builtColor) return;
        _vertices.Clear();
        PopulateMesh(_vertices);
        if (_vertices.Count % 3 != 0) throw new InvalidOperationException("A UI mesh must be a list of whole triangles.");
        _builtSize = size;
        _builtPivot = rt.Pivot;
        _builtColor = Color;
        _dirty = false;
        RebuildCount++;
    }

    protected internal override void Paint(IUiPainter painter, in UiPaintContext context)
    {
        RebuildIfNeeded();
        if (_vertices.Count == 0) return;
        if (_screen.Length < _vertices.Count) _screen = new UiVertex[_vertices.Count];
        var m = Transform.LocalToWorldMatrix;
        var alpha = context.Alpha;
        for (var i = 0; i < _vertices.Count; i++)
        {
            var v = _vertices[i];
            var w = Vector3.Transform(v.Position, m);
            var c = v.Color;
            var a = alpha >= 1f ? c.A : (byte)MathF.Round(c.A * MathUtil.Clamp01(alpha));
            _screen[i] = new UiVertex(new Vector3(w.X, context.ScreenHeight - w.Y, 0), v.Uv0, c with { A = a });
        }
        painter.DrawTriangles(new ReadOnlySpan<UiVertex>(_screen, 0, _vertices.Count), TexturePath);
    }
}
