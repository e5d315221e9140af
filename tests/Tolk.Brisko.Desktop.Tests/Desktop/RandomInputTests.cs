using System.Numerics;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Xunit;
using Xunit.Abstractions;

namespace Tolk.Brisko.Tests.Desktop;

/// <summary>
/// Ten minutes of game time under random clicks anywhere, key taps and holds, pad buttons, focus
/// changes and window resizes: nothing may throw, and game time is never held still without an
/// owner — whenever it stands, the pause menu is on screen holding it.
/// </summary>
public sealed class RandomInputTests(ITestOutputHelper output)
{
    private static readonly Key[] Keys =
    [
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8,
        Key.Q, Key.W, Key.E, Key.Space, Key.Enter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.F3, Key.F12,
    ];

    private static readonly Vector2[] ScreenSizes = [new(1280, 720), new(1920, 1080), new(800, 600), new(640, 1136), new(2560, 1080)];

    /// <param name="playing">The autoplay pilot plays levels with ads between them, so the flow and
    /// the ads hold the pause too; otherwise the level waits and the menu is the only owner.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TenMinutesOfRandomInputRaiseNothingAndNeverLeaveTimeStillWithoutAnOwner(bool playing)
    {
        const double GameSeconds = 600;
        const int FrameCap = 120_000;
        var unhandled = new List<Exception>();
        var fallback = ReceiverErrors.Fallback;
        ReceiverErrors.Fallback = unhandled.Add;
        try
        {
            using var game = new TestGame(TestGameOptions.OnDesktop with { Seed = 11, Autoplay = playing, Ads = playing ? new AdFaults() : null });
            var completed = 0;
            var stillWithoutMenu = 0;
            var longestStillWithoutMenu = 0;
            var rng = new Random(20240611);
            var input = game.Host.Input;
            var clock = game.Host.Runtime.Time;
            var screen = new Vector2(1280, 720);
            var pointerUpIn = -1;
            var focusBackIn = -1;
            var keyUpAt = new Dictionary<Key, int>();
            int frames = 0, openFrames = 0, opens = 0, settingsFrames = 0, captures = 0;
            var wasOpen = false;

            while (clock.Time < GameSeconds && frames < FrameCap)
            {
                var open = game.Pause.IsOpen;
                // Pointer: press somewhere, let go a little later (or at once: a click in one frame).
                if (pointerUpIn < 0 && rng.NextDouble() < 0.08)
                {
                    var at = new Vector2((float)rng.NextDouble() * screen.X, (float)rng.NextDouble() * screen.Y);
                    input.PointerDown(at);
                    pointerUpIn = rng.Next(0, 12);
                }
                if (pointerUpIn == 0) input.PointerUp();
                if (pointerUpIn >= 0) pointerUpIn--;

                // Escape is rarer while playing than while the menu is up, so the game mostly runs.
                if (rng.NextDouble() < (open ? 0.012 : 0.002)) input.Tap(Key.Escape);
                if (rng.NextDouble() < 0.05)
                {
                    var key = Keys[rng.Next(Keys.Length)];
                    if (key is Key.F3 or Key.F12 && rng.NextDouble() < 0.9) key = Key.Digit1;
                    if (!keyUpAt.ContainsKey(key))
                    {
                        input.Press(key);
                        keyUpAt[key] = frames + rng.Next(1, 90);
                    }
                }
                foreach (var (key, at) in keyUpAt.ToArray())
                {
                    if (at > frames) continue;
                    input.Release(key);
                    keyUpAt.Remove(key);
                }
                if (rng.NextDouble() < 0.004)
                {
                    var button = (GamepadButton)rng.Next(Enum.GetValues<GamepadButton>().Length);
                    if (button != GamepadButton.Start || rng.NextDouble() < 0.3) input.Press(button).Release(button);
                }
                if (focusBackIn < 0 && rng.NextDouble() < 0.0015)
                {
                    input.SetFocus(false);
                    focusBackIn = rng.Next(1, 180);
                }
                if (focusBackIn == 0) input.SetFocus(true);
                if (focusBackIn >= 0) focusBackIn--;
                if (rng.NextDouble() < 0.0008)
                {
                    screen = ScreenSizes[rng.Next(ScreenSizes.Length)];
                    input.SetScreenSize(screen);
                }

                var completedBefore = BriskoGame.Current.CompletedLevels;

                game.Host.Frame();
                frames++;
                completed += BriskoGame.Current.CompletedLevels - completedBefore;

                var errors = game.Host.Runtime.TakeErrors();
                Assert.True(errors.Count == 0, $"frame {frames}: {errors.FirstOrDefault()}");
                Assert.True(unhandled.Count == 0, $"frame {frames}: {unhandled.FirstOrDefault()}");
                if (playing)
                {
                    // The flow holds time from the finish until its ad is over, the ad while it is up:
                    // time may stand without the menu only that long.
                    var still = Time.TimeScale == 0f && !game.Pause.IsOpen;
                    stillWithoutMenu = still ? stillWithoutMenu + 1 : 0;
                    longestStillWithoutMenu = Math.Max(longestStillWithoutMenu, stillWithoutMenu);
                    Assert.True(stillWithoutMenu < 60 * 20, $"frame {frames}: time has stood for {stillWithoutMenu} frames with no menu open");
                    CheckMenuHoldsItsPause(game, frames);
                }
                else CheckPauseOwnership(game, frames);

                if (game.Pause.IsOpen && !wasOpen) opens++;
                wasOpen = game.Pause.IsOpen;
                if (wasOpen) openFrames++;
                if (game.Pause.Page == PausePage.Settings) settingsFrames++;
                if (game.Pause.Settings.IsCapturing) captures++;
            }

            output.WriteLine($"{frames} frames, {clock.Time:0} s of game time, {clock.UnscaledTime:0} s in all; menu opened {opens} times, open {openFrames} frames, settings {settingsFrames} frames, capturing {captures} frames, quit pressed {game.Quits} times; {completed} levels completed, time stood without the menu for at most {longestStillWithoutMenu} frames");
            if (playing) Assert.True(completed >= 5, $"only {completed} levels were completed");
            Assert.True(clock.Time >= GameSeconds, $"only {clock.Time:0} s of game time in {frames} frames");
            // The run really went through the menus, not just past them.
            Assert.True(opens > 10 && settingsFrames > 0, $"the menu opened {opens} times and showed its settings for {settingsFrames} frames");

            while (game.Pause.IsOpen) game.Tap(Key.Escape);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(0, game.PauseService!.RetainerCount);
        }
        finally
        {
            ReceiverErrors.Fallback = fallback;
        }
    }

