/*
 * Build sorts the triangles of one merged mesh into x/z cells, then copies each cell's vertices
 * into buffers of their own with renumbered indices. A triangle lands in exactly one chunk, but a
 * vertex shared across cells is copied into each of them, so the vertex total can grow. The
 * private constructor receives the finished chunks and joins their bounds.
 */
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>One piece of <see cref="ChunkedStaticGeometry"/>: a mesh and its world bounds.</summary>
public sealed class StaticChunk(MeshData mesh, int cellX, int cellZ)
{
    public MeshData Mesh { get; } = mesh;

    public Aabb Bounds => Mesh.Bounds;

    /// <summary>
    /// Cell coordinates count whole chunk sizes from the world origin. Chunks split from one full
    /// cell share the same pair, so it is not a unique key.
    /// </summary>
    public int CellX { get; } = cellX;

    public int CellZ { get; } = cellZ;
}

/// <summary>
/// Merged static geometry cut into square cells on the ground plane (25 m by default), so the backend
/// can skip cells outside the view or beyond the fog. Triangles go to the cell holding their centroid;
/// a cell that would pass 65,536 vertices is split so every chunk fits 16-bit indices.
/// </summary>
public sealed class ChunkedStaticGeometry
{
    public const float DefaultChunkSize = 25f;

    private readonly StaticChunk[] _chunks;

    private ChunkedStaticGeometry(StaticChunk[] chunks, Material material, float chunkSize)
    {
        _chunks = chunks;
        Material = material;
        ChunkSize = chunkSize;
        // With no chunks the bounds stay Empty, which callers can test through IsEmpty.
        Aabb b = Aabb.Empty;
        foreach (StaticChunk c in chunks)
        {
            b = b.Encapsulate(c.Bounds);
        }

        Bounds = b;
    }

    public IReadOnlyList<StaticChunk> Chunks => _chunks;

    /// <summary>Applied to every chunk; white by default so vertex colours show as built.</summary>
    public Material Material { get; }

    public float ChunkSize { get; }

    public Aabb Bounds { get; }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (StaticChunk c in _chunks)
            {
                n += c.Mesh.TriangleCount;
            }

            return n;
        }
    }

    public static ChunkedStaticGeometry Build(MeshData merged, float chunkSize = DefaultChunkSize, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(merged);
        if (!(chunkSize > 0f) || float.IsInfinity(chunkSize))
        {
            throw new ArgumentOutOfRangeException(nameof(chunkSize), "Must be a positive finite size.");
        }

        // 16-bit indices run from 0 to 65,535, hence one more vertex than the largest index.
        const int maxVertices = ushort.MaxValue + 1;
        var cells = new Dictionary<(int X, int Z), List<int>>();
        int[] idx = merged.Indices;
        Vector3[] p = merged.Positions;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 c = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3f;
            // Floor keeps cells equal in size across zero: at size 25, x = -10 gives cell -1,
            // where a plain cast would give 0 and merge it with the cell on the other side.
            var key = ((int)MathF.Floor(c.X / chunkSize), (int)MathF.Floor(c.Z / chunkSize));
            if (!cells.TryGetValue(key, out List<int>? list))
            {
                list = [];
                cells.Add(key, list);
            }

            // Stores the position of the triangle's first index, not a triangle number; the copy
            // loop below adds 0 to 2 to it.
            list.Add(t);
        }

        var chunks = new List<StaticChunk>();
        // Maps a vertex index in the merged mesh to its index in the chunk being built, so
        // triangles in one chunk keep sharing vertices.
        var remap = new Dictionary<int, int>();
        var keys = new List<(int X, int Z)>(cells.Keys);
        // Orders chunks by X, then Z, so the result does not depend on dictionary order.
        keys.Sort();
        foreach ((int X, int Z) key in keys)
        {
            List<int> tris = cells[key];
            var pos = new List<Vector3>();
            var nrm = new List<Vector3>();
            var uv = new List<Vector2>();
            var col = new List<Color4>();
            var outIdx = new List<int>();
            remap.Clear();
            foreach (int t in tris)
            {
                // Assumes three new vertices, the worst case, and checks before any is added so
                // that a triangle is never divided between chunks. At 65,534 vertices it flushes
                // even if the triangle would reuse some.
                if (pos.Count + 3 > maxVertices)
                {
                    Flush();
                }

                for (int k = 0; k < 3; k++)
                {
                    int src = idx[t + k];
                    if (!remap.TryGetValue(src, out int dst))
                    {
                        dst = pos.Count;
                        remap.Add(src, dst);
                        pos.Add(p[src]);
                        nrm.Add(merged.Normals[src]);
                        uv.Add(merged.Uvs[src]);
                        col.Add(merged.Colors is null ? Color4.White : merged.Colors[src]);
                    }

                    outIdx.Add(dst);
                }
            }

            Flush();

            // Emits the collected triangles as one chunk and resets the buffers. Remap has to be
            // cleared with them, or the next chunk would index vertices left behind in this one.
            void Flush()
            {
                if (outIdx.Count == 0)
                {
                    return;
                }

                chunks.Add(new StaticChunk(new MeshData([.. pos], [.. nrm], [.. uv], [.. outIdx], [.. col]), key.X, key.Z));
                pos.Clear();
                nrm.Clear();
                uv.Clear();
                col.Clear();
                outIdx.Clear();
                remap.Clear();
            }
        }

        return new ChunkedStaticGeometry([.. chunks], material ?? new Material(), chunkSize);
    }
}
