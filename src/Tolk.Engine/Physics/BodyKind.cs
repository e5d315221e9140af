namespace Tolk.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyKind
{
    /// <summary>Never moves by itself; level geometry.</summary>
    Static,

    /// <summary>Moved by the game (teleport, velocity or <see cref="PhysicsWorld.MoveCapsule(PhysicsBody, System.Numerics.Vector3, int, out MoveResult)"/>); pushes dynamic bodies, ignores forces.</summary>
    Kinematic,

    /// <summary>Moved by the solver: gravity, forces, contacts, joints.</summary>
    Dynamic,
}
