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

    public static string ContentFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where preferences, analytics and logs go; set by the host at start-up.</summary>
    public static string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    public static void Quit() => Rt.Quit();
}
