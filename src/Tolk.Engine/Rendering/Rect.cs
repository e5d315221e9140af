/*
 * Derives edges, hit tests and resized copies from one immutable position and size.
 */
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>Screen-space rectangle in pixels, origin top-left.</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public float Right => X + W;

    public float Bottom => Y + H;

    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);

    /// <summary>
    /// Right and bottom edges are excluded: X = 0 with W = 10 holds 9.9 but not 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;

    public Rect Inflate(float by) => new(X - by, Y - by, W + by * 2f, H + by * 2f);

    public static Rect FromCenter(Vector2 center, float w, float h) => new(center.X - w * 0.5f, center.Y - h * 0.5f, w, h);
}
