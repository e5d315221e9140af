namespace Tolk.Utils.ProbabilityCalculation;

/// <summary>
/// A value that can be chosen, with its integer weight. Data: <c>value</c> is public and set as it
/// stands; the weight is fixed at 0 or more when the record is made, as a data editor would keep it.
/// </summary>
[Serializable]
public sealed class WeightedValue<T> : IWeight
{
    /// <summary>The value that can be chosen.</summary>
    public T value;

    private readonly int _weight;

    public WeightedValue()
    {
        value = default!;
    }

    public WeightedValue(T value, int weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(weight);
        this.value = value;
        _weight = weight;
    }

    public float GetWeight() => _weight;

    public override string ToString() => $"{value} ×{_weight}";
}
