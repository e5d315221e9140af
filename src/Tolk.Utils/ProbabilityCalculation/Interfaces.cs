namespace Tolk.Utils.ProbabilityCalculation;

public interface IRandom
{
    /// <summary>A uniform draw between 0 and <paramref name="maxValue"/>.</summary>
    float NextFloat(float maxValue);
}

public interface IWeight
{
    float GetWeight();
}

public interface IWeightProvider
{
    int Count();

    float GetWeightAtIdx(int idx);
}
