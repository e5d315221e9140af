using Tolk.Engine;
using Tolk.Engine.Input;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Shell;

/// <summary>
/// The player's actions this frame, through the bindings of <see cref="GameSettings.Current"/>: a key
/// (main or second) or the pad button counts. While <see cref="Blocked"/> (a menu is open over the
/// game) no action but pause reads as held, so closing the menu with a key still down presses it again.
/// What it remembers (blocked, the device in use) belongs to the current runtime's game.
/// </summary>
public static class GameInput
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllPads = Enum.GetValues<GamepadButton>();

    /// <summary>Set by the pause menu while it is open.</summary>
    public static bool Blocked
    {
        get => State.Blocked;
        set => State.Blocked = value;
    }

    /// <summary>Whether the last button pressed was a pad's: labels then name pad buttons.</summary>
    public static bool PadInUse => State.PadInUse;

    private static InputMap Map => GameSettings.Current.Input;

    private static DeviceState State =>
        (Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.")).GlobalServices.ResolveOrRegister<DeviceState>();

    public static bool IsHeld(GameAction action)
    {
        if (action != GameAction.Pause && Blocked) return false;
        var map = Map;
        return Key(map.KeyOf(action), EngineInput.GetKey) || Key(map.AltKeyOf(action), EngineInput.GetKey)
            || map.PadOf(action) is { } p && EngineInput.GetButton(p);
    }

    public static bool WasPressed(GameAction action) => (action == GameAction.Pause || !Blocked) && WasPressedInMenu(action);

    /// <summary>Like <see cref="WasPressed(GameAction)"/> for the menu that blocks the rest: it reads through <see cref="Blocked"/>.</summary>
    public static bool WasPressedInMenu(GameAction action)
    {
        var map = Map;
        return Key(map.KeyOf(action), EngineInput.GetKeyDown) || Key(map.AltKeyOf(action), EngineInput.GetKeyDown)
            || map.PadOf(action) is { } p && EngineInput.GetButtonDown(p);
    }

    public static bool WasReleased(GameAction action)
    {
        if (action != GameAction.Pause && Blocked) return false;
        var map = Map;
        return Key(map.KeyOf(action), EngineInput.GetKeyUp) || Key(map.AltKeyOf(action), EngineInput.GetKeyUp)
            || map.PadOf(action) is { } p && EngineInput.GetButtonUp(p);
    }

    public static bool IsHeld(int slot) => IsHeld(InputMap.SlotAction(slot));
    public static bool WasPressed(int slot) => WasPressed(InputMap.SlotAction(slot));
    public static bool WasReleased(int slot) => WasReleased(InputMap.SlotAction(slot));

    /// <summary>The label of the action's binding on the device in use: its main key, or its pad button.</summary>
    public static string Label(GameAction action)
    {
        var map = Map;
        if (PadInUse && map.PadOf(action) is { } p) return InputLabels.Of(p);
        return InputLabels.Of(map.KeyOf(action));
    }

    /// <summary>Notes which device the player used last; called once a frame.</summary>
    public static void WatchDevices()
    {
        var state = State;
        if (state.PadInUse)
        {
            for (var i = 1; i < AllKeys.Length; i++)
                if (EngineInput.GetKeyDown(AllKeys[i])) { state.PadInUse = false; return; }
            return;
        }
        for (var i = 0; i < AllPads.Length; i++)
            if (EngineInput.GetButtonDown(AllPads[i])) { state.PadInUse = true; return; }
    }

    private static bool Key(Key key, Func<Key, bool> read) => key != Tolk.Engine.Input.Key.None && read(key);

    private sealed class DeviceState
    {
        public bool Blocked;
        public bool PadInUse;
    }
}
