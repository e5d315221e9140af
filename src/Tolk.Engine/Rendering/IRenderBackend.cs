namespace Tolk.Engine.Rendering;

/// <summary>Counts from the last <see cref="IRenderBackend.Render"/>, for a debug overlay.</summary>
/// <remarks><see cref="Dropped"/>: draws left out to keep within the frame's triangle budget.</remarks>
public readonly record struct RenderStats(int DrawCalls, int Triangles, int Culled, int UiCommands, int Dropped = 0);

public interface IRenderBackend
{
    /// <summary>Current drawable size in pixels; read it every frame, windows resize.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool WindowShouldClose { get; }

    bool IsFocused { get; }

    /// <summary>
    /// False while nothing drawn would be seen (no display, a minimised window): the render system then
    /// builds no draw list and paints nothing (the interface is still laid out every frame, by the event system).
    /// </summary>
    bool IsShown { get; }

    ITextMeasurer Text { get; }

    RenderStats LastStats { get; }

    /// <summary>Draws and presents <paramref name="frame"/>.</summary>
    void Render(RenderFrame frame);

    /// <summary>Saves the next rendered frame as a PNG at <paramref name="fullPath"/> (folders are created).</summary>
    void RequestScreenshot(string fullPath);
}

/// <summary>
/// Accepts frames and draws nothing; for headless runs and tests. It counts as shown, so tests see the
/// frames the scene builds; a run that shows nothing at all sets <see cref="IsShown"/> off.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private string? _pendingScreenshot;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool WindowShouldClose { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsShown { get; set; } = true;

    public ITextMeasurer Text => ApproximateTextMeasurer.Instance;

    public RenderStats LastStats { get; private set; }

    public int FramesRendered { get; private set; }

    /// <summary>Paths whose screenshot was due in a rendered frame (nothing is written).</summary>
    public List<string> ScreenshotsTaken { get; } = [];

    public void Render(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        int statics = 0;
        foreach (ChunkedStaticGeometry g in frame.StaticGeometry)
        {
            statics += g.Chunks.Count;
        }

        LastStats = new RenderStats(frame.Meshes.Length + statics, 0, 0, frame.UiCommands.Length);
        FramesRendered++;
        if (_pendingScreenshot is not null)
        {
            ScreenshotsTaken.Add(_pendingScreenshot);
            _pendingScreenshot = null;
        }
    }

    public void RequestScreenshot(string fullPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fullPath);
        _pendingScreenshot = fullPath;
    }
}
