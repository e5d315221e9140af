/*
 * Checks when trigger overlaps are reported, to whom and how often. Tests place a trigger zone and
 * another body, hang CountingListener objects on them and advance the world, because enter and
 * exit events are delivered from Step and not at the moment a body moves, is disabled or is
 * removed. Both bodies of a pair hear of an overlap, once when it begins and once when it ends,
 * however many steps lie between. The remaining tests cover layers, static geometry and a listener
 * that throws.
 */
using System.Numerics;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Kinematic_capsule_walking_through_a_trigger_box_enters_and_exits_exactly_once()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, new Vector3(5f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        // The capsule starts at x = 0 with its feet just above the floor, so the floor does not
        // block its way.
        PhysicsBody capsule = PhysicsScene.AddCharacter(world);
        var zoneEvents = new CountingListener();
        var capsuleEvents = new CountingListener();
        zone.TriggerListener = zoneEvents;
        capsule.TriggerListener = capsuleEvents;

        // Stays at -1 until the first enter is seen, so the block in the loop runs once and keeps
        // the step of entry.
        int enteredAtStep = -1;
        for (int i = 0; i < 100; i++)
        {
            // The move comes first and Step then reports the overlap it caused. The sweep covers
            // all layers, yet the trigger must not stop it: 100 moves of 0.1 have to end at x =
            // 10.
            world.MoveCapsule(capsule, new Vector3(0.1f, 0f, 0f), PhysicsWorld.AllLayers, out _);
            world.Step(PhysicsScene.Dt);
            if (enteredAtStep < 0 && zoneEvents.Enters == 1)
            {
                enteredAtStep = i;
                Assert.Equal(0, zoneEvents.Exits);
                Assert.Same(capsule, zoneEvents.LastOther);
            }
        }

        Assert.Equal(10f, capsule.Position.X, 1e-3f);
        // The zone ends at x = 6, and the capsule's back, at 0.1 (i + 1) - 0.5, is past it after
        // about 65 moves, so the exit falls well within the loop.
        Assert.Equal((1, 1), (zoneEvents.Enters, zoneEvents.Exits));
        Assert.Equal((1, 1), (capsuleEvents.Enters, capsuleEvents.Exits));
        Assert.Same(capsule, capsuleEvents.LastSelf);
        Assert.Same(zone, capsuleEvents.LastOther);

        // Capsule front at x = 0.5 + 0.1 (i + 1) first passes the box face at x = 4 on move 35.
        Assert.Equal(35, enteredAtStep);
    }

    [Fact]
    public void Dynamic_sphere_falls_through_a_trigger_with_one_enter_and_one_exit_and_lands_below()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        PhysicsBody ball = world.CreateBody(BodyKind.Dynamic, ColliderShape.Sphere(0.5f), new Vector3(0f, 8f, 0f), Quaternion.Identity, 0, false, null);
        var zoneEvents = new CountingListener();
        var ballEvents = new CountingListener();
        zone.TriggerListener = zoneEvents;
        ball.TriggerListener = ballEvents;

        // Five seconds, enough to fall from y = 8 through the zone at y 4.5 to 5.5 and settle on
        // the floor.
        PhysicsScene.Run(world, 300);

        Assert.Equal((1, 1), (zoneEvents.Enters, zoneEvents.Exits));
        Assert.Equal((1, 1), (ballEvents.Enters, ballEvents.Exits));
        // The floor's top is at 0, so a resting ball has its centre one radius up. Stopping on the
        // trigger instead would leave it near y = 6.
        Assert.Equal(0.5f, ball.Position.Y, 0.03f);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_is_reported_once_even_while_asleep()
    {
        using var world = new PhysicsWorld();
        PhysicsScene.AddFloor(world);
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        world.CreateBody(BodyKind.Dynamic, ColliderShape.Box(Vector3.One), new Vector3(0f, 0.5f, 0f), Quaternion.Identity, 0, false, null);
        var zoneEvents = new CountingListener();
        zone.TriggerListener = zoneEvents;

        // Four seconds of rest. The overlap must stay open all that time, without a second enter
        // and without an exit if the body stops being simulated.
        PhysicsScene.Run(world, 240);

        Assert.Equal((1, 0), (zoneEvents.Enters, zoneEvents.Exits));
        // The one open pair is box and zone; the static floor touching the zone's underside does
        // not count.
        Assert.Equal(1, world.TriggerOverlapCount);
    }

    [Fact]
    public void Disabling_a_body_inside_a_trigger_drops_it_from_rays_at_once_and_exits_on_the_next_step()
    {
        using var world = new PhysicsWorld();
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        PhysicsBody crate = world.CreateBody(BodyKind.Kinematic, ColliderShape.Box(Vector3.One), Vector3.Zero, Quaternion.Identity, 0, false, null);
        var zoneEvents = new CountingListener();
        var crateEvents = new CountingListener();
        zone.TriggerListener = zoneEvents;
        crate.TriggerListener = crateEvents;
        world.Step(PhysicsScene.Dt);
        Assert.Equal(1, zoneEvents.Enters);
        // The ray ignores triggers, so it passes into the zone around the crate and stops at the
        // crate itself.
        Assert.True(world.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out RaycastHit hit));
        Assert.Same(crate, hit.Body);

        crate.Enabled = false;

        // No step lies between disabling and these queries: they must drop the body at once, while
        // the exit event waits for Step.
        Assert.False(world.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out _));
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 0.2f, PhysicsWorld.AllLayers, false, new List<PhysicsBody>()));
        Assert.Equal(0, zoneEvents.Exits);
        world.Step(PhysicsScene.Dt);
        Assert.Equal((1, 1), (zoneEvents.Enters, zoneEvents.Exits));
        Assert.Equal((1, 1), (crateEvents.Enters, crateEvents.Exits));
        PhysicsScene.Run(world, 5);
        // An exit is reported once, not repeated in the steps that follow.
        Assert.Equal(1, zoneEvents.Exits);

        crate.Enabled = true;
        world.Step(PhysicsScene.Dt);
        // Enabling the body again inside the zone counts as a new overlap, hence a second enter.
        Assert.Equal(2, zoneEvents.Enters);
        Assert.True(world.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out _));
    }

    [Fact]
    public void Removing_a_body_inside_a_trigger_exits_on_the_next_step()
    {
        using var world = new PhysicsWorld();
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        PhysicsBody crate = world.CreateBody(BodyKind.Kinematic, ColliderShape.Sphere(0.5f), Vector3.Zero, Quaternion.Identity, 0, false, null);
        var zoneEvents = new CountingListener();
        zone.TriggerListener = zoneEvents;
        world.Step(PhysicsScene.Dt);

        crate.Remove();
        // Removing a body twice is allowed.
        crate.Remove();
        world.Step(PhysicsScene.Dt);

        Assert.Equal((1, 1), (zoneEvents.Enters, zoneEvents.Exits));
        // The exit still hands over the removed body, so a listener can recognise it by reference,
        // but reading its position throws.
        Assert.Same(crate, zoneEvents.LastOther);
        Assert.Throws<InvalidOperationException>(() => crate.Position);
    }

    [Fact]
    public void Layer_matrix_silences_triggers_and_static_geometry_never_triggers()
    {
        using var world = new PhysicsWorld();
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, Vector3.Zero, new Vector3(4f, 4f, 4f), layer: 3, trigger: true);
        PhysicsScene.AddStaticBox(world, Vector3.Zero, Vector3.One, layer: 0);
        world.CreateBody(BodyKind.Kinematic, ColliderShape.Sphere(0.5f), new Vector3(1f, 0f, 0f), Quaternion.Identity, 5, false, null);
        var zoneEvents = new CountingListener();
        zone.TriggerListener = zoneEvents;
        // Set before the first step, so the sphere on layer 5 overlaps the zone on layer 3 from
        // the start without being reported.
        world.SetLayerCollision(3, 5, false);

        PhysicsScene.Run(world, 3);

        Assert.Equal(0, zoneEvents.Enters);
        world.SetLayerCollision(3, 5, true);
        world.Step(PhysicsScene.Dt);
        // The sphere has not moved, yet allowing the pair is enough for an enter on the next step.
        // The count of one also shows that the static box inside the zone adds nothing.
        Assert.Equal(1, zoneEvents.Enters);
    }

    [Fact]
    public void A_throwing_listener_does_not_cost_other_listeners_their_events()
    {
        using var world = new PhysicsWorld();
        PhysicsBody zone = PhysicsScene.AddStaticBox(world, Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        PhysicsBody crate = world.CreateBody(BodyKind.Kinematic, ColliderShape.Sphere(0.5f), Vector3.Zero, Quaternion.Identity, 0, false, null);
        zone.TriggerListener = new ThrowingListener();
        var crateEvents = new CountingListener();
        crate.TriggerListener = crateEvents;

        // Step lets the listener's exception out with its own type, but only after the other
        // listeners have had their events, as the next check shows.
        Assert.Throws<InvalidOperationException>(() => world.Step(PhysicsScene.Dt));

        Assert.Equal(1, crateEvents.Enters);
        // The enter counts as delivered although a listener threw: reporting it again would make
        // this step throw too and raise the crate's count.
        world.Step(PhysicsScene.Dt);
        Assert.Equal(1, crateEvents.Enters);
    }

    private sealed class ThrowingListener : ITriggerListener
    {
        public void OnTriggerEnter(PhysicsBody self, PhysicsBody other) => throw new InvalidOperationException("listener fault");

        public void OnTriggerExit(PhysicsBody self, PhysicsBody other) => throw new InvalidOperationException("listener fault");
    }
}
