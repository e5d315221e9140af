namespace Tolk.Engine.Hosting;

/// <summary>
/// Drives a runtime with a fixed step and no window: tests, benchmarks and --headless runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameSeconds = 1f / 60f, int seed = 0)
    {
        FrameSeconds = frameSeconds;
        Runtime = new Runtime().MakeCurrent();
        Runtime.Seed(seed);
        Renderer = new Rendering.NullRenderBackend();
        Input = new Engine.Input.ScriptedInputSource();
        Assistant = new Engine.Input.AssistedInputSource(Input);
        EngineSetup.Install(Runtime, Renderer, Assistant);
    }

    public Rendering.NullRenderBackend Renderer { get; }

    /// <summary>Scripted pointer and keys; queued events apply on the next frame's input phase.</summary>
    public Engine.Input.ScriptedInputSource Input { get; }

    /// <summary>Where a pilot holds keys and taps, on top of the scripted input.</summary>
    public Engine.Input.AssistedInputSource Assistant { get; }

    public Runtime Runtime { get; }
    public float FrameSeconds { get; set; }

    public void Frame() => Runtime.Frame(FrameSeconds);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Seconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Frames(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        var limit = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
