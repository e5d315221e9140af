/*
 * Converts small meshes with MeshUpload.ToCpu and reads the resulting raylib buffers through raw
 * pointers. The tests cover the two forms a mesh can take, indexed with sixteen bits or expanded
 * to one vertex per triangle corner, and the question whether new data fits the buffers of an
 * existing mesh. These buffers are unmanaged memory, so each test frees its mesh in a finally
 * block, also when an assertion fails.
 */
using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Raylib.Tests;

/// <summary>What a mesh becomes in raylib's buffers, checked on the CPU side (no window, no GPU).</summary>
public sealed unsafe class MeshUploadTests
{
    /// <summary>
    /// Two triangles sharing the diagonal 0-2. The last normal points the other way, so that a read
    /// at the wrong vertex shows.
    /// </summary>
    private static MeshData Quad(Color4[]? colors = null, int[]? indices = null) => new(
        [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitZ],
        [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        indices ?? [0, 1, 2, 0, 2, 3],
        colors);

    [Fact]
    public void ASmallMeshKeepsItsVerticesAndIndexesThemWithSixteenBits()
    {
        var data = Quad([new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16)]);
        var mesh = MeshUpload.ToCpu(data);
        try
        {
            Assert.Equal(4, mesh.VertexCount);
            Assert.Equal(2, mesh.TriangleCount);
            Assert.Equal([0, 1, 2, 0, 2, 3], new Span<ushort>(mesh.Indices, 6).ToArray());
            // Offsets count elements, not bytes: vertex 2 starts at float 6 of the positions, and
            // its colour at byte 8.
            Assert.Equal([1f, 1f, 0f], new Span<float>(mesh.Vertices + 2 * 3, 3).ToArray());
            Assert.Equal([0f, 0f, -1f], new Span<float>(mesh.Normals + 3 * 3, 3).ToArray());
            Assert.Equal([1f, 0f], new Span<float>(mesh.TexCoords + 1 * 2, 2).ToArray());
            Assert.Equal([9, 10, 11, 12], new Span<byte>(mesh.Colors + 2 * 4, 4).ToArray());
        }
        finally
        {
            Free(mesh);
        }
    }

    [Fact]
    public void AMeshPastSixteenBitIndicesBecomesAPlainTriangleListOfTheSameCorners()
    {
        // One vertex more than sixteen bits can number: the last index is 65,536, and the largest
        // ushort is 65,535.
        const int count = 65_537;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector3(i, -i, 0.5f);
            normals[i] = Vector3.UnitY;
            uvs[i] = new Vector2(i % 7, 1);
        }

        // Cut to sixteen bits, 65,536 would become 0 and give the first vertex's position. It is
        // used twice and so expands to two vertices, while vertices without a corner are dropped,
        // leaving 6.
        int[] indices = [0, 65_536, 1, 65_535, 2, 65_536];
        var mesh = MeshUpload.ToCpu(new MeshData(positions, normals, uvs, indices));
        try
        {
            Assert.Equal(6, mesh.VertexCount);
            Assert.Equal(2, mesh.TriangleCount);
            Assert.True(mesh.Indices == null, "an expanded mesh carries no index buffer");
            Assert.True(mesh.Colors == null, "a mesh without colours uploads none");
            for (int v = 0; v < indices.Length; v++)
            {
                Vector3 p = positions[indices[v]];
                Assert.Equal([p.X, p.Y, p.Z], new Span<float>(mesh.Vertices + v * 3, 3).ToArray());
                Assert.Equal(uvs[indices[v]].X, mesh.TexCoords[v * 2]);
            }
        }
        finally
        {
            Free(mesh);
        }
    }

    /// <summary>
    /// Each case is held against the plain Quad. The first also changes a normal, which may be
    /// rewritten; the second shows that equal counts are not enough, since the indices themselves
    /// must match.
    /// </summary>
    public static TheoryData<string, MeshData, bool> Refills => new()
    {
        { "new positions, same shape", new MeshData([new(5, 0, 0), new(6, 0, 0), new(6, 1, 0), new(5, 1, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 1, 2, 0, 2, 3]), true },
        { "same counts, other triangles", Quad(indices: [0, 1, 3, 1, 2, 3]), false },
        { "colours where there were none", Quad([Color4.White, Color4.White, Color4.White, Color4.White]), false },
        { "one triangle fewer", Quad(indices: [0, 1, 2]), false },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void AnUploadedMeshIsRewrittenInPlaceOnlyWhenItsShapeIsTheSame(string what, MeshData refill, bool inPlace)
    {
        var mesh = MeshUpload.ToCpu(Quad());
        try
        {
            Assert.True(inPlace == MeshUpload.FitsInPlace(mesh, refill), what);
        }
        finally
        {
            Free(mesh);
        }
    }

    /// <summary>
    /// The garbage collector does not reclaim these buffers. Colours and indices are null in some
    /// meshes, hence the checks; the caller's copy of the mesh holds dangling pointers afterwards.
    /// </summary>
    private static void Free(Mesh mesh)
    {
        Raylib_cs.Raylib.MemFree(mesh.Vertices);
        Raylib_cs.Raylib.MemFree(mesh.Normals);
        Raylib_cs.Raylib.MemFree(mesh.TexCoords);
        if (mesh.Colors != null) Raylib_cs.Raylib.MemFree(mesh.Colors);
        if (mesh.Indices != null) Raylib_cs.Raylib.MemFree(mesh.Indices);
    }
}
