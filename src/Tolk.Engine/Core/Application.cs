namespace Tolk.Engine;

/// <summary>Application-wide settings and the content folder next to the executable.</summary>
public static class Application
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static int TargetFrameRate
    {
        get => Rt.TargetFrameRate;
        set => Rt.TargetFrameRate = value;
    }

    public static bool MultiTouchEnabled
    {
        get => Rt.MultiTouchEnabled;
        set => Rt.MultiTouchEnabled = value;
    }

    /// <summary>The shipped content next to the executable; a game may be given another folder.</summary>
    public static string ContentFolder { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static void Quit() => Rt.Quit();
}
