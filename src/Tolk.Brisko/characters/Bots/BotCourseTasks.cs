using Tolk.BehaviorTrees;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Kit;
using Tolk.Kit.Items;
using BtAction = Tolk.BehaviorTrees.Action;
using TaskStatus = Tolk.BehaviorTrees.TaskStatus;

namespace Tolk.Brisko.Characters;

/// <summary>
/// How a bot reads the course, by its skill: how far ahead it sees a section coming, how long it
/// hesitates before switching, how soon it notices it holds the wrong item.
/// </summary>
public sealed class BotReading
{
    /// <summary>No forward progress for this long counts as being stuck.</summary>
    public const float StallSeconds = 2.5f;

    /// <summary>Metres of progress that count as moving on.</summary>
    public const float StallDistance = 1f;

    public BotReading(float skill)
    {
        Skill = Math.Clamp(skill, 0f, 1f);
        LookAhead = Lerp(1.5f, 3f, Skill);
        ReactionDelay = Lerp(0.6f, 0.38f, Skill);
        ReconsiderDelay = Lerp(3.2f, 1.1f, Skill);
        BossShotInterval = Lerp(4.5f, 3f, Skill);
    }

    public float Skill { get; }

    /// <summary>Metres before an item's section at which the bot starts to switch.</summary>
    public float LookAhead { get; }

    /// <summary>Seconds between noticing and switching (varied a little per decision).</summary>
    public float ReactionDelay { get; }

    /// <summary>Seconds with the wrong item in hand before the bot thinks again.</summary>
    public float ReconsiderDelay { get; }

    /// <summary>Seconds between the bot's own shots at the boss.</summary>
    public float BossShotInterval { get; }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>What a bot decided last; shared by the tasks that notice sections and commit decisions.</summary>
public sealed class BotDecisionState
{
    public CourseSection? Target { get; internal set; }

    /// <summary>The section the last completed decision was for (null before the first).</summary>
    public CourseSection? Decided { get; internal set; }

    /// <summary>The item the section asks for (null: empty hands), as the last notice saw it.</summary>
    public ItemType? Suited { get; internal set; }

    /// <summary>Bot's own clock (tree seconds) at the last completed decision.</summary>
    public float DecidedAt { get; internal set; } = float.NegativeInfinity;

    public int Decisions { get; internal set; }

    public int Reconsiderations { get; internal set; }

    public int StallRescues { get; internal set; }

    internal float Clock;
    internal float StallStartZ = float.NaN;
    internal float StallTime;
}

/// <summary>Whether the bot has crossed the finish plane.</summary>
public sealed class HasFinishedCourse : Conditional
{
    private CourseLayout? _layout;
    private LevelFinishMark? _finish;

    public override void OnStart()
    {
        _layout = ServiceLocator.Resolve<CourseLayout>();
        _finish = ServiceLocator.Resolve<LevelFinishMark>();
    }

    public override TaskStatus OnUpdate()
    {
        var z = BotTaskContext.Character(this).Transform.Position.Z;
        float? finishZ = _layout is not null ? _layout.FinishZ : _finish?.Transform.Position.Z;
        return finishZ is { } f && z >= f ? TaskStatus.Success : TaskStatus.Failure;
    }
}

/// <summary>
/// Whether the runner hangs on the hook. The hook ability itself is active from the moment the
/// runner enters a hook volume, hook in hand or not, so its activity does not tell a swing.
/// </summary>
public sealed class IsSwinging : Conditional
{
    private Hook? _hook;

    public override void OnStart() => _hook ??= BotTaskContext.Locomotion(this).GetAbility<Hook>();

    public override TaskStatus OnUpdate() => _hook is { IsActive: true, IsHookItemActive: true } ? TaskStatus.Success : TaskStatus.Failure;
}

/// <summary>
/// Looks down the course: the section the bot is in, or the one it is about to enter when that one
/// asks for an item and starts within the bot's look-ahead. Succeeds when a decision is due — a new
/// section, the wrong item in hand for a while, or no progress for a while — after writing the item
/// the section asks for, how surely the bot will pick it, and how long it hesitates.
/// </summary>
public sealed class NoticeSectionAhead : BtAction
{
    private readonly BotDecisionState _state;
    private readonly BotReading _reading;
    private SharedItemType _sectionItem = new();
    private SharedFloat _choiceProbability = new();
    private SharedFloat _reactionDelay = new();
    private CourseLayout? _layout;
    private Inventory? _inventory;
    private Shell.ILevelItems? _levelItems;

