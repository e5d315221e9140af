using Tolk.Brisko.Characters.Queries;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>A kit speed change that the game finds by its <see cref="Id"/> (151 faster, 150 slower, 104 bumped).</summary>
public class SpeedChangeWithId : SpeedChange
{
    private readonly int _id = -1;

    public SpeedChangeWithId()
    {
    }

    public SpeedChangeWithId(int id, float multiplier)
    {
        _id = id;
        Index = id;
        SpeedChangeMultiplier = multiplier;
    }

    public int Id => _id;

    /// <summary>The first of the character's speed changes with <paramref name="id"/>; fails when it has none.</summary>
    public static SpeedChangeWithId Find(CharacterLocomotion locomotion, int id)
    {
        ArgumentNullException.ThrowIfNull(locomotion);
        var abilities = locomotion.Abilities;
        for (var i = 0; i < abilities.Count; i++)
            if (abilities[i] is SpeedChangeWithId s && s.Id == id) return s;
        throw new InvalidOperationException($"The character has no speed change with id {id}.");
    }
}

/// <summary>
/// The pace rule of a section: the suited (preferred) item speeds the runner up, regular items and an
/// empty hand keep the normal pace, anything else slows it down. A section ability makes a new one
/// each time it starts and calls <see cref="Update"/> on each of its updates.
/// </summary>
public sealed class PreferredItemTypeSpeedChange
{
    private readonly ItemType? _preferredItemType;
    private readonly IReadOnlyList<ItemType>? _regularItemTypes;
    private readonly Inventory? _inventory;
    private readonly SpeedChangeWithId _speedChangePositive;
    private readonly SpeedChangeWithId _speedChangeNegative;
    private readonly CharacterLocomotion _locomotion;

    public PreferredItemTypeSpeedChange(CharacterLocomotion locomotion, ItemType? preferredItemType, IReadOnlyList<ItemType>? regularItemTypes)
    {
        ArgumentNullException.ThrowIfNull(locomotion);
        _locomotion = locomotion;
        _preferredItemType = preferredItemType;
        _regularItemTypes = regularItemTypes;
        _inventory = locomotion.GetComponent<Inventory>();
        _speedChangePositive = SpeedChangeWithId.Find(locomotion, BriskoAbilityIndices.SpeedChangePositive);
        _speedChangeNegative = SpeedChangeWithId.Find(locomotion, BriskoAbilityIndices.SpeedChangeNegative);
    }

    /// <summary>
    /// The rule for these arguments: the one in <paramref name="cache"/> when it was made for the same,
    /// else a new one left there. Abilities start over and over in a race; the rule holds nothing but
    /// what it was made from, so one per ability is enough.
    /// </summary>
    public static PreferredItemTypeSpeedChange Reuse(ref PreferredItemTypeSpeedChange? cache, CharacterLocomotion locomotion, ItemType? preferredItemType, IReadOnlyList<ItemType>? regularItemTypes)
    {
        if (cache is null || cache._locomotion != locomotion || cache._preferredItemType != preferredItemType || cache._regularItemTypes != regularItemTypes)
            cache = new PreferredItemTypeSpeedChange(locomotion, preferredItemType, regularItemTypes);
        return cache;
    }

    /// <summary>
    /// Makes the rule ahead, when the ability starts with its character: made on the ability's first
    /// start instead, it allocated mid-race at each runner's first section of a kind. A character
    /// without the two speed changes gets none now and fails on that first start, as it would.
    /// </summary>
    public static void Prepare(ref PreferredItemTypeSpeedChange? cache, CharacterLocomotion locomotion, ItemType? preferredItemType, IReadOnlyList<ItemType>? regularItemTypes)
    {
        if (HasSpeedChanges(locomotion)) Reuse(ref cache, locomotion, preferredItemType, regularItemTypes);
    }

    /// <summary>As <see cref="Prepare(ref PreferredItemTypeSpeedChange?, CharacterLocomotion, ItemType?, IReadOnlyList{ItemType}?)"/>, into a cache of several rules.</summary>
    public static void Prepare(List<PreferredItemTypeSpeedChange> cache, CharacterLocomotion locomotion, ItemType? preferredItemType, IReadOnlyList<ItemType>? regularItemTypes)
    {
        if (HasSpeedChanges(locomotion)) Reuse(cache, locomotion, preferredItemType, regularItemTypes);
    }

    private static bool HasSpeedChanges(CharacterLocomotion locomotion)
    {
        bool positive = false, negative = false;
        var abilities = locomotion.Abilities;
        for (var i = 0; i < abilities.Count; i++)
        {
            if (abilities[i] is not SpeedChangeWithId s) continue;
            positive |= s.Id == BriskoAbilityIndices.SpeedChangePositive;
            negative |= s.Id == BriskoAbilityIndices.SpeedChangeNegative;
        }
        return positive && negative;
    }

