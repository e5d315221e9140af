using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tolk.Engine.Physics;

/// <summary>
/// A rigid-body world with triggers, queries and capsule character motion. Knows nothing of scene objects:
/// bodies carry an <see cref="PhysicsBody.Owner"/> and a <see cref="PhysicsBody.TriggerListener"/> instead.
/// Single-threaded and deterministic: identical calls give identical results.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int LayerCount = 32;

    /// <summary>Layer mask that accepts every layer.</summary>
    public const int AllLayers = ~0;

    private const string DisposedText = "The physics world has been disposed.";

    private readonly World _world;
    private readonly uint[] _layerMasks = new uint[LayerCount];
    private readonly List<PhysicsBody> _bodies = new();
    // Bodies that are not static, in creation order: every trigger contact has one of them in it.
    private readonly List<PhysicsBody> _movers = new();
    // Room for every runner's hook handle: the first swing of a race must not grow it.
    private readonly List<PhysicsBody> _manualGravity = new(16);
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly World.WorldStep _preStep;
    private int _nextId;
    private bool _stepping;
    private bool _disposed;
    private float _skinWidth = 0.01f;

    public PhysicsWorld()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };

        var filter = new PairFilter(this);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _preStep = OnPreStep;
        _world.PreStep += _preStep;
        InitQueries();
        ReserveLibraryBuffers();
    }

    private const int LibraryBufferReserve = 1024;

    // The world's island and contact pools and the tree's sweep queue and free-node stack start
    // empty and grow as bodies leave and casts go deeper, so a race allocated in its first shots,
    // bumps and pickups. The library offers no way to size them; a build of it without these
    // fields keeps its own growth.
    private void ReserveLibraryBuffers()
    {
        Reserve(_world, "islandPool");
        Reserve(_world, "arbiterPool");
        Reserve(_world.DynamicTree, "priorityQueue");
        Reserve(_world.DynamicTree, "freeNodes");
        Reserve(_world.DynamicTree, "tempList");
        // The deterministic solver's per-step orderings grow with the first joint and the busiest contacts.
        Reserve(_world, "sortedContacts");
        Reserve(_world, "sortedSmallConstraints");
        Reserve(_world, "sortedConstraints");
        Reserve(_world, "islandRanges");
        Reserve(_world, "handleToIsland");
    }

    private static void Reserve(object owner, string field)
    {
        var collection = owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner);
        collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [LibraryBufferReserve]);
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            ThrowIfDisposed();
            CheckFinite(value, nameof(value));
            _world.Gravity = value;
        }
    }

    /// <summary>Whether resting bodies may sleep; sleeping bodies still report trigger overlaps.</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Gap a moved capsule keeps from what it touches, in metres.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Skin width must be zero or positive and finite.");
            }

            _skinWidth = value;
        }
    }

    /// <summary>Bodies still in the world, in creation order.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public PhysicsBody CreateBody(BodyKind kind, ColliderShape shape, Vector3 position, Quaternion rotation, int layer, bool isTrigger, object? owner)
    {
        ThrowIfDisposed();
        if (kind is not (BodyKind.Static or BodyKind.Kinematic or BodyKind.Dynamic))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown body kind.");
        }

        if (!shape.IsValid)
        {
            throw new ArgumentException("Shape has no volume; build it with ColliderShape.Box, Sphere or Capsule.", nameof(shape));
        }

        CheckFinite(position, nameof(position));
        rotation = CheckRotation(rotation, nameof(rotation));
        CheckLayer(layer, nameof(layer));

        var body = new PhysicsBody(this, _nextId++, kind, shape, layer, isTrigger, owner);
        RigidBody rigid = _world.CreateRigidBody();
        rigid.Tag = body;
        rigid.MotionType = PhysicsBody.ToMotion(kind);
        rigid.Orientation = rotation;
        body.Rigid = rigid;

        // The solver's origin goes to the primitive's centre so that it is also the centre of mass.
        body.OriginOffset = shape.Center;
        rigid.Position = position + Vector3.Transform(shape.Center, rotation);
        body.Proxy = BuildShape(shape);
        body.Primitive = body.Proxy;
        rigid.AddShape(body.Proxy, MassInertiaUpdateMode.Preserve);
        rigid.SetMassInertia(1f);

        _bodies.Add(body);
        if (kind != BodyKind.Static)
        {
            _movers.Add(body);
        }

        return body;
    }

    /// <summary>
    /// Turns a body static, kinematic or dynamic where it is, keeping its shape, layer, trigger flag and
    /// owner: no new body, so a kinematic handle that starts to swing allocates nothing. It starts its
    /// new kind at rest. A hinged body stays dynamic.
    /// </summary>
    public void ChangeKind(PhysicsBody body, BodyKind kind)
    {
        CheckOwnBody(body, nameof(body));
        if (kind is not (BodyKind.Static or BodyKind.Kinematic or BodyKind.Dynamic))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown body kind.");
        }

        if (body.Kind == kind)
        {
            return;
        }

        if (body.Hinge is not null)
        {
            throw new InvalidOperationException("A hinged body stays dynamic: remove its hinge first.");
        }

        bool wasMover = body.Kind != BodyKind.Static;
        body.Kind = kind;
        if (body.Enabled)
        {
            RigidBody rigid = body.Rigid;
            rigid.MotionType = PhysicsBody.ToMotion(kind);
            if (kind != BodyKind.Static)
            {
                rigid.Velocity = JVector.Zero;
                rigid.AngularVelocity = JVector.Zero;
                rigid.SetActivationState(true);
            }
        }

        if (kind != BodyKind.Static && !wasMover)
        {
            // Creation order, as the trigger pass expects.
            int at = _movers.Count;
            while (at > 0 && _movers[at - 1].Id > body.Id)
            {
                at--;
            }

            _movers.Insert(at, body);
        }
        else if (kind == BodyKind.Static && wasMover)
        {
            _movers.Remove(body);
        }

        DropContacts(body);
    }

    /// <summary>Whether bodies on layers <paramref name="a"/> and <paramref name="b"/> touch, trigger each other and see each other by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
            foreach (PhysicsBody body in _bodies)
            {
                if (body.Layer == a || body.Layer == b)
                {
                    DropContacts(body);
                }
            }
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return LayersCollide(a, b);
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a query mask.</summary>
    public int GetLayerMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return unchecked((int)_layerMasks[layer]);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, then reports trigger changes.</summary>
    public void Step(float dt)
    {
        ThrowIfDisposed();
        if (_stepping)
        {
            throw new InvalidOperationException("Step cannot be called from inside a physics callback.");
        }

        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "Step time must be positive and finite.");
        }

        _stepping = true;
        try
        {
            CompactPairTable();
            _world.Step(dt, false);
            UpdateTriggers();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>
    /// Holds <paramref name="body"/> to the world at <paramref name="worldAnchor"/>, turning about
    /// <paramref name="axis"/>. The body keeps its logical pose; its centre of mass moves to the anchor and
    /// gravity is applied at the collider's centre, which keeps a hanging body swinging stably.
    /// </summary>
    public PhysicsHinge CreateHinge(PhysicsBody body, Vector3 worldAnchor, Vector3 axis)
    {
        Vector3 unitAxis = CheckHingeable(body, worldAnchor, axis);
        CentreMassAt(body, worldAnchor);
        var joint = new HingeJoint(_world, _world.NullBody, body.Rigid, worldAnchor, unitAxis, JointDrive.Motor);
        var hinge = new PhysicsHinge(this, joint, body, worldAnchor, unitAxis);
        body.Hinge = hinge;
        return hinge;
    }

    /// <summary>
    /// A hinge for <paramref name="body"/> that holds nothing until <see cref="PhysicsHinge.Attach"/>: made
    /// ahead (with the object, say) so that hanging the body later, any number of times, allocates nothing.
    /// The body may be of any kind now; it must be dynamic when attached.
    /// </summary>
    public PhysicsHinge CreateDetachedHinge(PhysicsBody body)
    {
        CheckOwnBody(body, nameof(body));
        Vector3 at = body.Position;
        var joint = new HingeJoint(_world, _world.NullBody, body.Rigid, at, Vector3.UnitX, JointDrive.Motor);
        joint.Disable();
        body.Shifted ??= new TransformedShape(body.Primitive, JVector.Zero);
        return new PhysicsHinge(this, joint, body, at, Vector3.UnitX, attached: false);
    }

    /// <summary>Hangs the body of a detached hinge at a new anchor, as a hinge made there would.</summary>
    internal Vector3 AttachHinge(PhysicsHinge hinge, HingeJoint joint, Vector3 worldAnchor, Vector3 axis)
    {
        PhysicsBody body = hinge.Body;
        Vector3 unitAxis = CheckHingeable(body, worldAnchor, axis);
        CentreMassAt(body, worldAnchor);

        // What the joint's constructor does, on the constraints it made then.
        JVector jointAxis = unitAxis;
        JVector.NormalizeInPlace(ref jointAxis);
        joint.HingeAngle.Initialize(jointAxis, AngularLimit.Full);
        joint.HingeAngle.ResetWarmStart();
        joint.BallSocket.Initialize(worldAnchor);
        joint.BallSocket.ResetWarmStart();
        AngularMotor motor = joint.Motor!;
        motor.Initialize(jointAxis);
        motor.ResetWarmStart();
        joint.Enable();
        body.Hinge = hinge;
        return unitAxis;
    }

    /// <summary>Lets go of a hinged body: the joint stops and the body has its own centre of mass again.</summary>
    internal void DetachHinge(PhysicsHinge hinge, HingeJoint joint)
    {
        PhysicsBody body = hinge.Body;
        joint.Disable();
        if (body.Hinge == hinge)
        {
            body.Hinge = null;
        }

        RestoreCentreOfMass(body);
    }

    private Vector3 CheckHingeable(PhysicsBody body, Vector3 worldAnchor, Vector3 axis)
    {
        CheckOwnBody(body, nameof(body));
        if (body.Kind != BodyKind.Dynamic)
        {
            throw new ArgumentException("Only a dynamic body can hang from a hinge.", nameof(body));
        }

        if (!body.Enabled)
        {
            throw new InvalidOperationException("A disabled body cannot be hinged.");
        }

        if (body.Hinge is not null)
        {
            throw new InvalidOperationException("The body already has a hinge.");
        }

        CheckFinite(worldAnchor, nameof(worldAnchor));
        return CheckDirection(axis, nameof(axis));
    }

    // The solver's origin (and so the centre of mass) goes to the anchor; gravity is then applied by hand at the collider.
    private void CentreMassAt(PhysicsBody body, Vector3 worldAnchor)
    {
        RigidBody rigid = body.Rigid;
        Vector3 position = body.Position;
        Quaternion rotation = rigid.Orientation;
        float mass = rigid.Mass;

        body.OriginOffset = Vector3.Transform(worldAnchor - position, Quaternion.Conjugate(rotation));
        Vector3 offset = body.ShapeOffset;
        rigid.RemoveShape(body.Proxy, MassInertiaUpdateMode.Preserve);
        if (offset == Vector3.Zero)
        {
            body.Proxy = body.Primitive;
        }
        else
        {
            TransformedShape shifted = body.Shifted ??= new TransformedShape(body.Primitive, offset);
            shifted.Translation = offset;
            body.Proxy = shifted;
        }

        rigid.AddShape(body.Proxy, MassInertiaUpdateMode.Preserve);
        rigid.SetMassInertia(mass);
        rigid.Position = worldAnchor;

        if (!body.ManualGravity)
        {
            body.ManualGravity = true;
            _manualGravity.Add(body);
        }

        rigid.AffectedByGravity = false;
    }

    // Back to the body as it was made: its origin and centre of mass at the primitive's centre, gravity its own.
    private void RestoreCentreOfMass(PhysicsBody body)
    {
        if (body.IsRemoved)
        {
            return;
        }

        RigidBody rigid = body.Rigid;
        Vector3 position = body.Position;
        Quaternion rotation = rigid.Orientation;
        Vector3 oldCentre = rigid.Position;
        float mass = rigid.Mass;

        body.OriginOffset = body.Shape.Center;
        if (body.Proxy != body.Primitive)
        {
            if (body.Enabled)
            {
                rigid.RemoveShape(body.Proxy, MassInertiaUpdateMode.Preserve);
                body.Proxy = body.Primitive;
                rigid.AddShape(body.Proxy, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                body.Proxy = body.Primitive;
            }

            body.ApplyMass(mass);
        }

        Vector3 centre = position + Vector3.Transform(body.OriginOffset, rotation);
        rigid.Position = centre;
        if (body.Kind == BodyKind.Dynamic && body.Enabled)
        {
            // The new centre keeps the speed it had as a point of the turning body. The solver applies a
            // step's forces in the next: the spin queued from weight off the old centre has no moment now.
            Vector3 angular = rigid.AngularVelocity;
            rigid.Velocity = (Vector3)rigid.Velocity + Vector3.Cross(angular, centre - (Vector3)oldCentre);
            rigid.Data.DeltaAngularVelocity = JVector.Zero;
        }

        if (body.ManualGravity)
        {
            body.ManualGravity = false;
            _manualGravity.Remove(body);
        }

        rigid.AffectedByGravity = body.UseGravity;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.PreStep -= _preStep;
        foreach (PhysicsBody body in _bodies)
        {
            body.Hinge?.MarkRemoved();
            body.MarkRemoved();
        }

        _bodies.Clear();
        _movers.Clear();
        _manualGravity.Clear();
        _world.Dispose();
        ReleaseLibraryThreadLocals(_world);
    }

    // The library's world keeps per-thread queues that its Dispose leaves open: each world left
    // behind held about 2 KB for good, which a world per level turned into a steady growth.
    private static void ReleaseLibraryThreadLocals(object world)
    {
        foreach (var field in world.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(ThreadLocal<>)
                && field.GetValue(world) is IDisposable local)
                local.Dispose();
        }
    }

    internal void RemoveBody(PhysicsBody body)
    {
        ThrowIfDisposed();
        body.Hinge?.MarkRemoved();
        _world.Remove(body.Rigid);
        _bodies.Remove(body);
        _movers.Remove(body);
        _manualGravity.Remove(body);
        body.MarkRemoved();
    }

    internal void OnTriggerFlagChanged(PhysicsBody body) => DropContacts(body);

    /// <summary>
    /// Forgets the body's current contacts so a changed trigger flag or layer takes effect on the next step;
    /// the filters alone only judge new pairs.
    /// </summary>
    internal void DropContacts(PhysicsBody body)
    {
        if (body.IsRemoved)
        {
            return;
        }

        _arbiterScratch.Clear();
        foreach (Arbiter arbiter in body.Rigid.Contacts)
        {
            _arbiterScratch.Add(arbiter);
        }

        foreach (Arbiter arbiter in _arbiterScratch)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
            _world.Remove(arbiter);
        }

        _arbiterScratch.Clear();
    }

    private static void Wake(RigidBody rigid)
    {
        if (rigid.MotionType != MotionType.Static)
        {
            rigid.SetActivationState(true);
        }
    }

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    internal static void CheckLayer(int layer, string paramName)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(paramName, layer, "Layer must be within 0..31.");
        }
    }

    internal static void CheckFinite(Vector3 value, string paramName)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(paramName, value, "Vector must be finite.");
        }
    }

    internal static Vector3 CheckDirection(Vector3 value, string paramName)
    {
        CheckFinite(value, paramName);
        float length = value.Length();
        if (length < 1e-6f)
        {
            throw new ArgumentException("Direction must not be zero.", paramName);
        }

        return value / length;
    }

    internal static Quaternion CheckRotation(Quaternion value, string paramName)
    {
        float lengthSquared = value.LengthSquared();
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f)
        {
            throw new ArgumentOutOfRangeException(paramName, value, "Rotation must be a finite, non-zero quaternion.");
        }

        return Quaternion.Normalize(value);
    }

    private static RigidBodyShape BuildShape(ColliderShape shape) => shape.Kind switch
    {
        ShapeKind.Box => new BoxShape(shape.Size),
        ShapeKind.Sphere => new SphereShape(shape.Radius),
        _ => new CapsuleShape(shape.Radius, 2f * shape.CapsuleHalfSegment),
    };

    private void CheckOwnBody(PhysicsBody body, string paramName)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(body, paramName);
        if (body.IsRemoved)
        {
            throw new ArgumentException("The body has been removed from its world.", paramName);
        }

        if (body.Rigid.World != _world)
        {
            throw new ArgumentException("The body belongs to another physics world.", paramName);
        }
    }

    private void OnPreStep(TimeStep timeStep)
    {
        // Bodies whose centre of mass sits at a hinge get their weight at the collider, where it really is.
        JVector gravity = _world.Gravity;
        for (int i = 0; i < _manualGravity.Count; i++)
        {
            PhysicsBody body = _manualGravity[i];
            if (!body.InWorld || !body.UseGravity || body.Kind != BodyKind.Dynamic)
            {
                continue;
            }

            RigidBody rigid = body.Rigid;
            JVector force = gravity * rigid.Mass;
            JVector point = (Vector3)rigid.Position + Vector3.Transform(body.ShapeOffset, (Quaternion)rigid.Orientation);
            rigid.AddForce(in force, in point, false);
        }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(PhysicsWorld), DisposedText);
        }
    }

    private static PhysicsBody? BodyOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody: { } rigid } ? rigid.Tag as PhysicsBody : null;

    private sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => Collide(BodyOf(proxyA), BodyOf(proxyB));

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            Collide(shapeA.RigidBody?.Tag as PhysicsBody, shapeB.RigidBody?.Tag as PhysicsBody);

        private bool Collide(PhysicsBody? a, PhysicsBody? b)
        {
            if (a is null || b is null)
            {
                return true;
            }

            return !a.IsTrigger && !b.IsTrigger && _owner.LayersCollide(a.Layer, b.Layer);
        }
    }
}
