using System.Globalization;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Rendering;
using Tolk.Utils;

namespace Tolk.Brisko.Desktop;

/// <summary>The game with no window: fixed 1/60 s frames as fast as the machine allows.</summary>
public static class HeadlessRun
{
    /// <summary>Game seconds a finished run may go on for its last memory sample (the overlay still has to go).</summary>
    private const float FinalSampleLimit = 10f;

    public static int Run(GameOptions options, BriskoSettings settings, GameSettingsFile settingsFile, GameLog log)
    {
        var soak = SoakMonitor.IsWanted(options.Autoplay, options.Levels);
        // Tracking costs an entry per subscription: only a long autoplay run pays for it, from the very start.
        if (soak) ObservableTracker.EnableTracking = true;
        using var host = new HeadlessHost(1f / 60f, settings.Seed);
        GlobalRandom.Generator = host.Runtime.Random;
        RaceReport.Output = Console.Out;
        host.Runtime.ComponentError += e => log.Warn("error", e.ToString());
        BriskoGame.Install(host.Runtime, settings, host.Assistant);
        DesktopShell.Install(new DesktopShellOptions
        {
            DataFolder = settings.DataFolder,
            Window = new HeadlessDesktopWindow(),
            SettingsFile = settingsFile,
            Log = log,
            Autoplay = settings.Autoplay,
            OpenAtStart = options.Menu switch { "pause" => PausePage.Main, "settings" => PausePage.Settings, _ => PausePage.Closed },
        });
        var monitor = soak ? new SoakMonitor(host.Runtime, Console.Error) : null;
        // A headless run always ends: by its level count, its time limit, or a generous cap per level.
        var limit = options.ExitAfter ?? (options.Levels is { } levels ? levels * 600f : 10f);
        var seconds = 0.0;
        while (!host.Runtime.QuitRequested && seconds < limit)
        {
            host.Frame();
            seconds += host.FrameSeconds;
            monitor?.AfterFrame();
        }
        if (monitor is not null)
        {
            // The run quits as soon as the next level exists, while the overlay still covers it: let
            // the change finish so the last level is measured in the same state as the others.
            var extra = 0f;
            while (monitor.IsWaitingToSample && extra < FinalSampleLimit)
            {
                host.Frame();
                extra += host.FrameSeconds;
                monitor.AfterFrame();
            }
            monitor.WriteSummary();
        }
        if (options.Autoplay && options.Levels is { } wanted && RaceReport.CompletedLevels < wanted)
        {
            Console.Error.WriteLine($"brisko: stopped after {seconds:0} s of game time with {RaceReport.CompletedLevels} of {wanted} levels completed");
            return 1;
        }
        return 0;
    }
}

/// <summary>
/// One measurement of a soak run, taken once the level after <see cref="Level"/> stands alone. What the
/// current level holds varies from level to level (courses, runners, items); what was carried over
/// from the levels before it (objects outside the level's scene, subscriptions made before the last
/// level was completed) must stay as it was after level 1.
/// </summary>
public readonly record struct SoakSample(
    int Level,
    int CoursePosition,
    long WorkingSetBytes,
    long GcHeapBytes,
    int Objects,
    int LevelObjects,
    int Components,
    int LevelComponents,
    int Subscriptions,
    int CarriedSubscriptions,
    int FrameItems,
    int GameTimers,
    int RealTimers)
{
    /// <summary>Live objects outside the current level's scene: the ones kept across levels, and any leaked.</summary>
    public int CarriedObjects => Objects - LevelObjects;

    public int CarriedComponents => Components - LevelComponents;
}

/// <summary>
/// Watches a long autoplay run for leaks. When a level is completed it notes the newest live R3
/// subscription; once the next level stands alone (result, overlay and boss scenes gone) it collects
/// garbage and counts live objects and components (all, and those of the level's scene), R3
/// subscriptions (all, and those made before that completion: whatever of them is still alive was
/// carried over), the loop's pending frame items and timers, the working set and the GC heap. It
/// writes a line after level 1 and every <see cref="ReportInterval"/> levels, and a summary at the end.
/// </summary>
public sealed class SoakMonitor
{
    public const int ReportInterval = 20;

    private readonly Runtime _runtime;
    private readonly TextWriter _output;
    private readonly List<SoakSample> _samples = new();
    private Dictionary<string, int>? _firstCarriedByType;
    private Dictionary<string, int>? _lastCarriedByType;
    private int _seenCompleted;
    private Scene? _completedIn;
    private long _newestAtCompletion;