    public NoticeSectionAhead(BotDecisionState state, BotReading reading)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        _reading = reading ?? throw new ArgumentNullException(nameof(reading));
    }

    public SharedItemType SectionItem { get => _sectionItem; set => _sectionItem = value ?? throw new ArgumentNullException(nameof(value)); }

    public SharedFloat ChoiceProbability { get => _choiceProbability; set => _choiceProbability = value ?? throw new ArgumentNullException(nameof(value)); }

    public SharedFloat ReactionDelay { get => _reactionDelay; set => _reactionDelay = value ?? throw new ArgumentNullException(nameof(value)); }

    public override void OnStart()
    {
        _layout = ServiceLocator.Resolve<CourseLayout>();
        _inventory = BotTaskContext.Locomotion(this).Inventory;
        _levelItems = ServiceLocator.Resolve<Shell.ILevelItems>();
    }

    public override TaskStatus OnUpdate()
    {
        var state = _state;
        state.Clock += DeltaTime;
        if (_layout is null) return TaskStatus.Failure;

        var z = BotTaskContext.Character(this).Transform.Position.Z;
        var stalled = TrackProgress(state, z);
        var target = FindTarget(_layout, z);
        if (target is null) return TaskStatus.Failure;

        var suited = Offered(BriskoItemTypes.FindByName(target.SuitedItem));
        var isNew = !ReferenceEquals(target, state.Decided);
        var wrongInHand = !IsHeld(suited);
        var reconsider = !isNew && wrongInHand && state.Clock - state.DecidedAt >= _reading.ReconsiderDelay;
        var rescue = !isNew && wrongInHand && stalled;
        if (!isNew && !reconsider && !rescue) return TaskStatus.Failure;

        state.Target = target;
        state.Suited = suited;
        _sectionItem.Value = suited;
        // Stuck with the wrong item: any runner would work out the right one now.
        _choiceProbability.Value = rescue ? 1f : _reading.Skill;
        _reactionDelay.Value = _reading.ReactionDelay * (0.8f + 0.4f * (float)Random.NextDouble());
        if (rescue)
        {
            state.StallRescues++;
            state.StallStartZ = z;
            state.StallTime = 0f;
        }
        else if (reconsider)
        {
            state.Reconsiderations++;
        }

        return TaskStatus.Success;
    }

    private CourseSection? FindTarget(CourseLayout layout, float z)
    {
        var current = layout.SectionAt(z);
        var next = layout.NextAfter(z);
        if (next is not null && next.StartZ - z <= _reading.LookAhead)
        {
            // Switch early for a section that asks for an item; leave an item's section only once out of it.
            if (next.SuitedItem is not null || current?.SuitedItem is null) return next;
        }

        return current;
    }

    /// <summary>An item the level does not offer counts as none: the player could not pick it either.</summary>
    private ItemType? Offered(ItemType? item)
    {
        if (item is null || _levelItems is null) return item;
        var offered = _levelItems.ItemTypes;
        for (var i = 0; i < offered.Count; i++)
            if (offered[i].Id == item.Id) return item;
        return null;
    }

    private bool IsHeld(ItemType? suited)
    {
        if (_inventory is null) return true;
        return suited is null ? InventoryBaseExtension.IsNothingEquipped(_inventory) : InventoryBaseExtension.IsItemTypeEquipped(_inventory, suited);
    }

    private bool TrackProgress(BotDecisionState state, float z)
    {
        if (float.IsNaN(state.StallStartZ) || z - state.StallStartZ >= BotReading.StallDistance)
        {
            state.StallStartZ = z;
            state.StallTime = 0f;
            return false;
        }

        state.StallTime += DeltaTime;
        return state.StallTime >= BotReading.StallSeconds;
    }
}

/// <summary>Marks the noticed section as decided, so the bot does not decide for it again until something changes.</summary>
public sealed class CommitDecision : BtAction
{
    private readonly BotDecisionState _state;

