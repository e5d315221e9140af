using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Characters;

/// <summary>The clips a runner's body plays; the animator's states pick one with <see cref="RunnerPose.Show"/>.</summary>
public enum RunnerStance { Run, Climb, Swim, Glide, Swing, Dig, Cut, Shoot, Fall, Bump, Celebrate }

/// <summary>
/// Drives a runner's joints: each clip is a pose over its state's normalized time, the legs of the
/// upper-body clips (cutting, shooting) keep the stride of the run, and a change of clip blends from
/// the last pose shown over <see cref="RunnerLooks.BlendSeconds"/>. Without an animator (a podium
/// runner) the pose keeps its own clock for the clip it was given.
/// </summary>
public sealed class RunnerPose : Component
{
    public Transform Hips = null!, Torso = null!, Neck = null!, Head = null!, Chest = null!, Back = null!;
    public Transform LeftArm = null!, LeftElbow = null!, LeftHand = null!, RightArm = null!, RightElbow = null!, RightHand = null!;
    public Transform LeftLeg = null!, LeftKnee = null!, LeftFoot = null!, RightLeg = null!, RightKnee = null!, RightFoot = null!;

    /// <summary>The runner's own colour, which its shirt shows.</summary>
    public Color4 BodyColor { get; set; }

    /// <summary>Forward speed in metres per second that drives the stride; set by the runner each frame.</summary>
    public float Speed { get; set; }
    public bool Grounded { get; set; } = true;

    private RunnerStance _stance;
    private float _clipTime;
    private bool _driven;
    private float _stridePhase;
    private float _blend = 1f;
    private BodyAngles _from, _current;

    /// <summary>The clip playing (or blending in).</summary>
    public RunnerStance Stance
    {
        get => _stance;
        set => Change(value);
    }

    /// <summary>Plays <paramref name="stance"/> at <paramref name="normalizedTime"/> of its state this frame.</summary>
    public void Show(RunnerStance stance, float normalizedTime)
    {
        Change(stance);
        _clipTime = normalizedTime;
        _driven = true;
    }

    private void Change(RunnerStance stance)
    {
        if (stance == _stance) return;
        _stance = stance;
        _from = _current;
        _blend = 0f;
        _clipTime = 0f;
    }

    /// <summary>Seconds of one pass of a clip played on the pose's own clock.</summary>
    public static float CycleSeconds(RunnerStance stance) => stance switch
    {
        RunnerStance.Climb => RunnerAnimation.ClimbCycle,
        RunnerStance.Swim => 0.8f,
        RunnerStance.Dig => 0.6f,
        RunnerStance.Cut => 0.5f,
        RunnerStance.Shoot => 0.4f,
        RunnerStance.Fall => 0.5f,
        RunnerStance.Bump => 0.4f,
        RunnerStance.Celebrate => 0.8f,
        _ => 1f,
    };

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (!_driven) _clipTime += dt / CycleSeconds(_stance);
        _driven = false;
        var stride = Grounded ? MathF.Min(1f, Speed / 6f) : 0.3f;
        _stridePhase = (_stridePhase + dt * (2.2f + Speed * 1.3f)) % MathF.Tau;

