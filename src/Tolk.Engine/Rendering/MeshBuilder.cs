using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>
/// Appends transformed, tinted copies of meshes into one vertex-coloured mesh, so a level's static
/// pieces cost one draw instead of hundreds.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color4> _colors = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;

    public int TriangleCount => _indices.Count / 3;

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    /// <summary>
    /// Adds <paramref name="mesh"/> moved by <paramref name="transform"/>; its vertex colours (white when
    /// it has none) are multiplied by <paramref name="color"/>. A mirroring transform keeps faces outward.
    /// </summary>
    public MeshBuilder Append(MeshData mesh, in Matrix4x4 transform, Color4 color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int baseVertex = _positions.Count;
        Matrix4x4 normalMatrix = NormalMatrix(transform);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float len = n.Length();
            _normals.Add(len > 1e-8f ? n / len : Vector3.UnitY);
            _uvs.Add(mesh.Uvs[i]);
            _colors.Add(mesh.Colors is null ? color : mesh.Colors[i] * color);
        }

        bool flip = transform.GetDeterminant() < 0f;
        int[] src = mesh.Indices;
        for (int i = 0; i < src.Length; i += 3)
        {
            _indices.Add(baseVertex + src[i]);
            _indices.Add(baseVertex + (flip ? src[i + 2] : src[i + 1]));
            _indices.Add(baseVertex + (flip ? src[i + 1] : src[i + 2]));
        }

        return this;
    }

    public MeshBuilder Append(MeshData mesh, Vector3 position, Color4 color) =>
        Append(mesh, Matrix4x4.CreateTranslation(position), color);

    /// <summary>Snapshot of everything appended so far; the builder keeps its contents.</summary>
    public MeshData ToMesh() =>
        new([.. _positions], [.. _normals], [.. _uvs], [.. _indices], [.. _colors]);

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        Matrix4x4 linear = m;
        linear.M41 = linear.M42 = linear.M43 = 0f;
        return Matrix4x4.Invert(linear, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : linear;
    }
}
