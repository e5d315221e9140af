namespace Tolk.Sdk.Social;

/// <summary>Local stand-in for the social-platform SDK: it only records that it was initialised.</summary>
public sealed class SocialClient
{
    public bool IsInitialised { get; private set; }
    public int InitialiseCount { get; private set; }

    /// <summary>Marks the SDK initialised and calls <paramref name="onInitialised"/> at once.</summary>
    public void Initialise(Action? onInitialised = null)
    {
        IsInitialised = true;
        InitialiseCount++;
        onInitialised?.Invoke();
    }
}