        var target = Clip(_stance, _clipTime, _stridePhase, stride);
        if (_blend < 1f)
        {
            _blend = MathF.Min(1f, _blend + dt / RunnerLooks.BlendSeconds);
            var w = _blend * _blend * (3f - 2f * _blend);
            target = BodyAngles.Lerp(_from, target, w);
        }
        _current = target;
        Apply(target);
    }

    /// <summary>The joint angles of <paramref name="stance"/> at normalized time <paramref name="t"/>.</summary>
    public static BodyAngles Clip(RunnerStance stance, float t, float stridePhase, float stride)
    {
        var p = (t - MathF.Floor(t)) * MathF.Tau;
        var s = MathF.Sin(p);
        var a = new BodyAngles();
        switch (stance)
        {
            case RunnerStance.Climb:
                // The left axe strikes at a quarter of the cycle, the right at three quarters.
                a.ShoulderL = -2.45f - 0.5f * s; a.ShoulderR = -2.45f + 0.5f * s;
                a.RollL = 0.25f; a.RollR = -0.25f;
                a.ElbowL = -0.55f + 0.45f * s; a.ElbowR = -0.55f - 0.45f * s;
                a.HipL = -0.75f + 0.45f * s; a.HipR = -0.75f - 0.45f * s;
                a.KneeL = 1.2f - 0.4f * s; a.KneeR = 1.2f + 0.4f * s;
                a.Spine = 0.12f; a.Neck = -0.45f;
                break;
            case RunnerStance.Swim:
                // Prone with the back and head at the surface of a waist-deep pool.
                a.Body = 1.3f; a.Bob = 0.5f;
                a.ShoulderL = -1.6f + 1.5f * s; a.ShoulderR = -1.6f - 1.5f * s;
                a.RollL = 0.2f; a.RollR = -0.2f;
                a.ElbowL = -0.35f; a.ElbowR = -0.35f;
                a.HipL = 0.3f * MathF.Sin(2f * p); a.HipR = -a.HipL;
                a.KneeL = a.KneeR = 0.2f;
                a.Neck = -0.9f; a.SpineYaw = 0.15f * s;
                break;
            case RunnerStance.Glide:
                a.Body = 1.2f; a.BodyRoll = 0.08f * s;
                a.ShoulderL = a.ShoulderR = -0.15f;
                a.RollL = 1.45f; a.RollR = -1.45f;
                a.HipRollL = 0.32f; a.HipRollR = -0.32f;
                a.KneeL = a.KneeR = 0.1f;
                a.Neck = -1f;
                break;
            case RunnerStance.Swing:
                // The right fist holds the rope overhead; the legs swing with the arc.
                a.ShoulderR = -2.95f; a.ElbowR = -0.1f; a.RollR = 0.15f;
                a.ShoulderL = -2.6f; a.ElbowL = -0.5f; a.RollL = 0.1f;
                a.HipL = -0.45f + 0.3f * s; a.HipR = -0.3f + 0.3f * s;
                a.KneeL = 0.7f; a.KneeR = 0.45f;
                a.Neck = -0.2f;
                break;
            case RunnerStance.Dig:
                a.Spine = 0.55f + 0.25f * s;
                a.ShoulderL = a.ShoulderR = -0.75f - 0.45f * s;
                a.RollL = -0.25f; a.RollR = 0.25f;
                a.ElbowL = a.ElbowR = -0.5f;
                a.WristR = 2.4f;
                a.HipL = -0.4f; a.HipR = 0.2f;
                a.KneeL = 0.7f + 0.2f * s; a.KneeR = 0.5f + 0.2f * s;
                a.Bob = -0.08f + 0.04f * s;
                break;
            case RunnerStance.Cut:
                Stride(ref a, stridePhase, stride * 0.7f);
                a.SpineYaw = 0.4f * s;
                a.ShoulderR = -0.95f; a.ShoulderL = -1.05f;
                a.RollL = -0.45f; a.RollR = 0.2f;
                a.ElbowL = -0.9f; a.ElbowR = -0.5f;
                a.Spine = 0.2f;
                break;
            case RunnerStance.Shoot:
                Stride(ref a, stridePhase, stride);
                a.ShoulderR = -1.5f - 0.18f * MathF.Max(0f, s); a.ElbowR = 0f; a.RollR = 0.05f;
                a.ShoulderL = -0.7f; a.ElbowL = -1.3f; a.RollL = -0.2f;
                a.SpineYaw = -0.25f;
                break;
            case RunnerStance.Fall:
                a.ShoulderL = -2.5f + 0.5f * s; a.ShoulderR = -2.5f - 0.5f * s;
                a.RollL = 0.6f; a.RollR = -0.6f;
                a.ElbowL = a.ElbowR = -0.45f;
                a.HipL = -0.6f + 0.5f * s; a.HipR = -0.6f - 0.5f * s;
                a.KneeL = a.KneeR = 1f;
                a.Spine = -0.15f; a.Neck = 0.35f;
                break;
            case RunnerStance.Bump:
                var jolt = 1f - 0.3f * MathF.Min(1f, t);
                a.Spine = -0.45f * jolt; a.Body = -0.08f * jolt; a.Neck = -0.35f * jolt;
                a.ShoulderL = a.ShoulderR = 0.6f * jolt;
                a.RollL = 1f * jolt; a.RollR = -1f * jolt;
                a.ElbowL = a.ElbowR = -0.35f;
                a.HipL = -0.5f * jolt; a.KneeL = 0.7f * jolt; a.KneeR = 0.2f;
                break;
            case RunnerStance.Celebrate:
                var hop = MathF.Abs(s);
                a.Bob = hop * 0.25f;
                a.ShoulderL = -2.75f + 0.25f * MathF.Sin(2f * p); a.ShoulderR = -2.75f - 0.25f * MathF.Sin(2f * p);
                a.RollL = 0.45f; a.RollR = -0.45f;
                a.ElbowL = a.ElbowR = -0.25f - 0.25f * hop;
                a.HipL = a.HipR = -0.2f * (1f - hop);
                a.KneeL = a.KneeR = 0.45f * (1f - hop);
                a.Neck = -0.3f;
                break;
            default:
                Stride(ref a, stridePhase, stride);
                var swing = MathF.Sin(stridePhase);
                a.ShoulderL = swing * 0.9f * stride; a.ShoulderR = -swing * 0.9f * stride;
                a.RollL = 0.08f; a.RollR = -0.08f;
                a.ElbowL = a.ElbowR = -0.25f - 1.05f * stride;
                a.Spine = 0.14f * stride;
                a.SpineYaw = 0.12f * swing * stride;
                break;
        }
        return a;
    }

    // Legs of the run at the stride phase: the forward leg's knee bends as it swings through.
    private static void Stride(ref BodyAngles a, float phase, float stride)
    {
        var s = MathF.Sin(phase);
        a.HipL = -s * 0.85f * stride; a.HipR = s * 0.85f * stride;
        a.KneeL = stride * (0.25f + 1.1f * MathF.Max(0f, s));
        a.KneeR = stride * (0.25f + 1.1f * MathF.Max(0f, -s));
        a.Bob = MathF.Abs(MathF.Cos(phase)) * 0.06f * stride;
    }

    private void Apply(in BodyAngles a)
    {
        LeftArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, a.ShoulderL, a.RollL);
        RightArm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, a.ShoulderR, a.RollR);
        LeftElbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.ElbowL);
        RightElbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.ElbowR);
        // The held item keeps the line of the upper arm unless the clip turns the wrist.
        RightHand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.WristR - a.ElbowR);
        LeftLeg.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, a.HipL, a.HipRollL);
        RightLeg.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, a.HipR, a.HipRollR);
        LeftKnee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.KneeL);
        RightKnee.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.KneeR);
        Torso.LocalRotation = Quaternion.CreateFromYawPitchRoll(a.SpineYaw, a.Spine, 0);
        Neck.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.Neck);
        Transform.LocalPosition = new(0, a.Bob, 0);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, a.Body, a.BodyRoll);
    }
}

