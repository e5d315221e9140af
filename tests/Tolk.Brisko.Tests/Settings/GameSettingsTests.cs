/*
 * Covers the settings model, the steppers and key hint that work on it, and the input map
 * underneath. The rules tested are that setters clamp and raise Changed only for a real
 * difference, that binding a taken key swaps it with its holder so slots stay distinct, and that
 * keys the game reserves are refused. GameSettings throws on a reserved key, while InputMap.Bind
 * returns a result with a reason.
 */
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

        // Slot 0 held Digit1 and slot 2 held Digit3, so they trade keys and all seven stay
        // different.
        s.SetItemSlotKey(0, Key.Digit3);

        Assert.Equal(Key.Digit3, s.ItemSlotKeys[0]);
        Assert.Equal(Key.Digit1, s.ItemSlotKeys[2]);
        Assert.Equal(7, s.ItemSlotKeys.Distinct().Count());
        // A swap touches two slots but raises Changed once; repeating the same binding raises
        // nothing.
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
        // The refused call must leave the slot on its default key.
        Assert.Equal(Key.Digit2, s.ItemSlotKeys[1]);
    }

    /// <summary>
    /// Slots are numbered 0 to 6, so these are the nearest values outside on both sides.
    /// </summary>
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

        // 1.7 is clamped to 1, which is already the default, so clamping comes before the
        // comparison. The next two lines also set defaults, and no change is reported.
        s.MasterVolume = 1.7f;
        s.CameraShake = true;
        s.FrameRateCap = 60;
        Assert.Equal(0, changes);

        // Volumes are kept to two decimals, so 0.333 is stored as 0.33.
        s.EffectsVolume = 0.333f;
        s.FrameRateCap = 3;
        s.SetWindowSize(100, 100);
        Assert.Equal(0.33f, s.EffectsVolume);
        Assert.Equal(GameSettings.MinFrameRateCap, s.FrameRateCap);
        Assert.Equal((640, 360), (s.WindowWidth, s.WindowHeight));
        // One change each for volume, cap and window size; width and height together count as one.
        Assert.Equal(3, changes);
    }

    /// <summary>
    /// The cases show the order 30, 60, 120, 240, 0, with 0 as the last step above 240. The ends
    /// don't wrap. A cap off the list moves to its neighbour in the chosen direction: 100 goes to
    /// 120 or 60, and 500 goes to 0 or 240.
    /// </summary>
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

    /// <summary>
    /// An unlisted size moves to the adjacent offered one: 1500 × 850 goes up to 1600 × 900 or down
    /// to 1366 × 768, without skipping past it. The smallest and largest sizes stay put.
    /// </summary>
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

    /// <summary>
    /// The run of digits 1 to 7 is shortened to a range; other keys are listed by name in slot
    /// order.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7 }, "1 – 7")]
    [InlineData(new[] { Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.Space }, "Q W E R T Y Space")]
    public void TheControlsHintNamesTheBoundKeys(Key[] keys, string expected)
    {
        var s = new GameSettings();
        // Assigning in slot order is safe with distinct keys: a swap only pushes the old key onto
        // a later slot, which is then set in its turn.
        for (var i = 0; i < keys.Length; i++) s.SetItemSlotKey(i, keys[i]);
        Assert.Equal(expected, ControlsHint.ItemKeysText(s));
    }
}

/// <summary>
/// Tests the binding rules directly on InputMap, for keys and pad buttons. Slots may share an input
/// with Confirm but not with each other.
/// </summary>
public sealed class InputMapTests
{
    [Theory]
    // A key another slot had: the two swap.
    [InlineData(GameAction.Slot1, Key.Digit3, true, GameAction.Slot3, Key.Digit1)]
    // Start / continue is never read in a race: slot 1 may share its key, nothing moves.
    [InlineData(GameAction.Slot1, Key.Space, true, GameAction.Confirm, Key.Space)]
    [InlineData(GameAction.Confirm, Key.Backspace, true, GameAction.Back, Key.Space)]
    [InlineData(GameAction.Confirm, Key.Digit1, true, GameAction.Slot1, Key.Digit1)]
    // Enter is the second key of start / continue: it moves to back, and start keeps Space.
    [InlineData(GameAction.Back, Key.Enter, true, GameAction.Confirm, Key.Space)]
    // The game's own keys are refused and nothing changes.
    [InlineData(GameAction.Slot1, Key.Escape, false, GameAction.Slot1, Key.Digit1)]
    [InlineData(GameAction.Slot2, Key.F11, false, GameAction.Slot2, Key.Digit2)]
    [InlineData(GameAction.Confirm, Key.F12, false, GameAction.Confirm, Key.Space)]
    public void ARebindingSwapsWithTheActionThatHadTheKeyOrIsRefusedWithAReason(GameAction action, Key key, bool accepted, GameAction other, Key otherKey)
    {
        var map = new InputMap();
        var result = map.Bind(action, key);
        Assert.Equal(accepted, result.Accepted);
        Assert.False(string.IsNullOrWhiteSpace(result.Message));
        if (accepted) Assert.Equal(key, map.KeyOf(action));
        // In the refused cases the other action is the action itself, so this line checks that it
        // kept its old key.
        Assert.Equal(otherKey, map.KeyOf(other));
        // Problem returns null when the map has no conflict, which must hold after a swap and
        // after a refusal.
        Assert.Null(map.Problem());
    }

    [Fact]
    public void TheDefaultMapPutsTheSlotsOnFaceAndShoulderButtonsAndStartOnSpaceEnterAndA()
    {
        var map = new InputMap();
        Assert.Null(map.Problem());
        Assert.Equal(
            [GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North, GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.LeftTrigger],
            Enumerable.Range(0, 7).Select(i => map.PadOf(InputMap.SlotAction(i))!.Value));
        Assert.Equal((Key.Space, Key.Enter, GamepadButton.South), (map.KeyOf(GameAction.Confirm), map.AltKeyOf(GameAction.Confirm), map.PadOf(GameAction.Confirm)!.Value));
        Assert.Equal((Key.Escape, GamepadButton.Start), (map.KeyOf(GameAction.Pause), map.PadOf(GameAction.Pause)!.Value));
    }

    [Fact]
    public void APadButtonSwapsLikeAKeyAndStartStaysWithPause()
    {
        var map = new InputMap();
        Assert.True(map.Bind(GameAction.Slot1, GamepadButton.East).Accepted);
        // Slot 2 gives up East and receives South, while Confirm keeps South as well because the
        // swap involves only the two slots.
        Assert.Equal(GamepadButton.South, map.PadOf(GameAction.Slot2));
        Assert.Equal(GamepadButton.South, map.PadOf(GameAction.Confirm));
        // Start belongs to Pause and can't be taken, so slot 3 stays on West.
        Assert.False(map.Bind(GameAction.Slot3, GamepadButton.Start).Accepted);
        Assert.Equal(GamepadButton.West, map.PadOf(GameAction.Slot3));
    }
}
