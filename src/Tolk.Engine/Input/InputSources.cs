using System.Numerics;

namespace Tolk.Engine.Input;

/// <summary>Where a frame's input comes from: the devices, a script or a replay.</summary>
public interface IInputSource
{
    /// <summary>Writes the devices' state of this frame into <paramref name="state"/> (edges already cleared).</summary>
    void Poll(InputState state);
}

/// <summary>Input for tests and replays: queued actions are applied, in order, at the next poll.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Action> _pending = new();
    private readonly List<Action> _applying = new();
    private InputState? _state;

    public ScriptedInputSource Press(Key key) => Queue(s => s.SetKey(key, true));
    public ScriptedInputSource Release(Key key) => Queue(s => s.SetKey(key, false));
    /// <summary>Press and release within one frame.</summary>
    public ScriptedInputSource Tap(Key key) => Press(key).Release(key);

    public ScriptedInputSource Press(GamepadButton button) => Queue(s => s.SetButton(button, true));
    public ScriptedInputSource Release(GamepadButton button) => Queue(s => s.SetButton(button, false));

    public ScriptedInputSource MovePointer(Vector2 position) => Queue(s => s.SetPointerPosition(position));
    public ScriptedInputSource PointerDown(Vector2 position) => MovePointer(position).Queue(s => s.SetMouseButton(MouseButton.Left, true));
    public ScriptedInputSource PointerUp(Vector2 position) => MovePointer(position).Queue(s => s.SetMouseButton(MouseButton.Left, false));
    public ScriptedInputSource PointerUp() => Queue(s => s.SetMouseButton(MouseButton.Left, false));
    /// <summary>Down and up at the same spot within one frame.</summary>
    public ScriptedInputSource Click(Vector2 position) => PointerDown(position).PointerUp();

    public ScriptedInputSource SetScreenSize(Vector2 size) => Queue(s => s.SetScreenSize(size));
    public ScriptedInputSource SetFocus(bool focused) => Queue(s => s.SetFocus(focused));

    private ScriptedInputSource Queue(Action<InputState> action)
    {
        _pending.Add(() => action(_state!));
        return this;
    }

    public void Poll(InputState state)
    {
        _state = state;
        _applying.AddRange(_pending);
        _pending.Clear();
        foreach (var a in _applying) a();
        _applying.Clear();
    }
}
