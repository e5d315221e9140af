using System.Runtime.CompilerServices;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Engine.UI;

namespace Tolk.Utils.Ui;

/// <summary>Where the shared circle material of sliced circle images lives, and its load-once cache.</summary>
public static class SlicedCircleImageMaterialStorage
{
    public const string ResourcesPath = "Materials/Ui_Circle";

    public const string MissingMaterialMessage =
        "Ensure that you have Tolk/Ui/Circle material at Materials/Ui_Circle";

    // One cache per runtime, like the resources it is loaded from: a material kept process-wide would
    // outlive its game and be handed to the next one.
    private static readonly ConditionalWeakTable<Runtime, PerRuntime> Cached = new();

    private static readonly Action<string> StandardError = static message => Console.Error.WriteLine(message);

    /// <summary>
    /// Where the current runtime's missing-material error goes; the standard error stream unless its
    /// host redirects it (each game to its own log).
    /// </summary>
    public static Action<string> ErrorLog
    {
        get => Runtime.Current is { } runtime ? Of(runtime).Log ?? StandardError : StandardError;
        set => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.")).Log = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static PerRuntime Of(Runtime runtime) => Cached.GetValue(runtime, static _ => new PerRuntime());

    private sealed class PerRuntime
    {
        public UiMaterial? Material;
        public Action<string>? Log;
    }

    /// <summary>
    /// The current runtime's circle material from its resources folder, loaded on first use; null (and an
    /// error logged) while it is missing.
    /// </summary>
    public static UiMaterial? Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
            var cache = Of(runtime);
            return Resolve(ref cache.Material, Resources.Load<UiMaterial>, cache.Log ?? StandardError);
        }
    }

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
