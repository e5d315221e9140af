using System.Numerics;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Builds the item buttons into the gameplay interface: a row of round buttons along the bottom of the
/// screen, one per item slot, each with the item's picture over its shadow and its bound key in a badge.
/// </summary>
public static class ItemButtonsBuilder
{
    public const float ButtonSize = 150f;
    public const float Spacing = 26f;
    public const float BottomMargin = 36f;

    internal static readonly UiColor Face = new(0.97f, 0.97f, 0.95f, 1f);
    private static readonly UiColor Shadow = new(0f, 0f, 0f, 0.28f);
    private static readonly UiColor IconShadow = new(0.1f, 0.12f, 0.2f, 0.3f);
    internal static readonly UiColor Rim = new(0.16f, 0.2f, 0.3f, 0.9f);
    internal static readonly UiColor Badge = new(0.14f, 0.17f, 0.26f, 1f);
    internal const float BadgeSize = 46f;
    internal const float BadgeFontSize = 30f;

    public const string RowName = "ItemButtons";

    /// <summary>
    /// Adds the row under <paramref name="gameplayInterfaceRoot"/> (a UI object in a canvas) and returns
    /// its buttons component; a root that has its row already keeps it.
    /// </summary>
    public static ItemsSwitchButtons Build(GameObject gameplayInterfaceRoot)
    {
        ArgumentNullException.ThrowIfNull(gameplayInterfaceRoot);
        var existing = gameplayInterfaceRoot.Transform.Find(RowName)?.GameObject.GetComponent<ItemsSwitchButtons>();
        if (existing is not null) return existing;
        var row = new GameObject(RowName, gameplayInterfaceRoot.Transform);
        var rowRect = row.AddComponent<RectTransform>();
        rowRect.AnchorMin = new Vector2(0.5f, 0f);
        rowRect.AnchorMax = new Vector2(0.5f, 0f);
        rowRect.Pivot = new Vector2(0.5f, 0f);
        rowRect.SizeDelta = new Vector2(InputMap.SlotCount * ButtonSize + (InputMap.SlotCount - 1) * Spacing, ButtonSize + 20f);
        rowRect.AnchoredPosition = new Vector2(0, BottomMargin);

        var defs = new ItemsSwitchButtons.ButtonDef[InputMap.SlotCount];
        for (var i = 0; i < defs.Length; i++) defs[i] = BuildSlot(row, i);

        var buttons = row.AddComponent<ItemsSwitchButtons>();
        buttons.ButtonDefs = defs;
        row.AddComponent<CentredRow>().Spacing = ButtonSize + Spacing;
        return buttons;
    }

    private static ItemsSwitchButtons.ButtonDef BuildSlot(GameObject row, int slot)
    {
        var root = new GameObject($"ItemSlot{slot + 1}", row.Transform);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(ButtonSize);

        Disc(root, "Shadow", ButtonSize, new Vector2(0, -7f), Shadow, raycast: false);
        var face = Disc(root, "Face", ButtonSize, Vector2.Zero, Rim, raycast: true);
        var button = face.GameObject.AddComponent<Button>();
        Disc(face.GameObject, "Inner", ButtonSize - 14f, Vector2.Zero, Face, raycast: false);

        var shadowIcon = Icon(face.GameObject, "IconShadow", new Vector2(5f, -5f));
        shadowIcon.Silhouette = IconShadow;
        var icon = Icon(face.GameObject, "Icon", Vector2.Zero);
        icon.FaceColor = Face;

        var badge = Disc(face.GameObject, "KeyBadge", BadgeSize, new Vector2(-ButtonSize * 0.36f - BadgeSize * 0.5f, ButtonSize * 0.36f), Badge, raycast: false);
        // Held by its left end: a pill for a long key name grows over the button, not off its edge.
        badge.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var label = new GameObject("Key", badge.Transform);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = BadgeFontSize;
        text.RaycastTarget = false;
        var badgeLabel = BindingLabel.For(text, InputMap.SlotAction(slot));
        // A long key name widens the disc into a pill, up to most of the button's width.
        badgeLabel.Grow = badge.RectTransform;
        badgeLabel.GrowTo = ButtonSize * 0.8f;
        badgeLabel.Refresh();

        root.SetActive(false);
        return new ItemsSwitchButtons.ButtonDef(root, button, new[] { shadowIcon, icon });
    }

    private static Image Disc(GameObject parent, string name, float size, Vector2 offset, UiColor color, bool raycast)
    {
        var go = new GameObject(name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size);
        rect.AnchoredPosition = offset;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = size * 0.5f;
        image.RaycastTarget = raycast;
        return image;
    }

    private static ItemIconImage Icon(GameObject parent, string name, Vector2 offset)
    {
        var go = new GameObject(name, parent.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ButtonSize * 0.7f);
        rect.AnchoredPosition = offset;
        return go.AddComponent<ItemIconImage>();
    }
}

/// <summary>Keeps the shown children of a row side by side and centred, however many are shown.</summary>
public sealed class CentredRow : Component
{
    public float Spacing { get; set; } = 100f;

    protected override void LateUpdate()
    {
        var t = Transform;
        var shown = 0;
        for (var i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) shown++;
        var x = -(shown - 1) * Spacing * 0.5f;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = new Vector2(x, 0);
            x += Spacing;
        }
    }
}
