namespace Tolk.Brisko.Shell;

/// <summary>Coins per place, per boss hit and per enemy hit. Data asset; the setters are for the data loader and templates.</summary>
public sealed class CurrencyRewardsData
{
    private int[] _placeRewardByIndex = [];
    private int _bossHitReward;
    private int _enemyHitReward;

    /// <summary>Coins for place 1 at index 0, place 2 at index 1, ...; needs an entry for every racer.</summary>
    public IReadOnlyList<int> PlaceRewardByIndex
    {
        get => _placeRewardByIndex;
        set => _placeRewardByIndex = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    public int BossHitReward
    {
        get => _bossHitReward;
        set => _bossHitReward = value;
    }

    public int EnemyHitReward
    {
        get => _enemyHitReward;
        set => _enemyHitReward = value;
    }

    /// <param name="placeIndex">The place minus 1.</param>
    public int GetPlaceReward(int placeIndex)
    {
        if ((uint)placeIndex >= (uint)_placeRewardByIndex.Length)
            throw new ArgumentOutOfRangeException(nameof(placeIndex), placeIndex, "No reward is set for this place.");
        return _placeRewardByIndex[placeIndex];
    }
}
