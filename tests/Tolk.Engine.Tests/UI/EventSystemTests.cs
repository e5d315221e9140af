/*
 * Checks which UI element receives pointer presses, releases and clicks when buttons overlap,
 * canvases stack or groups change how they respond. The constructor places two overlapping buttons
 * that write their events to one shared log, and each test compares that log in order. Input is
 * queued on the fixture first and takes effect only when Host.Frame runs, so the placing of Frame
 * calls decides which events share a frame.
 */
using System.Numerics;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;
    private readonly ProbeButton _back;
    private readonly ProbeButton _front;

    // Screen pixels of canvas points (1920x1080 at scale 1: y flips).
    private static readonly Vector2 OnlyBack = new(850, 540);
    /// <summary>
    /// Back covers x 810 to 1010 and Front 910 to 1110, so 960 lies in both, while 850 and 1070
    /// each lie in one.
    /// </summary>
    private static readonly Vector2 Overlap = new(960, 540);
    private static readonly Vector2 OnlyFront = new(1070, 540);
    private static readonly Vector2 Nowhere = new(100, 100);

    public EventSystemTests()
    {
        _canvas = _ui.Canvas();
        // Two 200x100 buttons overlapping by 100 around the screen centre; the later sibling is on top.
        _back = UiFixture.Button("Back", _canvas, new(910, 540), new(200, 100), _log);
        _front = UiFixture.Button("Front", _canvas, new(1010, 540), new(200, 100), _log);
        // Runs a frame before any input; the tests rely on the log still being empty after it.
        _ui.Host.Frame();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void TapOnOverlapGoesOnlyToTheTopButton()
    {
        _ui.Input.PointerDown(Overlap);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Front.down" }, _log);
        _ui.Input.PointerUp(Overlap);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Front.down", "Front.up", "Front.click" }, _log);
    }

    [Fact]
    public void TapInsideOneFrameStillPressesReleasesAndClicks()
    {
        // Press and release are both queued before the frame, so the button must see the two edges
        // and not just the final state, which is up.
        _ui.Input.Click(OnlyBack);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Back.down", "Back.up", "Back.click" }, _log);
    }

    [Theory]
    [InlineData(100f, 100f)] // released over nothing
    [InlineData(850f, 540f)] // released over the other button
    public void ReleaseElsewhereGoesToThePressedButtonWithoutClick(float x, float y)
    {
        _ui.Input.PointerDown(OnlyFront);
        _ui.Host.Frame();
        // The move gets a frame of its own, so the pointer is already over the other target when
        // the release comes. Front still gets the release because it took the press, and Back logs
        // nothing.
        _ui.Input.MovePointer(new(x, y));
        _ui.Host.Frame();
        _ui.Input.PointerUp(new(x, y));
        _ui.Host.Frame();
        Assert.Equal(new[] { "Front.down", "Front.up" }, _log);
    }

    [Fact]
    public void HigherCanvasBlocksUntilItsGroupStopsBlocking()
    {
        var overlay = _ui.Canvas("Overlay", sortOrder: 10);
        var cover = UiFixture.Rect("Cover", overlay, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // A fully transparent image still catches the pointer, so the cover blocks without being
        // visible.
        cover.GameObject.AddComponent<Image>().Color = UiColor.Clear;
        var group = cover.GameObject.AddComponent<CanvasGroup>();

        _ui.Input.Click(Overlap);
        _ui.Host.Frame();
        Assert.Empty(_log);
        Assert.Same(cover.GameObject, _ui.Events.Hovered?.GameObject);

        // The cover stays in place, but its group now lets the pointer through to the canvas
        // below.
        group.BlocksRaycasts = false;
        _ui.Input.Click(Overlap);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Front.down", "Front.up", "Front.click" }, _log);
    }

    [Fact]
    public void LowerSortOrderCanvasCreatedLaterStaysUnderneath()
    {
        var under = _ui.Canvas("Under", sortOrder: -5);
        // This button fills the whole screen, so the first click reaches it where nothing else
        // lies. Over the overlap Front wins, because sort order counts before creation order.
        UiFixture.Button("Under", under, new(960, 540), new(1920, 1080), _log);
        _ui.Input.Click(Nowhere);
        _ui.Host.Frame();
        _ui.Input.Click(Overlap);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Under.down", "Under.up", "Under.click", "Front.down", "Front.up", "Front.click" }, _log);
    }

    [Fact]
    public void NonInteractableGroupKeepsRawPressesButDropsClicks()
    {
        var group = _front.GameObject.AddComponent<CanvasGroup>();
        // The group still lets the button be hit, so down and up arrive; only the click is held
        // back.
        group.Interactable = false;
        _ui.Input.Click(OnlyFront);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Front.down", "Front.up" }, _log);
    }

    [Fact]
    public void HiddenButtonIsNotHitAndPressOnChildBubblesToButton()
    {
        _front.GameObject.SetActive(false);
        // The label is centred on Back and covers x 885 to 935. The click at 960 misses it and
        // hits Back directly, since Front is hidden; the click at 910 lands on the label and
        // passes up to Back.
        var label = UiFixture.Rect("Label", _back, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 20));
        label.GameObject.AddComponent<Text>().Value = "Go";
        _ui.Input.Click(Overlap);
        _ui.Host.Frame();
        _ui.Input.Click(new(910, 540));
        _ui.Host.Frame();
        Assert.Equal(new[] { "Back.down", "Back.up", "Back.click", "Back.down", "Back.up", "Back.click" }, _log);
    }
}
