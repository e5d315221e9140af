/*
 * Starts a headless runtime with one scene and a screen of a chosen size, so that interface tests
 * can run frames without a window. A test creates the fixture before any object, builds a canvas,
 * hangs rects or buttons under it through the static helpers, steps frames through the host and
 * disposes the fixture at the end. The probe button and the recording painter turn events and
 * paint calls into lines of text, which a test can compare in order.
 */
using System.Numerics;
using R3;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;

namespace Tolk.Engine.Tests.UI;

/// <summary>A headless runtime with scripted input, an event system and helpers to build canvases.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(Vector2? screen = null)
    {
        Host = new HeadlessHost();
        Host.Runtime.Scenes.CreateScene("Ui");
        Input = Host.Input;
        Events = Host.Runtime.GetSystem<EventSystem>()!;
        // The size is set before the first frame, so that frame already runs with it. A null
        // screen means 1920x1080.
        Input.SetScreenSize(screen ?? new Vector2(1920, 1080));
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public ScriptedInputSource Input { get; }
    public EventSystem Events { get; }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform Rect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A button with an image, centred at a canvas point.</summary>
    public static ProbeButton Button(string name, Component parent, Vector2 center, Vector2 size, List<string> log)
    {
        // Both anchors sit on the parent's bottom-left corner and the pivot is the middle, so the
        // anchored position is the button's centre measured from that corner, y up.
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), center, size);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<ProbeButton>();
        button.Log = log;
        return button;
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class ProbeButton : Button
{
    /// <summary>
    /// Null until the Button helper assigns it. The handlers read the field when an event fires,
    /// not when they subscribe, so it must be set before the first event.
    /// </summary>
    public List<string> Log = null!;

    public ProbeButton()
    {
        OnClick.Subscribe(_ => Log.Add($"{Name}.click"));
        OnPointerDownEvent.Subscribe(_ => Log.Add($"{Name}.down"));
        OnPointerUpEvent.Subscribe(_ => Log.Add($"{Name}.up"));
    }
}

/// <summary>Writes each paint call as a line.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<string> Calls = new();
    public readonly List<UiVertex> Triangles = new();

    public void FillRect(UiRect rect, UiColor color, float cornerRadius) =>
        Calls.Add($"rect {R(rect)} a={color.A:0.##} r={cornerRadius:0.##}");

    public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) =>
        Calls.Add($"image {texturePath} {R(rect)} uv={R(uvRect)}");

    public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath)
    {
        Calls.Add($"tris {vertices.Length} {texturePath}");
        // A span cannot be kept after the call, so the vertices are copied out one by one, and
        // successive calls add to the same list.
        foreach (var v in vertices) Triangles.Add(v);
    }

    public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment) =>
        Calls.Add($"text '{text}' at {pixelPosition.X:0.##},{pixelPosition.Y:0.##} size={pixelSize:0.##} {alignment}");

    /// <summary>
    /// Each character counts as half the pixel size wide, so four characters at size 20 measure
    /// 40x20 without a font.
    /// </summary>
    public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);

    private static string R(UiRect r) => $"{r.X:0.##},{r.Y:0.##},{r.Width:0.##}x{r.Height:0.##}";
}
