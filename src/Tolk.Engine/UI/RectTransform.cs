using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle. Anchors are fractions of the parent's rect
/// (0,0 bottom-left, 1,1 top-right); the pivot is a fraction of this rect. Layout writes the object's
/// <see cref="Transform.LocalPosition"/> (the pivot relative to the parent's pivot, in parent units), and
/// a position set on the transform from outside is taken back into <see cref="AnchoredPosition"/>, so
/// code may place elements either way. Layout is redone only where it may have changed: an element is
/// marked when one of its values, its place from outside, its parent or its active state changes, and
/// its children when its size or pivot came out different; marks above tell the walk where to go.
/// </summary>
public sealed class RectTransform : Component, ITransformWatcher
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
    private CanvasRegistry? _registry;
    // Own layout to redo; some element below has its own to redo.
    private bool _dirty = true;
    private bool _dirtyBelow;
    // The pivot the children were last placed against; none yet.
    private Vector2 _laidPivot = new(float.NaN);
    private bool _writing;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, in parent canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { Absorb(); Set(ref _anchoredPosition, value); }
    }

    /// <summary>Size beyond the span of the anchors: the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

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
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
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
        var pivot = new Vector2(0.5f, 0.5f);
        _hasWritten = false;
        if (!_dirty && _size == size && _pivot == pivot && _laidPivot == pivot) return;
        _size = size;
        _pivot = pivot;
        _laidPivot = pivot;
        _dirty = false;
        MarkChildrenDirty();
        Touch();
    }

    /// <summary>Whether the walk has elements below this one to lay out again.</summary>
    internal bool DirtyBelow => _dirtyBelow;

    internal bool Dirty => _dirty;

    internal void ClearDirtyBelow() => _dirtyBelow = false;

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
        var before = _size;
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
        if (lp.X != local.X || lp.Y != local.Y)
        {
            _writing = true;
            Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
            _writing = false;
        }
        _written = local;
        _hasWritten = true;
        _dirty = false;
        if (_size != before || _pivot != _laidPivot)
        {
            _laidPivot = _pivot;
            MarkChildrenDirty();
            Touch();
        }
    }

    private CanvasRegistry? Registry => GameObject is null ? null : _registry ??= CanvasRegistry.For(GameObject.Runtime);

    private RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private void Touch() => Registry?.Touch();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    /// <summary>This element's own layout is to be redone at the next walk.</summary>
    private void MarkDirty()
    {
        _dirty = true;
        if (GameObject is null) return;
        ParentRect?.MarkBelow();
        Touch();
    }

    private void MarkBelow()
    {
        for (var p = this; p is not null && !p._dirtyBelow; p = p.ParentRect) p._dirtyBelow = true;
    }

    private void MarkChildrenDirty()
    {
        var t = Transform;
        var any = false;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (child is null) continue;
            child._dirty = true;
            any = true;
        }
        if (any) MarkBelow();
    }

    protected internal override void Awake() => Transform.Watcher = this;

    // Below an inactive element nothing was laid out; what became active is placed afresh.
    protected internal override void OnEnable()
    {
        MarkDirty();
        Registry?.TouchStructure();
    }

    protected internal override void OnDisable() => Registry?.TouchStructure();

    protected internal override void OnDestroy()
    {
        if (Transform.Watcher == this) Transform.Watcher = null;
        Registry?.TouchStructure();
    }

    void ITransformWatcher.OwnPoseChanged()
    {
        // A place set from outside is taken into the anchored position by the next layout.
        if (!_writing && _hasWritten)
        {
            var lp = Transform.LocalPosition;
            if (lp.X != _written.X || lp.Y != _written.Y) MarkDirty();
        }
        Touch();
    }

    // Also: a canvas moved under another one stops being a root of its own.
    void ITransformWatcher.ParentChanged()
    {
        MarkDirty();
        Registry?.TouchOrder();
    }

    void ITransformWatcher.ComponentsChanged() => Registry?.TouchStructure();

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
