using Tolk.Engine;
using Tolk.Engine.Input;

namespace Tolk.Brisko.Shell;

/// <summary>
/// The player's desktop settings: window, frame pacing, volumes, the input map (every action's
/// keys and pad buttons), and a few comfort switches. Kept in their own file (<see cref="GameSettingsFile"/>),
/// apart from the game's progress. Every setter keeps values in range and raises
/// <see cref="Changed"/> only when something really changed.
/// </summary>
public sealed class GameSettings
{
    public const int ItemSlotCount = InputMap.SlotCount;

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

    private readonly InputMap _input = new();
    private readonly GamepadButton[] _slotButtons = new GamepadButton[ItemSlotCount];
    private int _windowWidth = 1280;
    private int _windowHeight = 720;
    private bool _fullscreen;
    private bool _vsync = true;
    private int _frameRateCap = 60;
    private float _masterVolume = 1f;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    private bool _pauseOnFocusLoss = true;
    private bool _cameraShake = true;
    private bool _ghost = true;
    private bool _toggleItems;
    private bool _showAds;

    public GameSettings()
    {
        _input.Changed += OnInputChanged;
        OnInputChanged();
    }

    /// <summary>The settings in force in the current runtime's game.</summary>
    public static GameSettings Current => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."));

    /// <summary>
    /// The settings the game installed in <paramref name="runtime"/> was given; a runtime with no game
    /// (a piece of interface on its own) gets defaults of its own on first use.
    /// </summary>
    public static GameSettings Of(Runtime runtime) => runtime.GlobalServices.ResolveOrRegister<GameSettings>();

    /// <summary>Keys that the game keeps for itself (pause, frame time, fullscreen, screenshot) and never binds to an action.</summary>
    public static bool IsReservedKey(Key key) => InputMap.ReservedFor(key) is not null;

    /// <summary>Buttons the game keeps for itself (Start pauses).</summary>
    public static bool IsReservedButton(GamepadButton button) => InputMap.ReservedFor(button) is not null;

    /// <summary>Raised after any value changed.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so a label can tell cheaply whether to remake itself.</summary>
    public int Version { get; private set; }

    private void Raise()
    {
        Version++;
        Changed?.Invoke();
    }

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

    /// <summary>Volume of the music loop, on top of <see cref="MasterVolume"/>.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => Set(ref _musicVolume, ClampVolume(value));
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

    /// <summary>Whether the player's best run of the level races beside them as a see-through figure.</summary>
    public bool Ghost
    {
        get => _ghost;
        set => Set(ref _ghost, value);
    }

    /// <summary>
    /// Items by press: a press equips the slot's item, a press of the same slot puts it away, and
    /// letting go changes nothing (for players who cannot hold keys). Off: an item is in hand while
    /// its key or button is held.
    /// </summary>
    public bool ToggleItems
    {
        get => _toggleItems;
        set => Set(ref _toggleItems, value);
    }

    /// <summary>
    /// Whether the ad stand-in shows between levels in a window; off by default (the level end then
    /// goes the way it goes when no ad is available). <c>--ads</c> overrides it for one run.
    /// </summary>
    public bool ShowAds
    {
        get => _showAds;
        set => Set(ref _showAds, value);
    }

    /// <summary>Every action's keys and pad button; changes to it are changes of these settings.</summary>
    public InputMap Input => _input;

    /// <summary>The key that holds each item slot, slot 0 first; always distinct and never reserved.</summary>
    public IReadOnlyList<Key> ItemSlotKeys => _input.SlotKeys;

    /// <summary>The gamepad button that holds each item slot, slot 0 first; always distinct.</summary>
    public IReadOnlyList<GamepadButton> ItemSlotButtons => _slotButtons;

    public void SetWindowSize(int width, int height)
    {
        var w = Math.Clamp(width, MinWindowWidth, MaxWindowWidth);
        var h = Math.Clamp(height, MinWindowHeight, MaxWindowHeight);
        if (w == _windowWidth && h == _windowHeight) return;
        _windowWidth = w;
        _windowHeight = h;
        Raise();
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot. A key already bound to another slot moves here and
    /// that slot takes this slot's old key, so no key ever holds two slots.
    /// </summary>
    public void SetItemSlotKey(int slot, Key key)
    {
        CheckSlot(slot);
        var result = _input.Bind(InputMap.SlotAction(slot), key);
        if (!result.Accepted) throw new ArgumentException(result.Message, nameof(key));
    }

    /// <summary>Binds a gamepad button to a slot, swapping like <see cref="SetItemSlotKey"/>.</summary>
    public void SetItemSlotButton(int slot, GamepadButton button)
    {
        CheckSlot(slot);
        var result = _input.Bind(InputMap.SlotAction(slot), button);
        if (!result.Accepted) throw new ArgumentException(result.Message, nameof(button));
    }

    /// <summary>The slot that <paramref name="key"/> holds, or -1.</summary>
    public int SlotOfKey(Key key) => _input.ActionOf(key, ActionScope.Race) is { } a && InputMap.IsSlot(a) ? (int)a : -1;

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
        _musicVolume = other._musicVolume;
        _pauseOnFocusLoss = other._pauseOnFocusLoss;
        _cameraShake = other._cameraShake;
        _ghost = other._ghost;
        _toggleItems = other._toggleItems;
        _showAds = other._showAds;
        _input.Changed -= OnInputChanged;
        _input.CopyFrom(other._input);
        _input.Changed += OnInputChanged;
        OnInputChanged();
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
        && _masterVolume == other._masterVolume && _effectsVolume == other._effectsVolume && _musicVolume == other._musicVolume
        && _pauseOnFocusLoss == other._pauseOnFocusLoss && _cameraShake == other._cameraShake
        && _ghost == other._ghost
        && _toggleItems == other._toggleItems && _showAds == other._showAds && _input.SameValues(other._input);

    /// <summary>Volumes are kept to whole percent so the file and the screen agree.</summary>
    public static float ClampVolume(float value) =>
        float.IsNaN(value) ? 1f : MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;

    public static int ClampFrameRateCap(int value) => value <= 0 ? 0 : Math.Clamp(value, MinFrameRateCap, MaxFrameRateCap);

    // The slots' pad buttons as a list (the file reader makes sure every slot has one).
    private void OnInputChanged()
    {
        for (var i = 0; i < ItemSlotCount; i++) _slotButtons[i] = _input.PadOf(InputMap.SlotAction(i)) ?? GamepadButton.Select;
        Raise();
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
        Raise();
    }
}
