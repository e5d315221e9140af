/*
 * Opens a window and runs either the showcase scene or the frame benchmark, as the command line
 * asks. Main parses the arguments into DemoOptions, writes the coin icon that both modes need and
 * hands over to Showcase or FrameHarness.Run, keeping the window open until they return. Showcase
 * builds the scene, then on each pass records the previous frame's duration, handles keys and
 * screenshots and advances the runtime. When the loop ends it prints the timings from FrameStats
 * and the managed bytes allocated per frame.
 */
using System.Diagnostics;
using System.Globalization;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Raylib;
using Tolk.Engine.Rendering;
using Tolk.RenderDemo.Bench;

namespace Tolk.RenderDemo;

public static class Program
{
    /// <summary>
    /// Seconds on the loop's clock before allocation counting starts. The "not measured" message
    /// spells out the 5 s as text, so change both together.
    /// </summary>
    private const double AllocationFrom = 5.0;

    private const string Usage =
        "usage: render-demo [--screenshot FILE] [--at SECONDS] [--exit-after SECONDS] [--width N] [--height N] [--msaa] [--vsync]\n" +
        "       render-demo --bench [--seconds SECONDS] [--rounds N] [--screenshot FILE] [--width N] [--height N]";

    public static int Main(string[] args)
    {
        DemoOptions options;
        // Parsing comes before the window opens, so a bad argument only prints the usage and
        // returns exit code 2.
        try
        {
            options = DemoOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using RaylibWindow window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = options.Bench ? "Tolk frame harness" : "Tolk render demo",
            VSync = options.VSync,
            Msaa = options.Msaa,
            TargetFps = 0,
        });
        string icon = Icons.WriteCoin(Path.Combine(Path.GetTempPath(), "tolk-render-demo"));
        return options.Bench ? FrameHarness.Run(options.Seconds, options.Rounds, icon, options.ScreenshotPath) : Showcase(options, icon);
    }

    private static int Showcase(DemoOptions options, string icon)
    {
        using var backend = new RaylibRenderBackend();
        // The scene creates its game objects without naming a runtime, so one is made current and
        // set up before ShowcaseScene.Build runs.
        var runtime = new Runtime().MakeCurrent();
        EngineSetup.Install(runtime, backend, new RaylibInputSource(() => (backend.ScreenWidth, backend.ScreenHeight, backend.IsFocused)));
        ShowcaseScene.Build(runtime, icon);

        // Started after the scene is built, so loading counts neither as frame time nor towards
        // the --at and --exit-after times.
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool shotPending = options.ScreenshotPath is not null;
        bool skipSample = false;
        var stats = new FrameStats(warmupFrames: 30);
        long allocStart = 0;
        int allocFrames = 0;
        while (!backend.WindowShouldClose)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The sample is the length of the previous pass, so a pass that requests a screenshot
            // is left out one iteration later. Its time still goes into dt, which keeps the
            // simulation in step with the clock.
            if (!skipSample)
            {
                stats.Add(now - last);
            }

            skipSample = false;
            float dt = (float)(now - last);
            last = now;
            if (Tolk.Engine.Input.Input.GetKeyDown(Tolk.Engine.Input.Key.Escape))
            {
                break;
            }

            if (Tolk.Engine.Input.Input.GetKeyDown(Tolk.Engine.Input.Key.F12))
            {
                backend.RequestScreenshot(Path.Combine(Environment.CurrentDirectory, "render-demo.png"));
            }

            // Buffers grow while effects and meshes first appear (particle meshes come in a few sizes); count from 5 s in.
            if (allocFrames == 0 && now >= AllocationFrom)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                allocFrames = 1;
            }
            else if (allocFrames > 0)
            {
                allocFrames++;
            }

            if (shotPending && now >= options.ScreenshotAt)
            {
                backend.RequestScreenshot(Path.GetFullPath(options.ScreenshotPath!));
                shotPending = false;
                skipSample = true; // PNG encoding is not rendering time
                Console.WriteLine($"screenshot: {Path.GetFullPath(options.ScreenshotPath!)}");
            }

            runtime.Frame(dt);
            // Tested after the frame has run, so that last frame is complete. Zero, the default,
            // means no time limit.
            if (options.ExitAfter > 0 && now >= options.ExitAfter)
            {
                break;
            }
        }

        // Read before the report is formatted, because building those strings allocates too. If
        // counting never began the figure means nothing, and the report below leaves it out.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        RenderStats rs = backend.LastStats;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {stats.Measured} at {backend.ScreenWidth}x{backend.ScreenHeight}: avg {stats.AverageMs:F2} ms ({1000.0 / stats.AverageMs:F1} fps), worst {stats.WorstMs:F2} ms, p99 {stats.Percentile(0.99):F2} ms"));
        Console.WriteLine($"last frame: {rs.DrawCalls} draws, {rs.Triangles} triangles, {rs.Culled} culled, {rs.UiCommands} overlay commands");
        Console.WriteLine(allocFrames > 0
            ? string.Create(CultureInfo.InvariantCulture, $"managed allocation from {AllocationFrom:F0} s on: {(double)allocated / allocFrames:F1} B/frame over {allocFrames} frames")
            : "managed allocation: not measured (the run ended before 5 s)");
        foreach (Exception e in runtime.TakeErrors())
        {
            Console.Error.WriteLine(e);
        }

        // Disposed by hand so that the runtime goes before the backend, which its using
        // declaration releases on return.
        runtime.Dispose();
        return 0;
    }
}

