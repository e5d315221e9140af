/*
 * Starts the game headless in a fresh temp folder, puts the desktop shell around it and hands
 * tests the parts to drive and inspect. Construction order matters: the folder exists and the
 * caller's files are planted before the log and settings file open there, and the game is
 * installed before the shell. Input helpers press, advance a frame, release and advance another,
 * so the game has seen both edges when they return. Disposal stops the host before closing the log
 * and deleting the folder.
 */
using System.Numerics;
using Tolk.Brisko.Desktop;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Tests.Desktop;

/// <summary>The game headless with the desktop layer around it, on a throw-away data folder.</summary>
internal sealed class DesktopFixture : IDisposable
{
    /// <param name="prepare">Runs on the empty data folder before anything starts (to plant files).</param>
    public DesktopFixture(Action<string>? prepare = null, bool autoplay = false, int seed = 7, bool ads = false, bool adsFollowSettings = false)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "brisko-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        prepare?.Invoke(DataFolder);
        Host = new HeadlessHost(1f / 60f, seed);
        Host.Input.SetScreenSize(new Vector2(1280, 720));
        Log = new GameLog(DataFolder);
        SettingsFile = GameSettingsFile.Open(DataFolder);
        // The game gets the same settings object that the shell reaches through SettingsFile, so
        // both sides work from one set of values.
        BriskoGame.Install(Host.Runtime, new BriskoSettings { DataFolder = DataFolder, Autoplay = autoplay, AdsEnabled = ads, Seed = seed, PlayerSettings = SettingsFile.Settings }, Host.Assistant);
        Shell = DesktopShell.Install(new DesktopShellOptions
        {
            DataFolder = DataFolder,
            Window = Window,
            SettingsFile = SettingsFile,
            Log = Log,
            Autoplay = autoplay,
            AdsFollowSettings = adsFollowSettings,
        });
        // Counts quit requests instead of ending the test process.
        Shell.Pause.QuitAction = () => Quits++;
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public GameLog Log { get; }
    public GameSettingsFile SettingsFile { get; }
    /// <summary>
    /// Field initializers run before the constructor body, so the window already exists when the
    /// shell options take it.
    /// </summary>
    public HeadlessDesktopWindow Window { get; } = new();
    public DesktopShell Shell { get; }
    public PauseMenu Pause => Shell.Pause;
    public int Quits { get; private set; }

    /// <summary>
    /// Null when nothing is registered yet, or when the registered service is another
    /// implementation.
    /// </summary>
    public GamePauseService? PauseService => ServiceLocator.Resolve<IGamePauseService>(includeActiveScene: false) as GamePauseService;

    /// <summary>Runs until the level exists (the global services are up from then on).</summary>
    public void RunUntilLevelReady()
    {
        // At 1/60 s a frame, 600 frames make the 10 s named in the exception.
        for (var i = 0; i < 600; i++)
        {
            if (ServiceLocator.Resolve<ILevelProgress>() is not null) return;
            Host.Frame();
        }
        throw new TimeoutException("the level did not appear within 10 s");
    }

    /// <summary>Holds the key for one frame, then lets go.</summary>
    public void Tap(Key key)
    {
        Host.Input.Press(key);
        Host.Frame();
        Host.Input.Release(key);
        Host.Frame();
    }

    public void Tap(GamepadButton button)
    {
        Host.Input.Press(button);
        Host.Frame();
        Host.Input.Release(button);
        Host.Frame();
    }

    /// <summary>Presses and releases the pointer over the middle of an element, a frame each.</summary>
    public void Click(Component element)
    {
        var rect = element.GetComponent<RectTransform>()!.GetScreenRect();
        var at = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        Host.Input.PointerDown(at);
        Host.Frame();
        Host.Input.PointerUp(at);
        Host.Frame();
    }

    public string Read(string name) => File.ReadAllText(Path.Combine(DataFolder, name));

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        // An IOException, such as from a file still held open, leaves the folder behind rather
        // than failing the test.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
