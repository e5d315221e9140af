using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Utils.Ui;

/// <summary>
/// Geometry of a capsule that fills a rectangle with six triangles: a left cap, a middle band and a
/// right cap. The caps map onto the two halves of a unit circle in uv0 (u 0 to 0.5 and 0.5 to 1)
/// and the band onto its centre column (u = 0.5), so a circle shader draws the rounded ends.
/// A rectangle taller than wide gets the same capsule turned upright.
/// </summary>
public static class SlicedCircleMesh
{
    public const int VertexCount = 18;

    /// <summary>
    /// Clears <paramref name="vertices"/> and fills it with the 18 vertices of the six triangles.
    /// Allocates nothing once the list has room for 18 entries.
    /// </summary>
    /// <param name="pivot">The rectangle's pivot in [0, 1]; the capsule is centred on the rectangle whatever it is.</param>
    public static void Build(List<UiVertex> vertices, float width, float height, Vector2 pivot, Color4 color)
    {
        ArgumentNullException.ThrowIfNull(vertices);

        var length = MathF.Max(width, height);
        var thickness = MathF.Min(width, height);
        var a = length / 2f;
        var i = (length - thickness) / 2f;
        var t = thickness / 2f;

        var upright = height > width;
        var offset = new Vector3((0.5f - pivot.X) * width, (0.5f - pivot.Y) * height, 0f);

        var olt = Vertex(-a, t, 0f, 1f, color, upright, offset);
        var olb = Vertex(-a, -t, 0f, 0f, color, upright, offset);
        var ilt = Vertex(-i, t, 0.5f, 1f, color, upright, offset);
        var ilb = Vertex(-i, -t, 0.5f, 0f, color, upright, offset);
        var irt = Vertex(i, t, 0.5f, 1f, color, upright, offset);
        var irb = Vertex(i, -t, 0.5f, 0f, color, upright, offset);
        var ort = Vertex(a, t, 1f, 1f, color, upright, offset);
        var orb = Vertex(a, -t, 1f, 0f, color, upright, offset);

        vertices.Clear();
        AddTri(olt, ilt, olb, vertices);
        AddTri(ilt, ilb, olb, vertices);
        AddTri(ilt, irt, ilb, vertices);
        AddTri(irt, irb, ilb, vertices);
        AddTri(irt, ort, irb, vertices);
        AddTri(ort, orb, irb, vertices);
    }

    private static UiVertex Vertex(float x, float y, float u, float v, Color4 color, bool upright, Vector3 offset)
    {
        // Turning by +90 degrees about z: (x, y) -> (-y, x).
        var position = upright ? new Vector3(-y, x, 0f) : new Vector3(x, y, 0f);
        return new UiVertex(position + offset, new Vector2(u, v), color);
    }

    private static void AddTri(in UiVertex a, in UiVertex b, in UiVertex c, List<UiVertex> vertices)
    {
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }
}
