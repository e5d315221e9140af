namespace Tolk.Utils;

/// <summary>
/// The game-wide pseudo-random generator. Seeding it (or handing it the game's own generator) makes
/// every draw that goes through it reproducible. Main thread only.
/// </summary>
public static class GlobalRandom
{
    // 2^24 steps keep every step exactly representable as a float in [0, 1].
    private const int Steps = 1 << 24;

    // Until a game hands over its seeded generator, draws still repeat from run to run.
    private static Random _generator = new(0);

    public static Random Generator
    {
        get => _generator;
        set => _generator = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Seed(int seed) => _generator = new Random(seed);

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Range(int minInclusive, int maxExclusive) => _generator.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        var t = _generator.Next(0, Steps + 1) / (float)Steps;
        return min + (max - min) * t;
    }
}
