using System.Numerics;

namespace Tolk.Engine.Input;

/// <summary>Takes this frame's snapshot from the source at the start of the input phase.</summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly IInputSource _source;

    public InputSystem(IInputSource source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    public FramePhase Phase => FramePhase.Input;
    public InputState State { get; } = new();

    public void Run(Runtime runtime)
    {
        State.BeginFrame();
        _source.Poll(State);
    }

    /// <summary>Adds an input system to the runtime (before any event system) and returns it.</summary>
    public static InputSystem Install(Runtime runtime, IInputSource source)
    {
        var system = new InputSystem(source);
        runtime.AddSystem(system);
        return system;
    }

    private static Runtime? _cachedRuntime;
    private static InputSystem? _cachedSystem;
    private static readonly InputState Idle = new();

    /// <summary>The current runtime's input, or an idle state when it has no input system.</summary>
    internal static InputState CurrentState
    {
        get
        {
            var rt = Runtime.Current;
            if (rt is null) return Idle;
            if (rt != _cachedRuntime || _cachedSystem is null)
            {
                _cachedSystem = rt.GetSystem<InputSystem>();
                _cachedRuntime = _cachedSystem is null ? null : rt;
            }
            return _cachedSystem?.State ?? Idle;
        }
    }
}

/// <summary>Static access to the current runtime's input.</summary>
public static class Input
{
    public static bool GetKey(Key key) => InputSystem.CurrentState.GetKey(key);
    public static bool GetKeyDown(Key key) => InputSystem.CurrentState.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => InputSystem.CurrentState.GetKeyUp(key);

    public static Vector2 MousePosition => InputSystem.CurrentState.PointerPosition;
    public static bool GetMouseButton(int button) => InputSystem.CurrentState.GetMouseButton(ToMouse(button));
    public static bool GetMouseButtonDown(int button) => InputSystem.CurrentState.GetMouseButtonDown(ToMouse(button));
    public static bool GetMouseButtonUp(int button) => InputSystem.CurrentState.GetMouseButtonUp(ToMouse(button));

    public static bool GetButton(GamepadButton button) => InputSystem.CurrentState.GetButton(button);
    public static bool GetButtonDown(GamepadButton button) => InputSystem.CurrentState.GetButtonDown(button);
    public static bool GetButtonUp(GamepadButton button) => InputSystem.CurrentState.GetButtonUp(button);

    public static bool HasFocus => InputSystem.CurrentState.HasFocus;

    private static MouseButton ToMouse(int button) =>
        (uint)button <= (uint)MouseButton.Middle ? (MouseButton)button : throw new ArgumentOutOfRangeException(nameof(button), "Mouse button must be 0, 1 or 2.");
}

/// <summary>The window's size in pixels, as the host reported it this frame.</summary>
public static class Screen
{
    public static Vector2 Size => InputSystem.CurrentState.ScreenSize;
    public static int Width => (int)Size.X;
    public static int Height => (int)Size.Y;
}
