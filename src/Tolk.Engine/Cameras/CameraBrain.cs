using System.Numerics;

namespace Tolk.Engine.Cameras;

/// <summary>
/// Each late update, after the components': moves every enabled virtual camera, picks the live one,
/// blends from the previous result when it changes, adds the live camera's impulse shake and writes
/// the pose onto <see cref="Camera.Main"/>. Without a live virtual camera the main camera is left alone.
/// </summary>
public sealed class CameraBrain : IFrameSystem
{
    private readonly CameraRegistry _registry;
    private CameraPose _output;
    private CameraPose _blendFrom;
    private float _blendElapsed;
    private bool _hasOutput;

    internal CameraBrain(CameraRegistry registry) => _registry = registry;

    public FramePhase Phase => FramePhase.LateUpdate;

    /// <summary>The runtime's brain (made on first use).</summary>
    public static CameraBrain For(Runtime runtime) => CameraRegistry.For(runtime).Brain;

    public VirtualCamera? Live { get; private set; }
    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float BlendSeconds { get; set; } = 1f;
    /// <summary>Blends and damping in real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }
    public bool IsBlending { get; private set; }
    /// <summary>The pose written last, shake included.</summary>
    public CameraPose Output => _output;
    /// <summary>The shake added last, in world units.</summary>
    public Vector3 ShakeOffset { get; private set; }

    public void Run(Runtime runtime)
    {
        var dt = IgnoreTimeScale ? runtime.Time.UnscaledDeltaTime : runtime.Time.DeltaTime;
        var vcams = _registry.VirtualCameras;
        VirtualCamera? best = null;
        for (var i = 0; i < vcams.Count; i++)
        {
            var v = vcams[i];
            if (!v.IsActiveAndEnabled) continue;
            try { v.UpdatePose(dt); }
            catch (Exception e) { runtime.Report(e); }
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp)) best = v;
        }

        if (best != Live)
        {
            IsBlending = Live is not null && best is not null && _hasOutput && BlendSeconds > 0f;
            _blendFrom = _output with { Position = _output.Position - ShakeOffset };
            _blendElapsed = 0f;
            Live = best;
        }
        var now = runtime.Time.Time;
        var impulses = _registry.Impulses;
        for (var i = impulses.Count - 1; i >= 0; i--)
            if (impulses[i].IsOver(now)) impulses.RemoveAt(i);
        if (best is null)
        {
            ShakeOffset = Vector3.Zero;
            return;
        }

        var pose = best.Pose;
        if (IsBlending)
        {
            _blendElapsed += dt;
            var t = MathUtil.Clamp01(_blendElapsed / BlendSeconds);
            pose = CameraPose.Lerp(_blendFrom, pose, t * t * (3f - 2f * t));
            if (t >= 1f) IsBlending = false;
        }

        var listener = best.GetComponent<ImpulseListener>();
        var shake = Vector3.Zero;
        if (listener is not null && listener.IsActiveAndEnabled)
        {
            shake = ImpulseEvent.Sum(_registry.Impulses, now, pose.Position) * listener.Gain;
            if (listener.RotationGain != 0f && shake != Vector3.Zero)
            {
                // Tilt a little with the shake so it reads as a jolt, not a slide.
                var local = Vector3.Transform(shake, Quaternion.Inverse(pose.Rotation));
                var tilt = MathUtil.FromEulerDegrees(new Vector3(-local.Y, local.X, local.X * 0.5f) * listener.RotationGain);
                pose = pose with { Rotation = Quaternion.Normalize(pose.Rotation * tilt) };
            }
            pose = pose with { Position = pose.Position + shake };
        }
        ShakeOffset = shake;
        _output = pose;
        _hasOutput = true;

        var main = _registry.Main;
        if (main is null) return;
        main.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        main.FieldOfView = pose.FieldOfView;
    }
}
