/*
 * Checks the ad settings from two sides: the shipped key and ad unit must pass Validate while
 * malformed ones are refused, and the game's own ad options must arrive in the mediation settings
 * through ToAdsServiceSettings. Each rejection case pairs one bad value with a valid default for
 * the other field, so ParamName has only one field to blame.
 */
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Shell.Startup;
using Xunit;

namespace Tolk.Brisko.Tests.Services;

public sealed class AdsServiceSettingsTests
{
    [Fact]
    public void ShippedKeyAndUnitHaveTheFormsTheSdkIssues()
    {
        var settings = new AdsServiceSettings();
        settings.Validate();
        Assert.Equal(86, settings.SdkKey.Length);
        Assert.Equal(16, settings.AdUnitId.Length);
    }

    [Fact]
    public void CommandLineAdOptionsReachTheMediation()
    {
        var game = new BriskoSettings { DataFolder = "d", AdsEnabled = false, AdsFillRate = 0.25f, AdsLatency = 3f, AdsFailRate = 0.5f, AdsStuck = true, Seed = 9 };
        var mediation = game.ToAdsServiceSettings().Mediation;
        Assert.False(mediation.Enabled);
        // 0.25 and 0.5 have exact binary forms, so the float options compare equal to these
        // literals without a tolerance.
        Assert.Equal(0.25, mediation.FillRate);
        Assert.Equal(3f, mediation.LoadLatencySeconds);
        Assert.Equal(0.5, mediation.DisplayFailureRate);
        Assert.True(mediation.Stuck);
        Assert.Equal(9, mediation.Seed);
    }

    [Theory]
    [InlineData("short", AdsServiceSettings.DefaultAdUnitId, nameof(AdsServiceSettings.SdkKey))]
    [InlineData(AdsServiceSettings.DefaultSdkKey + "!", AdsServiceSettings.DefaultAdUnitId, nameof(AdsServiceSettings.SdkKey))]
    [InlineData(AdsServiceSettings.DefaultSdkKey, "F16947CCF25EC84D", nameof(AdsServiceSettings.AdUnitId))]
    [InlineData(AdsServiceSettings.DefaultSdkKey, "f16947ccf25ec84", nameof(AdsServiceSettings.AdUnitId))]
    [InlineData(AdsServiceSettings.DefaultSdkKey, "g16947ccf25ec84d", nameof(AdsServiceSettings.AdUnitId))]
    public void MalformedKeyOrUnitIsRejectedNamingTheField(string sdkKey, string adUnitId, string field)
    {
        // The three unit cases break the form by upper-case hex, by 15 characters instead of 16,
        // and by a letter beyond f.
        var settings = new AdsServiceSettings { SdkKey = sdkKey, AdUnitId = adUnitId };
        var e = Assert.Throws<ArgumentException>(settings.Validate);
        Assert.Equal(field, e.ParamName);
    }

    [Fact]
    public void KeyWithAPunctuationCharacterOutsideTheAlphabetIsRejected()
    {
        // Replacing a character keeps the length unchanged, so only the alphabet can refuse this
        // key; dash and underscore pass below at that same length.
        var key = "." + AdsServiceSettings.DefaultSdkKey[1..];
        Assert.False(AdsServiceSettings.IsSdkKey(key));
        Assert.True(AdsServiceSettings.IsSdkKey("-_" + AdsServiceSettings.DefaultSdkKey[2..]));
    }
}
