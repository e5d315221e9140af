using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Characters;

/// <summary>
/// Turns the item buttons' requests into the player's equips and unequips. A revolver pressed while
/// shooting is possible stays in hand after its button is released until it has fired once. After
/// the player has passed the finish, requests change nothing and a waiting unequip is cancelled.
/// </summary>
public sealed class PlayerItemEquipper : Component
{
    private CharacterLocomotion? _locomotion;
    private ShootableWeaponWithFireEvent[] _shootableWeapons = Array.Empty<ShootableWeaponWithFireEvent>();
    private Dictionary<ShootableWeaponWithFireEvent, bool>? _shootableWeaponsUseTracking;
    // The unequip waiting for tracked weapons to fire, and the waits made so far: a release of an
    // item button makes none.
    private UnequipWait? _waitForUseThenUneqiup;
    private readonly List<UnequipWait> _waits = new(2);
    private ReadOnlyReactiveProperty<bool>? _canShootingBeActivated;
    private EquipUnequip? _equipUnequip;
    private ItemSetManager? _itemSetManager;
    private readonly List<(ShootableWeaponWithFireEvent Weapon, Action Listener)> _fireListeners = new();

    public CharacterLocomotion? Locomotion { get => _locomotion; set => _locomotion = value; }

    public IReadOnlyList<ShootableWeaponWithFireEvent> ShootableWeapons
    {
        get => _shootableWeapons;
        set => _shootableWeapons = (value ?? throw new ArgumentNullException(nameof(value))).ToArray();
    }

    /// <summary>Whether shooting could run now: no active ability stands before it in the list (as of the latest frame).</summary>
    public bool CanShootingBeActivated => _canShootingBeActivated?.CurrentValue ?? false;

    /// <summary>Whether an unequip waits for a tracked weapon's first shot.</summary>
    public bool IsUnequipWaiting => _waitForUseThenUneqiup is not null;

    /// <summary>Tracked weapons and whether each has fired since it was equipped.</summary>
    public IReadOnlyDictionary<ShootableWeaponWithFireEvent, bool> TrackedWeapons =>
        (IReadOnlyDictionary<ShootableWeaponWithFireEvent, bool>?)_shootableWeaponsUseTracking ?? new Dictionary<ShootableWeaponWithFireEvent, bool>();

    protected override void Start()
    {
        var locomotion = _locomotion ?? throw new InvalidOperationException("The item equipper has no locomotion.");
        // Sized for every weapon, and one wait made: the first press and release of a level allocate nothing.
        var tracking = _shootableWeaponsUseTracking = new Dictionary<ShootableWeaponWithFireEvent, bool>(_shootableWeapons.Length);
        if (_waits.Count == 0) _waits.Add(new UnequipWait(this));

        _canShootingBeActivated = Observable.EveryUpdate()
            .Select(locomotion, static (_, l) => ComputeCanShootingBeActivated(l))
            .ToReadOnlyReactiveProperty(false)
            .AddTo(this);
        _canShootingBeActivated.Where(static can => !can)
            .Subscribe(tracking, static (_, t) => t.Clear())
            .AddTo(this);

        var broker = ServiceLocator.Get<IMessageBroker>();
        var finish = broker.Receive<LevelFinishMarkPassedMessage>()
            .Where(locomotion, static (m, l) => m.Locomotion == l)
            .Publish();

        _equipUnequip = locomotion.GetItemAbility<EquipUnequip>() ?? throw new InvalidOperationException("The player has no equip/unequip ability.");
        _itemSetManager = locomotion.GetComponent<ItemSetManager>() ?? throw new InvalidOperationException("The player has no item set manager.");

        var requests = broker.Receive<PlayerEquipUnequipItemSetRequest>();
        requests.Where(static r => r.ItemType is ItemType)
            .TakeUntil(finish)
            .Subscribe(this, static (r, self) => self.Equip((ItemType)r.ItemType!))
            .AddTo(this);
        requests.Where(static r => r.ItemType is null)
            .TakeUntil(finish)
            .Subscribe(this, static (_, self) => self.Unequip())
            .AddTo(this);
        finish.Subscribe(this, static (_, self) => self.CancelWait()).AddTo(this);
        finish.Connect().AddTo(this);

        foreach (var weapon in _shootableWeapons)
        {
            var w = weapon;
            Action listener = () =>
            {
                if (tracking.ContainsKey(w)) tracking[w] = true;
            };
            w.FireEvent.AddListener(listener);
            _fireListeners.Add((w, listener));
        }
    }

    /// <summary>
    /// Whether the runner's first <see cref="Shooting"/> could run now: false without one, or while an
    /// active ability blocks its start. The kit's own blocking decides (here only the boss fight
    /// blocks shooting), so a tap of the revolver while swimming, gliding or in a hook volume is kept
    /// until its first shot, as a hold fires.
    /// </summary>
    public static bool ComputeCanShootingBeActivated(CharacterLocomotion locomotion)
    {
        var abilities = locomotion.Abilities;
        for (var i = 0; i < abilities.Count; i++)
            if (abilities[i] is Shooting shooting) return !locomotion.IsAbilityStartBlocked(shooting);
        return false;
    }

    private void Equip(ItemType itemType)
    {
        var index = ItemSetManagerExtension.FindItemSetIndexByItemType(_itemSetManager!, itemType);
        CancelWait();
        var tracking = _shootableWeaponsUseTracking!;
        tracking.Clear();
        if (_canShootingBeActivated!.CurrentValue)
        {
            foreach (var weapon in _shootableWeapons)
            {
                if (weapon.Item?.ItemType is not { } type || type.Id != itemType.Id) continue;
                tracking[weapon] = false;
                break;
            }
        }
        _equipUnequip!.StartEquipUnequip(index, true);
    }

    private void Unequip()
    {
        CancelWait();
        // A wait let go this frame is still in the frame provider's list, where it ran before: a new
        // wait goes to the end of the list, as a new subscription would.
        UnequipWait? wait = null;
        foreach (var w in _waits)
            if (!w.Registered) { wait = w; break; }
        if (wait is null) _waits.Add(wait = new UnequipWait(this));
        wait.Armed = true;
        wait.Registered = true;
        _waitForUseThenUneqiup = wait;
        ObservableSystem.DefaultFrameProvider.Register(wait);
    }

    private void FinishUnequip()
    {
        _shootableWeaponsUseTracking!.Clear();
        _equipUnequip!.StartEquipUnequip(-1, true);
        CancelWait();
    }

    /// <summary>Each frame until every tracked weapon has fired, then puts the item away; let go by <see cref="CancelWait"/>.</summary>
    private sealed class UnequipWait(PlayerItemEquipper owner) : IFrameRunnerWorkItem
    {
        public bool Armed;
        public bool Registered;

        public bool MoveNext(long frameCount)
        {
            if (Armed && !owner.IsDestroyed && !owner.AllTrackedFired()) return true;
            var fire = Armed && !owner.IsDestroyed;
            Armed = false;
            Registered = false;
            if (fire) owner.FinishUnequip();
            return false;
        }
    }

    private bool AllTrackedFired()
    {
        foreach (var fired in _shootableWeaponsUseTracking!.Values)
            if (!fired) return false;
        return true;
    }

    private void CancelWait()
    {
        var wait = _waitForUseThenUneqiup;
        if (wait is null) return;
        _waitForUseThenUneqiup = null;
        wait.Armed = false;
    }

    protected override void OnDestroy()
    {
        foreach (var (weapon, listener) in _fireListeners) weapon.FireEvent.RemoveListener(listener);
        _fireListeners.Clear();
    }
}
