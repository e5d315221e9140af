/*
 * Turns one sample per frame of keyboard, mouse and gamepad into held, pressed and released
 * states. Poll saves the current state as the previous one, lets the subclass write new raw values
 * in Sample, then copies the mouse and stick values back. The queries compare the two snapshots,
 * so their answers change only at the next Poll. A backend derives from InputStateBase and
 * supplies Sample; NullInputBackend does so from values its caller sets beforehand.
 */
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>
/// InputStateBase uses these values as array indexes and sizes the arrays by the number of members,
/// so they must run from 0 without gaps or duplicates.
/// </summary>
public enum Key
{
    None,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape, Space, Enter, Tab, Backspace, LeftShift, LeftControl,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F11, F12,
}

/// <summary>
/// Values are array indexes as well, under the same rule as Key.
/// </summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftBumper,
    RightBumper,
    Start,
    Select,
}

/// <summary>
/// Input sampled once per frame by <see cref="Poll"/>; "pressed" and "released" are true for the
/// one poll in which the state changed.
/// </summary>
public interface IInputBackend
{
    /// <summary>
    /// Call once per frame before reading any state; a second call in the same frame would end the
    /// presses found by the first.
    /// </summary>
    void Poll();

    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the last poll; positive is away from the user.</summary>
    float MouseWheel { get; }

    bool MouseDown { get; }

    bool MousePressed { get; }

    bool MouseReleased { get; }

    bool IsKeyDown(Key key);

    bool IsKeyPressed(Key key);

    bool IsKeyReleased(Key key);

    bool GamepadConnected { get; }

    bool IsPadDown(PadButton button);

    bool IsPadPressed(PadButton button);

    /// <summary>Left stick, each axis in [-1, 1], +Y down as the stick reports it.</summary>
    Vector2 LeftStick { get; }
}

/// <summary>Shared edge detection: a backend fills the raw state, <see cref="Poll"/> derives the edges.</summary>
public abstract class InputStateBase : IInputBackend
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    /// <summary>
    /// State as of the poll before, kept only to detect changes.
    /// </summary>
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _pad = new bool[PadCount];
    private readonly bool[] _prevPad = new bool[PadCount];
    private bool _mouse;
    private bool _prevMouse;

    public Vector2 MousePosition { get; private set; }

    public float MouseWheel { get; private set; }

    public bool MouseDown => _mouse;

    public bool MousePressed => _mouse && !_prevMouse;

    public bool MouseReleased => !_mouse && _prevMouse;

    public bool GamepadConnected { get; private set; }

    public Vector2 LeftStick { get; private set; }

    public void Poll()
    {
        // Must come before Sample, which overwrites the current arrays in place; copied
        // afterwards, both snapshots would match and no press or release would show.
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_pad, _prevPad, PadCount);
        _prevMouse = _mouse;
        // Keys and Pad are views over the live arrays, so writes to them take effect directly. The
        // other fields start at zero or false and are copied back after Sample.
        var raw = new RawInput(_keys, _pad);
        Sample(ref raw);
        MousePosition = raw.MousePosition;
        MouseWheel = raw.MouseWheel;
        _mouse = raw.MouseDown;
        GamepadConnected = raw.GamepadConnected;
        LeftStick = GamepadConnected ? raw.LeftStick : Vector2.Zero;
        if (!GamepadConnected)
        {
            // Releases buttons that were held when the pad went away, whatever Sample wrote. A
            // button still held on reconnecting then counts as a new press.
            Array.Clear(_pad);
        }
    }

    public bool IsKeyDown(Key key) => _keys[Index(key)];

    /// <summary>
    /// For a key held during polls 2 and 3, this is true after poll 2 only; IsKeyReleased is true
    /// after poll 4.
    /// </summary>
    public bool IsKeyPressed(Key key) => _keys[Index(key)] && !_prevKeys[Index(key)];

    public bool IsKeyReleased(Key key) => !_keys[Index(key)] && _prevKeys[Index(key)];

    public bool IsPadDown(PadButton button) => _pad[PadIndex(button)];

    public bool IsPadPressed(PadButton button) => _pad[PadIndex(button)] && !_prevPad[PadIndex(button)];

    /// <summary>Writes the current raw state; <see cref="RawInput.Keys"/> arrives holding last poll's values.</summary>
    protected abstract void Sample(ref RawInput raw);

    /// <summary>
    /// The unsigned cast turns negative values into very large ones, so one comparison covers both
    /// ends of the range.
    /// </summary>
    private static int Index(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), "Unknown key.");

    private static int PadIndex(PadButton b) =>
        (uint)b < (uint)PadCount ? (int)b : throw new ArgumentOutOfRangeException(nameof(b), "Unknown pad button.");

    /// <summary>
    /// A ref struct because it holds spans; it cannot be stored in a field and kept past the call
    /// to Sample.
    /// </summary>
    protected ref struct RawInput(bool[] keys, bool[] pad)
    {
        /// <summary>Indexed by (int)<see cref="Key"/>.</summary>
        public Span<bool> Keys = keys;

        /// <summary>Indexed by (int)<see cref="PadButton"/>.</summary>
        public Span<bool> Pad = pad;

        public Vector2 MousePosition;
        public float MouseWheel;
        public bool MouseDown;
        public bool GamepadConnected;
        public Vector2 LeftStick;
    }
}

/// <summary>Scriptable input for tests and headless runs: set the state, then <see cref="InputStateBase.Poll"/>.</summary>
public sealed class NullInputBackend : InputStateBase
{
    /// <summary>
    /// Keys stay in this set, and so stay down over many polls, until SetKey removes them.
    /// </summary>
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<PadButton> _padDown = [];

    public Vector2 Mouse { get; set; }

    public bool Button { get; set; }

    public float Wheel { get; set; }

    public bool Pad { get; set; }

    public Vector2 Stick { get; set; }

    /// <summary>
    /// Takes effect at the next Poll. Setting a key down and up again between two polls leaves no
    /// press to see.
    /// </summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            _down.Add(key);
        }
        else
        {
            _down.Remove(key);
        }
    }

    public void SetPadButton(PadButton button, bool down)
    {
        if (down)
        {
            _padDown.Add(button);
        }
        else
        {
            _padDown.Remove(button);
        }
    }

    protected override void Sample(ref RawInput raw)
    {
        // The span still holds the last poll's values, so without clearing, a key removed from the
        // set would stay down.
        raw.Keys.Clear();
        foreach (Key k in _down)
        {
            raw.Keys[(int)k] = true;
        }

        raw.Pad.Clear();
        foreach (PadButton b in _padDown)
        {
            raw.Pad[(int)b] = true;
        }

        raw.MousePosition = Mouse;
        raw.MouseDown = Button;
        raw.MouseWheel = Wheel;
        // Wheel is movement, not a position, so it is used up: a value of 3 is reported by one
        // poll and the next reports 0. The other inputs keep their values until changed.
        Wheel = 0f;
        raw.GamepadConnected = Pad;
        raw.LeftStick = Stick;
    }
}
