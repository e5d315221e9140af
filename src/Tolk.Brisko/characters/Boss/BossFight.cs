using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>
/// A runner's part in the boss fight. It becomes startable once the runner has crossed the finish
/// while the boss is alive; while active the runner neither moves nor turns by input, holds the boss
/// weapon, and its item use is left to explicit requests (the boss-fight panel's taps). The boss's
/// death stops it for good. On levels without a boss it never starts.
/// </summary>
public class BossFight : Ability
{
    /// <summary>The ability index of the boss fight.</summary>
    public const int AbilityIndex = BriskoAbilityIndices.BossFight;

    /// <summary>The ability index of shooting, which would fire the held weapon on its own.</summary>
    public const int ShootingAbilityIndex = BriskoAbilityIndices.Shooting;

    private ItemType? _itemTypeToUse;
    private bool _canStart;
    private bool _isBossDiedOnce;
    private CompositeDisposable? _disposable;

    public BossFight()
    {
        Index = AbilityIndex;
        AllowPositionalInput = false;
        AllowRotationalInput = false;
    }

    /// <summary>The item the runner fights the boss with.</summary>
    public ItemType? ItemTypeToUse { get => _itemTypeToUse; set => _itemTypeToUse = value; }

    /// <summary>The runner finished while the boss was alive.</summary>
    public bool IsReady => _canStart;

    /// <summary>The boss's vitality has reached 0.</summary>
    public bool IsBossDiedOnce => _isBossDiedOnce;

    protected override void Start()
    {
        base.Start();
        var boss = ServiceLocator.Resolve<IBossState>();
        if (boss is null) return;

        _disposable = new CompositeDisposable();
        var broker = ServiceLocator.Get<IMessageBroker>();

        broker.Receive<LevelFinishMarkPassedMessage>()
            .Where(this, static (m, self) => ReferenceEquals(m.Locomotion, self.CharacterLocomotion))
            .Take(1)
            .SelectMany(_ => boss.Vitality)
            .Where(this, static (v, self) => v > 0f && !self._isBossDiedOnce)
            .Take(1)
            .Subscribe(this, static (_, self) => self._canStart = true)
            .AddTo(_disposable);

        boss.Vitality
            .Where(static v => v <= 0f)
            .Subscribe(this, static (_, self) =>
            {
                self._isBossDiedOnce = true;
                self.StopAbility();
            })
            .AddTo(_disposable);
    }

    public override bool CanStartAbility() => base.CanStartAbility() && !_isBossDiedOnce && _canStart;

    /// <summary>Shooting would make the weapon fire by itself: during the fight only requests fire it.</summary>
    public override bool ShouldBlockAbilityStart(Ability startingAbility) =>
        startingAbility.Index == ShootingAbilityIndex || base.ShouldBlockAbilityStart(startingAbility);

    public override bool ShouldStopActiveAbility(Ability activeAbility) =>
        activeAbility.Index == ShootingAbilityIndex || base.ShouldStopActiveAbility(activeAbility);

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        var itemType = _itemTypeToUse ?? throw new InvalidOperationException("The boss fight has no item to use.");
        var inventory = Inventory ?? throw new InvalidOperationException("The runner has no inventory.");
        if (InventoryBaseExtension.IsItemTypeEquipped(inventory, itemType)) return;

        var manager = CharacterLocomotion.GameObject.GetComponent<ItemSetManager>()
            ?? throw new InvalidOperationException("The runner has no item set manager.");
        var index = ItemSetManagerExtension.FindItemSetIndexByItemType(manager, itemType);
        if (index < 0) throw new InvalidOperationException();

        CharacterLocomotion.GetItemAbility<EquipUnequip>()?.StartEquipUnequip(index, false);
        var use = CharacterLocomotion.GetItemAbility<ItemUse>();
        if (use is not null) use.StartType = AbilityStartType.Manual;
    }

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        base.OnDestroy();
    }
}

/// <summary>
/// Serves the boss-fight panel's requests for one runner: each request naming <see cref="Locomotion"/>
/// starts its item-use ability once, until the boss is dead. Inert on levels without a boss.
/// </summary>
public sealed class BossFightUseStart : Component
{
    private Kit.CharacterLocomotion? _locomotion;

    public Kit.CharacterLocomotion? Locomotion { get => _locomotion; set => _locomotion = value; }

    /// <summary>Requests served so far (whether or not the kit let the use start).</summary>
    public int RequestsServed { get; private set; }

    protected override void Start()
    {
        var boss = ServiceLocator.Resolve<IBossState>();
        if (boss is null) return;
        var locomotion = _locomotion ?? throw new InvalidOperationException("BossFightUseStart has no locomotion.");
        var use = locomotion.GetItemAbility<ItemUse>()
            ?? throw new InvalidOperationException("The runner has no item-use ability for the boss fight.");

        ServiceLocator.Get<IMessageBroker>().Receive<BossFightItemUseRequestedMessage>()
            .Where(locomotion, static (m, own) => ReferenceEquals(m.Locomotion, own))
            .TakeUntil(boss.Vitality.Where(static v => v <= 0f))
            .Subscribe((self: this, use), static (_, s) =>
            {
                s.self.RequestsServed++;
                s.use.StartAbility();
            })
            .AddTo(this);
    }
}

/// <summary>Runs its listeners once, when the boss's vitality first reaches 0. Placed on boss levels only.</summary>
public sealed class BossDiedTrigger : Component
{
    private Action? _event;

    /// <summary>The listeners (scene data): run once at the boss's death.</summary>
    public event Action? Event
    {
        add => _event += value;
        remove => _event -= value;
    }

    protected override void Start()
    {
        ServiceLocator.Get<IBossState>().Vitality
            .Where(static v => v <= 0f)
            .Take(1)
            .Subscribe(this, static (_, self) => self._event?.Invoke())
            .AddTo(this);
    }
}
