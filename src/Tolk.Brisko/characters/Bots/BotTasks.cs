using Tolk.BehaviorTrees;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using BtAction = Tolk.BehaviorTrees.Action;
using BtTask = Tolk.BehaviorTrees.Task;
using TaskStatus = Tolk.BehaviorTrees.TaskStatus;

namespace Tolk.Brisko.Characters;

/// <summary>What a bot's tasks work on: the character of the tree's own scene object.</summary>
internal static class BotTaskContext
{
    public static GameObject Character(BtTask task) =>
        task.Owner as GameObject ?? throw new InvalidOperationException($"{task.GetType().Name} runs only in a tree owned by a bot's scene object.");

    public static CharacterLocomotion Locomotion(BtTask task) =>
        Character(task).GetComponent<CharacterLocomotion>()
        ?? throw new InvalidOperationException($"{task.GetType().Name}: the bot has no locomotion.");

    public static ItemType RequireItemType(SharedItemType variable, BtTask task) =>
        variable.Value ?? throw new InvalidOperationException($"{task.GetType().Name} needs an item type in '{variable.Name}'.");
}

/// <summary>
/// Decides which item the bot should hold: the preferred one with the preferred probability (the
/// bot's skill); otherwise, with equal chances, one of the level's other items or empty hands.
/// Always succeeds, writing its choice into the storage variable.
/// </summary>
public sealed class EvaluateItemTypeToEquip : BtAction
{
    // Room for every item and the empty hand, so the first draw mid-race does not grow it.
    private readonly List<ItemType?> _candidates = new(BriskoItemTypes.All.Count + 1);
    private SharedItemType _preferredItemType = new();
    private SharedFloat _preferredItemProbability = new();
    private SharedItemType _itemTypeStorage = new();
    private Random? _random;
    private ILevelItems? _levelItems;

    public SharedItemType PreferredItemType { get => _preferredItemType; set => _preferredItemType = value ?? throw new ArgumentNullException(nameof(value)); }

    public SharedFloat PreferredItemProbability { get => _preferredItemProbability; set => _preferredItemProbability = value ?? throw new ArgumentNullException(nameof(value)); }

    public SharedItemType ItemTypeStorage { get => _itemTypeStorage; set => _itemTypeStorage = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>
    /// Each instance draws from its own generator, seeded from the tree's: bots set up together still
    /// choose independently, and a seeded run repeats its choices.
    /// </summary>
    public override void OnAwake() => _random = new Random(Random.Next());

    public override void OnStart() => _levelItems = ServiceLocator.Get<ILevelItems>();

    public override TaskStatus OnUpdate()
    {
        var preferred = BotTaskContext.RequireItemType(_preferredItemType, this);
        var r = (float)_random!.NextDouble();
        ItemType? choice;
        if (_preferredItemProbability.Value >= r)
        {
            choice = preferred;
        }
        else
        {
            _candidates.Clear();
            var offered = _levelItems!.ItemTypes;
            for (var i = 0; i < offered.Count; i++)
                if (offered[i].Id != preferred.Id) _candidates.Add(offered[i]);
            // Empty hands are one more candidate, as likely as each other item.
            _candidates.Add(null);
            choice = _candidates[_random.Next(0, _candidates.Count)];
        }

        _itemTypeStorage.Value = choice;
        return TaskStatus.Success;
    }
}

/// <summary>
/// Switches the bot's hands to the item (or to nothing): Success once it is in hand, Running while
/// the switch goes on (asked again on every update), Failure when no item set holds the item.
/// </summary>
public sealed class EquipUnequipItem : BtAction
{
    private SharedItemType _itemType = new();
    private Inventory? _inventory;
    private ItemSetManager? _itemSetManager;
    private EquipUnequip? _equipUnequip;

    public SharedItemType ItemType { get => _itemType; set => _itemType = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Switches this task asked for since the tree was set up.</summary>
    public int SwitchRequests { get; private set; }

    public override void OnStart()
    {
        var locomotion = BotTaskContext.Locomotion(this);
        _inventory = locomotion.Inventory ?? throw new InvalidOperationException("EquipUnequipItem: the bot has no inventory.");
        _itemSetManager = locomotion.ItemSetManager ?? throw new InvalidOperationException("EquipUnequipItem: the bot has no item set manager.");
        _equipUnequip = locomotion.GetItemAbility<EquipUnequip>() ?? throw new InvalidOperationException("EquipUnequipItem: the bot has no equip/unequip ability.");
    }

    public override TaskStatus OnUpdate()
    {
        var wanted = _itemType.Value;
        if (wanted is not null)
        {
            if (InventoryBaseExtension.IsItemTypeEquipped(_inventory!, wanted)) return TaskStatus.Success;
            var index = ItemSetManagerExtension.FindItemSetIndexByItemType(_itemSetManager!, wanted);
            if (index < 0) return TaskStatus.Failure;
            SwitchRequests++;
            _equipUnequip!.StartEquipUnequip(index, true);
            return TaskStatus.Running;
        }

        if (InventoryBaseExtension.IsNothingEquipped(_inventory!)) return TaskStatus.Success;
        SwitchRequests++;
        _equipUnequip!.StartEquipUnequip(-1, true);
        return TaskStatus.Running;
    }
}

/// <summary>Uses the item in hand once: Success when the use could start, Failure when it could not.</summary>
public sealed class UseItem : BtAction
{
    private bool _fail;

