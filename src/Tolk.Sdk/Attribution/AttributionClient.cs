/*
 * Holds the setup values, flags and call counts in memory only; Initialise must succeed before
 * Start, which otherwise throws.
 */
namespace Tolk.Sdk.Attribution;

/// <summary>Local stand-in for the install-attribution SDK: it only records how it was set up.</summary>
public sealed class AttributionClient
{
    public string? DeveloperKey { get; private set; }
    public string? AppId { get; private set; }
    public bool IsInitialised { get; private set; }
    public bool IsStarted { get; private set; }
    public int InitialiseCount { get; private set; }
    public int StartCount { get; private set; }

    public void Initialise(string developerKey, string? appId = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(developerKey);
        DeveloperKey = developerKey;
        // A repeated call overwrites both values, so leaving out appId the second time resets
        // AppId to null.
        AppId = appId;
        IsInitialised = true;
        InitialiseCount++;
    }

    public void Start()
    {
        if (!IsInitialised)
            throw new InvalidOperationException("Attribution must be initialised before it is started.");
        IsStarted = true;
        // Repeated starts are accepted: after two, IsStarted is still true and StartCount is 2.
        StartCount++;
    }
}