    public CommitDecision(BotDecisionState state) => _state = state ?? throw new ArgumentNullException(nameof(state));

    public override TaskStatus OnUpdate()
    {
        _state.Decided = _state.Target;
        _state.DecidedAt = _state.Clock;
        _state.Decisions++;
        return TaskStatus.Success;
    }
}

/// <summary>Whether a variable holds an item type (not empty hands).</summary>
public sealed class IsItemTypeSet : Conditional
{
    private SharedItemType _itemType = new();

    public SharedItemType ItemType { get => _itemType; set => _itemType = value ?? throw new ArgumentNullException(nameof(value)); }

    public override TaskStatus OnUpdate() => _itemType.Value is null ? TaskStatus.Failure : TaskStatus.Success;
}

/// <summary>Writes a fixed item type (or none) into a variable.</summary>
public sealed class SetItemType : BtAction
{
    private SharedItemType _target = new();

    public SharedItemType Target { get => _target; set => _target = value ?? throw new ArgumentNullException(nameof(value)); }

    public ItemType? Value { get; set; }

    public override TaskStatus OnUpdate()
    {
        _target.Value = Value;
        return TaskStatus.Success;
    }
}

/// <summary>Whether the bot holds an item of this type.</summary>
public sealed class IsHoldingItem : Conditional
{
    private readonly ItemType _itemType;
    private Inventory? _inventory;

    public IsHoldingItem(ItemType itemType) => _itemType = itemType ?? throw new ArgumentNullException(nameof(itemType));

    public override void OnStart() => _inventory = BotTaskContext.Locomotion(this).Inventory;

    public override TaskStatus OnUpdate() =>
        _inventory is not null && InventoryBaseExtension.IsItemTypeEquipped(_inventory, _itemType) ? TaskStatus.Success : TaskStatus.Failure;
}

/// <summary>
/// Picks the enemy to shoot: the nearest one still standing ahead within range, its own lane first,
/// and hands its body to a <see cref="LookAt"/>. Fails (and looks straight ahead again) when there is none.
/// </summary>
public sealed class AimAtEnemyAhead : BtAction
{
    private readonly LookAt _look;
    private readonly List<EnemyController> _enemies = new();
    private bool _gathered;

    public AimAtEnemyAhead(LookAt look) => _look = look ?? throw new ArgumentNullException(nameof(look));

    /// <summary>Metres ahead within which the bot aims.</summary>
    public float Range { get; set; } = 22f;

    // The course's enemies all exist when the level does: gathered as the tree is set up, not at the
    // bot's first aim mid-race.
    public override void OnAwake()
    {
        if (Owner is GameObject self) Gather(self);
    }

    private void Gather(GameObject self)
    {
        if (_gathered) return;
        _gathered = true;
        self.Transform.Root.GameObject.GetComponentsInChildren(_enemies, includeInactive: true);
    }

    public override TaskStatus OnUpdate()
    {
        var self = BotTaskContext.Character(this);
        Gather(self);

        var position = self.Transform.Position;
        EnemyController? best = null;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            if (enemy.IsDestroyed || enemy.IsDying || enemy.Collider is not { Enabled: true }) continue;
            var d = enemy.Transform.Position - position;
            if (d.Z < 0.5f || d.Z > Range) continue;
            var score = d.Z + 4f * MathF.Abs(d.X);
            if (score < bestScore)
            {
                bestScore = score;
                best = enemy;
            }
        }

        if (best is null)
        {
            var look = self.GetComponent<LocalLookSource>();
            if (look is not null) look.LookTarget = null;
            return TaskStatus.Failure;
        }

        _look.Target = best.Collider!.Transform;
        return TaskStatus.Success;
    }
}

/// <summary>Hands the boss's body to a <see cref="LookAt"/>; fails on levels without a boss.</summary>
public sealed class AimAtBoss : BtAction
{
    private readonly LookAt _look;

    public AimAtBoss(LookAt look) => _look = look ?? throw new ArgumentNullException(nameof(look));

    public override TaskStatus OnUpdate()
    {
        if (ServiceLocator.Resolve<IBossState>() is not BossController { Collider: { } body }) return TaskStatus.Failure;
        _look.Target = body.Transform;
        return TaskStatus.Success;
    }
}
