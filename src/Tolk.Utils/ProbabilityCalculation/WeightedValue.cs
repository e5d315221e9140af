namespace Tolk.Utils.ProbabilityCalculation;

/// <summary>A value with an integer weight of at least 0, as edited in data.</summary>
[Serializable]
public sealed class WeightedValue<T> : IWeight
{
    private int _weight;

    public WeightedValue()
    {
        Value = default!;
    }

    public WeightedValue(T value, int weight)
    {
        Value = value;
        Weight = weight;
    }

    public T Value { get; set; }

    public int Weight
    {
        get => _weight;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _weight = value;
        }
    }

    public float GetWeight() => _weight;
}
