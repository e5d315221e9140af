using System.Numerics;
using Tolk.Engine.Input;

namespace Tolk.Engine.Cameras;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective view along the object's forward (+Z) with its up (+Y). Screen points are window
/// pixels, origin top-left, y down, z the distance in front of the camera (negative behind it);
/// viewport points are the same divided by the screen size.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/>, or else the first enabled camera.</summary>
    public static Camera? Main => Runtime.Current is { } rt ? CameraRegistry.Find(rt)?.Main : null;

    protected internal override void OnEnable() => CameraRegistry.For(GameObject.Runtime).Cameras.Add(this);
    protected internal override void OnDisable() => CameraRegistry.For(GameObject.Runtime).Cameras.Remove(this);

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Size);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = WorldToViewportPoint(world, screenSize.X / screenSize.Y);
        return new Vector3(v.X * screenSize.X, v.Y * screenSize.Y, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Screen.Size.X / Screen.Size.Y);

    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var d = world - Transform.Position;
        var rotation = Transform.Rotation;
        var depth = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rotation));
        var right = Vector3.Dot(d, Vector3.Transform(-Vector3.UnitX, rotation));
        var up = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rotation));
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var ndcX = right / (z * tan * aspect);
        var ndcY = up / (z * tan);
        return new Vector3((ndcX + 1f) * 0.5f, (1f - ndcY) * 0.5f, depth);
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Screen.Size);

    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize) =>
        ViewportPointToRay(screenPoint / screenSize, screenSize.X / screenSize.Y);

    /// <summary>From the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport, float aspect)
    {
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var ndcX = viewport.X * 2f - 1f;
        var ndcY = 1f - viewport.Y * 2f;
        var local = new Vector3(-ndcX * tan * aspect, ndcY * tan, 1f); // local +X is to the left
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        var origin = Transform.Position + direction * (NearClip / Vector3.Dot(direction, Transform.Forward));
        return new Ray(origin, direction);
    }
}

/// <summary>A camera pose: what the brain blends and writes onto the main camera.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        MathUtil.Lerp(a.FieldOfView, b.FieldOfView, t));
}

/// <summary>Cameras, virtual cameras and impulses of one runtime; creating it adds the brain.</summary>
internal sealed class CameraRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<VirtualCamera> VirtualCameras = new();
    // Room for a burst of shakes from the start: the first one mid-race would grow it.
    public readonly List<ImpulseEvent> Impulses = new(16);
    public long ActivationCounter;

    private CameraRegistry(Runtime runtime)
    {
        Brain = new CameraBrain(this);
        runtime.AddSystem(Brain);
    }

    public CameraBrain Brain { get; }

    public static CameraRegistry For(Runtime runtime) => PerRuntime<CameraRegistry>.Get(runtime, static r => new CameraRegistry(r));
    public static CameraRegistry? Find(Runtime runtime) => PerRuntime<CameraRegistry>.Find(runtime);

    public Camera? Main
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }
}
