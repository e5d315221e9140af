using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>
/// CPU-side triangle mesh. Backends upload it once per <see cref="Version"/>: edit the arrays in place
/// and call <see cref="MarkChanged"/> to have it uploaded again.
/// </summary>
public sealed class MeshData
{
    private static int _nextId;

    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color4[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length)
        {
            throw new ArgumentException("Needs one normal per position.", nameof(normals));
        }

        if (uvs.Length != positions.Length)
        {
            throw new ArgumentException("Needs one uv per position.", nameof(uvs));
        }

        if (colors is not null && colors.Length != positions.Length)
        {
            throw new ArgumentException("Needs one colour per position.", nameof(colors));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException("Index out of range of the positions.", nameof(indices));
            }
        }

        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Id = Interlocked.Increment(ref _nextId);
        Bounds = ComputeBounds(positions);
    }

    /// <summary>Process-unique id, a stable key for backend caches.</summary>
    public int Id { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color4[]? Colors { get; }

    /// <summary>Triangle list. Backends narrow it to 16 bits when the vertex count allows.</summary>
    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>True when every index fits an unsigned 16-bit index buffer.</summary>
    public bool FitsUInt16 => Positions.Length <= ushort.MaxValue + 1;

    public Aabb Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Bounds = ComputeBounds(Positions);
        Version++;
    }

    private static Aabb ComputeBounds(Vector3[] positions)
    {
        Aabb b = Aabb.Empty;
        foreach (Vector3 p in positions)
        {
            b = b.Encapsulate(p);
        }

        return b;
    }
}
