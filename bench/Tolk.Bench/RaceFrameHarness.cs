using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.Prefs;
using Tolk.Engine.UI;
using Tolk.Utils;

namespace Tolk.Bench;

/// <summary>
/// The game itself, headless, on the shipped content: start-up time, then the simulation's CPU time
/// and allocations per frame during a race with the player and its bots, then how many simulated
/// seconds an autoplayed level runs per wall-clock second. Prints figures; judges nothing.
///   race [--frames N] [--level I] [--seed N] [--cap SECONDS]
/// </summary>
public static class RaceFrameHarness
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = 3600;
        var level = -1;
        var seed = 1;
        var cap = 600f;
        for (var i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cap": cap = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"race: unknown option '{args[i]}'; options: --frames N --level I --seed N --cap SECONDS");
                    return 2;
            }
        }

        var content = ContentLibrary.Load(Application.ContentFolder);
        if (content.Levels.Count == 0)
        {
            Console.Error.WriteLine($"race: no levels in {Application.ContentFolder}");
            return 1;
        }
        if (level < 0) level = Busiest(content);
        Console.WriteLine($"race harness: catalogue level {level + 1} \"{content.Levels[level].level.Name}\", seed {seed}, {Environment.ProcessorCount} cores, .NET {Environment.Version}");

        StartupAndFrames(level, seed, frames);
        Autoplay(level, seed, cap);
        return 0;
    }

    private static int Busiest(ContentLibrary content)
    {
        var best = 0;
        for (var i = 1; i < content.Levels.Count; i++)
            if (content.Levels[i].level.Bots.Count > content.Levels[best].level.Bots.Count) best = i;
        return best;
    }

    private sealed class Game : IDisposable
    {
        private readonly GameSettings _settingsBefore = GameSettings.Current;

        public Game(int level, int seed, bool autoplay)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "brisko-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataFolder);
            new PrefsStore(DataFolder).SetInt(PrefsKeys.LevelIndex, level);
            Host = new HeadlessHost(Frame, seed);
            GlobalRandom.Generator = Host.Runtime.Random;
            Host.Input.SetScreenSize(new Vector2(1280, 720));
            Log = new GameLog(DataFolder);
            var settingsFile = GameSettingsFile.LoadCurrent(DataFolder);
            BriskoGame.Install(Host.Runtime, new BriskoSettings { DataFolder = DataFolder, Autoplay = autoplay, AdsEnabled = false, Seed = seed }, Host.Assistant);
            Shell = DesktopShell.Install(new DesktopShellOptions
            {
                DataFolder = DataFolder,
                Window = new HeadlessDesktopWindow(),
                SettingsFile = settingsFile,
                Log = Log,
                Autoplay = autoplay,
            });
        }

        public HeadlessHost Host { get; }
        public string DataFolder { get; }
        public GameLog Log { get; }
        public DesktopShell Shell { get; }

        public void Dispose()
        {
            Host.Dispose();
            Log.Dispose();
            GameSettings.Current = _settingsBefore;
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        }
    }

    private static void StartupAndFrames(int level, int seed, int frames)
    {
        var sinceStart = SinceProcessStart();
        var install = Stopwatch.StartNew();
        using var game = new Game(level, seed, autoplay: false);
        var installMs = install.Elapsed.TotalMilliseconds;

        // Until the level waits for the player: its start panel when the game has one, else the level itself.
        var startFrames = 0;
        var levelAt = -1;
        GameObject? panel = null;
        // The panel shows with the level; a few frames' grace tells a build without one.
        while (startFrames < 1200 && (levelAt < 0 || startFrames - levelAt < 5))
        {
            panel = GameObject.Find("LevelStartPanel");
            if (panel is not null) break;
            if (levelAt < 0 && ServiceLocator.Resolve<ILevelProgress>() is not null) levelAt = startFrames;
            game.Host.Frame();
            startFrames++;
        }
        var ready = SinceProcessStart();
        var what = panel is not null ? "level-start panel shown" : "level ready (no start panel in this build)";
        Console.WriteLine("start-up (headless, the loading scene's 1 s wait run as fast frames)");
        Console.WriteLine($"  process start to Main     {sinceStart * 1000,8:F0} ms");
        Console.WriteLine($"  install (content, scenes) {installMs,8:F0} ms");
        Console.WriteLine($"  {what,-26}{ready * 1000,8:F0} ms after process start ({startFrames} frames)");

        var characters = ServiceLocator.Get<CharactersStorage>();
        var runners = characters.GetAll().Count;
        StartRace(game, panel);

        game.Host.Frames(300); // warm-up: JIT, pools, first-use paths
        var ticks = new long[frames];
        var bytes = new long[frames];
        var gcBefore = GC.CollectionCount(0);
        var totalBefore = GC.GetAllocatedBytesForCurrentThread();
        var finishedAt = -1;
        var frame = 0;
        using var completed = ServiceLocator.Get<IMessageBroker>().Receive<LevelCompletedMessage>().Subscribe(_ => finishedAt = frame);
        for (var i = 0; i < frames; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            game.Host.Frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            frame = i + 1;
        }
        var total = GC.GetAllocatedBytesForCurrentThread() - totalBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;

        var ms = new double[frames];
        for (var i = 0; i < frames; i++) ms[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
        Array.Sort(ms);
        var allocating = 0;
        long worst = 0;
        foreach (var b in bytes)
        {
            if (b > 0) allocating++;
            worst = Math.Max(worst, b);
        }
        Console.WriteLine($"race frames: player and {runners - 1} bots, {frames} frames of 1/60 s after 300 warm-up frames{(finishedAt >= 0 ? $" (the level completed at frame {finishedAt})" : "")}");
        Console.WriteLine($"  CPU time per frame        median {Percentile(ms, 0.5) * 1000,7:F1} µs   p99 {Percentile(ms, 0.99) * 1000,7:F1} µs   max {ms[^1] * 1000,7:F1} µs");
        Console.WriteLine($"  allocated per frame       {total / (double)frames,7:F1} B (total {total} B; {allocating} frames allocated, the most {worst} B)");
        Console.WriteLine($"  gen0 collections          {gcs}");
    }

    // Taps the start panel the way a player would; without one, says the level started as the panel would.
    private static void StartRace(Game game, GameObject? panel)
    {
        var rect = panel?.GetComponent<RectTransform>();
        if (rect is not null)
        {
            var r = rect.GetScreenRect();
            game.Host.Assistant.Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
            game.Host.Frames(3);
            return;
        }
        ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());
    }

    private static void Autoplay(int level, int seed, float cap)
    {
        using var game = new Game(level, seed, autoplay: true);
        var completed = false;
        var started = false;
        IDisposable? subscription = null;
        var watched = (IMessageBroker?)null;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var limit = (int)(cap / Frame);
        while (!completed && frames < limit)
        {
            game.Host.Frame();
            frames++;
            var broker = ServiceLocator.Resolve<IMessageBroker>();
            if (broker is not null && broker != watched)
            {
                subscription?.Dispose();
                watched = broker;
                subscription = broker.Receive<LevelCompletedMessage>().Subscribe(_ => completed = true);
            }
            if (!started && frames > 240 && GameObject.Find("LevelStartPanel") is null && ServiceLocator.Resolve<ILevelProgress>() is not null)
            {
                // No start panel in this build for the pilot to tap: start the level as the panel would.
                broker!.Publish(new LevelStartedMessage());
                started = true;
            }
        }
        subscription?.Dispose();
        var wall = clock.Elapsed.TotalSeconds;
        var simulated = frames * (double)Frame;
        Console.WriteLine($"headless autoplay: {(completed ? "the level completed" : $"the level did not complete within {cap:0} s of game time")} after {simulated:F1} simulated s");
        Console.WriteLine($"  wall time                 {wall:F2} s");
        Console.WriteLine($"  simulated s per wall s    {simulated / wall:F0}");
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
