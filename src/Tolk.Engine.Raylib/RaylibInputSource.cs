using System.Numerics;
using Tolk.Engine.Input;
using RKey = Tolk.Engine.Rendering.Key;
using RPad = Tolk.Engine.Rendering.PadButton;

namespace Tolk.Engine.Raylib;

/// <summary>Feeds the engine's input snapshot from the window's keyboard, mouse and gamepad.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly RaylibInputBackend _backend;
    private readonly (RKey from, Key to)[] _keys;
    private readonly (RPad from, GamepadButton to)[] _pads;
    private readonly Func<(int width, int height, bool focused)> _window;

    public RaylibInputSource(RaylibInputBackend backend, Func<(int width, int height, bool focused)> window)
    {
        _backend = backend;
        _window = window;
        var keys = new List<(RKey, Key)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var name = k.ToString().StartsWith("Digit", StringComparison.Ordinal) ? "D" + k.ToString()[5..] : k.ToString();
            if (Enum.TryParse<RKey>(name, out var rk)) keys.Add((rk, k));
        }
        _keys = keys.ToArray();
        var pads = new List<(RPad, GamepadButton)>();
        foreach (var b in Enum.GetValues<GamepadButton>())
            if (Enum.TryParse<RPad>(b.ToString(), out var rb)) pads.Add((rb, b));
        _pads = pads.ToArray();
    }

    public void Poll(InputState state)
    {
        _backend.Poll();
        var (w, h, focused) = _window();
        state.SetScreenSize(new Vector2(w, h));
        state.SetFocus(focused);
        state.SetPointerPosition(_backend.MousePosition);
        state.SetMouseButton(MouseButton.Left, _backend.MouseDown);
        if (_backend.MouseWheel != 0) state.AddScroll(_backend.MouseWheel);
        foreach (var (from, to) in _keys) state.SetKey(to, _backend.IsKeyDown(from));
        foreach (var (from, to) in _pads) state.SetButton(to, _backend.IsPadDown(from));
    }
}
