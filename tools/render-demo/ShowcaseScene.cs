/*
 * Assembles the race scene in code and supplies the behaviours that spin the coins and move the
 * camera. Build creates the scene, makes the objects inside one build scope and, once that scope
 * has closed, runs the confetti cannons ahead. BuildObjects passes the array of runners and the
 * HUD to ChaseCamera, which is how they are connected at run time: in LateUpdate the camera reads
 * each runner's X and Z, eases towards the pack and reports progress to the HUD.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo;

/// <summary>
/// The demo race built from engine components: merged course chunks, mesh renderers, a scene light,
/// animated primitive runners with blob shadows and dust, confetti cannons, spinning coins, a chase
/// camera and the HUD.
/// </summary>
internal static class ShowcaseScene
{
    /// <summary>
    /// Also the number of body colours in use. The palette holds eight and its index wraps, so a
    /// ninth runner would repeat the first one's colour.
    /// </summary>
    public const int RunnerCount = 6;

    public static void Build(Runtime runtime, string iconPath)
    {
        runtime.Scenes.CreateScene("Showcase");
        var cannons = new List<ParticleSystem>();
        // Built as one unit: shapes and settings are all in place before the components wake.
        using (runtime.BeginBuild())
        {
            BuildObjects(iconPath, cannons);
        }

        // Let the first volleys be in the air when the window opens.
        foreach (ParticleSystem cannon in cannons)
        {
            // Long enough for both bursts, at 0 and 0.8 s: 22 + 12 pieces, plus about 5 from the
            // steady rate.
            cannon.Simulate(0.9f);
        }
    }

    private static void BuildObjects(string iconPath, List<ParticleSystem> cannons)
    {
        var course = new DemoCourse();

        var sun = new GameObject("Sun").AddComponent<SceneLight>();
        sun.SkyTop = Color4.FromHex("#5DB8FF");
        sun.SkyBottom = Color4.FromHex("#D4EEFF");
        // The same colour as the lower sky, so distant geometry fades into the horizon. The fog is
        // complete at 150, well before the camera's far clip at 400.
        sun.Lighting.FogColor = Color4.FromHex("#D4EEFF");
        sun.Lighting.FogStart = 55f;
        sun.Lighting.FogEnd = 150f;

        var level = new GameObject("Course");
        level.AddComponent<StaticGeometryRenderer>().Geometry = course.Static;
        DemoCourse.AddColliders(level.Transform);
        var water = new GameObject("Water", level.Transform);
        water.Transform.Position = course.WaterWorld.Translation;
        var waterRenderer = water.AddComponent<MeshRenderer>();
        waterRenderer.Mesh = course.Water;
        waterRenderer.SharedMaterial = course.WaterMaterial;

        var runners = new CourseRunner[RunnerCount];
        for (int i = 0; i < RunnerCount; i++)
        {
            var go = new GameObject("Runner" + i);
            RunnerView.Build(go, i, dust: true);
            // Added after RunnerView.Build, which puts the view and animator that
            // CourseRunner.Start looks up on this object.
            var runner = go.AddComponent<CourseRunner>();
            // Spreads the six runners from -5 to 5 in steps of 2, inside the 5.8 limit
            // CourseRunner clamps to. A seventh would start at 7 and be pulled in.
            runner.X = -5f + i * 2f;
            runner.Z = 2f - (i % 3) * 1.2f;
            // Scatters the speeds without a random source: the remainders run 0, 7, 4, 1, 8, 5,
            // giving 5.6, 6.44, 6.08, 5.72, 6.56 and 6.2.
            runner.Speed = 5.6f + (i * 37 % 10) * 0.12f;
            runner.Phase = i * 1.3f;
            // CourseRunner writes the position only in Update, so this puts the runner on its mark
            // until then.
            go.Transform.Position = new Vector3(runner.X, 0, runner.Z);
            runners[i] = runner;
        }

        for (int i = 0; i < 7; i++)
        {
            // Seven coins from X = -3 to 3, alternating between Z 44.5 and 45.1, each half a
            // second further along in its spin and bob.
            Coin(new Vector3(-3f + i, 2.3f, 44.5f + (i % 2) * 0.6f), i * 0.5f);
        }

        // Two cannons share each side's position. Their own colours and seeds keep the paired
        // volleys from coinciding.
        cannons.Add(Cannon(new Vector3(-6.8f, 1.2f, 47.5f), inward: 1f, Color4.FromHex("#FF5DA2"), Color4.FromHex("#FFE066"), 11u));
        cannons.Add(Cannon(new Vector3(6.8f, 1.2f, 47.5f), inward: -1f, Color4.FromHex("#4DA8FF"), Color4.FromHex("#9BE38F"), 23u));
        cannons.Add(Cannon(new Vector3(-6.8f, 1.2f, 47.5f), inward: 1f, Color4.FromHex("#B57BFF"), Color4.White, 37u));
        cannons.Add(Cannon(new Vector3(6.8f, 1.2f, 47.5f), inward: -1f, Color4.FromHex("#FF8F3D"), Color4.FromHex("#FFC233"), 41u));

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 400f;
        cam.AddComponent<ChaseCamera>().Runners = runners;
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 6));

        var hud = DemoHud.Build(iconPath);
        cam.GetComponent<ChaseCamera>()!.Hud = hud;
    }

    /// <summary>A gold coin from a flattened cylinder, spinning, with a sparkle that twinkles around it.</summary>
    private static void Coin(Vector3 position, float phase)
    {
        var go = new GameObject("Coin");
        go.Transform.Position = position;
        go.AddComponent<Spinner>().Phase = phase;
        var face = new GameObject("Face", go.Transform);
        // Tips the cylinder's axis from vertical to Z so the coin stands on its rim. The tilt sits
        // on a child because Spinner overwrites the parent's rotation at every update.
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        face.Transform.LocalScale = new Vector3(0.7f, 0.12f, 0.7f);
        var renderer = face.AddComponent<MeshRenderer>().Set(PrimitiveShape.Cylinder, Color4.FromHex("#FFC233"));
        renderer.Material.Emissive = 0.25f;

        var sparkle = new GameObject("Sparkle", go.Transform).AddComponent<ParticleSystem>();
        sparkle.Main.MaxParticles = 8;
        sparkle.Main.StartLifetime = new FloatRange(0.4f, 0.7f);
        sparkle.Main.StartSpeed = new FloatRange(0.1f, 0.4f);
        sparkle.Main.StartSize = new FloatRange(0.12f, 0.22f);
        sparkle.Main.StartColor = new Color4(255, 250, 210);
        sparkle.Shape.Shape = EmitterShape.Sphere;
        sparkle.Shape.Radius = 0.45f;
        sparkle.Shape.EmitFromEdge = true;
        sparkle.Emission.RateOverTime = 7f;
        sparkle.Renderer.Softness = 0.6f;
        // Removes the keys already there, so only the three below shape the fade: in by 30% of the
        // lifetime, then out to the end.
        sparkle.ColorOverLifetime.Clear();
        sparkle.ColorOverLifetime.SetKey(0f, Color4.White.WithAlpha((byte)0)).SetKey(0.3f, Color4.White).SetKey(1f, Color4.White.WithAlpha((byte)0));
        // Phases 0, 0.5, 1 and so on give seeds 5, 505, 1005, so each coin twinkles differently.
        sparkle.Seed((uint)(phase * 1000f) + 5u);
    }

    /// <summary>Shoots confetti up and across the course in bursts: tumbling squares that fall and fade.</summary>
    private static ParticleSystem Cannon(Vector3 position, float inward, Color4 a, Color4 b, uint seed)
    {
        var go = new GameObject("Confetti");
        go.Transform.Position = position;
        // Local +Z (the cone's axis) points up, over the middle of the course and back toward the runners.
        go.Transform.LookAt(position + new Vector3(inward * 0.5f, 1f, -0.3f));
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 1.6f;
        ps.Main.MaxParticles = 90;
        ps.Main.StartLifetime = new FloatRange(1.6f, 2.6f);
        ps.Main.StartSpeed = new FloatRange(7f, 11f);
        ps.Main.StartSize = new FloatRange(0.2f, 0.34f);
        ps.Main.StartRotation = new FloatRange(0f, 360f);
        ps.Main.StartColor = a;
        ps.Main.StartColorAlt = b;
        ps.Main.GravityModifier = 0.45f;
        ps.Main.Drag = 1.1f;
        // World space leaves pieces already in flight independent of the emitter's transform.
        ps.Main.SimulationSpace = ParticleSpace.World;
        ps.Emission.RateOverTime = 6f;
        // Over one 1.6 s duration the bursts and the steady rate launch about 22 + 12 + 10 = 44
        // pieces, within the cap of 90.
        ps.Emission.AddBurst(0f, 22).AddBurst(0.8f, 12);
        ps.Shape.Shape = EmitterShape.Cone;
        ps.Shape.Angle = 18f;
        ps.Shape.Radius = 0.2f;
        ps.Renderer.RenderMode = ParticleRenderMode.Quad;
        ps.ColorOverLifetime.Clear();
        ps.ColorOverLifetime.SetKey(0f, Color4.White).SetKey(0.8f, Color4.White).SetKey(1f, Color4.White.WithAlpha((byte)0));
        ps.Seed(seed);
        return ps;
    }
}

/// <summary>Turns a coin about the vertical axis and bobs it.</summary>
internal sealed class Spinner : Component
{
    /// <summary>
    /// The resting position, taken once in Start. The bob is added to this rather than to the
    /// current position, so it can't drift, and moving the coin later has no lasting effect.
    /// </summary>
    private Vector3 _home;

    public float Phase { get; set; }

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        float t = Time.TimeSinceStart + Phase;
        // 2.5 radians per second is one turn in about 2.5 s.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 2.5f);
        Transform.Position = _home + new Vector3(0, MathF.Sin(t * 2f) * 0.12f, 0);
    }
}

/// <summary>Follows the middle of the pack from behind and above, eased so hops don't shake the view; feeds the HUD's progress.</summary>
internal sealed class ChaseCamera : Component
{
    public CourseRunner[] Runners { get; set; } = [];

    public DemoHud? Hud { get; set; }

    protected override void LateUpdate()
    {
        // Without runners the average below would divide by zero and lead would stay at
        // float.MinValue.
        if (Runners.Length == 0)
        {
            return;
        }

        float lead = float.MinValue;
        float sumX = 0f;
        foreach (CourseRunner r in Runners)
        {
            lead = MathF.Max(lead, r.Z);
            sumX += r.X;
        }

        // Follows the leader along the course but only half the pack's average sideways offset: an
        // average X of 2 moves the target to 1.
        var target = new Vector3(sumX / Runners.Length * 0.5f, 1.2f, lead - 2f);
        Vector3 wanted = target + new Vector3(0f, 5.5f, -11f);
        // The exponential makes the easing independent of frame rate: a 1/60 s frame covers about
        // 4.9% of the remaining distance, and two of them cover the same 9.5% as one 1/30 s frame.
        float k = 1f - MathF.Exp(-Time.DeltaTime * 3f);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        // Aimed after the move, since the direction depends on the new position.
        Transform.LookAt(target + new Vector3(0, 0, 6f));
        if (Hud is not null)
        {
            // The value passed goes above 1 at the end, because runners keep going until 8 units
            // beyond the finish.
            Hud.Progress = lead / DemoCourse.FinishZ;
        }
    }
}
