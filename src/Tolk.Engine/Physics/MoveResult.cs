using System.Numerics;

namespace Tolk.Engine.Physics;

/// <summary>Which sides of a moved capsule touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Outcome of <see cref="PhysicsWorld.MoveCapsule(PhysicsBody, Vector3, int, out MoveResult)"/>.</summary>
public struct MoveResult
{
    public CollisionFlags Flags;

    /// <summary>Surface normal of the last obstacle touched; zero when nothing was hit.</summary>
    public Vector3 HitNormal;

    /// <summary>Last obstacle touched, or null.</summary>
    public PhysicsBody? HitBody;

    /// <summary>Displacement actually applied, depenetration included.</summary>
    public Vector3 Moved;

    public readonly bool IsGrounded => (Flags & CollisionFlags.Below) != 0;
}
