/*
 * Moves a runner up a touched wall and turns the climbing animation's axe blows into effects and
 * messages. The climb takes two paths that meet only in shared state. While the ability is active,
 * Update refreshes the pace rule and UpdatePosition turns that rule's multiplier into a motor step
 * along the wall's up axis. Separately, named animation events call Impact, which casts a ray at
 * the wall and reports a hit. Start must run first, since it resolves the broker, prepares the
 * pace rule and registers the event handlers.
 */
using System.Numerics;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.Physics;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// Climbing a wall the runner touches, along the wall object's up axis, at a pace set by the item in
/// hand (the climbing axe is the suited one). Each axe blow of the climbing animation strikes the wall:
/// a surface effect where it hits and a <see cref="ClimbingAxeHitMessage"/>.
/// </summary>
public sealed class ClimbWall : ObjectDetectingAbility
{
    /// <summary>
    /// Measured from the ray's origin, which Impact puts one forward length behind the anchor: with
    /// a unit forward, the ray ends 2 past the anchor.
    /// </summary>
    private const float ImpactReach = 3f;

    private readonly ItemType _climbingAxeItemType;
    private float _speed = 3f;
    private SurfaceImpact? _axeWallImpact;
    private Transform? _leftImpactAnchor;
    private Transform? _rightImpactAnchor;
    private IMessageBroker? _messageBroker;
    /// <summary>
    /// Null until the first climb and kept after a climb ends, so a non-null value does not mean
    /// the runner is climbing.
    /// </summary>
    private PreferredItemTypeSpeedChange? _speedChange;
    private PreferredItemTypeSpeedChange? _speedChangeCache;
    /// <summary>
    /// Held in fields so that OnDestroy unregisters the same delegate instances that Start
    /// registered.
    /// </summary>
    private readonly Action _onLeftImpact;
    private readonly Action _onRightImpact;

    public ClimbWall(ItemType climbingAxeItemType)
    {
        _climbingAxeItemType = climbingAxeItemType ?? throw new ArgumentNullException(nameof(climbingAxeItemType));
        // The anchor is read when the blow lands, so it may be assigned or replaced after
        // construction.
        _onLeftImpact = () => Impact(_leftImpactAnchor);
        _onRightImpact = () => Impact(_rightImpactAnchor);
        Index = BriskoAbilityIndices.ClimbWall;
    }

    /// <summary>Climbing speed in metres per second at the normal pace.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public ItemType ClimbingAxeItemType => _climbingAxeItemType;

    public SurfaceImpact? AxeWallImpact { get => _axeWallImpact; set => _axeWallImpact = value; }

    public Transform? LeftImpactAnchor { get => _leftImpactAnchor; set => _leftImpactAnchor = value; }

    public Transform? RightImpactAnchor { get => _rightImpactAnchor; set => _rightImpactAnchor = value; }

    public PreferredItemTypeSpeedChange? SpeedChange => _speedChange;

    protected override void Start()
    {
        base.Start();
        _messageBroker = ServiceLocator.Resolve<IMessageBroker>();
        PreferredItemTypeSpeedChange.Prepare(ref _speedChangeCache, CharacterLocomotion, _climbingAxeItemType, null);
        // A blow's chips outlast the next blow: two per hand cycle are enough.
        if (_axeWallImpact is not null) SurfaceManager.Prewarm(_axeWallImpact, 2);
        // Heard from the start, and acted on only while climbing: registered at a wall, the first climb allocated.
        NamedEventHandler.RegisterEvent(GameObject, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallLeft, _onLeftImpact);
        NamedEventHandler.RegisterEvent(GameObject, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallRight, _onRightImpact);
    }

    protected override void OnDestroy()
    {
        NamedEventHandler.UnregisterEvent(GameObject, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallLeft, _onLeftImpact);
        NamedEventHandler.UnregisterEvent(GameObject, BriskoCharacterAnimationEvents.OnAnimatorClimbingWallRight, _onRightImpact);
        base.OnDestroy();
    }

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        CharacterLocomotion.GravityAmount = 0f;
        _speedChange = PreferredItemTypeSpeedChange.Reuse(ref _speedChangeCache, CharacterLocomotion, _climbingAxeItemType, null);
    }

    /// <summary>No gliding off a wall.</summary>
    public override bool ShouldBlockAbilityStart(Ability startingAbility) => startingAbility is WingSuit;

    protected override void Update()
    {
        base.Update();
        _speedChange?.Update();
    }

    protected override void UpdatePosition()
    {
        base.UpdatePosition();
        var wall = DetectedObject;
        if (wall is null || _speedChange is null)
        {
            CharacterLocomotion.AbilityMotor = Vector3.Zero;
            return;
        }
        var locomotion = CharacterLocomotion;
        var engineScale = Runtime.Current?.Time.TimeScale ?? 1f;
        // With a multiplier of 1, both time scales at 1 and a DeltaTime of 0.02, the default speed
        // gives 3 * 0.02 = 0.06 metres for the step. Either time scale at 0 holds the runner
        // still.
        var step = _speed * _speedChange.SpeedChangeMultiplier * locomotion.TimeScale * engineScale * locomotion.DeltaTime;
        locomotion.AbilityMotor = wall.Transform.Up * step;
    }

    private void Impact(Transform? anchor)
    {
        if (anchor is null || !IsActive) return;
        var inventory = Inventory;
        // The climb itself does not need the axe, only the blow does: with another item in hand
        // the runner still moves, but nothing is struck.
        if (inventory is null || !InventoryBaseExtension.IsItemTypeEquipped(inventory, _climbingAxeItemType)) return;
        var forward = Transform.Forward;
        PhysicsSystem.Current?.SyncTransforms();
        // Starting behind the anchor lets the ray meet a wall surface that the anchor has already
        // sunk into.
        if (!PhysicsQueries.Raycast(anchor.Position - forward, forward, out var hit, ImpactReach, LayerManager.IgnoreInvisibleCharacterWaterLayers)) return;
        var locomotion = CharacterLocomotion;
        if (_axeWallImpact is not null)
            SurfaceManager.SpawnEffect(hit, _axeWallImpact, locomotion.GravityDirection, locomotion.TimeScale, GameObject);
        // Sent for every blow that hits, even when no surface effect is set.
        _messageBroker?.Publish(new ClimbingAxeHitMessage(locomotion));
    }

    public override bool OnTriggerExit(Collider other)
    {
        if (!base.OnTriggerExit(other)) return false;
        StopAbility(true);
        return true;
    }

    protected override void AbilityStopped(bool force)
    {
        // Cleared so that the last climbing step does not stay in the motor after the climb.
        CharacterLocomotion.AbilityMotor = Vector3.Zero;
        _speedChange?.Stop();
        base.AbilityStopped(true);
    }
}
