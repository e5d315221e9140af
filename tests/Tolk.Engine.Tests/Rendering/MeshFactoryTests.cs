/*
 * Checks the generated primitives for unit normals, outward winding, vertex and triangle counts,
 * bounds and argument errors. Make maps a name to a mesh with fixed sizes, so one theory can run
 * over several shapes. The last two tests turn to the mesh container itself: its index check and
 * its refresh after an edit.
 */
using System.Numerics;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// The plane is left out because it encloses nothing: its triangles lie in y = 0, so the
    /// outward test would give 0 for an upward face.
    /// </summary>
    public static TheoryData<string> Closed => new() { "box", "sphere", "capsule", "cylinder" };

    /// <summary>
    /// The sizes matter to other tests: the cylinder's 8 segments are the basis of the expected
    /// counts further down.
    /// </summary>
    private static MeshData Make(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshFactory.Sphere(0.5f),
        "capsule" => MeshFactory.Capsule(0.4f, 1.8f),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 8),
        "plane" => MeshFactory.Plane(4, 6, 3, 2),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Closed))]
    [InlineData("plane")]
    public void Normals_are_unit_length(string name)
    {
        MeshData m = Make(name);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_primitives_wind_every_triangle_outward(string name)
    {
        MeshData m = Make(name);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]];
            Vector3 b = m.Positions[m.Indices[i + 1]];
            Vector3 c = m.Positions[m.Indices[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A cross product of length zero means that the triangle has no area, and so no
            // direction to check.
            Assert.True(face.LengthSquared() > 0f, $"degenerate triangle {i / 3}");
            // Each shape is convex and centred on the origin, so the triangle's centre serves as
            // the outward direction. A shape built off-centre could fail here with correct
            // winding.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Plane_faces_up_with_a_grid_of_the_requested_segments()
    {
        MeshData m = MeshFactory.Plane(4, 6, 3, 2);
        // 3 by 2 segments need 4 by 3 grid points, and each of the 6 quads gives two triangles.
        Assert.Equal(4 * 3, m.VertexCount);
        Assert.Equal(3 * 2 * 2, m.TriangleCount);
        Assert.Equal(new Aabb(new Vector3(-2, 0, -3), new Vector3(2, 0, 3)), m.Bounds);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]];
            Vector3 face = Vector3.Cross(m.Positions[m.Indices[i + 1]] - a, m.Positions[m.Indices[i + 2]] - a);
            Assert.True(face.Y > 0f);
        }
    }

    /// <summary>
    /// The box has 4 vertices for each of 6 faces, so corners are not shared and shading stays
    /// flat. For the cylinder, 8 segments take 9 vertices per side ring, as the seam is doubled,
    /// and 9 per cap. Side and caps add 16 triangles each, 32 in all.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("cylinder", 2 * 9 + 2 * 9, 8 * 2 + 8 * 2)]
    public void Flat_shaded_primitives_have_expected_counts(string name, int vertices, int triangles)
    {
        MeshData m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
    }

    [Fact]
    public void Default_sphere_stays_low_poly_without_pole_slivers()
    {
        // 7 bands of 10 quads, minus one degenerate triangle per quad at each pole.
        Assert.Equal(7 * 10 * 2 - 2 * 10, MeshFactory.Sphere(1f).TriangleCount);
    }

    [Fact]
    public void Capsule_bounds_match_radius_and_total_height()
    {
        MeshData m = MeshFactory.Capsule(0.4f, 1.8f, 8, 12);
        // The height includes the round ends: 1.8 in total reaches from -0.9 to 0.9, not 0.9 plus
        // the radius.
        Assert.Equal(-0.9f, m.Bounds.Min.Y, 4);
        Assert.Equal(0.9f, m.Bounds.Max.Y, 4);
        Assert.Equal(0.4f, m.Bounds.Max.X, 2);
    }

    [Theory]
    [InlineData("radius")]
    [InlineData("height")]
    [InlineData("segments")]
    public void Invalid_sizes_name_the_parameter(string param)
    {
        // A height of 1 is positive but shorter than the two end caps of radius 1, which need 2,
        // so the height is blamed. Two segments cannot enclose a cylinder.
        ArgumentOutOfRangeException e = param switch
        {
            "radius" => Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Capsule(0f, 1f)),
            "height" => Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Capsule(1f, 1f)),
            _ => Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Cylinder(1f, 1f, 2)),
        };
        Assert.Equal(param, e.ParamName);
    }

    [Fact]
    public void Mesh_data_rejects_indices_outside_the_vertices()
    {
        // The arrays match in length and the three indices form one triangle, so the only thing
        // wrong is index 1, which points past the single vertex.
        var e = Assert.Throws<ArgumentException>(() =>
            new MeshData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Equal("indices", e.ParamName);
    }

    [Fact]
    public void Mark_changed_bumps_version_and_refreshes_bounds()
    {
        MeshData m = MeshFactory.Box(Vector3.One);
        // Writing into the array goes unnoticed by the mesh, so MarkChanged must follow before the
        // bounds can be relied on.
        m.Positions[0] = new Vector3(0, 5, 0);
        m.MarkChanged();
        Assert.Equal(1, m.Version);
        Assert.Equal(5f, m.Bounds.Max.Y);
    }
}
