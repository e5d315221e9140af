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

        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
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
