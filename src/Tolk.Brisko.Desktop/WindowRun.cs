using System.Diagnostics;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Tolk.Engine.Raylib;
using Tolk.Engine.Rendering;
using Tolk.Utils;

namespace Tolk.Brisko.Desktop;

/// <summary>The game in a native window: real time, the Raylib backend, screenshots on request.</summary>
public static class WindowRun
{
    public static int Run(GameOptions options, BriskoSettings settings)
    {
        using var window = RaylibWindow.Open(new RaylibWindowOptions { Width = 1280, Height = 720, Title = "Brisko", TargetFps = 60 });
        using var backend = new RaylibRenderBackend();
        var runtime = new Runtime().MakeCurrent();
        runtime.Seed(settings.Seed);
        GlobalRandom.Generator = runtime.Random;
        ReceiverErrors.Install();
        var input = new RaylibInputBackend();
        var assisted = new AssistedInputSource(new RaylibInputSource(input, () => (backend.ScreenWidth, backend.ScreenHeight, backend.IsFocused)));
        EngineSetup.Install(runtime, backend, assisted);
        using var audio = new RaylibAudioBackend();
        GameAudio.Install(runtime, audio);
        BriskoGame.Install(runtime, settings, assisted);

        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var shotPending = options.ScreenshotFile is not null;
        while (!backend.WindowShouldClose && !runtime.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;
            if (shotPending && now >= options.ScreenshotAt)
            {
                backend.RequestScreenshot(Path.GetFullPath(options.ScreenshotFile!));
                shotPending = false;
            }
            runtime.Frame(dt);
            if (options.ExitAfter is { } exitAfter && now >= exitAfter) break;
        }
        runtime.Dispose();
        return 0;
    }
}
