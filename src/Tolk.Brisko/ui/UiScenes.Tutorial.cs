using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

public static partial class UiScenes
{
    /// <summary>
    /// Where the hint cards sit, from the top centre: under the progress bar, over the sky rather than
    /// the runners and the course close ahead. The hook's run-up framing keeps its anchors below them.
    /// </summary>
    public static readonly Vector2 TutorialHintPosition = new(0, -262);
    public static readonly Vector2 TutorialHintSize = new(1400, 200);

    private const float KeySide = 108f;
    private const float KeyGap = 18f;
    private const float StripPadding = 20f;
    private const float StripInset = 14f;
    private const float PictureSide = 164f;

    private static readonly UiColor KeyFace = UiPalette.Rgb(255, 250, 242);
    private static readonly UiColor KeyLip = UiPalette.Rgb(178, 86, 14);

    private static readonly Dictionary<int, AnimatorController> TutorialControllers = new();

    /// <summary>
    /// The tutorial part of an interface of a tutorial kind: the "Tutorial" container with the panel,
    /// its step animator and one hint card per step of <see cref="TutorialHints.For"/>.
    /// </summary>
    private static TutorialGameplayPanel BuildTutorial(Transform interfaceRoot, GameplayUiKind kind)
    {
        var rt = UiFactory.Stretch("Tutorial", interfaceRoot);
        var hints = TutorialHints.For(kind);
        var cards = new TutorialHintCard[hints.Count];
        for (var i = 0; i < hints.Count; i++) cards[i] = BuildHintCard(rt.Transform, i, hints[i], TutorialHintPosition);
        // The cards first: the animator poses them as soon as it gets its controller.
        var hintCards = rt.GameObject.AddComponent<TutorialHintCards>();
        hintCards.Cards = cards;
        hintCards.Pointer = BuildButtonPointer(rt.Transform);
        var animator = rt.GameObject.AddComponent<Animator>();
        // Hints keep to the race's clock: they wait while the game stands still.
        animator.UpdateMode = AnimatorUpdateMode.Normal;
        animator.Controller = TutorialController(hints.Count);
        var panel = rt.GameObject.AddComponent<TutorialGameplayPanel>();
        panel.Animator = animator;
        return panel;
    }

    private static AnimatorController TutorialController(int steps)
    {
        if (!TutorialControllers.TryGetValue(steps, out var controller))
            TutorialControllers[steps] = controller = TutorialAnimations.Steps(steps);
        return controller;
    }

    // A light card: an orange strip of key caps (with the hand on the first) on the left, the title and
    // a line of advice in the middle, the item's picture on the right.
    private static TutorialHintCard BuildHintCard(Transform parent, int index, TutorialHint hint, Vector2 position)
    {
        var size = TutorialHintSize;
        var root = UiFactory.At(TutorialGameplayPanel.StepTrigger(index), parent, new Vector2(0.5f, 1f), position, size);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var content = UiFactory.Stretch("Content", root.Transform);
        var card = UiFactory.Card("Card", content.Transform, Vector2.Zero, size, UiPalette.Paper);
        card.GetComponent<Image>()!.RaycastTarget = false;

        var left = -size.X * 0.5f;
        var keys = hint.Keys.Count;
        var faces = new RectTransform[keys];
        var labels = new Text[keys];
        var keyCentres = new Vector2[keys];
        var textLeft = left + 44f;
        if (keys > 0)
        {
            var stripWidth = 2 * StripPadding + keys * KeySide + (keys - 1) * KeyGap;
            var strip = UiFactory.Centered("Keys", content.Transform, new Vector2(left + StripInset + stripWidth * 0.5f, 0), new Vector2(stripWidth, size.Y - 2 * StripInset));
            UiFactory.Fill(strip, UiPalette.Accent, UiPalette.PanelRadius - StripInset);
            for (var k = 0; k < keys; k++)
            {
                var x = -stripWidth * 0.5f + StripPadding + KeySide * 0.5f + k * (KeySide + KeyGap);
                var key = UiFactory.Centered($"Key{k + 1}", strip.Transform, new Vector2(x, -4), new Vector2(KeySide, KeySide));
                keyCentres[k] = strip.AnchoredPosition + key.AnchoredPosition;
                UiFactory.Fill(UiFactory.Centered("Lip", key.Transform, new Vector2(0, -6), new Vector2(KeySide, KeySide - 8)), KeyLip, 22f);
                faces[k] = UiFactory.Centered("Face", key.Transform, new Vector2(0, 4), new Vector2(KeySide, KeySide - 8));
                UiFactory.Fill(faces[k], KeyFace, 22f);
                labels[k] = UiFactory.Label(UiFactory.Stretch("Digit", faces[k].Transform), Digit(hint.Keys[k].DefaultSlot), 66f, UiPalette.Ink);
            }
            textLeft = left + StripInset + stripWidth + 40f;
        }

        var textRight = size.X * 0.5f - (hint.Picture is null ? 44f : PictureSide + 56f);
        var textWidth = textRight - textLeft;
        var textX = (textLeft + textRight) * 0.5f;
        var title = UiFactory.Label("Title", content.Transform, new Vector2(textX, 34), new Vector2(textWidth, 64), hint.Title, 46f, UiPalette.Ink, TextAlignment.MiddleLeft);
        var subtitle = UiFactory.Label("Subtitle", content.Transform, new Vector2(textX, -38), new Vector2(textWidth, 46), hint.Subtitle, 34f, UiPalette.InkSoft, TextAlignment.MiddleLeft);

        Text? pictureKey = null;
        if (hint.Picture is { } picture)
        {
            var at = new Vector2(size.X * 0.5f - 32f - PictureSide * 0.5f, 0);
            // The item's own button, as the row at the bottom shows it, so the card and the button read as one.
            if (keys > 0 && ItemPicture(hint.Keys[0]) is { } item) pictureKey = BuildButtonPicture(content.Transform, at, item, hint.Keys[0].DefaultSlot);
            else UiFactory.Centered("Picture", content.Transform, at, new Vector2(PictureSide, PictureSide)).GameObject.AddComponent<FeatureImage>().Sprite = picture;
        }

        RectTransform? hand = null;
        if (hint.Gesture is TutorialGesture.Hold or TutorialGesture.Release && keys > 0)
        {
            // The fingertip rests on the lower right of the key's face (the first key for a hold, the
            // middle one for a release), clear of the digit.
            var target = hint.Gesture == TutorialGesture.Hold ? 0 : keys / 2;
            var keyCentre = keyCentres[target];
            const float side = 140f;
            var tip = (TutorialPictures.FingertipInHand - new Vector2(0.5f)) * side;
            hand = UiFactory.Centered("Hand", content.Transform, keyCentre + new Vector2(40, -22) - tip, new Vector2(side, side));
            hand.GameObject.AddComponent<FeatureImage>().Sprite = TutorialPictures.PointingHand;
        }

        return new TutorialHintCard(hint, group, content, title, subtitle, faces, labels, hand, pictureKey);
    }

