using Tolk.Engine;

namespace Tolk.Utils;

/// <summary>
/// The game-wide pseudo-random generator: the current runtime's own (<see cref="Runtime.Random"/>),
/// so each game draws from its run's seed and never from another game's. Main thread only.
/// </summary>
public static class GlobalRandom
{
    // 2^24 steps keep every step exactly representable as a float in [0, 1].
    private const int Steps = 1 << 24;

    // Where no runtime runs (the utilities on their own), draws still repeat from run to run.
    private static Random _detached = new(0);

    public static Random Generator
    {
        get => Runtime.Current?.Random ?? _detached;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Runtime.Current is { } runtime) runtime.Random = value;
            else _detached = value;
        }
    }

    public static void Seed(int seed) => Generator = new Random(seed);

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Generator.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        var t = Generator.Next(0, Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }
}
