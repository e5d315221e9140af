/*
 * Copies raylib's current keyboard, mouse and gamepad state into the raw input record that the
 * base class passes to Sample. Two lookup arrays, built once, translate the engine's key and
 * button enums to raylib's, with the enum value as the index. Sample walks those arrays, so a key
 * or button reaches the game through its slot there.
 */
using System.Numerics;
using Raylib_cs;
using Tolk.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tolk.Engine.Raylib;

/// <summary>Samples raylib's input (updated by EndDrawing) once per <see cref="InputStateBase.Poll"/>.</summary>
public sealed class RaylibInputBackend : InputStateBase
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly GamepadButton[] PadMap = BuildPadMap();

    /// <summary>Which pad to read; the first connected one by default.</summary>
    public int GamepadIndex { get; set; }

    protected override void Sample(ref RawInput raw)
    {
        // Slot 0 is skipped, so its entry in raw.Keys is left as it came in.
        for (int i = 1; i < KeyMap.Length; i++)
        {
            raw.Keys[i] = RL.IsKeyDown(KeyMap[i]);
        }

        raw.MousePosition = RL.GetMousePosition();
        raw.MouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        raw.MouseWheel = RL.GetMouseWheelMove();
        // Asks about the one slot in GamepadIndex, which is 0 until set; other slots are not
        // searched.
        raw.GamepadConnected = RL.IsGamepadAvailable(GamepadIndex);
        if (!raw.GamepadConnected)
        {
            // Leaves the pad buttons and the stick as the caller handed them in.
            return;
        }

        for (int i = 0; i < PadMap.Length; i++)
        {
            raw.Pad[i] = RL.IsGamepadButtonDown(GamepadIndex, PadMap[i]);
        }

        // Axis values go through as raylib reports them, with no dead zone applied here.
        raw.LeftStick = new Vector2(
            RL.GetGamepadAxisMovement(GamepadIndex, GamepadAxis.LeftX),
            RL.GetGamepadAxisMovement(GamepadIndex, GamepadAxis.LeftY));
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        // Sized by the number of enum members, so the values must run from 0 without gaps; a
        // larger one would throw while the type initialises.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        KeyboardKey[] digits =
        [
            KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
            KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine, KeyboardKey.Zero,
        ];
        for (int i = 0; i < digits.Length; i++)
        {
            // Zero comes last, as on the keyboard row: i = 9 writes slot D1 + 9, so the engine's
            // digits must be numbered in that order.
            map[(int)Key.D1 + i] = digits[i];
        }

        for (int i = 0; i < 26; i++)
        {
            // Needs the letters to be consecutive in both enums; i = 2 pairs C with C.
            map[(int)Key.A + i] = KeyboardKey.A + i;
        }

        // A slot not assigned in this method keeps raylib's zero value, which stands for no key.
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.F1] = KeyboardKey.F1;
        map[(int)Key.F2] = KeyboardKey.F2;
        map[(int)Key.F3] = KeyboardKey.F3;
        map[(int)Key.F4] = KeyboardKey.F4;
        map[(int)Key.F5] = KeyboardKey.F5;
        map[(int)Key.F11] = KeyboardKey.F11;
        map[(int)Key.F12] = KeyboardKey.F12;
        return map;
    }

    private static GamepadButton[] BuildPadMap()
    {
        // Follows the same indexing rule as the key map. raylib names the face buttons by
        // position, so South is the lower one of the right-hand group, and its Trigger1 buttons
        // are the bumpers.
        var map = new GamepadButton[Enum.GetValues<PadButton>().Length];
        map[(int)PadButton.South] = GamepadButton.RightFaceDown;
        map[(int)PadButton.East] = GamepadButton.RightFaceRight;
        map[(int)PadButton.West] = GamepadButton.RightFaceLeft;
        map[(int)PadButton.North] = GamepadButton.RightFaceUp;
        map[(int)PadButton.DPadUp] = GamepadButton.LeftFaceUp;
        map[(int)PadButton.DPadDown] = GamepadButton.LeftFaceDown;
        map[(int)PadButton.DPadLeft] = GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DPadRight] = GamepadButton.LeftFaceRight;
        map[(int)PadButton.LeftBumper] = GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightBumper] = GamepadButton.RightTrigger1;
        map[(int)PadButton.Start] = GamepadButton.MiddleRight;
        map[(int)PadButton.Select] = GamepadButton.MiddleLeft;
        return map;
    }
}
