/*
 * Builds the scenery of a race course that runs along +z and answers height queries about it. The
 * constructor appends the solid pieces to one mesh builder, turns the result into chunked geometry
 * at the end, and keeps the translucent pool water as a separate mesh, material and transform. The
 * static methods need no instance. They read the same platform table as the constructor, so a
 * change to that table reaches the drawing, the colliders and both height queries.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo;

/// <summary>The sample course: static pieces merged into chunks, plus the height the runners follow.</summary>
internal sealed class DemoCourse
{
    /// <summary>
    /// The course is centred on x = 0, so its edges lie at x = -7 and x = 7.
    /// </summary>
    public const float Width = 14f;
    public const float FinishZ = 178f;
    public const float WallZ = 72f;
    public const float WallHeight = 3f;
    /// <summary>
    /// The platform before the pool ends at 92, which leaves a 4 unit leap before the water starts.
    /// </summary>
    public const float WaterStart = 96f;
    public const float WaterEnd = 116f;
    public const float WaterLevel = -0.45f;

    // Top surfaces the runners stand on: start z, end z, height.
    private static readonly (float Start, float End, float Top)[] Platforms =
    [
        (-6f, 20f, 0f),
        (23.5f, 33f, 0f),
        (36f, 46f, 0.6f),
        (49f, 58f, 1.2f),
        (61f, 92f, 0f),
        (WaterEnd, 128f, 0f),
        (131f, 140f, 0.6f),
        (143f, 152f, 0f),
        (155f, 192f, 0f),
    ];

    private static readonly Color4[] PlatformColors =
    [
        Color4.FromHex("#7FD1FF"), Color4.FromHex("#FFB3DA"), Color4.FromHex("#FFE066"),
        Color4.FromHex("#FFA94D"), Color4.FromHex("#9BE38F"), Color4.FromHex("#C3A6FF"),
    ];

    public DemoCourse()
    {
        var b = new MeshBuilder();
        MeshData box = MeshFactory.Box(Vector3.One);
        MeshData trunk = MeshFactory.Cylinder(0.35f, 1f, 7);
        MeshData ball = MeshFactory.Sphere(1f, 5, 8);

        b.Append(MeshFactory.Plane(220f, 320f, 12, 16), Matrix4x4.CreateTranslation(0, -6f, 90f), Color4.FromHex("#8FD16A"));

        // Nine platforms share six colours, so the modulo makes the last three repeat the first
        // three.
        for (int i = 0; i < Platforms.Length; i++)
        {
            (float s, float e, float top) = Platforms[i];
            Color4 c = PlatformColors[i % PlatformColors.Length];
            float depth = 6f + top;
            // Depth grows with the top so that the underside stays at the meadow height of -6. For
            // top 1.2 the depth is 7.2 and the centre -2.4, which puts the bottom at -2.4 - 3.6 =
            // -6.
            Box(b, box, new Vector3(0, top - depth * 0.5f, (s + e) * 0.5f), new Vector3(Width, depth, e - s), c);

            // A lighter top slab and white kerbs make the edges readable from the chase camera.
            Box(b, box, new Vector3(0, top - 0.1f, (s + e) * 0.5f), new Vector3(Width - 1.2f, 0.22f, e - s - 0.6f), Color4.Lerp(c, Color4.White, 0.18f));
            Box(b, box, new Vector3(-Width * 0.5f + 0.2f, top + 0.25f, (s + e) * 0.5f), new Vector3(0.4f, 0.5f, e - s), Color4.White);
            Box(b, box, new Vector3(Width * 0.5f - 0.2f, top + 0.25f, (s + e) * 0.5f), new Vector3(0.4f, 0.5f, e - s), Color4.White);
        }

        // Climbing wall with handholds.
        Box(b, box, new Vector3(0, WallHeight * 0.5f, WallZ), new Vector3(Width, WallHeight, 1.2f), Color4.FromHex("#FF7A7A"));
        for (int i = 0; i < 14; i++)
        {
            // Integer remainders scatter the holds the same way on every run. Since 37 % 12 is 1,
            // x steps from -6 to 5 and then repeats for the last two holds. Their y differs from
            // the first two: hold 0 sits at 0.5 and hold 12 at 1.6.
            float x = -6f + (i * 37 % 12);
            float y = 0.5f + (i * 53 % 25) / 10f;
            // The wall's near face is at 71.4 and a hold spans 71.15 to 71.45, so it is sunk 0.05
            // into the wall and sticks out towards the oncoming runners.
            Box(b, box, new Vector3(x, y, WallZ - 0.7f), new Vector3(0.35f, 0.25f, 0.3f), Color4.FromHex("#FFE066"));
        }

        // Pool basin under the water.
        Box(b, box, new Vector3(0, -2.6f, (WaterStart + WaterEnd) * 0.5f), new Vector3(Width, 1f, WaterEnd - WaterStart), Color4.FromHex("#F2D99A"));
        // The side walls sit just outside the course width, with inner faces at x = -7 and 7, and
        // reach from y = -2.5 to 0.5, above the water surface.
        Box(b, box, new Vector3(-Width * 0.5f - 0.4f, -1f, (WaterStart + WaterEnd) * 0.5f), new Vector3(0.8f, 3f, WaterEnd - WaterStart), Color4.FromHex("#FFFFFF"));
        Box(b, box, new Vector3(Width * 0.5f + 0.4f, -1f, (WaterStart + WaterEnd) * 0.5f), new Vector3(0.8f, 3f, WaterEnd - WaterStart), Color4.FromHex("#FFFFFF"));

        // Finish arch with a chequered banner.
        float fz = FinishZ;
        b.Append(MeshFactory.Cylinder(0.5f, 6f, 10), Matrix4x4.CreateTranslation(-Width * 0.5f + 0.5f, 3f, fz), Color4.FromHex("#FF5DA2"));
        b.Append(MeshFactory.Cylinder(0.5f, 6f, 10), Matrix4x4.CreateTranslation(Width * 0.5f - 0.5f, 3f, fz), Color4.FromHex("#FF5DA2"));
        for (int i = 0; i < 14; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                Color4 c = (i + j) % 2 == 0 ? Color4.White : Color4.FromHex("#2B2D42");
                // Tile centres run from -6.5 to 6.5 in steps of 1, so fourteen tiles of width 1
                // fill the course from edge to edge.
                Box(b, box, new Vector3(-Width * 0.5f + 0.5f + i + 0.5f - 0.5f, 5.2f + j * 0.6f, fz), new Vector3(1f, 0.6f, 0.3f), c);
            }
        }

        // The strip's top is at 0.045, above the lighter slab's top at 0.01, so the slab does not
        // cover it.
        Box(b, box, new Vector3(0, 0.02f, fz), new Vector3(Width - 1f, 0.05f, 0.6f), Color4.White);

        // Trees along both sides.
        for (int i = 0; i < 26; i++)
        {
            // Rows are 8 apart plus a repeatable offset of 0 to 4. For i = 1 this gives z = 0, x =
            // 17 on either side and s = 2.4.
            float z = -10f + i * 8f + (i * 7 % 5);
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (13f + (i * 13 % 9));
                float s = 1.6f + (i * 11 % 7) * 0.2f;
                // Only y is scaled, so trunks differ in height but not in thickness. The lift of s
                // * 1.1 is half the trunk height of s * 2.2, measured from the meadow at -6.
                b.Append(trunk, Matrix4x4.CreateScale(1f, s * 2.2f, 1f) * Matrix4x4.CreateTranslation(x, -6f + s * 1.1f, z), Color4.FromHex("#9C6B3F"));
                Color4 leaf = i % 3 == 0 ? Color4.FromHex("#5CC96B") : i % 3 == 1 ? Color4.FromHex("#7BDA5A") : Color4.FromHex("#4FBF8A");
                b.Append(ball, Matrix4x4.CreateScale(s * 1.2f) * Matrix4x4.CreateTranslation(x, -6f + s * 2.6f, z), leaf);
                b.Append(ball, Matrix4x4.CreateScale(s * 0.8f) * Matrix4x4.CreateTranslation(x + 0.4f * side, -6f + s * 3.7f, z + 0.3f), Color4.Lerp(leaf, Color4.White, 0.15f));
            }
        }

        // Pieces must be appended before this point to be part of the static geometry.
        Static = ChunkedStaticGeometry.Build(b.ToMesh());
        Water = MeshFactory.Box(new Vector3(Width, 1.8f, WaterEnd - WaterStart));
        WaterMaterial = new Material(Color4.FromHex("#3FB7FF").WithAlpha((byte)150), transparent: true);
        // The box is 1.8 high, so moving its centre down by 0.9 puts its top face exactly at
        // WaterLevel.
        WaterWorld = Matrix4x4.CreateTranslation(0, WaterLevel - 0.9f, (WaterStart + WaterEnd) * 0.5f);
    }

    public ChunkedStaticGeometry Static { get; }

    public MeshData Water { get; }

    public Material WaterMaterial { get; }

    public Matrix4x4 WaterWorld { get; }

    /// <summary>Static box colliders for what shadows land on: platforms, the wall, the pool floor and the meadow.</summary>
    public static void AddColliders(Transform parent)
    {
        // These boxes repeat the centres and sizes used in the constructor, so a change to a
        // platform, wall or basin formula must be made in both places. Kerbs, handholds, the arch
        // and trees get no collider.
        foreach ((float s, float e, float top) in Platforms)
        {
            float depth = 6f + top;
            Collider(parent, new Vector3(0, top - depth * 0.5f, (s + e) * 0.5f), new Vector3(Width, depth, e - s));
        }

        Collider(parent, new Vector3(0, WallHeight * 0.5f, WallZ), new Vector3(Width, WallHeight, 1.2f));
        Collider(parent, new Vector3(0, -2.6f, (WaterStart + WaterEnd) * 0.5f), new Vector3(Width, 1f, WaterEnd - WaterStart));
        // The box is 1 high and centred at -6.5, so its top matches the meadow plane at -6.
        Collider(parent, new Vector3(0, -6.5f, 90f), new Vector3(220f, 1f, 320f));
    }

    private static void Collider(Transform parent, Vector3 center, Vector3 size)
    {
        var go = new GameObject("Ground", parent);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Ground height under a runner at z, with hop arcs over the gaps and the wall.</summary>
    public static float HeightAt(float z, out bool swimming)
    {
        // Both bounds are exclusive: at exactly 96 the leap below applies, and at exactly 116 the
        // next platform does.
        swimming = z > WaterStart && z < WaterEnd;
        if (swimming)
        {
            return WaterLevel - 0.5f;
        }

        // This case must come before the platform loop, which would treat 92 to 116 as one long
        // gap. The arc falls from 0 to the swimming height of -0.95, so entering the water causes
        // no jump in height. The 92 is the end of the platform before the pool and has to move
        // with that table entry.
        if (z > 92f && z <= WaterStart)
        {
            float d = (z - 92f) / (WaterStart - 92f);
            return (WaterLevel - 0.5f) * d + MathF.Sin(d * MathF.PI) * 1.4f;
        }

        // The wall stands on the platform from 61 to 92, so it has to be tested before the loop
        // returns that platform's top. At z = 72, t is 0.5 and the height is 3.2, just over the
        // wall.
        if (MathF.Abs(z - WallZ) < 1.6f)
        {
            float t = (z - (WallZ - 1.6f)) / 3.2f;
            return WallHeight * MathF.Sin(t * MathF.PI) + 0.2f;
        }

        for (int i = 0; i < Platforms.Length; i++)
        {
            (float s, float e, float top) = Platforms[i];
            if (z >= s && z <= e)
            {
                return top;
            }

            // The test against the next entry relies on the table being sorted by z without
            // overlaps. Halfway from 33 to 36, t is 0.5, so the height is 0.3 from the blend plus
            // 1.6 from the arc, or 1.9.
            if (i + 1 < Platforms.Length && z > e && z < Platforms[i + 1].Start)
            {
                float next = Platforms[i + 1].Top;
                float t = (z - e) / (Platforms[i + 1].Start - e);
                return top + (next - top) * t + MathF.Sin(t * MathF.PI) * 1.6f;
            }
        }

        return 0f;
    }

    /// <summary>Where a blob shadow lands: the platform top under z, or the pool floor.</summary>
    public static float FloorAt(float z)
    {
        if (z > WaterStart && z < WaterEnd)
        {
            // Over the pool this is the water surface, which lies above the swimmer's height of
            // -0.95.
            return WaterLevel;
        }

        foreach ((float s, float e, float top) in Platforms)
        {
            if (z >= s && z <= e)
            {
                return top;
            }
        }

        // In the gaps and beyond both ends of the course, the ground is the meadow.
        return -6f;
    }

    /// <summary>
    /// Scaling comes before translation so that the centre is not scaled too. This needs a unit
    /// box, for which the scale equals the final size.
    /// </summary>
    private static void Box(MeshBuilder b, MeshData unit, Vector3 center, Vector3 size, Color4 color) =>
        b.Append(unit, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);
}
