using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.Raylib;

internal static unsafe class MeshUpload
{
    /// <summary>
    /// Copies into raylib-owned buffers (freed by UnloadMesh). raylib indexes with 16 bits, so a mesh
    /// with more vertices is expanded to a plain triangle list instead.
    /// </summary>
    public static Mesh ToGpu(MeshData data)
    {
        Mesh mesh = ToCpu(data);
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The buffers <see cref="ToGpu"/> uploads, in raylib's layout, before any GPU is involved.</summary>
    internal static Mesh ToCpu(MeshData data)
    {
        bool indexed = data.FitsUInt16;
        int vertexCount = indexed ? data.VertexCount : data.Indices.Length;
        var mesh = new Mesh(vertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        bool hasColors = data.Colors is not null;
        if (hasColors)
        {
            mesh.AllocColors();
        }

        if (indexed)
        {
            mesh.AllocIndices();
            for (int i = 0; i < vertexCount; i++)
            {
                Write(ref mesh, i, data, i, hasColors);
            }

            int[] src = data.Indices;
            for (int i = 0; i < src.Length; i++)
            {
                mesh.Indices[i] = (ushort)src[i];
            }
        }
        else
        {
            int[] src = data.Indices;
            for (int i = 0; i < src.Length; i++)
            {
                Write(ref mesh, i, data, src[i], hasColors);
            }
        }

        return mesh;
    }

    /// <summary>
    /// Rewrites the vertex buffers of an uploaded mesh in place when only its vertices changed (same
    /// counts, same indices): meshes refilled every frame, such as particles, then cost a copy instead
    /// of new GPU buffers. False when the mesh must be uploaded anew.
    /// </summary>
    public static bool TryUpdate(ref Mesh mesh, MeshData data)
    {
        if (!FitsInPlace(mesh, data))
        {
            return false;
        }

        int n = data.VertexCount;
        fixed (Vector3* p = data.Positions)
        {
            Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 0, p, n * sizeof(Vector3), 0);
        }

        fixed (Vector2* uv = data.Uvs)
        {
            Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 1, uv, n * sizeof(Vector2), 0);
        }

        fixed (Vector3* normal = data.Normals)
        {
            Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 2, normal, n * sizeof(Vector3), 0);
        }

        if (data.Colors is { } colors)
        {
            fixed (Color4* c = colors)
            {
                Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 3, c, n * sizeof(Color4), 0);
            }
        }

        return true;
    }

    /// <summary>The uploaded buffers can take <paramref name="data"/>'s vertices: same counts, same indices, colours alike.</summary>
    internal static bool FitsInPlace(in Mesh mesh, MeshData data)
    {
        if (!data.FitsUInt16 || mesh.VertexCount != data.VertexCount || mesh.TriangleCount != data.TriangleCount
            || mesh.Indices == null || (mesh.Colors != null) != (data.Colors is not null))
        {
            return false;
        }

        int[] indices = data.Indices;
        for (int i = 0; i < indices.Length; i++)
        {
            if (mesh.Indices[i] != indices[i])
            {
                return false;
            }
        }

        return true;
    }

    private static void Write(ref Mesh mesh, int dst, MeshData data, int src, bool hasColors)
    {
        Vector3 p = data.Positions[src];
        Vector3 n = data.Normals[src];
        Vector2 uv = data.Uvs[src];
        mesh.Vertices[dst * 3] = p.X;
        mesh.Vertices[dst * 3 + 1] = p.Y;
        mesh.Vertices[dst * 3 + 2] = p.Z;
        mesh.Normals[dst * 3] = n.X;
        mesh.Normals[dst * 3 + 1] = n.Y;
        mesh.Normals[dst * 3 + 2] = n.Z;
        mesh.TexCoords[dst * 2] = uv.X;
        mesh.TexCoords[dst * 2 + 1] = uv.Y;
        if (hasColors)
        {
            Color4 c = data.Colors![src];
            mesh.Colors[dst * 4] = c.R;
            mesh.Colors[dst * 4 + 1] = c.G;
            mesh.Colors[dst * 4 + 2] = c.B;
            mesh.Colors[dst * 4 + 3] = c.A;
        }
    }
}
