/*
 * Checks the triangle list built for a capsule-shaped UI image: two circle halves joined by a
 * stretched band. The tests build a mesh of 18 vertices and look corners up by name through a
 * table that mirrors the builder's vertex order, so a change of that order must be made in both
 * places. Positions, texture coordinates, pivot and the square case are covered, then colour
 * conversion and material caching. One method also serves the allocation harness, which calls it
 * directly for its byte count.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Tolk.Utils.Ui;
using Xunit;

namespace Tolk.Utils.Tests;

public class SlicedCircleMeshTests
{
    private static readonly Color4 White = new(255, 255, 255, 255);

    // Vertex order of the six triangles, by corner: OLT ILT OLB, ILT ILB OLB, ILT IRT ILB,
    // IRT IRB ILB, IRT ORT IRB, ORT ORB IRB.
    private static readonly string[] Corners =
    [
        "OLT", "ILT", "OLB", "ILT", "ILB", "OLB", "ILT", "IRT", "ILB",
        "IRT", "IRB", "ILB", "IRT", "ORT", "IRB", "ORT", "ORB", "IRB",
    ];

    /// <summary>
    /// The default pivot of one half centres the mesh on the origin, which is why most expected
    /// values are symmetric.
    /// </summary>
    private static List<UiVertex> Build(float width, float height, float px = 0.5f, float py = 0.5f)
    {
        var vertices = new List<UiVertex>();
        SlicedCircleMesh.Build(vertices, width, height, new Vector2(px, py), White);
        return vertices;
    }

    /// <summary>
    /// Reads the first vertex listed for the corner; later repeats of it are not compared here.
    /// </summary>
    private static Vector2 At(List<UiVertex> vertices, string corner)
    {
        var p = vertices[Array.IndexOf(Corners, corner)].Position;
        Assert.Equal(0f, p.Z);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Each cap is half the height wide: 100 / 2 = 50, so the inner edges sit at 150 - 50 = 100
    /// either side of the centre.
    /// </summary>
    [Fact]
    public void WideRectangleLaysCapsuleAlongX()
    {
        var v = Build(300, 100);
        Assert.Equal(18, v.Count);
        var expected = new Dictionary<string, Vector2>
        {
            ["OLT"] = new(-150, 50),
            ["OLB"] = new(-150, -50),
            ["ILT"] = new(-100, 50),
            ["ILB"] = new(-100, -50),
            ["IRT"] = new(100, 50),
            ["IRB"] = new(100, -50),
            ["ORT"] = new(150, 50),
            ["ORB"] = new(150, -50),
        };
        for (var i = 0; i < Corners.Length; i++)
        {
            var p = v[i].Position;
            Assert.Equal(expected[Corners[i]], new Vector2(p.X, p.Y));
        }
    }

    /// <summary>
    /// Both inner edges have a horizontal coordinate of 0.5, so the band stretches one column of
    /// the texture. The tall rectangle used here shows that the coordinates stay with their corners
    /// when the capsule is turned.
    /// </summary>
    [Fact]
    public void UvsMapCapsOntoCircleHalvesAndBandOntoCentre()
    {
        var uv = new Dictionary<string, Vector2>
        {
            ["OLT"] = new(0, 1),
            ["OLB"] = new(0, 0),
            ["ILT"] = new(0.5f, 1),
            ["ILB"] = new(0.5f, 0),
            ["IRT"] = new(0.5f, 1),
            ["IRB"] = new(0.5f, 0),
            ["ORT"] = new(1, 1),
            ["ORB"] = new(1, 0),
        };
        var color = new Color4(10, 20, 30, 40);
        var v = new List<UiVertex>();
        SlicedCircleMesh.Build(v, 100, 300, new Vector2(0.5f, 0.5f), color);
        for (var i = 0; i < Corners.Length; i++)
        {
            Assert.Equal(uv[Corners[i]], v[i].Uv0);
            Assert.Equal(color, v[i].Color);
        }
    }

    /// <summary>
    /// Each point (x, y) of the 300 by 100 capsule moves to (-y, x): the corner at (-150, 50) ends
    /// at (-50, -150).
    /// </summary>
    [Fact]
    public void TallRectangleTurnsCapsuleUpright()
    {
        var v = Build(100, 300);
        Assert.Equal(new Vector2(-50, -150), At(v, "OLT"));
        Assert.Equal(new Vector2(-50, 150), At(v, "ORT"));
        Assert.Equal(new Vector2(50, 150), At(v, "ORB"));
        Assert.Equal(new Vector2(50, -100), At(v, "ILB"));
    }

    /// <summary>
    /// The shift is (0.5 - pivot) times the size: 0.5 * 300 = 150 and 0.5 * 100 = 50.
    /// </summary>
    [Fact]
    public void PivotMovesCapsuleOntoRectangleCentre()
    {
        var centred = Build(300, 100);
        var cornered = Build(300, 100, 0, 0);
        Assert.Equal(new Vector2(0, 100), At(cornered, "OLT"));
        for (var i = 0; i < centred.Count; i++)
        {
            Assert.Equal(centred[i].Position + new Vector3(150, 50, 0), cornered[i].Position);
        }
    }

    /// <summary>
    /// The caps are 40 wide on a side of 80, so the inner edges meet at x = 0.
    /// </summary>
    [Fact]
    public void SquareHasZeroWidthBand()
    {
        var v = Build(80, 80);
        Assert.Equal(At(v, "ILT"), At(v, "IRT"));
        Assert.Equal(new Vector2(0, 40), At(v, "ILT"));
        Assert.Equal(new Vector2(-40, 40), At(v, "OLT"));
    }

    /// <summary>
    /// The byte count is dropped here and held to a limit only by the harness; this test checks the
    /// vertex count.
    /// </summary>
    [Fact]
    public void RebuildReusesTheList() => _ = Rebuilding();

    /// <summary>Bytes 100 rebuilds into the same list allocate (checked by the allocation harness).</summary>
    public static long Rebuilding()
    {
        // Two builds, one wide and one tall, grow the list and run the code once before counting
        // starts.
        var v = Build(300, 100);
        SlicedCircleMesh.Build(v, 10, 20, new Vector2(0.5f, 0.5f), White);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            SlicedCircleMesh.Build(v, 300 + i, 100, new Vector2(0.2f, 0.7f), White);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Still 18 after 102 builds, so each build replaces the contents instead of appending.
        Assert.Equal(18, v.Count);
        return allocated;
    }

    /// <summary>
    /// 0.5 * 255 = 127.5 becomes 128, and channels outside 0 to 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(2f, 255)]
    [InlineData(-1f, 0)]
    public void FloatColourConvertsToBytes(float channel, byte expected)
    {
        var c = Color4.FromVector4(new Vector4(channel));
        Assert.Equal(new Color4(expected, expected, expected, expected), c);
    }

    /// <summary>
    /// A failed load leaves the cache empty, so the second call loads again. The third passes a
    /// loader that throws, which proves that the cached material is used.
    /// </summary>
    [Fact]
    public void MaterialIsLoadedOnceAndMissingMaterialIsLoggedEachTry()
    {
        object? cache = null;
        var loads = new List<string>();
        var errors = new List<string>();

        Assert.Null(SlicedCircleImageMaterialStorage.Resolve(ref cache, p => { loads.Add(p); return null; }, errors.Add));
        var material = new object();
        Assert.Same(material, SlicedCircleImageMaterialStorage.Resolve(ref cache, p => { loads.Add(p); return material; }, errors.Add));
        Assert.Same(material, SlicedCircleImageMaterialStorage.Resolve(ref cache, _ => throw new InvalidOperationException(), errors.Add));

        Assert.Equal(["Materials/Ui_Circle", "Materials/Ui_Circle"], loads);
        Assert.Equal(["Ensure that you have Tolk/Ui/Circle material at Materials/Ui_Circle"], errors);
    }
}
