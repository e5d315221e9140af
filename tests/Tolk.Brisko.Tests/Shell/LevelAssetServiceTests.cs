/*
 * Checks that LevelAssetService picks a level template by wrapping the index, places it in the
 * active scene and gives back its asset reference on disposal. The constructor creates the scene
 * and registers five prefabs with the host's asset loader before it builds the service over the
 * same references. Each test subscribes to the returned stream and then runs host frames, since
 * nothing is placed until frames pass.
 */
using R3;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Brisko.Tests.Shell;

/// <summary>The catalogue of five level templates, loaded through the engine's asset loader.</summary>
public sealed class LevelAssetServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LevelAssetReference[] _refs = Enumerable.Range(1, 5).Select(i => new LevelAssetReference($"level-{i}")).ToArray();
    private readonly LevelAssetService _service;

    public LevelAssetServiceTests()
    {
        _host.Runtime.Scenes.CreateScene("Gameplay");
        foreach (var r in _refs)
        {
            // The last character of the key is the level's digit, so "level-3" yields the prefab
            // "Level 3"; this holds only for one-digit numbers.
            var name = "Level " + r.Guid[^1];
            _host.Runtime.Assets.Register(r.Guid, () => new Prefab(name, _ => { }));
        }
        _service = new LevelAssetService(new LevelsData(_refs), _host.Runtime.Assets);
    }

    public void Dispose()
    {
        // The service goes first because it releases its level through the host's asset loader.
        _service.Dispose();
        _host.Dispose();
    }

    private string[] LevelsInScene() =>
        _host.Runtime.Scenes.ActiveScene!.RootObjects.Where(o => o.Name.StartsWith("Level ", StringComparison.Ordinal)).Select(o => o.Name).ToArray();

    /// <summary>
    /// The index modulo five picks the template: 12 % 5 = 2 is the third, "Level 3", and 1,000,003
    /// % 5 = 3 is "Level 4".
    /// </summary>
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(4, "Level 5")]
    [InlineData(5, "Level 1")]
    [InlineData(12, "Level 3")]
    [InlineData(1_000_003, "Level 4")]
    public void TheCatalogueWrapsAroundTheLevelIndex(int levelIndex, string expected)
    {
        var emitted = 0;
        var completed = false;
        _service.InstantiateFromLoop(levelIndex).Subscribe(_ => emitted++, _ => completed = true);
        Assert.Empty(LevelsInScene());

        _host.Frames(3);

        Assert.Equal([expected], LevelsInScene());
        Assert.Equal(1, emitted);
        Assert.True(completed);
    }

    [Fact]
    public void DisposingReleasesExactlyTheOneLoadedLevel()
    {
        _service.InstantiateFromLoop(12).Subscribe();
        _host.Frames(3);
        // Index 12 maps to _refs[2], and a loaded count of 1 shows that the other four templates
        // were not loaded with it.
        Assert.Equal(1, _host.Runtime.Assets.ReferenceCount(_refs[2]));
        Assert.Equal(1, _host.Runtime.Assets.LoadedCount);

        _service.Dispose();

        Assert.Equal(0, _host.Runtime.Assets.ReferenceCount(_refs[2]));
        Assert.Equal(0, _host.Runtime.Assets.LoadedCount);
        // The instance stays: it goes with its scene.
        Assert.Equal(["Level 3"], LevelsInScene());
    }
}
