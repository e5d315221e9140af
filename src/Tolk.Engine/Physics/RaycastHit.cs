using System.Numerics;

namespace Tolk.Engine.Physics;

/// <summary>Result of a ray, sweep or ground probe.</summary>
public struct RaycastHit
{
    /// <summary>World point on the hit surface.</summary>
    public Vector3 Point;

    /// <summary>Surface normal facing back toward the query.</summary>
    public Vector3 Normal;

    public PhysicsBody Body;

    /// <summary>Distance travelled along the query direction before the hit.</summary>
    public float Distance;

    /// <summary><see cref="Distance"/> divided by the query's maximum distance.</summary>
    public float Fraction;
}
