/*
 * Measures frame rate in a real window while the autoplay pilot races through catalogue levels.
 * Run parses the options, checks the wanted numbers and splits them into runs of consecutive
 * numbers, and PlayInWindow opens one window per run. There the frame loop steps the runtime,
 * times the step and adds it to the current LevelFigures, while message handlers create that
 * record at the race's start and mark it finished at the player's finish. Print then turns the
 * collected times into one line. The exit code is 0 when the wanted levels finished, 1 on a failed
 * level or no content, and 2 on a bad option.
 */
using System.Diagnostics;
using System.Globalization;
using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Tolk.Engine.Prefs;
using Tolk.Engine.Raylib;

namespace Tolk.Bench;

/// <summary>
/// Every shipped level played by the autoplay pilot in a real 1280×720 window, vsync and frame cap
/// off, one line per level: the lowest and the median frame rate over half-second windows of the
/// race after its first second, and the most triangles drawn in a race frame. Each frame advances the
/// game by a fixed 1/60 s, so a fast machine plays faster than real time and every frame carries a
/// full simulation step. Prints figures; judges nothing.
///   levels [--level N[,N...]] [--seed N] [--cap SECONDS]   (N: catalogue number, 1-based)
/// </summary>
public static class LevelsWindowHarness
{
    /// <summary>
    /// Game time handed to the runtime per frame, whatever the wall clock says; it also converts
    /// the cap from seconds to frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const int SkippedRaceFrames = 60;
    private const int WindowFrames = 30;

