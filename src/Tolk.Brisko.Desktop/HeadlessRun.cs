using R3;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Ui;
using Tolk.Engine.Hosting;

namespace Tolk.Brisko.Desktop;

/// <summary>The game with no window: fixed 1/60 s frames as fast as the machine allows.</summary>
public static class HeadlessRun
{
    /// <summary>Game seconds a finished run may go on for its last memory sample (the overlay still has to go).</summary>
    private const float FinalSampleLimit = 10f;

    public static int Run(GameOptions options, BriskoSettings settings, GameSettingsFile settingsFile, GameLog log, out BriskoGame game)
    {
        var soak = SoakMonitor.IsWanted(options.Autoplay, options.Levels);
        // Tracking costs an entry per subscription: only a long autoplay run pays for it, from the very start.
        if (soak) ObservableTracker.EnableTracking = true;
        using var host = new HeadlessHost(1f / 60f, settings.Seed);
        host.Renderer.IsShown = false;
        host.Runtime.ComponentError += e => log.Warn("error", e.ToString());
        game = BriskoGame.Install(host.Runtime, settings, host.Assistant);
        if (game.StartFailure is { } failure) return StartFailed(failure, log);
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
        var limit = options.ExitAfter ?? (options.Levels is { } levels ? levels * 600f : settings.Replay is not null ? 600f : 10f);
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
        if (options.Autoplay && options.Levels is { } wanted && game.CompletedLevels < wanted)
        {
            Console.Error.WriteLine($"brisko: stopped after {seconds:0} s of game time with {game.CompletedLevels} of {wanted} levels completed");
            return 1;
        }
        return 0;
    }

    /// <summary>Tells why the game cannot start, on the console and in the log: the exit code is 1.</summary>
    public static int StartFailed(IReadOnlyList<string> failure, GameLog log)
    {
        foreach (var line in failure) log.Warn("content", line);
        return 1;
    }
}