/// <summary>
/// ScreenshotAt and ExitAfter matter only to the showcase, Seconds and Rounds only to the
/// benchmark; an ExitAfter of 0 means run until closed.
/// </summary>
internal sealed record DemoOptions(string? ScreenshotPath, double ScreenshotAt, double ExitAfter, int Width, int Height, bool Msaa, bool VSync,
    bool Bench, double Seconds, int Rounds)
{
    public static DemoOptions Parse(string[] args)
    {
        string? shot = null;
        double at = 3, exit = 0, seconds = 2.5;
        int w = 1280, h = 720, rounds = 8;
        bool msaa = false, vsync = false, bench = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot": shot = Value(args, ref i); break;
                case "--at": at = Number(args, ref i); break;
                case "--exit-after": exit = Number(args, ref i); break;
                case "--width": w = Positive(args, ref i); break;
                case "--height": h = Positive(args, ref i); break;
                case "--msaa": msaa = true; break;
                case "--vsync": vsync = true; break;
                case "--bench": bench = true; break;
                // Short times are raised rather than refused: --seconds 1 runs as 1.5.
                case "--seconds": seconds = Math.Max(Number(args, ref i), 1.5); break;
                case "--rounds": rounds = Positive(args, ref i); break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.", nameof(args));
            }
        }

        return new DemoOptions(shot, at, exit, w, h, msaa, vsync, bench, seconds, rounds);
    }

    /// <summary>
    /// Steps i onto the value, so the loop in Parse moves on to the next option. Afterwards args[i
    /// - 1] is the option itself, which the error messages here and in the callers rely on.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"Option '{args[i - 1]}' needs a value.", nameof(args));

    /// <summary>
    /// Parses with the invariant culture, so "2.5" reads the same under any system locale. The
    /// comparison with zero also turns NaN away.
    /// </summary>
    private static double Number(string[] args, ref int i)
    {
        string v = Value(args, ref i);
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0
            ? d
            : throw new ArgumentException($"Option '{args[i - 1]}' needs a non-negative number, got '{v}'.", nameof(args));
    }

    private static int Positive(string[] args, ref int i)
    {
        double d = Number(args, ref i);
        // The range is checked before the cast, so the number is certain to fit an int.
        return d >= 1 && d <= 100_000 ? (int)d : throw new ArgumentException($"Option '{args[i - 1]}' needs a whole number of at least 1.", nameof(args));
    }
}

internal sealed class FrameStats(int warmupFrames)
{
    /// <summary>
    /// Room for 65,536 samples up front, about 18 minutes at 60 fps, so the list doesn't grow
    /// during a run of that length and add to the measured allocation.
    /// </summary>
    private readonly List<double> _samples = new(1 << 16);

    /// <summary>
    /// Counts warm-up frames too, unlike Measured.
    /// </summary>
    public int Frames { get; private set; }

    public int Measured => _samples.Count;

    public double AverageMs => _samples.Count == 0 ? 0 : Sum() / _samples.Count * 1000.0;

    public double WorstMs { get; private set; }

    public void Add(double seconds)
    {
        Frames++;
        // The counter has already gone up, so with 30 warm-up frames calls 1 to 30 are dropped and
        // the 31st is the first sample.
        if (Frames <= warmupFrames)
        {
            return;
        }

        _samples.Add(seconds);
        WorstMs = Math.Max(WorstMs, seconds * 1000.0);
    }

    /// <summary>
    /// Sorts a copy, leaving the samples in order of arrival, and truncates the index: with 150
    /// samples, 0.99 gives 148, the second-slowest frame. The Min keeps p = 1 on the last element.
    /// </summary>
    public double Percentile(double p)
    {
        if (_samples.Count == 0)
        {
            return 0;
        }

        var copy = new List<double>(_samples);
        copy.Sort();
        return copy[Math.Min(copy.Count - 1, (int)(copy.Count * p))] * 1000.0;
    }

    private double Sum()
    {
        double s = 0;
        foreach (double d in _samples)
        {
            s += d;
        }

        return s;
    }
}
