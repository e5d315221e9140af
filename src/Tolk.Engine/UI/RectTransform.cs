using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle. Anchors are fractions of the parent's rect
/// (0,0 bottom-left, 1,1 top-right); the pivot is a fraction of this rect. Layout writes the object's
/// <see cref="Transform.LocalPosition"/> (the pivot relative to the parent's pivot, in parent units), and
/// a position set on the transform from outside is taken back into <see cref="AnchoredPosition"/>, so
/// code may place elements either way.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _size = new(100, 100);
    // Starts as if layout had written the origin: a position set on the transform before the first
    // layout is taken as an offset.
    private Vector2 _written;
    private bool _hasWritten = true;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Offset of the pivot from the anchor reference point, in parent canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { Absorb(); _anchoredPosition = value; }
    }

    /// <summary>Size beyond the span of the anchors: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The laid-out size in this element's own units.</summary>
    public Vector2 Size { get { RefreshChain(); return _size; } }

    /// <summary>The rectangle in local units with the pivot at the origin (y up).</summary>
    public UiRect Rect
    {
        get
        {
            RefreshChain();
            return new UiRect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>Fills the parent: anchors at its corners and no extra size.</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Rect in the root canvas's units, origin at its bottom-left, y up.</summary>
    public UiRect GetCanvasRect()
    {
        var canvas = RootCanvas;
        var screen = GetScreenRect();
        if (canvas is null) return screen;
        var s = canvas.ScaleFactor;
        var h = canvas.ScreenSize.Y;
        return new UiRect(screen.X / s, (h - screen.YMax) / s, screen.Width / s, screen.Height / s);
    }

    /// <summary>Rect in window pixels (origin top-left, y down); the bounds when rotated.</summary>
    public UiRect GetScreenRect()
    {
        RefreshChain();
        var canvas = RootCanvas;
        return ScreenRect(canvas?.ScreenSize.Y ?? 0);
    }

    /// <summary>The point of this element's local plane (pivot origin, y up) under a window pixel.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        RefreshChain();
        var canvas = RootCanvas;
        local = Vector2.Zero;
        if (canvas is null) return false;
        var world = new Vector3(screenPoint.X, canvas.ScreenSize.Y - screenPoint.Y, 0);
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse)) return false;
        var p = Vector3.Transform(world, inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    internal UiRect ScreenRect(float screenHeight)
    {
        var m = Transform.LocalToWorldMatrix;
        var x0 = -_pivot.X * _size.X;
        var y0 = -_pivot.Y * _size.Y;
        var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var b = Vector3.Transform(new Vector3(x0 + _size.X, y0 + _size.Y, 0), m);
        var c = Vector3.Transform(new Vector3(x0, y0 + _size.Y, 0), m);
        var d = Vector3.Transform(new Vector3(x0 + _size.X, y0, 0), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new UiRect(minX, screenHeight - maxY, maxX - minX, maxY - minY);
    }

    internal void SetAsCanvasRoot(Vector2 size)
    {
        _size = size;
        _pivot = new Vector2(0.5f, 0.5f);
        _hasWritten = false;
    }

    /// <summary>Lays out this element and every ancestor, for queries outside the per-frame walk.</summary>
    internal void RefreshChain()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            canvas.RefreshRoot();
            return;
        }
        var parent = Parent;
        parent?.RefreshChain();
        RefreshSelf(parent);
    }

    /// <summary>Lays out this element from its parent's already current layout.</summary>
    internal void RefreshSelf(RectTransform? parent)
    {
        Absorb();
        Vector2 local;
        if (parent is null)
        {
            _size = _sizeDelta;
            local = _anchoredPosition;
        }
        else
        {
            var ps = parent._size;
            var pmin = -parent._pivot * ps;
            var amin = pmin + _anchorMin * ps;
            var amax = pmin + _anchorMax * ps;
            _size = amax - amin + _sizeDelta;
            local = Vector2.Lerp(amin, amax, _pivot) + _anchoredPosition;
        }
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        _written = local;
        _hasWritten = true;
    }

    // A transform moved from outside since the last layout keeps its new place.
    private void Absorb()
    {
        if (!_hasWritten || GameObject is null) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _anchoredPosition += new Vector2(lp.X - _written.X, lp.Y - _written.Y);
        _written = new Vector2(lp.X, lp.Y);
    }
}