    /// <summary>
    /// Reads options from index 1, since args[0] is the benchmark's name. An unknown option or a
    /// number outside the catalogue returns 2 before a window opens; a missing value or an
    /// unparsable number throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var wanted = new List<int>();
        var seed = 1;
        var cap = 300f;
        for (var i = 1; i < args.Length; i++)
        {
            // Advances the loop's own i past the value, so the for loop goes on with the next
            // option and doesn't read the value as one.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--level":
                    foreach (var part in Next().Split(',', StringSplitOptions.RemoveEmptyEntries))
                        wanted.Add(int.Parse(part, CultureInfo.InvariantCulture));
                    break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cap": cap = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"levels: unknown option '{args[i]}'; options: --level N[,N...] --seed N --cap SECONDS");
                    return 2;
            }
        }

        var content = ContentLibrary.Load(Application.ContentFolder);
        var count = content.Levels.Count;
        if (count == 0)
        {
            Console.Error.WriteLine($"levels: no levels in {Application.ContentFolder}");
            return 1;
        }
        // With no --level given, the whole catalogue is wanted, which forms one run and so one
        // window.
        if (wanted.Count == 0)
            for (var n = 1; n <= count; n++) wanted.Add(n);
        foreach (var n in wanted)
            if (n < 1 || n > count)
            {
                Console.Error.WriteLine($"levels: --level {n} is not a catalogue number (1 to {count})");
                return 2;
            }

        Console.WriteLine($"levels harness: {wanted.Count} levels, 1280x720 window, vsync and frame cap off, seed {seed}, {Environment.ProcessorCount} cores");
        var failed = 0;
        // One window per run of consecutive catalogue numbers: the pilot plays them in order.
        for (var start = 0; start < wanted.Count;)
        {
            // Extends the run while the next number is exactly one higher. For 3,4,5,9 this gives
            // a window for 3 to 5 and another for 9; 5,4 or 3,3 give two windows of one level,
            // because neither pair ascends by one.
            var end = start + 1;
            while (end < wanted.Count && wanted[end] == wanted[end - 1] + 1) end++;
            failed += PlayInWindow(wanted[start], end - start, seed, cap);
            start = end;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// What is gathered about one race. The frame loop and the message handlers in PlayInWindow
    /// share the latest instance through the local `current`.
    /// </summary>
    private sealed class LevelFigures
    {
        /// <summary>
        /// The catalogue number, counted from 1 as on the command line.
        /// </summary>
        public int Number;
        public bool Racing;
        public bool Finished;
        /// <summary>
        /// Counts the skipped first second too, so FrameMs holds 60 entries fewer once the race is
        /// longer than that.
        /// </summary>
        public int RaceFrames;
        public int TrianglesMax;
        /// <summary>
        /// The initial capacity covers about 136 s of timed race frames before the list has to grow
        /// in the middle of a measurement.
        /// </summary>
        public readonly List<double> FrameMs = new(8192);
    }

    // Plays `levels` levels from catalogue number `first` in one window; returns how many failed.
    private static int PlayInWindow(int first, int levels, int seed, float cap)
    {
        // A fresh folder per call keeps saved progress and settings apart from other runs; the
        // finally block deletes it.
        var dataFolder = Path.Combine(Path.GetTempPath(), "brisko-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        var failed = 0;
        try
        {
            // Must be stored before the game is installed on this folder, as it selects the level
            // to begin with. The stored index counts from 0, hence first - 1.
            new PrefsStore(dataFolder).SetInt(PrefsKeys.LevelIndex, first - 1);
            using var log = new GameLog(dataFolder);
            var settingsFile = GameSettingsFile.Open(dataFolder);
            var player = settingsFile.Settings;
            // Vsync and the frame cap go off both here and in the window options below; with
            // either left on, the frame times would show the display's pace and not the cost of a
            // frame.
            player.VSync = false;
            player.FrameRateCap = 0;
            player.Fullscreen = false;
            using var window = RaylibWindow.Open(new RaylibWindowOptions
            {
                Width = 1280,
                Height = 720,
                Title = "Brisko levels harness",
                VSync = false,
                TargetFps = 0,
                Resizable = false,
            });
            using var backend = new RaylibRenderBackend();
            var runtime = new Runtime().MakeCurrent();
            runtime.Seed(seed);
            runtime.ComponentError += e => log.Warn("error", e.ToString());
            ReceiverErrors.Install();
            // The same wrapped source goes to the engine and to the game, so input that the game
            // adds through it reaches the engine along with the window's own.
            var assisted = new AssistedInputSource(new RaylibInputSource(() => (backend.ScreenWidth, backend.ScreenHeight, backend.IsFocused)));
            EngineSetup.Install(runtime, backend, assisted);
            var settings = new BriskoSettings { DataFolder = dataFolder, Autoplay = true, LevelsToPlay = levels, AdsEnabled = false, Seed = seed, PlayerSettings = player };
            BriskoGame.Install(runtime, settings, assisted);
            DesktopShell.Install(new DesktopShellOptions
            {
                DataFolder = dataFolder,
                Window = new RaylibDesktopWindow(window),
                SettingsFile = settingsFile,
                Log = log,
                Autoplay = true,
            });

            // Levels whose race has started, in starting order. Comparing its length with `levels`
            // afterwards shows how many never began.
            var results = new List<LevelFigures>();
            LevelFigures? current = null;
            IMessageBroker? watched = null;
            var subscriptions = new List<IDisposable>();
            // One frame budget for the whole window and not a limit per level: 300 s and 3 levels
            // give about 54,000 frames, and a slow level uses up the share of those after it.
            var limit = (int)(cap / Frame) * levels;
            var last = Stopwatch.GetTimestamp();
            // Ends on the first of three events: the budget is spent, the game asks to quit, or
            // the user closes the window. Levels left open by that are counted as failed below.
            for (var frame = 0; frame < limit && !runtime.QuitRequested && !backend.WindowShouldClose; frame++)
            {
                runtime.Frame(Frame);
                var now = Stopwatch.GetTimestamp();
                // Time from the end of the previous step to the end of this one, so the harness's
                // own bookkeeping between two steps is included.
                var ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                // Loading, menus and result screens fall outside this condition and don't reach
                // the figures.
                if (current is { Racing: true, Finished: false })
                {
                    current.RaceFrames++;
                    // The first 60 race frames are counted but not measured, for the triangle
                    // maximum as well as for the times.
                    if (current.RaceFrames > SkippedRaceFrames)
                    {
                        current.FrameMs.Add(ms);
                        current.TrianglesMax = Math.Max(current.TrianglesMax, backend.LastStats.Triangles);
                    }
                }
                // Each level has its own broker: follow the race's start and the player's finish in it.
                var broker = ServiceLocator.Resolve<IMessageBroker>();
                // A subscription to the previous level's broker would not hear the next level's
                // messages, so the handlers move over as soon as another instance is resolved.
                if (broker is not null && broker != watched)
                {
                    foreach (var s in subscriptions) s.Dispose();
                    subscriptions.Clear();
                    watched = broker;
                    subscriptions.Add(broker.Receive<LevelStartedMessage>().Subscribe(_ =>
                    {
                        var index = ServiceLocator.Get<GameProgressService>().LevelIndex;
                        // The progress index may run past the catalogue, so it wraps: with 10
                        // levels, index 12 is reported as level 3.
                        current = new LevelFigures { Number = index % BriskoGame.Current.Content.Levels.Count + 1, Racing = true };
                        results.Add(current);
                    }));
                    subscriptions.Add(broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m =>
                    {
                        // Bots pass the finish mark too; a message about another runner must not
                        // end the player's measurement.
                        if (current is not null && m.Locomotion == ServiceLocator.Get<CharactersStorage>().GetPlayer())
                        {
                            current.Finished = true;
                            Print(current);
                        }
                    }));
                }
            }
            foreach (var s in subscriptions) s.Dispose();
            foreach (var r in results)
                if (!r.Finished)
                {
                    Console.WriteLine($"level {r.Number} did not finish within {cap:0} s of game time");
                    failed++;
                }
            // Levels that never started have no record to mark, so they are added separately. With
            // 3 levels asked for, 2 started and 1 of those finished, the result is 1 + 1 = 2
            // failures.
            if (results.Count < levels)
            {
                Console.WriteLine($"levels from {first}: {results.Count} of {levels} started");
                failed += levels - results.Count;
            }
            // Runs while the log, window and backend still exist. Those are released when the try
            // block is left, in reverse order of creation, and thus before the finally block
            // deletes the folder that holds the log.
            runtime.Dispose();
        }
        finally
        {
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
        return failed;
    }

    /// <summary>
    /// Needs at least 30 measured times, that is 90 race frames; a shorter race is reported as too
    /// short, with zeros.
    /// </summary>
    private static void Print(LevelFigures level)
    {
        var times = level.FrameMs;
        var windows = new List<double>();
        // Takes complete, non-overlapping windows: 75 times give two windows and the last 15 are
        // left out.
        for (var i = 0; i + WindowFrames <= times.Count; i += WindowFrames)
        {
            var sum = 0.0;
            for (var j = i; j < i + WindowFrames; j++) sum += times[j];
            // Frames divided by the window's seconds: 30 frames that took 60 ms in all give 500
            // fps. Averaging over a window keeps a single slow frame from setting the minimum.
            windows.Add(WindowFrames * 1000.0 / sum);
        }
        if (windows.Count == 0)
        {
            Console.WriteLine($"level {level.Number} fps min 0 median 0 triangles max {level.TrianglesMax} (race too short to measure)");
            return;
        }
        windows.Sort();
        // For an even count this is the upper of the two middle values, e.g. index 2 of 4.
        var median = windows[windows.Count / 2];
        Console.WriteLine($"level {level.Number} fps min {windows[0]:F0} median {median:F0} triangles max {level.TrianglesMax}");
    }
}
