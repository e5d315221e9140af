using R3;

namespace Tolk.Brisko.Services.Ads;

public static class InterstitialServiceExtension
{
    /// <summary>
    /// Tries to show an interstitial now (not on subscribe). Nothing shown: one value at once, then
    /// completion. Shown: a value per dismissal, never completing; a service that reports display
    /// failures also emits on those.
    /// </summary>
    public static Observable<Unit> TryShowAsObservable(this IInterstitialService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!service.TryShow()) return Observable.Return(Unit.Default);

        var dismissed = Observable.FromEvent(h => service.DismissedInterstitial += h, h => service.DismissedInterstitial -= h);
        if (service is not IInterstitialDisplayFailureSource failures) return dismissed;
        var failed = Observable.FromEvent(h => failures.FailedToDisplayInterstitial += h, h => failures.FailedToDisplayInterstitial -= h);
        return dismissed.Merge(failed);
    }
}
