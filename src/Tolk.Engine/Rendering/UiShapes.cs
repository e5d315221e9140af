using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>Writers of overlay triangle lists that rely on the backend's circle cut (see <see cref="UiVertex"/>).</summary>
public static class UiShapes
{
    public const int CapsuleVertexCount = 18;

    public const int RoundedRectVertexCount = 54;

    /// <summary>
    /// A horizontal pill filling <paramref name="rect"/>: two half-disc caps and a solid middle,
    /// 6 triangles. A rect narrower than it is tall becomes a disc squeezed to the width.
    /// </summary>
    public static void Capsule(Span<UiVertex> destination, UiRect rect, Color4 color)
    {
        if (destination.Length < CapsuleVertexCount)
        {
            throw new ArgumentException("Needs room for 18 vertices.", nameof(destination));
        }

        float r = Math.Min(rect.Height * 0.5f, rect.Width * 0.5f);
        float x0 = rect.X;
        float x1 = rect.X + r;
        float x2 = rect.XMax - r;
        float x3 = rect.XMax;
        float y0 = rect.Y;
        float y1 = rect.YMax;
        int v = 0;
        Quad(destination, ref v, x0, y0, x1, y1, 0f, 0f, 0.5f, 1f, color);
        Quad(destination, ref v, x1, y0, x2, y1, 0.5f, 0f, 0.5f, 1f, color);
        Quad(destination, ref v, x2, y0, x3, y1, 0.5f, 0f, 1f, 1f, color);
    }

    /// <summary>A rounded rectangle as a 3 × 3 grid: quarter-disc corners, solid edges and centre.</summary>
    public static void RoundedRect(Span<UiVertex> destination, UiRect rect, float radius, Color4 color)
    {
        if (destination.Length < RoundedRectVertexCount)
        {
            throw new ArgumentException("Needs room for 54 vertices.", nameof(destination));
        }

        float r = Math.Clamp(radius, 0f, Math.Min(rect.Width, rect.Height) * 0.5f);
        Span<float> xs = [rect.X, rect.X + r, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + r, rect.YMax - r, rect.YMax];
        Span<float> us = [0f, 0.5f, 0.5f, 1f];
        int v = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                Quad(destination, ref v, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], us[j], us[i + 1], us[j + 1], color);
            }
        }
    }

    private static void Quad(Span<UiVertex> d, ref int v, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color4 c)
    {
        var a = new UiVertex(new Vector3(x0, y0, 0f), new Vector2(u0, v0), c);
        var b = new UiVertex(new Vector3(x0, y1, 0f), new Vector2(u0, v1), c);
        var e = new UiVertex(new Vector3(x1, y1, 0f), new Vector2(u1, v1), c);
        var f = new UiVertex(new Vector3(x1, y0, 0f), new Vector2(u1, v0), c);
        d[v++] = a;
        d[v++] = b;
        d[v++] = e;
        d[v++] = a;
        d[v++] = e;
        d[v++] = f;
    }
}
