/*
 * Checks what a RenderFrame stores for each kind of draw call, what Clear drops or keeps, and the
 * vertex layout of UiShapes.Capsule. Fill loads a frame with a broad mix of world and overlay
 * commands; the Clear test and RefillingAWarmedUpFrame both run it. RefillingAWarmedUpFrame
 * returns a byte count and asserts nothing, so its caller has to judge the number. The mesh,
 * material and level are static, so building them stays out of the measured loop.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class RenderFrameTests
{
    /// <summary>
    /// A unit cube centred on the origin, so it spans -0.5 to 0.5 on each axis; the world bounds
    /// test depends on that.
    /// </summary>
    private static readonly MeshData Box = MeshFactory.Box(Vector3.One);
    private static readonly Material Paint = new(Color4.Red);
    private static readonly ChunkedStaticGeometry Level =
        ChunkedStaticGeometry.Build(new MeshBuilder().Append(Box, Vector3.Zero, Color4.White).ToMesh());

    /// <summary>
    /// Starts with Clear, so one frame can be refilled again and again. The caller owns the capsule
    /// array and passes it in, which keeps its allocation out of the refill.
    /// </summary>
    private static void Fill(RenderFrame f, UiVertex[] capsule, int frameNo)
    {
        f.Clear();
        f.Camera.Position = new Vector3(0, 3, -8);
        f.AddStatic(Level);
        for (int i = 0; i < 60; i++)
        {
            f.AddMesh(Box, Matrix4x4.CreateTranslation(i, 0, frameNo), Paint);
            f.AddBlobShadow(new Vector3(i, 0, 0), 0.5f, 0.4f);
        }

        f.AddLine3D(Vector3.Zero, Vector3.UnitY, Color4.Green);
        f.AddRect(new UiRect(10, 10, 200, 60), Color4.White, 12f);
        f.AddRectOutline(new UiRect(10, 10, 200, 60), Color4.Black);
        f.AddCircle(new Vector2(50, 50), 10f, Color4.Blue);
        UiShapes.Capsule(capsule, new UiRect(100, 600, 400, 24), Color4.Yellow);
        f.AddTriangles(capsule);
        f.AddImage(new TextureRef("ui/icon.png"), new UiRect(0, 0, 32, 32), null, Color4.White);
        // Formatting into a stack buffer avoids making a string for each refill. The frame numbers
        // used here, 0 to 199, need at most three of the 16 characters.
        Span<char> text = stackalloc char[16];
        frameNo.TryFormat(text, out int n);
        f.AddText(text[..n], new Vector2(20, 20), 24f, Color4.Black, TextAlign.Center);
        f.AddText("Hill Dash", new Vector2(20, 60), 32f, Color4.Black);
        _ = f.MeasureText("Hill Dash", 32f);
    }

    /// <summary>Bytes 200 refills of a warmed-up frame allocate (checked by the allocation harness).</summary>
    public static long RefillingAWarmedUpFrame()
    {
        var frame = new RenderFrame();
        var capsule = new UiVertex[UiShapes.CapsuleVertexCount];
        // These fills come before the baseline reading, so growth of the frame's buffers on first
        // use is not counted.
        for (int i = 0; i < 3; i++)
        {
            Fill(frame, capsule, i);
        }

        // The counter covers this thread only, so work on other threads does not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Fill(frame, capsule, i);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Clear_drops_commands_but_keeps_camera_light_and_sky()
    {
        var frame = new RenderFrame();
        Fill(frame, new UiVertex[18], 1);
        // Set after Fill because they must be the last values written before Clear; a reset to
        // defaults would then show.
        frame.Light.FogEnd = 99f;
        frame.SkyTop = Color4.Pink;
        frame.Clear();

        Assert.True(frame.Meshes.IsEmpty && frame.StaticGeometry.IsEmpty && frame.BlobShadows.IsEmpty);
        Assert.True(frame.Lines.IsEmpty && frame.UiCommands.IsEmpty && frame.UiVertices.IsEmpty && frame.TextChars.IsEmpty);
        Assert.Equal(new Vector3(0, 3, -8), frame.Camera.Position);
        Assert.Equal(99f, frame.Light.FogEnd);
        Assert.Equal(Color4.Pink, frame.SkyTop);
    }

    [Fact]
    public void Overlay_commands_keep_submission_order_and_their_own_text()
    {
        var frame = new RenderFrame();
        char[] buffer = "12.5".ToCharArray();
        frame.AddRect(new UiRect(0, 0, 10, 10), Color4.White);
        frame.AddText(buffer, new Vector2(5, 5), 20f, Color4.Black, TextAlign.Right);
        frame.AddCircle(new Vector2(3, 3), 2f, Color4.Red);
        // Overwriting the caller's buffer after AddText proves that the frame took its own copy:
        // the text read back below must still be 12.5.
        buffer[0] = 'X';

        ReadOnlySpan<UiCommand> ui = frame.UiCommands;
        Assert.Equal([UiCommandKind.Rect, UiCommandKind.Text, UiCommandKind.Circle], ui.ToArray().Select(c => c.Kind));
        // A text command holds no string, only a start and a count into the character buffer of
        // the frame.
        Assert.Equal("12.5", frame.TextChars.Slice(ui[1].Start, ui[1].Count).ToString());
        Assert.Equal(TextAlign.Right, ui[1].Align);
        // A circle is stored as its bounding box: centre 3 minus radius 2 gives 1, and the side is
        // twice the radius, 4.
        Assert.Equal(new UiRect(1, 1, 4, 4), ui[2].Rect);
    }

    [Fact]
    public void Mesh_draws_carry_world_bounds()
    {
        var frame = new RenderFrame();
        // The left matrix applies first, so the box is scaled to -1..1 and then moved to 9..11 on
        // x. In the other order the offset would be doubled to 20.
        frame.AddMesh(Box, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0), Paint);
        Assert.Equal(new Aabb(new Vector3(9, -1, -1), new Vector3(11, 1, 1)), frame.Meshes[0].WorldBounds);
    }

    [Fact]
    public void Triangles_must_come_in_threes()
    {
        var frame = new RenderFrame();
        var e = Assert.Throws<ArgumentException>(() => frame.AddTriangles(new UiVertex[4]));
        Assert.Equal("vertices", e.ParamName);
    }

    [Fact]
    public void Capsule_is_18_vertices_with_round_caps_and_a_solid_middle()
    {
        var v = new UiVertex[UiShapes.CapsuleVertexCount];
        var rect = new UiRect(100, 20, 300, 30);
        UiShapes.Capsule(v, rect, Color4.White);

        Assert.All(v, x => Assert.True(x.Position.X >= rect.X && x.Position.X <= rect.XMax && x.Position.Y >= rect.Y && x.Position.Y <= rect.YMax));

        // Middle quad: uv.x pinned to 0.5 so only the vertical distance counts.
        Assert.All(v.AsSpan(6, 6).ToArray(), x => Assert.Equal(0.5f, x.Uv0.X));

        // Left cap spans the left half of uv space over a square of the bar's height.
        Assert.Equal(new Vector2(0, 0), v[0].Uv0);
        // The cap is a square as wide as the bar is high, 30, and its left half ends at 100 + 30 /
        // 2 = 115.
        Assert.Equal(115f, v[2].Position.X);
    }
}
