/*
 * Checks that the engine's loop runs without allocating once it has settled. Run fills a headless
 * scene with spinning components, per-frame subscribers and looping tweens, lets it run warm, and
 * then measures a block of 5,000 frames on the current thread. It prints the figures and returns 0
 * if not a single byte was allocated, otherwise 1.
 */
using System.Diagnostics;
using R3;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Tweening;

namespace Tolk.Bench;

/// <summary>
/// A loop frame with 100 updating components, 50 per-frame subscribers and 20 running tweens:
/// prints bytes allocated per frame in steady state and the frame's CPU time.
/// </summary>
public static class LoopFrameHarness
{
    /// <summary>
    /// Gives the loop real per-frame work: an update that also changes a transform.
    /// </summary>
    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = MathUtil.FromEulerDegrees(new(0, _angle, 0));
        }
    }

    public static int Run()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.CreateScene("Bench");
        for (var i = 0; i < 100; i++) new GameObject($"Spinner{i}").AddComponent<Spinner>();
        var ticks = 0L;
        var subscriptions = new CompositeDisposable();
        for (var i = 0; i < 50; i++) Observable.EveryUpdate().Subscribe(_ => ticks++).AddTo(subscriptions);
        for (var i = 0; i < 20; i++)
        {
            var target = new GameObject($"Tweened{i}");
            // Durations run from 1.0 to 2.9 s, so the tweens reach their loop ends at different
            // frames.
            Tweens.MoveTo(target.Transform, new(0, 0, 10), 1f + i * 0.1f, Ease.InOutSine).SetLoops(-1);
        }

        host.Frames(600); // warm-up: JIT, list growth
        const int frames = 5000;
        host.Frames(frames); // and once through every tween's loop length
        var sw = new Stopwatch();
        // Read after the stopwatch has been created, so that object is not charged to the measured
        // frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        sw.Start();
        host.Frames(frames);
        sw.Stop();
        // Taken before the first line is printed, because building the output strings allocates.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine("loop frame: 100 components, 50 EveryUpdate subscribers, 20 looping tweens");
        Console.WriteLine($"  frames measured     {frames}");
        Console.WriteLine($"  allocated per frame {allocated / (double)frames:F1} B (total {allocated} B)");
        Console.WriteLine($"  gen0 collections    {GC.CollectionCount(0) - gcBefore}");
        // Milliseconds times 1000, divided by the frames: 50 ms over 5,000 frames is 10 µs.
        Console.WriteLine($"  CPU time per frame  {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs");
        subscriptions.Dispose();
        return allocated == 0 ? 0 : 1;
    }
}
