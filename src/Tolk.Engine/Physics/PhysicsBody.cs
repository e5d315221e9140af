using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tolk.Engine.Physics;

/// <summary>
/// A collider with a pose, created by <see cref="PhysicsWorld.CreateBody"/>. Position and rotation are the
/// logical pose the game set; the collider sits at <see cref="ColliderShape.Center"/> from it.
/// </summary>
public sealed class PhysicsBody
{
    private const string RemovedText = "The body has been removed from its world.";

    private readonly PhysicsWorld _world;
    private int _layer;
    private bool _isTrigger;
    private bool _enabled = true;
    private bool _useGravity = true;
    private Vector3 _parkedVelocity;
    private Vector3 _parkedAngularVelocity;

    internal PhysicsBody(PhysicsWorld world, int id, BodyKind kind, ColliderShape shape, int layer, bool isTrigger, object? owner)
    {
        _world = world;
        Id = id;
        Kind = kind;
        Shape = shape;
        _layer = layer;
        _isTrigger = isTrigger;
        Owner = owner;
        Rigid = null!;
        Proxy = null!;
        Primitive = null!;
    }

    /// <summary>Creation order within the world; stable across identical runs.</summary>
    public int Id { get; }

    /// <summary>Changed in place with <see cref="PhysicsWorld.ChangeKind"/>.</summary>
    public BodyKind Kind { get; internal set; }

    public ColliderShape Shape { get; }

    /// <summary>Whatever the game ties to this body (a component, an entity id).</summary>
    public object? Owner { get; set; }

    /// <summary>Told about trigger overlaps this body takes part in.</summary>
    public ITriggerListener? TriggerListener { get; set; }

    public bool IsRemoved { get; private set; }

    /// <summary>The hinge holding this body, if any.</summary>
    public PhysicsHinge? Hinge { get; internal set; }

    internal RigidBody Rigid { get; set; }

    /// <summary>The shape registered with the body (the primitive, or a translated wrapper around it).</summary>
    internal RigidBodyShape Proxy { get; set; }

    /// <summary>The collider primitive about the solver's origin: the proxy while no hinge holds the body.</summary>
    internal RigidBodyShape Primitive { get; set; }

    /// <summary>
    /// The primitive wrapped at an offset, for a centre of mass at a hinge: made once and moved, so a
    /// body hinged again and again allocates nothing.
    /// </summary>
    internal TransformedShape? Shifted { get; set; }

    /// <summary>Where the solver's body origin sits in the logical frame; also the centre of mass.</summary>
    internal Vector3 OriginOffset { get; set; }

    /// <summary>Primitive centre relative to the solver's body origin, in body axes.</summary>
    internal Vector3 ShapeOffset => Shape.Center - OriginOffset;

    /// <summary>Set once the centre of mass was moved off the primitive's centre, so gravity is applied by hand.</summary>
    internal bool ManualGravity { get; set; }

    internal bool InWorld => _enabled && !IsRemoved;

    /// <summary>Layer 0–31; pairs are filtered through the world's layer matrix.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            PhysicsWorld.CheckLayer(value, nameof(value));
            if (_layer == value)
            {
                return;
            }

