using System.Numerics;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The item pictures, drawn from flat shapes as overlay triangles: discs come from the overlay's circle
/// rule (a quad with uv 0..1), everything else is solid (uv at the circle's centre). Pictures are laid
/// out in a box from −1 to 1 with y up and scaled to the requested half size; a silhouette draws every
/// shape in one colour and leaves holes out, for a drop shadow.
/// </summary>
public static class ItemGlyphs
{
    private static readonly Vector2 Solid = new(0.5f, 0.5f);

    private static readonly UiColor Steel = Rgb(150, 160, 176);
    private static readonly UiColor SteelDark = Rgb(86, 92, 108);
    private static readonly UiColor SteelLight = Rgb(226, 232, 242);
    private static readonly UiColor Gold = Rgb(255, 196, 30);
    private static readonly UiColor Wood = Rgb(158, 98, 48);
    private static readonly UiColor WoodDark = Rgb(112, 66, 30);
    private static readonly UiColor Red = Rgb(222, 58, 52);
    private static readonly UiColor Sky = Rgb(70, 190, 255);
    private static readonly UiColor SkyDark = Rgb(34, 120, 220);
    private static readonly UiColor Skin = Rgb(255, 214, 176);
    private static readonly UiColor Water = Rgb(40, 132, 232);
    private static readonly UiColor WaterLight = Rgb(120, 200, 255);
    private static readonly UiColor Leaf = Rgb(70, 178, 60);
    private static readonly UiColor LeafDark = Rgb(40, 130, 48);

    /// <summary>The names pictures exist for: the items' names.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "hook", "axe", "wingsuit", "swimsuit", "revolver", "cutter", "shovel" };

    /// <summary>Each item's accent colour, for its button's rim.</summary>
    public static UiColor Accent(string? name) => name switch
    {
        "hook" => Gold,
        "axe" => Red,
        "wingsuit" => Sky,
        "swimsuit" => Water,
        "revolver" => SteelDark,
        "cutter" => Leaf,
        "shovel" => Wood,
        _ => Rgb(200, 200, 200),
    };

    /// <summary>Appends the picture called <paramref name="name"/>; false (and nothing appended) for a name with no picture.</summary>
    public static bool Build(string? name, List<UiVertex> output, float half, UiColor? silhouette = null, UiColor? hole = null)
    {
        var pen = new Pen(output, half, silhouette, hole ?? UiColor.White);
        switch (name)
        {
            case "hook": Hook(pen); return true;
            case "axe": Axe(pen); return true;
            case "wingsuit": WingSuit(pen); return true;
            case "swimsuit": SwimSuit(pen); return true;
            case "revolver": Revolver(pen); return true;
            case "cutter": Cutter(pen); return true;
            case "shovel": Shovel(pen); return true;
            default: return false;
        }
    }

    private static void Hook(Pen p)
    {
        p.Disc(new(0, 0.7f), 0.22f, Steel);
        p.Hole(new(0, 0.7f), 0.11f);
        p.Line(new(0, 0.5f), new(0, -0.5f), 0.17f, Steel);
        p.Arc(new(0, -0.08f), 0.46f, 200f, 340f, 0.16f, Gold);
        p.Poly(Gold, new(-0.52f, -0.32f), new(-0.58f, 0.05f), new(-0.3f, -0.3f));
        p.Poly(Gold, new(0.52f, -0.32f), new(0.3f, -0.3f), new(0.58f, 0.05f));
        p.Line(new(0, -0.45f), new(0, -0.66f), 0.16f, Gold);
        p.Line(new(-0.02f, 0.35f), new(-0.02f, -0.35f), 0.05f, SteelLight);
    }

    private static void Axe(Pen p)
    {
        p.Line(new(-0.5f, -0.78f), new(0.22f, 0.68f), 0.18f, Wood);
        p.Line(new(-0.42f, -0.62f), new(-0.3f, -0.38f), 0.2f, Red);
        p.Poly(Steel, new(0.1f, 0.8f), new(0.66f, 0.98f), new(0.82f, 0.46f), new(0.64f, 0.02f), new(0.16f, 0.34f));
        p.Poly(SteelDark, new(0.1f, 0.8f), new(-0.22f, 0.7f), new(0.14f, 0.42f));
        p.Line(new(0.66f, 0.96f), new(0.8f, 0.46f), 0.07f, SteelLight);
        p.Line(new(0.8f, 0.46f), new(0.64f, 0.05f), 0.07f, SteelLight);
    }

    private static void WingSuit(Pen p)
    {
        p.Poly(Sky, new(-0.06f, 0.36f), new(-0.96f, 0.1f), new(-0.66f, -0.28f), new(-0.06f, -0.3f));
        p.Poly(Sky, new(0.06f, 0.36f), new(0.06f, -0.3f), new(0.66f, -0.28f), new(0.96f, 0.1f));
        p.Line(new(-0.9f, 0.08f), new(-0.1f, 0.3f), 0.07f, SkyDark);
        p.Line(new(0.9f, 0.08f), new(0.1f, 0.3f), 0.07f, SkyDark);
        p.Line(new(0, 0.36f), new(0, -0.36f), 0.24f, SkyDark);
        p.Line(new(-0.05f, -0.36f), new(-0.2f, -0.82f), 0.12f, SkyDark);
        p.Line(new(0.05f, -0.36f), new(0.2f, -0.82f), 0.12f, SkyDark);
        p.Disc(new(0, 0.58f), 0.18f, Skin);
    }

