using System.Numerics;

namespace Tolk.Engine.Physics;

/// <summary>
/// A collider backed by a physics body. Static unless a <see cref="Rigidbody"/> on the object says
/// otherwise; the body follows the transform (kinematic, static) or drives it (dynamic).
/// Disabling the component or its object takes the body out of queries and triggers at once.
/// </summary>
public abstract class PhysicsCollider : Collider, ITriggerListener, ITransformListener
{
    private bool _isTriggerSet;
    // A rebuilt body keeps the collider's one place in the system's list: a second entry would
    // outlive the collider and hold its object, and the object's scene, for the rest of the run.
    private bool _registered;
    internal PhysicsBody? Body { get; private set; }
    private PhysicsSystem? _system;
    private bool _listening;

    /// <summary>Waiting in the system's list of colliders to bring in line with their transforms.</summary>
    internal bool IsSyncPending { get; set; }

    private Vector3 _center;

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    public Rigidbody? AttachedRigidbody { get; private set; }

    /// <summary>The body, created on first use so templates can finish setting the shape.</summary>
    public PhysicsBody? PhysicsBody => Body;

    protected abstract ColliderShape BuildShape(Vector3 scale);

    protected internal override void Awake()
    {
        _isTriggerSet = IsTrigger;
        EnsureBody();
    }

    protected internal override void OnEnable()
    {
        EnsureBody();
        if (Body is not null) Body.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (Body is not null && !Body.IsRemoved) Body.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (Body is not null && !Body.IsRemoved) Body.Remove();
        Body = null;
        if (_registered) _system?.Unregister(this);
        _registered = false;
        if (_listening) Transform.RemoveListener(this);
        _listening = false;
    }

    /// <summary>A size set after the body exists takes effect at once.</summary>
    protected void ShapeChanged()
    {
        if (Body is not null) Rebuild();
    }

    /// <summary>Rebuilds the body after a shape or size change.</summary>
    public void Rebuild()
    {
        if (Body is not null && !Body.IsRemoved) Body.Remove();
        Body = null;
        EnsureBody();
    }

    internal void EnsureBody()
    {
        if (Body is not null || IsDestroyed) return;
        var system = _system ??= PhysicsSystem.Require(GameObject.Runtime);
        AttachedRigidbody = GetComponentInParent<Rigidbody>();
        var kind = AttachedRigidbody is null ? BodyKind.Static : AttachedRigidbody.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        var scale = Transform.LossyScale;
        var shape = BuildShape(scale);
        var center = Transform.Position + Vector3.Transform(Center * scale, Transform.Rotation);
        Body = system.World.CreateBody(kind, shape, center, Transform.Rotation, GameObject.Layer, IsTrigger, this);
        Body.TriggerListener = this;
        if (AttachedRigidbody is not null) AttachedRigidbody.Attach(this);
        Body.Enabled = IsActiveAndEnabled || !IsAwake;
        // The pose was just read, so the transform is clean: its next move tells this collider.
        if (!_listening)
        {
            _listening = true;
            Transform.AddListener(this);
        }
        if (!_registered)
        {
            _registered = true;
            system.Register(this);
        }
        system.SetDynamic(this, kind == BodyKind.Dynamic);
    }

    /// <summary>The rigidbody switched between kinematic and dynamic: the body changes kind where it is.</summary>
    internal void KindChanged()
    {
        if (Body is null || Body.IsRemoved || _system is null) return;
        var kind = AttachedRigidbody is null ? BodyKind.Static : AttachedRigidbody.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (kind == Body.Kind) return;
        // From where the transform is now, as a body built afresh would start.
        SyncFromTransform();
        _system.World.ChangeKind(Body, kind);
        _system.SetDynamic(this, kind == BodyKind.Dynamic);
        AttachedRigidbody?.Attach(this);
    }

    void ITransformListener.TransformChanged() => RequestSync();

    internal override void OnLayerOrTriggerChanged() => RequestSync();

    private void RequestSync()
    {
        if (IsSyncPending || Body is null || _system is null) return;
        IsSyncPending = true;
        _system.RequestSync(this);
    }

    /// <summary>Static and kinematic bodies follow their transform; dynamic ones drive it.</summary>
    internal void SyncFromTransform()
    {
        if (Body is null || Body.IsRemoved) return;
        if (IsTrigger != _isTriggerSet) { _isTriggerSet = IsTrigger; Body.IsTrigger = IsTrigger; }
        if (Body.Layer != GameObject.Layer) Body.Layer = GameObject.Layer;
        if (Body.Kind == BodyKind.Dynamic) return;
        var rotation = Transform.Rotation;
        Body.SetPose(Transform.Position + Vector3.Transform(Center * Transform.LossyScale, rotation), rotation);
    }

    internal void SyncToTransform()
    {
        if (Body is null || Body.Kind != BodyKind.Dynamic || !Body.Enabled) return;
        var rotation = Body.Rotation;
        Transform.Rotation = rotation;
        Transform.Position = Body.Position - Vector3.Transform(Center * Transform.LossyScale, rotation);
    }

    void ITriggerListener.OnTriggerEnter(PhysicsBody self, PhysicsBody other)
    {
        if (other.Owner is Collider c) DispatchTriggerEnter(c);
    }

    void ITriggerListener.OnTriggerExit(PhysicsBody self, PhysicsBody other)
    {
        if (other.Owner is Collider c) DispatchTriggerExit(c);
    }
}

