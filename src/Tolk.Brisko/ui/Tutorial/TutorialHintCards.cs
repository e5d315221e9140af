using System.Globalization;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Tweening;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The pieces of one hint card that its animation moves and its keys relabel.</summary>
public sealed class TutorialHintCard
{
    public TutorialHintCard(TutorialHint hint, CanvasGroup group, RectTransform content, Text title, Text subtitle,
        IReadOnlyList<RectTransform> keyFaces, IReadOnlyList<Text> keyLabels, RectTransform? hand, Text? pictureKey = null)
    {
        Hint = hint ?? throw new ArgumentNullException(nameof(hint));
        Group = group ?? throw new ArgumentNullException(nameof(group));
        Content = content ?? throw new ArgumentNullException(nameof(content));
        Title = title ?? throw new ArgumentNullException(nameof(title));
        Subtitle = subtitle ?? throw new ArgumentNullException(nameof(subtitle));
        KeyFaces = [.. keyFaces];
        KeyLabels = [.. keyLabels];
        if (KeyFaces.Count != hint.Keys.Count || KeyLabels.Count != hint.Keys.Count)
            throw new ArgumentException("A hint card needs one face and one label per key.", nameof(keyFaces));
        Hand = hand;
        PictureKey = pictureKey;
        KeyRest = new Vector2[KeyFaces.Count];
        for (var i = 0; i < KeyFaces.Count; i++) KeyRest[i] = KeyFaces[i].AnchoredPosition;
        HandRest = hand?.AnchoredPosition ?? Vector2.Zero;
    }

    public TutorialHint Hint { get; }
    /// <summary>Fades the whole card; it never catches the pointer.</summary>
    public CanvasGroup Group { get; }
    /// <summary>Slides and scales.</summary>
    public RectTransform Content { get; }
    public Text Title { get; }
    public Text Subtitle { get; }
    public IReadOnlyList<RectTransform> KeyFaces { get; }
    public IReadOnlyList<Text> KeyLabels { get; }
    /// <summary>The pointing hand, placed with its fingertip on the first key's face; none without a gesture.</summary>
    public RectTransform? Hand { get; }
    /// <summary>The key badge on the picture of the item's button, numbered like the first key; none without one.</summary>
    public Text? PictureKey { get; }

    internal Vector2[] KeyRest { get; }
    internal Vector2 HandRest { get; }
}

/// <summary>
/// A ring and a pressing hand laid over the item button that a hold step asks for, so the hint
/// points at the button itself as well as at its key.
/// </summary>
public sealed class TutorialButtonPointer
{
    public TutorialButtonPointer(CanvasGroup group, RectTransform root, RectTransform ring, RectTransform hand)
    {
        Group = group ?? throw new ArgumentNullException(nameof(group));
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Ring = ring ?? throw new ArgumentNullException(nameof(ring));
        Hand = hand ?? throw new ArgumentNullException(nameof(hand));
        HandRest = hand.AnchoredPosition;
    }

    /// <summary>Fades it; it never catches the pointer, so the button under it still takes presses.</summary>
    public CanvasGroup Group { get; }
    /// <summary>Centred on the button it points at.</summary>
    public RectTransform Root { get; }
    public RectTransform Ring { get; }
    public RectTransform Hand { get; }

    internal Vector2 HandRest { get; }
}

/// <summary>
/// The hint cards of a tutorial interface, posed by the step animations: the step's card pops in,
/// its hand shows what to do with the keys, and it fades after <see cref="ShowSeconds"/>; a card
/// still showing when another step arrives slides away quickly. At start the keys and titles are
/// numbered from the level's <see cref="TutorialItemOrder"/> (keys 1 to 7 are slots 1 to 7).
/// While a hold step shows, its <see cref="Pointer"/> sits on the item button of the card's key.
/// </summary>
public sealed class TutorialHintCards : Component
{
    public const float ShowSeconds = 5f;
    public const float PopSeconds = 0.4f;
    public const float FadeInSeconds = 0.2f;
    public const float FadeOutSeconds = 0.6f;
    /// <summary>How fast a card gives way to the next one.</summary>
    public const float GiveWaySeconds = 0.25f;

    private const float PressDepth = 9f;
    private const float HandHover = 46f;
    private const float HoldPeriod = 2.2f;
    private const float ReleasePeriod = 2.4f;
    private const float CyclePeriod = 0.7f;

    private IReadOnlyList<string>? _items;
    private Shell.GameSettings? _labelledWith;
    private int _labelledVersion = -1;
    private bool _labelledPad;

    private TutorialHintCard[] _cards = [];
    private int[] _slots = [];
    private ItemsSwitchButtons? _buttons;
    private int _pointed = -1;
    private int _posedStep = -1;
    private float _posedSeconds;
    private float _shownDelay;

