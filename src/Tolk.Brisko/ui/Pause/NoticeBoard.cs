using System.Numerics;
using R3;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Brisko.Utils;
using static Tolk.Brisko.Ui.MenuWidgets;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Messages for the player on top of everything: notices that stay until dismissed with their OK
/// button (a problem found at start-up), stacked from the top, and short toasts at the bottom right
/// that fade by themselves (a saved screenshot). Runs in unscaled time.
/// </summary>
public sealed class NoticeBoard : Component
{
    public const int SortOrder = 950;
    private const float NoticeWidth = 1180f;
    private const float ToastSeconds = 3f;

    private readonly List<Notice> _notices = new();
    private Transform _root = null!;
    private RectTransform _toast = null!;
    private Text _toastText = null!;
    private CanvasGroup _toastGroup = null!;
    private float _toastLeft;
    private int _toastDelayFrames;

    public IReadOnlyList<Notice> Notices => _notices;

    /// <summary>The toast's text while one is up, or null.</summary>
    public string? ToastText => _toast.GameObject.ActiveSelf ? _toastText.Value : null;

    public static NoticeBoard Install()
    {
        var go = new GameObject("NoticeBoard");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<NoticeBoard>();
    }

    protected override void Awake()
    {
        var canvas = Canvas(GameObject, "NoticeCanvas", SortOrder);
        _root = canvas.Transform;
        _toast = Rect("Toast", _root, new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(880, 80), new Vector2(1f, 0f));
        Panel(_toast, new UiColor(0.08f, 0.10f, 0.18f, 0.92f), 24f, blocksPointer: false);
        _toastText = Label(_toast.Transform, "Text", "", 28, MenuColors.Text);
        _toastGroup = _toast.GameObject.AddComponent<CanvasGroup>();
        _toastGroup.BlocksRaycasts = false;
        _toast.GameObject.SetActive(false);
    }

    /// <summary>Shows a notice until the player dismisses it. <paramref name="lines"/> are shown under the title.</summary>
    public Notice Show(string title, params string[] lines)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(lines);
        // Title, the lines at full width, then the OK button under them on the right.
        var height = 96f + lines.Length * 42f + 104f;
        var rt = Rect("Notice", _root, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(NoticeWidth, height), new Vector2(0.5f, 1f));
        Panel(rt, MenuColors.Panel, 30f);
        var bar = Rect("Bar", rt.Transform, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(14, height - 36), new Vector2(0f, 0.5f));
        Panel(bar, MenuColors.Amber, 7f, blocksPointer: false);
        var textWidth = NoticeWidth - 110;
        Label(Rect("Title", rt.Transform, new Vector2(0f, 1f), new Vector2(64, -26), new Vector2(textWidth, 56), new Vector2(0f, 1f)),
            title, 40, MenuColors.Amber, TextAlignment.MiddleLeft);
        for (var i = 0; i < lines.Length; i++)
            Label(Rect("Line" + (i + 1), rt.Transform, new Vector2(0f, 1f), new Vector2(64, -88 - i * 42f), new Vector2(textWidth, 42), new Vector2(0f, 1f)),
                lines[i], 29, MenuColors.Text, TextAlignment.MiddleLeft);
        var ok = Button("OkButton", rt.Transform, new Vector2(1f, 0f), new Vector2(-130, 62), new Vector2(200, 84), "OK", 42, MenuColors.Blue);
        rt.GameObject.AddComponent<FitInParent>();
        var notice = new Notice(this, rt.GameObject, title, lines, ok);
        ok.OnClick.Subscribe(notice, static (_, n) => n.Dismiss()).AddTo(ok);
        // An autoplay run reads it and taps OK, like a person.
        AutoplayTap.On(ok.GameObject, AutoplayStep.DismissNotice);
        _notices.Add(notice);
        Restack();
        return notice;
    }

    /// <summary>A short message at the bottom right, from the frame after next (so a screenshot taken now does not show it).</summary>
    public void Toast(string text)
    {
        _toastText.Value = text ?? throw new ArgumentNullException(nameof(text));
        _toastLeft = ToastSeconds;
        _toastDelayFrames = 2;
        _toast.GameObject.SetActive(false);
    }

    internal void Remove(Notice notice)
    {
        if (!_notices.Remove(notice)) return;
        GameObject.Destroy(notice.Root);
        Restack();
    }

    private void Restack()
    {
        var y = -30f;
        foreach (var n in _notices)
        {
            var rt = n.Root.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(0, y);
            y -= rt.SizeDelta.Y + 16f;
        }
    }

    protected override void Update()
    {
        if (_toastDelayFrames > 0 && --_toastDelayFrames == 0) _toast.GameObject.SetActive(true);
        if (!_toast.GameObject.ActiveSelf) return;
        _toastLeft -= Time.UnscaledDeltaTime;
        _toastGroup.Alpha = MathUtil.Clamp01(_toastLeft / 0.5f);
        if (_toastLeft <= 0f) _toast.GameObject.SetActive(false);
    }
}

/// <summary>One message on the <see cref="NoticeBoard"/>.</summary>
public sealed class Notice
{
    private readonly NoticeBoard _board;

    internal Notice(NoticeBoard board, GameObject root, string title, string[] lines, MenuButton ok)
    {
        _board = board;
        Root = root;
        Title = title;
        Lines = lines;
        OkButton = ok;
    }

    public string Title { get; }
    public IReadOnlyList<string> Lines { get; }
    public GameObject Root { get; }
    public MenuButton OkButton { get; }
    public bool IsDismissed { get; private set; }

    public void Dismiss()
    {
        if (IsDismissed) return;
        IsDismissed = true;
        _board.Remove(this);
    }
}
