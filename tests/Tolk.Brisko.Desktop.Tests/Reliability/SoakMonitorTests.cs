using R3;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Reliability;

/// <summary>
/// A short soak of the real game: a full round of the course catalogue and one level more, measured
/// the way a long headless run measures itself.
/// </summary>
public sealed class SoakMonitorTests
{
    [Fact]
    public void LevelsCarryNothingOverToTheLevelsAfterThem()
    {
        var (samples, summary) = Soak(levels: 5, leakDuringLevel: null);

        Assert.Equal([1, 2, 3, 4, 5], samples.ConvertAll(s => s.Level));
        var first = samples[0];
        foreach (var s in samples)
        {
            Assert.Equal(first.CarriedObjects, s.CarriedObjects);
            Assert.Equal(first.CarriedComponents, s.CarriedComponents);
            Assert.Equal(first.CarriedSubscriptions, s.CarriedSubscriptions);
            Assert.True(s.LevelObjects > 0 && s.Subscriptions > s.CarriedSubscriptions, $"level {s.Level} was measured without its level");
        }
        // The same course measured a round later holds the same kind of level.
        var courses = Authoring.ContentLibrary.Load(Application.ContentFolder).LevelsData.Count;
        if (courses < samples.Count) Assert.Equal(samples[0].CoursePosition, samples[courses].CoursePosition);
        Assert.Contains($"soak-summary levels=5 carried_objects={first.CarriedObjects} level1_carried_objects={first.CarriedObjects} ", summary);
    }

    [Fact]
    public void WhatALevelLeaksShowsAsCarriedOverFromThenOn()
    {
        var (samples, summary) = Soak(levels: 3, leakDuringLevel: 2);

        Assert.Equal(samples[0].CarriedObjects + 1, samples[1].CarriedObjects);
        Assert.Equal(samples[1].CarriedObjects, samples[2].CarriedObjects);
        Assert.True(samples[1].CarriedSubscriptions > samples[0].CarriedSubscriptions, "the leaked subscription was not counted");
        Assert.Contains("carried-over subscriptions of", summary);
    }

    [Fact]
    public void TheSummaryComparesLevelsWithTheSameCourseAndGivesMemoryGrowthALevel()
    {
        const int courses = 4;
        // Each course holds its own amount; from level 10 on one object more, and the heap leaks 2 KB a level.
        var samples = Enumerable.Range(1, 14).Select(level =>
        {
            var course = level % courses;
            var leaked = level >= 10 ? 1 : 0;
            return new SoakSample(level, course, WorkingSetBytes: (80 << 20) + course * 40_000, GcHeapBytes: (3 << 20) + course * 100_000 + level * 2048,
                Objects: 1000 + course * 50 + leaked, LevelObjects: 900 + course * 50, Components: 2000 + course * 70, LevelComponents: 1800 + course * 70,
                Subscriptions: 150 + course, CarriedSubscriptions: 18, FrameItems: 11, GameTimers: 0, RealTimers: 0);
        }).ToList();
        var output = new StringWriter();

        SoakMonitor.WriteSummary(output, samples, courses);

        var summary = output.ToString();
        // Level 1 beside the last level with its course (13), the last level (14) beside the first with its course (2).
        Assert.Contains(" objects=1101 components=2140 subscriptions=152 end_twin_level=2 end_twin_objects=1100 end_twin_components=2140 end_twin_subscriptions=152 ", summary);
        Assert.Contains(" level1_objects=1050 level1_components=2070 level1_subscriptions=151 level1_twin_level=13 level1_twin_objects=1051 ", summary);
        Assert.Contains(" carried_objects=101 level1_carried_objects=100 ", summary);
        // Rounds 2 (levels 5-8) and 4 (11-14) each hold every course once.
        Assert.Contains(" working_set_kb_per_level=0.00 ", summary);
        Assert.Contains(" gc_heap_kb_per_level=2.00", summary);
    }

    private static (List<SoakSample> Samples, string Summary) Soak(int levels, int? leakDuringLevel)
    {
        var tracking = ObservableTracker.EnableTracking;
        ObservableTracker.EnableTracking = true;
        try
        {
            using var game = new TestGame(new TestGameOptions { Ads = new AdFaults(), Autoplay = true, Screen = TestGame.WindowSize });
            _ = new ReliabilityWatch(game);
            var output = new StringWriter();
            var monitor = new SoakMonitor(game.Host.Runtime, output);
            game.AfterFrame += () =>
            {
                monitor.AfterFrame();
                if (leakDuringLevel is { } leaky && BriskoGame.Current.CompletedLevels == leaky - 1 && game.IsAtLevel(leaky - 1) && GameObject.Find("Leak") is null)
                {
                    // What a careless level component does: an object kept across loads, and a
                    // subscription to a global service tied to nothing.
                    GameObject.DontDestroyOnLoad(new GameObject("Leak"));
                    ServiceLocator.Get<CurrencyService>().Coins.Subscribe(_ => { });
                }
            };
            game.RunUntil(() => monitor.Samples.Count >= levels, levels * 120f, $"{levels} levels measured");
            monitor.WriteSummary();
            return (new List<SoakSample>(monitor.Samples), output.ToString());
        }
        finally
        {
            ObservableTracker.EnableTracking = tracking;
        }
    }
}
