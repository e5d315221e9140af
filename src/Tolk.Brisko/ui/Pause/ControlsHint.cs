using System.Numerics;
using System.Text;
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.MenuWidgets;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Shows how to play while a level waits on its start panel: the level's items with their bound
/// keys, a gamepad's buttons when one is in use, and the desktop keys. It is part of the waiting
/// screen: it waits for the loading screen to go, and clears the way as soon as the level starts.
/// </summary>
public sealed class ControlsHint : Component
{
    /// <summary>Over the level's screens, under the overlay: the next level is made while the overlay still covers the change.</summary>
    public const int SortOrder = UiScenes.OverlaySortOrder - 10;
    private const float StayAfterStart = 4f;
    private const float Fade = 0.6f;
    /// <summary>How fast it clears the way for a tutorial hint: about as fast as the hint pops in.</summary>
    public const float GiveWay = 0.25f;

    private readonly CompositeDisposable _levelSubscriptions = new();
    private Scene? _watchedScene;
    private GameObject _panel = null!;
    private CanvasGroup _group = null!;
    private Text _items = null!, _pad = null!;
    private float _hideIn = -1f;
    private bool _showPending;
    private int _watchedVersion;
    private GameSettings? _watchedSettings;
    private float _fade = Fade;
    private bool _padShown;

    public bool Visible => _panel.ActiveSelf;

    /// <summary>The line about the item keys as shown now.</summary>
    public string ItemsLine => _items.Value ?? "";

    public static ControlsHint Install()
    {
        var go = new GameObject("ControlsHint");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<ControlsHint>();
    }

