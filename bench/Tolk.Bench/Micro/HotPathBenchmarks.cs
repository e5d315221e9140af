/*
 * Times four of the engine's and game's per-frame jobs under BenchmarkDotNet: collider sync, a
 * physics step among triggers, a frame over many components, and the ranking of runners. In each
 * fixture Setup builds the scene once, the benchmark method is then called many times over, and
 * Cleanup disposes the host or world. Counters such as _z and _t carry over from call to call, so
 * the moving objects have new positions each time and the measured code has changes to handle.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Physics;
using Tolk.Kit;

namespace Tolk.Bench.Micro;

// Each fixture is a race-sized scene built from public engine calls only, so the same file measures an
// older build of the engine for the before/after in bench/README.md.

/// <summary>Bringing bodies in line with their transforms: 2,000 fixed colliders, six that move.</summary>
[MemoryDiagnoser]
public class ColliderSyncBenchmark
{
    private HeadlessHost _host = null!;
    private PhysicsSystem _physics = null!;
    private readonly List<Transform> _moving = new();
    private float _z;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Scenes.CreateScene("Bench");
        for (var i = 0; i < 2000; i++)
        {
            var block = new GameObject("Block");
            // Lays the blocks out in rows of ten, two units apart: i = 25 stands in column 5 of
            // row 2, at (10, 0, 4).
            block.Transform.Position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            block.AddComponent<BoxCollider>();
        }
        for (var i = 0; i < 6; i++)
        {
            var runner = new GameObject("Runner");
            runner.AddComponent<Rigidbody>().IsKinematic = true;
            runner.AddComponent<CapsuleCollider>();
            _moving.Add(runner.Transform);
        }
        // Runs one frame over the new scene outside the measurement, before the physics system is
        // fetched.
        _host.Frame();
        _physics = PhysicsSystem.Current!;
    }

    [Benchmark]
    public void SixMovedAmongTwoThousand()
    {
        // The counter keeps growing and is wrapped on use, so the runners stay within the 400
        // units that the blocks cover.
        _z += 0.1f;
        for (var i = 0; i < _moving.Count; i++) _moving[i].Position = new Vector3(i, 1, _z % 400f);
        _physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A physics step with a course's fixed triggers (coins, gates) and six runners among them.</summary>
[MemoryDiagnoser]
public class TriggerPassBenchmark
{
    private PhysicsWorld _world = null!;
    private readonly List<PhysicsBody> _runners = new();
    private float _z;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsWorld();
        _world.CreateBody(BodyKind.Static, ColliderShape.Box(new Vector3(20, 1, 400)), new Vector3(0, -0.5f, 200), Quaternion.Identity, 0, false, null);
        // Five lanes from x = -2 to 2 and a new z every 4 units: i = 7 lies at x = 0, z = 28. The
        // runners' path from 0 to 400 passes the whole row.
        for (var i = 0; i < 100; i++)
            _world.CreateBody(BodyKind.Static, ColliderShape.Sphere(0.55f), new Vector3(i % 5 - 2, 1, i * 4f), Quaternion.Identity, 0, true, null);
        for (var i = 0; i < 6; i++)
            _runners.Add(_world.CreateBody(BodyKind.Kinematic, ColliderShape.Capsule(0.4f, 1.8f), new Vector3(i - 3, 1, 0), Quaternion.Identity, 0, false, null));
    }

    [Benchmark]
    public void StepWithHundredTriggers()
    {
        // At 0.15 a step, one lap takes about 2,667 steps, so short and long measurements meet
        // triggers at a similar rate.
        _z = (_z + 0.15f) % 400f;
        for (var i = 0; i < _runners.Count; i++) _runners[i].Position = new Vector3(i - 3, 1, _z);
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/// <summary>A frame of the loop over a level's worth of components, few of which have per-frame work.</summary>
[MemoryDiagnoser]
public class ComponentLoopsBenchmark
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// Overrides no loop method; it stands for the bulk of a level that the loop should pass over
    /// cheaply.
    /// </summary>
    private sealed class Idle : Component;

    private sealed class Ticking : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
    }

    private sealed class Late : Component
    {
        public int Ticks;
        protected override void LateUpdate() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Scenes.CreateScene("Bench");
        for (var i = 0; i < 2360; i++)
        {
            var go = new GameObject("Thing");
            // Gives 88 Ticking, 22 Late and 2,250 Idle components. Index 0 divides by both numbers
            // and goes to Ticking because that test comes first.
            if (i % 27 == 0) go.AddComponent<Ticking>();
            else if (i % 107 == 0) go.AddComponent<Late>();
            else go.AddComponent<Idle>();
        }
        _host.Frames(2);
    }

    [Benchmark]
    public void FrameOf2360Components() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>Ranking six runners by their distance to the finish, as the places do every frame.</summary>
[MemoryDiagnoser]
public class PlacesRankingBenchmark
{
    private HeadlessHost _host = null!;
    private LevelFinishMark _finish = null!;
    private readonly List<CharacterLocomotion> _runners = new();
    private Comparison<CharacterLocomotion> _compare = null!;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.Scenes.CreateScene("Bench");
        var finish = new GameObject("Finish");
        finish.Transform.Position = new Vector3(0, 0, 300);
        _finish = finish.AddComponent<LevelFinishMark>();
        for (var i = 0; i < 6; i++)
        {
            var runner = new GameObject("Runner");
            runner.Transform.Position = new Vector3(i, 0, 10 * i);
            _runners.Add(runner.AddComponent<CharacterLocomotion>());
        }
        _host.Frame();
        var mark = _finish;
        // Made once here and reused, so creating the delegate doesn't show up as an allocation of
        // the ranking.
        _compare = (a, b) => LevelPlacesService.CompareLocos(mark, a, b);
    }

    [Benchmark]
    public void RankSix()
    {
        _t += 0.37f;
        // The runners are 37 units apart and wrap at 300 one after another: at _t = 115 the one at
        // index 5 falls from the front back to 0, which changes the order to be found.
        for (var i = 0; i < _runners.Count; i++)
            _runners[i].Transform.Position = new Vector3(i, 0, (i * 37 + _t) % 300f);
        // Sorts _runners itself. The next call hands out positions by list index again, so its
        // input depends on _t and not on the order left behind here.
        _runners.Sort(_compare);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
