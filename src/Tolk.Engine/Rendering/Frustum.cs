using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>Six inward-facing planes of a view-projection, for conservative box culling.</summary>
public struct Frustum
{
    private Plane _left;
    private Plane _right;
    private Plane _bottom;
    private Plane _top;
    private Plane _near;
    private Plane _far;

    /// <summary>From a row-vector view-projection whose clip depth is [-w, w].</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Make(c4 + c1),
            _right = Make(c4 - c1),
            _bottom = Make(c4 + c2),
            _top = Make(c4 - c2),
            _near = Make(c4 + c3),
            _far = Make(c4 - c3),
        };
    }

    public readonly bool Intersects(in Aabb box)
    {
        if (box.IsEmpty)
        {
            return false;
        }

        return Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box)
            && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    private static bool Inside(in Plane p, in Aabb b)
    {
        // The corner furthest along the plane normal; if even it is behind, the box is out.
        var far = new Vector3(
            p.Normal.X >= 0 ? b.Max.X : b.Min.X,
            p.Normal.Y >= 0 ? b.Max.Y : b.Min.Y,
            p.Normal.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Vector3.Dot(p.Normal, far) + p.D >= 0f;
    }
}
