using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// Running into an enemy: the runner is slowed by its bumped speed change (id 104) for at least
/// <see cref="Duration"/> seconds, counted in fixed steps, and a <see cref="BumpRequest"/> goes out.
/// </summary>
public sealed class Bump : ObjectDetectingAbility
{
    private float _duration = 0.5f;
    private IMessageBroker? _messageBroker;
    private CharacterCoalitionTag? _coalitionTag;
    private SpeedChangeWithId? _speedChange;
    private float _time;

    public Bump()
    {
        Index = BriskoAbilityIndices.Bumping;
        StartType = AbilityStartType.Automatic;
        StopType = AbilityStopType.Automatic;
        DetectLayers = LayerManager.Mask(BriskoCourseObjects.EnemyLayer);
    }

    /// <summary>Shortest time a bump lasts, in seconds.</summary>
    public float Duration { get => _duration; set => _duration = value; }

    /// <summary>Seconds since the bump started, in fixed steps.</summary>
    public float Time => _time;

    public override bool CanStopAbility() => base.CanStopAbility() && _time >= _duration;

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _time = 0f;
        _speedChange = SpeedChangeWithId.Find(CharacterLocomotion, BriskoAbilityIndices.SpeedChangeBumped);
        _speedChange.StartAbility();
        _messageBroker ??= ServiceLocator.Resolve<IMessageBroker>();
        _coalitionTag ??= GameObject.GetComponent<CharacterCoalitionTag>();
        var enemy = FindEnemy(DetectedObject);
        if (_messageBroker is not null && _coalitionTag is not null) _messageBroker.Publish(new BumpRequest(_coalitionTag, enemy));
    }

    protected override void Update()
    {
        base.Update();
        _time += Runtime.Current?.Time.FixedDeltaTime ?? GameTime.DefaultFixedDeltaTime;
    }

    protected override void AbilityStopped(bool force)
    {
        _speedChange?.StopAbility();
        base.AbilityStopped(true);
    }

    /// <summary>The first <see cref="IEnemy"/> component on the object or its parents.</summary>
    public static Component? FindEnemy(GameObject? gameObject)
    {
        for (var t = gameObject?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IEnemy && !components[i].IsDestroyed) return components[i];
        }
        return null;
    }
}

/// <summary>
/// Wears down the barrier the runner pushes into: strength goes at <see cref="StrengthReduceSpeed"/> per
/// second at full forward input and the normal pace, scaled by the pace rule with
/// <see cref="PreferredItemType"/> as the suited item. It stops once no held barrier is left standing.
/// </summary>
public sealed class VaryingBarrierBreak : ObjectDetectingAbility
{
    private readonly ItemType? _preferredItemType;
    private float _strengthReduceSpeed = 1f;
    private PreferredItemTypeSpeedChange? _speedChange;
    private PreferredItemTypeSpeedChange? _speedChangeCache;

    public VaryingBarrierBreak(ItemType? preferredItemType)
    {
        _preferredItemType = preferredItemType;
        StartType = AbilityStartType.Automatic;
        DetectObjectIdentifier = BriskoCourseObjects.BarrierId;
    }

    public ItemType? PreferredItemType => _preferredItemType;

    public float StrengthReduceSpeed { get => _strengthReduceSpeed; set => _strengthReduceSpeed = value; }

    public PreferredItemTypeSpeedChange? SpeedChange => _speedChange;

