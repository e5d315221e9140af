using System.Numerics;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Engine.Tests.UI;

/// <summary>
/// Layout and the pointer's hover are redone only after a change, so every kind of change must show in
/// the frame it is made in: the pointer rests and the UI moves under it.
/// </summary>
public sealed class LayoutOnChangeTests : IDisposable
{
    // 1920x1080 at the reference resolution: one canvas unit is one pixel, y flips.
    private static readonly Vector2 Pointer = new(300, 280);
    private static readonly Vector3 PointerOnCanvas = new(300, 800, 0);

    private readonly UiFixture _ui = new();
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;
    private readonly ProbeButton _probe;

    public LayoutOnChangeTests()
    {
        _canvas = _ui.Canvas();
        // 100x100 around canvas (300, 300): under the pointer only once something moves it up by 500.
        _probe = UiFixture.Button("Probe", _canvas, new(300, 300), new(100, 100), _log);
        _ui.Input.MovePointer(Pointer);
        _ui.Host.Frame();
        Assert.Null(_ui.Events.Hovered);
    }

    public void Dispose() => _ui.Dispose();

    private RectTransform Probe => _probe.GetComponent<RectTransform>()!;

    public static TheoryData<string> Changes => new() { "anchored position", "size", "pivot", "anchors", "moved from outside", "new parent" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeIsLaidOutAndHoveredInTheFrameItIsMade(string change)
    {
        switch (change)
        {
            case "anchored position": Probe.AnchoredPosition = new(300, 800); break;
            // Centre stays at y 300; 1100 tall reaches up to 850.
            case "size": Probe.SizeDelta = new(100, 1100); break;
            // The pivot 4.5 heights below the rect's bottom: the rect spans 750-850.
            case "pivot": Probe.Pivot = new(0.5f, -4.5f); break;
            // Anchored to the middle of the left edge: 540 + 300 = 840 for the centre.
            case "anchors": Probe.AnchorMin = Probe.AnchorMax = new(0f, 0.5f); break;
            case "moved from outside": Probe.Transform.Position = PointerOnCanvas; break;
            case "new parent":
                // A panel whose bottom-left corner is at canvas (0, 500): the probe keeps its anchored (300, 300) inside it.
                var panel = UiFixture.Rect("Panel", _canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 500), new(600, 600));
                _ui.Host.Frame();
                Assert.Null(_ui.Events.Hovered);
                Probe.Transform.SetParent(panel.Transform, worldPositionStays: false);
                break;
        }
        _ui.Host.Frame();
        Assert.Same(_probe.GetComponent<Image>(), _ui.Events.Hovered);

        _ui.Input.PointerDown(Pointer);
        _ui.Host.Frame();
        _ui.Input.PointerUp(Pointer);
        _ui.Host.Frame();
        Assert.Equal(new[] { "Probe.down", "Probe.up", "Probe.click" }, _log);
    }

    [Fact]
    public void ElementsBelowAMovedParentFollowItInTheSameFrame()
    {
        var panel = UiFixture.Rect("Panel", _canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(600, 600));
        var child = UiFixture.Button("Child", panel, new(300, 300), new(100, 100), _log);
        _ui.Host.Frame();
        Assert.Null(_ui.Events.Hovered);

        panel.AnchoredPosition = new(0, 500);
        _ui.Host.Frame();
        Assert.Same(child.GetComponent<Image>(), _ui.Events.Hovered);
        Assert.Equal(PointerOnCanvas, child.Transform.Position);
    }

    [Fact]
    public void AScreenResizeLeavesNothingStale()
    {
        // A 200x100 box in the top-right corner of a panel that fills the canvas.
        var panel = UiFixture.Rect("Panel", _canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var corner = UiFixture.Rect("Corner", panel, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(200, 100));
        var image = corner.GameObject.AddComponent<Image>();
        var hidden = UiFixture.Rect("Hidden", panel, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(200, 100));
        var hiddenImage = hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);
        _ui.Input.MovePointer(new(900, 25));
        _ui.Host.Frame();
        Assert.Null(_ui.Events.Hovered);

        // Half the reference's width and twice its height: the scale stays 1 and the canvas becomes
        // 960x2160, so the panel and the box at its corner move.
        _ui.Input.SetScreenSize(new Vector2(960, 2160));
        _ui.Host.Frame();
        Assert.Same(image, _ui.Events.Hovered);
        Assert.Equal(new Vector3(960, 2160, 0), corner.Transform.Position);

        // Shown after the resize: placed for the screen it is shown on.
        corner.GameObject.SetActive(false);
        hidden.GameObject.SetActive(true);
        _ui.Host.Frame();
        Assert.Same(hiddenImage, _ui.Events.Hovered);
        Assert.Equal(new Vector3(960, 2160, 0), hidden.Transform.Position);

        // 3840x540, scale 1 again: the box spans x 3640-3840, the old place is empty.
        _ui.Input.SetScreenSize(new Vector2(3840, 540));
        _ui.Input.MovePointer(new(3800, 50));
        _ui.Host.Frame();
        Assert.Same(hiddenImage, _ui.Events.Hovered);
        Assert.Equal(new Vector3(3840, 540, 0), hidden.Transform.Position);
        _ui.Input.MovePointer(new(900, 25));
        _ui.Host.Frame();
        Assert.Null(_ui.Events.Hovered);
    }

    public static TheoryData<string> Hiders => new() { "raycast target off", "image disabled", "object hidden", "group lets through", "image removed" };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void WhatStopsCatchingThePointerHandsTheHoverBeneathInTheSameFrame(string hider)
    {
        var below = UiFixture.Button("Below", _canvas, new(300, 800), new(100, 100), _log);
        var above = UiFixture.Button("Above", _canvas, new(300, 800), new(100, 100), _log);
        _ui.Host.Frame();
        var top = above.GetComponent<Image>()!;
        Assert.Same(top, _ui.Events.Hovered);

        switch (hider)
        {
            case "raycast target off": top.RaycastTarget = false; break;
            case "image disabled": top.Enabled = false; break;
            case "object hidden": above.GameObject.SetActive(false); break;
            case "group lets through": above.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "image removed": GameObject.Destroy(top); break;
        }
        _ui.Host.Frame();
        if (hider == "image removed") _ui.Host.Frame();
        Assert.Same(below.GetComponent<Image>(), _ui.Events.Hovered);
    }

    [Fact]
    public void ACanvasRaisedOrAddedAboveTakesTheHoverInTheSameFrame()
    {
        var under = UiFixture.Button("Under", _canvas, new(300, 800), new(100, 100), _log);
        var other = _ui.Canvas("Other", sortOrder: -1);
        var lower = UiFixture.Button("Lower", other, new(300, 800), new(100, 100), _log);
        _ui.Host.Frame();
        Assert.Same(under.GetComponent<Image>(), _ui.Events.Hovered);

        other.SortOrder = 1;
        _ui.Host.Frame();
        Assert.Same(lower.GetComponent<Image>(), _ui.Events.Hovered);

        var third = _ui.Canvas("Third", sortOrder: 2);
        var newest = UiFixture.Button("Newest", third, new(300, 800), new(100, 100), _log);
        _ui.Host.Frame();
        Assert.Same(newest.GetComponent<Image>(), _ui.Events.Hovered);

        third.Enabled = false;
        _ui.Host.Frame();
        Assert.Same(lower.GetComponent<Image>(), _ui.Events.Hovered);
    }
}