            _layer = value;
            _world.DropContacts(this);
        }
    }

    /// <summary>A trigger reports overlaps and never pushes or is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            ThrowIfRemoved();
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            _world.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>
    /// A disabled body leaves queries and contacts at once and is frozen; trigger exits for its overlaps are
    /// reported on the next step.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            ThrowIfRemoved();
            if (_enabled == value)
            {
                return;
            }

            if (value)
            {
                Rigid.MotionType = ToMotion(Kind);
                Rigid.AddShape(Proxy, MassInertiaUpdateMode.Preserve);
                _enabled = true;
                if (Kind != BodyKind.Static)
                {
                    Rigid.Velocity = _parkedVelocity;
                    Rigid.AngularVelocity = _parkedAngularVelocity;
                    Rigid.SetActivationState(true);
                }
            }
            else
            {
                if (Kind != BodyKind.Static)
                {
                    _parkedVelocity = Rigid.Velocity;
                    _parkedAngularVelocity = Rigid.AngularVelocity;
                }

                Rigid.RemoveShape(Proxy, MassInertiaUpdateMode.Preserve);
                Rigid.MotionType = MotionType.Static;
                _enabled = false;
            }
        }
    }

    /// <summary>Logical position; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            ThrowIfRemoved();
            Quaternion rotation = Rigid.Orientation;
            return (Vector3)Rigid.Position - Vector3.Transform(OriginOffset, rotation);
        }
        set
        {
            ThrowIfRemoved();
            PhysicsWorld.CheckFinite(value, nameof(value));
            Quaternion rotation = Rigid.Orientation;
            Rigid.Position = value + Vector3.Transform(OriginOffset, rotation);
        }
    }

    /// <summary>Rotation about the logical position; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get
        {
            ThrowIfRemoved();
            return Rigid.Orientation;
        }
        set
        {
            ThrowIfRemoved();
            Quaternion rotation = PhysicsWorld.CheckRotation(value, nameof(value));
            Vector3 position = Position;
            Rigid.Orientation = rotation;
            Rigid.Position = position + Vector3.Transform(OriginOffset, rotation);
        }
    }

    /// <summary>
    /// Sets position and rotation together, touching only what differs: each change of either makes
    /// the solver redo the body's bounds in its tree, and setting them one by one does that three times.
    /// </summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        ThrowIfRemoved();
        PhysicsWorld.CheckFinite(position, nameof(position));
        Quaternion r = PhysicsWorld.CheckRotation(rotation, nameof(rotation));
        if ((Quaternion)Rigid.Orientation != r)
        {
            Rigid.Orientation = r;
        }

        JVector target = position + Vector3.Transform(OriginOffset, r);
        if (Rigid.Position != target)
        {
            Rigid.Position = target;
        }
    }

    /// <summary>World centre of the collider primitive.</summary>
    public Vector3 ColliderCenter
    {
        get
        {
            ThrowIfRemoved();
            return (Vector3)Rigid.Position + Vector3.Transform(ShapeOffset, (Quaternion)Rigid.Orientation);
        }
    }

    /// <summary>Linear velocity of the centre of mass in m/s. Static bodies read zero and refuse a set.</summary>
    public Vector3 Velocity
    {
        get
        {
            ThrowIfRemoved();
            return _enabled ? Rigid.Velocity : _parkedVelocity;
        }
        set
        {
            ThrowIfMotionless();
            PhysicsWorld.CheckFinite(value, nameof(value));
            if (_enabled)
            {
                Rigid.Velocity = value;
            }
            else
            {
                _parkedVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            ThrowIfRemoved();
            return _enabled ? Rigid.AngularVelocity : _parkedAngularVelocity;
        }
        set
        {
            ThrowIfMotionless();
            PhysicsWorld.CheckFinite(value, nameof(value));
            if (_enabled)
            {
                Rigid.AngularVelocity = value;
            }
            else
            {
                _parkedAngularVelocity = value;
            }
        }
    }

    /// <summary>Mass in kg (1 by default); inertia follows the collider's shape.</summary>
    public float Mass
    {
        get
        {
            ThrowIfRemoved();
            return Rigid.Mass;
        }
        set
        {
            ThrowIfRemoved();
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            }

            ApplyMass(value);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            ThrowIfRemoved();
            _useGravity = value;
            Rigid.AffectedByGravity = value && !ManualGravity;
        }
    }

    public float Friction
    {
        get => Rigid.Friction;
        set
        {
            ThrowIfRemoved();
            Rigid.Friction = value;
        }
    }

    public float Restitution
    {
        get => Rigid.Restitution;
        set
        {
            ThrowIfRemoved();
            Rigid.Restitution = value;
        }
    }

    /// <summary>Continuous force in newtons through the centre of mass, used by the next step.</summary>
    public void AddForce(Vector3 force)
    {
        ThrowIfRemoved();
        PhysicsWorld.CheckFinite(force, nameof(force));
        if (Kind != BodyKind.Dynamic || !_enabled)
        {
            return;
        }

        JVector f = force;
        Rigid.AddForce(in f, true);
    }

    /// <summary>Instant change of momentum in N·s through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        ThrowIfRemoved();
        PhysicsWorld.CheckFinite(impulse, nameof(impulse));
        if (Kind != BodyKind.Dynamic || !_enabled)
        {
            return;
        }

        JVector j = impulse;
        Rigid.ApplyImpulse(in j, true);
    }

    /// <summary>Takes the body out of its world; safe to call twice.</summary>
    public void Remove()
    {
        if (IsRemoved)
        {
            return;
        }

        _world.RemoveBody(this);
    }

    public override string ToString() => $"PhysicsBody#{Id}({Kind}, {Shape.Kind}, layer {_layer}{(_isTrigger ? ", trigger" : string.Empty)})";

    internal void MarkRemoved()
    {
        IsRemoved = true;
        _enabled = false;
        Hinge = null;
    }

    internal void ApplyMass(float mass)
    {
        if (_enabled)
        {
            Rigid.SetMassInertia(mass);
            return;
        }

        // Without its shape the solver would fall back to a unit inertia: compute with the shape attached.
        Rigid.AddShape(Proxy, MassInertiaUpdateMode.Preserve);
        Rigid.SetMassInertia(mass);
        Rigid.RemoveShape(Proxy, MassInertiaUpdateMode.Preserve);
    }

    internal static MotionType ToMotion(BodyKind kind) => kind switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    internal void ThrowIfRemoved()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException(RemovedText);
        }
    }

    private void ThrowIfMotionless()
    {
        ThrowIfRemoved();
        if (Kind == BodyKind.Static)
        {
            throw new InvalidOperationException("A static body has no velocity.");
        }
    }
}
