/*
 * Plays a recording through the normal game run and turns its result into an exit code. Run reads
 * the file and finds its level, builds settings around a temporary folder, hands over to
 * HeadlessRun or WindowRun, then reads the outcome from the game's playback. The log and the
 * player's settings still use the regular data folder.
 */
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Replays;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine;

namespace Tolk.Brisko.Desktop;

/// <summary>
/// --replay: the recorded level played again from the recorded seed and progress, in a data folder
/// of its own so the player's progress and records stay as they are.
/// </summary>
public static class ReplayRun
{
    /// <summary>
    /// Also returned when the run ended without a result, unless the window was simply closed.
    /// </summary>
    public const int Differs = 3;

    public static int Run(GameOptions options, string dataFolder)
    {
        var path = options.ReplayFile!;
        Replay replay;
        int levelIndex;
        try
        {
            replay = Replay.Read(path);
            levelIndex = ReplayCheck.LevelIndexFor(replay, ContentLibrary.Load(Application.ContentFolder), Path.GetFileName(path));
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"brisko: cannot replay {e.Message}");
            return 1;
        }

        var playFolder = Directory.CreateTempSubdirectory("brisko-replay-").FullName;
        try
        {
            var settingsFile = GameSettingsFile.Open(dataFolder);
            BriskoSettings settings;
            try
            {
                settings = ReplayCheck.SettingsFor(replay, levelIndex, playFolder, Console.Out, settingsFile.Settings);
            }
            catch (ReplayException e)
            {
                Console.Error.WriteLine($"brisko: {e.Message}");
                return 1;
            }
            using var log = new GameLog(dataFolder, Console.Error);
            log.Info("start", $"brisko replaying {path} {(options.Headless ? "headless" : "in a window")}, level {replay.LevelFile}, seed {replay.Seed}");
            BriskoGame game;
            var code = options.Headless
                ? HeadlessRun.Run(options, settings, settingsFile, log, out game)
                : WindowRun.Run(options, settings, settingsFile, log, out game);
            // Waits up to 5 seconds for pending progress writes, because the finally block deletes
            // the folder they go to.
            game.Store?.Flush(TimeSpan.FromSeconds(5));
            var playback = game.Playback!;
            // Closing the window early is the player's choice and exits with 0. A headless run
            // without a result falls through to Differs.
            if (playback.ExitCode is null && code == 0 && !options.Headless)
            {
                Console.Error.WriteLine("brisko: the window was closed before the replay's result");
                return 0;
            }
            Console.Error.WriteLine(playback.Summary());
            log.Info("replay", playback.Summary());
            return playback.ExitCode ?? Differs;
        }
        finally
        {
            // Cleaning up is best effort: a file still in use must not replace the replay's exit
            // code with an exception.
            try { Directory.Delete(playFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
