/*
 * Adapts floats, ints, IWeight items and items with a weight function to IWeightProvider, so
 * ProbabilityCalculator needs one selection loop for all four.
 */
namespace Tolk.Utils.ProbabilityCalculation;

// Providers keep the caller's list rather than a copy, so later changes to it are seen.

public sealed class FloatWeightProvider : IWeightProvider
{
    private readonly IReadOnlyList<float> _list;

    public FloatWeightProvider(IReadOnlyList<float> list) => _list = list;

    public int Count() => _list.Count;

    public float GetWeightAtIdx(int idx) => _list[idx];
}

public sealed class IntWeightProvider : IWeightProvider
{
    private readonly IReadOnlyList<int> _list;

    public IntWeightProvider(IReadOnlyList<int> list) => _list = list;

    public int Count() => _list.Count;

    /// <summary>
    /// The implicit conversion to float is exact only up to 2^24: 16,777,217 becomes 16,777,216.
    /// </summary>
    public float GetWeightAtIdx(int idx) => _list[idx];
}

public sealed class WeightListWeightProvider<T> : IWeightProvider
    where T : IWeight
{
    private readonly IReadOnlyList<T> _list;

    public WeightListWeightProvider(IReadOnlyList<T> list) => _list = list;

    public int Count() => _list.Count;

    public float GetWeightAtIdx(int idx) => _list[idx].GetWeight();
}

public sealed class FuncWeightProvider<T> : IWeightProvider
{
    private readonly IReadOnlyList<T> _list;
    private readonly Func<T, float> _weightsFunc;

    public FuncWeightProvider(IReadOnlyList<T> list, Func<T, float> weightsFunc)
    {
        _list = list;
        _weightsFunc = weightsFunc;
    }

    public int Count() => _list.Count;

    /// <summary>
    /// Nothing is cached: a draw over several items calls the delegate for the total and again in
    /// the search, so it must return the same weight both times.
    /// </summary>
    public float GetWeightAtIdx(int idx) => _weightsFunc(_list[idx]);
}
