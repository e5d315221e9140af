using Tolk.Engine.Input;

namespace Tolk.Brisko.Shell;

/// <summary>
/// The player's desktop settings: window, frame pacing, volumes, the item slots' keys and pad
/// buttons, and a few comfort switches. Kept in their own file (<see cref="GameSettingsFile"/>),
/// apart from the game's progress. Every setter keeps values in range and raises
/// <see cref="Changed"/> only when something really changed.
/// </summary>
public sealed class GameSettings
{
    public const int ItemSlotCount = 7;

    public const int MinWindowWidth = 640;
    public const int MaxWindowWidth = 7680;
    public const int MinWindowHeight = 360;
    public const int MaxWindowHeight = 4320;

    /// <summary>0 means no cap; otherwise frames per second in this range.</summary>
    public const int MinFrameRateCap = 15;
    public const int MaxFrameRateCap = 1000;

    /// <summary>Caps offered by the settings screen, in stepping order; 0 is "unlimited".</summary>
    public static readonly int[] FrameRateCapChoices = [30, 60, 120, 144, 240, 0];

    /// <summary>Window sizes offered by the settings screen, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizeChoices =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    private static readonly Key[] DefaultSlotKeys =
        [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7];

    private static readonly GamepadButton[] DefaultSlotButtons =
    [
        GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.DPadUp,
    ];

    private static GameSettings _current = new();

    private readonly Key[] _slotKeys = (Key[])DefaultSlotKeys.Clone();
    private readonly GamepadButton[] _slotButtons = (GamepadButton[])DefaultSlotButtons.Clone();
    private int _windowWidth = 1280;
    private int _windowHeight = 720;
    private bool _fullscreen;
    private bool _vsync = true;
    private int _frameRateCap = 60;
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _pauseOnFocusLoss = true;
    private bool _cameraShake = true;

    /// <summary>The settings in force; defaults until the host loads the player's file.</summary>
    public static GameSettings Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Keys that the game keeps for itself (pause, frame time, screenshot) and never binds to a slot.</summary>
    public static bool IsReservedKey(Key key) => key is Key.None or Key.Escape or Key.F3 or Key.F12;

    /// <summary>Buttons the game keeps for itself (Start pauses).</summary>
    public static bool IsReservedButton(GamepadButton button) => button == GamepadButton.Start;

    /// <summary>Raised after any value changed.</summary>
    public event Action? Changed;

    public int WindowWidth => _windowWidth;
    public int WindowHeight => _windowHeight;

    public bool Fullscreen
    {
        get => _fullscreen;
        set => Set(ref _fullscreen, value);
    }

    public bool VSync
    {
        get => _vsync;
        set => Set(ref _vsync, value);
    }

    /// <summary>Frames per second at most; 0 for no cap. Values are brought into range.</summary>
    public int FrameRateCap
    {
        get => _frameRateCap;
        set => Set(ref _frameRateCap, ClampFrameRateCap(value));
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set => Set(ref _masterVolume, ClampVolume(value));
    }

