using Tolk.Engine.Input;

namespace Tolk.Engine.Assets;

/// <summary>
/// Named objects (templates, materials, data) reachable by path, like a resources folder. Each runtime
/// has its own: two games in one process never load each other's.
/// </summary>
public static class Resources
{
    private static Dictionary<string, object> Entries =>
        PerRuntime<Dictionary<string, object>>.Get(
            Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running."),
            static _ => new Dictionary<string, object>(StringComparer.Ordinal));

    public static void Register(string path, object asset) => Entries[path] = asset ?? throw new ArgumentNullException(nameof(asset));

    public static T? Load<T>(string path) where T : class => Entries.TryGetValue(path, out var a) ? a as T : null;

    public static bool Contains(string path) => Entries.ContainsKey(path);

    public static void Clear() => Entries.Clear();
}
