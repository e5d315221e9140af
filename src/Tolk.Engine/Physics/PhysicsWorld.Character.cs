using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tolk.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSlideIterations = 4;
    private const int MaxDepenetrationIterations = 4;

    // Normals steeper than this (cos 45°) count as floor or ceiling rather than wall.
    private const float FloorNormalY = 0.7f;

    private const float MinMove = 1e-5f;

    /// <summary>Collide-and-slide with the capsule's own layer row as the mask.</summary>
    public void MoveCapsule(PhysicsBody capsule, Vector3 displacement, out MoveResult result)
    {
        CheckCapsule(capsule, nameof(capsule));
        MoveCapsule(capsule, displacement, GetLayerMask(capsule.Layer), out result);
    }

    /// <summary>
    /// Moves a capsule body by <paramref name="displacement"/>, stopping at and sliding along non-trigger bodies
    /// of the masked layers, after first pushing it out of anything it already overlaps. The body is
    /// teleported; a kinematic capsule moved this way still raises trigger events on the next step.
    /// </summary>
    public void MoveCapsule(PhysicsBody capsule, Vector3 displacement, int layerMask, out MoveResult result)
    {
        CheckCapsule(capsule, nameof(capsule));
        CheckFinite(displacement, nameof(displacement));
        result = default;

        float radius = capsule.Shape.Radius;
        float halfSegment = capsule.Shape.CapsuleHalfSegment;
        Quaternion rotation = capsule.Rigid.Orientation;
        Vector3 start = capsule.ColliderCenter;
        Vector3 position = start;

        SetFilter(layerMask, false, capsule);
        Depenetrate(radius, halfSegment, rotation, ref position, ref result);

        Vector3 remaining = displacement;
        Vector3 previousNormal = Vector3.Zero;
        for (int i = 0; i < MaxSlideIterations; i++)
        {
            float length = remaining.Length();
            if (length < MinMove)
            {
                break;
            }

            Vector3 dir = remaining / length;
            if (!SweepCapsule(radius, halfSegment, rotation, position, dir, length + _skinWidth, out RaycastHit hit))
            {
                position += remaining;
                break;
            }

            // Stop a skin short; backing off a little is fine when already closer than the skin.
            float travel = MathF.Max(hit.Distance - _skinWidth, -_skinWidth);
            travel = MathF.Min(travel, length);
            position += dir * travel;
            Record(ref result, hit.Normal, hit.Body);

            remaining = dir * MathF.Max(0f, length - travel);
            remaining -= hit.Normal * Vector3.Dot(remaining, hit.Normal);
            if (i > 0 && Vector3.Dot(remaining, previousNormal) < 0f)
            {
                // Wedged between two surfaces: only the crease they share is free.
                Vector3 crease = Vector3.Cross(previousNormal, hit.Normal);
                float creaseLength = crease.Length();
                remaining = creaseLength > 1e-4f ? crease / creaseLength * Vector3.Dot(remaining, crease / creaseLength) : Vector3.Zero;
            }

            previousNormal = hit.Normal;
        }

        result.Moved = position - start;
        capsule.Rigid.Position = position - Vector3.Transform(capsule.ShapeOffset, rotation);
    }

    /// <summary>Ground probe with the capsule's own layer row as the mask.</summary>
    public bool ProbeGround(PhysicsBody capsule, float distance, out RaycastHit hit)
    {
        CheckCapsule(capsule, nameof(capsule));
        return ProbeGround(capsule, distance, GetLayerMask(capsule.Layer), out hit);
    }

    /// <summary>
    /// Sweeps the capsule straight down; true when something non-trigger lies within <paramref name="distance"/>
    /// of its bottom (the skin gap is allowed for). <see cref="RaycastHit.Distance"/> is the gap.
    /// </summary>
    public bool ProbeGround(PhysicsBody capsule, float distance, int layerMask, out RaycastHit hit)
    {
        CheckCapsule(capsule, nameof(capsule));
        CheckDistance(distance, nameof(distance));
        if (!float.IsFinite(distance))
        {
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "Probe distance must be finite.");
        }

        SetFilter(layerMask, false, capsule);
        float reach = distance + _skinWidth;
        if (!SweepCapsule(capsule.Shape.Radius, capsule.Shape.CapsuleHalfSegment, capsule.Rigid.Orientation, capsule.ColliderCenter, -Vector3.UnitY, reach, out hit))
        {
            return false;
        }

        hit.Fraction = distance > 0f ? MathF.Min(1f, hit.Distance / distance) : 0f;
        return true;
    }

    private void Depenetrate(float radius, float halfSegment, Quaternion rotation, ref Vector3 position, ref MoveResult result)
    {
        var support = SupportPrimitives.CreateCapsule(radius, halfSegment);
        JQuaternion orientation = rotation;
        Vector3 axis = Vector3.Transform(new Vector3(0f, halfSegment, 0f), rotation);
        // The capsule's own bounds: only what reaches into them can overlap it. A capsule at rest
        // keeps a skin from the floor, which a wider box would hand to the narrow phase every step.
        Vector3 extent = Vector3.Abs(axis) + new Vector3(radius);

        for (int iteration = 0; iteration < MaxDepenetrationIterations; iteration++)
        {
            _queryCandidates.Clear();
            var sink = new ProxySink(_queryCandidates);
            var box = new JBoundingBox(position - extent, position + extent);
            _world.DynamicTree.Query(ref sink, in box);

            JVector capsulePosition = position;
            float deepest = 0f;
            Vector3 pushNormal = Vector3.Zero;
            PhysicsBody? pushBody = null;
            for (int i = 0; i < _queryCandidates.Count; i++)
            {
                if (_queryCandidates[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body || !Accept(body))
                {
                    continue;
                }

                JQuaternion bodyOrientation = body.Rigid.Orientation;
                JVector bodyPosition = body.Rigid.Position;
                if (NarrowPhase.MprEpa(in support, in shape, in orientation, in bodyOrientation, in capsulePosition, in bodyPosition,
                        out _, out _, out JVector normal, out float penetration, 0.01f)
                    && penetration > deepest)
                {
                    deepest = penetration;
                    pushNormal = -(Vector3)normal;
                    pushBody = body;
                }
            }

            if (pushBody is null || deepest < MinMove)
            {
                return;
            }

            // The normal separates the obstacle from the capsule; the capsule goes the other way.
            position += pushNormal * (deepest + _skinWidth);
            Record(ref result, pushNormal, pushBody);
        }
    }

    private static void Record(ref MoveResult result, Vector3 normal, PhysicsBody body)
    {
        if (normal.Y >= FloorNormalY)
        {
            result.Flags |= CollisionFlags.Below;
        }
        else if (normal.Y <= -FloorNormalY)
        {
            result.Flags |= CollisionFlags.Above;
        }
        else
        {
            result.Flags |= CollisionFlags.Sides;
        }

        result.HitNormal = normal;
        result.HitBody = body;
    }

    private void CheckCapsule(PhysicsBody capsule, string paramName)
    {
        CheckOwnBody(capsule, paramName);
        if (capsule.Shape.Kind != ShapeKind.Capsule)
        {
            throw new ArgumentException("The body's collider is not a capsule.", paramName);
        }

        if (!capsule.Enabled)
        {
            throw new InvalidOperationException("A disabled body cannot be moved by collision.");
        }
    }
}
