using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The menus' palette, shared so the pause menu, the settings and the notices match.</summary>
public static class MenuColors
{
    public static readonly UiColor Backdrop = new(0.02f, 0.03f, 0.08f, 0.62f);
    public static readonly UiColor Panel = new(0.10f, 0.13f, 0.22f, 0.97f);
    public static readonly UiColor PanelEdge = new(0.30f, 0.38f, 0.62f, 1f);
    public static readonly UiColor Row = new(1f, 1f, 1f, 0.05f);
    public static readonly UiColor Text = new(0.96f, 0.97f, 1f, 1f);
    public static readonly UiColor SoftText = new(0.72f, 0.77f, 0.90f, 1f);
    public static readonly UiColor Green = new(0.22f, 0.72f, 0.42f, 1f);
    public static readonly UiColor Blue = new(0.26f, 0.52f, 0.94f, 1f);
    public static readonly UiColor Red = new(0.86f, 0.32f, 0.34f, 1f);
    public static readonly UiColor Amber = new(0.98f, 0.72f, 0.20f, 1f);
    public static readonly UiColor Slate = new(0.28f, 0.32f, 0.44f, 1f);
    public static readonly UiColor Off = new(0.22f, 0.25f, 0.34f, 1f);
}

/// <summary>Builders for the menus' rectangles, panels, labels and buttons on a 1920 × 1080 canvas.</summary>
public static class MenuWidgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A screen-overlay canvas that scales with the window from 1920 × 1080.</summary>
    public static Canvas Canvas(GameObject owner, string name, int sortOrder)
    {
        var canvas = new GameObject(name, owner.Transform).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? Center;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(string name, Transform parent)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        return rt.Stretch();
    }

    public static Image Panel(RectTransform rt, UiColor color, float cornerRadius, bool blocksPointer = true)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    /// <summary>A label that never takes the pointer, so the button beneath it does.</summary>
    public static Text Label(Transform parent, string name, string value, float size, UiColor color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var rt = Fill(name, parent);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    public static Text Label(RectTransform rt, string value, float size, UiColor color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static MenuButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, float fontSize, UiColor color)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var background = Panel(rt, color, size.Y * 0.5f);
        var label = Label(rt.Transform, "Caption", caption, fontSize, MenuColors.Text);
        var button = rt.GameObject.AddComponent<MenuButton>();
        button.Setup(background, label, color);
        return button;
    }
}

/// <summary>
/// A menu button that lights up under the pointer or the keyboard selection and darkens while
/// pressed. Works in unscaled time, so it reacts while the game is paused.
/// </summary>
public sealed class MenuButton : Button
{
    private Image _background = null!;
    private UiColor _color;
    private EventSystem? _events;

    public Text Label { get; private set; } = null!;

    /// <summary>Drawn as hovered while the keyboard or a pad has it selected.</summary>
    public bool Selected { get; set; }

    public UiColor BaseColor
    {
        get => _color;
        set => _color = value;
    }

    internal void Setup(Image background, Text label, UiColor color)
    {
        _background = background;
        Label = label;
        _color = color;
    }

    /// <summary>Whether the pointer is over this button now.</summary>
    public bool IsHovered
    {
        get
        {
            _events ??= GameObject.Runtime.GetSystem<EventSystem>();
            var hovered = _events?.Hovered;
            return hovered is not null && hovered.GameObject == GameObject;
        }
    }

    /// <summary>How much bigger the button grows while hovered or selected (1 for none).</summary>
    public float HoverScale { get; set; } = 1f;

    protected override void LateUpdate()
    {
        var c = _color;
        var lifted = false;
        if (!Interactable) c = new UiColor(c.R * 0.45f, c.G * 0.45f, c.B * 0.5f, c.A);
        else if (IsPressed) c = new UiColor(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
        else if (IsHovered || Selected)
        {
            c = new UiColor(Lift(c.R), Lift(c.G), Lift(c.B), c.A);
            lifted = true;
        }
        _background.Color = c;
        var scale = lifted ? HoverScale : 1f;
        if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private static float Lift(float v) => v + (1f - v) * 0.22f;
}

/// <summary>
/// Keeps a panel inside its parent: scales it down evenly when the window is too small or too
/// narrow for it, and back up to its own size when there is room again.
/// </summary>
public sealed class FitInParent : Component
{
    private RectTransform _rect = null!;

    /// <summary>Canvas units kept free on every side.</summary>
    public float Margin { get; set; } = 24f;

    public float Scale { get; private set; } = 1f;

    protected override void Awake() => _rect = GetComponent<RectTransform>()!;

    protected override void LateUpdate() => Refit();

    public void Refit()
    {
        var parent = _rect.Parent;
        if (parent is null) return;
        var room = parent.Size - new Vector2(Margin * 2f);
        var size = _rect.SizeDelta;
        var s = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        if (!(s > 0.05f)) s = 0.05f;
        if (s == Scale) return;
        Scale = s;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