    /// <summary>The button picture of the key's item, or none when no item picture goes by one of its names.</summary>
    private static string? ItemPicture(TutorialKey key)
    {
        var index = TutorialItemOrder.SlotOf(ItemGlyphs.Names, key.ItemNames);
        return index == 0 ? null : ItemGlyphs.Names[index - 1];
    }

    /// <summary>The button with its key badge, whose label it returns.</summary>
    private static Text BuildButtonPicture(Transform parent, Vector2 at, string item, int slot)
    {
        var button = UiFactory.Centered("Picture", parent, at, new Vector2(PictureSide));
        UiFactory.Fill(button, ItemButtonsBuilder.Rim, PictureSide * 0.5f);
        const float inner = PictureSide - 14f;
        UiFactory.Fill(UiFactory.Centered("Face", button.Transform, Vector2.Zero, new Vector2(inner)), ItemButtonsBuilder.Face, inner * 0.5f);
        var icon = UiFactory.Centered("Icon", button.Transform, Vector2.Zero, new Vector2(PictureSide * 0.7f)).GameObject.AddComponent<ItemIconImage>();
        icon.FaceColor = ItemButtonsBuilder.Face;
        icon.Sprite = new Sprite($"{ItemTypeAssets.SpriteFolder}/{item}.png");
        // Where the row's buttons wear theirs, at this button's scale.
        var scale = PictureSide / ItemButtonsBuilder.ButtonSize;
        var badge = UiFactory.Centered("KeyBadge", button.Transform, new Vector2(-0.36f, 0.36f) * PictureSide, new Vector2(ItemButtonsBuilder.BadgeSize * scale));
        UiFactory.Fill(badge, ItemButtonsBuilder.Badge, ItemButtonsBuilder.BadgeSize * scale * 0.5f);
        return UiFactory.Label(UiFactory.Stretch("Key", badge.Transform), Digit(slot), ItemButtonsBuilder.BadgeFontSize * scale, UiPalette.White);
    }

    // An orange ring around the button with a hand pressing it from above, the fingertip on the upper
    // right of the face (the key badge is on the upper left, the picture in the middle).
    private static TutorialButtonPointer BuildButtonPointer(Transform parent)
    {
        const float handSide = 132f;
        var ringSide = ItemButtonsBuilder.ButtonSize + 46f;
        var root = UiFactory.Centered("ButtonPointer", parent, Vector2.Zero, new Vector2(ringSide));
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var ring = UiFactory.Centered("Ring", root.Transform, Vector2.Zero, new Vector2(ringSide));
        var halo = ring.GameObject.AddComponent<RingImage>();
        halo.Color = UiPalette.Accent;
        halo.Thickness = 13f;
        var tip = (TutorialPictures.FingertipInHand - new Vector2(0.5f)) * handSide;
        var touch = new Vector2(ItemButtonsBuilder.ButtonSize * 0.2f, ItemButtonsBuilder.ButtonSize * 0.12f);
        var hand = UiFactory.Centered("Hand", root.Transform, touch - tip, new Vector2(handSide));
        hand.GameObject.AddComponent<FeatureImage>().Sprite = TutorialPictures.PointingHand;
        return new TutorialButtonPointer(group, root, ring, hand);
    }

    private static string Digit(int slot) => slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
