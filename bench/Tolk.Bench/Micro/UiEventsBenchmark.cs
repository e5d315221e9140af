/*
 * Times the UI event system alone over an interface like the one in a race. Setup builds three
 * canvases with the Canvas, Box and Label helpers, places the pointer, runs one frame and keeps
 * the event system together with the two elements that will move. StillFrame then runs the system
 * with nothing changed, and RaceFrame moves the bar's fill and the mark first, so the difference
 * between the two shows what those changes cost.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.UI;

namespace Tolk.Bench.Micro;

/// <summary>
/// The UI event system's frame over a race's interface: three canvases, 160 elements, seven item
/// buttons, a progress bar and a mark that follows a point on screen. Public engine calls only, so the
/// same file measures an older engine too.
/// </summary>
[MemoryDiagnoser]
public class UiEventsBenchmark
{
    private HeadlessHost _host = null!;
    private EventSystem _events = null!;
    private RectTransform _fill = null!;
    private Transform _mark = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Scenes.CreateScene("Bench");
        _host.Input.SetScreenSize(new Vector2(1280, 720));

        var hud = Canvas("Hud", 0);
        var bar = Box("Bar", hud, new(0.5f, 1f), new(0, -90), new(760, 44));
        _fill = Box("Fill", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Moves the right anchor to the left edge while the top one goes to 1: the fill starts
        // without width, and RaceFrame widens it by raising x.
        _fill.AnchorMax = new Vector2(0f, 1f);
        for (var i = 0; i < 6; i++)
        {
            // Spreads the six badges evenly along the bar, at anchors 0, 0.2 and so on up to 1.
            var badge = Box("Runner" + i, bar, new(i / 5f, 0.5f), Vector2.Zero, new(30, 30));
            Label(badge, "P" + i);
        }
        var place = Box("Place", hud, new(0f, 1f), new(140, -80), new(230, 112));
        Label(place, "1st");
        var coins = Box("Coins", hud, new(1f, 1f), new(-180, -70), new(300, 84));
        Label(Box("Label", coins, new(1f, 0.5f), new(-100, 0), new(200, 84)), "120");
        Box("Coin", coins, new(0f, 0.5f), new(40, 0), new(58, 58));
        var mark = Box("Mark", hud, new(0.5f, 0.5f), Vector2.Zero, new(140, 140));
        // Sets the ticks on a circle of radius 60, one radian apart.
        for (var i = 0; i < 8; i++) Box("Tick" + i, mark, new(0.5f, 0.5f), new(MathF.Cos(i) * 60, MathF.Sin(i) * 60), new(10, 28));
        _mark = mark.Transform;

        var items = Canvas("Items", 1);
        var row = Box("Row", items, new(0.5f, 0f), new(0, 120), new(1100, 160));
        for (var i = 0; i < 7; i++)
        {
            // The seven buttons are the elements built with raycast on; their icons, rims and
            // labels leave it off, so the pointer test concerns the buttons themselves.
            var button = Box("Item" + i, row, new(i / 6f, 0.5f), Vector2.Zero, new(140, 140), raycast: true);
            button.GameObject.AddComponent<Button>();
            Box("Icon", button, new(0.5f, 0.5f), Vector2.Zero, new(90, 90));
            Label(Box("Key", button, new(1f, 1f), new(-16, -16), new(32, 32)), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Box("Rim", button, new(0.5f, 0.5f), Vector2.Zero, new(150, 150));
        }

        var tags = Canvas("Tags", -1);
        for (var i = 0; i < 6; i++)
        {
            var tag = Box("Tag" + i, tags, new(0.5f, 0.5f), new(i * 120 - 300, 100), new(110, 30));
            Label(tag, "Runner " + i);
            for (var j = 0; j < 10; j++) Box("Deco" + j, tag, new(j / 9f, 0.5f), Vector2.Zero, new(6, 6));
        }

        // The pointer has to be placed before the first frame; it rests there for the whole
        // benchmark.
        _host.Input.MovePointer(new Vector2(400, 300));
        _host.Frame();
        _events = _host.Runtime.GetSystem<EventSystem>()!;
        // One run outside the measurement, so work done on the first direct call isn't charged to
        // either benchmark.
        _events.Run(_host.Runtime);
    }

    /// <summary>Nothing moved and the pointer rests.</summary>
    [Benchmark]
    public void StillFrame() => _events.Run(_host.Runtime);

    /// <summary>As in a race: the progress bar grows and the mark follows its point.</summary>
    [Benchmark]
    public void RaceFrame()
    {
        // A step of 1/3600 fills the bar once in 3,600 calls, which is a minute at 60 frames a
        // second. After that the remainder starts it again from 0.
        _t += 1f / 3600f;
        _fill.AnchorMax = new Vector2(_t % 1f, 1f);
        // Drifts from x = 640 to 740 in step with the bar.
        _mark.Position = new Vector3(640 + (_t % 1f) * 100f, 400, 0);
        _events.Run(_host.Runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The sort orders used are -1 for the tags, 0 for the hud and 1 for the items, so the canvases
    /// don't tie.
    /// </summary>
    private static Canvas Canvas(string name, int sortOrder)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// Puts both anchors on the same point and gives every box an Image, so each one counts as a
    /// graphic with its raycast flag set explicitly.
    /// </summary>
    private static RectTransform Box(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        rt.GameObject.AddComponent<Image>().RaycastTarget = raycast;
        return rt;
    }

    /// <summary>
    /// Adds the text as a child that fills the box, with raycast off so it doesn't compete with the
    /// button beneath it.
    /// </summary>
    private static void Label(RectTransform box, string value)
    {
        var rt = new GameObject("Text", box.Transform).AddComponent<RectTransform>();
        rt.Stretch();
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.RaycastTarget = false;
    }
}
