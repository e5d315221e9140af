using Tolk.Engine.Input;

namespace Tolk.Brisko.Shell;

/// <summary>Everything the player does with a key, a pad button or a click.</summary>
public enum GameAction
{
    Slot1, Slot2, Slot3, Slot4, Slot5, Slot6, Slot7,
    /// <summary>Start a level, continue, fire on the boss, close an ad, choose in a menu.</summary>
    Confirm,
    /// <summary>One step back in a menu.</summary>
    Back,
    /// <summary>Open or close the pause menu.</summary>
    Pause,
}

/// <summary>Where an action is read: two actions may share a key only if they are never read at the same time.</summary>
public enum ActionScope
{
    /// <summary>During a race: the item slots.</summary>
    Race,
    /// <summary>On panels and menus: confirm and back.</summary>
    Screens,
    /// <summary>Always.</summary>
    Everywhere,
}

/// <summary>The outcome of a rebinding, with the line to show the player.</summary>
public readonly record struct BindResult(bool Accepted, string Message);

/// <summary>
/// The one place that says which key and which gamepad button does each <see cref="GameAction"/>:
/// the race, every panel and every menu read it, every key label is made from it, and the settings
/// file keeps it. Each action has a main key (the one the player rebinds), an optional second key
/// and a pad button; the mouse works through the on-screen control of the action. No key or button
/// serves two actions that are read at the same time: a rebinding onto one swaps the two, or is
/// refused when the other is one the game keeps for itself.
/// </summary>
public sealed class InputMap
{
    public const int SlotCount = 7;
    public static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    private static readonly GamepadButton[] DefaultSlotPads =
    [
        GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.LeftTrigger,
    ];

    private readonly Key[] _keys = new Key[ActionCount];
    private readonly Key[] _altKeys = new Key[ActionCount];
    private readonly GamepadButton?[] _pads = new GamepadButton?[ActionCount];
    private readonly IReadOnlyList<Key> _slotKeys;

