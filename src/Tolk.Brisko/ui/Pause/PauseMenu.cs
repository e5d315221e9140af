using System.Numerics;
using R3;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.MenuWidgets;
using EngineInput = Tolk.Engine.Input.Input;

namespace Tolk.Brisko.Ui;

public enum PausePage
{
    Closed,
    Main,
    Settings,
    /// <summary>"Quit the race?": Quit pressed while a level runs.</summary>
    ConfirmQuit,
}

/// <summary>
/// The pause menu over the race: Escape (or a pad's Start) opens it and holds game time through
/// <see cref="IGamePauseService"/> for as long as it is open; Resume, Settings and Quit. It also
/// opens by itself when the window loses focus, if the player's settings ask for it. It lives for
/// the whole run, above every scene, and works in unscaled time. Quit while a level runs asks first.
/// </summary>
public sealed class PauseMenu : Component
{
    public const int SortOrder = 900;
    public const string ObjectName = "PauseMenu";

    // Identity of this menu's hold on the pause; never handed out.
    private readonly object _retainer = new();
    private MenuButton[] _mainButtons = null!;
    private GameObject _canvasObject = null!;
    private GameObject _mainPanel = null!;
    private GameObject _confirmPanel = null!;
    private MenuButton[] _confirmButtons = null!;
    private Text _mainHint = null!, _confirmHint = null!;
    // Made once: a method group would make a new delegate on every frame the menu is open.
    private Action _resume = null!, _showMain = null!;
    private IGamePauseService? _pause;
    private bool _hadFocus = true;
    private int _selected = -1;

    public PausePage Page { get; private set; } = PausePage.Closed;
    public bool IsOpen => Page != PausePage.Closed;

    /// <summary>Whether this menu holds a pause right now.</summary>
    public bool HoldsPause { get; private set; }

    /// <summary>Opening by focus loss is off while an autoplay run plays on its own.</summary>
    public bool FollowFocus { get; set; } = true;

    public SettingsScreen Settings { get; private set; } = null!;
    public MenuButton ResumeButton { get; private set; } = null!;
    public MenuButton SettingsButton { get; private set; } = null!;
    public MenuButton QuitButton { get; private set; } = null!;
    /// <summary>On the "Quit the race?" page: quit after all, or go back to the menu.</summary>
    public MenuButton ConfirmQuitButton { get; private set; } = null!;
    public MenuButton KeepPlayingButton { get; private set; } = null!;

    /// <summary>Whether quitting now would lose a race under way; the host sets it (none by default).</summary>
    public Func<bool> LevelRunning { get; set; } = static () => false;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>What Quit does; the host may replace it (the default ends the run).</summary>
    public Action QuitAction { get; set; } = Application.Quit;

    /// <summary>Raised after the menu opened or closed.</summary>
    public event Action<bool>? OpenChanged;

