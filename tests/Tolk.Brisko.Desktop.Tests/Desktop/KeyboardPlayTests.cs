/*
 * Plays the desktop game through keys, pad buttons and the window's close request, from launch to
 * the second level and around the question asked before leaving a race. Progress is read from the
 * saved file and not from the running game, so the first test also proves that finishing a level
 * is stored. The other tests wait for the start panel first and, where a press must count, also
 * for the settle time during which a newly shown control ignores presses.
 */
using System.Text.Json;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class KeyboardPlayTests
{
    // Read from the game's file once its writer has landed every change issued: polled before that,
    // the file trails the game, and a loop waiting for 1 there plays on into later levels.
    private static int LevelIndex(TestGame game)
    {
        var store = game.Host.Runtime.GlobalServices.Resolve<GlobalServicesBootstrap>()?.Store;
        // Until the game's services are up there is no store, and that counts as level index 0,
        // like a missing file or a missing entry below.
        if (store is null) return 0;
        // Makes sure that the store being flushed writes to the folder read below and not to
        // another one.
        Assert.Equal(Path.GetFullPath(game.DataFolder), store.DataFolderPath);
        Assert.True(store.Flush(), store.SaveProblem);
        var path = Path.Combine(game.DataFolder, PrefsStore.FileName);
        if (!File.Exists(path)) return 0;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty(PrefsKeys.LevelIndex, out var v) ? v.GetInt32() : 0;
    }

    /// <summary>
    /// False both when the panel does not exist and when it is there but hidden.
    /// </summary>
    private static bool StartPanelShown() => GameObject.Find("LevelStartPanel") is { ActiveInHierarchy: true };

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("pad A")]
    public void PressingOnlyStartAndContinueFromAFreshFolderFinishesLevelOneAndReachesLevelTwosStartPanel(string press)
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        var seconds = 0f;
        var started = false;
        // Pressed twice a second from launch, with nothing else touched: start, continue, the unlock's continue.
        while (seconds < 90f && !(LevelIndex(game) == 1 && started && StartPanelShown()))
        {
            if (press == "pad A") game.Tap(GamepadButton.South);
            else game.Tap(press == "Space" ? Key.Space : Key.Enter);
            // The tap and these 28 frames are counted as half a second.
            game.Host.Frames(28);
            seconds += 0.5f;
            if (LevelIndex(game) == 1) started = true;
            game.AssertNoErrors();
        }
        // The index counts from 0, so 1 is the second level.
        Assert.Equal(1, LevelIndex(game));
        Assert.True(StartPanelShown(), $"level 2's start panel not shown after {seconds} s");
        // Running into the time limit leaves 90 here, which is outside the range.
        Assert.InRange(seconds, 1f, 89.5f);
    }

    [Fact]
    public void QuitDuringARaceAsksFirstAndQuitBeforeItStartsDoesNot()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Host.RunUntil(StartPanelShown, 10f);
        game.Tap(Key.Escape);
        game.Click(game.Pause.QuitButton);
        // In the test, quitting only raises a counter, so the menu is still open and the next
        // Escape closes it.
        Assert.Equal(1, game.Quits);
        game.Tap(Key.Escape);
        Assert.False(game.Pause.IsOpen);

        // A press sooner than this after the panel appears would be ignored and the race would not
        // start.
        game.Host.Seconds(ConfirmPress.SettleSeconds);
        game.Tap(Key.Space);
        game.Host.Seconds(2f);
        Assert.False(StartPanelShown());
        game.Tap(Key.Escape);
        game.Click(game.Pause.QuitButton);
        // During the race the same button opens the question, and the count stays at 1 until it is
        // answered.
        Assert.Equal(PausePage.ConfirmQuit, game.Pause.Page);
        Assert.Equal(1, game.Quits);
        game.Tap(Key.Escape);
        Assert.Equal(PausePage.Main, game.Pause.Page);
        game.Click(game.Pause.QuitButton);
        // Right moves to the answer that leaves, and Enter presses it.
        game.Tap(Key.Right);
        game.Tap(Key.Enter);
        Assert.Equal(2, game.Quits);
    }

    [Fact]
    public void TheWindowsCloseButtonAsksFirstDuringARaceAndASecondCloseLeaves()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Host.RunUntil(StartPanelShown, 10f);
        // True tells the window that it may close, false that the game wants to stay open.
        Assert.True(game.Pause.CloseRequested(), "before the race starts nothing is lost: the window closes at once");
        Assert.False(game.Pause.IsOpen);

        game.Host.Seconds(ConfirmPress.SettleSeconds);
        game.Tap(Key.Space);
        game.Host.Seconds(2f);
        Assert.False(game.Pause.CloseRequested());
        Assert.Equal(PausePage.ConfirmQuit, game.Pause.Page);
        Assert.True(game.Pause.HoldsPause);
        // One Escape takes the question away, the next closes the menu behind it.
        game.Tap(Key.Escape);
        game.Tap(Key.Escape);
        Assert.False(game.Pause.IsOpen);

        // The first request brings the question up again; the second, with no frame in between, is
        // taken as the answer.
        Assert.False(game.Pause.CloseRequested());
        Assert.True(game.Pause.CloseRequested(), "a second close while the question is up leaves");
        // Closing the window is reported by the return value alone and does not go through the
        // quit action.
        Assert.Equal(0, game.Quits);
    }

    [Fact]
    public void F11AndAltEnterToggleFullscreenAndAltEnterStartsNothing()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Host.RunUntil(StartPanelShown, 10f);
        game.Tap(Key.F11);
        Assert.True(game.Window.IsFullscreen);
        Assert.True(GameSettings.Current.Fullscreen);
        // Enter alone would start the race. With Alt held it only switches fullscreen, back to the
        // window after F11 turned it on, so the start panel must still be there 30 frames later.
        game.Hold(Key.LeftAlt);
        game.Tap(Key.Enter);
        game.Release(Key.LeftAlt);
        game.Host.Frames(30);
        Assert.False(game.Window.IsFullscreen);
        Assert.True(StartPanelShown());
    }

    [Fact]
    public void APressInTheFirstMomentAControlIsShownIsNotTakenSoAHammeredKeySkipsNothing()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Host.RunUntil(StartPanelShown, 10f);
        // Pressed right after the panel appears, with no settle time, so it must have no effect;
        // the same press after the wait below starts the race.
        game.Tap(Key.Space);
        Assert.True(StartPanelShown());
        game.Host.Seconds(ConfirmPress.SettleSeconds);
        game.Tap(Key.Space);
        game.Host.Seconds(1f);
        Assert.False(StartPanelShown());
    }
}