    protected override void Awake()
    {
        var canvas = Canvas(GameObject, "ControlsCanvas", SortOrder);
        // High on the screen, just under the progress bar: the start panel and the item buttons own the lower half.
        var rt = Rect("ControlsPanel", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1320, 216), new Vector2(0.5f, 1f));
        Panel(rt, new UiColor(0.05f, 0.07f, 0.14f, 0.86f), 34f, blocksPointer: false);
        rt.GameObject.AddComponent<FitInParent>();
        _group = rt.GameObject.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _panel = rt.GameObject;
        Label(Rect("Title", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(1200, 46)), "CONTROLS", 34, MenuColors.Amber);
        _items = Label(Rect("Items", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(1240, 44)), "", 31, MenuColors.Text);
        _watchedVersion = -1;
        _pad = Label(Rect("Pad", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(1240, 40)), "", 27, MenuColors.SoftText);
        _items.ShrinkToFit = true;
        _pad.ShrinkToFit = true;
        Label(Rect("Keys", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0, -176), new Vector2(1240, 40)),
            "Esc  pause and settings       F11  fullscreen       F3  frame time       F12  screenshot", 27, MenuColors.SoftText).ShrinkToFit = true;
        _panel.SetActive(false);
    }

    /// <summary>Shows the hint now (the level waits for the player).</summary>
    public void Show()
    {
        _showPending = false;
        RefreshItems();
        RefreshPad(force: true);
        _group.Alpha = 1f;
        _hideIn = -1f;
        _panel.SetActive(true);
    }

    public void HideSoon(float seconds = StayAfterStart)
    {
        if (!Visible) return;
        _hideIn = seconds;
        _fade = Fade;
    }

    /// <summary>Fades out within <see cref="GiveWay"/> seconds, sooner if it was going already.</summary>
    public void GiveWayNow()
    {
        if (!Visible || (_hideIn >= 0f && _hideIn <= GiveWay)) return;
        _hideIn = GiveWay;
        _fade = GiveWay;
    }

    public void Hide()
    {
        _hideIn = -1f;
        _panel.SetActive(false);
    }

    // The level's items, each with the key of its slot: "Hold Revolver Q · Axe 2 · Wingsuit 3 ...".
    private void RefreshItems()
    {
        var settings = GameSettings.Current;
        _watchedVersion = settings.Version;
        _watchedSettings = settings;
        var items = ServiceLocator.Resolve<ILevelItems>()?.ItemTypes;
        var toggle = settings.ToggleItems;
        if (items is null || items.Count == 0)
        {
            _items.Value = toggle
                ? "Press " + ItemKeysText(settings) + " (or an item button) to take that item up; press it again to put it away"
                : "Hold " + ItemKeysText(settings) + " (or press and hold an item button) to use that item; let go to put it away";
            return;
        }
        var b = new StringBuilder(toggle ? "Press to take up, press again to put away:  " : "Hold to use, let go to put away:  ");
        for (var i = 0; i < items.Count && i < GameSettings.ItemSlotCount; i++)
        {
            if (i > 0) b.Append("   ·   ");
            b.Append(ItemTitle(items[i].Name)).Append("  ").Append(GameInput.Label(InputMap.SlotAction(i)));
        }
        _items.Value = b.ToString();
    }

    private static string ItemTitle(string name) => Characters.BriskoItems.FindByName(name)?.Title ?? name;

    /// <summary>"1 – 7" for consecutive digits, otherwise the first <paramref name="slots"/> keys in slot order.</summary>
    public static string ItemKeysText(GameSettings settings, int slots = GameSettings.ItemSlotCount)
    {
        var keys = settings.ItemSlotKeys;
        slots = Math.Clamp(slots, 1, keys.Count);
        var consecutive = true;
        for (var i = 0; i < slots; i++)
            if (keys[i] != Key.Digit1 + i) consecutive = false;
        if (consecutive) return slots == 1 ? "1" : "1 – " + slots;
        var b = new StringBuilder();
        for (var i = 0; i < slots; i++)
        {
            if (i > 0) b.Append(' ');
            b.Append(InputLabels.Of(keys[i]));
        }
        return b.ToString();
    }

    private static string PadText(GameSettings settings)
    {
        var b = new StringBuilder("Gamepad: hold ");
        var map = settings.Input;
        for (var i = 0; i < GameSettings.ItemSlotCount; i++)
        {
            if (map.PadOf(InputMap.SlotAction(i)) is not { } pad) continue;
            if (i > 0) b.Append(' ');
            b.Append(InputLabels.Of(pad));
        }
        b.Append(" for the items, Start to pause");
        return b.ToString();
    }

    private void RefreshPad(bool force)
    {
        // A pad announces itself by its first button press.
        if (!_padShown && !force) return;
        _pad.Value = _padShown ? PadText(GameSettings.Current) : "Pick the item that suits the section ahead: it is the fast way across";
    }

    protected override void Update()
    {
        WatchGameplayScene();
        // Over the loading screen it would cover the logo: it shows once that screen has gone.
        if (_showPending && GameObject.Runtime.Scenes.GetSceneByName(BriskoScenes.Loading) is null) Show();
        if (Visible && (_watchedSettings != GameSettings.Current || _watchedVersion != GameSettings.Current.Version)) RefreshItems();
        if (!_padShown && AnyPadButton())
        {
            _padShown = true;
            if (Visible) RefreshPad(force: true);
        }
        if (_hideIn < 0f || !Visible) return;
        // Game time: the hint waits while the game is paused.
        _hideIn -= Time.DeltaTime;
        _group.Alpha = MathUtil.Clamp01(_hideIn / _fade);
        if (_hideIn <= 0f) Hide();
    }

    private static bool AnyPadButton()
    {
        for (var b = GamepadButton.South; b <= GamepadButton.DPadRight; b++)
            if (EngineInput.GetButtonDown(b)) return true;
        return false;
    }

    private void WatchGameplayScene()
    {
        var active = GameObject.Runtime.Scenes.ActiveScene;
        if (active == _watchedScene) return;
        _levelSubscriptions.Clear();
        _watchedScene = active;
        Hide();
        if (active is null || active.Name != BriskoScenes.Gameplay) return;
        var broker = ServiceLocator.Resolve<IMessageBroker>(active);
        if (broker is null) return;
        broker.Receive<LevelInstantiatedMessage>().Subscribe(this, static (_, self) => self._showPending = true).AddTo(_levelSubscriptions);
        // The course is the player's from the start: the hint clears it at once.
        broker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) =>
        {
            self._showPending = false;
            self.GiveWayNow();
        }).AddTo(_levelSubscriptions);
        // Both sit at the top of the screen; the hint is the one that matters now.
        broker.Receive<TutorialStepRequestedMessage>().Subscribe(this, static (_, self) => self.GiveWayNow()).AddTo(_levelSubscriptions);
    }

    protected override void OnDestroy() => _levelSubscriptions.Dispose();
}