    /// <summary>Creates the menu on an object that survives scene loads.</summary>
    public static PauseMenu Install()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<PauseMenu>();
    }

    protected override void Awake()
    {
        _resume = Resume;
        _showMain = ShowMain;
        Canvas = MenuWidgets.Canvas(GameObject, "PauseCanvas", SortOrder);
        _canvasObject = Canvas.GameObject;
        var root = Canvas.Transform;

        // The backdrop takes every click that misses the panel, so nothing behind reacts.
        Panel(Fill("Backdrop", root), MenuColors.Backdrop, 0f);

        var panelRect = Rect("PausePanel", root, Center, Vector2.Zero, new Vector2(760, 720));
        Panel(panelRect, MenuColors.Panel, 48f);
        panelRect.GameObject.AddComponent<FitInParent>();
        _mainPanel = panelRect.GameObject;
        var panel = panelRect.Transform;
        var accent = Rect("Accent", panel, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(120, 10));
        Panel(accent, MenuColors.Amber, 5f, blocksPointer: false);
        Label(Rect("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(700, 110)), "PAUSED", 92, MenuColors.Text);

        var size = new Vector2(560, 116);
        ResumeButton = Button("ResumeButton", panel, Center, new Vector2(0, 92), size, "RESUME", 54, MenuColors.Green);
        SettingsButton = Button("SettingsButton", panel, Center, new Vector2(0, -44), size, "SETTINGS", 54, MenuColors.Blue);
        QuitButton = Button("QuitButton", panel, Center, new Vector2(0, -180), size, "QUIT", 54, MenuColors.Red);
        _mainButtons = [ResumeButton, SettingsButton, QuitButton];
        foreach (var b in _mainButtons) b.HoverScale = 1.05f;
        ResumeButton.OnClick.Subscribe(this, static (_, self) => self.Resume()).AddTo(this);
        SettingsButton.OnClick.Subscribe(this, static (_, self) => self.ShowSettings()).AddTo(this);
        QuitButton.OnClick.Subscribe(this, static (_, self) => self.Quit()).AddTo(this);
        _mainHint = Label(Rect("Hint", panel, new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(700, 50)), "", 28, MenuColors.SoftText);
        _mainHint.ShrinkToFit = true;

        BuildConfirmPanel(root);
        Settings = SettingsScreen.Build(root);
        Settings.BackRequested += ShowMain;
        _canvasObject.SetActive(false);
    }

    /// <summary>Opens the main page and pauses. False while nothing can be paused yet (start-up).</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!TakePause()) return false;
        GameInput.Blocked = true;
        SetPage(PausePage.Main);
        OpenChanged?.Invoke(true);
        return true;
    }

    /// <summary>Closes the menu from any page and lets game time run again (unless another owner holds it).</summary>
    public void Resume()
    {
        if (!IsOpen) return;
        SetPage(PausePage.Closed);
        ReleaseHeldPause();
        GameInput.Blocked = false;
        OpenChanged?.Invoke(false);
    }

    public void ShowSettings()
    {
        if (IsOpen) SetPage(PausePage.Settings);
    }

    public void ShowMain()
    {
        if (IsOpen) SetPage(PausePage.Main);
    }

    /// <summary>Quits, or asks first while a level runs.</summary>
    public void Quit()
    {
        if (Page != PausePage.ConfirmQuit && IsOpen && LevelRunning())
        {
            SetPage(PausePage.ConfirmQuit);
            return;
        }
        QuitAction();
    }

    /// <summary>
    /// The window's close button. While a level runs it asks "Quit the race?" first, as Quit does;
    /// true when the window may close now: nothing is running, the question is already up (a second
    /// close), or nothing can be paused yet.
    /// </summary>
    public bool CloseRequested()
    {
        if (Page == PausePage.ConfirmQuit || !LevelRunning()) return true;
        if (!Open()) return true;
        SetPage(PausePage.ConfirmQuit);
        return false;
    }

    private void BuildConfirmPanel(Transform root)
    {
        var rect = Rect("ConfirmQuitPanel", root, Center, Vector2.Zero, new Vector2(900, 560));
        Panel(rect, MenuColors.Panel, 48f);
        rect.GameObject.AddComponent<FitInParent>();
        _confirmPanel = rect.GameObject;
        var panel = rect.Transform;
        Label(Rect("Title", panel, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(840, 100)), "QUIT THE RACE?", 76, MenuColors.Text);
        Label(Rect("Text", panel, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(840, 50)),
            "This level's race is lost; your coins and finished levels are kept.", 30, MenuColors.SoftText).ShrinkToFit = true;
        var size = new Vector2(380, 110);
        KeepPlayingButton = Button("KeepPlayingButton", panel, Center, new Vector2(-210, -90), size, "KEEP PLAYING", 44, MenuColors.Green);
        ConfirmQuitButton = Button("ConfirmQuitButton", panel, Center, new Vector2(210, -90), size, "QUIT", 50, MenuColors.Red);
        _confirmButtons = [KeepPlayingButton, ConfirmQuitButton];
        KeepPlayingButton.OnClick.Subscribe(this, static (_, self) => self.ShowMain()).AddTo(this);
        ConfirmQuitButton.OnClick.Subscribe(this, static (_, self) => self.QuitAction()).AddTo(this);
        _confirmHint = Label(Rect("Hint", panel, new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(840, 50)), "", 28, MenuColors.SoftText);
        _confirmHint.ShrinkToFit = true;
    }

    /// <summary>Escape: one step back — cancel a key capture, leave the settings, or resume.</summary>
    public void HandleEscape()
    {
        switch (Page)
        {
            case PausePage.Closed:
                Open();
                break;
            case PausePage.Main:
                Resume();
                break;
            case PausePage.Settings when Settings.IsCapturing:
                Settings.CancelCapture();
                break;
            case PausePage.Settings:
            case PausePage.ConfirmQuit:
                ShowMain();
                break;
        }
    }

    protected override void Update()
    {
        var focused = EngineInput.HasFocus;
        // Only a change of focus counts: a window that never had it (a display with no window
        // manager) must not sit paused from the start.
        if (_hadFocus && !focused && FollowFocus && GameSettings.Current.PauseOnFocusLoss) Open();
        _hadFocus = focused;

        if (GameInput.WasPressed(GameAction.Pause))
        {
            HandleEscape();
            return;
        }
        if (Page == PausePage.Settings)
        {
            // Back only when no capture waits: a capture takes the back button as a binding.
            if (!Settings.IsCapturing && GameInput.WasPressedInMenu(GameAction.Back)) ShowMain();
            else Settings.HandleKeys();
        }
        else if (Page == PausePage.Main) Navigate(_mainButtons, _resume);
        else if (Page == PausePage.ConfirmQuit) Navigate(_confirmButtons, _showMain);
    }

    private void Navigate(MenuButton[] buttons, Action back)
    {
        var step = 0;
        if (EngineInput.GetKeyDown(Key.Down) || EngineInput.GetKeyDown(Key.Right) || EngineInput.GetButtonDown(GamepadButton.DPadDown)
            || EngineInput.GetButtonDown(GamepadButton.DPadRight) || EngineInput.GetKeyDown(Key.Tab)) step = 1;
        if (EngineInput.GetKeyDown(Key.Up) || EngineInput.GetKeyDown(Key.Left) || EngineInput.GetButtonDown(GamepadButton.DPadUp)
            || EngineInput.GetButtonDown(GamepadButton.DPadLeft)) step = -1;
        if (step != 0) Select(buttons, _selected < 0 ? (step > 0 ? 0 : buttons.Length - 1) : (_selected + step + buttons.Length) % buttons.Length);
        if (GameInput.WasPressedInMenu(GameAction.Back))
        {
            back();
            return;
        }
        var activate = GameInput.WasPressedInMenu(GameAction.Confirm);
        if (activate && _selected >= 0) buttons[_selected].Click();
    }

    private void Select(MenuButton[] buttons, int index)
    {
        _selected = index;
        foreach (var b in _mainButtons) b.Selected = false;
        foreach (var b in _confirmButtons) b.Selected = false;
        if (index >= 0) buttons[index].Selected = true;
    }

    private void SetPage(PausePage page)
    {
        if (page == PausePage.Settings) Settings.CancelCapture();
        Page = page;
        _canvasObject.SetActive(page != PausePage.Closed);
        _mainPanel.SetActive(page == PausePage.Main);
        _confirmPanel.SetActive(page == PausePage.ConfirmQuit);
        Settings.GameObject.SetActive(page == PausePage.Settings);
        // The keys as bound, named for the device in use when the page opens.
        if (page == PausePage.Main) _mainHint.Value = $"{GameInput.Label(GameAction.Pause)}  resume        ↑ ↓  choose        {GameInput.Label(GameAction.Confirm)}  select";
        if (page == PausePage.ConfirmQuit) _confirmHint.Value = $"{GameInput.Label(GameAction.Pause)}  back        ← →  choose        {GameInput.Label(GameAction.Confirm)}  select";
        if (page == PausePage.ConfirmQuit) Select(_confirmButtons, 0);
        else Select(_mainButtons, page == PausePage.Main ? 0 : -1);
    }

    private bool TakePause()
    {
        if (HoldsPause) return true;
        _pause ??= ServiceLocator.Resolve<IGamePauseService>(includeActiveScene: false);
        if (_pause is null) return false;
        _pause.RetainPause(_retainer);
        HoldsPause = true;
        return true;
    }

    private void ReleaseHeldPause()
    {
        if (!HoldsPause) return;
        HoldsPause = false;
        _pause?.ReleasePause(_retainer);
    }

    protected override void OnDestroy()
    {
        ReleaseHeldPause();
        if (IsOpen) GameInput.Blocked = false;
        Settings.BackRequested -= ShowMain;
    }
}
