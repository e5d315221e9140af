/*
 * Checks that trigger contacts reach each receiving component of an object the right number of
 * times, both through the physics world and by calling the collider's dispatch methods directly.
 * The physics test lines up box zones along Z with Zone, walks a kinematic Runner through them
 * with RunTo, and compares the counts kept by Counter components. The direct tests have receivers
 * that change or re-enter the delivery while it is going on: Spawner adds a component and Relay
 * raises further contacts.
 */
using System.Numerics;
using Tolk.Engine.Hosting;
using Tolk.Engine.Physics;
using Xunit;

namespace Tolk.Engine.Tests.Particles;

/// <summary>Trigger delivery to an object's components (kept with the effects tests: zones fire effects).</summary>
public sealed class ColliderDispatchTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ColliderDispatchTests() => _host.Runtime.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private sealed class Counter : Component
    {
        public int Enters;
        public int Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Builds a trigger box 1 m deep along Z, so it reaches 0.5 m either side of its position, and
    /// returns its counters so the caller can check each receiver.
    /// </summary>
    private static List<Counter> Zone(Vector3 position, int receivers)
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = position;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 1);
        box.IsTrigger = true;
        var counters = new List<Counter>();
        for (var i = 0; i < receivers; i++) counters.Add(zone.AddComponent<Counter>());
        return counters;
    }

    /// <summary>
    /// Kinematic, because the test moves it by setting its position. It carries a Counter too,
    /// since both sides of a contact are told.
    /// </summary>
    private static GameObject Runner()
    {
        var runner = new GameObject("Runner");
        runner.Transform.Position = new Vector3(0, 1, 0);
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        runner.AddComponent<CapsuleCollider>();
        runner.AddComponent<Counter>();
        return runner;
    }

    /// <summary>
    /// Goes forward only, 0.2 m a frame, so a 1 m deep zone cannot be stepped over. It stops at the
    /// first position at or past z, and runs no frame if the runner is there already.
    /// </summary>
    private void RunTo(GameObject runner, float z)
    {
        while (runner.Transform.Position.Z < z)
        {
            runner.Transform.Position += new Vector3(0, 0, 0.2f);
            _host.Frame();
        }
    }

    /// <summary>
    /// The number of receivers varies because each of them must be reached once, however many share
    /// the collider.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(24)]
    public void FirstContactsOfFreshTriggersReachEveryReceiverOnce(int receiversPerZone) => _ = FirstContactsOfFreshTriggers(receiversPerZone);

    /// <summary>Bytes the first contacts of eight fresh zones allocate once the level is built (checked by the allocation harness).</summary>
    public long FirstContactsOfFreshTriggers(int receiversPerZone)
    {
        const int Ghost = 9;
        PhysicsSystem.Require(_host.Runtime).World.SetLayerCollision(Ghost, 0, false);
        // The warm-up zone, filling z from 3.5 to 4.5. It is left out of the list, as it is
        // entered before measuring starts.
        Zone(new Vector3(0, 1, 4), 1);
        var zones = new List<List<Counter>>();
        // Centres at z = 12, 16 and so on to 40, so the last zone ends at 40.5 and a run to 46
        // leaves it completely.
        for (var i = 0; i < 8; i++) zones.Add(Zone(new Vector3(0, 1, 12 + i * 4), receiversPerZone));
        var runner = Runner();

        // Warm the physics world without touching the zones: one pass on a layer they ignore (its
        // queries), then one real contact with the first zone (its pair sets).
        runner.Layer = Ghost;
        RunTo(runner, 46f);
        runner.Layer = 0;
        // Moved back before any frame runs on layer 0, so the return trip touches no zone.
        runner.Transform.Position = new Vector3(0, 1, 0);
        // Stops at about z = 8, past the warm-up zone and short of the first measured one, which
        // begins at 11.5.
        RunTo(runner, 8f);
        Assert.All(zones, z => Assert.Equal(0, z[0].Enters));

        var before = GC.GetAllocatedBytesForCurrentThread();
        RunTo(runner, 46f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(zones, z => Assert.All(z, c => Assert.Equal((1, 1), (c.Enters, c.Exits))));
        // Nine each: the warm-up zone and the eight measured ones. The runner has one Counter, so
        // the receivers per zone do not matter here.
        Assert.Equal((9, 9), (runner.GetComponent<Counter>()!.Enters, runner.GetComponent<Counter>()!.Exits));
        return allocated;
    }

    /// <summary>
    /// Adds its Counter in the middle of a delivery, and only once: later contacts find Added set.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Counter? Added;
        protected override void OnTriggerEnter(Collider other) => Added ??= GameObject.AddComponent<Counter>();
    }

    [Fact]
    public void ComponentAddedByAReceiverHearsOnlyLaterContacts()
    {
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        var spawner = zone.AddComponent<Spawner>();
        var other = new GameObject("Other").AddComponent<SphereCollider>();
        _host.Frame();

        box.DispatchTriggerEnter(other);
        Assert.NotNull(spawner.Added);
        // The new component did not join the delivery that created it.
        Assert.Equal(0, spawner.Added!.Enters);

        box.DispatchTriggerExit(other);
        box.DispatchTriggerEnter(other);
        // Only the exit and the second enter are counted.
        Assert.Equal((1, 1), (spawner.Added.Enters, spawner.Added.Exits));
    }

    private sealed class Relay : Component
    {
        public Collider? Target;
        public int Depth;
        protected override void OnTriggerEnter(Collider other)
        {
            // A receiver that raises a contact on another object while the first is being delivered.
            if (Target is null || Depth++ > 0) return;
            Target.DispatchTriggerEnter(other);
            Target.GetComponent<Relay>()?.Target?.DispatchTriggerEnter(other);
        }
    }

    /// <summary>
    /// A's relay raises a contact on B, and B's relay raises one on C. When B is done, A's relay
    /// reaches through B to C again, so C hears two contacts while A and B hear one each.
    /// Deliveries that shared one list of receivers without care would lose or repeat some of
    /// these.
    /// </summary>
    [Fact]
    public void ContactsRaisedWhileAnotherIsDeliveredReachEveryReceiverOnce()
    {
        var a = new GameObject("A");
        var colliderA = a.AddComponent<BoxCollider>();
        var relayA = a.AddComponent<Relay>();
        var countA = a.AddComponent<Counter>();
        var b = new GameObject("B");
        var colliderB = b.AddComponent<BoxCollider>();
        var relayB = b.AddComponent<Relay>();
        var countB = b.AddComponent<Counter>();
        var c = new GameObject("C");
        var colliderC = c.AddComponent<BoxCollider>();
        var countC = c.AddComponent<Counter>();
        relayA.Target = colliderB;
        relayB.Target = colliderC;
        var other = new GameObject("Other").AddComponent<SphereCollider>();
        _host.Frame();

        colliderA.DispatchTriggerEnter(other);

        // Three contacts are in flight at once at the deepest point; A's own receivers still all hear theirs.
        Assert.Equal(1, countA.Enters);
        Assert.Equal(1, countB.Enters);
        Assert.Equal(2, countC.Enters);
    }
}
