using System.Numerics;

namespace Tolk.Engine.Input;

/// <summary>
/// What the devices report for one frame. A source writes transitions with the Set methods; a press
/// and a release inside the same frame both count, so a quick tap is never lost. Positions are window
/// pixels, origin top-left, y down.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int MouseCount = Enum.GetValues<MouseButton>().Length;

    private readonly ButtonState[] _keys = new ButtonState[KeyCount];
    private readonly ButtonState[] _pad = new ButtonState[PadCount];
    private readonly ButtonState[] _mouse = new ButtonState[MouseCount];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(1920, 1080);
    public bool HasFocus { get; private set; } = true;
    public float ScrollDelta { get; private set; }

    /// <summary>Primary pointer (left mouse button or first touch) held at the end of the frame.</summary>
    public bool PointerDown => _mouse[(int)MouseButton.Left].Held;
    public bool PointerPressed => _mouse[(int)MouseButton.Left].Pressed;
    public bool PointerReleased => _mouse[(int)MouseButton.Left].Released;

    public bool GetKey(Key key) => _keys[(int)key].Held;
    public bool GetKeyDown(Key key) => _keys[(int)key].Pressed;
    public bool GetKeyUp(Key key) => _keys[(int)key].Released;

    public bool GetMouseButton(MouseButton button) => _mouse[(int)button].Held;
    public bool GetMouseButtonDown(MouseButton button) => _mouse[(int)button].Pressed;
    public bool GetMouseButtonUp(MouseButton button) => _mouse[(int)button].Released;

    public bool GetButton(GamepadButton button) => _pad[(int)button].Held;
    public bool GetButtonDown(GamepadButton button) => _pad[(int)button].Pressed;
    public bool GetButtonUp(GamepadButton button) => _pad[(int)button].Released;

    /// <summary>Clears this frame's edges; held states carry over.</summary>
    public void BeginFrame()
    {
        Clear(_keys);
        Clear(_pad);
        Clear(_mouse);
        ScrollDelta = 0;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key].Set(down);
    public void SetButton(GamepadButton button, bool down) => _pad[(int)button].Set(down);
    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button].Set(down);
    public void SetPointerPosition(Vector2 position) => PointerPosition = position;
    public void AddScroll(float delta) => ScrollDelta += delta;

    public void SetFocus(bool focused)
    {
        HasFocus = focused;
        // Keys held while the window loses focus never report their release: drop them.
        if (!focused) ReleaseAll();
    }

    public void SetScreenSize(Vector2 size)
    {
        if (!(size.X > 0) || !(size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), "Screen size must be positive.");
        ScreenSize = size;
    }

    private void ReleaseAll()
    {
        for (var i = 0; i < _keys.Length; i++) _keys[i].Set(false);
        for (var i = 0; i < _pad.Length; i++) _pad[i].Set(false);
        for (var i = 0; i < _mouse.Length; i++) _mouse[i].Set(false);
    }

    private static void Clear(ButtonState[] states)
    {
        for (var i = 0; i < states.Length; i++)
        {
            states[i].Pressed = false;
            states[i].Released = false;
        }
    }

    private struct ButtonState
    {
        public bool Held, Pressed, Released;

        public void Set(bool down)
        {
            if (down == Held) return;
            Held = down;
            if (down) Pressed = true;
            else Released = true;
        }
    }
}