    public InputMap()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            _keys[i] = Key.Digit1 + i;
            _pads[i] = DefaultSlotPads[i];
        }
        Set(GameAction.Confirm, Key.Space, Key.Enter, GamepadButton.South);
        Set(GameAction.Back, Key.Backspace, Key.None, GamepadButton.East);
        Set(GameAction.Pause, Key.Escape, Key.None, GamepadButton.Start);
        _slotKeys = new ArraySegment<Key>(_keys, 0, SlotCount);
    }

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public static GameAction SlotAction(int slot) =>
        (uint)slot < SlotCount ? GameAction.Slot1 + slot : throw new ArgumentOutOfRangeException(nameof(slot), $"Item slots are 0 to {SlotCount - 1}.");

    public static bool IsSlot(GameAction action) => action <= GameAction.Slot7;

    public static ActionScope ScopeOf(GameAction action) => action switch
    {
        <= GameAction.Slot7 => ActionScope.Race,
        GameAction.Pause => ActionScope.Everywhere,
        _ => ActionScope.Screens,
    };

    /// <summary>Whether two actions may be read in the same frame (and so must not share a key).</summary>
    public static bool Overlap(GameAction a, GameAction b)
    {
        var sa = ScopeOf(a);
        var sb = ScopeOf(b);
        return sa == sb || sa == ActionScope.Everywhere || sb == ActionScope.Everywhere;
    }

    /// <summary>What the game keeps a key for, when it never goes into the map; null for a bindable key.</summary>
    public static string? ReservedFor(Key key) => key switch
    {
        Key.None => "no key",
        Key.Escape => "pause",
        Key.F3 => "the frame time",
        Key.F11 => "fullscreen",
        Key.F12 => "screenshots",
        _ => Enum.IsDefined(key) ? null : "no key",
    };

    public static string? ReservedFor(GamepadButton button) => button switch
    {
        GamepadButton.Start => "pause",
        _ => Enum.IsDefined(button) ? null : "no button",
    };

    public static string Describe(GameAction action) => action switch
    {
        <= GameAction.Slot7 => "item slot " + ((int)action + 1),
        GameAction.Confirm => "start / continue",
        GameAction.Back => "back",
        _ => "pause",
    };

    public Key KeyOf(GameAction action) => _keys[(int)action];

    /// <summary>The second key of an action (Enter beside Space for confirm), or <see cref="Key.None"/>.</summary>
    public Key AltKeyOf(GameAction action) => _altKeys[(int)action];

    public GamepadButton? PadOf(GameAction action) => _pads[(int)action];

    /// <summary>The main key of each item slot, slot 0 first.</summary>
    public IReadOnlyList<Key> SlotKeys => _slotKeys;

    /// <summary>The action in <paramref name="scope"/> (or everywhere) that <paramref name="key"/> does, or null.</summary>
    public GameAction? ActionOf(Key key, ActionScope scope)
    {
        if (key == Key.None) return null;
        for (var i = 0; i < ActionCount; i++)
        {
            var s = ScopeOf((GameAction)i);
            if ((s == scope || s == ActionScope.Everywhere) && (_keys[i] == key || _altKeys[i] == key)) return (GameAction)i;
        }
        return null;
    }

    /// <summary>Makes <paramref name="key"/> the main key of <paramref name="action"/>, swapping with an action that had it.</summary>
    public BindResult Bind(GameAction action, Key key)
    {
        var name = InputLabels.Of(key);
        if (ReservedFor(key) is { } reserved) return new(false, $"{name} is kept for {reserved}; pick another key");
        if (action == GameAction.Pause) return new(false, "Esc always pauses");
        var a = (int)action;
        var old = _keys[a];
        if (old == key) return new(true, $"{Capital(Describe(action))}: {name}");
        var message = $"{Capital(Describe(action))}: {name}";
        for (var i = 0; i < ActionCount; i++)
        {
            if (i == a || !Overlap(action, (GameAction)i) || (_keys[i] != key && _altKeys[i] != key)) continue;
            if (ScopeOf((GameAction)i) == ActionScope.Everywhere)
                return new(false, $"{name} is the key for {Describe((GameAction)i)}; pick another key");
            if (_keys[i] == key) _keys[i] = old;
            else _altKeys[i] = old == _keys[i] ? Key.None : old;
            message = $"{name} moved from {Describe((GameAction)i)}, which now uses {InputLabels.Of(old)}";
        }
        if (_altKeys[a] == key) _altKeys[a] = old;
        _keys[a] = key;
        Changed?.Invoke();
        return new(true, message);
    }

    /// <summary>Makes <paramref name="button"/> the pad button of <paramref name="action"/>, swapping like <see cref="Bind(GameAction, Key)"/>.</summary>
    public BindResult Bind(GameAction action, GamepadButton button)
    {
        var name = InputLabels.Of(button);
        if (ReservedFor(button) is { } reserved) return new(false, $"{name} is kept for {reserved}; pick another button");
        if (action == GameAction.Pause) return new(false, "Start always pauses");
        var a = (int)action;
        var old = _pads[a];
        var message = $"{Capital(Describe(action))}: {name}";
        if (old == button) return new(true, message);
        for (var i = 0; i < ActionCount; i++)
        {
            if (i == a || !Overlap(action, (GameAction)i) || _pads[i] != button) continue;
            if (ScopeOf((GameAction)i) == ActionScope.Everywhere)
                return new(false, $"{name} is the button for {Describe((GameAction)i)}; pick another button");
            _pads[i] = old;
            message = old is { } o
                ? $"{name} moved from {Describe((GameAction)i)}, which now uses {InputLabels.Of(o)}"
                : $"{name} moved from {Describe((GameAction)i)}, which now has no button";
        }
        _pads[a] = button;
        Changed?.Invoke();
        return new(true, message);
    }

    /// <summary>What makes this map unusable (a key on two actions read together, a reserved key), or null.</summary>
    public string? Problem()
    {
        for (var i = 0; i < ActionCount; i++)
        {
            var action = (GameAction)i;
            if (action != GameAction.Pause && (ReservedFor(_keys[i]) is not null || (_altKeys[i] != Key.None && ReservedFor(_altKeys[i]) is not null)))
                return $"{Describe(action)} is bound to a key the game keeps for itself";
            if (action != GameAction.Pause && _pads[i] is { } p && ReservedFor(p) is not null)
                return $"{Describe(action)} is bound to a button the game keeps for itself";
            for (var j = i + 1; j < ActionCount; j++)
            {
                if (!Overlap(action, (GameAction)j)) continue;
                if (Shares(i, j)) return $"{Describe(action)} and {Describe((GameAction)j)} share a key";
                if (_pads[i] is not null && _pads[i] == _pads[j]) return $"{Describe(action)} and {Describe((GameAction)j)} share a pad button";
            }
        }
        return null;
    }

    private bool Shares(int i, int j) =>
        _keys[i] == _keys[j] || _keys[i] == _altKeys[j]
        || (_altKeys[i] != Key.None && (_altKeys[i] == _keys[j] || _altKeys[i] == _altKeys[j]));

    /// <summary>Sets an action's bindings as read from a file, unchecked: the reader calls <see cref="Problem"/> after.</summary>
    internal void Load(GameAction action, Key key, Key altKey, GamepadButton? pad) => Set(action, key, altKey, pad);

    public void CopyFrom(InputMap other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (SameValues(other)) return;
        Array.Copy(other._keys, _keys, ActionCount);
        Array.Copy(other._altKeys, _altKeys, ActionCount);
        Array.Copy(other._pads, _pads, ActionCount);
        Changed?.Invoke();
    }

    public bool SameValues(InputMap other) =>
        _keys.AsSpan().SequenceEqual(other._keys) && _altKeys.AsSpan().SequenceEqual(other._altKeys)
        && _pads.AsSpan().SequenceEqual(other._pads);

    private void Set(GameAction action, Key key, Key altKey, GamepadButton? pad)
    {
        _keys[(int)action] = key;
        _altKeys[(int)action] = altKey;
        _pads[(int)action] = pad;
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];
}

