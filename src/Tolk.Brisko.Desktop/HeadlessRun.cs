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
    public static int Run(GameOptions options, BriskoSettings settings, GameSettingsFile settingsFile, GameLog log)
    {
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
        // A headless run always ends: by its level count, its time limit, or a generous cap per level.
        var limit = options.ExitAfter ?? (options.Levels is { } levels ? levels * 600f : 10f);
        var seconds = 0.0;
        while (!host.Runtime.QuitRequested && seconds < limit)
        {
            host.Frame();
            seconds += host.FrameSeconds;
        }
        if (options.Autoplay && options.Levels is { } wanted && RaceReport.CompletedLevels < wanted)
        {
            Console.Error.WriteLine($"brisko: stopped after {seconds:0} s of game time with {RaceReport.CompletedLevels} of {wanted} levels completed");
            return 1;
        }
        return 0;
    }
}
