/*
 * Drives the pause menu's settings page with clicks and key taps, then checks that each change
 * reaches the places that depend on it. Tests on the page start from OpenSettings and compare the
 * live GameSettings.Current, the game's window or audio, and the JSON saved in the data folder.
 * Others resize the window by hand, or write a settings file before the game starts and check what
 * is applied. The second class follows settings further, into camera impulses, the sound system
 * and ads. GameSettings.Current is static, so a test has to make its game before it reads or
 * changes a setting.
 */
using System.Text.Json;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// The steps depend on each other: the level must be ready, Escape opens the pause menu, and
    /// only then is its settings button there to click. The caller owns the returned game and must
    /// dispose it.
    /// </summary>
    private static TestGame OpenSettings()
    {
        var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Tap(Key.Escape);
        game.Click(game.Pause.SettingsButton);
        return game;
    }

    /// <summary>
    /// Reads the file anew on every call, so it must be called after the change under test. Clone
    /// detaches the element from its JsonDocument, so the result doesn't depend on the document's
    /// lifetime.
    /// </summary>
    private static JsonElement SavedSettings(TestGame game) =>
        JsonDocument.Parse(game.Read(GameSettingsFile.FileName)).RootElement.Clone();

    [Theory]
    [InlineData("Fullscreen")]
    [InlineData("VSync")]
    [InlineData("PauseOnFocusLoss")]
    [InlineData("CameraShake")]
    public void ATogglesClickFlipsTheSettingAndSavesIt(string control)
    {
        using var game = OpenSettings();
        // The starting value is read rather than assumed, so the flip is checked the same way for
        // settings that begin on and those that begin off.
        var before = Read(control);

        game.Click(game.Pause.Settings.Control(control));

        Assert.Equal(!before, Read(control));
        // The saved key is the control's name with a small first letter: CameraShake becomes
        // cameraShake. VSync needs its own case because that rule would give vSync, while the file
        // says vsync.
        var key = control switch { "VSync" => "vsync", _ => char.ToLowerInvariant(control[0]) + control[1..] };
        Assert.Equal(!before, SavedSettings(game).GetProperty(key).GetBoolean());
        // These two lines run for every control. When another toggle was clicked they expect the
        // starting values, windowed and VSync on, so a click that also changes a neighbouring
        // window setting fails here.
        Assert.Equal(control == "Fullscreen" ? !before : false, game.Window.IsFullscreen);
        Assert.Equal(control == "VSync" ? !before : true, game.Window.VSync);
        Assert.Equal(!before ? "ON" : "OFF", game.Pause.Settings.Control(control).Label.Value);
    }

    /// <summary>
    /// Any name without its own arm reads CameraShake, so a new toggle in the theory needs an arm
    /// here or it would be compared with the wrong setting.
    /// </summary>
    private static bool Read(string control) => control switch
    {
        "Fullscreen" => GameSettings.Current.Fullscreen,
        "VSync" => GameSettings.Current.VSync,
        "PauseOnFocusLoss" => GameSettings.Current.PauseOnFocusLoss,
        _ => GameSettings.Current.CameraShake,
    };

    [Fact]
    public void SteppersChangeTheWindowTheFrameCapAndTheVolume()
    {
        using var game = OpenSettings();
        var settings = game.Pause.Settings;

        // One step up from the starting width of 1280 gives 1366 by 768.
        game.Click(settings.Control("WindowSize+"));
        game.Click(settings.Control("FrameRateCap+"));
        game.Click(settings.Control("MasterVolume-"));
        game.Click(settings.Control("MasterVolume-"));
        game.Click(settings.Control("EffectsVolume-"));
        game.Click(settings.Control("MusicVolume-"));
        game.Click(settings.Control("MusicVolume-"));
        game.Click(settings.Control("MusicVolume-"));

        Assert.Equal((1366, 768), (game.Window.Width, game.Window.Height));
        Assert.Equal(120, game.Window.FrameRateCap);
        // Each volume click takes off a tenth from full: two clicks leave 0.8 for the master, one
        // leaves 0.9 for effects and three leave 0.7 for music. Different counts show up a button
        // wired to the wrong volume.
        Assert.Equal(0.8f, game.Window.MasterVolume);
        Assert.Equal(0.9f, GameSettings.Current.EffectsVolume);
        var saved = SavedSettings(game);
        Assert.Equal(1366, saved.GetProperty("windowWidth").GetInt32());
        Assert.Equal(120, saved.GetProperty("frameRateCap").GetInt32());
        // The file is read as double and compared to three decimals, so a float's rounding, such
        // as 0.8f widening to about 0.80000001, does not fail the test.
        Assert.Equal(0.8, saved.GetProperty("masterVolume").GetDouble(), 3);
        Assert.Equal(0.7, saved.GetProperty("musicVolume").GetDouble(), 3);
        Assert.Equal(0.7f, Tolk.Brisko.Services.GameAudio.MusicVolume);
    }

    [Fact]
    public void ClickingASlotAndPressingAKeyRebindsItAndTheSlotThatHadTheKeySwaps()
    {
        using var game = OpenSettings();
        // Control names count slots from 1 and ItemSlotKeys from 0, so Slot1 is index 0.
        game.Click(game.Pause.Settings.Control("Slot1"));
        game.Tap(Key.Q);
        Assert.Equal(Key.Q, GameSettings.Current.ItemSlotKeys[0]);
        Assert.Equal("Q", game.Pause.Settings.Control("Slot1").Label.Value);

        // Q already belongs to Slot1. Slot4 takes it and Slot1 gets Slot4's old key, Digit4, so no
        // key serves two slots and no slot is left without one.
        game.Click(game.Pause.Settings.Control("Slot4"));
        game.Tap(Key.Q);
        Assert.Equal(Key.Q, GameSettings.Current.ItemSlotKeys[3]);
        Assert.Equal(Key.Digit4, GameSettings.Current.ItemSlotKeys[0]);

        // The game's own keys never bind: F12 takes a screenshot and the capture keeps waiting.
        game.Click(game.Pause.Settings.Control("Slot2"));
        game.Tap(Key.F12);
        Assert.True(game.Pause.Settings.IsCapturing);
        // The capture begun on Slot2 is still open, so W binds there without another click.
        game.Tap(Key.W);
        Assert.Equal(Key.W, GameSettings.Current.ItemSlotKeys[1]);
        // Keys are saved by name, in slot order.
        var saved = SavedSettings(game).GetProperty("itemSlotKeys");
        Assert.Equal("Digit4", saved[0].GetString());
        Assert.Equal("W", saved[1].GetString());
        Assert.Equal("Q", saved[3].GetString());
    }

    [Fact]
    public void TheKeyboardAloneWalksThePageFlipsAToggleAndRebindsAKey()
    {
        using var game = OpenSettings();
        var settings = game.Pause.Settings;
        // Down until the row is reached: at most once round the page.
        void DownTo(MenuButton target)
        {
            // The limit of 30 taps ends the loop if the target is never selected; the assertion
            // after it then fails instead of the test hanging.
            for (var i = 0; i < 30 && settings.SelectedControl != target; i++) game.Tap(Key.Down);
            Assert.Same(target, settings.SelectedControl);
        }
        // Opened with a click, the page has no row lit, and the first Down selects the top row.
        game.Tap(Key.Down);
        Assert.Same(settings.Control("WindowSize-"), settings.SelectedControl);
        DownTo(settings.Control("ToggleItems"));
        game.Tap(Key.Enter);
        Assert.True(GameSettings.Current.ToggleItems);

        DownTo(settings.Control("Slot1"));
        // Right moves along a row: the slots sit side by side, so Slot2 is reached from Slot1
        // without Down.
        game.Tap(Key.Right);
        Assert.Same(settings.Control("Slot2"), settings.SelectedControl);
        game.Tap(Key.Space);
        // CapturingSlot counts from 0, so 1 means Slot2.
        Assert.Equal(1, settings.CapturingSlot);
        game.Tap(Key.W);
        Assert.Equal(Key.W, GameSettings.Current.ItemSlotKeys[1]);

        // Capturing has ended with W, so the arrows move the selection again: Down leaves the
        // slots and Right ends on Back.
        game.Tap(Key.Down);
        game.Tap(Key.Right);
        Assert.Same(settings.BackButton, settings.SelectedControl);
        game.Tap(Key.Enter);
        Assert.Equal(PausePage.Main, game.Pause.Page);
    }

    [Fact]
    public void OnlyTheRowTheKeysChoseIsLitAndLeavingThePageDimsIt()
    {
        using var game = OpenSettings();
        var settings = game.Pause.Settings;
        // The highlight is on the row, not the button, so the colour is read from the Image of the
        // control's parent.
        Tolk.Engine.UI.UiColor RowOf(string control) =>
            settings.Control(control).Transform.Parent!.GameObject.GetComponent<Tolk.Engine.UI.Image>()!.Color;
        // Taken before any key is pressed. Two different rows having the same colour shows that
        // this is the unlit one.
        var plain = RowOf("Fullscreen");
        Assert.Equal(plain, RowOf("WindowSize-"));

        game.Tap(Key.Down);
        Assert.NotEqual(plain, RowOf("WindowSize-"));
        // Moving on must both light the new row and dim the old one, while the row after it stays
        // plain.
        game.Tap(Key.Down);
        Assert.Equal(plain, RowOf("WindowSize-"));
        Assert.NotEqual(plain, RowOf("Fullscreen"));
        Assert.Equal(plain, RowOf("VSync"));

        game.Tap(Key.Escape);
        Assert.Equal(PausePage.Main, game.Pause.Page);
        Assert.Equal(plain, RowOf("Fullscreen"));
    }

    [Fact]
    public void DefaultsPutEverythingBack()
    {
        using var game = OpenSettings();
        // A toggle and a key binding are changed first, so the reset has two kinds of setting to
        // put back.
        game.Click(game.Pause.Settings.Control("CameraShake"));
        game.Click(game.Pause.Settings.Control("Slot1"));
        game.Tap(Key.Z);

        game.Click(game.Pause.Settings.DefaultsButton);

        Assert.True(GameSettings.Current.SameValues(new GameSettings()));
        // A separate GameSettingsFile loads from disk, which shows that the defaults were saved
        // and not only set in memory.
        Assert.True(new GameSettingsFile(game.DataFolder).Load().SameValues(new GameSettings()));
    }

    [Fact]
    public void AWindowResizedByHandIsRememberedOnceTheDragSettles()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        game.Window.ResizeByHand(1500, 900);
        game.Host.Frames(5);
        game.Window.ResizeByHand(1510, 910);
        // The wait counts from the last resize. After 0.3 s the old width must still stand, and
        // 0.5 s later, at 0.8 s, the new size must be taken, so the settling time has to lie
        // between the two.
        game.Host.Seconds(0.3f);
        Assert.Equal(1280, GameSettings.Current.WindowWidth);

        game.Host.Seconds(0.5f);
        Assert.Equal((1510, 910), (GameSettings.Current.WindowWidth, GameSettings.Current.WindowHeight));
        Assert.Equal(1510, SavedSettings(game).GetProperty("windowWidth").GetInt32());
        // Storing the size must leave the window as the drag left it.
        Assert.Equal((1510, 910), (game.Window.Width, game.Window.Height));
    }

    [Fact]
    public void SavedSettingsAreAppliedToTheWindowAtStart()
    {
        // Prepare writes into the data folder before the game reads it. The file names only some
        // settings, and the last two checks show that leaving the others out is not a load
        // problem.
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir => File.WriteAllText(Path.Combine(dir, GameSettingsFile.FileName),
            "{\"windowWidth\": 1600, \"windowHeight\": 900, \"vsync\": false, \"frameRateCap\": 144, \"masterVolume\": 0.25}") });

        Assert.Equal((1600, 900), (game.Window.Width, game.Window.Height));
        Assert.False(game.Window.VSync);
        Assert.Equal(144, game.Window.FrameRateCap);
        Assert.Equal(0.25f, game.Window.MasterVolume);
        Assert.Null(game.SettingsFile.LoadProblem);
        Assert.Empty(game.Shell.Notices.Notices);
    }
}