/// <summary>Short names of keys and pad buttons for badges and hints ("1", "Q", "Space", "A", "LB"), made once each.</summary>
public static class InputLabels
{
    private static readonly Dictionary<Key, string> Keys = new();
    private static readonly Dictionary<GamepadButton, string> Pads = new();

    public static string Of(Key key)
    {
        lock (Keys)
        {
            if (Keys.TryGetValue(key, out var name)) return name;
            name = key switch
            {
                >= Key.Digit1 and <= Key.Digit9 => ((char)('1' + (key - Key.Digit1))).ToString(),
                Key.Digit0 => "0",
                Key.Left => "←",
                Key.Right => "→",
                Key.Up => "↑",
                Key.Down => "↓",
                Key.Escape => "Esc",
                Key.Backspace => "Backspace",
                Key.LeftShift => "L-Shift",
                Key.RightShift => "R-Shift",
                Key.LeftControl => "L-Ctrl",
                Key.RightControl => "R-Ctrl",
                Key.LeftAlt => "Alt",
                Key.RightAlt => "AltGr",
                Key.Minus => "-",
                Key.Equals => "=",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Backslash => "\\",
                Key.Grave => "`",
                Key.PageUp => "PgUp",
                Key.PageDown => "PgDn",
                Key.Delete => "Del",
                Key.Insert => "Ins",
                Key.None => "–",
                _ => key.ToString(),
            };
            Keys[key] = name;
            return name;
        }
    }

    public static string Of(GamepadButton button)
    {
        lock (Pads)
        {
            if (Pads.TryGetValue(button, out var name)) return name;
            name = button switch
            {
                GamepadButton.South => "A",
                GamepadButton.East => "B",
                GamepadButton.West => "X",
                GamepadButton.North => "Y",
                GamepadButton.LeftShoulder => "LB",
                GamepadButton.RightShoulder => "RB",
                GamepadButton.LeftTrigger => "LT",
                GamepadButton.RightTrigger => "RT",
                GamepadButton.DPadUp => "D↑",
                GamepadButton.DPadDown => "D↓",
                GamepadButton.DPadLeft => "D←",
                GamepadButton.DPadRight => "D→",
                GamepadButton.Select => "Back",
                _ => button.ToString(),
            };
            Pads[button] = name;
            return name;
        }
    }
}