public sealed class BoxCollider : PhysicsCollider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    protected override ColliderShape BuildShape(Vector3 scale) => ColliderShape.Box(Vector3.Max(Size * scale, new Vector3(0.001f)));
}

public sealed class SphereCollider : PhysicsCollider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    protected override ColliderShape BuildShape(Vector3 scale) =>
        ColliderShape.Sphere(MathF.Max(0.001f, Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

public sealed class CapsuleCollider : PhysicsCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height along local Y, caps included.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    protected override ColliderShape BuildShape(Vector3 scale)
    {
        var r = MathF.Max(0.001f, Radius * MathF.Max(scale.X, scale.Z));
        return ColliderShape.Capsule(r, MathF.Max(2 * r, Height * scale.Y));
    }
}

/// <summary>Makes the object's colliders move: kinematic (moved by code) or dynamic (simulated).</summary>
public sealed class Rigidbody : Component
{
    private PhysicsCollider? _collider;
    private float _mass = 1f;
    private bool _useGravity = true;

    private bool _isKinematic;

    /// <summary>Switching it later changes the body's kind in place (see <see cref="PhysicsWorld.ChangeKind"/>).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _collider?.KindChanged();
        }
    }

    public float Mass
    {
        get => _mass;
        set { _mass = value; if (Body is not null) Body.Mass = value; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.UseGravity = value; }
    }

    internal PhysicsBody? Body => _collider?.Body;

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? Vector3.Zero;
        set { if (Body is not null) Body.Velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set { if (Body is not null) Body.AngularVelocity = value; }
    }

    public void AddForce(Vector3 force) => Body?.AddForce(force);
    public void AddImpulse(Vector3 impulse) => Body?.AddImpulse(impulse);

    internal void Attach(PhysicsCollider collider)
    {
        _collider = collider;
        if (collider.Body is null || collider.Body.Kind != BodyKind.Dynamic) return;
        collider.Body.Mass = _mass;
        collider.Body.UseGravity = _useGravity;
    }

    /// <summary>The collider whose body this rigidbody moves.</summary>
    public PhysicsCollider? Collider => _collider;
}

/// <summary>
/// Holds the object's dynamic body to the world, turning about an axis, with an optional motor. It
/// connects when the object starts unless <see cref="ConnectOnStart"/> is off; <see cref="Disconnect"/> lets
/// the body go and a later <see cref="Connect"/> hangs it again on the same joint, allocating nothing.
/// </summary>
public sealed class Hinge : Component
{
    private PhysicsHinge? _hinge;

    /// <summary>World-space point the body turns about.</summary>
    public Vector3 ConnectedAnchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public bool UseMotor { get; set; }
    public float MotorTargetVelocity { get; set; }
    public float MotorForce { get; set; } = 1000f;
    public bool FreeSpin { get; set; }

    /// <summary>Off for a hinge that code connects when it is wanted.</summary>
    public bool ConnectOnStart { get; set; } = true;

    /// <summary>Whether the joint holds the body now.</summary>
    public bool IsConnected => _hinge is { IsRemoved: false, IsAttached: true };

    public float Angle => IsConnected ? _hinge!.AngleDegrees : 0f;
    public float AngularVelocityDegrees => IsConnected ? _hinge!.AngularVelocityDegrees : 0f;

    /// <summary>Holds the body at <see cref="ConnectedAnchor"/> now (the body must exist and be dynamic); later motor changes apply at once.</summary>
    public void Connect()
    {
        if (IsConnected) return;
        var body = RequireBody();
        if (_hinge is null || _hinge.IsRemoved || _hinge.Body != body)
            _hinge = PhysicsSystem.Require(GameObject.Runtime).World.CreateHinge(body, ConnectedAnchor, Axis);
        else
            _hinge.Attach(ConnectedAnchor, Axis);
        ApplyMotor();
    }

    /// <summary>Lets the body go as it was before it was hinged; the joint is kept for the next <see cref="Connect"/>.</summary>
    public void Disconnect()
    {
        if (IsConnected) _hinge!.Detach();
    }

    /// <summary>Makes the joint now, unconnected, so that connecting later allocates nothing.</summary>
    public void Prepare()
    {
        var body = RequireBody();
        if (_hinge is not null && !_hinge.IsRemoved && _hinge.Body == body) return;
        _hinge = PhysicsSystem.Require(GameObject.Runtime).World.CreateDetachedHinge(body);
    }

    private PhysicsBody RequireBody()
    {
        var rb = GetComponent<Rigidbody>();
        var collider = rb?.Collider ?? GetComponent<PhysicsCollider>();
        collider?.EnsureBody();
        return collider?.Body ?? throw new InvalidOperationException("A hinge needs a dynamic collider on its object.");
    }

    public void ApplyMotor()
    {
        if (_hinge is null || _hinge.IsRemoved) return;
        _hinge.MotorMaxForce = MotorForce;
        _hinge.MotorTargetVelocityDegrees = MotorTargetVelocity;
        _hinge.FreeSpin = FreeSpin;
        _hinge.MotorEnabled = UseMotor && !FreeSpin;
    }

    protected internal override void Start()
    {
        if (ConnectOnStart) Connect();
    }

    protected internal override void OnDestroy()
    {
        if (_hinge is not null && !_hinge.IsRemoved) _hinge.Remove();
        _hinge = null;
    }
}
