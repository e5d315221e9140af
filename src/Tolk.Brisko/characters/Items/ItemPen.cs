using Tolk.Engine.Rendering;
using System.Numerics;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Characters;

/// <summary>
/// Writes an item's button picture into a vertex list at a scale, in the shapes' own colours or the
/// silhouette's. Pictures are laid out in a box from −1 to 1 with y up; discs come from the overlay's
/// circle rule (a quad with uv 0..1), everything else is solid (uv at the circle's centre).
/// </summary>
public readonly struct ItemPen(List<UiVertex> output, float half, UiColor? silhouette, UiColor hole)
{
    private static readonly Vector2 Solid = new(0.5f, 0.5f);

    private Color4 Ink(UiColor c) => (silhouette ?? c).ToColor4();

    private Vector3 P(Vector2 v) => new(v.X * half, v.Y * half, 0f);

    // A span, so each shape's corners stay on the stack: pictures are rebuilt when a hint card shows one mid-race.
    public void Poly(UiColor color, params ReadOnlySpan<Vector2> points)
    {
        var c = Ink(color);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            output.Add(new UiVertex(P(points[0]), Solid, c));
            output.Add(new UiVertex(P(points[i]), Solid, c));
            output.Add(new UiVertex(P(points[i + 1]), Solid, c));
        }
    }

    /// <summary>A bar from <paramref name="a"/> to <paramref name="b"/> with rounded ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, UiColor color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-8f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        Poly(color, a + n, b + n, b - n, a - n);
        Disc(a, width * 0.5f, color);
        Disc(b, width * 0.5f, color);
    }

    public void Disc(Vector2 centre, float radius, UiColor color, bool isHole = false)
    {
        if (isHole && silhouette is not null) return;
        var c = Ink(color);
        var x0 = P(centre - new Vector2(radius));
        var x1 = P(centre + new Vector2(radius));
        var a = new UiVertex(new Vector3(x0.X, x0.Y, 0), new Vector2(0, 1), c);
        var b = new UiVertex(new Vector3(x1.X, x0.Y, 0), new Vector2(1, 1), c);
        var e = new UiVertex(new Vector3(x1.X, x1.Y, 0), new Vector2(1, 0), c);
        var f = new UiVertex(new Vector3(x0.X, x1.Y, 0), new Vector2(0, 0), c);
        output.Add(a); output.Add(b); output.Add(e);
        output.Add(a); output.Add(e); output.Add(f);
    }

    /// <summary>A hole punched in the picture: the button's face colour, left out of a silhouette.</summary>
    public void Hole(Vector2 centre, float radius) => Disc(centre, radius, hole, isHole: true);

    /// <summary>A thick arc from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (either way round).</summary>
    public void Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, float width, UiColor color, int segments = 10)
    {
        var previous = centre + Dir(fromDegrees) * radius;
        for (var i = 1; i <= segments; i++)
        {
            var a = fromDegrees + (toDegrees - fromDegrees) * i / segments;
            var next = centre + Dir(a) * radius;
            Line(previous, next, width, color);
            previous = next;
        }
    }

    /// <summary>A wavy band across the picture at height <paramref name="y"/>.</summary>
    public void Wave(float y, float width, UiColor color)
    {
        const int steps = 12;
        var previous = new Vector2(-0.9f, y);
        for (var i = 1; i <= steps; i++)
        {
            var x = -0.9f + 1.8f * i / steps;
            var next = new Vector2(x, y + 0.1f * MathF.Sin(x * 6f));
            Line(previous, next, width, color);
            previous = next;
        }
    }

    private static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }
}
