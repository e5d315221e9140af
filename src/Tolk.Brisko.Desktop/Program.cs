using Tolk.Brisko.Shell;
using Tolk.Engine.Prefs;

namespace Tolk.Brisko.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, "--trial") >= 0) return Tolk.Brisko.Authoring.Trial.Main(args, Console.Out, Console.Error);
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

        // The player's settings come first: the window opens at their size, and they say whether ads show.
        var settingsFile = GameSettingsFile.LoadCurrent(dataFolder);
        var settings = new BriskoSettings
        {
            DataFolder = dataFolder,
            Autoplay = options.Autoplay,
            LevelsToPlay = options.Levels,
            AdsEnabled = options.AdsEnabledWith(GameSettings.Current),
            AdsFillRate = options.AdsFillRate,
            AdsLatency = options.AdsLatency,
            AdsFailRate = options.AdsFailRate,
            AdsStuck = options.AdsStuck,
            Seed = options.Seed ?? Environment.TickCount,
            RaceOutput = options.Headless ? Console.Out : null,
        };
        if (options.Validate) return ContentValidation.Run(Console.Out);
        using var log = new GameLog(dataFolder, Console.Error);
        log.Info("start", $"brisko {(options.Headless ? "headless" : "in a window")}, data folder {dataFolder}, seed {settings.Seed}");
        BriskoGame game;
        var code = options.Headless
            ? HeadlessRun.Run(options, settings, settingsFile, log, out game)
            : WindowRun.Run(options, settings, settingsFile, log, out game);
        FinishWrites(game, log);
        return code;
    }

    // A clean exit waits for the last preference write: what the player saw stored is on disk.
    private static void FinishWrites(BriskoGame game, GameLog log)
    {
        var store = game.Store;
        if (store is null || store.Flush(ExitWriteWait)) return;
        log.Warn("prefs", store.SaveProblem is { } problem
            ? $"the last progress could not be saved: {problem}"
            : $"the last progress write did not finish within {ExitWriteWait.TotalSeconds:0} s");
    }

    private static readonly TimeSpan ExitWriteWait = TimeSpan.FromSeconds(15);
}
