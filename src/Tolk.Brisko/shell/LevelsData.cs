using R3;
using Tolk.Engine;
using Tolk.Engine.Assets;

namespace Tolk.Brisko.Shell;

/// <summary>A reference to a level template by the asset's GUID.</summary>
public sealed class LevelAssetReference(string guid) : AssetReference(guid)
{
    public override bool ValidateAsset(string path) => false;
}

/// <summary>The level catalogue: references in play order. Never empty.</summary>
public sealed class LevelsData
{
    private readonly LevelAssetReference[] _levelRefs;

    public LevelsData(IReadOnlyList<LevelAssetReference> levelRefs)
    {
        _levelRefs = levelRefs.ToArray();
    }

    public int Count => _levelRefs.Length;

    public LevelAssetReference GetLevelRef(int index) => _levelRefs[index];
}

/// <summary>Loads level templates from the catalogue and instantiates them; releases what it loaded.</summary>
public sealed class LevelAssetService(LevelsData levelsData, AssetLoader loader) : IDisposable
{
    private readonly LevelsData _levelsData = levelsData;
    private readonly HashSet<LevelAssetReference> _loadedLevelRefs = new();

    public IReadOnlyCollection<LevelAssetReference> LoadedLevelRefs => _loadedLevelRefs;

    /// <summary><paramref name="beforeInstantiate"/> runs once the template is loaded, just before its objects are made.</summary>
    public Observable<Unit> InstantiateFromLoop(int levelIndex, Action? beforeInstantiate = null)
    {
        var n = _levelsData.Count;
        if (n == 0) throw new IndexOutOfRangeException("The level catalogue is empty.");
        return InstantiateFromRef(_levelsData.GetLevelRef((int)((uint)Math.Max(levelIndex, 0) % (uint)n)), beforeInstantiate);
    }

    public Observable<Unit> InstantiateFromRef(LevelAssetReference levelRef, Action? beforeInstantiate = null)
    {
        // Starts the load now; late subscribers still get the one value.
        var result = new ReplaySubject<Unit>(1);
        loader.LoadAsync<Prefab>(levelRef).Subscribe(
            template =>
            {
                _loadedLevelRefs.Add(levelRef);
                beforeInstantiate?.Invoke();
                template.Instantiate();
                result.OnNext(Unit.Default);
                result.OnCompleted();
            },
            _ => { },
            r => { if (r.IsFailure) Console.Error.WriteLine($"Level {levelRef.Guid} failed to load: {r.Exception?.Message}"); });
        return result;
    }

    public void Dispose()
    {
        foreach (var r in _loadedLevelRefs) loader.Release(r);
    }
}
