/*
 * Measures how many bytes the current thread allocates during a stretch of physics work and
 * returns the number without judging it. One scenario builds a populated world, plays a mixed
 * frame of motion, queries and a step 400 times to warm up, then reads the allocation counter
 * around 1000 more frames. The other exercises the same calls on a small world, then measures only
 * the removal of bodies from a large one. The counter is per thread, so work done on other threads
 * does not show in either result.
 */
using System.Numerics;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Physics;

/// <summary>Physics scenarios whose allocations the allocation harness checks, each alone in its own process.</summary>
public static class AllocationScenarios
{
    /// <summary>Bytes 1000 frames of steps, queries, trigger events and capsule motion allocate after a warm-up.</summary>
    public static long StepsQueriesTriggersAndCapsuleMotion()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        for (int i = 0; i < 20; i++)
        {
            // Twenty unit boxes at x = -10 to 9 stand side by side along z = 8, the line the
            // capsule cast in Frame sweeps.
            PhysicsScene.AddStaticBox(world, new Vector3(-10f + i, 0.5f, 8f), Vector3.One);
        }

        PhysicsBody zone = PhysicsScene.AddStaticBox(world, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var events = new CountingListener();
        zone.TriggerListener = events;
        PhysicsBody capsule = PhysicsScene.AddCharacter(world, x: -4f);
        var balls = new List<PhysicsBody>();
        for (int i = 0; i < 6; i++)
        {
            balls.Add(world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.3f), new Vector3(i - 3f, 3f + i, 3f), Quaternion.Identity, 0, false, null));
        }

        PhysicsBody handle = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.2f), new Vector3(5f, 3f, -3f), Quaternion.Identity, 0, false, null);
        PhysicsHinge hinge = world.CreateHinge(handle, new Vector3(5f, 4f, -3f), Vector3.UnitZ);
        hinge.MotorMaxForce = 50f;
        hinge.MotorTargetVelocityDegrees = 120f;
        hinge.MotorEnabled = true;
        // Shared by both overlap queries in every frame, so the list and any growth during warm-up
        // are paid for before measuring.
        var overlaps = new List<PhysicsBody>(16);

        void Frame(int frame)
        {
            // Walk back and forth through the trigger so enters and exits keep happening.
            float dx = (frame / 80) % 2 == 0 ? 0.1f : -0.1f;
            // Frames 0 to 79 ask for 8 units in total, from x = -4 towards 4, and the next 80 lead
            // back, crossing the zone at x = -1 to 1 each way.
            world.MoveCapsule(capsule, new Vector3(dx, -0.05f, 0f), PhysicsWorld.AllLayers, out _);
            world.ProbeGround(capsule, 0.1f, PhysicsWorld.AllLayers, out _);
            world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, PhysicsWorld.AllLayers, false, out _);
            world.SphereCast(new Vector3(-10f, 0.5f, 3f), 0.3f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, true, out _);
            world.CapsuleCast(new Vector3(-10f, 1f, 8f), Quaternion.Identity, 0.4f, 1.6f, Vector3.UnitX, 20f, PhysicsWorld.AllLayers, false, out _);
            world.OverlapSphere(capsule.Position, 2f, PhysicsWorld.AllLayers, true, overlaps);
            world.OverlapBox(Vector3.Zero, new Vector3(8f, 4f, 8f), Quaternion.Identity, PhysicsWorld.AllLayers, true, overlaps);
            _ = hinge.AngleDegrees;
            world.Step(PhysicsScene.Dt);
        }

        for (int i = 0; i < 400; i++)
        {
            Frame(i);
        }

        int eventsBefore = events.Enters + events.Exits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Counting on from 400 keeps the walk in phase: the capsule is near x = 4 and 400 / 80 = 5
        // turns it back. Restarting at 0 would send it away from the zone.
        for (int i = 400; i < 1400; i++)
        {
            Frame(i);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check, a low figure could simply mean that no trigger event was raised.
        Assert.True(events.Enters + events.Exits - eventsBefore >= 4, "the measured frames should include trigger events");
        return allocated;
    }

    /// <summary>Bytes 150 bodies leaving a fresh world one after another allocate.</summary>
    public static long BodiesLeavingAFreshWorld()
    {
        // Paths warmed on a small world, so the big one measures only its own buffers.
        static (PhysicsWorld world, List<PhysicsBody> boxes) Course(int boxes)
        {
            var world = new PhysicsWorld();
            var list = new List<PhysicsBody>(boxes);
            for (int i = 0; i < boxes; i++)
            {
                list.Add(PhysicsScene.AddStaticBox(world, new Vector3((i % 5) * 2f - 4f, 0.5f + (i % 3), i * 0.7f), Vector3.One));
            }

            PhysicsScene.AddCharacter(world, x: 0f);
            world.Step(PhysicsScene.Dt);
            return (world, list);
        }

        static void RemoveHalf(List<PhysicsBody> boxes)
        {
            // Every second box goes, 150 of 300; the list itself is untouched, so the indices stay
            // valid.
            for (int i = 0; i < boxes.Count; i += 2)
            {
                boxes[i].Remove();
            }
        }

        var small = Course(8);
        RemoveHalf(small.boxes);
        small.world.Step(PhysicsScene.Dt);
        small.world.Dispose();

        // Enemies and coins leave the course all race long: the world's pools take them without growing.
        var (world, boxes) = Course(300);
        // Building and stepping the big world lies before this reading and disposal after the
        // next, so only the removals count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RemoveHalf(boxes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        world.Dispose();
        return allocated;
    }
}
