/*
 * Checks tweens, the message broker, asset loading and seeded randomness against a headless host
 * whose clock moves only when a test runs frames. The constructor makes one scene for the objects
 * the tests create, and Dispose takes the host down after each test. The tween tests share a
 * pattern: start from a plain local variable, run some seconds, and compare the variable with
 * where the tween should have brought it. One test body is also a public method that returns the
 * bytes it allocated, so the same steps serve as a test and as a measurement.
 */
using R3;
using Tolk.Engine.Assets;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.Tweening;
using Xunit;

namespace Tolk.Engine.Tests.Core;

public sealed class TweensAndAssetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TweensAndAssetsTests() => _host.Runtime.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// After 1.0 s the interval has used 0.5 s and the linear tween is halfway from 0 to 10, near
    /// 5; the range 4 to 6 absorbs frame rounding. Three seconds at scale zero change nothing. One
    /// more second passes the total of 1.5 s, and the value must then be exactly 10.
    /// </summary>
    [Fact]
    public void SequenceRunsIntervalsCallbacksAndValuesInScaledTime()
    {
        var owner = new GameObject("Owner");
        var value = 0f;
        var log = new List<string>();
        Tweens.Sequence(owner)
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"cb@{_host.Runtime.Time.Time:F2}"))
            .Append(Tweens.To(() => value, v => value = v, 10f, 1f, Ease.Linear))
            .AppendCallback(() => log.Add("done"));
        _host.Seconds(1.0f);
        Assert.Single(log);
        Assert.InRange(value, 4f, 6f);
        _host.Runtime.Time.TimeScale = 0;
        _host.Seconds(3f);
        Assert.InRange(value, 4f, 6f);
        _host.Runtime.Time.TimeScale = 1;
        _host.Seconds(1f);
        Assert.Equal(10f, value);
        Assert.Equal("done", log[^1]);
    }

    /// <summary>
    /// The asserts inside the called method are the test; the byte count it returns is dropped
    /// here.
    /// </summary>
    [Fact]
    public void AKeptSequenceReplaysFromItsStartWhetherFinishedOrRunning() => _ = ReplayingAKeptSequence();

    /// <summary>Bytes replaying a kept sequence, finished and then running, allocates (checked by the allocation harness).</summary>
    public long ReplayingAKeptSequence()
    {
        var owner = new GameObject("Owner");
        var value = 0f;
        var calls = 0;
        Action count = () => calls++;
        // Built directly, a sequence waits for Play, whereas the one from Tweens.Sequence above
        // runs without it.
        var sequence = new Sequence()
            .Append(Tweens.To(() => value, v => value = v, 10f, 1f, Ease.Linear))
            .AppendCallback(count);
        sequence.SetLink(owner);
        _host.Seconds(0.5f);
        Assert.Equal(0f, value); // not played yet

        Tweens.Play(sequence);
        _host.Seconds(1.5f);
        Assert.Equal((10f, 1), (value, calls));
        Assert.False(sequence.IsAlive);

        // Moved away from 10, as otherwise the value would sit at its target already and a replay
        // that did nothing would pass.
        value = 2f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Tweens.Play(sequence);
        _host.Seconds(0.5f);
        // Interrupts the replay at half its length, before its callback. That is why calls ends at
        // 2 and not 3.
        Tweens.Play(sequence); // restarts from where the value is now
        _host.Seconds(1.5f);
        // Read before the assert, so that what the assert allocates is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((10f, 2), (value, calls));

        // Once appended, a tween belongs to its sequence and can no longer be played by itself.
        var nested = Tweens.To(() => value, v => value = v, 1f, 1f);
        Tweens.Sequence().Append(nested);
        Assert.Throws<InvalidOperationException>(() => Tweens.Play(nested));
        return allocated;
    }

    [Fact]
    public void TweenDiesWithItsObjectAndOnKill()
    {
        var owner = new GameObject("Owner");
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetLink(owner);
        _host.Seconds(0.2f);
        GameObject.Destroy(owner);
        _host.Frame(); // the object goes at the end of this frame
        // Sampled after the frame that removes the owner, because the tween may still move during
        // it.
        var atDestroy = value;
        _host.Seconds(1f);
        Assert.Equal(atDestroy, value);
        Assert.False(t.IsAlive);

        var other = 0f;
        var k = Tweens.To(() => other, v => other = v, 1f, 1f);
        _host.Seconds(0.2f);
        // Kill leaves the value where it is; it does not jump to the target.
        k.Kill();
        var atKill = other;
        _host.Seconds(1f);
        Assert.Equal(atKill, other);
    }

    /// <summary>
    /// 0.6 s of real time covers the 0.5 s tween although game time stands still.
    /// </summary>
    [Fact]
    public void UnscaledTweenRunsWhilePaused()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetUpdate(unscaledTime: true);
        _host.Runtime.Time.TimeScale = 0;
        _host.Seconds(0.6f);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void BrokerHasNoReplayAndSubscriberAddedDuringDeliveryGetsOnlyTheNext()
    {
        using var broker = new MessageBroker();
        // Nobody is listening yet, so this message is lost and must not turn up in the list.
        broker.Publish("before anyone listens");
        var got = new List<string>();
        var added = false;
        broker.Receive<string>().Subscribe(s =>
        {
            got.Add("first:" + s);
            // Lets the receiver add a single late listener; without it "two" would add another.
            if (added) return;
            added = true;
            broker.Receive<string>().Subscribe(x => got.Add("late:" + x));
        });
        broker.Publish("one");
        broker.Publish("two");
        Assert.Equal(new[] { "first:one", "first:two", "late:two" }, got);
    }

    [Fact]
    public void AssetLoaderCompletesLaterAndCountsReleases()
    {
        var loader = new AssetLoader();
        var reference = new AssetReference("0f8c2a6e1b0d4c55a1a0c3e9d2b7f001");
        var built = 0;
        loader.Register(reference.Guid, () => new Prefab("Level", _ => built++));
        Prefab? loaded = null;
        // Even a registered asset is not delivered inside the call but during the next frame, so
        // callers cannot rely on having it at once.
        loader.LoadAsync<Prefab>(reference).Subscribe(p => loaded = p);
        Assert.Null(loaded);
        _host.Frame();
        Assert.NotNull(loaded);
        loaded!.Instantiate();
        Assert.Equal(1, built);
        // One load holds one reference, and releasing it takes the asset out of the loaded set.
        Assert.Equal(1, loader.ReferenceCount(reference));
        loader.Release(reference);
        Assert.Equal(0, loader.LoadedCount);

        Exception? error = null;
        // A missing asset must be reported through the second handler, the error one; the
        // completion handler ignores its result.
        loader.LoadAsync<Prefab>(new AssetReference("missing")).Subscribe(_ => { }, e => error = e, _ => { });
        _host.Frame();
        Assert.IsType<KeyNotFoundException>(error);
    }

    [Fact]
    public void SeededRandomRepeats()
    {
        _host.Runtime.Seed(42);
        // ToArray draws the numbers now. Left lazy, both sequences would be drawn during the
        // comparison, after the second Seed.
        var a = Enumerable.Range(0, 5).Select(_ => _host.Runtime.Random.Next()).ToArray();
        _host.Runtime.Seed(42);
        var b = Enumerable.Range(0, 5).Select(_ => _host.Runtime.Random.Next()).ToArray();
        Assert.Equal(a, b);
    }
}
