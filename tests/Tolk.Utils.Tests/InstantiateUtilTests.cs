/*
 * Checks that InstantiateUtil builds objects from registered templates, under a parent or at the
 * scene root, and can destroy them after a delay. The tests run on a headless host whose clock
 * they advance themselves. The constructor creates a scene and registers the template, since the
 * tests need both.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Utils.Tests;

public sealed class InstantiateUtilTests : IDisposable
{
    private const string Path = "Prefabs/Effects/Effects_Puff";
    private readonly HeadlessHost _host = new();

    public InstantiateUtilTests()
    {
        _host.Runtime.Scenes.CreateScene("Test");
        // The template adds a Marker to its root object, so asking for a Marker returns that
        // component of the new instance.
        Resources.Register(Path, new Prefab("Puff", root => root.AddComponent<Marker>()));
    }

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Adds nothing of its own; it gives the test access to the Instantiate that the base class
    /// provides.
    /// </summary>
    private sealed class Service : AssetServiceBase
    {
    }

    [Fact]
    public void InstantiatesUnderTheParentAsTheObjectOrItsComponent()
    {
        var parent = new GameObject("Parent").Transform;

        var go = InstantiateUtil.Instantiate<GameObject>(Path, parent);
        var marker = InstantiateUtil.Instantiate<Marker>(Path, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        var fromService = new Service().Instantiate(Path, parent);

        Assert.Same(parent, go.Transform.Parent);
        Assert.Same(parent, marker.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), marker.Transform.Position);
        Assert.Same(parent, fromService.Transform.Parent);
        Assert.NotNull(fromService.GetComponent<Marker>());
    }

    /// <summary>
    /// The flag picks between the overload with a position and rotation and the one without.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstantiateAndDestroyRemovesTheInstanceAfterItsDelay(bool placed)
    {
        if (placed) InstantiateUtil.InstantiateAndDestroy<Marker>(Path, new Vector3(0, 1, 0), Quaternion.Identity, null, 0.5f);
        else InstantiateUtil.InstantiateAndDestroy<GameObject>(Path, null, 0.5f);
        // Finds the instance by the template's name among the root objects, where a null parent
        // puts it. Single also fails if two were made. The result is kept because the lookup would
        // find nothing after the destruction.
        GameObject Instance() => _host.Runtime.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Puff");
        var instance = Instance();

        // 0.4 s is short of the 0.5 s delay; the next 0.2 s goes past it.
        _host.Seconds(0.4f);
        Assert.False(instance.IsDestroyed);
        _host.Seconds(0.2f);
        Assert.True(instance.IsDestroyed);
    }

    [Fact]
    public void AMissingTemplateIsNamedInTheError()
    {
        var error = Assert.Throws<InvalidOperationException>(() => InstantiateUtil.Instantiate<GameObject>("Prefabs/None", null));
        Assert.Equal("No 'Prefabs/None' template in the resources.", error.Message);
    }
}
