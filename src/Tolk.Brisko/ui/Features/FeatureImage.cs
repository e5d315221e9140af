/*
 * Turns a picture's shape list into UI triangles. Shape coordinates are fractions of a square,
 * which PopulateMesh scales and shifts into the rect, drawing the badge first and the shapes in
 * list order. Ellipse and Box break their shapes into Quad calls, with Frame rotating each corner
 * about the shape's centre. Curves need no extra geometry, because uv decides where the renderer
 * cuts the circle.
 */
using Tolk.Engine.Rendering;
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Shows a <see cref="FeatureSprite"/> fitted into the largest centred square of its rect. Shapes are
/// tinted by <see cref="Graphic.Color"/>; rounded parts use the renderer's circle cut on uv.
/// </summary>
public sealed class FeatureImage : MeshGraphic
{
    /// <summary>
    /// The middle of the uv circle: a vertex here is well inside the cut, so a triangle using it at
    /// all three corners stays whole.
    /// </summary>
    private static readonly Vector2 Solid = new(0.5f, 0.5f);
    // Room for the largest picture met (the hand, about 500 vertices): a hint card showing one mid-race
    // then paints without growing its mesh.
    private const int PictureVertices = 512;
    private FeatureSprite? _sprite;

    public FeatureImage() : base(PictureVertices) => RaycastTarget = false;

    public FeatureSprite? Sprite
    {
        get => _sprite;
        set
        {
            // Identity is enough to skip the rebuild, since a sprite's badge and shape list are
            // set only in its constructor.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    protected override void PopulateMesh(List<UiVertex> vertices)
    {
        if (_sprite is null) return;
        var rect = RectTransform.Rect;
        var side = MathF.Min(rect.Width, rect.Height);
        if (side <= 0f) return;
        // Lower corner of the centred square. A 200 × 100 rect gives side 100 and an origin 50 in
        // from the left edge.
        var origin = rect.Center - new Vector2(side * 0.5f);
        if (_sprite.Badge.A > 0f)
            Ellipse(vertices, origin + new Vector2(side * 0.5f), new Vector2(side), 0f, Tint(_sprite.Badge));
        var shapes = _sprite.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var color = Tint(s.Color);
            switch (s.Kind)
            {
                case PictureShapeKind.Box:
                    Box(vertices, origin + s.Center * side, s.Size * side, s.RotationDegrees, s.Radius * side, color);
                    break;
                case PictureShapeKind.Ellipse:
                    Ellipse(vertices, origin + s.Center * side, s.Size * side, s.RotationDegrees, color);
                    break;
                // Triangles take their three corners directly; centre, size, rotation and radius
                // are not read.
                default:
                    vertices.Add(new UiVertex(Lift(origin + s.A * side), Solid, color));
                    vertices.Add(new UiVertex(Lift(origin + s.B * side), Solid, color));
                    vertices.Add(new UiVertex(Lift(origin + s.C * side), Solid, color));
                    break;
            }
        }
    }

    /// <summary>
    /// Multiplies by the graphic's own colour, so tinting or fading the graphic affects badge and
    /// shapes alike.
    /// </summary>
    private Color4 Tint(UiColor c) => (c * Color).ToColor4();

    private static Vector3 Lift(Vector2 p) => new(p.X, p.Y, 0f);

    private static void Ellipse(List<UiVertex> v, Vector2 center, Vector2 size, float degrees, Color4 color)
    {
        var frame = new Frame(center, degrees);
        var h = size * 0.5f;
        // The uv runs 0 to 1 over the whole quad, so the circle cut stretches into an ellipse that
        // touches all four sides.
        Quad(v, frame, -h.X, -h.Y, h.X, h.Y, 0f, 0f, 1f, 1f, color);
    }

    // A rounded box is a 3 × 3 grid: quarter discs in the corners, solid edges and middle.
    private static void Box(List<UiVertex> v, Vector2 center, Vector2 size, float degrees, float radius, Color4 color)
    {
        var frame = new Frame(center, degrees);
        var h = size * 0.5f;
        // Limited to half the shorter side so the grid lines cannot cross. A 1 × 0.5 box asking
        // for radius 0.4 gets 0.25.
        var r = Math.Clamp(radius, 0f, MathF.Min(h.X, h.Y));
        if (r <= 0f)
        {
            // Without rounding one quad at the uv centre does, 6 vertices instead of the grid's
            // 54.
            Quad(v, frame, -h.X, -h.Y, h.X, h.Y, 0.5f, 0.5f, 0.5f, 0.5f, color);
            return;
        }
        Span<float> xs = [-h.X, -h.X + r, h.X - r, h.X];
        Span<float> ys = [-h.Y, -h.Y + r, h.Y - r, h.Y];
        // Serves both axes. The outer cells span half the uv range, so each corner shows a quarter
        // disc; the middle cells stay at 0.5. An edge cell varies along one axis only, reaching
        // the circle's rim but not passing it.
        Span<float> us = [0f, 0.5f, 0.5f, 1f];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
                Quad(v, frame, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], us[j], us[i + 1], us[j + 1], color);
    }

    /// <summary>
    /// Adds two triangles, a-b-d and a-d-e, sharing one diagonal and the same winding; corners are
    /// repeated because the list has no indices.
    /// </summary>
    private static void Quad(List<UiVertex> v, in Frame f, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color4 c)
    {
        var a = new UiVertex(f.Map(x0, y0), new Vector2(u0, v0), c);
        var b = new UiVertex(f.Map(x0, y1), new Vector2(u0, v1), c);
        var d = new UiVertex(f.Map(x1, y1), new Vector2(u1, v1), c);
        var e = new UiVertex(f.Map(x1, y0), new Vector2(u1, v0), c);
        v.Add(a);
        v.Add(b);
        v.Add(d);
        v.Add(a);
        v.Add(d);
        v.Add(e);
    }

    /// <summary>
    /// Computes sine and cosine once per shape for all its corners. Positive degrees turn x toward
    /// y: at 90, the point (1, 0) lands one unit along y from the centre.
    /// </summary>
    private readonly struct Frame(Vector2 center, float degrees)
    {
        private readonly float _cos = MathF.Cos(degrees * MathF.PI / 180f);
        private readonly float _sin = MathF.Sin(degrees * MathF.PI / 180f);

        public Vector3 Map(float x, float y) => new(center.X + x * _cos - y * _sin, center.Y + x * _sin + y * _cos, 0f);
    }
}
