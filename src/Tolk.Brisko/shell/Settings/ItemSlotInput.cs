using Tolk.Engine.Input;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Shell;

/// <summary>
/// The item slots as the keyboard and a gamepad hold them, by the bindings of
/// <see cref="GameSettings.Current"/>. While <see cref="Blocked"/> (a menu is open over the race)
/// no slot reads as held, so closing the menu with a key still down presses that slot again.
/// </summary>
public static class ItemSlotInput
{
    /// <summary>Set by the pause menu while it is open.</summary>
    public static bool Blocked { get; set; }

    /// <summary>Whether the slot's key or pad button is held this frame.</summary>
    public static bool IsHeld(int slot)
    {
        if (Blocked) return false;
        var s = GameSettings.Current;
        return EngineInput.GetKey(s.ItemSlotKeys[Check(slot)]) || EngineInput.GetButton(s.ItemSlotButtons[slot]);
    }

    /// <summary>The slot's key or button went down this frame.</summary>
    public static bool WasPressed(int slot)
    {
        if (Blocked) return false;
        var s = GameSettings.Current;
        return EngineInput.GetKeyDown(s.ItemSlotKeys[Check(slot)]) || EngineInput.GetButtonDown(s.ItemSlotButtons[slot]);
    }

    /// <summary>The slot's key or button came up this frame.</summary>
    public static bool WasReleased(int slot)
    {
        if (Blocked) return false;
        var s = GameSettings.Current;
        return EngineInput.GetKeyUp(s.ItemSlotKeys[Check(slot)]) || EngineInput.GetButtonUp(s.ItemSlotButtons[slot]);
    }

    /// <summary>The lowest held slot, or -1: with one item at a time, the first one wins.</summary>
    public static int FirstHeld()
    {
        for (var i = 0; i < GameSettings.ItemSlotCount; i++)
            if (IsHeld(i)) return i;
        return -1;
    }

    /// <summary>A short label of the slot's key for buttons and hints ("1", "Q", "Space").</summary>
    public static string KeyLabel(Key key) => key switch
    {
        >= Key.Digit1 and <= Key.Digit9 => KeyNames.Digits[key - Key.Digit1],
        _ => KeyNames.Of(key),
    };

    private static int Check(int slot) =>
        (uint)slot < GameSettings.ItemSlotCount ? slot : throw new ArgumentOutOfRangeException(nameof(slot), $"Item slots are 0 to {GameSettings.ItemSlotCount - 1}.");

    private static class KeyNames
    {
        public static readonly string[] Digits = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];
        private static readonly Dictionary<Key, string> Names = new();

        // Labels are made once per key, so buttons that show them every frame allocate nothing.
        public static string Of(Key key)
        {
            if (Names.TryGetValue(key, out var name)) return name;
            name = key switch
            {
                Key.Left => "←",
                Key.Right => "→",
                Key.Up => "↑",
                Key.Down => "↓",
                _ => key.ToString(),
            };
            Names[key] = name;
            return name;
        }
    }
}
