/*
 * Holds a colour as four bytes and converts it to and from hex text and 0..1 floats. Floats coming
 * in pass through ToByte, which clamps before rounding, so values out of range saturate instead of
 * wrapping. Blending and multiplying work on each channel alone, with alpha treated like the rest.
 */
using System.Globalization;
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>8-bit RGBA colour, the one colour type shared by game code and backends.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color4 White = new(255, 255, 255);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);
    public static readonly Color4 Red = new(235, 64, 52);
    public static readonly Color4 Green = new(96, 200, 80);
    public static readonly Color4 Blue = new(60, 130, 235);
    public static readonly Color4 Yellow = new(255, 212, 60);
    public static readonly Color4 Orange = new(255, 150, 40);
    public static readonly Color4 Pink = new(255, 120, 190);
    public static readonly Color4 Purple = new(150, 90, 230);
    public static readonly Color4 Gray = new(128, 128, 128);

    /// <summary>Parses "#RRGGBB", "RRGGBB", "#RRGGBBAA" or "RRGGBBAA".</summary>
    public static Color4 FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        ReadOnlySpan<char> s = hex.AsSpan();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        // The length is tested first because the parser would also accept shorter numbers; the hex
        // style rejects signs, spaces and an 0x prefix.
        if ((s.Length != 6 && s.Length != 8)
            || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            throw new ArgumentException("Expected a colour as RRGGBB or RRGGBBAA hex digits.", nameof(hex));
        }

        if (s.Length == 6)
        {
            // Moves RGB up to make room for an opaque alpha: FF8000 becomes FF8000FF, so both
            // lengths unpack the same way below.
            v = (v << 8) | 0xFF;
        }

        return new Color4((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Linear blend per channel; t is clamped to [0, 1].</summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color4(
            LerpByte(a.R, b.R, t), LerpByte(a.G, b.G, t), LerpByte(a.B, b.B, t), LerpByte(a.A, b.A, t));
    }

    /// <summary>
    /// An integer literal picks this overload: WithAlpha(1) is almost invisible, while
    /// WithAlpha(1f) is opaque.
    /// </summary>
    public Color4 WithAlpha(byte alpha) => this with { A = alpha };

    public Color4 WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>Component-wise product, as a tint applies to a base colour.</summary>
    public static Color4 operator *(Color4 a, Color4 b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>Channels as 0..1 floats (x = R ... w = A).</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Color4 FromVector4(Vector4 v) => new(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));

    /// <summary>
    /// Writes eight digits with alpha last, a form FromHex reads back to the same colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// The bytes widen to int, so b - a may be negative: 200 to 100 at t = 0.25 gives 175.
    /// </summary>
    private static byte LerpByte(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    /// <summary>
    /// Half rounds to the even neighbour: 0.5 becomes 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
