using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>Where the view comes from (the main camera); set by whoever owns cameras.</summary>
public interface IViewSource
{
    /// <summary>Fills the camera pose in engine convention (+Z forward); false when there is no camera.</summary>
    bool TryGetView(out Vector3 position, out Quaternion rotation, out float fieldOfView, out float near, out float far);
}

/// <summary>Draws on top of the 3D scene in screen pixels (interfaces, overlays), in order.</summary>
public interface IOverlayPainter
{
    int Order { get; }
    void Paint(RenderFrame frame, int screenWidth, int screenHeight);
}

/// <summary>
/// Builds the frame's draw list from the scene's renderers in the render phase and hands it to the
/// backend. The list is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    // Engine cameras look along +Z; the backend's along -Z.
    private static readonly Quaternion _toBackendView = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private readonly List<Particles.ParticleSystem> _particles = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<BlobShadowCaster> _shadows = new();
    private readonly List<StaticGeometryRenderer> _statics = new();
    private readonly List<IOverlayPainter> _overlays = new();
    private readonly RenderFrame _frame;

    public RenderSystem(IRenderBackend backend)
    {
        Backend = backend;
        _frame = new RenderFrame(backend.Text);
    }

    public FramePhase Phase => FramePhase.Render;
    public IRenderBackend Backend { get; }
    public RenderFrame Frame => _frame;
    public IViewSource? View { get; set; }
    public SceneLight? Light { get; set; }
    public int ScreenWidth => Backend.ScreenWidth;
    public int ScreenHeight => Backend.ScreenHeight;

    /// <summary>The pose last drawn, in engine convention; for world-to-screen maths.</summary>
    public RenderCamera LastCamera { get; private set; } = new();

    public static RenderSystem? Current => Runtime.Current?.GetSystem<RenderSystem>();

    public static RenderSystem Require(Runtime runtime)
    {
        var system = runtime.GetSystem<RenderSystem>();
        if (system is null)
        {
            system = new RenderSystem(new NullRenderBackend());
            runtime.AddSystem(system);
        }
        return system;
    }

    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(BlobShadowCaster s) => _shadows.Add(s);
    internal void Remove(BlobShadowCaster s) => _shadows.Remove(s);
    internal void Add(StaticGeometryRenderer s) => _statics.Add(s);
    internal void Remove(StaticGeometryRenderer s) => _statics.Remove(s);

    public void AddOverlay(IOverlayPainter painter)
    {
        _overlays.Add(painter);
        _overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveOverlay(IOverlayPainter painter) => _overlays.Remove(painter);

    public int MeshCount => _meshes.Count;

    internal void AddParticles(Particles.ParticleSystem p) => _particles.Add(p);
    internal void RemoveParticles(Particles.ParticleSystem p) => _particles.Remove(p);

    public void Run(Runtime runtime)
    {
        var frame = _frame;
        frame.Clear();
        if (View is not null && View.TryGetView(out var position, out var rotation, out var fov, out var near, out var far))
        {
            ref var cam = ref frame.Camera;
            cam.Position = position;
            cam.Rotation = Quaternion.Normalize(rotation * _toBackendView);
            cam.FovY = fov;
            cam.Near = near;
            cam.Far = far;
            LastCamera = cam;
        }
        // Nobody will see it: no draw list and no painting. The layout the game reads needs no paint,
        // the event system lays every canvas out at the start of each frame.
        runtime.IsShown = Backend.IsShown;
        if (!runtime.IsShown)
        {
            Backend.Render(frame);
            return;
        }
        if (Light is not null)
        {
            frame.Light = Light.Lighting;
            frame.SkyTop = Light.SkyTop;
            frame.SkyBottom = Light.SkyBottom;
        }
        // After the camera: particles face it. The backend sorts translucent draws, so order here is free.
        for (var i = 0; i < _particles.Count; i++) _particles[i].Submit(frame);
        for (var i = 0; i < _statics.Count; i++)
            if (_statics[i].Geometry is { } g) frame.AddStatic(g);
        for (var i = 0; i < _meshes.Count; i++) _meshes[i].Submit(frame);
        for (var i = 0; i < _shadows.Count; i++) _shadows[i].Submit(frame);
        var w = Backend.ScreenWidth;
        var h = Backend.ScreenHeight;
        for (var i = 0; i < _overlays.Count; i++) _overlays[i].Paint(frame, w, h);
        Backend.Render(frame);
    }

    /// <summary>Screen pixel of a world point as last drawn.</summary>
    public ScreenPoint WorldToScreen(Vector3 world) =>
        CameraMath.WorldToScreen(LastCamera, world, Backend.ScreenWidth, Backend.ScreenHeight);
}
