namespace Tolk.Brisko.Services.Ads;

/// <summary>Full-screen ads between levels.</summary>
public interface IInterstitialService
{
    /// <summary>Raised after each shown interstitial is closed.</summary>
    event Action? DismissedInterstitial;

    /// <summary>Shows an interstitial if one is loaded; false when none is ready (no load is started).</summary>
    bool TryShow();
}

/// <summary>
/// Optional for an <see cref="IInterstitialService"/>: raised when an interstitial that
/// <see cref="IInterstitialService.TryShow"/> promised could not be displayed, so whoever waits
/// for its dismissal is not left waiting.
/// </summary>
public interface IInterstitialDisplayFailureSource
{
    event Action? FailedToDisplayInterstitial;
}
