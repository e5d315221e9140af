/*
 * Turns each frame's real seconds into capped, scaled time. Runtime.Frame calls Advance before the
 * frame's other phases, then sets InFixedStep and moves FixedTime around each fixed step. The
 * static Time reads the current runtime's clock and throws when there is none.
 */
namespace Tolk.Engine;

/// <summary>The loop's clock. Scaled delta = real delta (capped) × time scale.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        // Zero is allowed and halts scaled time and fixed steps; DeltaTime takes up a new scale
        // only at the next Advance.
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.") : value;
    }

    internal void Advance(float realDelta)
    {
        FrameCount++;
        // With the default cap a 0.5 s stall counts as 0.1 s, giving a DeltaTime of 0.2 at scale
        // 2; negative input counts as 0.
        UnscaledDeltaTime = MathF.Min(MathF.Max(realDelta, 0f), MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
    }
}

/// <summary>Static access to the running loop's clock.</summary>
public static class Time
{
    private static GameTime Clock => Runtime.Current?.Time ?? throw new InvalidOperationException("No engine runtime is running.");

    /// <summary>
    /// Returns the step length during a fixed step, so the same code can run from Update or
    /// FixedUpdate.
    /// </summary>
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeSinceStart => (float)Clock.Time;
    public static float UnscaledTimeSinceStart => (float)Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
