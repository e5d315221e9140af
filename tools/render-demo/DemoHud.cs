/*
 * Builds a race HUD as a tree of UI objects and keeps it current. Build creates the canvas, adds
 * this component to it and stores the widgets that change in the component's fields, which Update
 * and AddCoin then use without null checks, so an instance has to come from Build. Each Update
 * reads the clock, the Progress value and the button's pressed state and writes them to the
 * widgets. Clicks take a separate path, through a subscription that calls AddCoin. Timer and coin
 * strings come from static tables indexed by tenths of a second and by coin count.
 */
using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.RenderDemo;

/// <summary>
/// The race HUD built with the UI toolkit: a title panel, a coin counter with its icon, a race timer, a
/// progress bar, a place badge and a jump button. Everything that changes per frame uses strings made
/// up front, so the HUD allocates nothing while it runs.
/// </summary>
internal sealed class DemoHud : Component
{
    public static readonly UiColor Ink = Hex("#2B2D42");
    public static readonly UiColor Pink = Hex("#FF5D73");
    public static readonly UiColor Gold = Hex("#FFC233");
    public static readonly UiColor Panel = new(1f, 1f, 1f, 0.88f);
    public static readonly UiColor Shade = new(0.08f, 0.16f, 0.32f, 0.22f);
    public static readonly UiColor Green = Hex("#6EDC5F");
    public static readonly UiColor GreenPressed = Hex("#4FB844");

    // Tenths of a second up to 10 minutes, formatted once.
    internal static readonly string[] TimerTexts = BuildTimerTexts(6000);
    /// <summary>
    /// Holds "0" to "999", so the index is the number shown and the table length sets the highest
    /// count.
    /// </summary>
    private static readonly string[] CoinTexts = BuildCoinTexts(1000);

    private Text _timer = null!;
    private Text _coins = null!;
    private Image _progress = null!;
    private Image _jumpFace = null!;
    private Button _jump = null!;
    /// <summary>
    /// Indexes CoinTexts, so it must stay between 0 and 999. Build shows this starting value, and
    /// the first click makes it 121.
    /// </summary>
    private int _coinCount = 120;

    /// <summary>Fraction of the course the leader has covered, set by the scene.</summary>
    public float Progress { get; set; }

