namespace Tolk.Brisko.Gameplay;

/// <summary>Timing of the level's end. Data asset; the setters are for the data loader and templates.</summary>
public sealed class GameplayFlowData
{
    public const float DefaultInterstitialWaitLimit = 20f;

    private float _bossDeathAndResultDelay;
    private float _interstitialWaitLimit = DefaultInterstitialWaitLimit;

    /// <summary>Seconds of game time between the boss's death and the result phase.</summary>
    public float BossDeathAndResultDelay
    {
        get => _bossDeathAndResultDelay;
        set => _bossDeathAndResultDelay = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The delay must be 0 or more.");
    }

    /// <summary>
    /// Real seconds the level end waits for a shown interstitial to close before it goes on anyway,
    /// so an ad that never reports its end cannot hang the level.
    /// </summary>
    public float InterstitialWaitLimit
    {
        get => _interstitialWaitLimit;
        set => _interstitialWaitLimit = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The limit must be above 0.");
    }
}
