namespace Tolk.Utils.Ui;

/// <summary>Where the shared circle material of sliced circle images lives, and its load-once cache.</summary>
public static class SlicedCircleImageMaterialStorage
{
    public const string ResourcesPath = "Materials/Ui_Circle";

    public const string MissingMaterialMessage =
        "Ensure that you have Tolk/Ui/Circle material at Materials/Ui_Circle";

    /// <summary>
    /// Returns <paramref name="cached"/> if set; otherwise loads the material at <see cref="ResourcesPath"/>
    /// into it. A failed load is reported through <paramref name="logError"/> and tried again next call.
    /// </summary>
    public static TMaterial? Resolve<TMaterial>(
        ref TMaterial? cached,
        Func<string, TMaterial?> load,
        Action<string> logError)
        where TMaterial : class
    {
        ArgumentNullException.ThrowIfNull(load);
        ArgumentNullException.ThrowIfNull(logError);
        if (cached is not null)
        {
            return cached;
        }

        cached = load(ResourcesPath);
        if (cached is null)
        {
            logError(MissingMaterialMessage);
        }

        return cached;
    }
}
