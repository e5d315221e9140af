using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Kit;

/// <summary>An effect asset spawned where something hits a surface (a dust puff, sparks, a decal).</summary>
public sealed class SurfaceImpact
{
    public SurfaceImpact(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    /// <summary>Template of the effect; without one a small puff of <see cref="Color"/> is spawned.</summary>
    public Prefab? Effect { get; init; }

    /// <summary>Seconds (game time) the spawned effect lives.</summary>
    public float Lifetime { get; init; } = 1f;

    public float Scale { get; init; } = 1f;

    /// <summary>Colour of the puff spawned when there is no template.</summary>
    public Color4 Color { get; init; } = new(200, 190, 170);
}

/// <summary>Data of a spawned surface effect, for the renderer and for tests.</summary>
public sealed class SurfaceEffect : Component
{
    public SurfaceImpact? Impact { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 GravityDirection { get; internal set; }
    public GameObject? Originator { get; internal set; }
}

/// <summary>Spawns surface effects.</summary>
public static class SurfaceManager
{
    /// <summary>Spawns <paramref name="impact"/> at a hit, facing out of the surface; it removes itself after its lifetime.</summary>
    public static GameObject SpawnEffect(Vector3 point, Vector3 normal, SurfaceImpact impact, Vector3 gravityDirection, float timeScale, GameObject? originator)
    {
        ArgumentNullException.ThrowIfNull(impact);
        var rotation = MathUtil.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        GameObject effect;
        if (impact.Effect is not null)
        {
            effect = impact.Effect.Instantiate(point, rotation);
        }
        else
        {
            effect = new GameObject(impact.Name);
            effect.Transform.SetPositionAndRotation(point, rotation);
            effect.Transform.LocalScale = new Vector3(0.2f);
            effect.AddComponent<MeshRenderer>().Set(PrimitiveShape.Sphere, impact.Color);
        }
        effect.Layer = LayerManager.VisualEffect;
        if (impact.Scale != 1f) effect.Transform.LocalScale *= impact.Scale;
        var data = effect.GetComponent<SurfaceEffect>() ?? effect.AddComponent<SurfaceEffect>();
        data.Impact = impact;
        data.Normal = normal;
        data.GravityDirection = gravityDirection;
        data.Originator = originator;
        // A slowed character's effects linger as long in its own time.
        var lifetime = timeScale > 0f ? impact.Lifetime / timeScale : impact.Lifetime;
        GameObject.Destroy(effect, MathF.Max(lifetime, 0.0001f));
        return effect;
    }

    public static GameObject SpawnEffect(in Tolk.Engine.Physics.ColliderHit hit, SurfaceImpact impact, Vector3 gravityDirection, float timeScale, GameObject? originator) =>
        SpawnEffect(hit.Point, hit.Normal, impact, gravityDirection, timeScale, originator);
}
