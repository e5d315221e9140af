using System.Numerics;
using Tolk.Engine.Rendering;

namespace Tolk.Engine.Particles;

/// <summary>
/// The camera-facing meshes one particle system is drawn with: a few sizes (8, 16, 32, ... up to the
/// pool), so a system with a handful of live particles does not submit the triangles of a full pool.
/// All sizes are built together, once, so refilling them every frame allocates nothing.
/// </summary>
internal sealed class ParticleMeshSet
{
    private const int SmallestTier = 8;

    private readonly MeshData[] _tiers;
    private readonly int[] _capacities;

    public ParticleMeshSet(ParticleRenderMode mode, int capacity)
    {
        Mode = mode;
        VerticesPerParticle = mode == ParticleRenderMode.SoftDisc ? 7 : 4;
        var tiers = 1;
        for (var c = SmallestTier; c < capacity; c *= 2) tiers++;
        _tiers = new MeshData[tiers];
        _capacities = new int[tiers];
        var size = Math.Min(SmallestTier, capacity);
        for (var i = 0; i < tiers; i++)
        {
            _capacities[i] = size;
            _tiers[i] = Build(mode, size);
            size = Math.Min(size * 2, capacity);
        }
    }

    public ParticleRenderMode Mode { get; }

    public int VerticesPerParticle { get; }

    /// <summary>The smallest mesh that holds <paramref name="count"/> particles.</summary>
    public MeshData For(int count, out int capacity)
    {
        for (var i = 0; i < _tiers.Length - 1; i++)
        {
            if (count <= _capacities[i])
            {
                capacity = _capacities[i];
                return _tiers[i];
            }
        }
        capacity = _capacities[^1];
        return _tiers[^1];
    }

    private static MeshData Build(ParticleRenderMode mode, int particles)
    {
        var disc = mode == ParticleRenderMode.SoftDisc;
        var vp = disc ? 7 : 4;
        var ip = disc ? 18 : 6;
        var positions = new Vector3[particles * vp];
        // Unlit, but the shader still normalises the normal: any unit vector will do.
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, Vector3.UnitY);
        var uvs = new Vector2[positions.Length];
        var indices = new int[particles * ip];
        for (var p = 0; p < particles; p++)
        {
            var v = p * vp;
            var k = p * ip;
            if (disc)
            {
                for (var j = 0; j < vp; j++) uvs[v + j] = new Vector2(0.5f, 0.5f);
                for (var j = 0; j < 6; j++)
                {
                    indices[k++] = v;
                    indices[k++] = v + 1 + j;
                    indices[k++] = v + 1 + (j + 1) % 6;
                }
            }
            else
            {
                uvs[v] = new Vector2(0, 1);
                uvs[v + 1] = new Vector2(1, 1);
                uvs[v + 2] = new Vector2(1, 0);
                uvs[v + 3] = new Vector2(0, 0);
                indices[k++] = v;
                indices[k++] = v + 1;
                indices[k++] = v + 2;
                indices[k++] = v;
                indices[k++] = v + 2;
                indices[k] = v + 3;
            }
        }
        return new MeshData(positions, normals, uvs, indices, new Color4[positions.Length]);
    }
}
