using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tolk.Engine.Raylib;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo;

public static class Program
{
    public static int Main(string[] args)
    {
        DemoOptions options;
        try
        {
            options = DemoOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("usage: render-demo [--screenshot FILE] [--at SECONDS] [--exit-after SECONDS] [--width N] [--height N] [--msaa] [--vsync]");
            return 2;
        }

        using RaylibWindow window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "Tolk render demo",
            VSync = options.VSync,
            Msaa = options.Msaa,
            TargetFps = 0,
        });
        using var backend = new RaylibRenderBackend();
        var input = new RaylibInputBackend();
        var scene = new DemoScene(backend.Text);
        var frame = new RenderFrame(backend.Text);

        var clock = Stopwatch.StartNew();
        double last = 0;
        bool shotTaken = options.ScreenshotPath is null;
        bool skipSample = false;
        var stats = new FrameStats(warmupFrames: 30);
        long allocStart = 0;
        int allocFrames = 0;
        while (!backend.WindowShouldClose)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, 0.1);
            if (!skipSample)
            {
                stats.Add(now - last);
            }

            skipSample = false;
            last = now;
            input.Poll();
            if (input.IsKeyPressed(Key.Escape))
            {
                break;
            }

            if (input.IsKeyPressed(Key.F3))
            {
                scene.ShowStats = !scene.ShowStats;
            }

            if (input.IsKeyPressed(Key.F12))
            {
                backend.RequestScreenshot(Path.Combine(Environment.CurrentDirectory, "render-demo.png"));
            }

            if (stats.Frames == 60)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                allocFrames = 0;
            }

            allocFrames++;
            scene.Update(dt, (float)now);
            frame.Clear();
            scene.Fill(frame, backend.ScreenWidth, backend.ScreenHeight, backend.LastStats, stats);
            if (!shotTaken && now >= options.ScreenshotAt)
            {
                backend.RequestScreenshot(options.ScreenshotPath!);
                shotTaken = true;
                skipSample = true; // PNG encoding is not rendering time
                Console.WriteLine($"screenshot: {Path.GetFullPath(options.ScreenshotPath!)}");
            }

            backend.Render(frame);
            if (options.ExitAfter > 0 && now >= options.ExitAfter)
            {
                break;
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        RenderStats rs = backend.LastStats;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {stats.Measured} at {backend.ScreenWidth}x{backend.ScreenHeight}: avg {stats.AverageMs:F2} ms ({1000.0 / stats.AverageMs:F1} fps), worst {stats.WorstMs:F2} ms, p99 {stats.Percentile(0.99):F2} ms"));
        Console.WriteLine($"last frame: {rs.DrawCalls} draws, {rs.Triangles} triangles, {rs.Culled} culled, {rs.UiCommands} overlay commands");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"managed allocation after warm-up: {(allocFrames > 0 ? (double)allocated / allocFrames : 0):F1} B/frame over {allocFrames} frames"));
        return 0;
    }
}

internal sealed record DemoOptions(string? ScreenshotPath, double ScreenshotAt, double ExitAfter, int Width, int Height, bool Msaa, bool VSync)
{
    public static DemoOptions Parse(string[] args)
    {
        string? shot = null;
        double at = 3, exit = 0;
        int w = 1280, h = 720;
        bool msaa = false, vsync = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot": shot = Value(args, ref i); break;
                case "--at": at = Number(args, ref i); break;
                case "--exit-after": exit = Number(args, ref i); break;
                case "--width": w = (int)Number(args, ref i); break;
                case "--height": h = (int)Number(args, ref i); break;
                case "--msaa": msaa = true; break;
                case "--vsync": vsync = true; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.", nameof(args));
            }
        }

        return new DemoOptions(shot, at, exit, w, h, msaa, vsync);
    }

    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"Option '{args[i - 1]}' needs a value.", nameof(args));

    private static double Number(string[] args, ref int i)
    {
        string v = Value(args, ref i);
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0
            ? d
            : throw new ArgumentException($"Option '{args[i - 1]}' needs a non-negative number, got '{v}'.", nameof(args));
    }
}

internal sealed class FrameStats(int warmupFrames)
{
    private readonly List<double> _samples = new(1 << 16);

    public int Frames { get; private set; }

    public int Measured => _samples.Count;

    public double AverageMs => _samples.Count == 0 ? 0 : Sum() / _samples.Count * 1000.0;

    public double WorstMs { get; private set; }

    public double LastMs { get; private set; }

    public void Add(double seconds)
    {
        Frames++;
        LastMs = seconds * 1000.0;
        if (Frames <= warmupFrames)
        {
            return;
        }

        _samples.Add(seconds);
        WorstMs = Math.Max(WorstMs, seconds * 1000.0);
    }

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
