using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tolk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for a crowded spot up front: growing them mid-race allocates.
    private readonly List<IDynamicTreeProxy> _queryCandidates = new(256);
    private DynamicTree.RayCastFilterPre _rayFilter = null!;
    private DynamicTree.SweepCastFilterPre _sweepFilter = null!;

    // Per-call filter state; the cached delegates read it, so a query allocates nothing.
    private int _filterMask;
    private bool _filterTriggers;
    private PhysicsBody? _filterIgnore;

    /// <summary>Closest hit along a ray.</summary>
    /// <param name="origin">Ray start; a start inside a collider hits it at distance 0.</param>
    /// <param name="direction">Ray direction; need not be normalised.</param>
    /// <param name="maxDistance">Hits at or beyond this distance are ignored.</param>
    /// <param name="layerMask">Bit per layer that may be hit.</param>
    /// <param name="hitTriggers">Whether triggers count as hits.</param>
    /// <param name="hit">The hit, or default.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        ThrowIfDisposed();
        CheckFinite(origin, nameof(origin));
        Vector3 dir = CheckDirection(direction, nameof(direction));
        CheckDistance(maxDistance, nameof(maxDistance));
        hit = default;
        if (maxDistance == 0f)
        {
            return false;
        }

        SetFilter(layerMask, hitTriggers, null);
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || BodyOf(proxy!) is not { } body)
        {
            return false;
        }

        Vector3 n = normal;
        hit.Point = origin + dir * lambda;
        hit.Normal = n.LengthSquared() > 1e-12f ? n : -dir;
        hit.Body = body;
        hit.Distance = lambda;
        hit.Fraction = Fraction(lambda, maxDistance);
        return true;
    }

    /// <summary>Sweeps a sphere; the first hit's distance is how far its centre travelled.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        ThrowIfDisposed();
        CheckFinite(origin, nameof(origin));
        CheckRadius(radius, nameof(radius));
        Vector3 dir = CheckDirection(direction, nameof(direction));
        CheckDistance(maxDistance, nameof(maxDistance));
        hit = default;
        if (maxDistance == 0f)
        {
            return false;
        }

        SetFilter(layerMask, hitTriggers, null);
        JVector position = origin;
        JVector sweep = dir;
        bool found = _world.DynamicTree.SweepCastSphere(radius, in position, in sweep, maxDistance, _sweepFilter, null,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        return FillSweepHit(found, proxy, pointB, normal, lambda, dir, maxDistance, out hit);
    }

    /// <summary>Sweeps a capsule standing along <paramref name="rotation"/>'s local Y.</summary>
    /// <param name="center">Capsule centre.</param>
    /// <param name="rotation">Capsule orientation.</param>
    /// <param name="radius">Cap radius.</param>
    /// <param name="height">Total height including caps.</param>
    /// <param name="direction">Sweep direction; need not be normalised.</param>
    /// <param name="maxDistance">Longest sweep.</param>
    /// <param name="layerMask">Bit per layer that may be hit.</param>
    /// <param name="hitTriggers">Whether triggers count as hits.</param>
    /// <param name="hit">The first hit, or default.</param>
    public bool CapsuleCast(Vector3 center, Quaternion rotation, float radius, float height, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        ThrowIfDisposed();
        CheckFinite(center, nameof(center));
        rotation = CheckRotation(rotation, nameof(rotation));
        CheckRadius(radius, nameof(radius));
        if (!float.IsFinite(height) || height < 2f * radius)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "Capsule height includes both caps and must be at least twice the radius.");
        }

        Vector3 dir = CheckDirection(direction, nameof(direction));
        CheckDistance(maxDistance, nameof(maxDistance));
        hit = default;
        if (maxDistance == 0f)
        {
            return false;
        }

        SetFilter(layerMask, hitTriggers, null);
        return SweepCapsule(radius, height * 0.5f - radius, rotation, center, dir, maxDistance, out hit);
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every body overlapping the sphere.</summary>
    /// <returns>The number of bodies found.</returns>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, List<PhysicsBody> results)
    {
        ThrowIfDisposed();
        CheckFinite(center, nameof(center));
        CheckRadius(radius, nameof(radius));
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();

        SetFilter(layerMask, hitTriggers, null);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector position = center;
        JQuaternion orientation = JQuaternion.Identity;
        var extent = new Vector3(radius);
        var box = new JBoundingBox(center - extent, center + extent);
        CollectOverlaps(ref sphere, orientation, position, box, results);
        return results.Count;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every body overlapping the box.</summary>
    /// <param name="center">Box centre.</param>
    /// <param name="size">Full box size.</param>
    /// <param name="rotation">Box orientation.</param>
    /// <param name="layerMask">Bit per layer that may be found.</param>
    /// <param name="hitTriggers">Whether triggers are found.</param>
    /// <param name="results">Buffer to fill.</param>
    /// <returns>The number of bodies found.</returns>
    public int OverlapBox(Vector3 center, Vector3 size, Quaternion rotation, int layerMask, bool hitTriggers, List<PhysicsBody> results)
    {
        ThrowIfDisposed();
        CheckFinite(center, nameof(center));
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Box size must be positive and finite on every axis.");
        }

        rotation = CheckRotation(rotation, nameof(rotation));
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();

        SetFilter(layerMask, hitTriggers, null);
        Vector3 half = size * 0.5f;
        var boxSupport = SupportPrimitives.CreateBox(half);
        JVector position = center;
        JQuaternion orientation = rotation;
        Vector3 extent = RotatedExtent(half, rotation);
        var box = new JBoundingBox(center - extent, center + extent);
        CollectOverlaps(ref boxSupport, orientation, position, box, results);
        return results.Count;
    }

    private void InitQueries()
    {
        _rayFilter = AcceptProxy;
        _sweepFilter = AcceptProxy;
    }

    private void SetFilter(int layerMask, bool hitTriggers, PhysicsBody? ignore)
    {
        _filterMask = layerMask;
        _filterTriggers = hitTriggers;
        _filterIgnore = ignore;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) => BodyOf(proxy) is { } body && Accept(body);

    private bool Accept(PhysicsBody body) =>
        body != _filterIgnore
        && body.InWorld
        && (_filterMask & (1 << body.Layer)) != 0
        && (_filterTriggers || !body.IsTrigger);

    private void CollectOverlaps<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox box, List<PhysicsBody> results)
        where T : ISupportMappable
    {
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body || !Accept(body))
            {
                continue;
            }

            JQuaternion bodyOrientation = body.Rigid.Orientation;
            JVector bodyPosition = body.Rigid.Position;
            if (NarrowPhase.Overlap(in support, in shape, in orientation, in bodyOrientation, in position, in bodyPosition))
            {
                results.Add(body);
            }
        }
    }

    /// <summary>Capsule sweep with the filter already set; the hit normal faces back toward the capsule.</summary>
    private bool SweepCapsule(float radius, float halfSegment, Quaternion rotation, Vector3 center, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        JQuaternion orientation = rotation;
        JVector position = center;
        JVector sweep = dir;
        bool found = _world.DynamicTree.SweepCastCapsule(radius, MathF.Max(0f, halfSegment), in orientation, in position, in sweep, maxDistance, _sweepFilter, null,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        return FillSweepHit(found, proxy, pointB, normal, lambda, dir, maxDistance, out hit);
    }

    private static bool FillSweepHit(bool found, IDynamicTreeProxy? proxy, Vector3 pointB, Vector3 normal, float lambda, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is null || BodyOf(proxy) is not { } body)
        {
            return false;
        }

        // The solver's normal points from the query toward the obstacle; a start inside gives none at all.
        float length = normal.Length();
        hit.Normal = length > 1e-6f ? -normal / length : -dir;
        hit.Point = pointB;
        hit.Body = body;
        hit.Distance = MathF.Max(0f, lambda);
        hit.Fraction = Fraction(hit.Distance, maxDistance);
        return true;
    }

    private static float Fraction(float distance, float maxDistance) =>
        float.IsPositiveInfinity(maxDistance) ? 0f : distance / maxDistance;

    private static Vector3 RotatedExtent(Vector3 half, Quaternion rotation)
    {
        Vector3 x = Vector3.Transform(new Vector3(half.X, 0f, 0f), rotation);
        Vector3 y = Vector3.Transform(new Vector3(0f, half.Y, 0f), rotation);
        Vector3 z = Vector3.Transform(new Vector3(0f, 0f, half.Z), rotation);
        return Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
    }

    private static void CheckDistance(float distance, string paramName)
    {
        if (!(distance >= 0f) || float.IsNegativeInfinity(distance))
        {
            throw new ArgumentOutOfRangeException(paramName, distance, "Distance must be zero or positive.");
        }
    }

    private static void CheckRadius(float radius, string paramName)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(paramName, radius, "Radius must be positive and finite.");
        }
    }
}
