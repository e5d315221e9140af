using System.Globalization;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine;

namespace Tolk.Brisko.Desktop;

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
    public bool IsWaitingToSample => Game.CompletedLevels > LastSampledLevel;

    private int LastSampledLevel => _samples.Count == 0 ? 0 : _samples[^1].Level;

    public void AfterFrame()
    {
        if (Game.CompletedLevels > _seenCompleted)
        {
            // The level counts as completed before its ad and result: the next one is measured, not this one.
            _seenCompleted = Game.CompletedLevels;
            _completedIn = _runtime.Scenes.GetSceneByName(BriskoScenes.Gameplay);
            long newest = 0;
            ObservableTracker.ForEachActiveTask(state => newest = Math.Max(newest, state.TrackingId));
            _newestAtCompletion = newest;
        }
        if (!IsWaitingToSample || !IsSettled()) return;
        var sample = Take(Game.CompletedLevels, out var carriedByType);
        _samples.Add(sample);
        _firstCarriedByType ??= carriedByType;
        _lastCarriedByType = carriedByType;
        if (sample.Level == 1 || sample.Level % ReportInterval == 0) _output.WriteLine(Format(sample));
    }

    /// <summary>
    /// Writes the last sample; what was carried over after level 1 and at the end, and the subscription
    /// types carried over more often; the totals after level 1 and after the last level beside those
    /// of the same course in another round; the memory of the second round of the catalogue beside
    /// that of the last; and one line of key=value pairs (read by tools/soak/run.sh).
    /// </summary>
    public void WriteSummary() => WriteSummary(_output, _samples, Courses, _firstCarriedByType, _lastCarriedByType);

    /// <summary>The summary of <paramref name="samples"/> (one a level, from level 1) of a catalogue of <paramref name="courses"/>.</summary>
    public static void WriteSummary(TextWriter output, IReadOnlyList<SoakSample> samples, int courses,
        Dictionary<string, int>? firstCarriedByType = null, Dictionary<string, int>? lastCarriedByType = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(courses, 1);
        var all = new List<SoakSample>(samples);
        if (all.Count == 0)
        {
            output.WriteLine("soak: no level was measured");
            return;
        }
        var first = all[0];
        var last = all[^1];
        if (last.Level % ReportInterval != 0) output.WriteLine(Format(last));
        long highest = 0;
        foreach (var s in all) highest = Math.Max(highest, s.WorkingSetBytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: working set {Mb(first.WorkingSetBytes)} MB after level 1, at most {Mb(highest)} MB, {Mb(last.WorkingSetBytes)} MB after level {last.Level}; GC heap {Mb(first.GcHeapBytes)} -> {Mb(last.GcHeapBytes)} MB"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: carried over from earlier levels after level 1 / {last.Level}: objects {first.CarriedObjects} / {last.CarriedObjects}, components {first.CarriedComponents} / {last.CarriedComponents}, subscriptions {first.CarriedSubscriptions} / {last.CarriedSubscriptions}"));
        if (firstCarriedByType is not null && lastCarriedByType is not null)
            foreach (var (type, count) in Growth(firstCarriedByType, lastCarriedByType))
                output.WriteLine($"soak: carried-over subscriptions of {type}: +{count}");

        // All a level holds depends on its course: totals are compared with the same course next.
        var firstTwin = all.FindLast(s => s.CoursePosition == first.CoursePosition);
        var lastTwin = all.Find(s => s.CoursePosition == last.CoursePosition);
        output.WriteLine(Totals(first, firstTwin));
        output.WriteLine(Totals(lastTwin, last));

        var summary = new System.Text.StringBuilder();
        summary.Append(CultureInfo.InvariantCulture,
            $"soak-summary levels={last.Level} carried_objects={last.CarriedObjects} level1_carried_objects={first.CarriedObjects} carried_components={last.CarriedComponents} level1_carried_components={first.CarriedComponents} carried_subscriptions={last.CarriedSubscriptions} level1_carried_subscriptions={first.CarriedSubscriptions}");
        summary.Append(CultureInfo.InvariantCulture,
            $" objects={last.Objects} components={last.Components} subscriptions={last.Subscriptions} end_twin_level={lastTwin.Level} end_twin_objects={lastTwin.Objects} end_twin_components={lastTwin.Components} end_twin_subscriptions={lastTwin.Subscriptions}");
        summary.Append(CultureInfo.InvariantCulture,
            $" level1_objects={first.Objects} level1_components={first.Components} level1_subscriptions={first.Subscriptions} level1_twin_level={firstTwin.Level} level1_twin_objects={firstTwin.Objects} level1_twin_components={firstTwin.Components} level1_twin_subscriptions={firstTwin.Subscriptions}");
        summary.Append(CultureInfo.InvariantCulture,
            $" working_set_mb={Mb(last.WorkingSetBytes)} level1_working_set_mb={Mb(first.WorkingSetBytes)} max_working_set_mb={Mb(highest)} gc_heap_mb={Mb(last.GcHeapBytes)} level1_gc_heap_mb={Mb(first.GcHeapBytes)}");

        // The first round loads courses, compiles code and fills caches: memory is compared from the
        // second round on, a whole round at a time so each average holds every course once.
        var round = courses;
        if (last.Level >= 3 * round)
        {
            var (early, late) = (Round(all, round + 1, round), Round(all, last.Level - round + 1, round));
            var levelsApart = last.Level - 2 * round;
            var workingSetPerLevel = (late.WorkingSet - early.WorkingSet) / levelsApart / 1024.0;
            var heapPerLevel = (late.GcHeap - early.GcHeap) / levelsApart / 1024.0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: average over a round of the {round} courses, levels {round + 1}-{2 * round} / {last.Level - round + 1}-{last.Level}: working set {Mb(early.WorkingSet)} / {Mb(late.WorkingSet)} MB ({workingSetPerLevel:+0.00;-0.00} KB a level), GC heap {Mb(early.GcHeap)} / {Mb(late.GcHeap)} MB ({heapPerLevel:+0.00;-0.00} KB a level)"));
            summary.Append(CultureInfo.InvariantCulture,
                $" round_levels={round} early_working_set_mb={Mb(early.WorkingSet)} late_working_set_mb={Mb(late.WorkingSet)} working_set_kb_per_level={workingSetPerLevel:0.00} early_gc_heap_mb={Mb(early.GcHeap)} late_gc_heap_mb={Mb(late.GcHeap)} gc_heap_kb_per_level={heapPerLevel:0.00}");
        }
        else
        {
            output.WriteLine($"soak: memory is compared over rounds of the {round} courses from {3 * round} levels on");
        }
        output.WriteLine(summary.ToString());
    }

    private int Courses => Math.Max(1, Game.Content.LevelsData.Count);

    private BriskoGame Game => _runtime.GlobalServices.Resolve<BriskoGame>() ?? throw new InvalidOperationException("No game is installed in the runtime.");

    private static (double WorkingSet, double GcHeap) Round(List<SoakSample> samples, int firstLevel, int levels)
    {
        double workingSet = 0, heap = 0;
        var count = 0;
        foreach (var s in samples)
        {
            if (s.Level < firstLevel || s.Level >= firstLevel + levels) continue;
            workingSet += s.WorkingSetBytes;
            heap += s.GcHeapBytes;
            count++;
        }
        return count == 0 ? (0, 0) : (workingSet / count, heap / count);
    }

    private static string Totals(SoakSample earlier, SoakSample later) => string.Create(CultureInfo.InvariantCulture,
        $"soak: with course {earlier.CoursePosition + 1} next, after level {earlier.Level} / {later.Level}: objects {earlier.Objects} / {later.Objects}, components {earlier.Components} / {later.Components}, subscriptions {earlier.Subscriptions} / {later.Subscriptions}");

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
        var index = ServiceLocator.Resolve<GameProgressService>()?.LevelIndex ?? 0;
        return new SoakSample(
            level,
            index % Courses,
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

    private static string Mb(double bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}
