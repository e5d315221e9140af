/*
 * Checks that queued key, pointer and screen input reaches the static Input and Screen facades,
 * then runs a scene of UI, an animator and a damped camera over many steady frames. Input edges
 * are tied to frames, so each check follows the Host.Frame call that consumes the queued input.
 * The steady-frame method returns the bytes it allocated and asserts only that animation events
 * kept firing. Its Fact wrapper discards the number, while the allocation harness uses it.
 */
using System.Numerics;
using Tolk.Engine.Animation;
using Tolk.Engine.Cameras;
using Tolk.Engine.Input;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Engine.Tests.UI;

public sealed class InputAndSteadyStateTests
{
    [Fact]
    public void KeyEdgesLastOneFrameAndTapInsideAFrameIsSeen()
    {
        using var ui = new UiFixture();
        ui.Input.Press(Key.Space);
        ui.Host.Frame();
        Assert.True(Tolk.Engine.Input.Input.GetKeyDown(Key.Space));
        Assert.True(Tolk.Engine.Input.Input.GetKey(Key.Space));
        // Nothing new is queued, so only the down edge ends here; the key itself stays held until
        // it is released.
        ui.Host.Frame();
        Assert.False(Tolk.Engine.Input.Input.GetKeyDown(Key.Space));
        Assert.True(Tolk.Engine.Input.Input.GetKey(Key.Space));

        // Tap queues a press and a release for one frame. Both edges of F3 show, yet GetKey is
        // false because the key is up by the end.
        ui.Input.Release(Key.Space).Tap(Key.F3);
        ui.Host.Frame();
        Assert.True(Tolk.Engine.Input.Input.GetKeyUp(Key.Space));
        Assert.True(Tolk.Engine.Input.Input.GetKeyDown(Key.F3));
        Assert.True(Tolk.Engine.Input.Input.GetKeyUp(Key.F3));
        Assert.False(Tolk.Engine.Input.Input.GetKey(Key.F3));

        // Losing focus in the same frame drops the key just pressed, so it cannot stay stuck
        // without a release.
        ui.Input.Press(Key.A).SetFocus(false);
        ui.Host.Frame();
        Assert.False(Tolk.Engine.Input.Input.GetKey(Key.A));
        Assert.False(Tolk.Engine.Input.Input.HasFocus);
    }

    [Fact]
    public void PointerAndScreenSizeReachTheFacades()
    {
        using var ui = new UiFixture(new Vector2(800, 600));
        ui.Input.PointerDown(new Vector2(12, 34));
        ui.Host.Frame();
        Assert.Equal(new Vector2(12, 34), Tolk.Engine.Input.Input.MousePosition);
        Assert.True(Tolk.Engine.Input.Input.GetMouseButtonDown(0));
        Assert.Equal(800, Screen.Width);
        // A button index of 3 throws rather than reading as not pressed.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tolk.Engine.Input.Input.GetMouseButton(3));
    }

    /// <summary>
    /// Emits a single triangle over the lower right half of its rectangle, enough to put a custom
    /// mesh on the paint path.
    /// </summary>
    private sealed class Bar : MeshGraphic
    {
        protected override void PopulateMesh(List<UiVertex> vertices)
        {
            var r = RectTransform.Rect;
            var c = Color.ToColor4();
            vertices.Add(new(new(r.XMin, r.YMin, 0), Vector2.Zero, c));
            vertices.Add(new(new(r.XMax, r.YMin, 0), Vector2.UnitX, c));
            vertices.Add(new(new(r.XMax, r.YMax, 0), Vector2.One, c));
        }
    }

    /// <summary>
    /// Discards all drawing, so the UI paint path runs but the painter adds no allocations to the
    /// measured bytes.
    /// </summary>
    private sealed class NullPainter : IUiPainter
    {
        public void FillRect(UiRect rect, UiColor color, float cornerRadius) { }
        public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) { }
        public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath) { }
        public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment) { }
        public Vector2 MeasureText(string text, float pixelSize) => Vector2.Zero;
    }

    private sealed class Receiver : Component
    {
        public int Calls;
        /// <summary>
        /// The animation event finds this method by the string "Tick", so renaming one without the
        /// other breaks the link.
        /// </summary>
        public void Tick() => Calls++;
    }

    /// <summary>
    /// Keeps the check on Calls in the normal test run; the byte count is ignored here.
    /// </summary>
    [Fact]
    public void SteadyFramesWithUiAnimatorsAndCamerasKeepFiringAnimationEvents() => _ = SteadyFramesWithUiAnimatorsAndCameras();

    /// <summary>Bytes 120 frames of a canvas, an animator firing events and a damped camera allocate (checked by the allocation harness).</summary>
    public static long SteadyFramesWithUiAnimatorsAndCameras()
    {
        using var ui = new UiFixture();
        ui.Host.Runtime.AddSystem(new UiRenderSystem(new NullPainter()));
        var canvas = ui.Canvas();
        var panel = UiFixture.Rect("Panel", canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        UiFixture.Button("Button", panel, new(960, 540), new(200, 100), new List<string>());
        var label = UiFixture.Rect("Label", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 40));
        label.GameObject.AddComponent<Text>().Value = "42";
        UiFixture.Rect("Bar", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 40)).GameObject.AddComponent<Bar>();

        var controller = new AnimatorController().AddTrigger("Go");
        // The pose is a static lambda, so it captures nothing and needs no closure. The short
        // looping state makes its event fire many times during the run.
        var idle = controller.BaseLayer.AddState("Idle", 0.1f, loop: true, pose: static (a, t) => a.Transform.LocalScale = new Vector3(1 + t));
        idle.AddEvent(0.5f, "Tick");
        var go = new GameObject("Animated");
        // The receiver sits on the same object as the animator, where the event looks for its
        // method.
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;

        new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var vcam = new GameObject("Vcam").AddComponent<VirtualCamera>();
        vcam.Follow = go.Transform;
        vcam.LookAt = go.Transform;
        vcam.FollowOffset = new Vector3(0, 2, -5);
        vcam.PositionDamping = 0.3f;
        vcam.GameObject.AddComponent<ImpulseListener>();

        // Warm up: first passes grow lists and bind the event method.
        ui.Input.MovePointer(new Vector2(960, 540));
        ui.Host.Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            // The target moves 0.1 along z in each frame, so the damped camera that follows it
            // never settles and keeps working.
            go.Transform.Position = new Vector3(0, 0, i * 0.1f);
            ui.Host.Frame();
        }
        // Taken before the assertion, so the check itself adds nothing to the result.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this a low byte count could simply mean that the animation had stopped. Calls
        // also includes events from the 30 warm-up frames.
        Assert.True(receiver.Calls > 10);
        return allocated;
    }
}