/// <summary>
/// Joint angles of one pose, in radians. Pitch about the side axis: negative swings an arm or thigh
/// forward and bends an elbow, positive bends a knee and leans the spine or body forward.
/// </summary>
public struct BodyAngles
{
    public float ShoulderL, RollL, ElbowL, ShoulderR, RollR, ElbowR, WristR;
    public float HipL, HipRollL, KneeL, HipR, HipRollR, KneeR;
    public float Spine, SpineYaw, Neck, Body, BodyRoll, Bob;

    public static BodyAngles Lerp(in BodyAngles a, in BodyAngles b, float t)
    {
        static float L(float x, float y, float t) => x + (y - x) * t;
        return new BodyAngles
        {
            ShoulderL = L(a.ShoulderL, b.ShoulderL, t),
            RollL = L(a.RollL, b.RollL, t),
            ElbowL = L(a.ElbowL, b.ElbowL, t),
            ShoulderR = L(a.ShoulderR, b.ShoulderR, t),
            RollR = L(a.RollR, b.RollR, t),
            ElbowR = L(a.ElbowR, b.ElbowR, t),
            WristR = L(a.WristR, b.WristR, t),
            HipL = L(a.HipL, b.HipL, t),
            HipRollL = L(a.HipRollL, b.HipRollL, t),
            KneeL = L(a.KneeL, b.KneeL, t),
            HipR = L(a.HipR, b.HipR, t),
            HipRollR = L(a.HipRollR, b.HipRollR, t),
            KneeR = L(a.KneeR, b.KneeR, t),
            Spine = L(a.Spine, b.Spine, t),
            SpineYaw = L(a.SpineYaw, b.SpineYaw, t),
            Neck = L(a.Neck, b.Neck, t),
            Body = L(a.Body, b.Body, t),
            BodyRoll = L(a.BodyRoll, b.BodyRoll, t),
            Bob = L(a.Bob, b.Bob, t),
        };
    }
}
