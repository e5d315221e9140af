/*
 * Creates the rects, capsules and labels that HudBuilder and NameTags assemble, and finds the
 * canvas they draw on. Rect and Fill each make a new child object; Capsule and Label then add a
 * graphic to a rect the caller already has.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Utils.Ui;

namespace Tolk.Brisko.Ui;

/// <summary>Small builders for the display's pieces: rects, capsules and labels.</summary>
internal static class HudWidgets
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly UiColor Shade = new(0.05f, 0.07f, 0.12f, 0.45f);
    public static readonly UiColor Gold = new(1f, 0.8f, 0.18f);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        // Equal anchors make SizeDelta the actual size whatever the parent measures; position is
        // the offset from the anchor point to the pivot.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        // SizeDelta is added to the parent's size, so both sides' insets come off at once: 6
        // inside a 760 × 44 bar gives 748 × 32.
        rt.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return rt;
    }

    public static SlicedCircleImage Capsule(RectTransform rt, UiColor color)
    {
        var image = rt.GameObject.AddComponent<SlicedCircleImage>();
        image.Material = SlicedCircleImageMaterialStorage.Instance;
        image.Color = color;
        // The display is only looked at, so its images and texts stay out of pointer hits.
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(RectTransform rt, string? value, float fontSize, TextAlignment alignment, UiColor color)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The canvas <paramref name="transform"/> draws on, added to it when there is none above.</summary>
    public static Canvas CanvasFor(Transform transform)
    {
        var canvas = transform.GameObject.GetComponentInParent<Canvas>();
        // An existing canvas keeps its own scaling; the 1920 × 1080 reference below applies only
        // to one added here.
        if (canvas is not null) return canvas;
        canvas = transform.GameObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        // Halfway between scaling by width and by height.
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }
}
