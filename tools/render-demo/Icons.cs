using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tolk.RenderDemo;

/// <summary>Paints the demo's sprite (a gold coin with a star) into a PNG, so the HUD has a real texture to show.</summary>
internal static class Icons
{
    public static unsafe string WriteCoin(string folder, int size = 128)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "coin.png");
        byte* pixels = (byte*)NativeMemory.Alloc((nuint)(size * size * 4));
        try
        {
            float half = size * 0.5f;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Distances in units of the coin's radius; one pixel of soft edge everywhere.
                    var p = new Vector2(x + 0.5f - half, y + 0.5f - half) / (half - 2f);
                    float px = 1f / (half - 2f);
                    float d = p.Length();
                    float disc = Coverage(1f - d, px);
                    float face = Coverage(0.8f - d, px);
                    float star = Coverage(-Star(p, 0.52f, 0.23f), px);

                    // Rim: deep gold; face: lighter gold lit from the top left; star: cream.
                    float light = Math.Clamp(0.5f - (p.X + p.Y) * 0.35f, 0f, 1f);
                    Vector3 rim = new Vector3(0.86f, 0.56f, 0.10f);
                    Vector3 faceColor = Vector3.Lerp(new Vector3(0.98f, 0.72f, 0.16f), new Vector3(1f, 0.88f, 0.36f), light);
                    Vector3 starColor = new Vector3(1f, 0.97f, 0.82f);
                    Vector3 c = Vector3.Lerp(rim, faceColor, face);
                    c = Vector3.Lerp(c, starColor, star * face);
                    // A glint on the rim.
                    float glint = Coverage(0.16f - Vector2.Distance(p, new Vector2(-0.5f, -0.55f)), px) * 0.8f;
                    c = Vector3.Lerp(c, Vector3.One, glint);

                    byte* o = pixels + (y * size + x) * 4;
                    o[0] = (byte)(c.X * 255f);
                    o[1] = (byte)(c.Y * 255f);
                    o[2] = (byte)(c.Z * 255f);
                    o[3] = (byte)(disc * 255f);
                }
            }

            var image = new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"Could not write the icon to '{path}'.");
            }
        }
        finally
        {
            NativeMemory.Free(pixels);
        }

        return path;
    }

    private static float Coverage(float signedDistance, float pixel) => Math.Clamp(signedDistance / pixel + 0.5f, 0f, 1f);

    /// <summary>Signed distance (negative inside) to a five-pointed star, point up.</summary>
    private static float Star(Vector2 p, float outer, float inner)
    {
        // Fold into one of ten wedges, then measure against the edge from an outer to an inner corner.
        float angle = MathF.Atan2(p.X, -p.Y);
        float wedge = MathF.PI / 5f;
        float a = wedge - MathF.Abs(((angle % (2f * wedge)) + 2f * wedge) % (2f * wedge) - wedge);
        float r = p.Length();
        var q = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        var tip = new Vector2(0f, outer);
        var notch = new Vector2(MathF.Sin(wedge) * inner, MathF.Cos(wedge) * inner);
        Vector2 edge = notch - tip;
        float t = Math.Clamp(Vector2.Dot(q - tip, edge) / edge.LengthSquared(), 0f, 1f);
        float dist = Vector2.Distance(q, tip + edge * t);
        // Inside when on the centre's side of the edge line.
        float side = (q.X - tip.X) * edge.Y - (q.Y - tip.Y) * edge.X;
        return side > 0f ? -dist : dist;
    }
}
