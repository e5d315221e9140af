using R3;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// The runner's reaction once it has passed the finish (and, on a boss level, once the boss is dead):
/// it may start only from then on, and starting puts away whatever the runner holds.
/// </summary>
public sealed class AfterFinishReaction : Ability
{
    private CompositeDisposable? _disposable;
    private bool _canStart;

    public AfterFinishReaction()
    {
        Index = BriskoAbilityIndices.AfterFinishReaction;
    }

    /// <summary>Whether the gate is open; once open it stays so.</summary>
    public bool IsGateOpen => _canStart;

    protected override void Start()
    {
        base.Start();
        _disposable = new CompositeDisposable();
        var broker = ServiceLocator.Resolve<IMessageBroker>();
        if (broker is null) return;
        var locomotion = CharacterLocomotion;
        var trigger = broker.Receive<LevelFinishMarkPassedMessage>()
            .Where(locomotion, static (m, l) => m.Locomotion == l)
            .Select(static _ => Unit.Default);
        if (ServiceLocator.Resolve<IBossState>() is { } boss)
            trigger = trigger.SelectMany(_ => boss.Vitality.Where(static v => v <= 0f).Select(static _ => Unit.Default));
        trigger.Subscribe(this, static (_, self) => self._canStart = true).AddTo(_disposable);
    }

    public override bool CanStartAbility() => _canStart && base.CanStartAbility();

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        var inventory = Inventory;
        if (inventory is null || InventoryBaseExtension.IsNothingEquipped(inventory)) return;
        CharacterLocomotion.GetItemAbility<EquipUnequip>()?.StartEquipUnequip(-1, true);
    }

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        base.OnDestroy();
    }
}

/// <summary>Active exactly while the revolver is in hand; meanwhile item use starts by itself, so the gun keeps firing.</summary>
public sealed class Shooting : Ability
{
    private readonly ItemType _preferredItemType;
    private ItemUse? _use;

    public Shooting(ItemType preferredItemType)
    {
        _preferredItemType = preferredItemType ?? throw new ArgumentNullException(nameof(preferredItemType));
        Index = BriskoAbilityIndices.Shooting;
    }

    public ItemType PreferredItemType => _preferredItemType;

    private bool IsRevolverEquipped() => Inventory is { } inventory && InventoryBaseExtension.IsItemTypeEquipped(inventory, _preferredItemType);

    public override bool CanStartAbility() => base.CanStartAbility() && IsRevolverEquipped();

    public override bool CanStopAbility() => base.CanStopAbility() && !IsRevolverEquipped();

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        _use = CharacterLocomotion.GetItemAbility<ItemUse>();
        if (_use is not null) _use.StartType = AbilityStartType.Automatic;
    }

    protected override void AbilityStopped(bool force)
    {
        if (_use is not null) _use.StartType = AbilityStartType.Manual;
        base.AbilityStopped(true);
    }
}

/// <summary>The kit's hit-scan gun with <see cref="FireEvent"/> raised once after every shot.</summary>
public sealed class ShootableWeaponWithFireEvent : Tolk.Kit.Items.ShootableWeapon
{
    private readonly SceneEvent _fireEvent = new();

    public SceneEvent FireEvent => _fireEvent;

    public override void Use()
    {
        base.Use();
        _fireEvent.Invoke();
    }
}
