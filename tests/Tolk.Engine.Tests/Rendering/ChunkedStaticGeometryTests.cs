/*
 * Checks that merged static geometry is cut into grid cells without losing triangles, and that
 * each chunk of an overfull cell still fits 16-bit indices. Each test builds one merged mesh,
 * splits it with Build, and compares totals and bounds with the source.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class ChunkedStaticGeometryTests
{
    [Fact]
    public void A_course_strip_splits_into_cells_along_its_length_keeping_every_triangle()
    {
        var b = new MeshBuilder();
        for (int z = 0; z < 100; z += 2)
        {
            b.Append(MeshFactory.Box(new Vector3(10, 1, 1.5f)), new Vector3(0, 0, z + 0.75f), Color4.White);
        }

        MeshData merged = b.ToMesh();
        ChunkedStaticGeometry g = ChunkedStaticGeometry.Build(merged, 25f);

        Assert.Equal(merged.TriangleCount, g.TriangleCount);
        // The strip straddles x = 0, so each 25 m step along z holds two cells.
        Assert.Equal([0, 1, 2, 3], g.Chunks.Select(c => c.CellZ).Distinct().Order());
        Assert.Equal(8, g.Chunks.Count);
        foreach (StaticChunk c in g.Chunks)
        {
            // Triangles stay whole, so a chunk may reach past its cell. The box from z = 24 to
            // 25.5 crosses the border at 25, hence the 1 unit of slack.
            Assert.InRange(c.Bounds.Min.Z, c.CellZ * 25f - 1f, c.CellZ * 25f + 25f);
            Assert.InRange(c.Bounds.Max.Z, c.CellZ * 25f, c.CellZ * 25f + 26f);
        }

        Assert.Equal(merged.Bounds, g.Bounds);
    }

    [Fact]
    public void A_crowded_cell_is_split_so_each_chunk_fits_16_bit_indices()
    {
        // 300 × 300 quads in one cell: 90,601 vertices before splitting.
        MeshData plane = MeshFactory.Plane(20f, 20f, 300, 300);
        // The plane is centred on the origin, so the move puts it at 0..20 on X and Z, inside one
        // 25 unit cell. Left unmoved it would spread over four cells and each could fit without a
        // split.
        MeshData moved = new MeshBuilder().Append(plane, new Vector3(10f, 0f, 10f), Color4.White).ToMesh();
        ChunkedStaticGeometry g = ChunkedStaticGeometry.Build(moved, 25f);

        Assert.True(g.Chunks.Count >= 2);
        Assert.All(g.Chunks, c => Assert.True(c.Mesh.FitsUInt16));
        Assert.Equal(moved.TriangleCount, g.TriangleCount);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain "size &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Chunk_size_must_be_positive(float size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ChunkedStaticGeometry.Build(MeshFactory.Box(Vector3.One), size));
        Assert.Equal("chunkSize", e.ParamName);
    }
}
