/*
 * Pins down when an ad is tried and what the caller then hears. The attempt happens at the call to
 * TryShowAsObservable, not on subscription, and its result decides the stream: without an ad one
 * value and completion, with an ad one value per dismissal while subscribed. The fake service
 * counts attempts and attached handlers.
 */
using R3;
using Tolk.Brisko.Services.Ads;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class InterstitialServiceExtensionTests
{
    [Fact]
    public void NoAdReadyEmitsOnceAtOnceAndCompletes()
    {
        var ads = new FakeInterstitial(null, adReady: false);
        var shown = ads.TryShowAsObservable();
        Assert.Equal(1, ads.TryShowCalls);
        var values = 0;
        var completed = false;
        shown.Subscribe(_ => values++, _ => completed = true);
        Assert.Equal(1, values);
        Assert.True(completed);
        // No dismissal can follow here, so a handler left attached would never be released by one.
        Assert.Equal(0, ads.DismissHandlers);
    }

    [Fact]
    public void ShownAdTriesAtCallTimeAndEmitsPerDismissalUntilUnsubscribed()
    {
        var ads = new FakeInterstitial(null, adReady: true);
        var shown = ads.TryShowAsObservable();
        Assert.Equal(1, ads.TryShowCalls);
        ads.Dismiss(); // before anyone listens: lost
        var values = 0;
        var completed = false;
        var subscription = shown.Subscribe(_ => values++, _ => completed = true);
        Assert.Equal(0, values);
        ads.Dismiss();
        ads.Dismiss();
        Assert.Equal(2, values);
        Assert.False(completed);
        subscription.Dispose();
        Assert.Equal(0, ads.DismissHandlers);
        ads.Dismiss();
        Assert.Equal(2, values);
        Assert.Equal(1, ads.TryShowCalls);
    }

    [Fact]
    public void ReportedDisplayFailureReleasesTheWaiter()
    {
        var ads = new FakeInterstitial(null, adReady: true);
        var values = 0;
        using var _ = ads.TryShowAsObservable().Subscribe(_ => values++);
        // Dismiss is not called here, so the value must come from the failure report.
        ads.FailToDisplay();
        Assert.Equal(1, values);
    }
}
