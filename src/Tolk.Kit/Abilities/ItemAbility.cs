using Tolk.Kit.Items;

namespace Tolk.Kit.Abilities;

/// <summary>
/// An ability that works on the items in the character's hands. Item abilities live in the
/// locomotion's second list (<see cref="CharacterLocomotion.ItemAbilities"/>) and report their
/// start and stop through <see cref="CharacterLocomotion.ItemAbilityActiveChanged"/>.
/// </summary>
public abstract class ItemAbility : Ability
{
    /// <summary>The character's item-set manager, or null when it has none.</summary>
    public ItemSetManager? ItemSetManager => CharacterLocomotion.ItemSetManager;
}

/// <summary>
/// Uses the items in hand: each start calls <see cref="UsableAction.Use"/> on every equipped item
/// (of <see cref="SlotId"/>, or of all slots) whose action can be used now, then stays active until
/// the longest of their use durations has passed. With start type <see cref="AbilityStartType.Automatic"/>
/// the locomotion starts it again as soon as the actions allow, so a weapon fires at its fire rate.
/// </summary>
public class ItemUse : ItemAbility
{
    private float _useDuration;

    public ItemUse()
    {
        StartType = AbilityStartType.Manual;
        StopType = AbilityStopType.Automatic;
    }

    /// <summary>Inventory slot to use; -1 uses every slot.</summary>
    public int SlotId { get; set; } = -1;

    /// <summary>Number of uses since the character was created.</summary>
    public int UseCount { get; private set; }

    public override bool CanStartAbility()
    {
        if (!base.CanStartAbility()) return false;
        var inventory = Inventory;
        if (inventory is null) return false;
        if (IsSwitchingItems()) return false;
        for (var slot = 0; slot < inventory.SlotCount; slot++)
        {
            if (SlotId != -1 && slot != SlotId) continue;
            var action = inventory.GetActiveItem(slot)?.UsableAction;
            if (action is not null && action.CanUse()) return true;
        }
        return false;
    }

    public override bool CanStopAbility() => ActiveTime >= _useDuration;

    protected internal override void AbilityStarted()
    {
        base.AbilityStarted();
        _useDuration = 0f;
        var inventory = Inventory;
        if (inventory is null) return;
        for (var slot = 0; slot < inventory.SlotCount; slot++)
        {
            if (SlotId != -1 && slot != SlotId) continue;
            var action = inventory.GetActiveItem(slot)?.UsableAction;
            if (action is null || !action.CanUse()) continue;
            action.Use();
            if (action.UseDuration > _useDuration) _useDuration = action.UseDuration;
        }
        UseCount++;
    }

    private bool IsSwitchingItems()
    {
        var abilities = CharacterLocomotion.ItemAbilities;
        for (var i = 0; i < abilities.Count; i++)
            if (abilities[i] is EquipUnequip { IsActive: true }) return true;
        return false;
    }
}

/// <summary>
/// Switches the character's hands to an item set of one category: the items in hand are put away at
/// once, the hands stay empty for <see cref="SwitchDuration"/> seconds and then the new set is in the
/// slots. Index -1 puts everything away. A request during a switch retargets it.
/// </summary>
public class EquipUnequip : ItemAbility
{
    private int _targetIndex = -1;
    private float _timer;

    public EquipUnequip()
    {
        StartType = AbilityStartType.Manual;
        StopType = AbilityStopType.Manual;
    }

    /// <summary>The item-set category this ability switches within.</summary>
    public int CategoryIndex { get; set; }

    /// <summary>Seconds (character time) between putting the old items away and holding the new ones.</summary>
    public float SwitchDuration { get; set; } = 0.1f;

    /// <summary>The set the running or last switch goes to.</summary>
    public int TargetItemSetIndex => _targetIndex;

    /// <summary>A switch finished (item-set index, -1 = nothing in hand).</summary>
    public event Action<int>? SwitchCompleted;

    /// <summary>
    /// Switches to <paramref name="itemSetIndex"/> (-1 = unequip everything). With
    /// <paramref name="forceEquipUnequip"/> the switch ignores the ability's can-start check and other
    /// abilities that would block it. False when the request was refused or there is nothing to do.
    /// </summary>
    public bool StartEquipUnequip(int itemSetIndex, bool forceEquipUnequip = false)
    {
        var manager = ItemSetManager ?? throw new InvalidOperationException("The character has no item set manager.");
        var count = manager.GetItemSets(CategoryIndex).Count;
        if (itemSetIndex < -1 || itemSetIndex >= count)
            throw new ArgumentOutOfRangeException(nameof(itemSetIndex), itemSetIndex, "No such item set.");

        if (IsActive)
        {
            if (itemSetIndex == _targetIndex) return true;
            _targetIndex = itemSetIndex;
            BeginSwitch();
            return true;
        }
        if (manager.GetActiveItemSetIndex(CategoryIndex) == itemSetIndex && IsSetInHand(manager, itemSetIndex)) return false;
        if (!Enabled) return false;
        _targetIndex = itemSetIndex;
        return CharacterLocomotion.TryStartAbility(this, forceEquipUnequip, forceEquipUnequip);
    }

    protected internal override void AbilityStarted()
    {
        base.AbilityStarted();
        BeginSwitch();
    }

    protected internal override void Update()
    {
        base.Update();
        _timer += CharacterLocomotion.DeltaTime * CharacterLocomotion.TimeScale;
        if (_timer >= SwitchDuration) Complete();
    }

    private void BeginSwitch()
    {
        _timer = 0f;
        if (_targetIndex == -1 || SwitchDuration <= 0f)
        {
            Complete();
            return;
        }
        var manager = ItemSetManager!;
        if (manager.GetActiveItemSetIndex(CategoryIndex) != -1 || !(Inventory?.IsNothingEquipped() ?? true))
            manager.EquipItemSet(-1, CategoryIndex);
    }

    private void Complete()
    {
        if (!IsActive) return;
        ItemSetManager!.EquipItemSet(_targetIndex, CategoryIndex);
        StopAbility(true);
        SwitchCompleted?.Invoke(_targetIndex);
    }

    private bool IsSetInHand(ItemSetManager manager, int index)
    {
        var inventory = Inventory;
        if (inventory is null) return true;
        if (index == -1) return inventory.IsNothingEquipped();
        var types = manager.GetItemSets(CategoryIndex)[index].ItemTypes;
        for (var slot = 0; slot < inventory.SlotCount; slot++)
        {
            var type = slot < types.Count ? types[slot] : null;
            var held = inventory.GetActiveItem(slot)?.ItemType;
            if (type is null ? held is not null : held is null || held.Id != type.Id) return false;
        }
        return true;
    }
}
