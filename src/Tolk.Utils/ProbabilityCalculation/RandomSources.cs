namespace Tolk.Utils.ProbabilityCalculation;

/// <summary>Draws from a generator shared with the caller, so a seeded generator gives reproducible choices.</summary>
public sealed class FrameworkRandomImpl : IRandom
{
    private readonly Random _random;

    public FrameworkRandomImpl(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
    }

    public float NextFloat(float maxValue) => (float)(_random.NextDouble() * maxValue);
}

/// <summary>Draws from <see cref="GlobalRandom"/>, 0 and the maximum both included. Main thread only.</summary>
public sealed class EngineRandomImpl : IRandom
{
    public float NextFloat(float maxValue) => GlobalRandom.Range(0f, maxValue);
}