    private static void SwimSuit(Pen p)
    {
        p.Wave(-0.45f, 0.13f, Water);
        p.Wave(-0.78f, 0.13f, WaterLight);
        p.Line(new(-0.62f, 0.3f), new(-0.92f, 0.36f), 0.1f, SkyDark);
        p.Line(new(0.62f, 0.3f), new(0.92f, 0.36f), 0.1f, SkyDark);
        p.Line(new(-0.1f, 0.28f), new(0.1f, 0.28f), 0.1f, SkyDark);
        p.Disc(new(-0.34f, 0.28f), 0.3f, SkyDark);
        p.Disc(new(0.34f, 0.28f), 0.3f, SkyDark);
        p.Disc(new(-0.34f, 0.28f), 0.2f, WaterLight, isHole: true);
        p.Disc(new(0.34f, 0.28f), 0.2f, WaterLight, isHole: true);
        p.Disc(new(-0.4f, 0.34f), 0.06f, UiColor.White, isHole: true);
        p.Disc(new(0.28f, 0.34f), 0.06f, UiColor.White, isHole: true);
    }

    private static void Revolver(Pen p)
    {
        p.Line(new(-0.1f, 0.34f), new(0.88f, 0.34f), 0.2f, SteelDark);
        p.Poly(Steel, new(-0.58f, 0.5f), new(0.08f, 0.5f), new(0.12f, 0.12f), new(-0.52f, 0.1f));
        p.Poly(Wood, new(-0.56f, 0.16f), new(-0.18f, 0.12f), new(-0.34f, -0.78f), new(-0.78f, -0.7f));
        p.Line(new(-0.5f, -0.2f), new(-0.4f, -0.6f), 0.05f, WoodDark);
        p.Arc(new(-0.04f, 0.04f), 0.2f, 190f, 350f, 0.07f, SteelDark);
        p.Disc(new(-0.2f, 0.32f), 0.24f, SteelDark);
        p.Hole(new(-0.2f, 0.32f), 0.07f);
        p.Poly(SteelDark, new(-0.58f, 0.5f), new(-0.5f, 0.64f), new(-0.4f, 0.5f));
        p.Line(new(0.86f, 0.42f), new(0.86f, 0.5f), 0.08f, SteelDark);
    }

    private static void Cutter(Pen p)
    {
        p.Arc(new(0.12f, 0.12f), 0.56f, 210f, -20f, 0.17f, Steel, segments: 14);
        p.Poly(Steel, new(0.64f, -0.05f), new(0.78f, -0.34f), new(0.5f, -0.1f));
        p.Arc(new(0.12f, 0.12f), 0.5f, 200f, 0f, 0.05f, SteelLight, segments: 12);
        p.Line(new(-0.62f, -0.86f), new(-0.36f, -0.2f), 0.2f, LeafDark);
        p.Line(new(-0.58f, -0.72f), new(-0.5f, -0.52f), 0.22f, Leaf);
        p.Poly(Leaf, new(0.2f, -0.9f), new(0.3f, -0.9f), new(0.36f, -0.4f));
        p.Poly(Leaf, new(0.36f, -0.9f), new(0.46f, -0.9f), new(0.62f, -0.5f));
        p.Poly(LeafDark, new(0.06f, -0.9f), new(0.16f, -0.9f), new(0.08f, -0.46f));
    }

    private static void Shovel(Pen p)
    {
        p.Line(new(0.58f, 0.78f), new(-0.12f, -0.02f), 0.15f, Wood);
        p.Line(new(0.42f, 0.94f), new(0.76f, 0.62f), 0.14f, WoodDark);
        // The blade, drawn in its own frame along the handle and turned onto it.
        var axis = Vector2.Normalize(new Vector2(-0.7f, -0.8f));
        var across = new Vector2(-axis.Y, axis.X);
        var o = new Vector2(-0.1f, 0f);
        Vector2 B(float u, float v) => o + across * u + axis * v;
        p.Poly(Steel, B(-0.3f, 0f), B(0.3f, 0f), B(0.32f, 0.5f), B(0f, 0.86f), B(-0.32f, 0.5f));
        p.Line(B(0f, 0.08f), B(0f, 0.62f), 0.06f, SteelLight);
        p.Line(B(-0.3f, 0f), B(0.3f, 0f), 0.09f, SteelDark);
    }

    private static UiColor Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Writes shapes into a vertex list at a scale, in a colour of their own or the silhouette's.</summary>
    private readonly struct Pen(List<UiVertex> output, float half, UiColor? silhouette, UiColor hole)
    {
        private UiColor32 Ink(UiColor c) => (silhouette ?? c).ToRgba32();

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
}
