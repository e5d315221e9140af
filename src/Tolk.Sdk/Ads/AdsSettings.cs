namespace Tolk.Sdk.Ads;

/// <summary>How the local ad stand-in behaves; lets every ad path be exercised without a network.</summary>
public sealed record AdsSettings
{
    /// <summary>When false, every load fails with <see cref="AdErrorCode.Disabled"/>.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Chance, 0..1, that a load finds an ad.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds of unscaled game time between a load request and its result.</summary>
    public float LoadLatencySeconds { get; init; } = 1f;

    /// <summary>Chance, 0..1, that showing a ready ad fails.</summary>
    public double DisplayFailureRate { get; init; }

    /// <summary>When true the ad never closes by itself; only the close control ends it.</summary>
    public bool Stuck { get; init; }

    /// <summary>Seconds the close control stays locked after the ad appears.</summary>
    public float CountdownSeconds { get; init; } = 5f;

    /// <summary>Seconds after which a non-stuck ad closes by itself.</summary>
    public float AdDurationSeconds { get; init; } = 15f;

    /// <summary>Seed of the random draws (fill, display failure).</summary>
    public int Seed { get; init; }

    public void Validate()
    {
        CheckRate(FillRate, nameof(FillRate));
        CheckRate(DisplayFailureRate, nameof(DisplayFailureRate));
        CheckSeconds(LoadLatencySeconds, nameof(LoadLatencySeconds));
        CheckSeconds(CountdownSeconds, nameof(CountdownSeconds));
        CheckSeconds(AdDurationSeconds, nameof(AdDurationSeconds));
    }

    private static void CheckRate(double value, string name)
    {
        if (!(value >= 0.0 && value <= 1.0))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be within 0..1.");
    }

    private static void CheckSeconds(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of seconds, 0 or more.");
    }
}
