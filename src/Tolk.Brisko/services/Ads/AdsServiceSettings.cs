using Tolk.Sdk.Ads;

namespace Tolk.Brisko.Services.Ads;

/// <summary>
/// Deployment settings of the interstitial ads: the mediation SDK key, the interstitial ad unit and
/// how the local mediation behaves. The global bootstrap builds one and hands its parts on.
/// </summary>
public sealed record AdsServiceSettings
{
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;

    /// <summary>The key this build ships with: letters, digits, '-' and '_'.</summary>
    public const string DefaultSdkKey = "PtYgjmUhBel31iEl2hpChYgCfrL1spNxnyVmihA_2O76UMFxFkM_R5Kjp1vRt-1fjORS_6ilI8ihN5KXSc7Tvo";

    /// <summary>The interstitial ad unit this build ships with: lower-case hexadecimal.</summary>
    public const string DefaultAdUnitId = "f16947ccf25ec84d";

    public string SdkKey { get; init; } = DefaultSdkKey;
    public string AdUnitId { get; init; } = DefaultAdUnitId;

    /// <summary>Fill rate, latency, failures and the close countdown of the local mediation.</summary>
    public AdsSettings Mediation { get; init; } = new();

    /// <summary>Throws, naming the field, when the key or the unit does not have the form the SDK issues.</summary>
    public void Validate()
    {
        if (!IsSdkKey(SdkKey))
            throw new ArgumentException($"The SDK key must be {SdkKeyLength} letters, digits, '-' or '_'.", nameof(SdkKey));
        if (!IsAdUnitId(AdUnitId))
            throw new ArgumentException($"The ad unit id must be {AdUnitIdLength} lower-case hexadecimal digits.", nameof(AdUnitId));
        ArgumentNullException.ThrowIfNull(Mediation, nameof(Mediation));
        Mediation.Validate();
    }

    public static bool IsSdkKey(string? value)
    {
        if (value is null || value.Length != SdkKeyLength) return false;
        foreach (var c in value)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    public static bool IsAdUnitId(string? value)
    {
        if (value is null || value.Length != AdUnitIdLength) return false;
        foreach (var c in value)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
