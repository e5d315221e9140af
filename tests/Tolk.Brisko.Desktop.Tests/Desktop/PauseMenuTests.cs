/*
 * Drives the pause menu of the desktop game by keyboard, pad and mouse, and checks its pages, its
 * hold on game time, the item slots behind it and its layout in different window sizes. The menu
 * stops time by retaining the game's pause service, which it shares with other holders such as
 * ads, so time runs again only when the last one has let go. Most tests wait for a level first,
 * because before that the menu does not open. The second class runs the desktop layer over an
 * empty scene and measures what its settled frames allocate.
 */
using System.Numerics;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class PauseMenuTests
{
    [Fact]
    public void EscapeOpensTheMenuAndHoldsGameTimeUntilEscapeAgain()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();

        game.Tap(Key.Escape);
        Assert.Equal(PausePage.Main, game.Pause.Page);
        Assert.Equal(0f, Time.TimeScale);
        // The menu counts as one holder of the pause, and closing it must bring the count back to
        // 0.
        Assert.Equal(1, game.PauseService!.RetainerCount);
        var frozen = Time.TimeSinceStart;
        game.Host.Frames(30);
        // Frames keep running while the menu is open, but game time must not move by even one
        // step.
        Assert.Equal(frozen, Time.TimeSinceStart);

        game.Tap(Key.Escape);
        Assert.False(game.Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, game.PauseService.RetainerCount);
    }

    [Fact]
    public void NothingOpensBeforeThereIsAGameToPause()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        // Pressed without waiting for the level, when there is nothing to pause yet, so the key
        // has no effect.
        game.Tap(Key.Escape);
        Assert.False(game.Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheButtonsResumeShowTheSettingsAndQuit()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Tap(Key.Escape);

        game.Click(game.Pause.SettingsButton);
        Assert.Equal(PausePage.Settings, game.Pause.Page);
        Assert.Equal(0f, Time.TimeScale);
        game.Click(game.Pause.Settings.BackButton);
        Assert.Equal(PausePage.Main, game.Pause.Page);
        // Quit only raises a counter in the test and leaves the menu open, which is why Resume can
        // still be clicked next.
        game.Click(game.Pause.QuitButton);
        Assert.Equal(1, game.Quits);
        game.Click(game.Pause.ResumeButton);
        Assert.False(game.Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void EscapeStepsBackFromAKeyCaptureThenTheSettingsThenTheMenu()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Tap(Key.Escape);
        game.Click(game.Pause.SettingsButton);
        game.Click(game.Pause.Settings.Control("Slot2"));
        // Slots count from 0 in code and from 1 on screen: "Slot2" is index 1, and so is its key
        // in ItemSlotKeys below.
        Assert.Equal(1, game.Pause.Settings.CapturingSlot);

        // While a key is being captured, Escape cancels the capture. It is not bound to the slot
        // and does not leave the settings, so slot 2 keeps its key.
        game.Tap(Key.Escape);
        Assert.False(game.Pause.Settings.IsCapturing);
        Assert.Equal(PausePage.Settings, game.Pause.Page);
        Assert.Equal(Key.Digit2, GameSettings.Current.ItemSlotKeys[1]);
        game.Tap(Key.Escape);
        Assert.Equal(PausePage.Main, game.Pause.Page);
        game.Tap(Key.Escape);
        Assert.False(game.Pause.IsOpen);
    }

    [Fact]
    public void KeyboardAndPadChooseAndPressTheMenuButtons()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Tap(GamepadButton.Start);
        Assert.True(game.Pause.IsOpen);
        // Resume is selected as soon as the menu opens, so a confirm press straight away goes back
        // to the game.
        Assert.True(game.Pause.ResumeButton.Selected);

        game.Tap(Key.Down);
        Assert.True(game.Pause.SettingsButton.Selected);
        game.Tap(Key.Enter);
        Assert.Equal(PausePage.Settings, game.Pause.Page);
        game.Tap(GamepadButton.East);
        Assert.Equal(PausePage.Main, game.Pause.Page);
        // The selection goes round: Up from Resume reaches Quit, and DPadDown from Quit comes back
        // to Resume, which the South button then presses.
        game.Tap(Key.Up);
        Assert.True(game.Pause.QuitButton.Selected);
        game.Tap(GamepadButton.DPadDown);
        game.Tap(GamepadButton.South);
        Assert.False(game.Pause.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheMenusKeyLineNamesTheBoundKeys()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        // Bound before the menu opens, so both the key line and the confirm press below must use Q
        // and not the default key.
        Assert.True(GameSettings.Current.Input.Bind(GameAction.Confirm, Key.Q).Accepted);
        game.Tap(Key.Escape);
        var hint = game.Pause.Canvas.Transform.Find("PausePanel")!.Find("Hint")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Esc  resume        ↑ ↓  choose        Q  select", hint.Value);
        // Resume is selected on opening, so confirming with the new key closes the menu.
        game.Tap(Key.Q);
        Assert.Equal(PausePage.Closed, game.Pause.Page);
    }

    [Fact]
    public void TheMenusPauseCountsWithTheGamesOwnPauses()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        var ad = new object();
        // The object identifies the holder, and the same one must be passed to release the pause.
        game.PauseService!.RetainPause(ad);

        game.Tap(Key.Escape);
        game.Tap(Key.Escape);
        // Opening and closing the menu gives back only the menu's own hold; the ad still has its
        // own, so time stays stopped.
        Assert.Equal(0f, Time.TimeScale);

        game.Tap(Key.Escape);
        // Now the other way round: the ad lets go while the menu is open, and time stays stopped
        // until the menu closes too.
        game.PauseService.ReleasePause(ad);
        Assert.Equal(0f, Time.TimeScale);
        game.Tap(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Only the setting on and autoplay off opens the menu. An autoplay run has nobody to resume
    /// it, so losing focus must not stop it.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void LosingFocusPausesWhenTheSettingsAskAndNotInAutoplay(bool setting, bool autoplay, bool opens)
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Autoplay = autoplay });
        game.RunUntilLevelReady();
        GameSettings.Current.PauseOnFocusLoss = setting;

        game.Host.Input.SetFocus(false);
        game.Host.Frames(3);
        Assert.Equal(opens, game.Pause.IsOpen);
        // When the menu stays shut, game time has to go on at full speed without focus.
        Assert.Equal(opens ? 0f : 1f, Time.TimeScale);

        // Coming back leaves the menu up: the player resumes when ready.
        game.Host.Input.SetFocus(true);
        game.Host.Frames(3);
        Assert.Equal(opens, game.Pause.IsOpen);
    }

    [Fact]
    public void ItemSlotsReadAsReleasedWhileTheMenuIsOpen()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Hold(Key.Digit1);
        game.Host.Frame();
        // Index 0 is the first slot, held by the key 1.
        Assert.True(GameInput.IsHeld(0));
        Assert.False(GameInput.IsHeld(1));

        game.Tap(Key.Escape);
        // The key is still down here; the menu only hides it from the game.
        Assert.False(GameInput.IsHeld(0));
        game.Tap(Key.Escape);
        // The slot reads as held again without a new press, because the key was never let go.
        Assert.True(GameInput.IsHeld(0));
    }

    [Fact]
    public void AGamepadButtonHoldsItsSlot()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Hold(GamepadButton.West);
        game.Host.Frame();
        // A press or release is reported in the frame that takes it in, so one frame is run after
        // each change before asking.
        Assert.True(GameInput.WasPressed(2));
        Assert.True(GameInput.IsHeld(2));
        game.Release(GamepadButton.West);
        game.Host.Frame();
        Assert.True(GameInput.WasReleased(2));
        Assert.False(GameInput.IsHeld(2));
    }

    /// <summary>
    /// The sizes include an upright window, a very wide one and one of only 480 by 270, where the
    /// panels have the least room.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(640, 1136)]
    [InlineData(3440, 1440)]
    [InlineData(480, 270)]
    public void ThePanelsStayWhollyOnScreenWhateverTheWindowSize(int width, int height)
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Tap(Key.Escape);
        // The size changes while the menu is already open, so the panels have to adapt and not
        // just open at the right size; two frames let the layout follow.
        game.Host.Input.SetScreenSize(new Vector2(width, height));
        game.Host.Frames(2);
        AssertOnScreen(game.Pause.ResumeButton, width, height);
        AssertOnScreen(game.Pause.QuitButton, width, height);

        game.Click(game.Pause.SettingsButton);
        game.Host.Frames(2);
        AssertOnScreen(game.Pause.Settings, width, height);
        AssertOnScreen(game.Pause.Settings.BackButton, width, height);
        AssertOnScreen(game.Pause.Settings.Control("Slot7"), width, height);
    }

    private static void AssertOnScreen(Component element, int width, int height)
    {
        var r = element.GetComponent<RectTransform>()!.GetScreenRect();
        // The right and bottom edges may exceed the screen by half a pixel, which allows for
        // rounding.
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{element.GameObject.Name} at {r} is off a {width}×{height} screen");
        // Guards against a panel that fits only because it has shrunk to almost nothing.
        Assert.True(r.Width > 10 && r.Height > 5, $"{element.GameObject.Name} is too small to use: {r}");
    }
}

