using System.Diagnostics.CodeAnalysis;

namespace Tolk.Utils.ProbabilityCalculation;

/// <summary>
/// Draws an index with a probability proportional to its weight. Index i owns the interval
/// (lower, upper] of the running sum, so a draw on a boundary goes to the earlier index, a zero
/// weight is never chosen, and a draw of exactly 0 (always the case when every weight is 0) gives -1.
/// </summary>
public static class ProbabilityCalculator
{
    public static readonly IRandom DefaultRandom = new EngineRandomImpl();

    public static int GetChoiceIndexWithWeights(IRandom? random = null, params float[] weights)
    {
        EnsureNonNullRandom(ref random);
        ArgumentNullException.ThrowIfNull(weights);
        return GetChoiceIndexWithWeights(new FloatWeightProvider(weights), random);
    }

    public static int GetChoiceIndexWithWeights(IReadOnlyList<int> weights, IRandom? random = null)
    {
        EnsureNonNullRandom(ref random);
        ArgumentNullException.ThrowIfNull(weights);
        return GetChoiceIndexWithWeights(new IntWeightProvider(weights), random);
    }

    public static int GetChoiceIndexWithWeights<T>(IReadOnlyList<T> weights, IRandom? random = null)
        where T : IWeight
    {
        EnsureNonNullRandom(ref random);
        ArgumentNullException.ThrowIfNull(weights);
        return GetChoiceIndexWithWeights(new WeightListWeightProvider<T>(weights), random);
    }

    public static int GetChoiceIndexWithWeights<T>(
        IReadOnlyList<T> items,
        Func<T, float> weightsFunc,
        IRandom? random = null)
    {
        EnsureNonNullRandom(ref random);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(weightsFunc);
        return GetChoiceIndexWithWeights(new FuncWeightProvider<T>(items, weightsFunc), random);
    }

    public static int GetChoiceIndexWithWeights(IWeightProvider weights, IRandom random)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var count = weights.Count();
        if (count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(weights), "Length is zero");
        }

        if (count == 1)
        {
            return 0;
        }

        ArgumentNullException.ThrowIfNull(random);

        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            total += weights.GetWeightAtIdx(i);
        }

        var r = random.NextFloat(total);

        // Same additions in the same order as the total, so the last upper bound equals it exactly.
        var lower = 0f;
        for (var i = 0; i < count; i++)
        {
            var upper = lower + weights.GetWeightAtIdx(i);
            if (lower < r && r <= upper)
            {
                return i;
            }

            lower = upper;
        }

        return -1;
    }

    private static void EnsureNonNullRandom([NotNull] ref IRandom? randomRef)
    {
        randomRef ??= DefaultRandom;
    }
}

public static class ReadOnlyListExtension
{
    /// <summary>The element chosen by weight; a list whose weights are all 0 throws the list's own out-of-range error.</summary>
    public static T Yield<T>(this IReadOnlyList<T> list, IRandom? random = null)
        where T : IWeight =>
        list[ProbabilityCalculator.GetChoiceIndexWithWeights(list, random)];
}
