/*
 * Draws a flat ring as a triangle mesh. A new thickness marks the vertices dirty, and PopulateMesh
 * then joins an outer and an inner circle around the rect's centre with one quad per segment.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>A ring filling the largest centred circle of its rect, <see cref="Thickness"/> wide, in the graphic's colour.</summary>
public sealed class RingImage : MeshGraphic
{
    /// <summary>
    /// Each segment spans 360 / 48 = 7.5 degrees with straight edges, so a very large ring shows
    /// its corners.
    /// </summary>
    private const int Segments = 48;
    // Solid triangles: uv at the centre of the renderer's circle cut.
    private static readonly Vector2 Solid = new(0.5f, 0.5f);

    private float _thickness = 10f;

    public RingImage() => RaycastTarget = false;

    public float Thickness
    {
        get => _thickness;
        set
        {
            if (_thickness == value) return;
            _thickness = value;
            SetVerticesDirty();
        }
    }

    protected override void PopulateMesh(List<UiVertex> vertices)
    {
        var rect = RectTransform.Rect;
        var outer = MathF.Min(rect.Width, rect.Height) * 0.5f;
        // Clamped so a thick ring closes into a disc: a 100 × 60 rect has outer 30, so thickness
        // 10 gives inner 20 and thickness 40 gives 0.
        var inner = MathF.Max(0f, outer - _thickness);
        if (outer <= 0f) return;
        var c = rect.Center;
        var color = Color.ToColor4();
        for (var i = 0; i < Segments; i++)
        {
            var a0 = i * MathF.Tau / Segments;
            var a1 = (i + 1) * MathF.Tau / Segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var p0 = new UiVertex(Lift(c + d0 * outer), Solid, color);
            var p1 = new UiVertex(Lift(c + d1 * outer), Solid, color);
            var q0 = new UiVertex(Lift(c + d0 * inner), Solid, color);
            var q1 = new UiVertex(Lift(c + d1 * inner), Solid, color);
            // Both triangles share the p0–q1 diagonal and wind the same way.
            vertices.Add(p0); vertices.Add(p1); vertices.Add(q1);
            vertices.Add(p0); vertices.Add(q1); vertices.Add(q0);
        }
    }

    private static Vector3 Lift(Vector2 p) => new(p.X, p.Y, 0f);
}
