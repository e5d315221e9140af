/*
 * Starts the desktop game on damaged or healthy files and checks what the player is told, what the
 * log records and which values are used. Prepare puts the files into the data folder before the
 * start; the tests then read the shell's notices, the log lines, the folder and the services found
 * through ServiceLocator. The later tests cover what the shell draws over the game: the screenshot
 * toast, the frame-time counter and the controls panel. Those about a level starting publish
 * LevelStartedMessage themselves instead of playing, so they depend on the level being ready and
 * waiting first.
 */
using System.Text;
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Tolk.Engine.Prefs;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Tolk.Brisko.Desktop;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class StartupProblemsTests
{
    /// <summary>
    /// Each row is a label and the raw bytes written as the preferences file. None of them is a
    /// complete JSON document, so all must lead to the same result.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPrefs => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"level_index\": 14, \"currency_coi") },
        { "zero-filled", new byte[128] },
        { "garbage", [0x9F, 0x13, 0xFF, 0x42, 0x00, 0x7B, 0xC3, 0x11] },
    };

    [Theory]
    [MemberData(nameof(DamagedPrefs))]
    public void DamagedPreferencesAreSetAsideShownOnceAndLoggedAndTheGameStartsAfresh(string what, byte[] content)
    {
        // The label only tells the cases apart in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
        const string settingsJson = "{\"cameraShake\": false}";
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, PrefsStore.FileName), content);
            // The settings and analytics files are healthy neighbours. They are compared with the
            // same text further down, since damage to one file must not touch the others.
            File.WriteAllText(Path.Combine(dir, GameSettingsFile.FileName), settingsJson);
            File.WriteAllText(Path.Combine(dir, "analytics.jsonl"), "{\"event\":\"level_start\"}\n");
        } });
        game.RunUntilLevelReady();
        game.Host.Frames(2);

        // Assert.Single returns the one element it finds, so this both proves there is just one
        // notice and fetches it.
        var notice = Assert.Single(game.Shell.Notices.Notices);
        Assert.Equal("Your saved progress could not be read", notice.Title);
        Assert.Contains("starts again from level 1 with 0 coins", string.Join(" ", notice.Lines));
        var warning = Assert.Single(game.Log.Lines, l => l.Contains("warn prefs:"));
        Assert.Contains("prefs.json was damaged", warning);
        // The warning must be in the log file on disk as well as in the lines held in memory.
        Assert.Contains(warning, game.Read(GameLog.FileName));

        // The middle of the name varies, so the copy is found by pattern. It must hold the damaged
        // bytes unchanged, and the notice must name it so the player can find it.
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, "prefs.damaged-*.json"));
        Assert.Contains(Path.GetFileName(aside), string.Join(" ", notice.Lines));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // LevelIndex counts from 0, so 0 is the level 1 of the notice.
        Assert.Equal(0, ServiceLocator.Get<GameProgressService>().LevelIndex);
        Assert.Equal(0, ServiceLocator.Get<CurrencyService>().Coins.Value);
        Assert.Equal(settingsJson, game.Read(GameSettingsFile.FileName));
        Assert.Equal("{\"event\":\"level_start\"}\n", game.Read("analytics.jsonl"));

        game.Click(notice.OkButton);
        Assert.Empty(game.Shell.Notices.Notices);
        Assert.True(notice.IsDismissed);

        // The next gameplay scene does not bring it back.
        game.Host.Runtime.Scenes.LoadSceneAsync(BriskoScenes.Gameplay);
        // Loading is asynchronous, so frames must run for the new scene to come up before the
        // notices are checked again.
        game.Host.Frames(120);
        Assert.Empty(game.Shell.Notices.Notices);
        Assert.Single(game.Log.Lines, l => l.Contains("warn prefs:"));
    }

    [Fact]
    public void AMissingCircleMaterialIsReportedInTheGamesLog()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        Tolk.Engine.UI.UiMaterial? none = null;

        // With no cached material and a loader that returns null, Resolve has nothing to give and
        // must report it through ErrorLog. The game has to be running, because its log is where
        // the message is expected.
        Tolk.Utils.Ui.SlicedCircleImageMaterialStorage.Resolve(ref none, _ => null, Tolk.Utils.Ui.SlicedCircleImageMaterialStorage.ErrorLog);

        // Only the end of the line is compared, which leaves its beginning free.
        Assert.Single(game.Log.Lines, l => l.EndsWith("warn ui: Ensure that you have Tolk/Ui/Circle material at Materials/Ui_Circle", StringComparison.Ordinal));
    }

    [Fact]
    public void HealthyFilesRaiseNoNotice()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir =>
            File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), "{\"level_index\": 2, \"currency_coins\": 40}") });
        game.RunUntilLevelReady();
        game.Host.Frames(2);

        Assert.Empty(game.Shell.Notices.Notices);
        // The spaces around the word match the level of a log line whatever its source, so a
        // warning from any part of the game fails this.
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains(" warn "));
        Assert.Equal(2, ServiceLocator.Get<GameProgressService>().LevelIndex);
    }

    [Fact]
    public void DamagedSettingsAreReportedOnScreenAndInTheLogAndTheDefaultsUsed()
    {
        // Forty zero bytes are not JSON, so the load must fail and fall back to the defaults.
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir => File.WriteAllBytes(Path.Combine(dir, GameSettingsFile.FileName), new byte[40]) });

        // No frames are run first: the settings are read during the start, and the notice must
        // already be there.
        var notice = Assert.Single(game.Shell.Notices.Notices);
        Assert.Equal("Your settings could not be read", notice.Title);
        Assert.Single(game.Log.Lines, l => l.Contains("warn settings:") && l.Contains("settings.json was damaged"));
        Assert.True(GameSettings.Current.SameValues(new GameSettings()));
        Assert.Single(Directory.GetFiles(game.DataFolder, "settings.damaged-*.json"));
    }

    [Fact]
    public void F12SavesAScreenshotIntoTheDataFolderAndSaysSoAfterTheShot()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        // The null backend keeps the paths of requested screenshots in a list, which lets the test
        // check the name without a picture.
        var renderer = (NullRenderBackend)RenderSystem.Current!.Backend;

        game.Hold(Key.F12);
        // Just one frame is run, so the checks below look at the very frame of the shot.
        game.Host.Frame();
        var path = Assert.Single(renderer.ScreenshotsTaken);
        Assert.StartsWith(Path.Combine(game.DataFolder, "screenshots", "brisko-"), path);
        Assert.EndsWith(".png", path);
        // The shot is taken in this frame: the toast must not be in it.
        Assert.Null(game.Shell.Notices.ToastText);
        game.Host.Frames(2);
        Assert.Contains(Path.GetFileName(path), game.Shell.Notices.ToastText);
        // The toast has to go away by itself, without a click, within this time.
        game.Host.Seconds(3.5f);
        Assert.Null(game.Shell.Notices.ToastText);
    }

    [Fact]
    public void F3ShowsAndHidesTheFrameTimeCounter()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.Tap(Key.F3);
        Assert.True(game.Shell.FrameTime.Visible);
        game.Host.Seconds(1f);
        // A frame of 1/60 s is 16.67 ms, which lies inside this range.
        Assert.InRange(game.Shell.FrameTime.AverageMs, 16.6f, 16.7f);
        game.Tap(Key.F3);
        Assert.False(game.Shell.FrameTime.Visible);
    }

    [Fact]
    public void TheControlsNameTheLevelsItemsWithTheirBoundKeysWhileTheLevelWaitsAndClearTheCourseAsItStarts()
    {
        // The second level: the first is the tutorial, whose hints take the controls' place.
        using var game = new TestGame(TestGameOptions.OnDesktop with { LevelIndex = 1 });
        // Slot index 0 is the first slot, so the revolver must show Q instead of its digit, while
        // the wingsuit in the third slot keeps 3.
        GameSettings.Current.SetItemSlotKey(0, Key.Q);
        game.RunUntilLevelReady();
        game.Host.Frames(2);
        Assert.True(game.Shell.Controls.Visible);
        // The second level offers the revolver, the axe and the wingsuit, in slots 1 to 3.
        var line = game.Shell.Controls.ItemsLine;
        Assert.Contains(Tolk.Brisko.Characters.BriskoItems.Revolver.Title + "  Q", line);
        Assert.Contains(Tolk.Brisko.Characters.BriskoItems.WingSuit.Title + "  3", line);
        // Only three slots are offered, so a 4 would mean that an unused slot is listed too.
        Assert.DoesNotContain("4", line);
        var context = GameObject.Find("LevelStartPanel")!.Transform.Find("Prompt")!.Find("Hint")!.GameObject.GetComponent<Tolk.Engine.UI.Text>()!.Value;
        // The text counts levels from 1, so LevelIndex 1 reads as Level 2.
        Assert.StartsWith("Level 2  ·  0 coins  ·  ", context);
        Assert.Contains(Tolk.Brisko.Characters.BriskoItems.Revolver.Title + " Q", context);

        ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());
        // The wait is taken from the panel's own constant plus a small margin, so it follows if
        // that time is changed.
        game.Host.Seconds(Tolk.Brisko.Ui.ControlsHint.GiveWay + 0.05f);
        Assert.False(game.Shell.Controls.Visible);
    }

    [Fact]
    public void WithItemsToggledTheControlsSayPressNotHoldAndFollowTheSetting()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { LevelIndex = 1 });
        // Set before the level is ready, so the first text shown must already have the toggle
        // wording.
        GameSettings.Current.ToggleItems = true;
        game.RunUntilLevelReady();
        game.Host.Frames(2);
        var line = game.Shell.Controls.ItemsLine;
        Assert.StartsWith("Press", line);
        Assert.DoesNotContain("hold", line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("let go", line, StringComparison.OrdinalIgnoreCase);

        GameSettings.Current.ToggleItems = false;
        game.Host.Frames(2);
        // The line is read from the panel again, because the string kept above cannot change. The
        // new wording must appear while the level still waits.
        Assert.StartsWith("Hold", game.Shell.Controls.ItemsLine);
    }

    [Fact]
    public void TheControlsSitBelowTheProgressBarInsteadOfCoveringIt()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { LevelIndex = 1 });
        game.RunUntilLevelReady();
        game.Host.Seconds(1f);
        // The controls show while the level waits, the bar once it runs: the same place on screen must not hold both.
        var controls = GameObject.Find("ControlsPanel")!.GetComponent<RectTransform>()!.GetScreenRect();
        // The controls are measured before this message, since they give way once the level
        // starts. The bar is measured after it, so the two rectangles come from different moments.
        ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());
        game.Host.Seconds(1f);
        var bar = GameObject.Find("ProgressBar")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen y grows downwards, so below means a larger y: with a bar ending at 90, the
        // controls must start at 90 or more.
        Assert.True(controls.YMin >= bar.YMax, $"the controls start at y {controls.YMin:0} over the progress bar, which ends at {bar.YMax:0}");
    }

    [Fact]
    public void TheStartPromptSitsUnderTheWaitingRunnersInsteadOfOverThem()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { LevelIndex = 1 });
        game.RunUntilLevelReady();
        game.Host.Frames(2);
        var prompt = GameObject.Find("LevelStartPanel")!.Transform.Find("Prompt")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var player = ServiceLocator.Resolve<Tolk.Brisko.Gameplay.CharactersStorage>()!.GetPlayer()!;
        var screen = Screen.Size;
        // The point 0.9 above the player's position is taken as the waist. WorldToViewportPoint
        // gives a fraction of the screen, so the prompt's top is divided by the screen height to
        // compare: 504 on a height of 720 is 0.70, which passes with a waist at 0.60.
        var waist = Tolk.Engine.Cameras.Camera.Main!.WorldToViewportPoint(player.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0), screen.X / screen.Y);
        Assert.True(prompt.YMin / screen.Y > waist.Y, $"the start prompt begins at {prompt.YMin / screen.Y:0.00} of the screen, over the player's waist at {waist.Y:0.00}");
    }

    [Fact]
    public void OnTheTutorialTheControlsGiveWayToTheFirstHintAsItPopsIn()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Host.Frames(2);
        Assert.True(game.Shell.Controls.Visible);
        var steps = new List<int>();
        var broker = ServiceLocator.Get<IMessageBroker>();
        // The subscription must exist before the level starts, or a step requested straight away
        // would be missed. Being declared after the game, it is disposed before it.
        using var _ = broker.Receive<TutorialStepRequestedMessage>().Subscribe(m => steps.Add(m.StepIndex));

        broker.Publish(new LevelStartedMessage());
        game.Host.Seconds(Tolk.Brisko.Ui.ControlsHint.GiveWay + 0.05f);
        Assert.False(game.Shell.Controls.Visible);
        // RunUntil stops as soon as a step arrives, so the 3 s are only an upper limit.
        Assert.True(game.Host.RunUntil(() => steps.Count > 0, 3f), "the first hint comes once the controls have cleared the way");
    }

    [Fact]
    public void TheLogRecordsWhenTheLevelWasReady()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Host.Frame();
        // The line must appear once, so a second report of the same level would fail as much as a
        // missing one.
        Assert.Single(game.Log.Lines, l => l.Contains("info startup: level ready"));
    }
}