    // Without this a broken barrier still held would restart the ability on every step.
    public override bool CanStartAbility()
    {
        if (!base.CanStartAbility()) return false;
        var objects = DetectedObjects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].GetComponentInParent<VaryingBarrier>() is { IsAlive: true }) return true;
        return false;
    }

    protected override void Start()
    {
        base.Start();
        PreferredItemTypeSpeedChange.Prepare(ref _speedChangeCache, CharacterLocomotion, _preferredItemType, null);
    }

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _speedChange = PreferredItemTypeSpeedChange.Reuse(ref _speedChangeCache, CharacterLocomotion, _preferredItemType, null);
    }

    protected override void Update()
    {
        base.Update();
        // The rule is applied before the pace is read: the regular run, earlier in the list, applies its own
        // rule in the same step, and reading before ours would wear the barrier at the regular run's pace.
        _speedChange?.Update();
        var locomotion = CharacterLocomotion;
        var engineScale = Runtime.Current?.Time.TimeScale ?? 1f;
        var multiplier = _speedChange?.SpeedChangeMultiplier ?? 1f;
        var amount = _strengthReduceSpeed * multiplier * locomotion.TimeScale * locomotion.InputVector.Y * engineScale * locomotion.DeltaTime;
        var objects = DetectedObjects;
        var foundAlive = false;
        for (var i = 0; i < objects.Count; i++)
        {
            var barrier = objects[i].GetComponentInParent<VaryingBarrier>();
            if (barrier is null) continue;
            var wasAlive = barrier.IsAlive;
            barrier.ReduceStrength(amount);
            if (!wasAlive) continue;
            foundAlive = true;
            break;
        }
        if (!foundAlive) StopAbility(true);
    }

    protected override void AbilityStopped(bool force)
    {
        _speedChange?.Stop();
        base.AbilityStopped(true);
    }
}

/// <summary>
/// Slows the runner inside a <see cref="DragVolume"/> (grass, heaped earth) and applies the pace rule
/// with the volume's suited item, until the runner is out of every such volume or the volume is gone.
/// </summary>
public sealed class CourseDrag : ObjectDetectingAbility
{
    private PreferredItemTypeSpeedChange? _speedChange;
    // The course's volumes differ in their suited item: one rule per item, made with the character.
    private readonly IReadOnlyList<ItemType> _itemTypes;
    private readonly List<PreferredItemTypeSpeedChange> _speedChangeCache;
    private DragVolume? _volume;

    /// <param name="itemTypes">Every item a volume may suit.</param>
    public CourseDrag(IReadOnlyList<ItemType> itemTypes)
    {
        _itemTypes = itemTypes ?? throw new ArgumentNullException(nameof(itemTypes));
        _speedChangeCache = new(itemTypes.Count + 1);
        StartType = AbilityStartType.Automatic;
    }

    public DragVolume? Volume => _volume;

    protected override void Start()
    {
        base.Start();
        PreferredItemTypeSpeedChange.Prepare(_speedChangeCache, CharacterLocomotion, null, null);
        for (var i = 0; i < _itemTypes.Count; i++)
            PreferredItemTypeSpeedChange.Prepare(_speedChangeCache, CharacterLocomotion, _itemTypes[i], null);
    }

    public override bool IsValidObject(GameObject gameObject) =>
        base.IsValidObject(gameObject) && gameObject.GetComponentInParent<DragVolume>() is not null;

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _volume = DetectedObject?.GetComponentInParent<DragVolume>();
        _speedChange = PreferredItemTypeSpeedChange.Reuse(_speedChangeCache, CharacterLocomotion, _volume?.PreferredItemType, null);
    }

    protected override void Update()
    {
        base.Update();
        var volume = DetectedObject?.GetComponentInParent<DragVolume>();
        if (volume is null || !volume.IsActiveAndEnabled)
        {
            StopAbility(true);
            return;
        }
        if (volume != _volume)
        {
            _speedChange?.Stop();
            _volume = volume;
            _speedChange = PreferredItemTypeSpeedChange.Reuse(_speedChangeCache, CharacterLocomotion, volume.PreferredItemType, null);
        }
        CharacterLocomotion.InputVector *= volume.SpeedMultiplier;
        _speedChange?.Update();
    }

    public override bool OnTriggerExit(Collider other)
    {
        if (!base.OnTriggerExit(other)) return false;
        if (DetectedObject is null) StopAbility(true);
        return true;
    }

    protected override void AbilityStopped(bool force)
    {
        _speedChange?.Stop();
        _speedChange = null;
        _volume = null;
        base.AbilityStopped(true);
    }
}