    public SoakMonitor(Runtime runtime, TextWriter output)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _output = output ?? throw new ArgumentNullException(nameof(output));
    }

    /// <summary>A headless autoplay run long enough to report at least once.</summary>
    public static bool IsWanted(bool autoplay, int? levels) => autoplay && levels >= ReportInterval;

    public IReadOnlyList<SoakSample> Samples => _samples;

    /// <summary>A level was completed and the one after it has not been measured yet.</summary>
    public bool IsWaitingToSample => RaceReport.CompletedLevels > LastSampledLevel;

    private int LastSampledLevel => _samples.Count == 0 ? 0 : _samples[^1].Level;

    public void AfterFrame()
    {
        if (RaceReport.CompletedLevels > _seenCompleted)
        {
            // The level counts as completed before its ad and result: the next one is measured, not this one.
            _seenCompleted = RaceReport.CompletedLevels;
            _completedIn = _runtime.Scenes.GetSceneByName(BriskoScenes.Gameplay);
            long newest = 0;
            ObservableTracker.ForEachActiveTask(state => newest = Math.Max(newest, state.TrackingId));
            _newestAtCompletion = newest;
        }
        if (!IsWaitingToSample || !IsSettled()) return;
        var sample = Take(RaceReport.CompletedLevels, out var carriedByType);
        _samples.Add(sample);
        _firstCarriedByType ??= carriedByType;
        _lastCarriedByType = carriedByType;
        if (sample.Level == 1 || sample.Level % ReportInterval == 0) _output.WriteLine(Format(sample));
    }

    /// <summary>
    /// Writes the last sample beside the one after level 1, the subscription types that were carried
    /// over more often, and one line of key=value pairs (read by tools/soak/run.sh).
    /// </summary>
    public void WriteSummary()
    {
        if (_samples.Count == 0)
        {
            _output.WriteLine("soak: no level was measured");
            return;
        }
        var first = _samples[0];
        var last = _samples[^1];
        if (last.Level % ReportInterval != 0) _output.WriteLine(Format(last));
        long highest = 0;
        foreach (var s in _samples) highest = Math.Max(highest, s.WorkingSetBytes);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: working set {Mb(first.WorkingSetBytes)} MB after level 1, at most {Mb(highest)} MB, {Mb(last.WorkingSetBytes)} MB after level {last.Level}; GC heap {Mb(first.GcHeapBytes)} -> {Mb(last.GcHeapBytes)} MB"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: carried over from earlier levels after level 1 / {last.Level}: objects {first.CarriedObjects} / {last.CarriedObjects}, components {first.CarriedComponents} / {last.CarriedComponents}, subscriptions {first.CarriedSubscriptions} / {last.CarriedSubscriptions}"));
        if (_firstCarriedByType is not null && _lastCarriedByType is not null)
            foreach (var (type, count) in Growth(_firstCarriedByType, _lastCarriedByType))
                _output.WriteLine($"soak: carried-over subscriptions of {type}: +{count}");
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak-summary levels={last.Level} carried_objects={last.CarriedObjects} level1_carried_objects={first.CarriedObjects} carried_components={last.CarriedComponents} level1_carried_components={first.CarriedComponents} carried_subscriptions={last.CarriedSubscriptions} level1_carried_subscriptions={first.CarriedSubscriptions} objects={last.Objects} level1_objects={first.Objects} subscriptions={last.Subscriptions} level1_subscriptions={first.Subscriptions} working_set_mb={Mb(last.WorkingSetBytes)} level1_working_set_mb={Mb(first.WorkingSetBytes)} max_working_set_mb={Mb(highest)} gc_heap_mb={Mb(last.GcHeapBytes)} level1_gc_heap_mb={Mb(first.GcHeapBytes)}"));
    }

    // The next level exists and is alone: the change of levels is over and nothing of the last one lingers.
    private bool IsSettled()
    {
        var scenes = _runtime.Scenes;
        if (scenes.SceneCount != 1) return false;
        var gameplay = scenes.GetSceneAt(0);
        return gameplay != _completedIn && gameplay.Name == BriskoScenes.Gameplay && ServiceLocator.Resolve<ILevelProgress>(gameplay) is not null;
    }

    private SoakSample Take(int level, out Dictionary<string, int> carriedByType)
    {
        // Dead subscriptions leave the tracker only when collected; finalisers may free more.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var byType = new Dictionary<string, int>(StringComparer.Ordinal);
        int subscriptions = 0, carried = 0;
        var newestAtCompletion = _newestAtCompletion;
        ObservableTracker.ForEachActiveTask(state =>
        {
            subscriptions++;
            if (state.TrackingId > newestAtCompletion) return;
            carried++;
            byType[state.FormattedType] = byType.GetValueOrDefault(state.FormattedType) + 1;
        });
        carriedByType = byType;
        var gameplay = _runtime.Scenes.GetSceneAt(0);
        int levelObjects = 0, levelComponents = 0;
        foreach (var root in gameplay.RootObjects) Count(root.Transform, ref levelObjects, ref levelComponents);
        var courses = Math.Max(1, BriskoGame.Content.LevelsData.Count);
        var index = ServiceLocator.Resolve<GameProgressService>()?.LevelIndex ?? 0;
        return new SoakSample(
            level,
            index % courses,
            Environment.WorkingSet,
            GC.GetTotalMemory(forceFullCollection: false),
            _runtime.LiveObjectCount,
            levelObjects,
            _runtime.LiveComponentCount,
            levelComponents,
            subscriptions,
            carried,
            _runtime.FrameProvider.Count,
            _runtime.GameTimeProvider.ActiveTimerCount,
            _runtime.RealTimeProvider.ActiveTimerCount);
    }

    private static void Count(Transform transform, ref int objects, ref int components)
    {
        objects++;
        components += transform.GameObject.Components.Count;
        for (var i = 0; i < transform.ChildCount; i++) Count(transform.GetChild(i), ref objects, ref components);
    }

    private static List<(string Type, int Count)> Growth(Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var grown = new List<(string, int)>();
        foreach (var (type, count) in after)
        {
            var more = count - before.GetValueOrDefault(type);
            if (more > 0) grown.Add((type, more));
        }
        grown.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return grown.Count > 10 ? grown.GetRange(0, 10) : grown;
    }

    private static string Format(SoakSample s) => string.Create(CultureInfo.InvariantCulture,
        $"soak: after level {s.Level} (course {s.CoursePosition + 1} next): working set {Mb(s.WorkingSetBytes)} MB, GC heap {Mb(s.GcHeapBytes)} MB, objects {s.Objects} ({s.CarriedObjects} outside the level), components {s.Components} ({s.CarriedComponents} outside), subscriptions {s.Subscriptions} ({s.CarriedSubscriptions} from earlier levels), frame items {s.FrameItems}, timers {s.GameTimers} game / {s.RealTimers} real");

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