public sealed class SettingsReachTheGameTests
{
    [Fact]
    public void SwitchingCameraShakeOffSilencesEveryImpulseListenerAndOnRestoresItsGains()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        var extra = new Tolk.Engine.GameObject("BossCamera").AddComponent<Tolk.Engine.Cameras.ImpulseListener>();
        // Gains of 0.4 and 3 are set by hand so that the restore is checked against this
        // listener's own values.
        extra.Gain = 0.4f;
        extra.RotationGain = 3f;
        // The listener is added while the level is already up, so the game gets some frames to
        // find it before the setting changes.
        game.Host.Frames(20);
        var listeners = new List<Tolk.Engine.Cameras.ImpulseListener>();
        foreach (var root in game.Host.Runtime.Scenes.ActiveScene!.RootObjects)
            root.GetComponentsInChildren(listeners, includeInactive: true);
        Assert.Contains(extra, listeners);
        // There must be a listener besides the one made here, or the test would say nothing about
        // the game's own cameras.
        Assert.True(listeners.Count >= 2);

        GameSettings.Current.CameraShake = false;
        // The setting is only a value; a frame has to run before the listeners follow it.
        game.Host.Frame();
        Assert.All(listeners, l => Assert.Equal(0f, l.Gain));
        Assert.All(listeners, l => Assert.Equal(0f, l.RotationGain));