    private static void CheckMenuHoldsItsPause(TestGame game, int frame)
    {
        var menu = game.Pause;
        Assert.True(menu.HoldsPause == menu.IsOpen, $"frame {frame}: the menu is {(menu.IsOpen ? "open" : "closed")} but {(menu.HoldsPause ? "holds" : "does not hold")} the pause");
        var service = game.PauseService;
        if (service is not null) Assert.True((Time.TimeScale == 0f) == service.IsPaused, $"frame {frame}: time scale {Time.TimeScale} with {service.RetainerCount} pause owners");
    }

    private static void CheckPauseOwnership(TestGame game, int frame)
    {
        var menu = game.Pause;
        var service = game.PauseService;
        var still = Time.TimeScale == 0f;
        Assert.True(menu.HoldsPause == menu.IsOpen, $"frame {frame}: the menu is {(menu.IsOpen ? "open" : "closed")} but {(menu.HoldsPause ? "holds" : "does not hold")} the pause");
        Assert.True(menu.IsOpen == menu.Canvas.GameObject.ActiveInHierarchy, $"frame {frame}: the menu's state and its canvas disagree");
        if (service is null)
        {
            Assert.False(still, $"frame {frame}: time stands before there is a pause service");
            return;
        }
        Assert.True(still == service.IsPaused, $"frame {frame}: time scale {Time.TimeScale} with {service.RetainerCount} pause owners");
        // Ads are off: the menu is the only thing that may hold time still here.
        Assert.True(service.RetainerCount == (menu.HoldsPause ? 1 : 0), $"frame {frame}: {service.RetainerCount} pause owners, menu holds: {menu.HoldsPause}");
    }
}
