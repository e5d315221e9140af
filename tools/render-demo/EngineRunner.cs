/*
 * Turns the node table in RunnerRig into a hierarchy of game objects and drives it along the
 * course. RunnerView.Build creates the nodes and adds the Animator, whose Idle and Run states call
 * back into the view to set Stride and write the rig's pose to the transforms. CourseRunner moves
 * the root in Update and passes the swimming flag to the view and the speed to the animator. It
 * looks both components up in Start, so Build has to have run on the same object by then.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;

namespace Tolk.RenderDemo;

/// <summary>A runner as scene objects: mesh renderers on the rig's nodes, posed by an animator's run state.</summary>
internal sealed class RunnerView : Component
{
    /// <summary>
    /// One controller serves all runners, created by the first Build. It can be shared because its
    /// pose callbacks are static and find their view through the animator they receive.
    /// </summary>
    private static AnimatorController? _controller;
    /// <summary>
    /// Scratch buffer that ApplyPose overwrites on each call, so posing allocates no array. Its
    /// indices match those of _nodes and RunnerRig.Nodes.
    /// </summary>
    private readonly NodePose[] _pose = new NodePose[RunnerRig.NodeCount];
    private Transform[] _nodes = [];

    /// <summary>Stride phase in radians; the run state advances it, or a driver sets it directly.</summary>
    public float Stride { get; set; }

    public bool Swimming { get; set; }

    public static RunnerView Build(GameObject root, int colorIndex, bool dust)
    {
        var view = root.AddComponent<RunnerView>();
        var body = RunnerRig.BodyMaterial(colorIndex);
        var limb = RunnerRig.LimbMaterial(colorIndex);
        view._nodes = new Transform[RunnerRig.NodeCount];
        for (int i = 0; i < RunnerRig.NodeCount; i++)
        {
            (string name, int parent, RunnerRig.Part part) = RunnerRig.Nodes[i];
            // A parent has to precede its children in RunnerRig.Nodes, because its transform is
            // read here: ArmL at index 8 needs ArmPivotL at index 7. A parent of -1 hangs the node
            // on the root.
            var node = new GameObject(name, parent < 0 ? root.Transform : view._nodes[parent]);
            view._nodes[i] = node.Transform;
            // Pivots have no mesh and stay bare transforms; rotating one swings the limb below it
            // from the joint.
            if (RunnerRig.MeshOf(part) is not { } mesh)
            {
                continue;
            }

            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = part switch
            {
                RunnerRig.Part.Eye => RunnerRig.EyeWhite,
                RunnerRig.Part.Pupil => RunnerRig.PupilInk,
                RunnerRig.Part.Arm => limb,
                _ => body,
            };
        }

        // Gives the nodes a valid pose at stride 0 before any animator callback has run.
        view.ApplyPose();
        var shadow = root.AddComponent<BlobShadowCaster>();
        shadow.Radius = 0.75f;
        shadow.Alpha = 0.5f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = _controller ??= RunController();
        if (dust)
        {
            AddDust(root, colorIndex);
        }

        return view;
    }

    /// <summary>Idle until "Speed" rises, then a looping run whose pose callback swings the limbs.</summary>
    private static AnimatorController RunController()
    {
        var controller = new AnimatorController("Runner").AddFloat("Speed");
        AnimatorLayer layer = controller.BaseLayer;
        AnimatorState idle = layer.AddState("Idle", 1f, loop: true, pose: static (a, t) => a.GetComponent<RunnerView>()?.Idle(t));
        AnimatorState run = layer.AddState("Run", 0.6f, loop: true, pose: static (a, t) => a.GetComponent<RunnerView>()?.Run(t));
        layer.DefaultState = idle;
        // The default Speed of 6 varies by 0.6, so it stays between 5.4 and 6.6 and holds the run;
        // it falls below 0.5 only when CourseRunner sends 0 beyond the finish.
        idle.AddTransition(run).WhenGreater("Speed", 0.5f);
        run.AddTransition(idle).WhenLess("Speed", 0.5f);
        return controller;
    }

    private void Run(float t)
    {
        // A step of 1 in t is one full stride. At t = 0.25 the phase is pi/2, where the limbs
        // swing furthest.
        Stride = t * MathF.Tau;
        ApplyPose();
    }

    private void Idle(float t)
    {
        // Keeps the phase within 0.15 radians of zero, so the limbs sway by about 0.13 radians
        // instead of striding.
        Stride = MathF.Sin(t * MathF.Tau) * 0.15f;
        ApplyPose();
    }

    /// <summary>
    /// Setting Stride or Swimming only stores the value; the transforms change when this runs, so
    /// code that sets them directly must call it afterwards.
    /// </summary>
    public void ApplyPose()
    {
        RunnerRig.Pose(Stride, Swimming, _pose);
        for (int i = 0; i < _nodes.Length; i++)
        {
            ref readonly NodePose p = ref _pose[i];
            Transform t = _nodes[i];
            t.LocalPosition = p.Position;
            t.LocalRotation = p.Rotation;
            t.LocalScale = p.Scale;
        }
    }

    /// <summary>Puffs kicked up behind the feet, one per 0.4 m run, left in the world to settle.</summary>
    private static void AddDust(GameObject root, int colorIndex)
    {
        var go = new GameObject("Dust", root.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.05f, -0.25f);
        // Local +Z of the emitter points up and back, so the shape's cone opens behind the runner.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -2.6f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 32;
        ps.Main.StartLifetime = new FloatRange(0.45f, 0.75f);
        ps.Main.StartSpeed = new FloatRange(0.4f, 1.1f);
        ps.Main.StartSize = new FloatRange(0.45f, 0.75f);
        ps.Main.StartColor = new Color4(246, 232, 205, 150);
        ps.Main.StartColorAlt = new Color4(255, 250, 240, 120);
        ps.Main.GravityModifier = 0.08f;
        ps.Main.Drag = 3f;
        ps.Main.SimulationSpace = ParticleSpace.World;
        // With no emission over time, a runner that stands still raises no dust; only distance
        // travelled does.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.RateOverDistance = 2f;
        ps.Shape.Shape = EmitterShape.Cone;
        ps.Shape.Angle = 40f;
        ps.Shape.Radius = 0.2f;
        ps.SizeOverLifetime.SetKey(0f, 0.5f).SetKey(1f, 1.5f);
        // Adding 1 keeps the seed of colour 0 from being zero, and the factor gives each colour
        // index its own: 7919, 15838 and so on.
        ps.Seed((uint)(colorIndex + 1) * 7919u);
    }
}

/// <summary>Moves a runner down the demo course: forward with a little weave, hopping gaps, swimming the pool.</summary>
internal sealed class CourseRunner : Component
{
    private static readonly int SpeedId = Animator.StringToHash("Speed");
    private RunnerView _view = null!;
    private Animator _animator = null!;

    public float Speed { get; set; } = 6f;

    /// <summary>
    /// Shifts the sine waves in Update, so runners with different phases don't speed up and weave
    /// in step.
    /// </summary>
    public float Phase { get; set; }

    public float X { get; set; }

    public float Z { get; set; }

    protected override void Start()
    {
        _view = GetComponent<RunnerView>()!;
        _animator = GetComponent<Animator>()!;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float time = Time.TimeSinceStart;
        float speed = Z >= DemoCourse.FinishZ + 8f ? 0f : Speed + MathF.Sin(time * 0.7f + Phase) * 0.6f;
        Z += speed * dt;
        // Sideways speed peaks at 0.4 units per second, and the clamp keeps the runner within 5.8
        // of the centre line.
        X = Math.Clamp(X + MathF.Sin(time * 0.9f + Phase * 2f) * 0.4f * dt, -5.8f, 5.8f);
        // Sampled after Z has moved, so height and swimming flag belong to the position written
        // below.
        float y = DemoCourse.HeightAt(Z, out bool swimming);
        _view.Swimming = swimming;
        _animator.SetFloat(SpeedId, speed);
        // Stride cadence follows the ground speed; swimming strokes are slower.
        _animator.Speed = swimming ? 0.55f : speed / 6.5f;
        Transform.Position = new Vector3(X, y, Z);
    }
}
