/*
 * Times the engine and the bare raylib loop on the same scene and prints their figures side by
 * side. Run builds the course, the runtime and a BareLoop, plays one untimed run of each loop,
 * then alternates measured runs that add to one Figures per loop. An engine frame is split by two
 * marks: RenderPhaseStamp notes when the render phase begins, and TimedBackend notes when drawing
 * starts and how long it takes. Both are overwritten by the next frame, so RunEngine reads them
 * straight after runtime.Frame.
 */
using System.Diagnostics;
using System.Globalization;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Raylib;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo.Bench;

/// <summary>
/// Runs the measured scene through the engine and through <see cref="BareLoop"/> in the same window,
/// alternating short runs so drift on a shared machine hits both alike, and prints the figures.
/// Nothing is asserted: timings are reported, never tested.
/// </summary>
internal static class FrameHarness
{
    /// <summary>
    /// Frames that start within this time of a run's beginning are drawn but not counted. A run of
    /// 0.5 seconds or less therefore measures nothing and adds no entry to RunFps.
    /// </summary>
    private const double WarmupSeconds = 0.5;

    public static int Run(double secondsPerRun, int rounds, string iconPath, string? screenshot)
    {
        var course = new BenchCourse();
        using var raylib = new RaylibRenderBackend();
        var backend = new TimedBackend(raylib);
        var runtime = new Runtime().MakeCurrent();
        var stamp = new RenderPhaseStamp();
        // Added first, so it runs at the start of the render phase, before the draw list is built.
        runtime.AddSystem(stamp);
        EngineSetup.Install(runtime, backend, new RaylibInputSource(() => (backend.ScreenWidth, backend.ScreenHeight, backend.IsFocused)));
        runtime.Scenes.CreateScene("Bench");
        BenchScene.Build(runtime, course, iconPath);
        // Declared after the raylib backend, so the usings unwind in the right order: the loop's
        // GPU objects are released before the backend is disposed.
        using var bare = new BareLoop(course, iconPath, DemoHud.TimerTexts);

        var engine = new Figures("engine");
        var reference = new Figures("bare raylib");
        engine.Chunks = course.Static.Chunks.Count;
        // Untimed first runs: shaders compile, buffers grow, the JIT settles.
        RunEngine(runtime, backend, stamp, 1.5, null, screenshot);
        // The bare loop's picture gets its own name beside the engine's: shot.png leads to
        // shot-bare.png.
        RunBare(bare, 1.5, null, screenshot is null ? null : Path.ChangeExtension(screenshot, null) + "-bare.png");
        for (int i = 0; i < rounds; i++)
        {
            RunEngine(runtime, backend, stamp, secondsPerRun, engine, null);
            RunBare(bare, secondsPerRun, reference, null);
        }

        // Draw calls and triangles come from each loop's last frame; unlike the timings, they are
        // not averaged.
        RenderStats stats = raylib.LastStats;
        engine.DrawCalls = stats.DrawCalls;
        engine.Triangles = stats.Triangles;
        reference.DrawCalls = bare.DrawCalls;
        reference.Triangles = bare.Triangles;
        Print(engine, reference, backend.ScreenWidth, backend.ScreenHeight, secondsPerRun, rounds);
        runtime.Dispose();
        return 0;
    }

    /// <summary>Screenshots, when asked for, are taken one second into the untimed first runs, so both show the same moment.</summary>
    private const double ShotAt = 1.0;