/// <summary>
/// Checks that the desktop layer keeps its page and its frame time display over many frames, and
/// offers the measured allocation to a caller that judges it; the theory here ignores the number.
/// </summary>
public sealed class DesktopSteadyStateTests
{
    // The layer alone over an empty scene, so what the race allocates is not counted here.
    [Theory]
    [InlineData(PausePage.Closed)]
    [InlineData(PausePage.Main)]
    [InlineData(PausePage.Settings)]
    public void TheDesktopLayerSettlesOnItsPageWithTheFrameTimeShown(PausePage page) => _ = SettledFrames(page);

    /// <summary>Bytes 600 settled frames of the layer allocate on <paramref name="page"/> (checked by the allocation harness).</summary>
    public static long SettledFrames(PausePage page)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brisko-desktop-tests", Guid.NewGuid().ToString("N"));
        using var host = new Tolk.Engine.Hosting.HeadlessHost();
        using var log = new Tolk.Brisko.Desktop.GameLog(folder);
        try
        {
            host.Runtime.Scenes.CreateScene("Bare");
            host.Input.SetScreenSize(new Vector2(1280, 720));
            // The shell's options carry no pause service, so it is registered with the locator
            // before the shell is installed.
            ServiceLocator.Register<IGamePauseService>(new GamePauseService());
            var settingsFile = GameSettingsFile.Open(folder);
            ServiceLocator.Register(settingsFile.Settings);
            var shell = Tolk.Brisko.Desktop.DesktopShell.Install(new Tolk.Brisko.Desktop.DesktopShellOptions
            {
                DataFolder = folder,
                Window = new Tolk.Brisko.Desktop.HeadlessDesktopWindow(),
                SettingsFile = settingsFile,
                Log = log,
                OpenAtStart = page,
            });
            // F3 turns on the frame time display, which is checked at the end.
            host.Tap(Key.F3);
            host.Frame();
            // The pointer resting over a button, hovering it.
            var over = (page == PausePage.Settings ? shell.Pause.Settings.BackButton : shell.Pause.ResumeButton).GetComponent<RectTransform>()!.GetScreenRect();
            // Five pixels in from the corner, so the pointer is inside the button and not on its
            // edge.
            host.Input.MovePointer(new Vector2(over.X + 5, over.Y + 5));
            // These frames take the one-time costs of starting up and of the first hover, and are
            // not measured.
            host.Frames(240);

            // Counts this thread only, so work done on other threads does not disturb the number.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(600);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The assertions come after the second reading, so what they allocate is not counted.
            Assert.Equal(page, shell.Pause.Page);
            Assert.True(shell.FrameTime.Visible);
            return allocated;
        }
        finally
        {
            // The log and the host are disposed only after this block, so a file may still be
            // open; a folder that cannot be removed must not fail the run.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
