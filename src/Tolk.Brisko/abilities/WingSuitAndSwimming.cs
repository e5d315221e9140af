using System.Numerics;
using Tolk.Brisko.Characters.Queries;
using Tolk.Engine;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// The fall ability that glides while the wingsuit is in hand: a forward push, weak gravity, and a
/// descent eased toward a cap. The first equip of a fall takes away all downward speed.
/// </summary>
public class WingSuit : Fall
{
    private readonly ItemType _wingSuitItemType;
    private float _gravityMagnitude = 0.4f;
    private float _speed = 1f;
    private float _gravityAmountLimit = -0.05f;
    private float _gravityAmountLimitAchieveTime = 0.5f;
    private float _initialGravityMagnitude;
    private float? _gravityAmountLimitVelocity;
    private bool _isPreferredItemEquippedOnce;

    public WingSuit(ItemType wingSuitItemType)
    {
        _wingSuitItemType = wingSuitItemType ?? throw new ArgumentNullException(nameof(wingSuitItemType));
        Index = BriskoAbilityIndices.WingSuit;
    }

    public ItemType WingSuitItemType => _wingSuitItemType;

    /// <summary>Gravity magnitude while gliding.</summary>
    public float GravityMagnitude { get => _gravityMagnitude; set => _gravityMagnitude = value; }

    /// <summary>Forward push while gliding, metres per second.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    /// <summary>The fastest descent allowed while gliding, as a (negative) accumulated gravity amount.</summary>
    public float GravityAmountLimit { get => _gravityAmountLimit; set => _gravityAmountLimit = value; }

    /// <summary>Seconds the descent takes to settle at the cap.</summary>
    public float GravityAmountLimitAchieveTime
    {
        get => _gravityAmountLimitAchieveTime;
        set => _gravityAmountLimitAchieveTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The smoothing time must be above 0.");
    }

    public float InitialGravityMagnitude => _initialGravityMagnitude;
    public bool IsPreferredItemEquippedOnce => _isPreferredItemEquippedOnce;
    public float? GravityAmountLimitVelocity => _gravityAmountLimitVelocity;

    /// <summary>Whether the runner is gliding now (falling with the wingsuit in hand).</summary>
    public bool IsGliding => IsActive && IsWingSuitEquipped();

    private bool IsWingSuitEquipped() => Inventory is { } inventory && InventoryBaseExtension.IsItemTypeEquipped(inventory, _wingSuitItemType);

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _initialGravityMagnitude = CharacterLocomotion.GravityMagnitude;
        _gravityAmountLimitVelocity = 0f;
        _isPreferredItemEquippedOnce = false;
    }

    protected override void Update()
    {
        base.Update();
        var locomotion = CharacterLocomotion;
        if (!IsWingSuitEquipped())
        {
            locomotion.AbilityMotor = Vector3.Zero;
            locomotion.GravityMagnitude = _initialGravityMagnitude;
            _gravityAmountLimitVelocity = null;
            return;
        }
        _gravityAmountLimitVelocity ??= 0f;
        var engineScale = Runtime.Current?.Time.TimeScale ?? 1f;
        var step = locomotion.DeltaTime * (_speed * locomotion.TimeScale * engineScale);
        locomotion.AbilityMotor = Transform.Forward * step;
        locomotion.GravityMagnitude = _gravityMagnitude;
        if (!_isPreferredItemEquippedOnce)
        {
            _isPreferredItemEquippedOnce = true;
            locomotion.GravityAmount = 0f;
            return;
        }
        var amount = locomotion.GravityAmount;
        var target = MathF.Max(amount, _gravityAmountLimit);
        var velocity = _gravityAmountLimitVelocity.Value;
        locomotion.GravityAmount = KitMath.SmoothDamp(amount, target, ref velocity, _gravityAmountLimitAchieveTime, float.PositiveInfinity, locomotion.DeltaTime);
        _gravityAmountLimitVelocity = velocity;
    }

    protected override void AbilityStopped(bool force)
    {
        base.AbilityStopped(force);
        var locomotion = CharacterLocomotion;
        locomotion.AbilityMotor = Vector3.Zero;
        locomotion.GravityMagnitude = _initialGravityMagnitude;
        _gravityAmountLimitVelocity = null;
        _isPreferredItemEquippedOnce = false;
    }
}

/// <summary>
/// Active while the runner is in water: its movement input is scaled by a base factor for water, and
/// the pace rule applies with the swimming suit as the suited item.
/// </summary>
public sealed class Swimming : ObjectDetectingAbility
{
    private readonly ItemType _suitItemType;
    private float _baseSpeedMultiplier = 1f;
    private PreferredItemTypeSpeedChange? _speedChange;
    private PreferredItemTypeSpeedChange? _speedChangeCache;

    public Swimming(ItemType suitItemType)
    {
        _suitItemType = suitItemType ?? throw new ArgumentNullException(nameof(suitItemType));
        Index = BriskoAbilityIndices.Swimming;
    }

    public ItemType SuitItemType => _suitItemType;

    /// <summary>Factor on the movement input in water, before the pace rule.</summary>
    public float BaseSpeedMultiplier { get => _baseSpeedMultiplier; set => _baseSpeedMultiplier = value; }

    public PreferredItemTypeSpeedChange? SpeedChange => _speedChange;

    protected override void Start()
    {
        base.Start();
        PreferredItemTypeSpeedChange.Prepare(ref _speedChangeCache, CharacterLocomotion, _suitItemType, null);
    }

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _speedChange = PreferredItemTypeSpeedChange.Reuse(ref _speedChangeCache, CharacterLocomotion, _suitItemType, null);
    }

    protected override void Update()
    {
        base.Update();
        var locomotion = CharacterLocomotion;
        locomotion.InputVector *= _baseSpeedMultiplier;
        _speedChange?.Update();
    }

    public override bool OnTriggerExit(Collider other)
    {
        if (!base.OnTriggerExit(other)) return false;
        StopAbility(true);
        return true;
    }

    protected override void AbilityStopped(bool force)
    {
        _speedChange?.Stop();
        base.AbilityStopped(true);
    }
}
