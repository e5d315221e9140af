using System.Numerics;
using System.Runtime.InteropServices;

namespace Tolk.Utils.Ui;

/// <summary>A 32-bit RGBA colour, one byte per channel.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>Converts a colour with channels in [0, 1] (clamped), rounding to the nearest byte.</summary>
    public static Rgba32 FromFloats(Vector4 color) =>
        new(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}

/// <summary>
/// A user-interface vertex in the engine's layout: position, normal, tangent, colour, uv0 to uv3.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Rgba32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    public UiVertex(Vector3 position, Vector2 uv0, Rgba32 color)
    {
        this = default;
        Position = position;
        Uv0 = new Vector4(uv0, 0f, 0f);
        Color = color;
    }
}