        GameSettings.Current.CameraShake = true;
        game.Host.Frame();
        Assert.Equal(0.4f, extra.Gain);
        Assert.Equal(3f, extra.RotationGain);
    }

    [Fact]
    public void VolumeSettingsReachTheSoundSystem()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop);
        game.RunUntilLevelReady();
        // Three different values, so a volume passed to the wrong channel is noticed.
        GameSettings.Current.EffectsVolume = 0.5f;
        GameSettings.Current.MasterVolume = 0.25f;
        GameSettings.Current.MusicVolume = 0.3f;
        game.Host.Frames(2);
        Assert.Equal(0.5f, Tolk.Brisko.Services.GameAudio.EffectsVolume);
        Assert.Equal(0.25f, Tolk.Brisko.Services.GameAudio.MasterVolume);
        Assert.Equal(0.3f, Tolk.Brisko.Services.GameAudio.MusicVolume);
        Assert.Equal(0.3f, game.Host.Runtime.GetSystem<Tolk.Engine.Audio.SoundSystem>()!.MusicVolume);
    }

    [Fact]
    public void ASavedMusicVolumeReachesTheSoundSystemAtStart()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Prepare = dir => File.WriteAllText(Path.Combine(dir, GameSettingsFile.FileName), "{\"musicVolume\": 0.4}") });
        game.RunUntilLevelReady();
        Assert.Equal(0.4f, Tolk.Brisko.Services.GameAudio.MusicVolume);
        Assert.Equal(0.4f, game.Host.Runtime.GetSystem<Tolk.Engine.Audio.SoundSystem>()!.MusicVolume);
    }

    private sealed class RecordingAudio : Tolk.Engine.Audio.IAudioBackend
    {
        public (int, float, float) Last;
        public bool Available => true;
        public int LoadSound(string name, float[] samples, int sampleRate) => 1;
        public void Play(int soundId, float volume = 1f, float pitch = 1f) => Last = (soundId, volume, pitch);
        public void SetMasterVolume(float volume) { }
        public void PlayMusicLoop(float[] samples, int sampleRate, float volume = 1f) { }
        public void SetMusicVolume(float volume) { }
        public void StopMusic() { }
        public void Update() { }
    }

    [Fact]
    public void TheAdsSettingSwitchesTheAdStandInOnAndOffDuringTheRun()
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Ads = new AdFaults(), AdsFollowSettings = true });
        game.RunUntilLevelReady();
        game.Host.Frames(3);
        // The mediation object is fetched once and checked after both clicks, so the setting must
        // reach the running instance, not a new one.
        var mediation = Tolk.Engine.ServiceLocator.Get<Tolk.Brisko.Ui.AdInterstitialView>().Mediation;
        Assert.False(mediation.Settings.Enabled);
        game.Tap(Key.Escape);
        game.Click(game.Pause.SettingsButton);
        game.Click(game.Pause.Settings.Control("ShowAds"));
        Assert.True(GameSettings.Current.ShowAds);
        Assert.True(mediation.Settings.Enabled);
        Assert.True(System.Text.Json.JsonDocument.Parse(game.Read(GameSettingsFile.FileName)).RootElement.GetProperty("showAds").GetBoolean());
        game.Click(game.Pause.Settings.Control("ShowAds"));
        Assert.False(mediation.Settings.Enabled);
    }
}