    private static void RunEngine(Runtime runtime, TimedBackend backend, RenderPhaseStamp stamp, double seconds, Figures? into, string? screenshot)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        long allocStart = 0;
        while (!backend.WindowShouldClose)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= seconds)
            {
                break;
            }

            bool measured = into is not null && now >= WarmupSeconds;
            // True only on the first measured frame of a run. The clock and the allocation count
            // start here, so the warm-up stays out of both.
            if (measured && into!.PendingStart)
            {
                into.BeginRun(now);
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }

            // Fires once, because the local path is cleared below. The untimed runs last 1.5
            // seconds, which leaves room for a shot at 1.0.
            if (screenshot is not null && now >= ShotAt)
            {
                backend.RequestScreenshot(Path.GetFullPath(screenshot));
                screenshot = null;
            }

            // Has to be set before the frame runs, as the runners and the camera take their
            // positions from it. Using wall time keeps the motion independent of the frame rate.
            BenchClock.T = (float)now;
            long frameStart = Stopwatch.GetTimestamp();
            runtime.Frame((float)(now - last));
            long frameEnd = Stopwatch.GetTimestamp();
            last = now;
            if (measured)
            {
                // With marks counted from the frame's start, a stamp at 200, drawing from 500 for
                // 900 ticks and an end at 1450 give update 200, build 300, draw 900 and total
                // 1450. The remaining 50 ticks, spent after drawing, appear only in the total.
                into!.Add(update: stamp.At - frameStart, build: backend.RenderStart - stamp.At, draw: backend.RenderTicks, total: frameEnd - frameStart);
            }
        }

        // Skipped when no frame was measured, which happens if the window closes during warm-up.
        // The clock is read again because the last frame may end after the planned time.
        if (into is not null && !into.PendingStart)
        {
            into.EndRun(clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocStart);
        }
    }

    /// <summary>
    /// Mirrors RunEngine so that both loops are measured by the same rules. BenchClock is not
    /// needed, since Frame receives the time directly.
    /// </summary>
    private static void RunBare(BareLoop bare, double seconds, Figures? into, string? screenshot)
    {
        var clock = Stopwatch.StartNew();
        long allocStart = 0;
        while (!Raylib_cs.Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= seconds)
            {
                break;
            }

            bool measured = into is not null && now >= WarmupSeconds;
            if (measured && into!.PendingStart)
            {
                into.BeginRun(now);
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }

            if (screenshot is not null && now >= ShotAt)
            {
                bare.ScreenshotPath = Path.GetFullPath(screenshot);
                screenshot = null;
            }

            long frameStart = Stopwatch.GetTimestamp();
            long built = bare.Frame((float)now);
            long frameEnd = Stopwatch.GetTimestamp();
            if (measured)
            {
                // The bare loop has no separate update step: it places and poses the runners
                // inside the built span. Update is therefore 0, and Print shows a dash for it.
                // Draw is the remainder of the frame.
                into!.Add(update: 0, build: built, draw: frameEnd - frameStart - built, total: frameEnd - frameStart);
            }
        }

        if (into is not null && !into.PendingStart)
        {
            into.EndRun(clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - allocStart);
        }
    }

    private static void Print(Figures engine, Figures bare, int w, int h, double seconds, int rounds)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"frame harness: {BenchCourse.BoxCount} static boxes in {engine.Chunks} chunks, {BenchScene.RunnerCount} animated primitive runners, HUD; {w}x{h}, {rounds} alternating runs of {seconds:F1} s per loop"));
        Console.WriteLine("                        engine   bare raylib");
        Console.WriteLine(string.Create(c, $"fps                  {engine.Fps,9:F1}     {bare.Fps,9:F1}"));
        Console.WriteLine(string.Create(c, $"frame ms             {engine.Ms(engine.Total),9:F3}     {bare.Ms(bare.Total),9:F3}"));
        Console.WriteLine(string.Create(c, $"update CPU ms        {engine.Ms(engine.Update),9:F3}     {"-",9}"));
        Console.WriteLine(string.Create(c, $"draw list CPU ms     {engine.Ms(engine.Build),9:F3}     {bare.Ms(bare.Build),9:F3}"));
        Console.WriteLine(string.Create(c, $"draw + present ms    {engine.Ms(engine.Draw),9:F3}     {bare.Ms(bare.Draw),9:F3}"));
        Console.WriteLine(string.Create(c, $"draw calls           {engine.DrawCalls,9}     {bare.DrawCalls,9}"));
        Console.WriteLine(string.Create(c, $"triangles            {engine.Triangles,9}     {bare.Triangles,9}"));
        Console.WriteLine(string.Create(c, $"allocated B/frame    {engine.BytesPerFrame,9:F1}     {bare.BytesPerFrame,9:F1}"));
        Console.WriteLine(string.Create(c, $"frames measured      {engine.Frames,9}     {bare.Frames,9}"));
        Console.WriteLine(string.Create(c, $"fps ratio engine / bare: {engine.Fps / Math.Max(bare.Fps, 1e-9):F3} over all frames, median of back-to-back pairs {MedianRatio(engine, bare):F3}"));
        // DefaultIfEmpty supplies a 0 when no run was completed, where Max on an empty list would
        // throw.
        Console.WriteLine(string.Create(c, $"best run fps: engine {engine.RunFps.DefaultIfEmpty().Max():F1}, bare {bare.RunFps.DefaultIfEmpty().Max():F1}, ratio {engine.RunFps.DefaultIfEmpty().Max() / Math.Max(bare.RunFps.DefaultIfEmpty().Max(), 1e-9):F3}"));
        Console.WriteLine("fps per run, engine: " + string.Join(' ', engine.RunFps.Select(f => f.ToString("F0", c))));
        Console.WriteLine("fps per run, bare:   " + string.Join(' ', bare.RunFps.Select(f => f.ToString("F0", c))));
    }

    /// <summary>Each engine run against the bare run right after it: load spikes on a shared machine hit a pair alike.</summary>
    private static double MedianRatio(Figures engine, Figures bare)
    {
        // Run i of one loop is paired with run i of the other. Closing the window early can leave
        // one list longer, and its surplus is ignored.
        int n = Math.Min(engine.RunFps.Count, bare.RunFps.Count);
        if (n == 0)
        {
            return 0;
        }

        var ratios = new List<double>(n);
        for (int i = 0; i < n; i++)
        {
            ratios.Add(engine.RunFps[i] / Math.Max(bare.RunFps[i], 1e-9));
        }

        ratios.Sort();
        // Five ratios give the one at index 2; four give the mean of those at indices 1 and 2.
        return n % 2 == 1 ? ratios[n / 2] : (ratios[n / 2 - 1] + ratios[n / 2]) * 0.5;
    }

    /// <summary>Sums over the measured frames of all runs of one loop.</summary>
    private sealed class Figures(string name)
    {
        private double _runStart;
        private int _runFrames;

        public string Name { get; } = name;
        /// <summary>
        /// True between runs and false from BeginRun to EndRun. The run loops use it both to start
        /// a run once and to tell whether there is one to end.
        /// </summary>
        public bool PendingStart { get; private set; } = true;
        public int Frames { get; private set; }
        public double Seconds { get; private set; }
        public long Update { get; private set; }
        public long Build { get; private set; }
        public long Draw { get; private set; }
        public long Total { get; private set; }
        public long Bytes { get; private set; }
        public int DrawCalls { get; set; }
        public int Triangles { get; set; }
        public int Chunks { get; set; }

        public List<double> RunFps { get; } = new();

        public double Fps => Seconds > 0 ? Frames / Seconds : 0;
        public double BytesPerFrame => Frames > 0 ? (double)Bytes / Frames : 0;

        /// <summary>
        /// Turns a tick sum into average milliseconds per measured frame: at 10,000,000 ticks a
        /// second, 50,000 ticks over 10 frames come to 0.5 ms.
        /// </summary>
        public double Ms(long ticks) => Frames > 0 ? ticks * 1000.0 / Stopwatch.Frequency / Frames : 0;

        public void BeginRun(double now)
        {
            _runStart = now;
            _runFrames = Frames;
            PendingStart = false;
        }

        public void Add(long update, long build, long draw, long total)
        {
            Frames++;
            Update += update;
            Build += build;
            Draw += draw;
            Total += total;
        }

        public void EndRun(double now, long bytes)
        {
            Seconds += now - _runStart;
            // Frames keeps growing across runs, so the count saved by BeginRun is subtracted to
            // get this run's share: 300 frames in 2.5 seconds add 120. The tiny floor prevents a
            // division by zero.
            RunFps.Add((Frames - _runFrames) / Math.Max(now - _runStart, 1e-9));
            Bytes += bytes;
            PendingStart = true;
        }
    }
}

