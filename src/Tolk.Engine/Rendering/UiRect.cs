using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>
/// Axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the corner with the smallest coordinates
/// (the top-left in window pixels, the bottom-left in canvas units).
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public static readonly UiRect Unit = new(0, 0, 1, 1);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static UiRect FromCenter(Vector2 center, float width, float height) =>
        new(center.X - width * 0.5f, center.Y - height * 0.5f, width, height);

    /// <summary>Inclusive of the min edges, exclusive of the max edges, so touching rects never both hit.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Inflate(float by) => new(X - by, Y - by, Width + by * 2f, Height + by * 2f);
}