    /// <summary>The ring and hand over the item buttons; none shows no pointer.</summary>
    public TutorialButtonPointer? Pointer { get; set; }

    /// <summary>The card whose item button the pointer is on, or -1 when it is not showing.</summary>
    public int PointedCard => Pointer is { } p && p.Group.Alpha > 0f ? _pointed : -1;

    public IReadOnlyList<TutorialHintCard> Cards
    {
        get => _cards;
        set
        {
            _cards = [.. value ?? throw new ArgumentNullException(nameof(value))];
            _slots = new int[_cards.Length];
            Relabel(null);
        }
    }

    /// <summary>The card showing most, or -1 when none shows.</summary>
    public int VisibleCard
    {
        get
        {
            var best = -1;
            var alpha = 0f;
            for (var i = 0; i < _cards.Length; i++)
                if (_cards[i].Group.Alpha > alpha) { alpha = _cards[i].Group.Alpha; best = i; }
            return best;
        }
    }

    protected override void Start()
    {
        if (ServiceLocator.Resolve<TutorialItemOrder>() is { } order) Relabel(order.Items);
        FindButtons();
    }

    // The cards name the keys as bound: a rebinding or a switch to the pad relabels them.
    protected override void LateUpdate()
    {
        var s = Shell.GameSettings.Current;
        if (s != _labelledWith || s.Version != _labelledVersion || Shell.GameInput.PadInUse != _labelledPad) Relabel(_items);
    }

    private static string KeyLabel(int slot) => Shell.GameInput.Label(Shell.InputMap.SlotAction(slot - 1));

    // The buttons belong to the same interface: under this container's parent.
    private void FindButtons() => _buttons ??= Transform.Parent?.GameObject.GetComponentInChildren<ItemsSwitchButtons>(includeInactive: true);

    /// <summary>
    /// Poses every card for step <paramref name="step"/> (-1: none) shown for <paramref name="seconds"/>:
    /// that card pops in and plays its gesture, the others fade and slide away.
    /// </summary>
    public void Pose(int step, float seconds)
    {
        if (step != _posedStep || seconds < _posedSeconds)
        {
            // A new card waits for the one it replaces to clear: two at once mix their lines of text.
            _shownDelay = 0f;
            for (var i = 0; i < _cards.Length; i++)
                if (i != step && _cards[i].Group.Alpha > 0f) _shownDelay = GiveWaySeconds;
        }
        _posedStep = step;
        _posedSeconds = seconds;
        for (var i = 0; i < _cards.Length; i++)
        {
            if (i == step) PoseShown(_cards[i], MathF.Max(0f, seconds - _shownDelay));
            else PoseGivingWay(_cards[i], seconds);
        }
        PosePointer(step, seconds);
    }

    // The pointer follows the last hold card's alpha, so it fades with that card.
    private void PosePointer(int step, float s)
    {
        if (Pointer is not { } pointer) return;
        if (step >= 0 && step < _cards.Length && _cards[step].Hint.Gesture == TutorialGesture.Hold && step != _pointed)
        {
            _pointed = step;
            FindButtons();
        }
        var face = _pointed < 0 ? null : ButtonFace(_slots[_pointed]);
        var alpha = face is null ? 0f : _cards[_pointed].Group.Alpha;
        if (pointer.Group.Alpha != alpha) pointer.Group.Alpha = alpha;
        if (face is null || alpha <= 0f) return;
        if (pointer.Root.Parent is { } parent && parent.TryScreenToLocal(face.GetScreenRect().Center, out var centre)
            && pointer.Root.AnchoredPosition != centre)
            pointer.Root.AnchoredPosition = centre;
        if (step != _pointed) return;
        var press = HoldPress(s);
        // The ring closes in on the button as the finger goes down.
        var ring = new Vector3(1.12f - 0.12f * press, 1.12f - 0.12f * press, 1f);
        if (pointer.Ring.Transform.LocalScale != ring) pointer.Ring.Transform.LocalScale = ring;
        var hand = pointer.HandRest + new Vector2(0f, HandHover * (1f - press));
        if (pointer.Hand.AnchoredPosition != hand) pointer.Hand.AnchoredPosition = hand;
    }

    private RectTransform? ButtonFace(int slot)
    {
        if (_buttons is null || slot < 1 || slot > _buttons.ButtonDefs.Count) return null;
        var def = _buttons.ButtonDefs[slot - 1];
        return def.RootGo.ActiveInHierarchy ? def.Button.GetComponent<RectTransform>() : null;
    }

    // Reach down, press and hold for a good while, then lift and do it again.
    private static float HoldPress(float s)
    {
        var t = s % HoldPeriod;
        return t < 0.35f ? Easing.Evaluate(Ease.InQuad, t / 0.35f)
            : t < 1.8f ? 1f
            : 1f - Easing.Evaluate(Ease.OutQuad, (t - 1.8f) / 0.4f);
    }

