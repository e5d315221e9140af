using System.Numerics;

namespace Tolk.Engine.Physics;

/// <summary>
/// The scene side of the physics world: keeps bodies in step with their transforms and steps the
/// world in the fixed step; trigger contacts reach the colliders' objects during the step.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem, IDisposable
{
    private readonly List<PhysicsCollider> _colliders = new();
    // Colliders whose transform, layer or trigger flag changed since they were last brought in line.
    private readonly List<PhysicsCollider> _pending = new(256);
    // Colliders whose simulated body moves their transform; sized so that swings starting mid-race do not grow it.
    private readonly List<PhysicsCollider> _dynamic = new(32);
    private bool _dirtyList;

    public PhysicsSystem() => World = new PhysicsWorld();

    public PhysicsWorld World { get; }


    /// <summary>Colliders kept in step with their transforms (a removed one leaves at the next step).</summary>
    public int ColliderCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _colliders.Count; i++) if (_colliders[i] is not null) count++;
            return count;
        }
    }
    public FramePhase Phase => FramePhase.FixedStep;

    public static PhysicsSystem? Current => Runtime.Current?.GetSystem<PhysicsSystem>();

    public static PhysicsSystem Require(Runtime runtime)
    {
        var system = runtime.GetSystem<PhysicsSystem>();
        if (system is null)
        {
            system = new PhysicsSystem();
            runtime.AddSystem(system);
        }
        return system;
    }

    internal void Register(PhysicsCollider collider) => _colliders.Add(collider);

    internal void Unregister(PhysicsCollider collider)
    {
        var i = _colliders.IndexOf(collider);
        if (i >= 0) { _colliders[i] = null!; _dirtyList = true; }
        _dynamic.Remove(collider);
        if (collider.IsSyncPending)
        {
            _pending.Remove(collider);
            collider.IsSyncPending = false;
        }
    }

    internal void SetDynamic(PhysicsCollider collider, bool dynamic)
    {
        var i = _dynamic.IndexOf(collider);
        if (dynamic && i < 0) _dynamic.Add(collider);
        else if (!dynamic && i >= 0) _dynamic.RemoveAt(i);
    }

    internal void RequestSync(PhysicsCollider collider) => _pending.Add(collider);

    /// <summary>Pushes moved transforms into their bodies; also used before queries between steps.</summary>
    public void SyncTransforms()
    {
        // Only what moved: a collider joins the list when its transform first changes after a sync.
        for (var i = 0; i < _pending.Count; i++)
        {
            var collider = _pending[i];
            collider.IsSyncPending = false;
            collider.SyncFromTransform();
        }
        _pending.Clear();
    }

    public void Run(Runtime runtime)
    {
        if (_dirtyList)
        {
            _colliders.RemoveAll(static c => c is null);
            _dirtyList = false;
        }
        SyncTransforms();
        World.Step(runtime.Time.FixedDeltaTime);
        var count = _dynamic.Count;
        for (var i = 0; i < count; i++) _dynamic[i].SyncToTransform();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A ray or sweep hit on a scene collider.</summary>
public struct ColliderHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Transform Transform => Collider.Transform;
}

/// <summary>Queries against the current runtime's physics world.</summary>
public static class PhysicsQueries
{
    public const int AllLayers = PhysicsWorld.AllLayers;

    private static PhysicsSystem System => PhysicsSystem.Require(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    public static bool Raycast(Vector3 origin, Vector3 direction, out ColliderHit hit, float maxDistance = float.MaxValue, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var world = System.World;
        if (world.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out var h) && h.Body.Owner is Collider c)
        {
            hit = new ColliderHit { Point = h.Point, Normal = h.Normal, Distance = h.Distance, Collider = c };
            return true;
        }
        hit = default;
        return false;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out ColliderHit hit, float maxDistance, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (System.World.SphereCast(origin, radius, direction, maxDistance, layerMask, hitTriggers, out var h) && h.Body.Owner is Collider c)
        {
            hit = new ColliderHit { Point = h.Point, Normal = h.Normal, Distance = h.Distance, Collider = c };
            return true;
        }
        hit = default;
        return false;
    }

    [ThreadStatic] private static List<PhysicsBody>? _buffer;

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the sphere; returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var buffer = _buffer ??= new List<PhysicsBody>();
        buffer.Clear();
        results.Clear();
        System.World.OverlapSphere(center, radius, layerMask, hitTriggers, buffer);
        foreach (var b in buffer) if (b.Owner is Collider c) results.Add(c);
        buffer.Clear();
        return results.Count;
    }
}
