using System.Globalization;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using static Tolk.Brisko.Ui.MenuWidgets;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The frame-time counter (F3): average and worst frame time and the frame rate over the last
/// half second, plus what the renderer drew. Labels come from cached number strings, so showing it
/// allocates nothing once every value has been seen.
/// </summary>
public sealed class FrameTimeCounter : Component
{
    private const float Window = 0.5f;

    private readonly NumberStrings _numbers = new();
    private GameObject _panel = null!;
    private Text _average = null!, _worst = null!, _fps = null!, _work = null!, _triangles = null!;
    private float _elapsed, _sumMs, _maxMs, _sumWorkMs;
    private int _frames;

    public bool Visible => _panel.ActiveSelf;

    /// <summary>The last shown average frame time in milliseconds.</summary>
    public float AverageMs { get; private set; }

    public void Toggle() => SetVisible(!Visible);

    public void SetVisible(bool visible)
    {
        if (visible == Visible) return;
        _panel.SetActive(visible);
        _elapsed = _sumMs = _maxMs = _sumWorkMs = 0f;
        _frames = 0;
    }

    protected override void Awake()
    {
        var canvas = Canvas(GameObject, "FrameTimeCanvas", 800);
        // Bottom left, beside the item buttons: the top-left corner holds the race place.
        var rt = Rect("FrameTimePanel", canvas.Transform, new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(330, 212), new Vector2(0f, 0f));
        Panel(rt, new UiColor(0.03f, 0.04f, 0.09f, 0.78f), 18f, blocksPointer: false);
        _panel = rt.GameObject;
        _average = Row(rt.Transform, 0, "frame ms");
        _worst = Row(rt.Transform, 1, "worst ms");
        _fps = Row(rt.Transform, 2, "fps");
        _work = Row(rt.Transform, 3, "work ms");
        _triangles = Row(rt.Transform, 4, "triangles");
        _panel.SetActive(false);
    }

    private static Text Row(Transform panel, int row, string name)
    {
        var y = -18f - row * 38f;
        Label(Rect(name, panel, new Vector2(0f, 1f), new Vector2(20, y), new Vector2(150, 36), new Vector2(0f, 1f)), name, 24, MenuColors.SoftText, TextAlignment.MiddleLeft);
        return Label(Rect(name + "Value", panel, new Vector2(1f, 1f), new Vector2(-20, y), new Vector2(150, 36), new Vector2(1f, 1f)), "-", 28, MenuColors.Text, TextAlignment.MiddleRight);
    }

    protected override void Update()
    {
        if (!Visible) return;
        var ms = Time.UnscaledDeltaTime * 1000f;
        _sumMs += ms;
        if (ms > _maxMs) _maxMs = ms;
        var work = ServiceLocator.Resolve<FrameWorkTime>(includeActiveScene: false);
        _sumWorkMs += work?.Milliseconds ?? 0f;
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < Window) return;
        AverageMs = _sumMs / _frames;
        _average.Value = _numbers.Tenths(AverageMs);
        _worst.Value = _numbers.Tenths(_maxMs);
        _fps.Value = _numbers.Whole(AverageMs > 0f ? 1000f / AverageMs : 0f);
        _work.Value = work is null ? "-" : _numbers.Tenths(_sumWorkMs / _frames);
        var stats = RenderSystem.Current?.Backend.LastStats ?? default;
        _triangles.Value = _numbers.Whole(stats.Triangles);
        _elapsed = _sumMs = _maxMs = _sumWorkMs = 0f;
        _frames = 0;
    }

    /// <summary>Number labels made once each and then reused.</summary>
    private sealed class NumberStrings
    {
        private readonly Dictionary<int, string> _tenths = new();
        private readonly Dictionary<int, string> _whole = new();

        public string Tenths(float value)
        {
            var key = (int)MathF.Round(Math.Clamp(value, 0f, 99999f) * 10f);
            if (!_tenths.TryGetValue(key, out var s))
                _tenths[key] = s = (key / 10f).ToString("0.0", CultureInfo.InvariantCulture);
            return s;
        }

        public string Whole(float value)
        {
            var key = (int)MathF.Round(Math.Clamp(value, 0f, 99_999_999f));
            // Large counts are shown to three figures so the cache stays small.
            if (key >= 10_000) key = key / 1000 * 1000;
            if (!_whole.TryGetValue(key, out var s))
                _whole[key] = s = key.ToString(CultureInfo.InvariantCulture);
            return s;
        }
    }
}

/// <summary>Milliseconds of work in the frame before the last present; a window host registers it with its runtime.</summary>
public sealed class FrameWorkTime(Func<float> milliseconds)
{
    public float Milliseconds => milliseconds();
}