    /// <summary>
    /// The widgets are parented to the canvas or to one another, and the returned component sits on
    /// the canvas object itself.
    /// </summary>
    public static DemoHud Build(string iconPath)
    {
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        // The offsets and sizes below are written for a canvas of 1280 by 720. Positive y points
        // up, so widgets anchored to the top edge use negative y offsets.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        var hud = canvas.GameObject.AddComponent<DemoHud>();

        // Title panel, top left.
        var title = Box(canvas, "Title", new Vector2(0, 1), new Vector2(24, -20), new Vector2(300, 84), new Vector2(0, 1), Panel, 20f, shadow: true);
        Label(title, "Round", "ROUND 1 OF 5", 18, Pink, new Vector2(20, -14), new Vector2(260, 22), TextAlignment.UpperLeft);
        Label(title, "Name", "Hill Dash", 34, Ink, new Vector2(20, -38), new Vector2(260, 40), TextAlignment.UpperLeft);

        // Coins under it: a sprite icon and a count.
        var coins = Box(canvas, "Coins", new Vector2(0, 1), new Vector2(24, -116), new Vector2(168, 52), new Vector2(0, 1), Panel, 26f, shadow: true);
        var icon = Rect(coins, "Icon", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(44, 44), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        icon.Sprite = new Sprite(iconPath);
        icon.RaycastTarget = false;
        hud._coins = Label(coins, "Count", CoinTexts[hud._coinCount], 28, Ink, new Vector2(58, 0), new Vector2(100, 40), TextAlignment.MiddleLeft, anchor: new Vector2(0, 0.5f));

        // Race timer, top right.
        var timer = Box(canvas, "Timer", new Vector2(1, 1), new Vector2(-24, -20), new Vector2(190, 64), new Vector2(1, 1), Ink.WithAlpha(0.9f), 32f, shadow: true);
        hud._timer = Label(timer, "Time", TimerTexts[0], 38, UiColor.White, Vector2.Zero, new Vector2(190, 64), TextAlignment.MiddleCenter, anchor: new Vector2(0.5f, 0.5f));

        // Progress along the course, bottom centre.
        var track = Box(canvas, "Track", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(640, 26), new Vector2(0.5f, 0), new UiColor(1f, 1f, 1f, 0.8f), 13f, shadow: false);
        // The groove is 8 smaller than the track in both directions, which leaves an even border
        // of 4 around it.
        var inner = Rect(track, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(632, 18), new Vector2(0.5f, 0.5f)).GameObject.AddComponent<Image>();
        inner.Color = Ink.WithAlpha(0.45f);
        inner.CornerRadius = 9f;
        // Anchor and pivot are on the left edge, and the offset of 4 equals the track's border, so
        // a full bar covers the groove exactly.
        hud._progress = Rect(track, "Fill", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(632, 18), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        hud._progress.Color = Gold;
        hud._progress.CornerRadius = 9f;
        hud._progress.Fill = ImageFill.Horizontal;
        // The centre offset of 272 plus half the width of 96 gives 320, half of the 640 track, so
        // the tag's right edge lines up with the end of the track.
        var finish = Box(canvas, "Finish", new Vector2(0.5f, 0), new Vector2(272, 70), new Vector2(96, 30), new Vector2(0.5f, 0), Ink.WithAlpha(0.8f), 15f, shadow: false);
        Label(finish, "Text", "FINISH", 18, UiColor.White, Vector2.Zero, new Vector2(96, 30), TextAlignment.MiddleCenter, anchor: new Vector2(0.5f, 0.5f));

        // Place badge, bottom left.
        var ring = Box(canvas, "Place", new Vector2(0, 0), new Vector2(24, 26), new Vector2(92, 92), new Vector2(0, 0), Pink, 46f, shadow: true);
        var face = Box(ring, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76), new Vector2(0.5f, 0.5f), UiColor.White, 38f, shadow: false);
        Label(face, "Text", "2nd", 32, Pink, Vector2.Zero, new Vector2(76, 76), TextAlignment.MiddleCenter, anchor: new Vector2(0.5f, 0.5f));

        // Jump button, bottom right: a raw pointer press squashes it, a click counts a coin.
        var jump = Box(canvas, "Jump", new Vector2(1, 0), new Vector2(-28, 30), new Vector2(170, 74), new Vector2(1, 0), Green, 37f, shadow: true);
        // Box has just added an Image to this object, so the lookup finds one. Update recolours
        // and scales that image.
        hud._jumpFace = jump.GameObject.GetComponent<Image>()!;
        Label(jump, "Text", "JUMP", 32, UiColor.White, Vector2.Zero, new Vector2(170, 74), TextAlignment.MiddleCenter, anchor: new Vector2(0.5f, 0.5f));
        hud._jump = jump.GameObject.AddComponent<Button>();
        // The HUD is passed as state so that the lambda can be static and capture nothing. AddTo
        // ties the subscription to the HUD component.
        hud._jump.OnClick.Subscribe(hud, static (_, h) => h.AddCoin()).AddTo(hud);
        return hud;
    }

    protected override void Update()
    {
        // The cast drops the fraction, so 83.46 seconds gives index 834, which reads "01:23.4".
        // The clamp holds the display at "09:59.9" once ten minutes have passed.
        int tenths = Math.Clamp((int)(Time.TimeSinceStart * 10f), 0, TimerTexts.Length - 1);
        _timer.Value = TimerTexts[tenths];
        // The lower bound keeps a short stub visible at the start: 0.03 of 632 is about 19, close
        // to the bar's height of 18.
        _progress.FillAmount = Math.Clamp(Progress, 0.03f, 1f);
        // The pressed state is polled and both looks are written each frame, so releasing the
        // button restores colour and size without a separate event.
        _jumpFace.Color = _jump.IsPressed ? GreenPressed : Green;
        _jumpFace.Transform.LocalScale = _jump.IsPressed ? new Vector3(0.95f) : Vector3.One;
    }

    private void AddCoin()
    {
        // The count stops at the last table entry, 999, so further clicks cannot index past the
        // end.
        _coinCount = Math.Min(_coinCount + 1, CoinTexts.Length - 1);
        _coins.Value = CoinTexts[_coinCount];
    }

    /// <summary>
    /// Converts the byte channels to the 0 to 1 range of UiColor. For "#FFC233", 255, 194 and 51
    /// become 1, about 0.76 and 0.2.
    /// </summary>
    public static UiColor Hex(string hex)
    {
        var c = Tolk.Engine.Rendering.Color4.FromHex(hex);
        return new UiColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Both anchors get the same point, so the element does not stretch with its parent and size is
    /// its full size. The pivot is the point of the element that lands at anchor plus position.
    /// </summary>
    private static RectTransform Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rounded panel, with a soft offset copy under it so it lifts off the scene.</summary>
    private static RectTransform Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, UiColor color, float radius, bool shadow)
    {
        // The shadow is created before the panel, under the same parent, so that it comes first
        // among the siblings and lies beneath. It is not a child of the panel: moving or scaling
        // the panel later, as Update does with the jump button, leaves the shadow as it was.
        if (shadow)
        {
            var under = Rect(parent, name + "Shadow", anchor, position + new Vector2(3, -5), size, pivot).GameObject.AddComponent<Image>();
            under.Color = Shade;
            under.CornerRadius = radius;
            // The shadow reaches past the panel, and that rim must not catch pointer input.
            under.RaycastTarget = false;
        }

        var rt = Rect(parent, name, anchor, position, size, pivot);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return rt;
    }

    private static Text Label(Component parent, string name, string value, float size, UiColor color, Vector2 position, Vector2 box, TextAlignment alignment, Vector2? anchor = null)
    {
        // Without an anchor the label hangs from its parent's top left corner, which suits
        // UpperLeft text. Callers using the middle alignments pass an anchor that matches the
        // pivot chosen below.
        var a = anchor ?? new Vector2(0, 1);
        var pivot = alignment switch
        {
            TextAlignment.UpperLeft => new Vector2(0, 1),
            TextAlignment.MiddleLeft => new Vector2(0, 0.5f),
            _ => new Vector2(0.5f, 0.5f),
        };
        var text = Rect(parent, name, a, position, box, pivot).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Labels lie over their panels, so a label that took pointer hits would block presses on
        // the jump button under it.
        text.RaycastTarget = false;
        return text;
    }

    private static string[] BuildTimerTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            // The operators run left to right, so i / 10 % 60 is whole seconds within the minute.
            // For i = 834 the parts are 1, 23 and 4. The invariant culture keeps the text
            // independent of the machine's settings.
            texts[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 600:00}:{i / 10 % 60:00}.{i % 10}");
        }

        return texts;
    }

    private static string[] BuildCoinTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            // The string at index i is the number i, which lets callers use the count directly as
            // the index.
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