    public override void OnStart()
    {
        var locomotion = BotTaskContext.Locomotion(this);
        ItemUse? use = null;
        var abilities = locomotion.ItemAbilities;
        for (var i = 0; i < abilities.Count && use is null; i++) use = abilities[i] as ItemUse;
        if (use is null) throw new InvalidOperationException("UseItem: the bot has no item-use ability.");

        _fail = !use.CanStartAbility();
        if (!_fail) use.StartAbility();
    }

    // The use runs on by itself; the task does not wait for it.
    public override TaskStatus OnUpdate() => _fail ? TaskStatus.Failure : TaskStatus.Success;
}

/// <summary>
/// Starts the bot's interact ability for one kind of interactable (grass, dig ground) and gives it
/// <see cref="Duration"/> seconds: Running meanwhile, then Success; Failure when it could not start.
/// </summary>
public sealed class InteractWith : BtAction
{
    private int _interactableId;
    private float _duration;
    private float _time;
    private bool _fail;

    public int InteractableId { get => _interactableId; set => _interactableId = value; }

    public float Duration
    {
        get => _duration;
        set => _duration = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A duration must be 0 or more.");
    }

    public override void OnStart()
    {
        var locomotion = BotTaskContext.Locomotion(this);
        Interact? interact = null;
        var abilities = locomotion.Abilities;
        for (var i = 0; i < abilities.Count && interact is null; i++)
            if (abilities[i] is Interact candidate && candidate.InteractableId == _interactableId) interact = candidate;
        if (interact is null) throw new InvalidOperationException($"InteractWith: the bot has no interact ability for interactable {_interactableId}.");

        // Every run waits the full duration again.
        _time = 0f;
        _fail = !interact.CanStartAbility();
        if (!_fail) interact.StartAbility();
    }

    public override TaskStatus OnUpdate()
    {
        if (_fail) return TaskStatus.Failure;
        _time += DeltaTime;
        return _time >= _duration ? TaskStatus.Success : TaskStatus.Running;
    }
}

/// <summary>
/// Turns the bot's look (and aim) to a target: its chest when the target is an animated character,
/// the target itself otherwise. Fails without a look source or a target; once failed, it stays so.
/// </summary>
public sealed class LookAt : BtAction
{
    private Transform? _target;
    private bool _fail;

    public Transform? Target { get => _target; set => _target = value; }

    public bool HasFailed => _fail;

    public override void OnStart()
    {
        var target = _target;
        if (target is not null && target.GameObject.GetComponent<Animator>() is { } animator)
            target = animator.GetBoneTransform(HumanBone.Chest);

        var lookSource = BotTaskContext.Character(this).GetComponent<LocalLookSource>();
        if (lookSource is null || target is null) _fail = true;
        if (lookSource is not null) lookSource.LookTarget = target;
    }

    public override TaskStatus OnUpdate() => _fail ? TaskStatus.Failure : TaskStatus.Success;
}

/// <summary>Whether the ability at a position of the bot's ability list (its priority, not its index) is active.</summary>
public sealed class IsAbilityActive : Conditional
{
    private SharedInt _abilityPriorityIndex = new();
    private IReadOnlyList<Ability>? _abilities;

    public SharedInt AbilityPriorityIndex { get => _abilityPriorityIndex; set => _abilityPriorityIndex = value ?? throw new ArgumentNullException(nameof(value)); }

    public override void OnStart() => _abilities = BotTaskContext.Locomotion(this).Abilities;

    public override TaskStatus OnUpdate()
    {
        var i = _abilityPriorityIndex.Value;
        var abilities = _abilities!;
        if (i < 0 || i >= abilities.Count) return TaskStatus.Failure;
        return abilities[i].IsActive ? TaskStatus.Success : TaskStatus.Failure;
    }
}

/// <summary>Whether the level offers the item (compared by ID).</summary>
public sealed class IsItemTypeAvailableOnLevel : Conditional
{
    private SharedItemType _itemType = new();
    private ILevelItems? _levelItems;

    public SharedItemType ItemType { get => _itemType; set => _itemType = value ?? throw new ArgumentNullException(nameof(value)); }

    public override void OnStart() => _levelItems = ServiceLocator.Get<ILevelItems>();

    public override TaskStatus OnUpdate()
    {
        var id = BotTaskContext.RequireItemType(_itemType, this).Id;
        var offered = _levelItems!.ItemTypes;
        for (var i = 0; i < offered.Count; i++)
            if (offered[i].Id == id) return TaskStatus.Success;
        return TaskStatus.Failure;
    }
}
