using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.UI;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0, 1);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    public UiColor WithAlpha(float a) => new(R, G, B, a);
    public Vector4 ToVector4() => new(R, G, B, A);
    public static UiColor FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The colour in four bytes, as mesh vertices carry it.</summary>
    public Color4 ToColor4() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// What the UI needs from a renderer. All coordinates are window pixels, origin top-left, y down; the
/// UI has already applied canvas scale, group alpha and tint.
/// </summary>
public interface IUiPainter
{
    void FillRect(UiRect rect, UiColor color, float cornerRadius);
    /// <summary><paramref name="uvRect"/> is the part of the texture to show, in 0..1 with v down.</summary>
    void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint);
    /// <summary>A triangle list, three vertices per triangle, positions in pixels.</summary>
    void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath);
    /// <summary><paramref name="pixelPosition"/> is the point of the text box named by <paramref name="alignment"/>.</summary>
    void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment);
    Vector2 MeasureText(string text, float pixelSize);
}

/// <summary>A picture: a texture and the part of it to show.</summary>
public sealed class Sprite
{
    public Sprite(string texturePath) : this(texturePath, UiRect.Unit) { }

    public Sprite(string texturePath, UiRect uvRect)
    {
        if (string.IsNullOrEmpty(texturePath)) throw new ArgumentException("A sprite needs a texture path.", nameof(texturePath));
        TexturePath = texturePath;
        UvRect = uvRect;
    }

    public string TexturePath { get; }
    public UiRect UvRect { get; }

    public override string ToString() => $"Sprite {TexturePath}";
}
