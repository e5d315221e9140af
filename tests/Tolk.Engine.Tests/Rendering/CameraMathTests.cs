/*
 * Checks the mapping between world space and pixels, the camera's orientation, and the culling
 * tests built on them. Most tests share one camera at (0, 2, 10) that looks along negative Z, so
 * expected values can be worked out by hand. Projection is tested on known points first, then
 * picking rays are tested by projecting them back.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class CameraMathTests
{
    private const int W = 1280;
    private const int H = 720;

    private static RenderCamera LookingDownZ() => new() { Position = new Vector3(0, 2, 10), FovY = 60f, Near = 0.1f, Far = 100f };

    [Theory]
    [InlineData(0f, 2f, 0, 0)]
    [InlineData(3f, 2f, 1, 0)]
    [InlineData(0f, 5f, 0, -1)]
    public void World_to_screen_puts_ahead_at_centre_right_to_the_right_and_up_higher(float x, float y, int sideX, int sideY)
    {
        ScreenPoint p = CameraMath.WorldToScreen(LookingDownZ(), new Vector3(x, y, 0f), W, H);
        Assert.True(p.InFront);
        Assert.Equal(10f, p.Depth, 3);
        // Rounding to two decimals before taking the sign lets tiny float errors at the centre
        // count as 0. Screen Y grows downward, so the point 3 units above the camera's height
        // gives -1.
        Assert.Equal(sideX, Math.Sign(MathF.Round(p.Position.X - W / 2f, 2)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(p.Position.Y - H / 2f, 2)));
    }

    [Fact]
    public void Points_behind_the_camera_are_not_in_front()
    {
        // The camera stands at z = 10 and looks toward smaller z, so z = 20 is 10 units behind it.
        Assert.False(CameraMath.WorldToScreen(LookingDownZ(), new Vector3(0, 2, 20), W, H).InFront);
    }

    [Fact]
    public void Top_edge_of_the_field_of_view_maps_to_the_top_row()
    {
        RenderCamera cam = LookingDownZ();
        // Half of the 60 degree field is 30 degrees, and tan 30° × 10 is about 5.77. At depth 10 a
        // point that far above the axis lies on the top edge, row 0.
        float up = MathF.Tan(30f * MathF.PI / 180f) * 10f;
        ScreenPoint p = CameraMath.WorldToScreen(cam, new Vector3(0, 2 + up, 0), W, H);
        Assert.Equal(0f, p.Position.Y, 2);
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(1279f, 719f)]
    [InlineData(200f, 600f)]
    public void Screen_to_ray_round_trips_through_world_to_screen(float px, float py)
    {
        RenderCamera cam = LookingDownZ();
        // Turning the camera brings its rotation into the round trip; with the default view an
        // error there could go unseen.
        cam.Rotation = RenderCamera.LookRotation(cam.Position, new Vector3(3, 0, 0), Vector3.UnitY);
        Ray3 ray = CameraMath.ScreenToRay(cam, new Vector2(px, py), W, H);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        ScreenPoint back = CameraMath.WorldToScreen(cam, ray.At(7f), W, H);
        Assert.Equal(px, back.Position.X, 1);
        Assert.Equal(py, back.Position.Y, 1);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var from = new Vector3(1, 5, -3);
        var to = new Vector3(4, 1, 9);
        RenderCamera cam = new() { Position = from };
        cam.LookAt(to);
        Vector3 expected = Vector3.Normalize(to - from);
        Assert.True(Vector3.Distance(expected, cam.Forward) < 1e-4f);
        // Forward alone would also be right for a camera hanging upside down, so up is checked
        // too.
        Assert.True(cam.Up.Y > 0f);
    }

    [Theory]
    [InlineData(0f, 2f, 0f, true)]
    [InlineData(0f, 2f, 20f, false)]
    [InlineData(0f, 2f, -200f, false)]
    [InlineData(80f, 2f, 0f, false)]
    public void Frustum_keeps_boxes_in_view_and_drops_the_rest(float x, float y, float z, bool visible)
    {
        RenderCamera cam = LookingDownZ();
        // The boxes are 2 units wide. The one at z = 20 is behind the camera, the one at z = -200
        // is about 210 units away and past Far = 100, and the one at x = 80 is far outside the
        // half width of about 10 at depth 10.
        Frustum f = Frustum.FromViewProjection(CameraMath.ViewProjection(cam, (float)W / H));
        var box = new Aabb(new Vector3(x - 1, y - 1, z - 1), new Vector3(x + 1, y + 1, z + 1));
        Assert.Equal(visible, f.Intersects(box));
    }

    [Fact]
    public void Rotated_bounds_enclose_the_rotated_box()
    {
        var box = new Aabb(new Vector3(-2, -0.5f, -1), new Vector3(2, 0.5f, 1));
        // Row vectors apply the left matrix first: turn, then move. The quarter turn swaps the X
        // and Z half sizes, so X reaches 1 and Z spans 5 ± 2, which is 3 to 7.
        Aabb r = box.Transform(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 5));
        Assert.Equal(1f, r.Max.X, 4);
        Assert.Equal(7f, r.Max.Z, 4);
        Assert.Equal(3f, r.Min.Z, 4);
    }
}
