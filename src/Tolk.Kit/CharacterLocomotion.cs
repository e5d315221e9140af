using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Physics;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Kit;

/// <summary>
/// A runner's body: the component that identifies a character everywhere in the game. A kinematic
/// capsule moved once per fixed step by collide-and-slide: movement input through the active movement
/// type, the ability motor, gravity, a ridden platform and decaying external forces. It owns the
/// ordered ability lists and runs their hooks in the same step.
/// </summary>
public class CharacterLocomotion : Component
{
    /// <summary>Gravity amount removed per step is this × magnitude ÷ engine time scale.</summary>
    public const float GravityAmountStep = 0.001f;

    private const float GroundProbeDistance = 0.05f;
    private const float MinGroundNormalY = 0.7f;

    private readonly List<Ability> _abilities = new();
    private readonly List<ItemAbility> _itemAbilities = new();
    private readonly List<MovementType> _movementTypes = new();

    private CapsuleCollider? _capsule;
    private PhysicsBody? _body;
    private PhysicsWorld? _world;
    private Inventory? _inventory;
    private ItemSetManager? _itemSetManager;
    private LocalLookSource? _lookSource;
    private bool _started;

    private Vector3 _gravityDirection = -Vector3.UnitY;
    private Vector3 _externalForce;
    private float _externalForceDecay;

    private Transform? _platform;
    private Vector3 _platformLocalPosition;
    private Quaternion _platformRotation;
    private bool _platformPrimed;
    private Vector3 _moveDirection;
    private float _capsuleRadius = 0.4f;
    private float _capsuleHeight = 1.8f;
    private bool _ownCapsule;
    private bool _platformFromGround;

    // ---- configuration ----

    /// <summary>Layers the capsule collides with when it moves.</summary>
    public int ColliderLayerMask { get; set; } = LayerManager.SolidObjectLayers;

    /// <summary>Metres per second at full movement input.</summary>
    public float MotorSpeed { get; set; } = 6f;

    /// <summary>Degrees per second the character turns toward its move direction.</summary>
    public float RotationSpeed { get; set; } = 540f;

