/*
 * Pushes the window's size and focus, the mouse, the keys and one gamepad into an InputState on
 * each Poll. Two tables of pairs, built once when the type initialises, translate engine keys and
 * buttons to raylib's. Poll reports every pair whether down or up, so the state also learns of
 * releases. The key table is checked for completeness as it is built.
 */
using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Input;
using RL = Raylib_cs.Raylib;
using Key = Tolk.Engine.Input.Key;
using MouseButton = Tolk.Engine.Input.MouseButton;
using PadButton = Tolk.Engine.Input.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Tolk.Engine.Raylib;

/// <summary>
/// Feeds the engine's input snapshot from the window's keyboard, mouse and gamepad (raylib's state
/// is updated by EndDrawing). The first connected pad is read, looked for on every poll, so a pad
/// plugged in mid-game works at once; while none is connected its buttons read as up.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Slots 0 to 3 are searched for a pad.
    /// </summary>
    private const int PadSlots = 4;
    /// <summary>
    /// BuildKeyMap throws when a key has no partner, so a gap in the list surfaces at the first use
    /// of this class.
    /// </summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    internal static readonly (PadButton Button, RlPad Raylib)[] Pads = BuildPadMap();

    /// <summary>
    /// Asked again on every poll, so a resize or a change of focus is picked up by the next one.
    /// </summary>
    private readonly Func<(int width, int height, bool focused)> _window;

    public RaylibInputSource(Func<(int width, int height, bool focused)> window) => _window = window;

    public void Poll(InputState state)
    {
        var (w, h, focused) = _window();
        state.SetScreenSize(new Vector2(w, h));
        state.SetFocus(focused);
        state.SetPointerPosition(RL.GetMousePosition());
        state.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(RlMouse.Left));
        state.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(RlMouse.Right));
        state.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(RlMouse.Middle));
        var wheel = RL.GetMouseWheelMove();
        // Scroll is added rather than set, so a poll without wheel movement has nothing to pass
        // on.
        if (wheel != 0) state.AddScroll(wheel);
        foreach (var (key, rk) in Keys) state.SetKey(key, RL.IsKeyDown(rk));
        var pad = -1;
        // The lowest connected slot wins: with slots 1 and 3 in use pad becomes 1, with none it
        // stays -1.
        for (var i = 0; i < PadSlots && pad < 0; i++)
            if (RL.IsGamepadAvailable(i)) pad = i;
        // The check on pad comes first so that raylib is not asked about slot -1. Reporting false
        // instead releases a button that was held when the pad was unplugged.
        foreach (var (button, rb) in Pads) state.SetButton(button, pad >= 0 && RL.IsGamepadButtonDown(pad, rb));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 9; i++) map.Add((Key.Digit1 + i, KeyboardKey.One + i));
        // raylib numbers Zero before One, so it cannot continue the run of nine above.
        map.Add((Key.Digit0, KeyboardKey.Zero));
        // This run and the one for the function keys need consecutive values in both enums.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        // Compares the list with the enum itself, so adding a Key without a pair here fails at
        // once instead of leaving a dead key. None is exempt because it has no physical key.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !map.Exists(m => m.Item1 == k)).ToArray();
        if (missing.Length > 0) throw new InvalidOperationException("Keys without a raylib key: " + string.Join(", ", missing));
        return map.ToArray();
    }

    /// <summary>
    /// Poll sets just the buttons listed here, so a new button needs its own pair. raylib's
    /// Trigger1 is the shoulder button and Trigger2 the trigger below it, read here as pressed or
    /// not.
    /// </summary>
    private static (PadButton, RlPad)[] BuildPadMap() =>
    [
        (PadButton.South, RlPad.RightFaceDown), (PadButton.East, RlPad.RightFaceRight),
        (PadButton.West, RlPad.RightFaceLeft), (PadButton.North, RlPad.RightFaceUp),
        (PadButton.LeftShoulder, RlPad.LeftTrigger1), (PadButton.RightShoulder, RlPad.RightTrigger1),
        (PadButton.LeftTrigger, RlPad.LeftTrigger2), (PadButton.RightTrigger, RlPad.RightTrigger2),
        (PadButton.Start, RlPad.MiddleRight), (PadButton.Select, RlPad.MiddleLeft),
        (PadButton.DPadUp, RlPad.LeftFaceUp), (PadButton.DPadDown, RlPad.LeftFaceDown),
        (PadButton.DPadLeft, RlPad.LeftFaceLeft), (PadButton.DPadRight, RlPad.LeftFaceRight),
    ];
}
