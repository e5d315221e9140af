/*
 * Pins down when component hooks run and how objects end, using a component that writes each hook
 * to a shared log. Awake and OnEnable run as soon as a template is instantiated or an object
 * activated, whereas Start waits for a frame and comes before the first Update. Destruction is
 * likewise put off to the end of a frame. The last tests cover component lookup through the
 * hierarchy and the transform arithmetic between parent and child.
 */
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so host, scene and log are not
    /// shared between tests.
    /// </summary>
    public LifecycleTests() => _host.Runtime.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public Probe? Sibling;
        public bool SawSiblingInAwake;
        /// <summary>
        /// Sibling.Log is set while the template is being built, so finding it here proves that the
        /// whole hierarchy was wired up before the first Awake.
        /// </summary>
        protected override void Awake() { Log.Add($"{Id}.Awake"); SawSiblingInAwake = Sibling?.Log is not null; }
        protected override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected override void Start() => Log.Add($"{Id}.Start");
        protected override void Update() => Log.Add($"{Id}.Update");
        protected override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    }

    [Fact]
    public void TemplateAwakensWholeHierarchyBeforeAnyStartAndStartsNextFrame()
    {
        // The hooks wait until this callback has returned, which is why Log and Id can be set
        // after AddComponent.
        var prefab = new Prefab("Root", root =>
        {
            var a = root.AddComponent<Probe>();
            a.Log = _log; a.Id = "a";
            var child = new GameObject("Child", root.Transform);
            var b = child.AddComponent<Probe>();
            b.Log = _log; b.Id = "b";
            a.Sibling = b;
        });
        var obj = prefab.Instantiate();
        // No frame has run yet. The order goes by phase, not by object: both Awakes come before
        // either OnEnable.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, _log);
        Assert.True(obj.GetComponent<Probe>()!.SawSiblingInAwake);
        _log.Clear();
        _host.Frame();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update" }, _log);
    }

    [Fact]
    public void ComponentCreatedDuringStartStartsTheFrameAfter()
    {
        var obj = new GameObject("Spawner");
        var spawner = obj.AddComponent<SpawnOnStart>();
        spawner.Log = _log;
        // This frame runs the spawner's Start, which creates the probe. The probe has missed this
        // round of Start calls and gets its own in the next frame.
        _host.Frame();
        Assert.DoesNotContain("spawned.Start", _log);
        _host.Frame();
        Assert.Contains("spawned.Start", _log);
    }

    private sealed class SpawnOnStart : Component
    {
        public List<string> Log = null!;
        protected override void Start()
        {
            var p = new GameObject("Spawned").AddComponent<Probe>();
            p.Log = Log; p.Id = "spawned";
        }
    }

    [Fact]
    public void InactiveObjectDefersAwakeAndStartUntilActivated()
    {
        var obj = new GameObject("Off");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        p.Log = _log; p.Id = "p";
        _host.Frames(2);
        // Frames pass an inactive object by, so not even Awake has been logged.
        Assert.Empty(_log);
        obj.SetActive(true);
        // Activation runs both hooks inside SetActive, without waiting for a frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, _log);
        _host.Frame();
        Assert.Contains("p.Start", _log);
        obj.SetActive(false);
        Assert.Equal("p.OnDisable", _log[^1]);
    }

    [Fact]
    public void DestroyHappensAtEndOfFrameAndDelayedDestroyWaitsScaledTime()
    {
        var obj = new GameObject("Gone");
        var p = obj.AddComponent<Probe>();
        p.Log = _log; p.Id = "p";
        _host.Frame();
        GameObject.Destroy(obj);
        // Destroy only schedules the end; the object stays usable until the frame is over.
        Assert.False(obj.IsDestroyed);
        _host.Frame();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, _log.TakeLast(2));

        var later = new GameObject("Later");
        GameObject.Destroy(later, 0.5f);
        _host.Seconds(0.4f);
        Assert.False(later.IsDestroyed);
        // While the scale is 0 the two seconds do not count. The object has used 0.4 of its 0.5 s,
        // and the 0.2 s after the scale returns to 1 take it past the limit.
        _host.Runtime.Time.TimeScale = 0;
        _host.Seconds(2f);
        Assert.False(later.IsDestroyed);
        _host.Runtime.Time.TimeScale = 1;
        _host.Seconds(0.2f);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void LifetimeDisposablesEndWithTheComponent()
    {
        var obj = new GameObject("Owner");
        var p = obj.AddComponent<Probe>();
        p.Log = _log;
        var disposed = false;
        // AddTo ties the disposable to the component's lifetime, so destroying the owner disposes
        // it and also cancels the component's token.
        R3.Disposable.Create(() => disposed = true).AddTo(p);
        GameObject.Destroy(obj);
        _host.Frame();
        Assert.True(disposed);
        Assert.True(p.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void ComponentLookupSearchesSelfParentsAndChildren()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.Transform);
        var leaf = new GameObject("Leaf", mid.Transform);
        var top = root.AddComponent<Probe>(); top.Log = _log;
        var bottom = leaf.AddComponent<SpawnOnStart>();
        // The search climbs past Mid, which has no Probe, up to Root.
        Assert.Same(top, leaf.GetComponentInParent<Probe>());
        Assert.Same(bottom, root.GetComponentInChildren<SpawnOnStart>());
        // Leaf itself stays switched on, but an inactive parent makes it inactive too, so the
        // default search skips it.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<SpawnOnStart>());
        Assert.Same(bottom, root.GetComponentInChildren<SpawnOnStart>(includeInactive: true));
    }

    [Fact]
    public void TransformComposesParentAndKeepsWorldPoseOnReparent()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEulerDegrees(new(0, 90, 0));
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalPosition = new(0, 0, 2);
        // The parent's quarter turn about Y carries the local (0, 0, 2) to (2, 0, 0), and its
        // position adds 10.
        AssertNear(new(12, 0, 0), child.Transform.Position);
        AssertNear(new(1, 0, 0), child.Transform.Forward);
        // Detaching must rewrite the local values, since without the parent the old ones would put
        // the child at (0, 0, 2).
        child.Transform.SetParent(null);
        AssertNear(new(12, 0, 0), child.Transform.Position);
        // The rotation must take +Z to the wanted direction and leave +Y up; checking both axes
        // also rules out a roll.
        var look = MathUtil.LookRotation(new(1, 0, 0), System.Numerics.Vector3.UnitY);
        AssertNear(new(1, 0, 0), System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, look));
        AssertNear(new(0, 1, 0), System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, look));
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
