using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Tolk.Engine.Physics;

/// <summary>
/// A hinge holding one body to the world, created by <see cref="PhysicsWorld.CreateHinge"/>. Spins freely
/// until the motor is enabled.
/// </summary>
public sealed class PhysicsHinge
{
    private const string RemovedText = "The hinge has been removed.";

    private readonly HingeJoint _joint;
    private readonly AngularMotor _motor;
    private bool _motorEnabled;
    private float _motorMaxForce;
    private float _targetDegrees;

    internal PhysicsHinge(HingeJoint joint, PhysicsBody body, Vector3 anchor, Vector3 axis)
    {
        _joint = joint;
        Body = body;
        Anchor = anchor;
        Axis = axis;
        _motor = joint.Motor ?? throw new InvalidOperationException("The hinge was built without a motor.");
        _motor.MaximumTorque = 0f;
    }

    public PhysicsBody Body { get; }

    /// <summary>World anchor the body turns about.</summary>
    public Vector3 Anchor { get; }

    /// <summary>Unit world axis; positive angles turn counter-clockwise looking down it.</summary>
    public Vector3 Axis { get; }

    public bool IsRemoved { get; private set; }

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

    /// <summary>Angle turned since the hinge was made, in degrees within (-180, 180].</summary>
    public float AngleDegrees
    {
        get
        {
            ThrowIfRemoved();
            return WrapDegrees(_joint.HingeAngle.Angle.Degree);
        }
    }

    /// <summary>Current angular speed about <see cref="Axis"/> in degrees per second.</summary>
    public float AngularVelocityDegrees
    {
        get
        {
            ThrowIfRemoved();
            return Vector3.Dot(Body.AngularVelocity, Axis) * (180f / MathF.PI);
        }
    }

    /// <summary>Frees the body; safe to call twice.</summary>
    public void Remove()
    {
        if (IsRemoved)
        {
            return;
        }

        if (!Body.IsRemoved)
        {
            _joint.Remove();
            Body.Hinge = null;
            Wake();
        }

        IsRemoved = true;
    }

    internal void MarkRemoved() => IsRemoved = true;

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