    /// <summary>Volume of the game's sound effects, on top of <see cref="MasterVolume"/>.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => Set(ref _effectsVolume, ClampVolume(value));
    }

    public bool PauseOnFocusLoss
    {
        get => _pauseOnFocusLoss;
        set => Set(ref _pauseOnFocusLoss, value);
    }

    /// <summary>Whether camera impulses shake the view.</summary>
    public bool CameraShake
    {
        get => _cameraShake;
        set => Set(ref _cameraShake, value);
    }

    /// <summary>The key that holds each item slot, slot 0 first; always distinct and never reserved.</summary>
    public IReadOnlyList<Key> ItemSlotKeys => _slotKeys;

    /// <summary>The gamepad button that holds each item slot, slot 0 first; always distinct.</summary>
    public IReadOnlyList<GamepadButton> ItemSlotButtons => _slotButtons;

    public void SetWindowSize(int width, int height)
    {
        var w = Math.Clamp(width, MinWindowWidth, MaxWindowWidth);
        var h = Math.Clamp(height, MinWindowHeight, MaxWindowHeight);
        if (w == _windowWidth && h == _windowHeight) return;
        _windowWidth = w;
        _windowHeight = h;
        Changed?.Invoke();
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot. A key already bound to another slot moves here and
    /// that slot takes this slot's old key, so no key ever holds two slots.
    /// </summary>
    public void SetItemSlotKey(int slot, Key key)
    {
        CheckSlot(slot);
        if (IsReservedKey(key) || !Enum.IsDefined(key))
            throw new ArgumentException($"Key {key} cannot hold an item slot.", nameof(key));
        if (_slotKeys[slot] == key) return;
        var other = Array.IndexOf(_slotKeys, key);
        if (other >= 0) _slotKeys[other] = _slotKeys[slot];
        _slotKeys[slot] = key;
        Changed?.Invoke();
    }

    /// <summary>Binds a gamepad button to a slot, swapping like <see cref="SetItemSlotKey"/>.</summary>
    public void SetItemSlotButton(int slot, GamepadButton button)
    {
        CheckSlot(slot);
        if (IsReservedButton(button) || !Enum.IsDefined(button))
            throw new ArgumentException($"Button {button} cannot hold an item slot.", nameof(button));
        if (_slotButtons[slot] == button) return;
        var other = Array.IndexOf(_slotButtons, button);
        if (other >= 0) _slotButtons[other] = _slotButtons[slot];
        _slotButtons[slot] = button;
        Changed?.Invoke();
    }

    /// <summary>The slot that <paramref name="key"/> holds, or -1.</summary>
    public int SlotOfKey(Key key) => Array.IndexOf(_slotKeys, key);

    /// <summary>Takes every value of <paramref name="other"/>; one <see cref="Changed"/> if anything differed.</summary>
    public void CopyFrom(GameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (SameValues(other)) return;
        _windowWidth = other._windowWidth;
        _windowHeight = other._windowHeight;
        _fullscreen = other._fullscreen;
        _vsync = other._vsync;
        _frameRateCap = other._frameRateCap;
        _masterVolume = other._masterVolume;
        _effectsVolume = other._effectsVolume;
        _pauseOnFocusLoss = other._pauseOnFocusLoss;
        _cameraShake = other._cameraShake;
        Array.Copy(other._slotKeys, _slotKeys, ItemSlotCount);
        Array.Copy(other._slotButtons, _slotButtons, ItemSlotCount);
        Changed?.Invoke();
    }

    public void ResetToDefaults() => CopyFrom(new GameSettings());

    public GameSettings Clone()
    {
        var copy = new GameSettings();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Same values (listeners are not compared).</summary>
    public bool SameValues(GameSettings other) =>
        _windowWidth == other._windowWidth && _windowHeight == other._windowHeight
        && _fullscreen == other._fullscreen && _vsync == other._vsync && _frameRateCap == other._frameRateCap
        && _masterVolume == other._masterVolume && _effectsVolume == other._effectsVolume
        && _pauseOnFocusLoss == other._pauseOnFocusLoss && _cameraShake == other._cameraShake
        && _slotKeys.AsSpan().SequenceEqual(other._slotKeys) && _slotButtons.AsSpan().SequenceEqual(other._slotButtons);

    /// <summary>Volumes are kept to whole percent so the file and the screen agree.</summary>
    public static float ClampVolume(float value) =>
        float.IsNaN(value) ? 1f : MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;

    public static int ClampFrameRateCap(int value) => value <= 0 ? 0 : Math.Clamp(value, MinFrameRateCap, MaxFrameRateCap);

    /// <summary>Used by the file reader: the lists are validated there as a whole.</summary>
    internal void LoadSlots(Key[] keys, GamepadButton[] buttons)
    {
        Array.Copy(keys, _slotKeys, ItemSlotCount);
        Array.Copy(buttons, _slotButtons, ItemSlotCount);
    }

    internal void LoadWindowSize(int width, int height)
    {
        _windowWidth = Math.Clamp(width, MinWindowWidth, MaxWindowWidth);
        _windowHeight = Math.Clamp(height, MinWindowHeight, MaxWindowHeight);
    }

    private static void CheckSlot(int slot)
    {
        if ((uint)slot >= ItemSlotCount)
            throw new ArgumentOutOfRangeException(nameof(slot), $"Item slots are 0 to {ItemSlotCount - 1}.");
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed?.Invoke();
    }
}
