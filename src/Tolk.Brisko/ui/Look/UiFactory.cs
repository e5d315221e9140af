using System.Numerics;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>Small builders for the interface's elements; every size is in reference canvas units.</summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A root canvas that fits the 1920 × 1080 reference to the window.</summary>
    public static Canvas Canvas(string name, int sortOrder)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>Fills the parent.</summary>
    public static RectTransform Stretch(string name, Transform parent) =>
        Rect(name, parent, Vector2.Zero, Vector2.One, Center, Vector2.Zero, Vector2.Zero);

    /// <summary>A fixed-size element placed relative to one anchor point of the parent.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(name, parent, anchor, anchor, Center, position, size);

    /// <summary>A fixed-size element placed relative to the parent's centre.</summary>
    public static RectTransform Centered(string name, Transform parent, Vector2 position, Vector2 size) =>
        At(name, parent, Center, position, size);

    public static Image Fill(RectTransform rt, UiColor color, float cornerRadius = 0f, bool raycastTarget = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A rounded panel with a soft drop shadow under it.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 position, Vector2 size, UiColor color, float radius = UiPalette.PanelRadius)
    {
        var shadow = Centered(name + "Shadow", parent, position + new Vector2(0, -12), size + new Vector2(8, 8));
        Fill(shadow, new UiColor(0, 0, 0, 0.28f), radius + 4);
        var card = Centered(name, parent, position, size);
        Fill(card, color, radius, raycastTarget: true);
        return card;
    }

    public static Text Label(RectTransform rt, string? text, float size, UiColor color, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = rt.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string? text, float fontSize, UiColor color, TextAlignment alignment = TextAlignment.MiddleCenter) =>
        Label(Centered(name, parent, position, size), text, fontSize, color, alignment);

    /// <summary>A pill button with a darker lip below it and a centred caption.</summary>
    public static Button PillButton(string name, Transform parent, Vector2 position, Vector2 size, string caption, UiColor color, UiColor lip)
    {
        var under = Centered(name + "Lip", parent, position + new Vector2(0, -8), size);
        Fill(under, lip, size.Y * 0.5f);
        var rt = Centered(name, parent, position, size);
        Fill(rt, color, size.Y * 0.5f, raycastTarget: true);
        var button = rt.GameObject.AddComponent<Button>();
        Label(Stretch("Caption", rt.Transform), caption, UiPalette.HeadingSize, UiPalette.White);
        return button;
    }

    /// <summary>
    /// A pill button that the start / continue action presses too, with the bound key in a chip at
    /// its right end: a click or the key does the same.
    /// </summary>
    public static Button ConfirmButton(string name, Transform parent, Vector2 position, Vector2 size, string caption, UiColor color, UiColor lip, int priority)
    {
        var button = PillButton(name, parent, position, size, caption, color, lip);
        // The caption keeps the part of the pill left of the chip.
        var captionRect = button.Transform.Find("Caption")!.GameObject.GetComponent<RectTransform>()!;
        captionRect.SizeDelta = new Vector2(-size.Y * 1.1f, 0);
        captionRect.AnchoredPosition = new Vector2(-size.Y * 0.55f, 0);
        KeyChip(button.Transform, new Vector2(1f, 0.5f), new Vector2(-size.Y * 0.62f, 0), new Vector2(size.Y * 0.95f, size.Y * 0.56f), GameAction.Confirm);
        ConfirmPress.On(button.GameObject, priority);
        return button;
    }

    /// <summary>A dark rounded chip naming the key (or pad button) bound to <paramref name="action"/>.</summary>
    public static Text KeyChip(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, GameAction action)
    {
        var chip = At("KeyChip", parent, anchor, position, size);
        Fill(chip, new UiColor(0.1f, 0.12f, 0.2f, 0.75f), size.Y * 0.3f);
        var text = Label(Stretch("Key", chip.Transform), null, size.Y * 0.55f, UiPalette.White);
        text.RectTransform.SizeDelta = new Vector2(-12, 0);
        BindingLabel.For(text, action);
        return text;
    }

    /// <summary>A disc: a square image with its corner radius at half the side.</summary>
    public static Image Disc(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, UiColor color) =>
        Fill(At(name, parent, anchor, position, new Vector2(diameter, diameter)), color, diameter * 0.5f);
}
