namespace Tolk.Sdk.Ads;

/// <summary>Describes one loaded ad.</summary>
/// <param name="AdUnitId">The ad unit it was loaded for.</param>
/// <param name="NetworkName">Which network filled it.</param>
/// <param name="LoadId">Increases with every successful load; tells ads apart in logs.</param>
public readonly record struct AdInfo(string AdUnitId, string NetworkName, int LoadId);

public enum AdErrorCode
{
    /// <summary>No ad was available for the request.</summary>
    NoFill = 204,

    /// <summary>Ads are switched off in the settings.</summary>
    Disabled = 1001,

    /// <summary>The call came before the SDK finished initialising.</summary>
    NotInitialised = 1002,

    /// <summary>Show was asked for an ad unit that had no ad ready.</summary>
    NotReady = 1003,

    /// <summary>Show was asked while another ad was on screen.</summary>
    AlreadyShowing = 1004,

    /// <summary>A ready ad failed to appear.</summary>
    DisplayFailed = 1005,
}

/// <summary>Why a load or a display failed.</summary>
public readonly record struct AdError(AdErrorCode Code, string Message);
