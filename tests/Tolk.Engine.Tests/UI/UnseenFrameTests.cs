using System.Numerics;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Engine.Tests.UI;

public sealed class UnseenFrameTests
{
    // Headless or minimised, nothing is drawn or painted, yet the interface is laid out as when it is
    // painted: the game reads element positions (world-to-screen follow-ups, taps by the pilot).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFrameNobodySeesBuildsNoDrawListButStillLaysTheInterfaceOut(bool shown)
    {
        using var ui = new UiFixture(new Vector2(1920, 1080));
        var renderer = ui.Host.Renderer;
        renderer.IsShown = shown;
        var box = new GameObject("Box");
        box.AddComponent<MeshRenderer>().Set(PrimitiveShape.Box, Color4.White);
        var canvas = ui.Canvas();
        var panel = UiFixture.Rect("Panel", canvas, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(100, 50));
        panel.GameObject.AddComponent<Image>();
        ui.Host.Frame();

        // Moved by code between frames: only a layout pass puts the object where the rect now says.
        panel.AnchoredPosition = new Vector2(500, 400);
        ui.Host.Frame();

        var frame = RenderSystem.Require(ui.Host.Runtime).Frame;
        Assert.Equal(shown ? 1 : 0, frame.Meshes.Length);
        Assert.Equal(shown, frame.UiCommands.Length > 0);
        Assert.Equal(new Vector3(500, 400, 0), panel.Transform.Position);
    }
}