    /// <summary>As <see cref="Reuse(ref PreferredItemTypeSpeedChange?, CharacterLocomotion, ItemType?, IReadOnlyList{ItemType}?)"/>, keeping one rule per set of arguments met so far.</summary>
    public static PreferredItemTypeSpeedChange Reuse(List<PreferredItemTypeSpeedChange> cache, CharacterLocomotion locomotion, ItemType? preferredItemType, IReadOnlyList<ItemType>? regularItemTypes)
    {
        for (var i = 0; i < cache.Count; i++)
        {
            var c = cache[i];
            if (c._locomotion == locomotion && c._preferredItemType == preferredItemType && c._regularItemTypes == regularItemTypes) return c;
        }
        var made = new PreferredItemTypeSpeedChange(locomotion, preferredItemType, regularItemTypes);
        cache.Add(made);
        return made;
    }

    public SpeedChangeWithId Positive => _speedChangePositive;
    public SpeedChangeWithId Negative => _speedChangeNegative;

    /// <summary>The pace factor the two changes give right now.</summary>
    public float SpeedChangeMultiplier =>
        GetActiveSpeedChangeMultiplier(_speedChangePositive) * GetActiveSpeedChangeMultiplier(_speedChangeNegative);

    public static float GetActiveSpeedChangeMultiplier(SpeedChange speedChange)
    {
        ArgumentNullException.ThrowIfNull(speedChange);
        return speedChange.IsActive ? speedChange.SpeedChangeMultiplier : 1f;
    }

    /// <summary>Applies the rule once: the first row that matches decides.</summary>
    public void Update()
    {
        if (_preferredItemType is not null && IsEquipped(_preferredItemType))
        {
            _speedChangeNegative.StopAbility();
            _speedChangePositive.StartAbility();
        }
        else if (IsAnyRegularEquipped())
        {
            _speedChangeNegative.StopAbility();
            _speedChangePositive.StopAbility();
        }
        else if (_inventory is null || _inventory.IsNothingEquipped())
        {
            _speedChangePositive.StopAbility();
            _speedChangeNegative.StopAbility();
        }
        else
        {
            _speedChangePositive.StopAbility();
            _speedChangeNegative.StartAbility();
        }
    }

    public void Stop()
    {
        _speedChangePositive.StopAbility();
        _speedChangeNegative.StopAbility();
    }

    private bool IsEquipped(ItemType itemType) => _inventory is not null && InventoryBaseExtension.IsItemTypeEquipped(_inventory, itemType);

    private bool IsAnyRegularEquipped()
    {
        var regular = _regularItemTypes;
        if (regular is null || _inventory is null) return false;
        for (var i = 0; i < regular.Count; i++)
            if (regular[i] is { } t && InventoryBaseExtension.IsItemTypeEquipped(_inventory, t)) return true;
        return false;
    }
}

/// <summary>
/// Keeps the pace on ordinary ground: an empty hand or a regular item runs normally, any other item
/// slows the runner. It steps aside while an ability that takes over the pace is active.
/// </summary>
public sealed class RegularRunSpeedChange : Ability
{
    private readonly List<ItemType> _regularItemTypes = new();
    private readonly List<Ability> _pausingAbilities = new();
    private PreferredItemTypeSpeedChange? _speedChange;
    private PreferredItemTypeSpeedChange? _speedChangeCache;

    public RegularRunSpeedChange()
    {
        Index = BriskoAbilityIndices.RegularRun;
        StartType = AbilityStartType.Automatic;
    }

    public RegularRunSpeedChange(IEnumerable<ItemType> regularItemTypes) : this()
    {
        ArgumentNullException.ThrowIfNull(regularItemTypes);
        _regularItemTypes.AddRange(regularItemTypes);
    }

    /// <summary>Items that count as neutral on ordinary ground.</summary>
    public IReadOnlyList<ItemType> RegularItemTypes => _regularItemTypes;

    /// <summary>The abilities found at the last start that make this one step aside, in the locomotion's order.</summary>
    public IReadOnlyList<Ability> PausingAbilities => _pausingAbilities;

    public PreferredItemTypeSpeedChange? SpeedChange => _speedChange;

    protected override void Start()
    {
        base.Start();
        PreferredItemTypeSpeedChange.Prepare(ref _speedChangeCache, CharacterLocomotion, null, _regularItemTypes);
        // Room for every ability that could pause it, so its first start does not grow the list.
        _pausingAbilities.Capacity = Math.Max(_pausingAbilities.Capacity, CharacterLocomotion.Abilities.Count + CharacterLocomotion.ItemAbilities.Count);
    }

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _pausingAbilities.Clear();
        var locomotion = CharacterLocomotion;
        for (var i = 0; i < locomotion.Abilities.Count; i++)
            if (BriskoAbilityIndices.IsEventual(locomotion.Abilities[i].Index)) _pausingAbilities.Add(locomotion.Abilities[i]);
        for (var i = 0; i < locomotion.ItemAbilities.Count; i++)
            if (BriskoAbilityIndices.IsEventual(locomotion.ItemAbilities[i].Index)) _pausingAbilities.Add(locomotion.ItemAbilities[i]);
        _speedChange = PreferredItemTypeSpeedChange.Reuse(ref _speedChangeCache, locomotion, null, _regularItemTypes);
    }

    protected override void Update()
    {
        base.Update();
        for (var i = 0; i < _pausingAbilities.Count; i++)
            if (_pausingAbilities[i].IsActive) return;
        _speedChange?.Update();
    }

    protected override void AbilityStopped(bool force)
    {
        _speedChange?.Stop();
        base.AbilityStopped(force);
    }
}
