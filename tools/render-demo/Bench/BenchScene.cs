using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Cameras;
using Tolk.Engine.Physics;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo.Bench;

/// <summary>Seconds into the current measured run; both loops replay the same run from 0.</summary>
internal static class BenchClock
{
    public static float T;
}

/// <summary>The measured scene through the engine: the course as chunks, eight animated runners, the HUD.</summary>
internal static class BenchScene
{
    public const int RunnerCount = 8;

    public static void Build(Runtime runtime, BenchCourse course, string iconPath)
    {
        using var build = runtime.BeginBuild();
        var sun = new GameObject("Sun").AddComponent<SceneLight>();
        Look(ref sun.Lighting, out sun.SkyTop, out sun.SkyBottom);

        var level = new GameObject("Course");
        level.AddComponent<StaticGeometryRenderer>().Geometry = course.Static;
        // Shadows land on the ground and the slabs (the first 1 + 3 × 40 boxes hold them).
        for (int i = 0; i < 1 + BenchCourse.Slabs * 3; i += i == 0 ? 1 : 3)
        {
            var ground = new GameObject("Ground", level.Transform);
            ground.Transform.Position = course.Boxes[i].Center;
            ground.AddComponent<BoxCollider>().Size = course.Boxes[i].Size;
        }

        for (int i = 0; i < RunnerCount; i++)
        {
            var go = new GameObject("Runner" + i);
            RunnerView.Build(go, i, dust: false);
            go.AddComponent<BenchRunner>().Index = i;
        }

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        cam.AddComponent<BenchCamera>();
        DemoHud.Build(iconPath);
    }

    /// <summary>The one look both loops share: sun, ambient, fog and sky.</summary>
    public static void Look(ref SceneLighting light, out Color4 skyTop, out Color4 skyBottom)
    {
        light = new SceneLighting
        {
            FogColor = Color4.FromHex("#D4EEFF"),
            FogStart = 55f,
            FogEnd = 150f,
        };
        skyTop = Color4.FromHex("#5DB8FF");
        skyBottom = Color4.FromHex("#D4EEFF");
    }
}

internal sealed class BenchRunner : Component
{
    private static readonly int SpeedId = Animator.StringToHash("Speed");

    public int Index { get; set; }

    protected override void Start() => GetComponent<Animator>()!.SetFloat(SpeedId, 6f);

    protected override void Update() => Transform.Position = BenchCourse.RunnerPosition(Index, BenchClock.T);
}

internal sealed class BenchCamera : Component
{
    protected override void LateUpdate()
    {
        (Vector3 position, Vector3 target) = BenchCourse.CameraAt(BenchClock.T);
        Transform.Position = position;
        Transform.LookAt(target);
    }
}
