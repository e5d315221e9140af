using Tolk.Brisko.Utils;
using System.Globalization;
using System.Numerics;
using R3;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Sdk.Ads;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Drives the local ad mediation from the game loop (its callbacks fire inside this component's
/// update, on the main thread) and draws its interstitial: a full-screen panel over everything with a
/// countdown that turns into a close control. Lives for the whole run, across scene loads.
/// An ad that is still up after <see cref="MaxSecondsOnScreen"/> real seconds is closed by the view
/// itself (through the same close as the control), so an ad that never ends and a player who never
/// taps it cannot hold the game paused behind it for ever.
/// </summary>
public sealed class AdInterstitialView : Component
{
    public const string ObjectName = "AdInterstitialView";

    /// <summary>Above every game canvas, so the ad covers the race and swallows its taps.</summary>
    public const int CanvasSortOrder = 10_000;

    public const string CloseText = "X";

    /// <summary>
    /// Shorter than the level end's own wait for the ad (<see cref="Gameplay.GameplayFlowData.DefaultInterstitialWaitLimit"/>),
    /// so the level goes on by the ordinary dismissal and not by that fallback, with the ad still covering the result.
    /// </summary>
    public const float DefaultMaxSecondsOnScreen = 15f;

    private static readonly UiColor BackdropColor = new(0.04f, 0.05f, 0.08f, 0.96f);
    private static readonly UiColor CardColor = new(0.16f, 0.45f, 0.85f);
    private static readonly UiColor LockedColor = new(0.35f, 0.35f, 0.38f, 0.9f);
    private static readonly UiColor CloseColor = new(0.95f, 0.95f, 0.95f);
    private static readonly UiColor LockedLabelColor = new(0.85f, 0.85f, 0.85f);
    private static readonly UiColor CloseLabelColor = new(0.08f, 0.08f, 0.1f);

    // Filled on first use, so the per-frame refresh never formats a string.
    private string?[] _secondsLabels = new string?[16];

    private AdsMediation _mediation = null!;
    private Canvas _canvas = null!;
    private Button _closeButton = null!;
    private Image _closeImage = null!;
    private Text _closeLabel = null!;
    private bool _visible;
    private int _shownSeconds = -1;
    private bool _shownCanClose;
    private float _maxSecondsOnScreen = DefaultMaxSecondsOnScreen;

    /// <summary>True while the interstitial panel is on screen.</summary>
    public bool IsVisible => _visible;

    /// <summary>The close control: locked (not interactable) until the countdown has run out.</summary>
    public Button CloseButton => _closeButton;

    /// <summary>The label of the close control: the seconds left, then <see cref="CloseText"/>.</summary>
    public Text CloseLabel => _closeLabel;

    public Canvas Canvas => _canvas;

    public AdsMediation Mediation => _mediation;

    /// <summary>
    /// Real seconds an ad may stay up before the view closes it; if its close control is still
    /// locked then, it closes as soon as the control unlocks.
    /// </summary>
    public float MaxSecondsOnScreen
    {
        get => _maxSecondsOnScreen;
        set => _maxSecondsOnScreen = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The limit must be a finite number of seconds above 0.");
    }

    /// <summary>Ads this view closed itself because they outstayed <see cref="MaxSecondsOnScreen"/>.</summary>
    public int ClosedByLimit { get; private set; }

    /// <summary>
    /// Creates the view for <paramref name="mediation"/> on an object that survives scene unloads and
    /// registers it globally (a pilot can find its close control there). Call once per run, while a
    /// scene is active. With ads switched off the mediation never fills, so nothing is ever shown.
    /// </summary>
    public static AdInterstitialView Install(AdsMediation mediation)
    {
        ArgumentNullException.ThrowIfNull(mediation);
        var root = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(root);
        var view = root.AddComponent<AdInterstitialView>();
        view.Build(mediation);
        ServiceLocator.Register(view);
        return view;
    }

    protected override void Update()
    {
        _mediation.Update(Time.UnscaledDeltaTime);
        if (_mediation.IsShowing && _mediation.SecondsShown >= _maxSecondsOnScreen && _mediation.Close()) ClosedByLimit++;
        Refresh();
    }

    private void Build(AdsMediation mediation)
    {
        _mediation = mediation;

        var canvasObject = new GameObject("AdCanvas", Transform);
        _canvas = canvasObject.AddComponent<Canvas>();
        _canvas.SortOrder = CanvasSortOrder;

        // The backdrop takes every tap that misses the close control: a tap on the ad is a click on it.
        var backdrop = Child("Backdrop", canvasObject.Transform).Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = BackdropColor;
        backdrop.GameObject.AddComponent<Button>().OnClick
            .Subscribe(this, static (_, view) => view._mediation.Click())
            .AddTo(this);

        var card = Child("Card", backdrop.Transform);
        card.SizeDelta = new Vector2(1100, 620);
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.CornerRadius = 36;
        Label("Title", card.Transform, "Advertisement", 84, new Vector2(0, 90), UiColor.White);
        Label("Subtitle", card.Transform, "The race goes on when this ad closes", 40, new Vector2(0, -60), UiColor.White);

        var close = Child("AdCloseButton", backdrop.Transform);
        AutoplayTap.On(close.GameObject, AutoplayStep.CloseAd);
        close.AnchorMin = close.AnchorMax = Vector2.One;
        close.Pivot = Vector2.One;
        close.AnchoredPosition = new Vector2(-48, -48);
        close.SizeDelta = new Vector2(132, 132);
        _closeImage = close.GameObject.AddComponent<Image>();
        _closeImage.CornerRadius = 66;
        _closeButton = close.GameObject.AddComponent<Button>();
        ConfirmPress.On(close.GameObject, priority: 5);
        _closeButton.OnClick
            .Subscribe(this, static (_, view) => view._mediation.Close())
            .AddTo(this);
        _closeLabel = Label("Label", close.Transform, null, 60, Vector2.Zero, LockedLabelColor);
        _closeLabel.RectTransform.Stretch();

        canvasObject.SetActive(false);
    }

    private void Refresh()
    {
        var showing = _mediation.IsShowing;
        if (showing != _visible)
        {
            _visible = showing;
            _canvas.GameObject.SetActive(showing);
            _shownSeconds = -1;
        }
        if (!showing) return;

        var canClose = _mediation.CanClose;
        var seconds = canClose ? 0 : (int)MathF.Ceiling(_mediation.SecondsLeft);
        if (seconds == _shownSeconds && canClose == _shownCanClose) return;
        _shownSeconds = seconds;
        _shownCanClose = canClose;
        _closeButton.Interactable = canClose;
        _closeImage.Color = canClose ? CloseColor : LockedColor;
        _closeLabel.Color = canClose ? CloseLabelColor : LockedLabelColor;
        _closeLabel.Value = canClose ? CloseText : SecondsLabel(Math.Max(1, seconds));
    }

    private string SecondsLabel(int seconds)
    {
        if (seconds >= _secondsLabels.Length) Array.Resize(ref _secondsLabels, Math.Max(seconds + 1, _secondsLabels.Length * 2));
        return _secondsLabels[seconds] ??= seconds.ToString(CultureInfo.InvariantCulture);
    }

    private static RectTransform Child(string name, Transform parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(string name, Transform parent, string? value, float fontSize, Vector2 position, UiColor color)
    {
        var rect = Child(name, parent);
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(0, fontSize * 1.5f);
        rect.AnchoredPosition = position;
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
