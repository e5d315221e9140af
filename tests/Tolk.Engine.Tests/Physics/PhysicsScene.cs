using System.Numerics;
using Tolk.Engine.Physics;

namespace Tolk.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsScene
{
    public const float Dt = 1f / 60f;

    /// <summary>A 50 m floor whose top face is at y = 0.</summary>
    public static PhysicsBody AddFloor(PhysicsWorld world, int layer = 0) =>
        world.CreateBody(BodyKind.Static, ColliderShape.Box(new Vector3(50f, 1f, 50f)), new Vector3(0f, -0.5f, 0f), Quaternion.Identity, layer, false, "floor");

    public static PhysicsBody AddStaticBox(PhysicsWorld world, Vector3 center, Vector3 size, int layer = 0, bool trigger = false, object? owner = null) =>
        world.CreateBody(BodyKind.Static, ColliderShape.Box(size), center, Quaternion.Identity, layer, trigger, owner);

    /// <summary>A kinematic capsule 2 m tall, radius 0.5, whose feet hover one skin above y = <paramref name="feetY"/>.</summary>
    public static PhysicsBody AddCharacter(PhysicsWorld world, float x = 0f, float z = 0f, float feetY = 0f, int layer = 0) =>
        world.CreateBody(BodyKind.Kinematic, ColliderShape.Capsule(0.5f, 2f), new Vector3(x, feetY + 1f + world.SkinWidth, z), Quaternion.Identity, layer, false, "character");

    public static void Run(PhysicsWorld world, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
        }
    }
}

/// <summary>Counts trigger events per body; allocation-free so it can sit in the allocation test.</summary>
internal sealed class CountingListener : ITriggerListener
{
    public int Enters;
    public int Exits;
    public PhysicsBody? LastSelf;
    public PhysicsBody? LastOther;

    public void OnTriggerEnter(PhysicsBody self, PhysicsBody other)
    {
        Enters++;
        LastSelf = self;
        LastOther = other;
    }

    public void OnTriggerExit(PhysicsBody self, PhysicsBody other)
    {
        Exits++;
        LastSelf = self;
        LastOther = other;
    }
}
