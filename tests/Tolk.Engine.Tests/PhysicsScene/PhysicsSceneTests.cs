/*
 * Checks the link between game objects and the physics world beneath them: transforms, colliders
 * and rigid bodies are changed on the objects, frames are run on a headless host, and the effect
 * is read from ray queries, trigger callbacks or transforms. Kinematic and collider-only objects
 * push their pose to the physics side, while dynamic ones are moved by it. Some changes must show
 * at once and others after the next frame, so the place of the Frame calls within a test matters.
 * One test works on a bare PhysicsWorld and looks at its internals by reflection.
 */
using System.Numerics;
using Tolk.Engine.Hosting;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.PhysicsScene;

public sealed class PhysicsSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so host, scene and physics state
    /// are not shared between cases.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public PhysicsSceneTests() => _host.Runtime.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps the callbacks as text in the order they arrive, so one comparison checks kind,
    /// partner, count and order.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    }

    // A world is made per level: one that leaves the library's per-thread queues open keeps them for good.
    [Fact]
    public void ADisposedWorldReleasesTheLibrarysPerThreadQueues()
    {
        var world = new PhysicsWorld();
        // Found by the private field's name: renaming that field breaks this test at run time, not
        // at compile time.
        var inner = typeof(PhysicsWorld).GetField("_world", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(world)!;
        // Collected before Dispose, so the very objects the live world used are examined
        // afterwards, even if the fields are cleared.
        var locals = inner.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ThreadLocal<>))
            .Select(f => f.GetValue(inner)!)
            .ToList();
        // Assert.All passes on an empty list, so without this check the test would prove nothing
        // if the fields went away.
        Assert.NotEmpty(locals);

        world.Dispose();

        Assert.All(locals, local => Assert.Throws<ObjectDisposedException>(() => ThrowIfDisposed(local)));
    }

    /// <summary>
    /// The type argument of the ThreadLocal is not known here, so a property is read by reflection.
    /// IsValueCreated throws once the object is disposed; if it is not, a plain bool comes back and
    /// the caller's Assert.Throws fails.
    /// </summary>
    private static bool ThrowIfDisposed(object local)
    {
        try
        {
            return (bool)local.GetType().GetProperty("IsValueCreated")!.GetValue(local)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is ObjectDisposedException inner)
        {
            // Reflection wraps what a getter throws, and Assert.Throws wants the exact type, so
            // the inner exception is thrown in its place.
            throw inner;
        }
    }

    [Fact]
    public void KinematicBodyMovedByTransformEntersAndLeavesTriggerOnceOnBothSides()
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = new(0, 1, 10);
        zone.AddComponent<BoxCollider>().Size = new(4, 2, 2);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();

        var runner = new GameObject("Runner");
        runner.Transform.Position = new(0, 1, 0);
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        runner.AddComponent<CapsuleCollider>();
        var runnerLog = runner.AddComponent<TriggerLog>();

        for (var i = 0; i < 120; i++)
        {
            // 120 frames of 0.2 carry the runner from z = 0 to 24, right through the zone at z 9
            // to 11. Nothing but the transform is touched, so the body has to follow it.
            runner.Transform.Position += new Vector3(0, 0, 0.2f);
            _host.Frame();
        }
        Assert.Equal(new[] { "enter:Runner", "exit:Runner" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, runnerLog.Events);
    }

    // The body follows its transform only when that moved: each way of moving must still reach it,
    // however often it moves between two steps and whether or not anyone read the pose in between.
    [Theory]
    [InlineData("parent moved twice, nothing read")]
    [InlineData("parent moved, child read, parent moved")]
    [InlineData("parent read, moved twice")]
    [InlineData("child moved, then parent")]
    public void AColliderOnAChildFollowsEveryMoveOfItsParent(string moves)
    {
        var parent = new GameObject("Carrier");
        var child = new GameObject("Block", parent.Transform);
        child.Transform.LocalPosition = new(0, 0, 1);
        var box = child.AddComponent<BoxCollider>();
        // Lets the body settle at its first place, (0, 0, 1), so that the moves below must update
        // an existing body.
        _host.Frame();
        switch (moves)
        {
            case "parent moved twice, nothing read":
                parent.Transform.Position = new(5, 0, 0);
                parent.Transform.Position = new(10, 0, 0);
                break;
            case "parent moved, child read, parent moved":
                parent.Transform.Position = new(5, 0, 0);
                // Reading the pose between two moves must not make the second one go unnoticed.
                _ = child.Transform.Position;
                parent.Transform.Position = new(10, 0, 0);
                break;
            case "parent read, moved twice":
                _ = parent.Transform.Position;
                parent.Transform.Position = new(3, 0, 0);
                _ = parent.Transform.Position;
                parent.Transform.Position = new(10, 0, 0);
                break;
            default:
                // Local z = 2 and parent z = -1 add up to world z = 1, so this case ends at (10,
                // 0, 1) like the others.
                child.Transform.LocalPosition = new(0, 0, 2);
                parent.Transform.Position = new(10, 0, -1);
                break;
        }
        _host.Frame();

        Assert.True(PhysicsQueries.Raycast(new Vector3(10, 5, 1), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        // The place the block started from must be empty, which rules out a body left behind.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, 5, 1), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void ALayerOrTriggerFlagChangedOnAStillObjectReachesItsBody()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new(0, 0, 5);
        var box = wall.AddComponent<BoxCollider>();
        _host.Frame();

        // The transform stays put throughout, so the new layer must reach the body without a move
        // to prompt it.
        wall.Layer = 3;
        _host.Frame();
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, layerMask: 1));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, layerMask: 1 << 3));

        box.IsTrigger = true;
        _host.Frame();
        // The layer mask still matches; the ray misses because triggers are skipped unless asked
        // for.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, layerMask: 1 << 3));
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, layerMask: 1 << 3, hitTriggers: true));
    }

    [Fact]
    public void TwoTriggersOverlapOnlyWhenOneOfThemMoves()
    {
        var still = new GameObject("Still");
        still.AddComponent<SphereCollider>().IsTrigger = true;
        var stillLog = still.AddComponent<TriggerLog>();
        var fixedToo = new GameObject("FixedToo");
        fixedToo.Transform.Position = new(0.2f, 0, 0);
        // Overlaps the first sphere, but neither object has a Rigidbody, so the pair must stay
        // silent.
        fixedToo.AddComponent<SphereCollider>().IsTrigger = true;
        var carried = new GameObject("Carried");
        carried.Transform.Position = new(0, 0, 5);
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        carried.AddComponent<SphereCollider>().IsTrigger = true;
        var carriedLog = carried.AddComponent<TriggerLog>();
        _host.Frames(3);
        Assert.Empty(stillLog.Events);

        carried.Transform.Position = new(0, 0, 0.5f);
        _host.Frame();
        Assert.Equal(new[] { "enter:Carried" }, stillLog.Events);
        // Both overlaps begin in the same frame, and sorting keeps the test from depending on
        // which is reported first.
        Assert.Equal(new[] { "enter:FixedToo", "enter:Still" }, carriedLog.Events.Order());
    }

    [Fact]
    public void AKinematicBodyTurnedDynamicFallsFromWhereItsTransformIsAndKeepsItsBody()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new(20, 1, 20);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new(0, 5, 0);
        // The flag is set before the component is added, so the ball does not start out dynamic.
        var body = (Rigidbody)ball.AddComponent(new Rigidbody { IsKinematic = true });
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        _host.Seconds(1f);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);

        var before = collider.PhysicsBody;
        ball.Transform.Position = new(2, 6, 0); // moved in the same frame as the switch
        body.IsKinematic = false;
        // Checked before another frame runs: the switch must act at once and change the existing
        // body's kind, not replace the body.
        Assert.Same(before, collider.PhysicsBody);
        Assert.Equal(BodyKind.Dynamic, before!.Kind);
        _host.Frame();
        // One frame of falling from the new height of 6. A body still at its old pose would be
        // near 5.
        Assert.InRange(ball.Transform.Position.Y, 5.9f, 6f);
        Assert.Equal(2f, ball.Transform.Position.X, 2);

        _host.Seconds(3f);
        // The ground's top is at 0.5 and the radius is 0.5, so the ball rests at about y = 1.
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f);

        body.IsKinematic = true;
        _host.Seconds(1f);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f);
        ball.Transform.Position = new(0, 3, 0);
        _host.Frame();
        // Back in kinematic mode the transform leads again: the ray must meet the ball around y =
        // 3 before it gets to the ground.
        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(collider, hit.Collider);
    }

    [Fact]
    public void DynamicSphereFallsOntoGroundAndItsTransformFollows()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new(20, 1, 20);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new(0, 5, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        _host.Seconds(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void DisabledColliderIsNoLongerHitByRays()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new(0, 0, 5);
        var box = wall.AddComponent<BoxCollider>();
        _host.Frame();
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(box, hit.Collider);
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        box.Enabled = false;
        // No frame runs after disabling, so the collider must leave the queries at once.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void ASizeSetAfterTheBodyExistsTakesEffect()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new(0, 0, 5);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 4);
        box.Center = new Vector3(0, 0, 1);
        _host.Frame();
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        // The box is centred at z = 5 + 1 = 6 and is 4 deep, so its near face is at 4. Applying
        // the size alone would give 3, the centre alone 5.5.
        Assert.InRange(hit.Distance, 3.99f, 4.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResizedCollidersLeaveThePhysicsSystemWhenTheyGo(bool byUnloadingTheirScene)
    {
        var physics = PhysicsSystem.Require(_host.Runtime);
        // Counts from before the level exists serve as the baseline, so whatever the host already
        // holds does not matter.
        var (colliders, bodies) = (physics.ColliderCount, physics.World.Bodies.Count);
        var scenes = _host.Runtime.Scenes;
        var level = scenes.CreateScene("Level");
        // Objects are created in the active scene, so the coin belongs to the level and goes when
        // that is unloaded.
        scenes.SetActiveScene(level);
        var coin = new GameObject("Coin");
        var sphere = coin.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.Center = Vector3.UnitY;
        coin.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 1);
        _host.Frame();
        // Two colliders on one object, and changing the sphere's radius and centre must not
        // register it again.
        Assert.Equal(colliders + 2, physics.ColliderCount);

        if (byUnloadingTheirScene) scenes.UnloadSceneAsync(level);
        else GameObject.Destroy(coin);
        // Neither way of removal is waited for, so two frames pass before the counts are read.
        _host.Frames(2);

        // Bodies are compared as well as colliders, since a body replaced on resizing could
        // otherwise be left in the world.
        Assert.Equal((colliders, bodies), (physics.ColliderCount, physics.World.Bodies.Count));
    }
}
