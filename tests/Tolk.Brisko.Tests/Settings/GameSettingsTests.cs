using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine.Input;
using Xunit;

namespace Tolk.Brisko.Tests.Settings;

public sealed class GameSettingsTests
{
    [Fact]
    public void BindingAKeyThatAnotherSlotHoldsSwapsTheTwoSlots()
    {
        var s = new GameSettings();
        var changes = 0;
        s.Changed += () => changes++;

        s.SetItemSlotKey(0, Key.Digit3);

        Assert.Equal(Key.Digit3, s.ItemSlotKeys[0]);
        Assert.Equal(Key.Digit1, s.ItemSlotKeys[2]);
        Assert.Equal(7, s.ItemSlotKeys.Distinct().Count());
        Assert.Equal(1, changes);
        s.SetItemSlotKey(0, Key.Digit3);
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F3)]
    [InlineData(Key.F12)]
    [InlineData(Key.None)]
    public void TheGamesOwnKeysCannotHoldASlot(Key key)
    {
        var s = new GameSettings();
        Assert.Throws<ArgumentException>(() => s.SetItemSlotKey(1, key));
        Assert.Equal(Key.Digit2, s.ItemSlotKeys[1]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void SlotsOutsideTheSevenAreRejected(int slot) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameSettings().SetItemSlotKey(slot, Key.Q));

    [Fact]
    public void SettersKeepValuesInRangeAndOnlyReportRealChanges()
    {
        var s = new GameSettings();
        var changes = 0;
        s.Changed += () => changes++;

        s.MasterVolume = 1.7f;
        s.CameraShake = true;
        s.FrameRateCap = 60;
        Assert.Equal(0, changes);

        s.EffectsVolume = 0.333f;
        s.FrameRateCap = 3;
        s.SetWindowSize(100, 100);
        Assert.Equal(0.33f, s.EffectsVolume);
        Assert.Equal(GameSettings.MinFrameRateCap, s.FrameRateCap);
        Assert.Equal((640, 360), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(3, changes);
    }

    [Theory]
    [InlineData(60, 1, 120)]
    [InlineData(60, -1, 30)]
    [InlineData(30, -1, 30)]
    [InlineData(240, 1, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 240)]
    [InlineData(100, 1, 120)]
    [InlineData(500, 1, 0)]
    [InlineData(500, -1, 240)]
    [InlineData(100, -1, 60)]
    public void TheFrameRateStepperWalksTheOfferedCaps(int from, int direction, int expected)
    {
        var s = new GameSettings { FrameRateCap = from };
        SettingsScreen.StepFrameRate(s, direction);
        Assert.Equal(expected, s.FrameRateCap);
    }

    [Theory]
    [InlineData(1280, 720, 1, 1366, 768)]
    [InlineData(1280, 720, -1, 1280, 720)]
    [InlineData(2560, 1440, 1, 2560, 1440)]
    [InlineData(1500, 850, 1, 1600, 900)]
    [InlineData(1500, 850, -1, 1366, 768)]
    public void TheWindowSizeStepperStepsFromTheNearestOfferedSize(int w, int h, int direction, int ew, int eh)
    {
        var s = new GameSettings();
        s.SetWindowSize(w, h);
        SettingsScreen.StepWindowSize(s, direction);
        Assert.Equal((ew, eh), (s.WindowWidth, s.WindowHeight));
    }

    [Theory]
    [InlineData(new[] { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7 }, "1 – 7")]
    [InlineData(new[] { Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.Space }, "Q W E R T Y Space")]
    public void TheControlsHintNamesTheBoundKeys(Key[] keys, string expected)
    {
        var s = new GameSettings();
        for (var i = 0; i < keys.Length; i++) s.SetItemSlotKey(i, keys[i]);
        Assert.Equal(expected, ControlsHint.ItemKeysText(s));
    }
}
