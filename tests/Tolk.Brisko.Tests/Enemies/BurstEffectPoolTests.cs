/*
 * Checks how a burst pool creates, replays, prewarms and releases effects, using a small template
 * whose bursts last 0.3 s. Each test plays bursts through the pool and advances the headless host
 * by 0.5 s when it needs them finished. The pool's own count and the number of live root objects
 * are compared to show that replays add no objects. Two public methods also return the bytes
 * allocated on the current thread, and the facts of the same scenarios run them and discard that
 * figure.
 */
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Enemies;

public sealed class BurstEffectPoolTests : IDisposable
{
    /// <summary>
    /// The template raises its root by one unit, so a burst played at (5, 0, 3) must stand at (5,
    /// 1, 3). That offset shows whether a replay repeats the template's placement or just copies
    /// the requested point.
    /// </summary>
    private static readonly Prefab Sparks = new("Sparks", root =>
    {
        var burst = root.AddComponent<BurstEffect>();
        burst.Duration = 0.3f;
        burst.DestroyWhenDone = true;
        root.Transform.Position += new Vector3(0, 1f, 0);
        burst.Build(6, PrimitiveShape.Box, new Color4(255, 200, 60));
    });

    private readonly HeadlessHost _host = new();
    private readonly BurstEffectPool _pool = new(Sparks);

    /// <summary>
    /// Live reads the active scene's root objects, so a scene has to exist before a test plays
    /// anything.
    /// </summary>
    public BurstEffectPoolTests() => _host.Runtime.Scenes.CreateScene("Race");

    public void Dispose() => _host.Dispose();

    private int Live() => _host.Runtime.Scenes.ActiveScene!.RootObjects.Count(o => o.Name == "Sparks" && !o.IsDestroyed);

    [Fact]
    public void OverlappingBurstsEachGetOneAndAFinishedOneIsReplayedWhereTheTemplateWouldStand()
    {
        var first = _pool.Play(new Vector3(1, 0, 0), Quaternion.Identity);
        var second = _pool.Play(new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.NotSame(first, second);
        // Half a second outlasts the 0.3 s duration, so both bursts finish, yet both objects stay
        // alive for replay although the template sets DestroyWhenDone.
        _host.Seconds(0.5f);
        Assert.False(first.IsPlaying);
        Assert.Equal(2, Live());

        var again = _pool.Play(new Vector3(5, 0, 3), Quaternion.Identity);
        // Both bursts are idle here, and the one played first is the one expected back.
        Assert.Same(first, again);
        Assert.True(again.IsPlaying);
        Assert.Equal(new Vector3(5, 1, 3), again.Transform.Position);
        Assert.Equal(2, Live());
    }

    [Fact]
    public void ReplayingKeepsOneBurst() => _ = Replaying();

    /// <summary>Bytes ten replays of a finished burst allocate (checked by the allocation harness).</summary>
    public long Replaying()
    {
        // Two unmeasured rounds come first: one creates the burst and one replays it, which keeps
        // first-use costs out of the figure.
        _pool.Play(Vector3.Zero, Quaternion.Identity);
        _host.Seconds(0.5f);
        _pool.Play(Vector3.Zero, Quaternion.Identity);
        _host.Seconds(0.5f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            _pool.Play(new Vector3(i, 0, 0), Quaternion.Identity);
            _host.Seconds(0.5f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Every play came after the previous burst had ended, so one instance was enough for all
        // twelve.
        Assert.Equal(1, _pool.Count);
        return allocated;
    }

    [Fact]
    public void PrewarmedBurstsWaitHiddenAndOverlappingPlaysOnlyReplayThem() => _ = OverlappingPlaysOfPrewarmed();

    /// <summary>Bytes the second round of three overlapping plays of prewarmed bursts allocates (checked by the allocation harness).</summary>
    public long OverlappingPlaysOfPrewarmed()
    {
        _pool.Prewarm(3);
        _host.Frame();
        Assert.Equal(3, Live());
        // Prewarmed roots are in the scene already; what hides them is that all their children are
        // inactive.
        Assert.All(_host.Runtime.Scenes.ActiveScene!.RootObjects.Where(o => o.Name == "Sparks"),
            o => Assert.All(Enumerable.Range(0, o.Transform.ChildCount), i => Assert.False(o.Transform.GetChild(i).GameObject.ActiveSelf)));

        // The first round meets the frame loop's first-use paths; the pool itself makes nothing, so
        // the second round is the one measured.
        long allocated = 0;
        // Each round overwrites the figure, so the value returned belongs to the second round.
        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _pool.Play(new Vector3(1, 0, 0), Quaternion.Identity);
            _pool.Play(new Vector3(2, 0, 0), Quaternion.Identity);
            var third = _pool.Play(new Vector3(3, 0, 0), Quaternion.Identity);
            _host.Seconds(0.5f);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(new Vector3(3, 1, 0), third.Transform.Position);
            Assert.Equal(3, _pool.Count);
            Assert.Equal(3, Live());
        }
        return allocated;
    }

    [Fact]
    public void ReleasedBurstsGoAtOnceWhenIdleAndWhenDoneWhilePlaying()
    {
        var first = _pool.Play(Vector3.Zero, Quaternion.Identity);
        var idle = _pool.Play(Vector3.Zero, Quaternion.Identity);
        _host.Seconds(0.5f);
        // After both have finished, this replays the first burst and leaves the second idle,
        // giving Release one of each kind.
        Assert.Same(first, _pool.Play(Vector3.Zero, Quaternion.Identity));

        _pool.Release();
        _host.Frame();
        Assert.Equal(0, _pool.Count);
        Assert.True(idle.IsDestroyed);
        // Release empties the pool's count at once, but the playing burst stays in the scene until
        // its 0.3 s have run.
        Assert.Equal(1, Live());
        _host.Seconds(0.5f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, Live());
    }
}
