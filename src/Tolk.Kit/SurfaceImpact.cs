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

    // Effects spawned so far: hidden when their lifetime is over and shown again by a later spawn,
    // since hits recur all race long.
    internal readonly List<SurfaceEffect> Spawned = new(4);
}

/// <summary>Data of a spawned surface effect, for the renderer and for tests; it hides itself after its lifetime.</summary>
public sealed class SurfaceEffect : Component
{
    public SurfaceImpact? Impact { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 GravityDirection { get; internal set; }
    public GameObject? Originator { get; internal set; }

    /// <summary>Seconds (game time) until it hides.</summary>
    public float Remaining { get; internal set; }

    // Where the template puts the effect relative to the hit, and its size there.
    internal Vector3 Offset;
    internal Vector3 Scale;

    protected override void Update()
    {
        Remaining -= GameObject.Runtime.Time.DeltaTime;
        if (Remaining <= 0f) GameObject.SetActive(false);
    }
}

/// <summary>Spawns surface effects.</summary>
public static class SurfaceManager
{
    /// <summary>
    /// Spawns <paramref name="impact"/> at a hit, facing out of the surface; it hides itself after its
    /// lifetime, and a later spawn of the same impact shows it again instead of making another.
    /// </summary>
    public static GameObject SpawnEffect(Vector3 point, Vector3 normal, SurfaceImpact impact, Vector3 gravityDirection, float timeScale, GameObject? originator)
    {
        ArgumentNullException.ThrowIfNull(impact);
        var rotation = MathUtil.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var data = Idle(impact);
        if (data is null) data = Make(point, rotation, impact);
        else
        {
            data.Transform.SetPositionAndRotation(point + data.Offset, rotation);
            data.Transform.LocalScale = data.Scale;
            data.GameObject.SetActive(true);
        }
        data.Impact = impact;
        data.Normal = normal;
        data.GravityDirection = gravityDirection;
        data.Originator = originator;
        // A slowed character's effects linger as long in its own time.
        var lifetime = timeScale > 0f ? impact.Lifetime / timeScale : impact.Lifetime;
        data.Remaining = MathF.Max(lifetime, 0.0001f);
        return data.GameObject;
    }

    private static SurfaceEffect Make(Vector3 point, Quaternion rotation, SurfaceImpact impact)
    {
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
        data.Offset = effect.Transform.Position - point;
        data.Scale = effect.Transform.LocalScale;
        impact.Spawned.Add(data);
        return data;
    }

    /// <summary>
    /// Makes hidden effects of <paramref name="impact"/> until it has <paramref name="count"/>: called as
    /// the level is built, the race's first hits only show them.
    /// </summary>
    public static void Prewarm(SurfaceImpact impact, int count)
    {
        ArgumentNullException.ThrowIfNull(impact);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Idle(impact); // drops the effects gone with an old scene
        while (impact.Spawned.Count < count) Make(Vector3.Zero, Quaternion.Identity, impact).GameObject.SetActive(false);
    }

    private static SurfaceEffect? Idle(SurfaceImpact impact)
    {
        var spawned = impact.Spawned;
        SurfaceEffect? idle = null;
        for (var i = spawned.Count - 1; i >= 0; i--)
        {
            var data = spawned[i];
            // Gone with its scene: a new level spawns its own.
            if (data.IsDestroyed || data.GameObject.IsDestroyed) { spawned.RemoveAt(i); continue; }
            if (!data.GameObject.ActiveSelf) idle = data;
        }
        return idle;
    }

    public static GameObject SpawnEffect(in Tolk.Engine.Physics.ColliderHit hit, SurfaceImpact impact, Vector3 gravityDirection, float timeScale, GameObject? originator) =>
        SpawnEffect(hit.Point, hit.Normal, impact, gravityDirection, timeScale, originator);
}
