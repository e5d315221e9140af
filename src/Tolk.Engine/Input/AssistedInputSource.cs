using System.Numerics;

namespace Tolk.Engine.Input;

/// <summary>
/// The devices plus an assistant (the autoplay pilot, a replay) that can hold keys and tap the
/// pointer. What either holds counts as held, so the game sees one consistent set of edges.
/// </summary>
public sealed class AssistedInputSource(IInputSource devices) : IInputSource
{
    private static readonly Key[] _allKeys = Enum.GetValues<Key>();
    private readonly InputState _scratch = new();
    private readonly bool[] _held = new bool[(int)_allKeys.Max() + 1];
    private Vector2 _tapPosition;
    private int _tapFrames;

    /// <summary>Holds or lets go of a key on the assistant's side.</summary>
    public void SetKey(Key key, bool down) => _held[(int)key] = down;

    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Presses the pointer at a screen point for one frame, releasing it on the next.</summary>
    public void Tap(Vector2 screenPoint)
    {
        _tapPosition = screenPoint;
        _tapFrames = 2;
    }

    public void Poll(InputState state)
    {
        _scratch.BeginFrame();
        devices.Poll(_scratch);
        state.SetScreenSize(_scratch.ScreenSize);
        state.SetFocus(_scratch.HasFocus);
        if (_scratch.ScrollDelta != 0) state.AddScroll(_scratch.ScrollDelta);
        for (var i = 0; i < _allKeys.Length; i++)
        {
            var key = _allKeys[i];
            if (key == Key.None) continue;
            if (_held[(int)key]) state.SetKey(key, true);
            else if (Flicked(_scratch.GetKeyDown(key), _scratch.GetKeyUp(key), _scratch.GetKey(key), out var first)) { state.SetKey(key, first); state.SetKey(key, !first); }
            else state.SetKey(key, _scratch.GetKey(key));
        }
        foreach (var b in _buttons)
        {
            if (Flicked(_scratch.GetButtonDown(b), _scratch.GetButtonUp(b), _scratch.GetButton(b), out var first)) { state.SetButton(b, first); state.SetButton(b, !first); }
            else state.SetButton(b, _scratch.GetButton(b));
        }
        if (_tapFrames > 0)
        {
            state.SetPointerPosition(_tapPosition);
            state.SetMouseButton(MouseButton.Left, --_tapFrames == 1);
            return;
        }
        state.SetPointerPosition(_scratch.PointerPosition);
        for (var m = MouseButton.Left; m <= MouseButton.Middle; m++)
        {
            if (Flicked(_scratch.GetMouseButtonDown(m), _scratch.GetMouseButtonUp(m), _scratch.GetMouseButton(m), out var first)) { state.SetMouseButton(m, first); state.SetMouseButton(m, !first); }
            else state.SetMouseButton(m, _scratch.GetMouseButton(m));
        }
    }

    /// <summary>Both edges inside one poll: replay them in the order that ends in the device's state.</summary>
    private static bool Flicked(bool pressed, bool released, bool held, out bool first)
    {
        first = !held;
        return pressed && released;
    }

    private static readonly GamepadButton[] _buttons = Enum.GetValues<GamepadButton>();
}
