using System.Diagnostics;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.Raylib;

namespace Tolk.Brisko.Desktop;

/// <summary>The game in a native window: real time, the Raylib backend, screenshots on request.</summary>
public static class WindowRun
{
    /// <summary>The window's icon, copied beside the executable by the build.</summary>
    public const string IconFileName = "brisko.png";

    public static int Run(GameOptions options, BriskoSettings settings, GameSettingsFile settingsFile, GameLog log, out BriskoGame game)
    {
        var player = settings.PlayerSettings;
        using var window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Width = player.WindowWidth,
            Height = player.WindowHeight,
            Title = "Brisko",
            VSync = player.VSync,
            TargetFps = player.FrameRateCap,
        });
        if (!window.SetIcon(Path.Combine(AppContext.BaseDirectory, IconFileName))) log.Info("window", $"no {IconFileName} beside the game; the window keeps the system's icon");
        using var backend = new RaylibRenderBackend();
        using var audio = new RaylibAudioBackend();
        if (!audio.Available) log.Info("audio", "no sound device; playing silently");
        var runtime = new Runtime().MakeCurrent();
        runtime.Seed(settings.Seed);
        runtime.ComponentError += e => log.Warn("error", e.ToString());
        // A replay is watched: its inputs are the recorded ones, not the keyboard's or the mouse's.
        IInputSource source = settings.Replay is not null
            ? new WatchOnly(backend)
            : new RaylibInputSource(() => (backend.ScreenWidth, backend.ScreenHeight, backend.IsFocused));
        var assisted = new AssistedInputSource(source);
        EngineSetup.Install(runtime, backend, assisted);
        GameAudio.Install(runtime, audio);
        game = BriskoGame.Install(runtime, settings, assisted);
        var failure = game.StartFailure;
        DesktopShell? shell = null;
        if (failure is not null) HeadlessRun.StartFailed(failure, log);
        else shell = DesktopShell.Install(new DesktopShellOptions
        {
            DataFolder = settings.DataFolder,
            Window = new RaylibDesktopWindow(window),
            SettingsFile = settingsFile,
            Log = log,
            Autoplay = settings.Autoplay,
            AdsFollowSettings = options.AdsOption is null,
            OpenAtStart = options.Menu switch { "pause" => PausePage.Main, "settings" => PausePage.Settings, _ => PausePage.Closed },
        });

        // Work of a frame up to drawing, without the wait for the display that presenting includes.
        var clock = Stopwatch.StartNew();
        runtime.WallClock = () => clock.Elapsed.TotalSeconds;
        var frameStart = 0L;
        var updateMs = 0f;
        runtime.AddSystem(new FrameMark(() => updateMs = (float)Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds));
        runtime.GlobalServices.Register(new FrameWorkTime(() => updateMs));

        // Recorded and replayed races step in whole 1/60 s frames, as headless ones do, so a race
        // recorded in a window replays the same anywhere (a slow frame slows the game instead).
        var fixedFrames = settings.Replay is not null || settings.RecordFolder is not null;
        if (fixedFrames) window.SetTargetFps(60);
        var last = 0.0;
        var shotPending = options.ScreenshotFile is not null;
        while (!runtime.QuitRequested)
        {
            // The close request lasts one frame: ignored, the window stays, so a race under way can ask first.
            if (backend.WindowShouldClose && (shell is null || shell.Pause.CloseRequested())) break;
            var now = clock.Elapsed.TotalSeconds;
            var dt = fixedFrames ? 1f / 60f : (float)(now - last);
            last = now;
            if (shotPending && now >= options.ScreenshotAt)
            {
                backend.RequestScreenshot(Path.GetFullPath(options.ScreenshotFile!));
                shotPending = false;
            }
            frameStart = Stopwatch.GetTimestamp();
            runtime.Frame(dt);
            audio.Update();
            if (options.ExitAfter is { } exitAfter && now >= exitAfter) break;
        }
        runtime.Dispose();
        return failure is null ? 0 : 1;
    }

    /// <summary>The window's size and focus, and no keys, buttons or pointer.</summary>
    private sealed class WatchOnly(RaylibRenderBackend backend) : IInputSource
    {
        public void Poll(InputState state)
        {
            state.SetScreenSize(new System.Numerics.Vector2(backend.ScreenWidth, backend.ScreenHeight));
            state.SetFocus(backend.IsFocused);
        }
    }

    /// <summary>Calls back at the end of late update, just before drawing.</summary>
    private sealed class FrameMark(Action mark) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.LateUpdate;
        public void Run(Runtime runtime) => mark();
    }
}
