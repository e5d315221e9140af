/*
 * Builds the race display as a tree of game objects in one call. Build finds or adds the canvas,
 * makes a "Hud" root that fills its parent, and lets one private method per widget create the
 * rects, capsules and text through HudWidgets and attach the component that drives them. No game
 * state is read here: those components look up their services in Start, so the services must be
 * registered by then. Until a component writes its first value, the text and fill set here are
 * what shows. Looping and triggered motion comes from the controllers in HudAnimations.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.HudWidgets;

namespace Tolk.Brisko.Ui;

/// <summary>What <see cref="HudBuilder.Build"/> made, for callers that arrange or inspect it.</summary>
public sealed record Hud(
    RectTransform Root,
    LevelProgressBar ProgressBar,
    LevelPlaceLabel PlaceLabel,
    LevelNumberLabel LevelNumber,
    CoinsLabel Coins,
    Announcer Announcer,
    HookCrosshair Crosshair);

/// <summary>
/// Lays the race's head-up display out for a 16:9 canvas of 1920 × 1080 units that scales with the
/// window: level number and progress bar at the top centre, the live place at the top left, the
/// coins at the top right, the bump announcement above the middle and the hook crosshair.
/// </summary>
public static class HudBuilder
{
    public const string LevelPrefix = "LEVEL ";

    /// <summary>
    /// Used as both anchor and pivot, these pin a widget's own edge or corner to the same spot of
    /// the display. Y is 1 at the top, so offsets into the screen are negative in y, and negative
    /// in x from the right.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// Adds the display under <paramref name="gameplayInterfaceRoot"/>, which should sit under a canvas
    /// (one is added to it otherwise). The widgets resolve their services when they start.
    /// </summary>
    public static Hud Build(GameObject gameplayInterfaceRoot)
    {
        ArgumentNullException.ThrowIfNull(gameplayInterfaceRoot);
        // Resolved before the check below: a canvas added to the root itself already counts there,
        // while a plain root under a canvas higher up gets a stretched rect, so the display spans
        // that canvas.
        var canvas = CanvasFor(gameplayInterfaceRoot.Transform);
        var root = Fill("Hud", gameplayInterfaceRoot.Transform);
        if (gameplayInterfaceRoot.GetComponent<RectTransform>() is null && gameplayInterfaceRoot.GetComponent<Canvas>() is null)
            gameplayInterfaceRoot.AddComponent<RectTransform>().Stretch();

        var levelNumber = BuildLevelNumber(root.Transform);
        var progress = BuildProgressBar(root.Transform);
        var place = BuildPlace(root.Transform);
        var coins = BuildCoins(root.Transform);
        var announcer = BuildAnnouncer(root.Transform);
        var crosshair = BuildCrosshair(root.Transform, canvas);
        return new Hud(root, progress, place, levelNumber, coins, announcer, crosshair);
    }

    private static LevelNumberLabel BuildLevelNumber(Transform parent)
    {
        var rt = Rect("LevelNumber", parent, Top, Top, new Vector2(0, -22), new Vector2(600, 60));
        var component = rt.GameObject.AddComponent<LevelNumberLabel>();
        component.Label = Label(rt, LevelPrefix + "1", 46, TextAlignment.MiddleCenter, UiColor.White);
        // LevelNumberLabel rewrites the whole text in Start as prefix plus number, so without the
        // prefix the word set above would vanish.
        component.Prefix = LevelPrefix;
        return component;
    }

    private static LevelProgressBar BuildProgressBar(Transform parent)
    {
        // Starts 92 units down, 10 below the level number, which covers 22 to 82.
        var bar = Rect("ProgressBar", parent, Top, Top, new Vector2(0, -92), new Vector2(760, 44));
        Capsule(bar, Shade);
        var track = Fill("Track", bar.Transform, 6f);
        Capsule(track, new UiColor(1f, 1f, 1f, 0.22f));
        var fill = new GameObject("Fill", track.Transform).AddComponent<RectTransform>();
        // The fill starts with no width: both anchors are at x = 0 and SizeDelta adds nothing.
        // LevelProgressBar then moves only the maximum anchor's x, so the width is that share of
        // the track. The track is 760 - 12 = 748 wide, so progress 0.5 gives 374 units.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeDelta = Vector2.Zero;
        fill.Pivot = new Vector2(0f, 0.5f);
        Capsule(fill, Gold);
        var component = bar.GameObject.AddComponent<LevelProgressBar>();
        component.Fill = fill;
        component.SmoothTime = 0.25f;
        return component;
    }

    private static LevelPlaceLabel BuildPlace(Transform parent)
    {
        var rt = Rect("Place", parent, TopLeft, TopLeft, new Vector2(36, -26), new Vector2(230, 112));
        Capsule(rt, Shade);
        var text = Fill("Label", rt.Transform);
        var component = rt.GameObject.AddComponent<LevelPlaceLabel>();
        // LevelPlaceLabel replaces this text with each place it receives; with no player in the
        // level it leaves the text alone.
        component.Label = Label(text, string.Empty, 80, TextAlignment.MiddleCenter, UiColor.White);
        return component;
    }

    private static CoinsLabel BuildCoins(Transform parent)
    {
        // Pivot in the middle so the bounce grows from the centre.
        var group = Rect("Coins", parent, TopRight, HudWidgets.Centre, new Vector2(-36 - 150, -26 - 42), new Vector2(300, 84));
        // With a central pivot the position is that of the middle: 186 in and 68 down, less half
        // of 300 × 84, leaves margins of 36 and 26, the same as the place badge opposite.
        Capsule(group, Shade);
        var coin = Rect("Coin", group.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(58, 58));
        Capsule(coin, Gold);
        var shine = Rect("Shine", coin.Transform, HudWidgets.Centre, HudWidgets.Centre, new Vector2(0, 0), new Vector2(30, 30));
        Capsule(shine, new UiColor(1f, 0.93f, 0.55f));
        var label = Rect("Label", group.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(200, 84));
        // The animator scales the object it sits on, so it goes on the group: backing, coin and
        // number bounce together.
        var animator = group.GameObject.AddComponent<Animator>();
        animator.Controller = HudAnimations.CoinBounce;
        var component = group.GameObject.AddComponent<CoinsLabel>();
        component.Label = Label(label, "0", 54, TextAlignment.MiddleRight, UiColor.White);
        component.Animator = animator;
        return component;
    }

    private static Announcer BuildAnnouncer(Transform parent)
    {
        // Just over the runners' heads: higher up it hid the tutorial hint card under the progress bar.
        var rt = Rect("Announcer", parent, new Vector2(0.5f, 0.52f), HudWidgets.Centre, Vector2.Zero, new Vector2(560, 128));
        // Hidden from the start, before the animator's first pose. The poses fade only through a
        // CanvasGroup on the animator's own object, so it has to be here and not on the label.
        rt.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Capsule(rt, new UiColor(0.85f, 0.15f, 0.2f, 0.85f));
        Label(Fill("Label", rt.Transform), "OUCH!", 84, TextAlignment.MiddleCenter, UiColor.White);
        // Announcer finds its animator with GetComponent, so both must share this object.
        rt.GameObject.AddComponent<Animator>().Controller = HudAnimations.Announcer;
        return rt.GameObject.AddComponent<Announcer>();
    }

    private static HookCrosshair BuildCrosshair(Transform parent, Canvas canvas)
    {
        var rt = Rect("HookCrosshair", parent, HudWidgets.Centre, HudWidgets.Centre, Vector2.Zero, new Vector2(140, 140));
        rt.GameObject.AddComponent<CanvasGroup>();
        var white = new UiColor(1f, 1f, 1f, 0.95f);
        var orange = new UiColor(1f, 0.5f, 0.1f, 0.95f);
        // Discs of 96, 76 and 22 units share one centre; between the first two a white band of (96
        // - 76) / 2 = 10 remains.
        Capsule(Rect("Ring", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, Vector2.Zero, new Vector2(96, 96)), white);
        Capsule(Rect("Inner", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, Vector2.Zero, new Vector2(76, 76)), orange);
        Capsule(Rect("Dot", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, Vector2.Zero, new Vector2(22, 22)), white);
        // Four ticks just outside the ring.
        Capsule(Rect("TickUp", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, new Vector2(0, 62), new Vector2(10, 28)), white);
        // Each tick is 28 long and centred 62 out, so it runs from 48, the ring's radius, to 76.
        Capsule(Rect("TickDown", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, new Vector2(0, -62), new Vector2(10, 28)), white);
        Capsule(Rect("TickLeft", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, new Vector2(-62, 0), new Vector2(28, 10)), white);
        Capsule(Rect("TickRight", rt.Transform, HudWidgets.Centre, HudWidgets.Centre, new Vector2(62, 0), new Vector2(28, 10)), white);
        rt.GameObject.AddComponent<Animator>().Controller = HudAnimations.Crosshair;
        // Added after the shapes and the animator, because its Awake looks up the animator and
        // switches off the children present at that time.
        var crosshair = rt.GameObject.AddComponent<HookCrosshair>();
        // Needed to turn the anchor's world point into a canvas position; while it is null the
        // crosshair is not moved.
        crosshair.Canvas = canvas;
        return crosshair;
    }
}
