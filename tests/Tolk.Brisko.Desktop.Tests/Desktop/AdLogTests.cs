/*
 * Runs the desktop game until an interstitial is shown, with its mediation set to succeed, to fail
 * at display or to get stuck, and compares the log's ad lines with the expected ones. The faults
 * are set after the level is ready, when the view exists, and before the first request.
 */
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

/// <summary>Each interstitial leaves a trace in the log: shown and closed, or what went wrong with it.</summary>
public sealed class AdLogTests
{
    public enum Fault
    {
        None,
        DisplayFails,
        NeverEnds,
    }

    [Theory]
    [InlineData(Fault.None, new[] { "info ads: interstitial 1 shown", "info ads: interstitial 1 closed after 15.0 s" })]
    [InlineData(Fault.DisplayFails, new[] { "warn ads: interstitial 1 failed to display (The ad failed to display.)" })]
    [InlineData(Fault.NeverEnds, new[] { "info ads: interstitial 1 shown", "warn ads: interstitial 1 was still up after 8.0 s and was closed by the game" })]
    public void EachAdIsLoggedWithWhatItDid(Fault fault, string[] expected)
    {
        using var game = new TestGame(TestGameOptions.OnDesktop with { Ads = new AdFaults() });
        game.RunUntilLevelReady();
        var view = ServiceLocator.Get<AdInterstitialView>(includeActiveScene: false);
        // An ad that ends by itself takes 15 s, so a limit of 30 never cuts it short, while 8 ends
        // the stuck one.
        view.MaxSecondsOnScreen = fault == Fault.NeverEnds ? 8f : 30f;
        var mediation = view.Mediation;
        // A rate of 1 or 0 leaves nothing to chance.
        mediation.Settings = mediation.Settings with { DisplayFailureRate = fault == Fault.DisplayFails ? 1 : 0, Stuck = fault == Fault.NeverEnds };
        var ads = ServiceLocator.Get<IInterstitialService>(includeActiveScene: false);
        // TryShow is asked once a frame until it accepts, for at most 600 frames.
        for (var i = 0; i < 600 && !ads.TryShow(); i++) game.Host.Frame();

        // Long enough for both the 15 s ad and the 8 s limit to reach their closing line.
        game.Host.Seconds(25f);

        // Lines start with a timestamp of fixed width ("2026-01-02 03:04:05.678 ").
        var logged = game.Log.Lines.Where(l => l.Contains(" ads: ", StringComparison.Ordinal)).Select(l => l[24..]);
        Assert.Equal(expected, logged);
    }
}