    /// <summary>Radius of the capsule the locomotion adds when its object has none; changing it reshapes that capsule.</summary>
    public float CapsuleRadius
    {
        get => _capsuleRadius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule radius must be above 0.");
            _capsuleRadius = value;
            ReshapeOwnCapsule();
        }
    }

    /// <summary>Height, caps included, of the capsule the locomotion adds; its bottom sits at the object's origin.</summary>
    public float CapsuleHeight
    {
        get => _capsuleHeight;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule height must be above 0.");
            _capsuleHeight = value;
            ReshapeOwnCapsule();
        }
    }

    /// <summary>Decay (per second) of forces added without one of their own.</summary>
    public float ExternalForceDamping { get; set; } = 4f;

    /// <summary>The character's own time scale, on top of the engine's.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one locomotion step in seconds (the engine's fixed step).</summary>
    public float DeltaTime => Runtime.Current?.Time.FixedDeltaTime ?? GameTime.DefaultFixedDeltaTime;

    // ---- gravity ----

    public Vector3 GravityDirection
    {
        get => _gravityDirection;
        set => _gravityDirection = value.LengthSquared() < 1e-12f
            ? throw new ArgumentException("Gravity direction must not be zero.", nameof(value))
            : Vector3.Normalize(value);
    }

    public Vector3 Up => -_gravityDirection;

    /// <summary>Strength of gravity; 0 turns it off.</summary>
    public float GravityMagnitude { get; set; } = 4f;

    /// <summary>
    /// Accumulated gravity: the character moves along <see cref="GravityDirection"/> by −amount (scaled by the
    /// time scales) each step. Negative while falling; reset when the character lands.
    /// </summary>
    public float GravityAmount { get; set; }

    /// <summary>Gravity unless an active ability overrides it.</summary>
    public bool UseGravity { get; set; } = true;

    // ---- state ----

    public bool Grounded { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public Collider? GroundCollider { get; private set; }

    /// <summary>World-space velocity of the last step (metres per second).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Velocity of the last step in the character's own space (+Z forward).</summary>
    public Vector3 LocalVelocity => Transform.InverseTransformDirection(Velocity);

    /// <summary>Flags of the last collide-and-slide.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Displacement per step that abilities add (world space).</summary>
    public Vector3 AbilityMotor { get; set; }

    /// <summary>What the player or a controller asks for: x sideways (+ = right), y forward.</summary>
    public Vector2 RawInputVector { get; set; }

    /// <summary>The movement input of this step: the movement type's answer, then changed by abilities.</summary>
    public Vector2 InputVector { get; set; }

    /// <summary>Direction the character moved by input in the last step (world, unit or zero).</summary>
    public Vector3 MoveDirection => _moveDirection;

    public Vector3 ExternalForce => _externalForce;

    public Transform? MovingPlatform => _platform;

    public IReadOnlyList<Ability> Abilities => _abilities;
    public IReadOnlyList<ItemAbility> ItemAbilities => _itemAbilities;
    public IReadOnlyList<MovementType> MovementTypes => _movementTypes;
    public MovementType? ActiveMovementType { get; private set; }

    public CapsuleCollider? CapsuleCollider => _capsule;

    public Inventory? Inventory => _inventory is { IsDestroyed: false } ? _inventory : _inventory = GameObject?.GetComponent<Inventory>();
    public ItemSetManager? ItemSetManager => _itemSetManager is { IsDestroyed: false } ? _itemSetManager : _itemSetManager = GameObject?.GetComponent<ItemSetManager>();
    public LocalLookSource? LookSource => _lookSource is { IsDestroyed: false } ? _lookSource : _lookSource = GameObject?.GetComponent<LocalLookSource>();

    /// <summary>An ability of the main list became active (true) or inactive (false).</summary>
    public event Action<Ability, bool>? AbilityActiveChanged;

    /// <summary>An item ability became active (true) or inactive (false).</summary>
    public event Action<ItemAbility, bool>? ItemAbilityActiveChanged;

    // ---- abilities ----

    public T AddAbility<T>(T ability) where T : Ability
    {
        ArgumentNullException.ThrowIfNull(ability);
        if (ability is ItemAbility) throw new ArgumentException("Item abilities go in the item ability list.", nameof(ability));
        _abilities.Add(ability);
        ability.Initialize(this, _abilities.Count - 1);
        if (_started) ability.Start();
        return ability;
    }

    public T AddItemAbility<T>(T ability) where T : ItemAbility
    {
        ArgumentNullException.ThrowIfNull(ability);
        _itemAbilities.Add(ability);
        ability.Initialize(this, _itemAbilities.Count - 1);
        if (_started) ability.Start();
        return ability;
    }

    /// <summary>The first ability (main list, then item list) of type <typeparamref name="T"/>, with the given <see cref="Ability.Index"/> when it is not -1.</summary>
    public T? GetAbility<T>(int index = -1) where T : Ability
    {
        for (var i = 0; i < _abilities.Count; i++)
            if (_abilities[i] is T t && (index == -1 || t.Index == index)) return t;
        for (var i = 0; i < _itemAbilities.Count; i++)
            if (_itemAbilities[i] is T t && (index == -1 || t.Index == index)) return t;
        return null;
    }

    public T? GetItemAbility<T>() where T : ItemAbility
    {
        for (var i = 0; i < _itemAbilities.Count; i++)
            if (_itemAbilities[i] is T t) return t;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the abilities of type <typeparamref name="T"/>, in list order.</summary>
    public int GetAbilities<T>(List<T> results) where T : Ability
    {
        results.Clear();
        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i] is T t) results.Add(t);
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i] is T t) results.Add(t);
        return results.Count;
    }

    public bool IsAbilityTypeActive<T>() where T : Ability
    {
        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i] is T && _abilities[i].IsActive) return true;
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i] is T && _itemAbilities[i].IsActive) return true;
        return false;
    }

    /// <summary>Starts the ability; same as <see cref="TryStartAbility"/> without its answer.</summary>
    public void StartAbility(Ability ability) => TryStartAbility(ability);

    /// <summary>
    /// Starts <paramref name="ability"/> unless it is active already, disabled, cannot start, or an active
    /// ability blocks it. <paramref name="ignoreCanStartCheck"/> skips the ability's own check and
    /// <paramref name="ignoreBlocking"/> the other abilities' blocking. Listeners hear of the start
    /// before the ability's started hook runs, so a stop from inside that hook reaches them in order.
    /// </summary>
    public bool TryStartAbility(Ability ability, bool ignoreCanStartCheck = false, bool ignoreBlocking = false)
    {
        CheckOwn(ability);
        if (ability.IsActive || !ability.Enabled) return false;
        if (!ignoreCanStartCheck && !ability.CanStartAbility()) return false;
        if (!ignoreBlocking && IsBlocked(ability)) return false;

        StopActiveFor(ability, _abilities);
        StopActiveFor(ability, _itemAbilities);

        ability.IsActive = true;
        ability.ActiveTime = 0f;
        if (ability is ItemAbility item) ItemAbilityActiveChanged?.Invoke(item, true);
        else AbilityActiveChanged?.Invoke(ability, true);
        ability.AbilityStarted();
        return true;
    }

    /// <summary>Stops an active ability; without <paramref name="force"/> the ability may refuse.</summary>
    public bool TryStopAbility(Ability ability, bool force = false)
    {
        CheckOwn(ability);
        if (!ability.IsActive) return false;
        if (!force && !ability.CanStopAbility()) return false;
        ability.IsActive = false;
        ability.AbilityStopped(force);
        if (ability is ItemAbility item) ItemAbilityActiveChanged?.Invoke(item, false);
        else AbilityActiveChanged?.Invoke(ability, false);
        return true;
    }

    /// <summary>Whether an active ability would refuse <paramref name="ability"/>'s start now.</summary>
    public bool IsAbilityStartBlocked(Ability ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        return IsBlocked(ability);
    }

    private bool IsBlocked(Ability ability)
    {
        for (var i = 0; i < _abilities.Count; i++)
        {
            var other = _abilities[i];
            if (other != ability && other.IsActive && other.ShouldBlockAbilityStart(ability)) return true;
        }
        for (var i = 0; i < _itemAbilities.Count; i++)
        {
            var other = _itemAbilities[i];
            if (other != ability && other.IsActive && other.ShouldBlockAbilityStart(ability)) return true;
        }
        return false;
    }

    private void StopActiveFor<T>(Ability starting, List<T> list) where T : Ability
    {
        for (var i = 0; i < list.Count; i++)
        {
            var other = list[i];
            if (other != starting && other.IsActive && starting.ShouldStopActiveAbility(other)) TryStopAbility(other, true);
        }
    }

    private void CheckOwn(Ability ability)
    {
        ArgumentNullException.ThrowIfNull(ability);
        if (!ability.IsInitialized || ability.CharacterLocomotion != this)
            throw new ArgumentException("The ability does not belong to this locomotion.", nameof(ability));
    }

    // ---- movement types ----

    public T AddMovementType<T>(T movementType) where T : MovementType
    {
        ArgumentNullException.ThrowIfNull(movementType);
        _movementTypes.Add(movementType);
        movementType.Initialize(this);
        if (ActiveMovementType is null) SetMovementType(movementType);
        return movementType;
    }

    /// <summary>Activates the first movement type of type <typeparamref name="T"/>, adding a new one when there is none.</summary>
    public T SetMovementType<T>() where T : MovementType, new()
    {
        for (var i = 0; i < _movementTypes.Count; i++)
        {
            if (_movementTypes[i] is T t)
            {
                SetMovementType(t);
                return t;
            }
        }
        var created = new T();
        _movementTypes.Add(created);
        created.Initialize(this);
        SetMovementType(created);
        return created;
    }

    public void SetMovementType(MovementType movementType)
    {
        ArgumentNullException.ThrowIfNull(movementType);
        if (!_movementTypes.Contains(movementType)) throw new ArgumentException("The movement type has not been added to this locomotion.", nameof(movementType));
        if (ActiveMovementType == movementType) return;
        ActiveMovementType?.ChangeMovementType(false);
        ActiveMovementType = movementType;
        movementType.ChangeMovementType(true);
    }

    // ---- forces, platforms, teleport ----

    /// <summary>Adds a push (metres per second) that decays by <paramref name="decay"/> per second.</summary>
    public void AddForce(Vector3 force, float decay)
    {
        if (decay < 0 || float.IsNaN(decay)) throw new ArgumentOutOfRangeException(nameof(decay), decay, "Decay must be 0 or more.");
        _externalForce += force;
        _externalForceDecay = decay;
    }

    public void AddForce(Vector3 force) => AddForce(force, ExternalForceDamping);

    public void ClearExternalForce() => _externalForce = Vector3.Zero;

    /// <summary>Rides <paramref name="platform"/>: each step the character follows its movement. Null stops riding.</summary>
    public void SetMovingPlatform(Transform? platform)
    {
        _platformFromGround = false;
        if (_platform == platform) return;
        _platform = platform;
        _platformPrimed = false;
        if (platform is not null) PrimePlatform();
    }

    /// <summary>Moves the character without collision; gravity and platform memory restart.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        GravityAmount = 0f;
        _externalForce = Vector3.Zero;
        if (_platform is not null) PrimePlatform();
        SyncBody();
        RefreshGrounded();
    }

    private void RefreshGrounded()
    {
        if (_body is null || _body.IsRemoved || !_body.Enabled || _world is null) return;
        SyncBody();
        UpdateGrounded(default);
    }

    private void ReshapeOwnCapsule()
    {
        if (!_ownCapsule || _capsule is null || _capsule.IsDestroyed) return;
        _capsule.Radius = _capsuleRadius;
        _capsule.Height = MathF.Max(_capsuleHeight, 2f * _capsuleRadius);
        _capsule.Center = OwnCapsuleCenter(_capsule.Height);
        _capsule.Rebuild();
        _body = _capsule.PhysicsBody;
    }

    // The capsule floats one skin above the feet, so a character placed on a floor starts out
    // resting on it instead of touching it (a touching sweep cannot move).
    private Vector3 OwnCapsuleCenter(float height) => new(0, height * 0.5f + (_world?.SkinWidth ?? 0.01f), 0);

    /// <summary>Whether solid ground lies within <paramref name="distance"/> below the capsule.</summary>
    public bool IsGroundWithin(float distance)
    {
        if (_body is null || _body.IsRemoved || !_body.Enabled || _world is null) return false;
        SyncBody();
        return _world.ProbeGround(_body, distance, ColliderLayerMask, out _);
    }

    // ---- component lifecycle ----

    protected override void Awake()
    {
        if (GameObject.Layer == 0) GameObject.Layer = LayerManager.Character;
        var system = PhysicsSystem.Require(GameObject.Runtime);
        _world = system.World;
        LayerManager.SetupLayerCollisions(_world);

        var rigidbody = GetComponent<Rigidbody>();
        var rebuild = false;
        if (rigidbody is null)
        {
            rigidbody = GameObject.AddComponent<Rigidbody>();
            rebuild = true;
        }
        if (!rigidbody.IsKinematic)
        {
            rigidbody.IsKinematic = true;
            rebuild = true;
        }
        rigidbody.UseGravity = false;

        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule is null)
        {
            _capsule = new CapsuleCollider { Radius = _capsuleRadius, Height = _capsuleHeight, Center = OwnCapsuleCenter(_capsuleHeight) };
            _ownCapsule = true;
            GameObject.AddComponent(_capsule);
        }
        else if (rebuild || _capsule.PhysicsBody is null || _capsule.PhysicsBody.Kind != BodyKind.Kinematic)
        {
            _capsule.Rebuild();
        }
        _body = _capsule.PhysicsBody;

        for (var i = 0; i < _movementTypes.Count; i++) _movementTypes[i].Initialize(this);
    }

    protected override void Start()
    {
        _started = true;
        RefreshGrounded();
        for (var i = 0; i < _abilities.Count; i++) _abilities[i].Start();
        for (var i = 0; i < _itemAbilities.Count; i++) _itemAbilities[i].Start();
    }

    protected override void OnDestroy()
    {
        for (var i = 0; i < _abilities.Count; i++) SafeDestroy(_abilities[i]);
        for (var i = 0; i < _itemAbilities.Count; i++) SafeDestroy(_itemAbilities[i]);
        for (var i = 0; i < _movementTypes.Count; i++) _movementTypes[i].OnDestroy();
    }

    private static void SafeDestroy(Ability ability)
    {
        ability.IsActive = false;
        ability.OnDestroy();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i].Enabled) _abilities[i].OnTriggerEnter(other);
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i].Enabled) _itemAbilities[i].OnTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i].Enabled) _abilities[i].OnTriggerExit(other);
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i].Enabled) _itemAbilities[i].OnTriggerExit(other);
    }

    // ---- the step ----

    protected override void FixedUpdate()
    {
        if (_body is null || _body.IsRemoved || !_body.Enabled || _world is null) return;
        var dt = DeltaTime;
        SyncBody();

        InputVector = ActiveMovementType is null ? RawInputVector : ActiveMovementType.GetInputVector(RawInputVector);
        UpdateAbilities(_abilities, dt);
        UpdateAbilities(_itemAbilities, dt);
        UpdatePositions(_abilities);
        UpdatePositions(_itemAbilities);

        var displacement = PlatformDisplacement() + AbilityMotor;

        _moveDirection = Vector3.Zero;
        if (AllowsPositionalInput())
        {
            var input = InputVector;
            _moveDirection = ActiveMovementType is null ? DirectionFromInput(input) : ActiveMovementType.GetMoveDirection(input);
            var length = _moveDirection.Length();
            if (length > 1e-6f)
            {
                displacement += _moveDirection * (MotorSpeed * TimeScale * dt);
                _moveDirection /= length;
            }
        }

        if (GravityInUse())
        {
            var engineScale = Runtime.Current?.Time.TimeScale ?? 1f;
            if (engineScale > 0f) GravityAmount -= GravityAmountStep * GravityMagnitude / engineScale;
            displacement += _gravityDirection * (-GravityAmount * TimeScale * engineScale);
        }

        if (_externalForce.LengthSquared() > 1e-10f)
        {
            // The exact integral of an exponentially decaying push over the step, so a push of F
            // with decay k always carries the character F / k in all, whatever the step length.
            var t = dt * TimeScale;
            var keep = MathF.Exp(-_externalForceDecay * t);
            displacement += _externalForceDecay > 0f ? _externalForce * ((1f - keep) / _externalForceDecay) : _externalForce * t;
            _externalForce *= keep;
        }
        else
        {
            _externalForce = Vector3.Zero;
        }

        _world.MoveCapsule(_body, displacement, ColliderLayerMask, out var result);
        CollisionFlags = result.Flags;
        ApplyBodyToTransform();

        UpdateGrounded(result);
        RideGroundPlatform();
        if ((result.Flags & CollisionFlags.Above) != 0 && GravityAmount > 0f) GravityAmount = 0f;
        // Sliding into a wall kills the push along it, as it would a body.
        if ((result.Flags & CollisionFlags.Sides) != 0 && result.HitNormal != Vector3.Zero)
        {
            var into = Vector3.Dot(_externalForce, result.HitNormal);
            if (into < 0f) _externalForce -= result.HitNormal * into;
        }

        Velocity = dt > 0f ? result.Moved / dt : Vector3.Zero;
        UpdateRotation();
        if (_platform is not null) PrimePlatform();

        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i].IsActive) _abilities[i].ApplyPosition();
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i].IsActive) _itemAbilities[i].ApplyPosition();
    }

    private void UpdateAbilities<T>(List<T> list, float dt) where T : Ability
    {
        for (var i = 0; i < list.Count; i++)
        {
            var ability = list[i];
            if (!ability.Enabled) continue;
            if (!ability.IsActive)
            {
                ability.InactiveUpdate();
                if (!ability.IsActive && ability.WantsAutomaticStart) TryStartAbility(ability);
            }
            if (!ability.IsActive) continue;
            ability.ActiveTime += dt * TimeScale;
            ability.Update();
            if (ability.IsActive && ability.StopType == AbilityStopType.Automatic) TryStopAbility(ability);
        }
    }

    private static void UpdatePositions<T>(List<T> list) where T : Ability
    {
        for (var i = 0; i < list.Count; i++) if (list[i].IsActive) list[i].UpdatePosition();
    }

    private bool AllowsPositionalInput()
    {
        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i].IsActive && !_abilities[i].AllowPositionalInput) return false;
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i].IsActive && !_itemAbilities[i].AllowPositionalInput) return false;
        return true;
    }

    private bool AllowsRotationalInput()
    {
        for (var i = 0; i < _abilities.Count; i++) if (_abilities[i].IsActive && !_abilities[i].AllowRotationalInput) return false;
        for (var i = 0; i < _itemAbilities.Count; i++) if (_itemAbilities[i].IsActive && !_itemAbilities[i].AllowRotationalInput) return false;
        return true;
    }

    private bool GravityInUse()
    {
        var use = UseGravity;
        // The last active ability with an opinion decides.
        for (var i = 0; i < _abilities.Count; i++)
        {
            var a = _abilities[i];
            if (!a.IsActive || a.UseGravity == AbilityBoolOverride.NoOverride) continue;
            use = a.UseGravity == AbilityBoolOverride.True;
        }
        return use;
    }

    /// <summary>Input in the character's own frame, flattened onto the plane across gravity.</summary>
    internal Vector3 DirectionFromInput(Vector2 input)
    {
        if (input == Vector2.Zero) return Vector3.Zero;
        var up = Up;
        var forward = Transform.Forward;
        forward -= up * Vector3.Dot(forward, up);
        if (forward.LengthSquared() < 1e-8f) return Vector3.Zero;
        forward = Vector3.Normalize(forward);
        // Right-handed with +Y up: right = forward × up.
        var right = Vector3.Cross(forward, up);
        return right * input.X + forward * input.Y;
    }

    /// <summary>Turns the character toward the move direction, at most <see cref="RotationSpeed"/> per second.</summary>
    protected virtual void UpdateRotation()
    {
        if (_moveDirection == Vector3.Zero || !AllowsRotationalInput()) return;
        var current = Transform.Rotation;
        var target = MathUtil.LookRotation(_moveDirection, Up);
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        var angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle < 0.01f) return;
        var maxStep = RotationSpeed * TimeScale * DeltaTime;
        Transform.Rotation = angle <= maxStep ? target : Quaternion.Slerp(current, target, maxStep / angle);
    }

    private void UpdateGrounded(in MoveResult result)
    {
        var grounded = false;
        if (GravityAmount <= 0f && _world!.ProbeGround(_body!, GroundProbeDistance, ColliderLayerMask, out var hit)
            && Vector3.Dot(hit.Normal, Up) >= MinGroundNormalY)
        {
            grounded = true;
            GroundNormal = hit.Normal;
            GroundCollider = hit.Body.Owner as Collider;
        }
        else if (result.IsGrounded && GravityAmount <= 0f)
        {
            grounded = true;
            GroundNormal = result.HitNormal;
            GroundCollider = result.HitBody?.Owner as Collider;
        }
        if (!grounded)
        {
            GroundNormal = Up;
            GroundCollider = null;
        }
        Grounded = grounded;
        if (grounded) GravityAmount = 0f;
    }

    /// <summary>Standing on an object of the moving-platform layer rides it until the character leaves it.</summary>
    private void RideGroundPlatform()
    {
        if (_platform is not null && !_platformFromGround) return;
        var ground = Grounded && GroundCollider is { } c && c.GameObject.Layer == LayerManager.MovingPlatform ? c.Transform : null;
        if (ground == _platform) return;
        _platform = ground;
        _platformFromGround = ground is not null;
        _platformPrimed = false;
        if (ground is not null) PrimePlatform();
    }

    private Vector3 PlatformDisplacement()
    {
        if (_platform is null) return Vector3.Zero;
        if (_platform.GameObject.IsDestroyed)
        {
            _platform = null;
            return Vector3.Zero;
        }
        if (!_platformPrimed) { PrimePlatform(); return Vector3.Zero; }
        var rotation = _platform.Rotation;
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(_platformRotation));
        // Only the turn about up carries over to the character's facing.
        var yaw = YawOf(delta, Up);
        if (yaw != Quaternion.Identity) Transform.Rotation = Quaternion.Normalize(yaw * Transform.Rotation);
        return _platform.TransformPoint(_platformLocalPosition) - Transform.Position;
    }

    private static Quaternion YawOf(Quaternion q, Vector3 up)
    {
        var axis = new Vector3(q.X, q.Y, q.Z);
        var projected = up * Vector3.Dot(axis, up);
        var twist = new Quaternion(projected, q.W);
        return twist.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(twist);
    }

    private void PrimePlatform()
    {
        if (_platform is null) return;
        _platformLocalPosition = _platform.InverseTransformPoint(Transform.Position);
        _platformRotation = _platform.Rotation;
        _platformPrimed = true;
    }

    private Vector3 CenterOffset() =>
        _capsule is null ? Vector3.Zero : Vector3.Transform(_capsule.Center * Transform.LossyScale, Transform.Rotation);

    private void SyncBody()
    {
        if (_body is null || _body.IsRemoved) return;
        // One call, touching only what changed: each change makes the solver redo the body's bounds.
        _body.SetPose(Transform.Position + CenterOffset(), Transform.Rotation);
    }

    private void ApplyBodyToTransform()
    {
        Transform.Position = _body!.Position - CenterOffset();
    }
}
