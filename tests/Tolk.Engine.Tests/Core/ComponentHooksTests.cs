using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Engine.Tests.Core;

public sealed class ComponentHooksTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ComponentHooksTests() => _host.Runtime.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private class Counter : Component
    {
        public int Fixed, Updates, Lates;
    }

    private class UpdatesOnly : Counter
    {
        protected override void Update() => Updates++;
    }

    // Inherits its hook from the class above without declaring it again.
    private sealed class InheritsUpdate : UpdatesOnly;

    private class AllThree : Counter
    {
        protected override void FixedUpdate() => Fixed++;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => Lates++;
    }

    // Hides the hook with a method of the same name: the loop must not call it.
    private sealed class Hides : Counter
    {
        public new void Update() => Updates += 100;
        protected override void LateUpdate() => Lates++;
    }

    [Theory]
    [InlineData(typeof(UpdatesOnly), 0, 1, 0)]
    [InlineData(typeof(InheritsUpdate), 0, 1, 0)]
    [InlineData(typeof(AllThree), 1, 1, 1)]
    [InlineData(typeof(Hides), 0, 0, 1)]
    public void EachHookRunsOncePerFrameForTheComponentsThatOverrideIt(Type type, int fixedPerFrame, int updatesPerFrame, int latesPerFrame)
    {
        var counter = (Counter)new GameObject("Counted").AddComponent((Component)Activator.CreateInstance(type)!);
        _host.Frame(); // Start
        var (f, u, l) = (counter.Fixed, counter.Updates, counter.Lates);

        _host.Frames(10);

        // Fixed steps come from a time accumulator: ten frames of 1/60 s hold nine or ten of them.
        Assert.InRange(counter.Fixed - f, 9 * fixedPerFrame, 10 * fixedPerFrame);
        Assert.Equal(10 * updatesPerFrame, counter.Updates - u);
        Assert.Equal(10 * latesPerFrame, counter.Lates - l);
    }

    [Fact]
    public void ADestroyedOrDisabledComponentLeavesTheLoopAndTheOthersKeepTheirOrder()
    {
        var order = new List<string>();
        var a = new GameObject("A").AddComponent(new Named(order, "a"));
        var b = new GameObject("B").AddComponent(new Named(order, "b"));
        var c = new GameObject("C").AddComponent(new Named(order, "c"));
        _host.Frame();
        order.Clear();

        // Destruction is carried out at the end of the frame: b still has this one.
        GameObject.Destroy(b.GameObject);
        _host.Frame();
        _host.Frame();
        c.Enabled = false;
        _host.Frame();
        c.Enabled = true;
        _host.Frame();

        Assert.Equal(new[] { "a", "b", "c", "a", "c", "a", "a", "c" }, order);
    }

    private sealed class Named(List<string> order, string name) : Component
    {
        protected override void Update() => order.Add(name);
    }
}
