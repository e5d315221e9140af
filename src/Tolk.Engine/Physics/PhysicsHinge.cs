using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Tolk.Engine.Physics;

/// <summary>
/// A hinge holding one body to the world, created by <see cref="PhysicsWorld.CreateHinge"/> (or made
/// unattached by <see cref="PhysicsWorld.CreateDetachedHinge"/>). Spins freely until the motor is enabled.
/// <see cref="Detach"/> lets the body go as it was before it was hinged, and <see cref="Attach"/> hangs it
/// again elsewhere on the same joint: a body hinged over and over allocates nothing.
/// </summary>
public sealed class PhysicsHinge
{
    private const string RemovedText = "The hinge has been removed.";

    private readonly PhysicsWorld _world;
    private readonly HingeJoint _joint;
    private readonly AngularMotor _motor;
    private bool _removed;
    private bool _motorEnabled;
    private float _motorMaxForce;
    private float _targetDegrees;

    internal PhysicsHinge(PhysicsWorld world, HingeJoint joint, PhysicsBody body, Vector3 anchor, Vector3 axis, bool attached = true)
    {
        _world = world;
        _joint = joint;
        Body = body;
        Anchor = anchor;
        Axis = axis;
        IsAttached = attached;
        _motor = joint.Motor ?? throw new InvalidOperationException("The hinge was built without a motor.");
        _motor.MaximumTorque = 0f;
    }

    public PhysicsBody Body { get; }

    /// <summary>World anchor the body turns about.</summary>
    public Vector3 Anchor { get; private set; }

    /// <summary>Unit world axis; positive angles turn counter-clockwise looking down it.</summary>
    public Vector3 Axis { get; private set; }

    /// <summary>Gone for good: removed, or its body left the world.</summary>
    public bool IsRemoved => _removed || Body.IsRemoved;

    /// <summary>Whether the hinge holds its body now.</summary>
    public bool IsAttached { get; private set; }

    /// <summary>When on, the motor drives toward <see cref="MotorTargetVelocityDegrees"/> with at most <see cref="MotorMaxForce"/>.</summary>
    public bool MotorEnabled
    {
        get => _motorEnabled;
        set
        {
            ThrowIfRemoved();
            _motorEnabled = value;
            _motor.MaximumTorque = value ? _motorMaxForce : 0f;
            Wake();
        }
    }

    /// <summary>The motor off: the body swings under gravity and contacts only.</summary>
    public bool FreeSpin
    {
        get => !_motorEnabled;
        set => MotorEnabled = !value;
    }

    /// <summary>Target angular speed about <see cref="Axis"/> in degrees per second.</summary>
    public float MotorTargetVelocityDegrees
    {
        get => _targetDegrees;
        set
        {
            ThrowIfRemoved();
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Target velocity must be finite.");
            }

            _targetDegrees = value;
            _motor.TargetVelocity = value * (MathF.PI / 180f);
            Wake();
        }
    }

    /// <summary>Largest torque the motor may apply, in N·m.</summary>
    public float MotorMaxForce
    {
        get => _motorMaxForce;
        set
        {
            ThrowIfRemoved();
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Motor force must be zero or positive and finite.");
            }

            _motorMaxForce = value;
            if (_motorEnabled)
            {
                _motor.MaximumTorque = value;
                Wake();
            }
        }
    }

    /// <summary>Angle turned since the hinge last took hold of its body, in degrees within (-180, 180]; 0 while detached.</summary>
    public float AngleDegrees
    {
        get
        {
            ThrowIfRemoved();
            return IsAttached ? WrapDegrees(_joint.HingeAngle.Angle.Degree) : 0f;
        }
    }

    /// <summary>Current angular speed about <see cref="Axis"/> in degrees per second; 0 while detached.</summary>
    public float AngularVelocityDegrees
    {
        get
        {
            ThrowIfRemoved();
            return IsAttached ? Vector3.Dot(Body.AngularVelocity, Axis) * (180f / MathF.PI) : 0f;
        }
    }

    /// <summary>
    /// Hangs the body at <paramref name="worldAnchor"/>, turning about <paramref name="axis"/>, as
    /// <see cref="PhysicsWorld.CreateHinge"/> would; the angle counts from here. The body must be dynamic,
    /// enabled and held by no other hinge. The motor keeps its settings.
    /// </summary>
    public void Attach(Vector3 worldAnchor, Vector3 axis)
    {
        ThrowIfRemoved();
        if (IsAttached)
        {
            throw new InvalidOperationException("The hinge already holds its body: detach it first.");
        }

        Axis = _world.AttachHinge(this, _joint, worldAnchor, axis);
        Anchor = worldAnchor;
        IsAttached = true;
        _motor.MaximumTorque = _motorEnabled ? _motorMaxForce : 0f;
        _motor.TargetVelocity = _targetDegrees * (MathF.PI / 180f);
        Wake();
    }

    /// <summary>
    /// Lets the body go where it is, moving on as it moved, with its own centre of mass and gravity again;
    /// the hinge keeps its joint for <see cref="Attach"/>. Safe to call when detached.
    /// </summary>
    public void Detach()
    {
        ThrowIfRemoved();
        if (!IsAttached)
        {
            return;
        }

        IsAttached = false;
        _world.DetachHinge(this, _joint);
        Wake();
    }

    /// <summary>Frees the body as <see cref="Detach"/> does and drops the joint; safe to call twice.</summary>
    public void Remove()
    {
        if (IsRemoved)
        {
            MarkRemoved();
            return;
        }

        Detach();
        _joint.Remove();
        MarkRemoved();
    }

    internal void MarkRemoved()
    {
        _removed = true;
        IsAttached = false;
    }

    internal static float WrapDegrees(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped <= -180f)
        {
            wrapped += 360f;
        }
        else if (wrapped > 180f)
        {
            wrapped -= 360f;
        }

        return wrapped;
    }

    private void Wake()
    {
        if (Body.InWorld)
        {
            Body.Rigid.SetActivationState(true);
        }
    }

    private void ThrowIfRemoved()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException(RemovedText);
        }
    }
}
