using R3;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Shell;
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
        var courses = BriskoGame.Content.LevelsData.Count;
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

    private static (List<SoakSample> Samples, string Summary) Soak(int levels, int? leakDuringLevel)
    {
        var tracking = ObservableTracker.EnableTracking;
        ObservableTracker.EnableTracking = true;
        try
        {
            using var game = new ReliabilityGame();
            var output = new StringWriter();
            var monitor = new SoakMonitor(game.Host.Runtime, output);
            game.AfterFrame = () =>
            {
                monitor.AfterFrame();
                if (leakDuringLevel is { } leaky && RaceReport.CompletedLevels == leaky - 1 && game.IsAtLevel(leaky - 1) && GameObject.Find("Leak") is null)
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
