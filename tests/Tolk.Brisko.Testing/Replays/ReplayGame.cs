using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;

namespace Tolk.Brisko.Tests.Replays;

/// <summary>Records levels with the autoplay pilot and plays replays back, the whole game headless on the shipped content.</summary>
internal static class ReplayGame
{
    private const float LevelLimitSeconds = 600f;

    /// <summary>
    /// Autoplays <paramref name="levels"/> levels from <paramref name="firstLevel"/> (with ads, as the
    /// command line does) and returns the replays written, in play order.
    /// </summary>
    public static IReadOnlyList<Replay> Record(int firstLevel, int levels, int seed)
    {
        var folder = TempFolder();
        try
        {
            var replays = Path.Combine(folder, "replays");
            Run(new TestGameOptions
            {
                LevelIndex = firstLevel, Autoplay = true, LevelsToPlay = levels, Ads = new AdFaults(), Seed = seed, RecordFolder = replays,
            }, levels);
            return Directory.GetFiles(replays).Order(StringComparer.Ordinal).Select(Replay.Read).ToArray();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays <paramref name="replay"/> as --replay does; returns how it went.</summary>
    public static ReplayPlayback Play(Replay replay) => Run(new TestGameOptions { Replay = replay }, 1).Playback!;

    private static BriskoGame Run(TestGameOptions options, int levels)
    {
        using var game = new TestGame(options);
        game.RunUntil(() => game.Host.Runtime.QuitRequested, LevelLimitSeconds * levels, $"the run ends within {LevelLimitSeconds} s of game time per level");
        return game.Game;
    }

    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brisko-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
