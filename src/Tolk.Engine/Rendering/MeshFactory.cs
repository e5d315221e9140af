/*
 * Computes position, normal, uv and index arrays for simple solids and a flat grid, then hands
 * them to MeshData, whose constructor checks lengths and index ranges. Each shape counts its
 * vertices and indices up front, and its loops fill exactly that many. Local functions share
 * cursors with their enclosing method, so the order of their calls sets the layout. Sphere
 * delegates to Capsule, which drops zero-area triangles through Compact. Triangles wind
 * counter-clockwise seen from the side their normals face.
 */
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>
/// Low-poly primitives centred on the origin, Y up. Segment defaults are sized for a software
/// rasteriser: a sphere of 7 rings × 10 segments is about 120 triangles.
/// </summary>
public static class MeshFactory
{
    /// <summary>
    /// Gives each face its own 4 vertices instead of sharing 8 corners, since a corner needs a
    /// different normal on each of its three faces.
    /// </summary>
    public static MeshData Box(Vector3 size)
    {
        RequirePositive(size.X, nameof(size));
        RequirePositive(size.Y, nameof(size));
        RequirePositive(size.Z, nameof(size));
        Vector3 h = size * 0.5f;
        var pos = new Vector3[24];
        var nrm = new Vector3[24];
        var uv = new Vector2[24];
        var idx = new int[36];
        // Next free vertex; with t, the next free index, it is advanced by Face, by 4 and 6 per
        // call.
        int v = 0;
        int t = 0;

        // Each face: normal, then two in-face axes chosen so (u × w) = normal keeps the winding CCW outside.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new MeshData(pos, nrm, uv, idx);

        // Multiplying an axis by h picks the half size along it: for size (2, 4, 6) the first call
        // has c = (1, 0, 0), du = (0, 0, -3) and dw = (0, 2, 0), so its first corner is (1, -2,
        // 3).
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            Vector3 c = n * h;
            Vector3 du = u * h;
            Vector3 dw = w * h;
            pos[v] = c - du - dw;
            pos[v + 1] = c + du - dw;
            pos[v + 2] = c + du + dw;
            pos[v + 3] = c - du + dw;
            // The v coordinate runs against w, which puts v = 0 at the top of the four side faces.
            uv[v] = new Vector2(0, 1);
            uv[v + 1] = new Vector2(1, 1);
            uv[v + 2] = new Vector2(1, 0);
            uv[v + 3] = new Vector2(0, 0);
            for (int i = 0; i < 4; i++)
            {
                nrm[v + i] = n;
            }

            idx[t++] = v;
            idx[t++] = v + 1;
            idx[t++] = v + 2;
            idx[t++] = v;
            idx[t++] = v + 2;
            idx[t++] = v + 3;
            v += 4;
        }
    }

    /// <summary>
    /// At twice the radius the straight part is zero. The defaults give 140 triangles, of which
    /// Compact drops the 20 flat ones at the poles.
    /// </summary>
    public static MeshData Sphere(float radius, int rings = 7, int segments = 10) =>
        Capsule(radius, radius * 2f, rings, segments);

    /// <summary>
    /// A Y-aligned capsule whose total height includes both caps; a height of twice the radius gives a
    /// sphere. Rings are counted over both caps together (odd counts put one ring on the equator).
    /// </summary>
    public static MeshData Capsule(float radius, float height, int rings = 8, int segments = 10)
    {
        RequirePositive(radius, nameof(radius));
        if (height < radius * 2f)
        {
            throw new ArgumentOutOfRangeException(nameof(height), "Height must be at least twice the radius.");
        }

        // A single ring would join the two poles directly and leave only zero-area triangles.
        if (rings < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(rings), "Needs at least 2 rings.");
        }

        if (segments < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), "Needs at least 3 segments.");
        }

        // Half the length of the straight wall, used to shift the caps apart: radius 0.5 and
        // height 2 give 0.5, a sphere gives 0.
        float half = height * 0.5f - radius;
        bool split = half > 0f;

        // Latitude rows from the top pole to the bottom pole; a capsule doubles the equator row.
        int rows = rings + 1 + (split && rings % 2 == 0 ? 1 : 0);
        // The first column is repeated at the end so u reaches 1 at the seam instead of jumping
        // back to 0 inside the last quad.
        int cols = segments + 1;
        var pos = new Vector3[rows * cols];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        // Row cursor advanced by EmitRow, whose calls must number exactly rows: a capsule with 8
        // rings takes 9 from the loop plus 1 extra, 10 in all.
        int r = 0;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            bool top = phi < MathF.PI * 0.5f || (!split && i * 2 == rings);
            EmitRow(phi, top ? half : -half);
            if (split && i * 2 == rings)
            {
                EmitRow(phi, -half);
            }
        }

        var idx = new int[(rows - 1) * segments * 6];
        int t = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = row * cols + s;
                int b = a + cols;
                // Row b lies below a and s runs counter-clockwise seen from above, so this order
                // faces outward.
                idx[t++] = a;
                idx[t++] = b;
                idx[t++] = b + 1;
                idx[t++] = a;
                idx[t++] = b + 1;
                idx[t++] = a + 1;
            }
        }

        return Compact(new MeshData(pos, nrm, uv, idx));

        // The unit normal ignores yOffset, because sliding a cap up or down does not change its
        // slope.
        void EmitRow(float phi, float yOffset)
        {
            float y = MathF.Cos(phi);
            float ring = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(ring * MathF.Sin(theta), y, ring * MathF.Cos(theta));
                int k = r * cols + s;
                nrm[k] = n;
                pos[k] = n * radius + new Vector3(0, yOffset, 0);
                // Here v follows the row number, not the height, so a long wall gets no more of
                // the texture than another band.
                uv[k] = new Vector2((float)s / segments, (float)r / (rows - 1));
            }

            r++;
        }
    }

    /// <summary>Y-aligned cylinder with flat caps; the side is smooth-shaded.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 10)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(height, nameof(height));
        if (segments < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), "Needs at least 3 segments.");
        }

        float h = height * 0.5f;
        int cols = segments + 1;
        // Two side rows plus a centre and a rim per cap: 10 segments give 22 + 22 = 44. The rims
        // repeat side positions because their normals differ, which keeps the edge hard.
        int vCount = cols * 2 + (segments + 1) * 2;
        var pos = new Vector3[vCount];
        var nrm = new Vector3[vCount];
        var uv = new Vector2[vCount];
        var idx = new int[segments * 6 + segments * 3 * 2];
        int t = 0;
        for (int s = 0; s <= segments; s++)
        {
            float theta = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            pos[s] = n * radius + new Vector3(0, h, 0);
            pos[s + cols] = n * radius - new Vector3(0, h, 0);
            nrm[s] = nrm[s + cols] = n;
            uv[s] = new Vector2((float)s / segments, 0);
            uv[s + cols] = new Vector2((float)s / segments, 1);
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s;
            int b = s + cols;
            idx[t++] = a;
            idx[t++] = b;
            idx[t++] = b + 1;
            idx[t++] = a;
            idx[t++] = b + 1;
            idx[t++] = a + 1;
        }

        // Caps start after the side rows; Cap moves v and t on, so the second call continues where
        // the first stopped.
        int v = cols * 2;
        Cap(h, Vector3.UnitY);
        Cap(-h, -Vector3.UnitY);
        return new MeshData(pos, nrm, uv, idx);

        void Cap(float y, Vector3 n)
        {
            int center = v;
            pos[v] = new Vector3(0, y, 0);
            nrm[v] = n;
            uv[v] = new Vector2(0.5f, 0.5f);
            v++;
            int first = v;
            for (int s = 0; s < segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                float sx = MathF.Sin(theta);
                float cz = MathF.Cos(theta);
                pos[v] = new Vector3(sx * radius, y, cz * radius);
                nrm[v] = n;
                uv[v] = new Vector2(0.5f + sx * 0.5f, 0.5f + cz * 0.5f);
                v++;
            }

            for (int s = 0; s < segments; s++)
            {
                int a = first + s;
                // Wraps the last wedge to the first rim vertex: with 10 segments, s = 9 gives
                // first + 0. The cap's uvs are planar, so no seam copy is needed.
                int b = first + (s + 1) % segments;
                idx[t++] = center;
                // The rim runs counter-clockwise seen from above, so the bottom cap swaps two
                // indices to face down.
                if (n.Y > 0)
                {
                    idx[t++] = a;
                    idx[t++] = b;
                }
                else
                {
                    idx[t++] = b;
                    idx[t++] = a;
                }
            }
        }
    }

    /// <summary>Flat grid in XZ facing +Y, subdivided so fog and chunking have vertices to work with.</summary>
    public static MeshData Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        RequirePositive(width, nameof(width));
        RequirePositive(depth, nameof(depth));
        if (segmentsX < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(segmentsX), "Needs at least 1 segment.");
        }

        if (segmentsZ < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(segmentsZ), "Needs at least 1 segment.");
        }

        int cols = segmentsX + 1;
        var pos = new Vector3[cols * (segmentsZ + 1)];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int z = 0; z <= segmentsZ; z++)
        {
            for (int x = 0; x <= segmentsX; x++)
            {
                int k = z * cols + x;
                float u = (float)x / segmentsX;
                float w = (float)z / segmentsZ;
                // Shifting by half centres the grid: a width of 10 spans -5 to 5.
                pos[k] = new Vector3((u - 0.5f) * width, 0, (w - 0.5f) * depth);
                nrm[k] = Vector3.UnitY;
                uv[k] = new Vector2(u, w);
            }
        }

        var idx = new int[segmentsX * segmentsZ * 6];
        int t = 0;
        for (int z = 0; z < segmentsZ; z++)
        {
            for (int x = 0; x < segmentsX; x++)
            {
                int a = z * cols + x;
                int b = a + cols;
                // Row b lies towards +Z from a, which makes this order face +Y.
                idx[t++] = a;
                idx[t++] = b;
                idx[t++] = b + 1;
                idx[t++] = a;
                idx[t++] = b + 1;
                idx[t++] = a + 1;
            }
        }

        return new MeshData(pos, nrm, uv, idx);
    }

    // Pole rows collapse to a point, so their quads hold one degenerate triangle each; drop those.
    private static MeshData Compact(MeshData m)
    {
        int[] src = m.Indices;
        int keep = 0;
        var tmp = new int[src.Length];
        for (int i = 0; i < src.Length; i += 3)
        {
            Vector3 a = m.Positions[src[i]];
            Vector3 b = m.Positions[src[i + 1]];
            Vector3 c = m.Positions[src[i + 2]];
            // The cross product's length is twice the area, so triangles under 5e-7 square units
            // go. The limit is absolute, not relative to the mesh's size.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f)
            {
                continue;
            }

            tmp[keep++] = src[i];
            tmp[keep++] = src[i + 1];
            tmp[keep++] = src[i + 2];
        }

        // Only the indices shrink; vertices left unused stay in the arrays, which the new mesh
        // shares with m.
        return new MeshData(m.Positions, m.Normals, m.Uvs, tmp.AsSpan(0, keep).ToArray());
    }

    private static void RequirePositive(float value, string name)
    {
        // The negated test also rejects NaN, which fails every ordered comparison.
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, "Must be a positive finite size.");
        }
    }
}
