/*
 * Creates, destroys and unloads objects in a headless runtime, and compares its live counts with a
 * baseline taken at the start. Destruction shows in the counts only after a frame has run, so each
 * check of a drop steps the host first.
 */
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Brisko.Tests.Reliability;

/// <summary>The runtime's counts of live objects and components, which a soak run compares level by level.</summary>
public sealed class LiveCountTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component;

    [Fact]
    public void CountsFollowCreationDestructionAtTheFramesEndAndSceneUnloads()
    {
        var runtime = _host.Runtime;
        var scenes = runtime.Scenes;
        scenes.CreateScene("Kept");
        // What the runtime already holds; the checks below are relative to it.
        var (objects, components) = (runtime.LiveObjectCount, runtime.LiveComponentCount);

        var parent = new GameObject("Parent");
        parent.AddComponent<Probe>();
        var child = new GameObject("Child", parent.Transform);
        child.AddComponent<Probe>();
        child.AddComponent<Probe>();
        // One probe on the parent and two on the child make up the 3: the transforms add nothing
        // to the component count.
        Assert.Equal((objects + 2, components + 3), (runtime.LiveObjectCount, runtime.LiveComponentCount));

        GameObject.Destroy(child.GetComponent<Probe>()!);
        Assert.Equal(components + 3, runtime.LiveComponentCount); // gone at the end of the frame
        _host.Frame();
        Assert.Equal(components + 2, runtime.LiveComponentCount);

        // Takes the child and its remaining probe along.
        GameObject.Destroy(parent);
        _host.Frame();
        Assert.Equal((objects, components), (runtime.LiveObjectCount, runtime.LiveComponentCount));

        var doomed = scenes.CreateScene("Doomed");
        // New objects go to the active scene, so both objects below start in the doomed one.
        scenes.SetActiveScene(doomed);
        new GameObject("InDoomed").AddComponent<Probe>();
        var kept = new GameObject("Kept across");
        kept.AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(kept);
        scenes.UnloadSceneAsync(doomed);
        _host.Frame();
        // Only the object moved out before the unload is left, with its probe.
        Assert.Equal((objects + 1, components + 1), (runtime.LiveObjectCount, runtime.LiveComponentCount));
    }
}
