/*
 * Checks how the builder bakes several meshes into one: positions and normals are transformed,
 * indices shifted and colours multiplied by a tint. The expected values come from a box or sphere
 * centred on the origin, where sizes and outward directions are known.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    private static readonly MeshData UnitBox = MeshFactory.Box(Vector3.One);

    [Fact]
    public void Merges_meshes_with_offset_indices_and_tinted_colours()
    {
        var red = new Color4(255, 0, 0);
        var blue = new Color4(0, 0, 255);
        MeshData merged = new MeshBuilder()
            .Append(UnitBox, new Vector3(-5, 0, 0), red)
            .Append(UnitBox, new Vector3(5, 0, 0), blue)
            .ToMesh();

        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(24, merged.TriangleCount);
        // The first box takes 24 vertices and 36 indices. Indices from 36 on belong to the second
        // box and must be shifted by 24, into 24..47.
        Assert.All(merged.Indices.AsSpan(36).ToArray(), i => Assert.InRange(i, 24, 47));
        Assert.Equal(red, merged.Colors![0]);
        Assert.Equal(blue, merged.Colors![24]);
        Assert.Equal(new Aabb(new Vector3(-5.5f, -0.5f, -0.5f), new Vector3(5.5f, 0.5f, 0.5f)), merged.Bounds);
    }

    [Fact]
    public void Existing_vertex_colours_are_multiplied_by_the_tint()
    {
        // The first pass stores the grey as vertex colours, so the second has something to
        // multiply: 128 × 255 / 255 stays 128, and 128 × 0 is 0.
        MeshData grey = new MeshBuilder().Append(UnitBox, Vector3.Zero, new Color4(128, 128, 128)).ToMesh();
        MeshData merged = new MeshBuilder().Append(grey, Vector3.Zero, new Color4(255, 0, 255)).ToMesh();
        Assert.Equal(new Color4(128, 0, 128), merged.Colors![0]);
    }

    [Fact]
    public void Non_uniform_scale_keeps_normals_perpendicular_to_faces()
    {
        // Under uneven scale, normals moved by the same matrix as the positions would tilt off the
        // surface. The limit of 0.5 allows up to 60 degrees, because a sphere's smooth vertex
        // normals differ from its flat faces.
        Matrix4x4 m = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationY(0.7f);
        MeshData merged = new MeshBuilder().Append(MeshFactory.Sphere(1f), m, Color4.White).ToMesh();
        for (int i = 0; i < merged.Indices.Length; i += 3)
        {
            Vector3 a = merged.Positions[merged.Indices[i]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(merged.Positions[merged.Indices[i + 1]] - a, merged.Positions[merged.Indices[i + 2]] - a));
            Assert.True(Vector3.Dot(face, merged.Normals[merged.Indices[i]]) > 0.5f);
        }
    }

    [Fact]
    public void Mirroring_transform_keeps_triangles_facing_out()
    {
        // A mirror reverses the winding, so the builder must swap the index order to keep faces
        // pointing out.
        MeshData merged = new MeshBuilder().Append(UnitBox, Matrix4x4.CreateScale(-1f, 1f, 1f), Color4.White).ToMesh();
        for (int i = 0; i < merged.Indices.Length; i += 3)
        {
            Vector3 a = merged.Positions[merged.Indices[i]];
            Vector3 b = merged.Positions[merged.Indices[i + 1]];
            Vector3 c = merged.Positions[merged.Indices[i + 2]];
            // a + b + c is three times the triangle's centre. In a box around the origin it points
            // outward, and only the sign matters.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0f);
        }
    }
}
