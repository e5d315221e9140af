using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.MenuWidgets;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The settings page of the pause menu: one row per setting with a clickable toggle or stepper,
/// and the keys of the item slots and of start / continue, rebound by clicking a key cap and
/// pressing a key or a pad button. A key another action had is swapped and the line under the keys
/// says so; a key the game keeps for itself is refused there and the capture goes on waiting. Every
/// change goes straight into <see cref="GameSettings.Current"/>, which saves itself; labels are
/// rebuilt only when a value changed.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const float Width = 1240f;
    public const float Height = 1286f;
    private const float RowHeight = 60f;
    private const float RowPitch = 68f;
    // Centre of the first row, down from the panel's top edge.
    private const float FirstRowY = 172f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllPads = Enum.GetValues<GamepadButton>();

    private readonly List<Action> _refreshers = new();
    // The item slots' caps, then start / continue.
    private readonly MenuButton[] _keyCaps = new MenuButton[GameSettings.ItemSlotCount + 1];
    private string? _bindMessage;
    // The page's controls by row, top to bottom, for the keyboard and the pad: ↑ ↓ pick a row, ← → a control in it.
    private readonly List<MenuButton[]> _rows = new();
    private int _row = -1, _col;
    private readonly Dictionary<string, MenuButton> _controls = new(StringComparer.Ordinal);
    private GameSettings? _watched;
    private bool _dirty = true;
    private Text _keyHint = null!;
    // The row of the keys' choice, lit so the choice shows across the room; the lifted control alone is too faint.
    private Image? _litRow;
    private static readonly UiColor LitRow = new(0.45f, 0.58f, 0.95f, 0.32f);

    /// <summary>The key cap waiting for a key press: an item slot, or <see cref="GameSettings.ItemSlotCount"/> for start / continue; -1 for none.</summary>
    public int CapturingSlot { get; private set; } = -1;

    /// <summary>What the last key press did to the bindings ("Q moved from item slot 3, ..."), or null.</summary>
    public string? BindMessage => _bindMessage;

    public bool IsCapturing => CapturingSlot >= 0;

    public MenuButton BackButton { get; private set; } = null!;
    public MenuButton DefaultsButton { get; private set; } = null!;

    /// <summary>Raised when the player asks to leave the page.</summary>
    public event Action? BackRequested;

    /// <summary>The clickable part of a row by name ("Fullscreen", "FrameRateCap+", "Slot3", ...), for tests and tools.</summary>
    public MenuButton Control(string name) => _controls[name];

    public IReadOnlyCollection<string> ControlNames => _controls.Keys;

    /// <summary>Builds the page under <paramref name="parent"/>, centred.</summary>
    public static SettingsScreen Build(Transform parent)
    {
        var panelRect = Rect("SettingsPanel", parent, Center, Vector2.Zero, new Vector2(Width, Height));
        Panel(panelRect, MenuColors.Panel, 44f);
        panelRect.GameObject.AddComponent<FitInParent>();
        var screen = panelRect.GameObject.AddComponent<SettingsScreen>();
        screen.BuildContent(panelRect.Transform);
        return screen;
    }

    private void BuildContent(Transform panel)
    {
        var title = Rect("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(Width, 100));
        Label(title, "SETTINGS", 76, MenuColors.Text);

        var row = 0;
        Stepper(panel, row++, "Window size", "WindowSize", WindowSizeText, StepWindowSize);
        Toggle(panel, row++, "Fullscreen", "Fullscreen", static s => s.Fullscreen, static (s, v) => s.Fullscreen = v);
        Toggle(panel, row++, "Vertical sync", "VSync", static s => s.VSync, static (s, v) => s.VSync = v);
        Stepper(panel, row++, "Frame-rate cap", "FrameRateCap", FrameRateText, StepFrameRate);
        Stepper(panel, row++, "Master volume", "MasterVolume", static s => Percent(s.MasterVolume), static (s, d) => s.MasterVolume += d * 0.1f);
        Stepper(panel, row++, "Effects volume", "EffectsVolume", static s => Percent(s.EffectsVolume), static (s, d) => s.EffectsVolume += d * 0.1f);
        Stepper(panel, row++, "Music volume", "MusicVolume", static s => Percent(s.MusicVolume), static (s, d) => s.MusicVolume += d * 0.1f);
        Toggle(panel, row++, "Pause when the window loses focus", "PauseOnFocusLoss", static s => s.PauseOnFocusLoss, static (s, v) => s.PauseOnFocusLoss = v);
        Toggle(panel, row++, "Camera shake", "CameraShake", static s => s.CameraShake, static (s, v) => s.CameraShake = v);
        Toggle(panel, row++, "Ghost of your best run", "Ghost", static s => s.Ghost, static (s, v) => s.Ghost = v);
        Toggle(panel, row++, "Toggle items instead of holding them", "ToggleItems", static s => s.ToggleItems, static (s, v) => s.ToggleItems = v);
        Toggle(panel, row++, "Ads between levels (a stand-in)", "ShowAds", static s => s.ShowAds, static (s, v) => s.ShowAds = v);
        ConfirmRow(panel, row++);
        KeyRow(panel, row);

        var hint = Rect("KeyHint", panel, new Vector2(0.5f, 1f), new Vector2(0, -(FirstRowY + row * RowPitch + 66f)), new Vector2(Width - 120, 40));
        _keyHint = Label(hint, "", 28, MenuColors.SoftText);

        DefaultsButton = Button("DefaultsButton", panel, new Vector2(0.5f, 0f), new Vector2(-230, 74), new Vector2(400, 96), "DEFAULTS", 44, MenuColors.Slate);
        DefaultsButton.OnClick.Subscribe(this, static (_, self) => self.ResetToDefaults()).AddTo(this);
        BackButton = Button("BackButton", panel, new Vector2(0.5f, 0f), new Vector2(230, 74), new Vector2(400, 96), "BACK", 48, MenuColors.Blue);
        BackButton.OnClick.Subscribe(this, static (_, self) => self.BackRequested?.Invoke()).AddTo(this);
        _controls["Defaults"] = DefaultsButton;
        _controls["Back"] = BackButton;
        _rows.Add([DefaultsButton, BackButton]);
        foreach (var control in _controls.Values) control.HoverScale = 1.1f;
    }

    private RectTransform RowRect(Transform panel, int row, string label)
    {
        var y = -(FirstRowY + row * RowPitch);
        var rt = Rect("Row" + row, panel, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(Width - 100, RowHeight));
        Panel(rt, MenuColors.Row, 18f, blocksPointer: false);
        var name = Rect("Name", rt.Transform, new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(640, RowHeight), new Vector2(0f, 0.5f));
        Label(name, label, 34, MenuColors.Text, TextAlignment.MiddleLeft).ShrinkToFit = true;
        return rt;
    }

    private void Toggle(Transform panel, int row, string label, string name, Func<GameSettings, bool> get, Action<GameSettings, bool> set)
    {
        var rt = RowRect(panel, row, label);
        var size = new Vector2(168, 58);
        var button = Button(name, rt.Transform, new Vector2(1f, 0.5f), new Vector2(-36 - size.X * 0.5f, 0), size, "", 30, MenuColors.Off);
        var knobRect = Rect("Knob", button.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(46, 46));
        Panel(knobRect, MenuColors.Text, 23f, blocksPointer: false);
        button.Label.Alignment = TextAlignment.MiddleCenter;
        button.OnClick.Subscribe(this, (_, self) =>
        {
            var s = GameSettings.Current;
            set(s, !get(s));
        }).AddTo(this);
        _controls[name] = button;
        _rows.Add([button]);
        _refreshers.Add(() =>
        {
            var on = get(GameSettings.Current);
            button.BaseColor = on ? MenuColors.Green : MenuColors.Off;
            button.Label.Value = on ? "ON" : "OFF";
            // Caption on the side away from the knob.
            button.Label.RectTransform.AnchoredPosition = new Vector2(on ? -24 : 24, 0);
            knobRect.AnchoredPosition = new Vector2(on ? size.X - 29 : 29, 0);
        });
    }

    private void Stepper(Transform panel, int row, string label, string name, Func<GameSettings, string> text, Action<GameSettings, int> step)
    {
        var rt = RowRect(panel, row, label);
        var arrow = new Vector2(70, 58);
        var right = -36 - arrow.X * 0.5f;
        var left = right - 300;
        var minus = Button(name + "-", rt.Transform, new Vector2(1f, 0.5f), new Vector2(left, 0), arrow, "<", 40, MenuColors.Slate);
        var plus = Button(name + "+", rt.Transform, new Vector2(1f, 0.5f), new Vector2(right, 0), arrow, ">", 40, MenuColors.Slate);
        var valueRect = Rect("Value", rt.Transform, new Vector2(1f, 0.5f), new Vector2((left + right) * 0.5f, 0), new Vector2(230, RowHeight));
        var value = Label(valueRect, "", 36, MenuColors.Text);
        minus.OnClick.Subscribe(this, (_, self) => step(GameSettings.Current, -1)).AddTo(this);
        plus.OnClick.Subscribe(this, (_, self) => step(GameSettings.Current, +1)).AddTo(this);
        _controls[name + "-"] = minus;
        _controls[name + "+"] = plus;
        _rows.Add([minus, plus]);
        _refreshers.Add(() => value.Value = text(GameSettings.Current));
    }

    private void KeyRow(Transform panel, int row)
    {
        var rt = RowRect(panel, row, "Item keys");
        var cap = new Vector2(62, 58);
        for (var i = 0; i < GameSettings.ItemSlotCount; i++)
        {
            var slot = i;
            var x = -36 - cap.X * 0.5f - (GameSettings.ItemSlotCount - 1 - i) * (cap.X + 10);
            var button = Button("Slot" + (i + 1), rt.Transform, new Vector2(1f, 0.5f), new Vector2(x, 0), cap, "", 30, MenuColors.Slate);
            button.OnClick.Subscribe(this, (_, self) => self.BeginCapture(slot)).AddTo(this);
            _keyCaps[i] = button;
            _controls["Slot" + (i + 1)] = button;
        }
        _rows.Add(_keyCaps[..GameSettings.ItemSlotCount]);
        _refreshers.Add(RefreshKeys);
    }

    private void ConfirmRow(Transform panel, int row)
    {
        var rt = RowRect(panel, row, "Start / continue key");
        var cap = new Vector2(200, 58);
        var button = Button("Confirm", rt.Transform, new Vector2(1f, 0.5f), new Vector2(-36 - cap.X * 0.5f, 0), cap, "", 30, MenuColors.Slate);
        button.Label.ShrinkToFit = true;
        button.OnClick.Subscribe(this, static (_, self) => self.BeginCapture(GameSettings.ItemSlotCount)).AddTo(this);
        _keyCaps[GameSettings.ItemSlotCount] = button;
        _controls["Confirm"] = button;
        _rows.Add([button]);
    }

    private static GameAction CapAction(int cap) => cap < GameSettings.ItemSlotCount ? InputMap.SlotAction(cap) : GameAction.Confirm;

    private void RefreshKeys()
    {
        var map = GameSettings.Current.Input;
        for (var i = 0; i < _keyCaps.Length; i++)
        {
            var capturing = i == CapturingSlot;
            _keyCaps[i].BaseColor = capturing ? MenuColors.Amber : MenuColors.Slate;
            var action = CapAction(i);
            var label = capturing ? "…" : InputLabels.Of(map.KeyOf(action));
            if (!capturing && i == GameSettings.ItemSlotCount && map.AltKeyOf(action) != Key.None)
                label += " / " + InputLabels.Of(map.AltKeyOf(action));
            _keyCaps[i].Label.Value = label;
            _keyCaps[i].Label.ShrinkToFit = true;
            _keyCaps[i].Label.FontSize = label.Length > 2 ? 24 : 32;
        }
        _keyHint.Value = IsCapturing
            ? $"Press a key or a pad button for {InputMap.Describe(CapAction(CapturingSlot))}   (Esc cancels)"
                + (_bindMessage is null ? "" : "  ·  " + _bindMessage)
            : _bindMessage ?? "Choose a key cap (click, or arrows and Enter), then press the key or pad button for it";
    }

    public void BeginCapture(int slot)
    {
        if ((uint)slot >= GameSettings.ItemSlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        CapturingSlot = slot;
        _bindMessage = null;
        _dirty = true;
    }

    public void CancelCapture()
    {
        if (CapturingSlot < 0) return;
        CapturingSlot = -1;
        _dirty = true;
    }

    /// <summary>While capturing: binds the first key or pad button pressed this frame. The menu calls it once a frame.</summary>
    public void HandleKeys()
    {
        if (CapturingSlot < 0)
        {
            Navigate();
            return;
        }
        var action = CapAction(CapturingSlot);
        for (var i = 1; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (key == Key.Escape || !EngineInput.GetKeyDown(key)) continue;
            Finish(GameSettings.Current.Input.Bind(action, key));
            return;
        }
        for (var i = 0; i < AllPads.Length; i++)
        {
            var pad = AllPads[i];
            if (pad == GamepadButton.Start || !EngineInput.GetButtonDown(pad)) continue;
            Finish(GameSettings.Current.Input.Bind(action, pad));
            return;
        }
    }

    /// <summary>The control the keys have chosen, or null before any was.</summary>
    public MenuButton? SelectedControl => _row < 0 ? null : _rows[_row][Math.Min(_col, _rows[_row].Length - 1)];

    private void Navigate()
    {
        var dy = 0;
        var dx = 0;
        if (EngineInput.GetKeyDown(Key.Down) || EngineInput.GetKeyDown(Key.Tab) || EngineInput.GetButtonDown(GamepadButton.DPadDown)) dy = 1;
        if (EngineInput.GetKeyDown(Key.Up) || EngineInput.GetButtonDown(GamepadButton.DPadUp)) dy = -1;
        if (EngineInput.GetKeyDown(Key.Right) || EngineInput.GetButtonDown(GamepadButton.DPadRight)) dx = 1;
        if (EngineInput.GetKeyDown(Key.Left) || EngineInput.GetButtonDown(GamepadButton.DPadLeft)) dx = -1;
        if (dy != 0 || dx != 0)
        {
            if (SelectedControl is { } old) old.Selected = false;
            if (_row < 0) (_row, _col) = (dy < 0 ? _rows.Count - 1 : 0, 0);
            else
            {
                _row = (_row + dy + _rows.Count) % _rows.Count;
                _col = Math.Clamp(Math.Min(_col, _rows[_row].Length - 1) + dx, 0, _rows[_row].Length - 1);
            }
            SelectedControl!.Selected = true;
            LightRowOf(SelectedControl);
            return;
        }
        if (SelectedControl is { } chosen && GameInput.WasPressedInMenu(GameAction.Confirm)) chosen.Click();
    }

    private void LightRowOf(MenuButton? control)
    {
        if (_litRow is not null) _litRow.Color = MenuColors.Row;
        // The buttons under the page itself (defaults, back) have no row of their own.
        var parent = control?.Transform.Parent;
        _litRow = parent is null || parent == Transform ? null : parent.GameObject.GetComponent<Image>();
        if (_litRow is not null) _litRow.Color = LitRow;
    }

    // A refused key leaves the capture waiting for another.
    private void Finish(BindResult result)
    {
        _bindMessage = result.Message;
        if (result.Accepted) CapturingSlot = -1;
        _dirty = true;
    }

    private void ResetToDefaults()
    {
        CancelCapture();
        _bindMessage = null;
        GameSettings.Current.ResetToDefaults();
        _dirty = true;
    }

    protected override void OnEnable()
    {
        Watch();
        _dirty = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (SelectedControl is { } chosen) chosen.Selected = false;
        LightRowOf(null);
        _row = -1;
        CapturingSlot = -1;
        _bindMessage = null;
    }

    protected override void LateUpdate()
    {
        // The host may load other settings after the menu was built.
        if (_watched != GameSettings.Current) Watch();
        if (_dirty) Refresh();
    }

    private void Watch()
    {
        if (_watched == GameSettings.Current) return;
        if (_watched is not null) _watched.Changed -= MarkDirty;
        _watched = GameSettings.Current;
        _watched.Changed += MarkDirty;
        _dirty = true;
    }

    private void MarkDirty() => _dirty = true;

    private void Refresh()
    {
        _dirty = false;
        foreach (var r in _refreshers) r();
    }

    protected override void OnDestroy()
    {
        if (_watched is not null) _watched.Changed -= MarkDirty;
        _watched = null;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private static string WindowSizeText(GameSettings s) =>
        s.WindowWidth.ToString(CultureInfo.InvariantCulture) + " × " + s.WindowHeight.ToString(CultureInfo.InvariantCulture);

    private static string FrameRateText(GameSettings s) =>
        s.FrameRateCap == 0 ? "Unlimited" : s.FrameRateCap.ToString(CultureInfo.InvariantCulture) + " fps";

    /// <summary>Steps through the offered sizes; a size set by dragging the window steps to the next offered one.</summary>
    public static void StepWindowSize(GameSettings s, int direction)
    {
        var choices = GameSettings.WindowSizeChoices;
        var values = new double[choices.Length];
        for (var i = 0; i < choices.Length; i++) values[i] = (double)choices[i].Width * choices[i].Height;
        var at = Step(values, (double)s.WindowWidth * s.WindowHeight, Array.IndexOf(choices, (s.WindowWidth, s.WindowHeight)), direction);
        s.SetWindowSize(choices[at].Width, choices[at].Height);
    }

    /// <summary>Steps through the offered caps, "unlimited" last; a hand-edited cap steps to the next offered one.</summary>
    public static void StepFrameRate(GameSettings s, int direction)
    {
        var choices = GameSettings.FrameRateCapChoices;
        var values = new double[choices.Length];
        for (var i = 0; i < choices.Length; i++) values[i] = choices[i] == 0 ? double.PositiveInfinity : choices[i];
        var current = s.FrameRateCap == 0 ? double.PositiveInfinity : s.FrameRateCap;
        s.FrameRateCap = choices[Step(values, current, Array.IndexOf(choices, s.FrameRateCap), direction)];
    }

    // Index of the next value up or down from current in an ascending list; stays at the ends.
    private static int Step(double[] ascending, double current, int exact, int direction)
    {
        if (exact >= 0) return Math.Clamp(exact + direction, 0, ascending.Length - 1);
        if (direction > 0)
        {
            for (var i = 0; i < ascending.Length; i++)
                if (ascending[i] > current) return i;
            return ascending.Length - 1;
        }
        for (var i = ascending.Length - 1; i >= 0; i--)
            if (ascending[i] < current) return i;
        return 0;
    }
}