/// <summary>Records when the render phase begins.</summary>
internal sealed class RenderPhaseStamp : IFrameSystem
{
    /// <summary>
    /// Timestamp of the latest render phase, on the same Stopwatch scale as the frame times it is
    /// subtracted from.
    /// </summary>
    public long At;

    public FramePhase Phase => FramePhase.Render;

    public void Run(Runtime runtime) => At = Stopwatch.GetTimestamp();
}

/// <summary>Passes frames to the raylib backend and notes when drawing starts and how long it takes.</summary>
internal sealed class TimedBackend(RaylibRenderBackend inner) : IRenderBackend
{
    public long RenderStart;
    public long RenderTicks;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public bool WindowShouldClose => inner.WindowShouldClose;

    public bool IsFocused => inner.IsFocused;

    public bool IsShown => inner.IsShown;

    public ITextMeasurer Text => inner.Text;

    public RenderStats LastStats => inner.LastStats;

    public void Render(RenderFrame frame)
    {
        // This mark ends the build span and opens the draw span. Ticks are taken around the inner
        // call alone, so RenderTicks covers whatever the raylib backend does in Render.
        RenderStart = Stopwatch.GetTimestamp();
        inner.Render(frame);
        RenderTicks = Stopwatch.GetTimestamp() - RenderStart;
    }

    public void RequestScreenshot(string fullPath) => inner.RequestScreenshot(fullPath);
}