    private static void PoseShown(TutorialHintCard card, float s)
    {
        var fadeIn = MathF.Min(1f, s / FadeInSeconds);
        var fadeOut = MathUtil.Clamp01((ShowSeconds - s) / FadeOutSeconds);
        card.Group.Alpha = fadeIn * fadeOut;
        var pop = s / PopSeconds;
        var scale = 0.7f + 0.3f * Easing.Evaluate(Ease.OutBack, pop);
        Place(card, -36f * (1f - Easing.Evaluate(Ease.OutQuad, pop)) - 24f * (1f - fadeOut), scale);
        PoseGesture(card, s);
    }

    private static void PoseGivingWay(TutorialHintCard card, float s)
    {
        var alpha = MathF.Min(card.Group.Alpha, MathUtil.Clamp01(1f - s / GiveWaySeconds));
        card.Group.Alpha = alpha;
        Place(card, -40f * (1f - alpha), 1f);
    }

    private static void Place(TutorialHintCard card, float offsetY, float scale)
    {
        var position = new Vector2(0f, offsetY);
        if (card.Content.AnchoredPosition != position) card.Content.AnchoredPosition = position;
        var s = new Vector3(scale, scale, 1f);
        if (card.Content.Transform.LocalScale != s) card.Content.Transform.LocalScale = s;
    }

    private static void PoseGesture(TutorialHintCard card, float s)
    {
        var keys = card.KeyFaces.Count;
        switch (card.Hint.Gesture)
        {
            case TutorialGesture.Hold:
                {
                    var press = HoldPress(s);
                    for (var i = 0; i < keys; i++) PressKey(card, i, i == 0 ? KeyDown(press) : 0f);
                    PoseHand(card, press);
                    break;
                }
            case TutorialGesture.Release:
                {
                    // Everything held, then the hand lets go and stays up.
                    var t = s % ReleasePeriod;
                    var press = t < 0.7f ? 1f : 1f - Easing.Evaluate(Ease.OutQuad, (t - 0.7f) / 0.35f);
                    for (var i = 0; i < keys; i++) PressKey(card, i, KeyDown(press));
                    PoseHand(card, press, lift: 1.2f);
                    break;
                }
            case TutorialGesture.Cycle:
                {
                    var turn = (int)(s / CyclePeriod) % Math.Max(1, keys);
                    var within = s % CyclePeriod / CyclePeriod;
                    var press = within < 0.6f ? MathF.Sin(within / 0.6f * MathF.PI) : 0f;
                    for (var i = 0; i < keys; i++) PressKey(card, i, i == turn ? press : 0f);
                    break;
                }
        }
    }

    // The key only goes down once the fingertip is on it.
    private static float KeyDown(float press) => MathUtil.Clamp01((press - 0.8f) / 0.2f);

    private static void PressKey(TutorialHintCard card, int index, float depth)
    {
        var position = card.KeyRest[index] - new Vector2(0f, PressDepth * depth);
        if (card.KeyFaces[index].AnchoredPosition != position) card.KeyFaces[index].AnchoredPosition = position;
    }

    private static void PoseHand(TutorialHintCard card, float press, float lift = 1f)
    {
        if (card.Hand is not { } hand) return;
        var up = HandHover * lift * (1f - press) - PressDepth * KeyDown(press);
        var position = card.HandRest + new Vector2(0f, up);
        if (hand.AnchoredPosition != position) hand.AnchoredPosition = position;
    }

    private void Relabel(IReadOnlyList<string>? items)
    {
        _items = items;
        _labelledWith = Shell.GameSettings.Current;
        _labelledVersion = _labelledWith.Version;
        _labelledPad = Shell.GameInput.PadInUse;
        for (var c = 0; c < _cards.Length; c++)
        {
            var card = _cards[c];
            var keys = card.Hint.Keys;
            var first = 0;
            for (var k = 0; k < keys.Count; k++)
            {
                var slot = items is null ? 0 : TutorialItemOrder.SlotOf(items, keys[k].ItemNames);
                if (slot < 1 || slot > Shell.InputMap.SlotCount) slot = keys[k].DefaultSlot;
                card.KeyLabels[k].Value = KeyLabel(slot);
                card.KeyLabels[k].ShrinkToFit = true;
                if (k == 0) first = slot;
            }
            _slots[c] = first;
            if (card.PictureKey is { } badge)
            {
                badge.Value = KeyLabel(first);
                badge.ShrinkToFit = true;
            }
            var toggle = _labelledWith.ToggleItems;
            card.Title.Value = string.Format(CultureInfo.InvariantCulture, card.Hint.TitleFor(toggle), KeyLabel(first));
            card.Title.ShrinkToFit = true;
            card.Subtitle.Value = card.Hint.SubtitleFor(toggle);
        }
    }
}
