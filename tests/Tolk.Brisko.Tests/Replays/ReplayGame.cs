/*
 * Runs the game headless for the replay tests, either to record autoplayed levels or to play one
 * replay back. Record and Play each make a temporary folder, prepare settings and hand them to
 * Run, which steps frames until the game asks to quit. They take what they need from the outcome
 * before the folder is deleted, so callers get objects and no paths.
 */
using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell;
using Tolk.Engine.Hosting;
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Brisko.Tests.Replays;

/// <summary>Records levels with the autoplay pilot and plays replays back, the whole game headless on the shipped content.</summary>
internal static class ReplayGame
{
    private const float LevelLimitSeconds = 600f;

    /// <summary>
    /// Autoplays <paramref name="levels"/> levels from <paramref name="firstLevel"/> (with ads, as the
    /// command line does) and returns the replays written, in play order.
    /// </summary>
    public static IReadOnlyList<Replay> Record(int firstLevel, int levels, int seed, Action<BriskoSettings>? adjust = null)
    {
        var folder = TempFolder();
        try
        {
            var data = Path.Combine(folder, "data");
            var prefs = new PrefsStore(data);
            prefs.SetInt(PrefsKeys.LevelIndex, firstLevel);
            // The game reads its starting level from this folder, so the value must be on disk
            // first.
            Assert.True(prefs.Flush(), prefs.SaveProblem);
            var settings = new BriskoSettings
            {
                DataFolder = data,
                Autoplay = true,
                LevelsToPlay = levels,
                AdsEnabled = true,
                Seed = seed,
                RecordFolder = Path.Combine(folder, "replays"),
            };
            Run(settings, adjust);
            // ToArray reads the files now; a lazy sequence would look for them after the folder is
            // gone.
            return Directory.GetFiles(settings.RecordFolder).Order(StringComparer.Ordinal).Select(Replay.Read).ToArray();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays <paramref name="replay"/> as --replay does; returns how it went.</summary>
    public static ReplayPlayback Play(Replay replay, Action<BriskoSettings>? adjust = null)
    {
        var folder = TempFolder();
        try
        {
            // Throws a ReplayException for a replay that does not fit the shipped content, before
            // any game starts.
            var index = ReplayCheck.LevelIndexFor(replay, Authoring.ContentLibrary.Load(Tolk.Engine.Application.ContentFolder), "test");
            return Run(ReplayCheck.SettingsFor(replay, index, folder), adjust).Playback!;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static BriskoGame Run(BriskoSettings settings, Action<BriskoSettings>? adjust)
    {
        // Applied last, so a test can override any setting made above.
        adjust?.Invoke(settings);
        using var host = new HeadlessHost(1f / 60f, settings.Seed);
        var game = BriskoGame.Install(host.Runtime, settings, host.Assistant);
        // One level allows 600 × 60 = 36,000 frames, two allow 72,000.
        var frames = (int)(LevelLimitSeconds * 60 * (settings.LevelsToPlay ?? 1));
        for (var i = 0; i < frames && !host.Runtime.QuitRequested; i++) host.Frame();
        // Errors are looked at before the time limit, so a run stalled by an error reports that
        // error and not a timeout.
        var errors = host.Runtime.TakeErrors();
        if (errors.Count > 0) throw new AggregateException("The game reported errors", errors);
        if (!host.Runtime.QuitRequested) throw new TimeoutException($"The run did not end within {LevelLimitSeconds} s of game time per level");
        return game;
    }

    /// <summary>
    /// Each call makes a new, uniquely named folder, which the caller has to delete.
    /// </summary>
    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brisko-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
