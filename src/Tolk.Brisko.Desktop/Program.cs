using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine.Prefs;

namespace Tolk.Brisko.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"brisko: {error}");
            Console.Error.Write(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(GameOptions.Usage);
            return 0;
        }
        // Checked like every other mode: a trial is headless, keeps no data and has its own seed.
        if (options.Trial) return Tolk.Brisko.Authoring.Trial.Run(options.TrialSection, options.TrialItem, Console.Out, Console.Error);

        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"brisko: cannot use data folder '{options.DataDir}': {e.Message}");
            return 2;
        }

        if (options.ReplayFile is not null) return ReplayRun.Run(options, dataFolder);
        if (options.RecordFolder is { } recordFolder)
        {
            try
            {
                Directory.CreateDirectory(recordFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"brisko: cannot use record folder '{recordFolder}': {e.Message}");
                return 2;
            }
        }

        if (options.Validate) return ContentValidation.Run(Console.Out);
        // Taken before the log: the log of a game already running on this folder is not ours to replace.
        using var folderLock = DataFolderLock.TryTake(dataFolder, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"brisko: {lockProblem}");
            return 1;
        }
        using var log = new GameLog(dataFolder, Console.Error);
        // The player's settings come first: the window opens at their size, and they say whether ads show.
        var settingsFile = GameSettingsFile.Open(dataFolder);
        int code;
        var settings = new BriskoSettings
        {
            DataFolder = dataFolder,
            RecordFolder = options.RecordFolder,
            Autoplay = options.Autoplay,
            LevelsToPlay = options.Levels,
            AdsEnabled = options.AdsEnabledWith(settingsFile.Settings),
            AdsFillRate = options.AdsFillRate,
            AdsLatency = options.AdsLatency,
            AdsFailRate = options.AdsFailRate,
            AdsStuck = options.AdsStuck,
            Seed = options.Seed ?? Environment.TickCount,
            RaceOutput = options.Headless ? Console.Out : null,
            PlayerSettings = settingsFile.Settings,
        };
        log.Info("start", $"brisko {(options.Headless ? "headless" : "in a window")}, data folder {dataFolder}, seed {settings.Seed}");
        BriskoGame game;
        try
        {
            code = options.Headless
                ? HeadlessRun.Run(options, settings, settingsFile, log, out game)
                : WindowRun.Run(options, settings, settingsFile, log, out game);
        }
        catch (Tolk.Engine.Raylib.NoDisplayException e)
        {
            log.Info("window", e.Message);
            Console.Error.WriteLine($"brisko: cannot open a window: {e.Message}; --headless plays without one");
            return 1;
        }
        FinishWrites(game, log);
        return code;
    }

    // A clean exit waits for the last preference write: what the player saw stored is on disk.
    private static void FinishWrites(BriskoGame game, GameLog log)
    {
        var store = game.Store;
        // A failed write was reported while the game ran, once per cause; only a hung one is news here.
        if (store is null || store.Flush(ExitWriteWait) || store.SaveProblem is not null) return;
        log.Warn("prefs", $"the last progress write did not finish within {ExitWriteWait.TotalSeconds:0} s");
    }

    private static readonly TimeSpan ExitWriteWait = TimeSpan.FromSeconds(15);
}
