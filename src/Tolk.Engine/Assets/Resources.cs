namespace Tolk.Engine.Assets;

/// <summary>Named objects (templates, materials, data) reachable by path, like a resources folder.</summary>
public static class Resources
{
    private static readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    public static void Register(string path, object asset) => _entries[path] = asset ?? throw new ArgumentNullException(nameof(asset));

    public static T? Load<T>(string path) where T : class => _entries.TryGetValue(path, out var a) ? a as T : null;

    public static bool Contains(string path) => _entries.ContainsKey(path);

    public static void Clear() => _entries.Clear();
}
