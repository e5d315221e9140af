using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo.Bench;

/// <summary>
/// The measured course: exactly 300 static boxes (ground, slabs, kerbs, hurdles, posts, gates and
/// blocks) along +Z, merged into chunks. The runners' floor is the slabs' top at y = 0.
/// </summary>
internal sealed class BenchCourse
{
    public const int BoxCount = 300;
    public const int Slabs = 40;
    public const float SlabLength = 6f;
    public const float Width = 12f;

    private static readonly Color4[] Colors =
    [
        Color4.FromHex("#7FD1FF"), Color4.FromHex("#FFB3DA"), Color4.FromHex("#FFE066"),
        Color4.FromHex("#FFA94D"), Color4.FromHex("#9BE38F"), Color4.FromHex("#C3A6FF"),
    ];

    public BenchCourse()
    {
        var boxes = new List<(Vector3 Center, Vector3 Size, Color4 Color)>(BoxCount)
        {
            // The meadow, one flat box under everything.
            (new Vector3(0, -6.5f, 110f), new Vector3(200f, 1f, 320f), Color4.FromHex("#8FD16A")),
        };

        for (int i = 0; i < Slabs; i++)
        {
            float z = i * SlabLength + SlabLength * 0.5f;
            Color4 c = Colors[i / 4 % Colors.Length];
            boxes.Add((new Vector3(0, -3f, z), new Vector3(Width, 6f, SlabLength - 0.15f), c));
            boxes.Add((new Vector3(-Width * 0.5f + 0.2f, 0.25f, z), new Vector3(0.4f, 0.5f, SlabLength - 0.15f), Color4.White));
            boxes.Add((new Vector3(Width * 0.5f - 0.2f, 0.25f, z), new Vector3(0.4f, 0.5f, SlabLength - 0.15f), Color4.White));
        }

        // Hurdles across the lane every other slab, low enough to read as course furniture.
        for (int i = 0; i < 40; i++)
        {
            float z = 9f + i * 5.8f;
            float x = -4.5f + (i * 7 % 10);
            boxes.Add((new Vector3(x, 0.2f, z), new Vector3(1.6f, 0.4f, 0.5f), Color4.FromHex("#FF7A7A")));
        }

        // Posts along both sides.
        for (int i = 0; i < 30; i++)
        {
            float z = 2f + i * 8f;
            float h = 1.5f + (i * 5 % 4) * 0.5f;
            boxes.Add((new Vector3(-Width * 0.5f - 1.2f, h * 0.5f - 1f, z), new Vector3(0.7f, h, 0.7f), Color4.FromHex("#FF5DA2")));
            boxes.Add((new Vector3(Width * 0.5f + 1.2f, h * 0.5f - 1f, z), new Vector3(0.7f, h, 0.7f), Color4.FromHex("#4DA8FF")));
        }

        // Gates: two legs and a beam, every 24 m.
        for (int i = 0; i < 10; i++)
        {
            float z = 12f + i * 24f;
            Color4 c = Colors[(i + 2) % Colors.Length];
            boxes.Add((new Vector3(-Width * 0.5f + 0.5f, 2.5f, z), new Vector3(0.6f, 5f, 0.6f), c));
            boxes.Add((new Vector3(Width * 0.5f - 0.5f, 2.5f, z), new Vector3(0.6f, 5f, 0.6f), c));
            boxes.Add((new Vector3(0, 5.3f, z), new Vector3(Width, 0.7f, 0.7f), Color4.White));
        }

        // Blocks scattered on the meadow either side, filling the count to 300.
        for (int i = 0; boxes.Count < BoxCount; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            float x = side * (11f + (i * 13 % 17));
            float z = (i * 37 % 240) + 2f;
            float s = 1.2f + (i * 11 % 7) * 0.35f;
            boxes.Add((new Vector3(x, -6f + s * 0.5f, z), new Vector3(s, s, s), Colors[i % Colors.Length]));
        }

        Boxes = boxes;
        var b = new MeshBuilder();
        MeshData unit = MeshFactory.Box(Vector3.One);
        foreach ((Vector3 center, Vector3 size, Color4 color) in boxes)
        {
            b.Append(unit, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);
        }

        Static = ChunkedStaticGeometry.Build(b.ToMesh());
    }

    public IReadOnlyList<(Vector3 Center, Vector3 Size, Color4 Color)> Boxes { get; }

    public ChunkedStaticGeometry Static { get; }

    /// <summary>Where runner <paramref name="index"/> is at <paramref name="t"/> seconds into a run.</summary>
    public static Vector3 RunnerPosition(int index, float t) =>
        new(-4.2f + (index % 4) * 2.8f + MathF.Sin(t * 0.9f + index) * 0.5f, 0f, 6f - (index / 4) * 2.2f + (5.6f + index * 0.15f) * t);

    /// <summary>Chase view of the pack at <paramref name="t"/>: behind and above, looking down the course.</summary>
    public static (Vector3 Position, Vector3 Target) CameraAt(float t)
    {
        float lead = 6f + 6.65f * t;
        return (new Vector3(0, 6.5f, lead - 13f), new Vector3(0, 1.2f, lead + 4f));
    }
}
