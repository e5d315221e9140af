using R3;

namespace Tolk.Engine.Assets;

/// <summary>A typed reference to an asset by GUID string.</summary>
public class AssetReference : IEquatable<AssetReference>
{
    public AssetReference(string guid)
    {
        if (string.IsNullOrWhiteSpace(guid)) throw new ArgumentException("A GUID is required.", nameof(guid));
        Guid = guid;
    }

    public string Guid { get; }

    /// <summary>Editor-time validation hook; nothing validates paths at run time.</summary>
    public virtual bool ValidateAsset(string path) => false;

    public bool Equals(AssetReference? other) => other is not null && other.Guid == Guid;
    public override bool Equals(object? obj) => obj is AssetReference r && Equals(r);
    public override int GetHashCode() => Guid.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Guid;
}

/// <summary>
/// Loads assets by reference asynchronously: a load completes on a later frame, delivered on the
/// main thread through the frame provider. Loads are counted so releasing frees the entry when the
/// last holder lets go.
/// </summary>
public sealed class AssetLoader
{
    private readonly Dictionary<string, Func<object>> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (object asset, int count)> _loaded = new(StringComparer.Ordinal);

    /// <summary>Frames a load takes before it completes; at least one.</summary>
    public int LatencyFrames { get; set; } = 1;

    public void Register(string guid, Func<object> source) => _sources[guid] = source;
    public bool IsRegistered(string guid) => _sources.ContainsKey(guid);
    public int LoadedCount => _loaded.Count;
    public int ReferenceCount(AssetReference reference) => _loaded.TryGetValue(reference.Guid, out var e) ? e.count : 0;

    /// <summary>Emits the asset once on a later frame and completes; an unknown GUID or a failing source errors.</summary>
    public Observable<T> LoadAsync<T>(AssetReference reference) where T : class
    {
        // Counted in frames after the request's own, so a request made before this frame's update
        // does not complete inside the same frame.
        var due = Time.FrameCount + Math.Max(1, LatencyFrames);
        return Observable.EveryUpdate()
            .Where(due, static (_, d) => Time.FrameCount >= d)
            .Take(1)
            .Select(reference, (_, r) => Load<T>(r));
    }

    private T Load<T>(AssetReference reference) where T : class
    {
        if (_loaded.TryGetValue(reference.Guid, out var entry))
        {
            _loaded[reference.Guid] = (entry.asset, entry.count + 1);
            return entry.asset as T ?? throw new InvalidCastException($"Asset {reference.Guid} is a {entry.asset.GetType().Name}, not a {typeof(T).Name}.");
        }
        if (!_sources.TryGetValue(reference.Guid, out var source)) throw new KeyNotFoundException($"No asset with GUID {reference.Guid}.");
        var asset = source();
        if (asset is not T typed) throw new InvalidCastException($"Asset {reference.Guid} is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        _loaded[reference.Guid] = (asset, 1);
        return typed;
    }

    public void Release(AssetReference reference)
    {
        if (!_loaded.TryGetValue(reference.Guid, out var entry)) return;
        if (entry.count <= 1) _loaded.Remove(reference.Guid);
        else _loaded[reference.Guid] = (entry.asset, entry.count - 1);
    }
}
