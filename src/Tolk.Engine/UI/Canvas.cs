using System.Numerics;
using Tolk.Engine.Input;

namespace Tolk.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window, blending width and height matching.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Root of a screen-overlay UI. Canvas units have their origin at the bottom-left of the screen with y
/// up; screen points are window pixels with the origin top-left and y down. The canvas object's
/// transform is kept at the screen centre (in y-up pixels) with the scale factor as its scale, so the
/// world position of any element below it is its place on screen in y-up pixels. Canvases from every
/// scene draw together, lowest <see cref="SortOrder"/> first.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;
    private float _match = 0.5f;
    private float _scaleFactor = 1f;
    private int _sortOrder;

    // Like the match and the scale factor, these make the root's size, which each layout pass compares.
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (GameObject is not null) CanvasRegistry.For(GameObject.Runtime).TouchOrder();
        }
    }

    /// <summary>0 matches the reference width, 1 the height; values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = MathUtil.Clamp01(value);
    }

    /// <summary>Pixels per canvas unit: computed in scale-with-screen mode, set by hand in constant mode.</summary>
    public float ScaleFactor
    {
        get => ScaleMode == CanvasScaleMode.ScaleWithScreenSize ? ComputeScale(ScreenSize) : _scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Scale factor must be positive.");
    }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Window size in pixels as the runtime's input reports it.</summary>
    public Vector2 ScreenSize => CanvasRegistry.For(GameObject.Runtime).ScreenSize;

    /// <summary>Size of the whole canvas in canvas units.</summary>
    public Vector2 CanvasSize => ScreenSize / ScaleFactor;

    /// <summary>True when no ancestor carries a canvas; nested canvases draw as part of their root.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var s = ScaleFactor;
        return new Vector2(screenPoint.X / s, (ScreenSize.Y - screenPoint.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, ScreenSize.Y - canvasPoint.Y * s);
    }

    protected internal override void Awake() => _ = RectTransform;
    protected internal override void OnEnable() => CanvasRegistry.For(GameObject.Runtime).Add(this);
    protected internal override void OnDisable() => CanvasRegistry.For(GameObject.Runtime).Remove(this);

    /// <summary>Paints this canvas and everything below it.</summary>
    public void Paint(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (!IsActiveAndEnabled) return;
        UiWalker.Paint(this, painter);
    }

    /// <summary>Paints every active root canvas of the current runtime in sort order.</summary>
    public static void PaintAll(IUiPainter painter) =>
        UiRenderer.PaintAll(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."), painter);

    internal float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        var rw = MathF.Log(screen.X / ReferenceResolution.X);
        var rh = MathF.Log(screen.Y / ReferenceResolution.Y);
        return MathF.Exp(MathUtil.Lerp(rw, rh, _match));
    }

    /// <summary>Places the canvas object over the screen and sizes its rect to it.</summary>
    internal void RefreshRoot()
    {
        var screen = ScreenSize;
        var s = ComputeScale(screen);
        var rt = RectTransform;
        rt.SetAsCanvasRoot(screen / s);
        var position = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        var scale = new Vector3(s, s, 1);
        if (Transform.Position != position) Transform.Position = position;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies down, and either flag off applies to every descendant.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When off, nothing in the subtree is hit by the pointer; what lies beneath receives it.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            if (GameObject is not null) CanvasRegistry.For(GameObject.Runtime).TouchStructure();
        }
    }
}

/// <summary>
/// The canvases of one runtime, the screen size they lay out against, and what of the UI is current.
/// Each of the sorted canvases, the layout and the pointer's hit candidates is remade only when what it
/// reads changed: the canvas set or order (<see cref="TouchOrder"/>), a rect transform's own values or
/// place (marked on the element itself), the UI's objects, components and hit flags
/// (<see cref="TouchStructure"/>); <see cref="Version"/> moves with all of these and with every move.
/// </summary>
internal sealed class CanvasRegistry
{
    private static readonly Vector2 FallbackScreen = new(1920, 1080);
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Graphic> _targets = new();
    private InputSystem? _input;
    private int _version = 1;
    private int _orderVersion = 1;
    private int _structureVersion = 1;
    private int _sortedAt;
    private int _targetsAt;

    private CanvasRegistry(Runtime runtime) => _runtime = runtime;

    public static CanvasRegistry For(Runtime runtime) => PerRuntime<CanvasRegistry>.Get(runtime, static r => new CanvasRegistry(r));

    public Vector2 ScreenSize
    {
        get
        {
            _input ??= _runtime.GetSystem<InputSystem>();
            return _input?.State.ScreenSize ?? FallbackScreen;
        }
    }

    /// <summary>Moves with anything a pointer hit reads: every change of the UI, moves included.</summary>
    public int Version => _version;

    /// <summary>Something of the UI moved or changed size.</summary>
    public void Touch() => _version++;

    /// <summary>UI objects, their components, hit flags or active states changed.</summary>
    public void TouchStructure()
    {
        _structureVersion++;
        _version++;
    }

    /// <summary>The set of canvases or their order may have changed.</summary>
    public void TouchOrder()
    {
        _orderVersion++;
        _structureVersion++;
        _version++;
    }

    public void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        TouchOrder();
    }

    public void Remove(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) TouchOrder();
    }

    /// <summary>Active root canvases, back to front: sort order, then the order they were enabled in.</summary>
    public List<Canvas> Sorted()
    {
        if (_sortedAt == _orderVersion) return _sorted;
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Stable insertion: equal sort orders keep enabling order.
            _sorted.Add(c);
            var at = _sorted.Count - 1;
            for (; at > 0 && _sorted[at - 1].SortOrder > c.SortOrder; at--) _sorted[at] = _sorted[at - 1];
            _sorted[at] = c;
        }
        _sortedAt = _orderVersion;
        return _sorted;
    }

    /// <summary>The sorted canvases, with the layout of whatever changed since the last time brought up to date.</summary>
    public List<Canvas> EnsureLayout()
    {
        var canvases = Sorted();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.RefreshRoot();
            UiWalker.LayoutChanged(canvas.RectTransform);
        }
        return canvases;
    }

    /// <summary>
    /// Every raycast-target graphic the pointer can reach, back to front across the canvases (the last
    /// one under the pointer is on top), over a current layout.
    /// </summary>
    public List<Graphic> HitTargets()
    {
        var canvases = EnsureLayout();
        if (_targetsAt == _structureVersion) return _targets;
        _targets.Clear();
        for (var i = 0; i < canvases.Count; i++) UiWalker.GatherTargets(canvases[i].RectTransform, _targets);
        _targetsAt = _structureVersion;
        return _targets;
    }
}
