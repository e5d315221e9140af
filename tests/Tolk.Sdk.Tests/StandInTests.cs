/*
 * Covers two small clients that record the calls made to them and count them, so that callers can
 * be checked without a real service behind them.
 */
using Tolk.Sdk.Attribution;
using Tolk.Sdk.Social;
using Xunit;

namespace Tolk.Sdk.Tests;

public sealed class StandInTests
{
    [Fact]
    public void Attribution_records_initialise_then_start()
    {
        var attribution = new AttributionClient();
        // Starting first is refused, and the refused call is not counted: StartCount is 1 at the
        // end.
        Assert.Throws<InvalidOperationException>(attribution.Start);

        attribution.Initialise("AbCdEfGhIjKlMnOpQrStUv");
        attribution.Start();

        Assert.Equal("AbCdEfGhIjKlMnOpQrStUv", attribution.DeveloperKey);
        Assert.Null(attribution.AppId);
        Assert.True(attribution.IsStarted);
        Assert.Equal(1, attribution.InitialiseCount);
        Assert.Equal(1, attribution.StartCount);
    }

    [Fact]
    public void Social_records_initialise_and_calls_back()
    {
        var social = new SocialClient();
        var called = 0;
        Assert.False(social.IsInitialised);

        social.Initialise(() => called++);

        Assert.True(social.IsInitialised);
        // Nothing is stepped or awaited in between, so the callback has run by the time Initialise
        // returns.
        Assert.Equal(1, called);
        Assert.Equal(1, social.InitialiseCount);
    }
}
