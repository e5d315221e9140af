/*
 * Converts between world positions and window pixels for a camera. WorldToScreen multiplies the
 * view and projection matrices and divides by w, while ScreenToRay needs no matrix inverse and
 * builds its direction from the camera's axes and the same field of view. Both place pixel (0, 0)
 * at the top left with y down, and both reject a screen whose width or height is not positive.
 */
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>A projected point: pixel position and distance in front of the camera (negative = behind).</summary>
public readonly record struct ScreenPoint(Vector2 Position, float Depth)
{
    public bool InFront => Depth > 0f;
}

public readonly record struct Ray3(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane y = <paramref name="height"/>, or null when parallel or behind.</summary>
    public float? IntersectHorizontalPlane(float height)
    {
        if (MathF.Abs(Direction.Y) < 1e-8f)
        {
            return null;
        }

        // From height 10 with Direction.Y -0.5, the plane y = 0 is reached at t = 20. This is a
        // true distance only when Direction has unit length.
        float t = (height - Origin.Y) / Direction.Y;
        return t >= 0f ? t : null;
    }
}

/// <summary>
/// Camera matrices in System.Numerics' row-vector convention. The projection maps depth to [-1, 1]
/// as OpenGL expects; backends with other conventions convert.
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(in RenderCamera camera) =>
        Matrix4x4.CreateLookAt(camera.Position, camera.Position + camera.Forward, camera.Up);

    public static Matrix4x4 Projection(in RenderCamera camera, float aspect)
    {
        // Written as a negation so that NaN is rejected too.
        if (!(aspect > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(aspect), "Aspect ratio must be positive.");
        }

        float n = camera.Near;
        float f = camera.Far;
        // FovY is the full vertical angle in degrees, so it is halved here; 90 degrees gives y =
        // 1.
        float y = 1f / MathF.Tan(camera.FovY * (MathF.PI / 180f) * 0.5f);
        // The -1 copies negated view z into clip w, which makes w the distance in front of the
        // camera. View z of -n lands at depth -1 and -f at 1.
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    public static Matrix4x4 ViewProjection(in RenderCamera camera, float aspect) =>
        View(camera) * Projection(camera, aspect);

    public static ScreenPoint WorldToScreen(in RenderCamera camera, Vector3 point, int screenWidth, int screenHeight)
    {
        RequireScreen(screenWidth, screenHeight);
        Matrix4x4 vp = ViewProjection(camera, (float)screenWidth / screenHeight);
        Vector4 clip = Vector4.Transform(new Vector4(point, 1f), vp);
        float depth = clip.W;
        // Keeps a point level with the camera from dividing by zero. The returned depth stays
        // unadjusted, and points behind the camera come out mirrored, so check InFront before
        // using the position.
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        float nx = clip.X / w;
        float ny = clip.Y / w;
        var px = new Vector2((nx * 0.5f + 0.5f) * screenWidth, (0.5f - ny * 0.5f) * screenHeight);
        return new ScreenPoint(px, depth);
    }

    /// <summary>Ray from the camera through a pixel; the direction is unit length.</summary>
    public static Ray3 ScreenToRay(in RenderCamera camera, Vector2 screen, int screenWidth, int screenHeight)
    {
        RequireScreen(screenWidth, screenHeight);
        float aspect = (float)screenWidth / screenHeight;
        float tanHalf = MathF.Tan(camera.FovY * (MathF.PI / 180f) * 0.5f);
        float nx = screen.X / screenWidth * 2f - 1f;
        float ny = 1f - screen.Y / screenHeight * 2f;
        // The offsets lie on a plane one unit ahead, where tanHalf is half the view's height; the
        // screen centre gives Forward alone.
        Vector3 dir = camera.Forward + camera.Right * (nx * tanHalf * aspect) + camera.Up * (ny * tanHalf);
        return new Ray3(camera.Position, Vector3.Normalize(dir));
    }

    private static void RequireScreen(int w, int h)
    {
        if (w <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(w), "Screen width must be positive.");
        }

        if (h <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(h), "Screen height must be positive.");
        }
    }
}
