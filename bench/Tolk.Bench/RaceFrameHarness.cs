/*
 * Measures the whole game without a window, in three parts that share one Figures object.
 * StartupAndFrames times the start-up, runs one untimed race in a first Game and then records time
 * and allocations per frame in a second one. Autoplay plays two levels in a third Game and times
 * the second. Game bundles the installation and its temporary folder, and WaitForStart, StartRace
 * and Run bring a level to its race and keep the runners moving. Services are looked up in the
 * global ServiceLocator, so the games exist one after another and never side by side.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.Prefs;
using Tolk.Engine.UI;

namespace Tolk.Bench;

/// <summary>
/// The game itself, headless, on the shipped content: start-up time, then the simulation's CPU time
/// and allocations per frame during a race with the player and its bots, then how many simulated
/// seconds an autoplayed level runs per wall-clock second. Prints figures; judges nothing.
///   race [--frames MAX] [--level I] [--seed N] [--cap SECONDS] [--json]
/// With --json the text is followed by one line of JSON with the headline figures.
/// </summary>
public static class RaceFrameHarness
{
    /// <summary>
    /// The host's fixed step; it also converts between frames and seconds of game time.
    /// </summary>
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = 36000;
        // A negative value means that no level was chosen and Busiest picks one. The index counts
        // from 0, while the printed catalogue level is one higher.
        var level = -1;
        var seed = 1;
        var cap = 600f;
        var json = false;
        for (var i = 1; i < args.Length; i++)
        {
            // Consumes the following argument by moving i; when the option is the last argument it
            // throws, naming that option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cap": cap = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--json": json = true; break;
                default:
                    Console.Error.WriteLine($"race: unknown option '{args[i]}'; options: --frames N --level I --seed N --cap SECONDS --json");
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

        var figures = new Figures();
        // Has to come before Autoplay, because its start-up figure counts from the start of the
        // process and would otherwise include the autoplayed levels.
        StartupAndFrames(level, seed, frames, figures);
        Autoplay(level, seed, cap, figures);
        if (json) Console.WriteLine(figures.ToJson());
        return 0;
    }

    /// <summary>
    /// The strict comparison keeps the earliest level on a tie: bot counts 3, 5, 5 give index 1. It
    /// expects at least one level, which Run has checked.
    /// </summary>
    private static int Busiest(ContentLibrary content)
    {
        var best = 0;
        for (var i = 1; i < content.Levels.Count; i++)
            if (content.Levels[i].level.Bots.Count > content.Levels[best].level.Bots.Count) best = i;
        return best;
    }

    /// <summary>
    /// One complete installation of the game on a headless host, with a data folder of its own that
    /// goes away on Dispose.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public Game(int level, int seed, bool autoplay)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "brisko-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(DataFolder);
            // Written before the install, so that the game finds the wanted level in the folder it
            // is given.
            new PrefsStore(DataFolder).SetInt(PrefsKeys.LevelIndex, level);
            Host = new HeadlessHost(Frame, seed);
            Host.Renderer.IsShown = false;
            Host.Input.SetScreenSize(new Vector2(1280, 720));
            Log = new GameLog(DataFolder);
            var settingsFile = GameSettingsFile.Open(DataFolder);
            // The seed goes both to the host and to the game's settings, so the two don't draw
            // from different starting points between runs.
            Installed = BriskoGame.Install(Host.Runtime, new BriskoSettings { DataFolder = DataFolder, Autoplay = autoplay, AdsEnabled = false, Seed = seed, PlayerSettings = settingsFile.Settings }, Host.Assistant);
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
        public BriskoGame Installed { get; }
        public string DataFolder { get; }
        public GameLog Log { get; }
        public DesktopShell Shell { get; }

        /// <summary>
        /// The host goes first, while the log is still open, and the log must be closed before its
        /// folder is deleted. A folder that cannot be removed for an IOException is left behind
        /// without failing the run.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Log.Dispose();
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The headline figures, for the --json line.</summary>
    private sealed class Figures
    {
        /// <summary>
        /// A figure that was not reached stays 0, as HeadlessSpeed does when autoplay doesn't
        /// complete its level.
        /// </summary>
        public double MedianUs, P99Us, MaxUs, BytesPerFrame, HeadlessSpeed, StartupMs;

        /// <summary>
        /// The invariant culture keeps the decimal point a dot; a decimal comma would break the
        /// JSON.
        /// </summary>
        public string ToJson() => string.Create(CultureInfo.InvariantCulture,
            $"{{\"medianUs\":{MedianUs:F1},\"p99Us\":{P99Us:F1},\"maxUs\":{MaxUs:F1},\"bytesPerFrame\":{BytesPerFrame:F1},\"headlessSpeed\":{HeadlessSpeed:F1},\"startupMs\":{StartupMs:F0}}}");
    }

    private static void StartupAndFrames(int level, int seed, int frames, Figures figures)
    {
        // Taken first, before this method does any work, so the line for the time to Main holds
        // nothing of the install.
        var sinceStart = SinceProcessStart();
        var install = Stopwatch.StartNew();
        var startFrames = 0;
        GameObject? panel;
        // The block ends the first game before the second is created; both would otherwise
        // register their services at the same time.
        using (var first = new Game(level, seed, autoplay: false))
        {
            var installMs = install.Elapsed.TotalMilliseconds;
            panel = WaitForStart(first, out startFrames);
            var ready = SinceProcessStart();
            figures.StartupMs = ready * 1000;
            var what = panel is not null ? "level-start panel shown" : "level ready (no start panel in this build)";
            Console.WriteLine("start-up (headless, the loading scene's 1 s wait run as fast frames)");
            Console.WriteLine($"  process start to Main     {sinceStart * 1000,8:F0} ms");
            Console.WriteLine($"  install (content, scenes) {installMs,8:F0} ms");
            Console.WriteLine($"  {what,-26}{ready * 1000,8:F0} ms after process start ({startFrames} frames)");

            // The same race once untimed in this process, so the timed one runs compiled code, not first-use paths.
            StartRace(first, panel);
            var firstPlayer = ServiceLocator.Get<CharactersStorage>().GetPlayer();
            var done = false;
            // The |= keeps the flag set once the player has finished, even if bots cross the mark
            // after that.
            using var passed = ServiceLocator.Get<IMessageBroker>().Receive<LevelFinishMarkPassedMessage>().Subscribe(m => done |= m.Locomotion == firstPlayer);
            for (var i = 0; i < frames && !done; i++)
            {
                // Renewed every half second, beginning with frame 0, so runners that appear later
                // or lose their input are set going as well.
                if (i % 30 == 0) Run(ServiceLocator.Get<CharactersStorage>().GetAll());
                first.Host.Frame();
            }
        }

        // A new installation with the same level and seed as the untimed one, for the measured
        // race.
        using var game = new Game(level, seed, autoplay: false);
        panel = WaitForStart(game, out _);
        var characters = ServiceLocator.Get<CharactersStorage>();
        StartRace(game, panel);
        const int warmUp = 120;
        game.Host.Frames(warmUp); // JIT, pools, first-use paths
        var runnersList = characters.GetAll();
        var runners = runnersList.Count;
        var player = characters.GetPlayer();
        Run(runnersList);

        // Race frames: from the end of the warm-up until the player crosses the finish.
        var finished = false;
        // Subscribed after the warm-up, so the subscription's own allocations fall outside the
        // recorded frames.
        using var finish = ServiceLocator.Get<IMessageBroker>().Receive<LevelFinishMarkPassedMessage>()
            .Subscribe(m => finished |= m.Locomotion == player);
        // Allocated at full size before the loop, so that recording a frame allocates nothing
        // itself.
        var ticks = new long[frames];
        var bytes = new long[frames];
        var gcBefore = GC.CollectionCount(0);
        var count = 0;
        while (count < frames && !finished)
        {
            // The byte count is read outside the two timestamps, which leaves its cost out of the
            // frame's time.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            game.Host.Frame();
            ticks[count] = Stopwatch.GetTimestamp() - t0;
            bytes[count] = GC.GetAllocatedBytesForCurrentThread() - b0;
            count++;
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        var distance = player?.Transform.Position.Z ?? 0f;

        // Sized to the frames that were run, since the unused tail of `ticks` would add zeros and
        // pull the percentiles down.
        var ms = new double[count];
        long total = 0, worst = 0;
        var allocating = 0;
        for (var i = 0; i < count; i++)
        {
            ms[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
            // Uses the original frame order, before the times are sorted; `bytes` stays unsorted,
            // so its index still names the frame in the listing below.
            total += bytes[i];
            if (bytes[i] > 0) allocating++;
            worst = Math.Max(worst, bytes[i]);
        }
        Array.Sort(ms);
        // Percentile returns milliseconds here and the figures are in microseconds, hence the
        // factor 1000.
        figures.MedianUs = Percentile(ms, 0.5) * 1000;
        figures.P99Us = Percentile(ms, 0.99) * 1000;
        figures.MaxUs = ms[^1] * 1000;
        figures.BytesPerFrame = total / (double)Math.Max(count, 1);
        Console.WriteLine($"race frames: player and {runners - 1} bots, {count} frames of 1/60 s after an untimed race and {warmUp} warm-up frames, {(finished ? "up to the player's finish" : "the player still running")} ({distance:F0} m)");
        Console.WriteLine($"  CPU time per frame        median {Percentile(ms, 0.5) * 1000,7:F1} µs   p99 {Percentile(ms, 0.99) * 1000,7:F1} µs   max {ms[^1] * 1000,7:F1} µs");
        Console.WriteLine($"  allocated per frame       {total / (double)Math.Max(count, 1),7:F1} B (total {total} B; {allocating} of {count} frames allocated, the most {worst} B)");
        Console.WriteLine($"  gen0 collections          {gcs}");
        if (allocating > 0)
        {
            Console.Write("  frames that allocated    ");
            // Lists at most the first 12 allocating frames, which is enough to tell a one-off from
            // a regular pattern.
            for (int i = 0, shown = 0; i < count && shown < 12; i++)
                if (bytes[i] > 0) { Console.Write($" #{i}:{bytes[i]} B"); shown++; }
            Console.WriteLine();
        }
    }

    // Until the level waits for the player: its start panel when the game has one, else the level itself.
    private static GameObject? WaitForStart(Game game, out int frames)
    {
        frames = 0;
        var levelAt = -1;
        // The panel shows with the level; a few frames' grace tells a build without one.
        while (frames < 1200 && (levelAt < 0 || frames - levelAt < 5))
        {
            var panel = GameObject.Find("LevelStartPanel");
            if (panel is not null) return panel;
            if (levelAt < 0 && ServiceLocator.Resolve<ILevelProgress>() is not null) levelAt = frames;
            game.Host.Frame();
            frames++;
        }
        return null;
    }

    // The runners' own forward drive is not in every build yet: hold their input forward as it would.
    private static void Run(List<Tolk.Kit.CharacterLocomotion> runners)
    {
        foreach (var r in runners) r.RawInputVector = new Vector2(0, 1);
    }

    // Taps the start panel the way a player would; without one, says the level started as the panel would.
    private static void StartRace(Game game, GameObject? panel)
    {
        // Null both when there is no panel and when the panel has no RectTransform; in either case
        // the start message is published directly.
        var rect = panel?.GetComponent<RectTransform>();
        if (rect is null)
        {
            ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());
            return;
        }
        // The panel takes taps once it has started: tap until the level says it began.
        var started = false;
        using var watch = ServiceLocator.Get<IMessageBroker>().Receive<LevelStartedMessage>().Subscribe(_ => started = true);
        // At most 20 taps with three frames after each, so 60 frames in all before it throws. The
        // rectangle is read anew for every tap, which follows a panel that moves or resizes.
        for (var attempt = 0; attempt < 20 && !started; attempt++)
        {
            var r = rect.GetScreenRect();
            game.Host.Assistant.Tap(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
            game.Host.Frames(3);
        }
        if (!started) throw new InvalidOperationException("The start panel did not start the level.");
    }

    // A whole level as autoplay plays it: loading, the start tap, the race, the result and the
    // overlay, until the next level exists. The level is played twice and the second is timed, so
    // the figure is the game's pace rather than first-use compilation.
    private static void Autoplay(int level, int seed, float cap, Figures figures)
    {
        using var game = new Game(level, seed, autoplay: true);
        var limit = (int)(cap / Frame);
        var first = PlayOneLevel(game, limit, out _);
        // Read between the two levels, when the progress index already points to the one about to
        // be timed; the remainder wraps it after the last level.
        var timed = game.Installed.Content.Levels[ServiceLocator.Get<GameProgressService>().LevelIndex % game.Installed.Content.Levels.Count].level;
        var clock = Stopwatch.StartNew();
        var frames = PlayOneLevel(game, limit, out var raceFrames);
        var wall = clock.Elapsed.TotalSeconds;
        var simulated = frames * (double)Frame;
        Console.WriteLine(frames < 0 || first < 0
            ? $"headless autoplay: a level did not complete within {cap:0} s of game time"
            : $"headless autoplay: the next level, \"{timed.Name}\" with {timed.Bots.Count} bots, start tap to the level after, {simulated:F1} simulated s ({raceFrames * Frame:F1} s of racing)");
        if (frames < 0) return;
        // For example, 120 simulated seconds in 2 s of wall time give 60. The early return above
        // keeps the -1 for an unfinished level out of this division.
        figures.HeadlessSpeed = simulated / wall;
        Console.WriteLine($"  wall time                 {wall * 1000:F0} ms");
        Console.WriteLine($"  simulated s per wall s    {simulated / wall:F0}");
    }

    // Frames from now until the next level's services exist after this one completed; -1 past the limit.
    private static int PlayOneLevel(Game game, int limit, out int raceFrames)
    {
        raceFrames = 0;
        // Null if no level has been loaded yet, as on the first call; the loop then adopts the
        // first one it sees.
        var current = ServiceLocator.Resolve<ILevelProgress>();
        var completedBefore = game.Installed.CompletedLevels;
        var started = false;
        IMessageBroker? watched = null;
        IDisposable? subscription = null;
        for (var frames = 1; frames <= limit; frames++)
        {
            game.Host.Frame();
            var progress = ServiceLocator.Resolve<ILevelProgress>();
            // Both conditions are needed: the count alone rises while the old level's services are
            // still registered, and another instance alone doesn't show that a level was
            // completed.
            if (game.Installed.CompletedLevels > completedBefore && progress is not null && progress != current)
            {
                subscription?.Dispose();
                return frames;
            }
            if (progress is not null && current is null) current = progress;
            var broker = ServiceLocator.Resolve<IMessageBroker>();
            // Another broker means another level scope, so the start message has to be awaited
            // there.
            if (broker is not null && broker != watched)
            {
                subscription?.Dispose();
                watched = broker;
                subscription = broker.Receive<LevelStartedMessage>().Subscribe(_ => started = true);
            }
            // Counts from the start message until the completed count rises, which leaves out
            // loading, the result and the overlay.
            if (started && game.Installed.CompletedLevels == completedBefore) raceFrames++;
            if (frames % 30 == 0 && ServiceLocator.Resolve<CharactersStorage>() is { } storage) Run(storage.GetAll());
        }
        subscription?.Dispose();
        return -1;
    }

    /// <summary>
    /// Takes the nearest rank from an ascending, non-empty array: for 5 values and p = 0.5, the
    /// ceiling of 2.5 is 3, so index 2. The clamp turns the -1 that p = 0 would give into the first
    /// element.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Seconds on the wall clock, so it includes loading the .NET runtime before Main. Both times
    /// are local, which lets them be subtracted directly.
    /// </summary>
    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
}
