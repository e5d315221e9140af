using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The row of item buttons: one per item type the level offers, in the level's order, painted with the
/// item's picture, and the one place where "slot N pressed / released" becomes an equip request. A
/// slot is held while its button (raw pointer down to up), its bound key or pad button, or a fed
/// input (<see cref="Feed"/>) holds it; each change of that is raised as <see cref="SlotInput"/> and
/// goes through <see cref="ItemSlotHolds"/>: the last slot pressed is in hand, letting go of it falls
/// back to a slot still held. With the "Toggle items" setting a press takes up or puts away instead.
/// The button of the item in the player's hand shows pressed (larger, with a gold rim) from the frame
/// it is equipped until it is put away; a request the runner does not take up (a switch refused mid-
/// swing) shows its button's rim red for a moment.
/// </summary>
public sealed class ItemsSwitchButtons : Component
{
    /// <summary>One button slot: its root (active only while in use), its button and the images that show the item.</summary>
    public sealed class ButtonDef
    {
        private readonly GameObject _rootGo;
        private readonly Button _button;
        private readonly ItemIconImage[] _images;

        public ButtonDef(GameObject rootGo, Button button, IReadOnlyList<ItemIconImage> images)
        {
            _rootGo = rootGo ?? throw new ArgumentNullException(nameof(rootGo));
            _button = button ?? throw new ArgumentNullException(nameof(button));
            ArgumentNullException.ThrowIfNull(images);
            _images = [.. images];
        }

        public GameObject RootGo => _rootGo;
        public Button Button => _button;
        public IReadOnlyList<ItemIconImage> Images => _images;
    }

    private static readonly PlayerEquipUnequipItemSetRequest Unequip = new(null);

    private readonly ItemSlotHolds _holds = new(InputMap.SlotCount);
    private readonly bool[] _pointer = new bool[InputMap.SlotCount];
    private readonly bool[] _device = new bool[InputMap.SlotCount];
    private readonly bool[] _fed = new bool[InputMap.SlotCount];
    private readonly bool[] _held = new bool[InputMap.SlotCount];
    private PlayerEquipUnequipItemSetRequest[] _requests = Array.Empty<PlayerEquipUnequipItemSetRequest>();
    private readonly bool[] _shownPressed = new bool[InputMap.SlotCount];
    private readonly float[] _refusedFor = new float[InputMap.SlotCount];
    private readonly bool[] _shownRefused = new bool[InputMap.SlotCount];
    private Image?[] _rims = Array.Empty<Image?>();
    private Tolk.Kit.Items.Inventory? _inventory;
    private Gameplay.LevelFinishMarkPassTracker? _finish;
    private int _unmetSlot = -1;
    private float _unmetFor;
    private bool _unmetShown;

    /// <summary>Seconds a request may go unmet before its button says so: the switch itself takes a tenth.</summary>
    public const float RefusedAfter = 0.25f;
    /// <summary>How long a refused switch shows.</summary>
    public const float RefusedShows = 0.45f;
    public const float PressedScale = 1.12f;
    public static readonly UiColor PressedRim = new(1f, 0.78f, 0.2f, 1f);
    public static readonly UiColor RefusedRim = new(0.9f, 0.22f, 0.2f, 1f);

    /// <summary>Whether the slot's button shows pressed now (its item is in the player's hand).</summary>
    public bool IsShownPressed(int slot) => _shownPressed[slot];

    /// <summary>Whether the slot's button shows a refused switch now.</summary>
    public bool IsShownRefused(int slot) => _shownRefused[slot];
    private ButtonDef[] _buttonDefs = Array.Empty<ButtonDef>();
    private ItemTypeAssets? _itemTypeAssets;
    private IMessageBroker? _messageBroker;
    private IDisposable? _waitForItems;

    /// <summary>Raised when a shown slot becomes held (true) or is let go (false), whatever holds it: what a replay records.</summary>
    public event Action<int, bool>? SlotInput;

    /// <summary>The slot whose item was last asked for, or -1.</summary>
    public int RequestedSlot => _holds.Equipped;

    /// <summary>Holds or lets go of a slot from outside the devices (a replay); it counts like a held key.</summary>
    public void Feed(int slot, bool down)
    {
        if ((uint)slot >= (uint)InputMap.SlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        _fed[slot] = down;
        Evaluate(slot);
    }

    protected override void Update()
    {
        _holds.Toggle = GameSettings.Current.ToggleItems;
        for (var i = 0; i < SlotItems.Count; i++)
        {
            var held = GameInput.IsHeld(i);
            // Tapped within one frame: the press still counts, then the release.
            if (!held && !_device[i] && GameInput.WasPressed(i))
            {
                _device[i] = true;
                Evaluate(i);
            }
            _device[i] = held;
            Evaluate(i);
        }
        ShowFeedback();
    }

    private void ShowFeedback()
    {
        if (_inventory is null || _inventory.IsDestroyed)
        {
            var player = ServiceLocator.Resolve<Gameplay.CharactersStorage>()?.GetPlayer();
            if (player is null) return;
            _inventory = player.GetComponent<Tolk.Kit.Items.Inventory>();
            _finish = player.GetComponent<Gameplay.LevelFinishMarkPassTracker>();
            if (_inventory is null) return;
        }
        var dt = Time.UnscaledDeltaTime;
        var requested = _holds.Equipped;
        if (requested != _unmetSlot)
        {
            _unmetSlot = requested;
            _unmetFor = 0f;
            _unmetShown = false;
        }
        for (var i = 0; i < SlotItems.Count; i++)
        {
            var pressed = _inventory.IsItemTypeEquipped(SlotItems[i]);
            if (i == requested && !pressed && !_unmetShown && !(_finish?.HasPassed ?? false) && Time.TimeScale > 0f)
            {
                _unmetFor += Time.DeltaTime;
                if (_unmetFor >= RefusedAfter)
                {
                    _unmetShown = true;
                    _refusedFor[i] = RefusedShows;
                }
            }
            if (_refusedFor[i] > 0f) _refusedFor[i] -= dt;
            var refused = _refusedFor[i] > 0f;
            if (pressed == _shownPressed[i] && refused == _shownRefused[i]) continue;
            _shownPressed[i] = pressed;
            _shownRefused[i] = refused;
            _buttonDefs[i].RootGo.Transform.LocalScale = new System.Numerics.Vector3(pressed ? PressedScale : 1f);
            if (_rims[i] is { } rim) rim.Color = refused ? RefusedRim : pressed ? PressedRim : ItemButtonsBuilder.Rim;
        }
    }

    private void Evaluate(int slot)
    {
        var shown = slot < SlotItems.Count && _buttonDefs[slot].RootGo.ActiveInHierarchy;
        var held = shown && (_pointer[slot] || _device[slot] || _fed[slot]);
        if (held == _held[slot]) return;
        _held[slot] = held;
        SlotInput?.Invoke(slot, held);
        var changed = held ? _holds.Press(slot) : _holds.Release(slot);
        if (!changed || _messageBroker is null) return;
        var equipped = _holds.Equipped;
        _messageBroker.Publish(equipped < 0 ? Unequip : _requests[equipped]);
    }

    public IReadOnlyList<ButtonDef> ButtonDefs
    {
        get => _buttonDefs;
        set => _buttonDefs = [.. value ?? throw new ArgumentNullException(nameof(value))];
    }

    /// <summary>The item type each shown slot serves, in slot order, once set up.</summary>
    public IReadOnlyList<ItemType> SlotItems { get; private set; } = Array.Empty<ItemType>();

    protected override void Start()
    {
        _itemTypeAssets = ServiceLocator.Get<ItemTypeAssets>();
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        if (ServiceLocator.Resolve<ILevelItems>() is { } items)
        {
            Init(items.ItemTypes);
            return;
        }
        // Shown before its level exists: set up on the first frame the level's items are known.
        _waitForItems = Observable.EveryUpdate()
            .Subscribe(this, static (_, self) => self.InitWhenItemsKnown())
            .AddTo(this);
    }

    private void SetPointer(int slot, bool down)
    {
        _pointer[slot] = down;
        Evaluate(slot);
    }

    private void InitWhenItemsKnown()
    {
        if (ServiceLocator.Resolve<ILevelItems>() is not { } items) return;
        _waitForItems?.Dispose();
        _waitForItems = null;
        Init(items.ItemTypes);
    }

    private void Init(IReadOnlyList<ItemType> itemTypes)
    {
        var shown = new ItemType[itemTypes.Count];
        for (var i = 0; i < itemTypes.Count; i++)
        {
            if (i >= _buttonDefs.Length)
                throw new IndexOutOfRangeException($"The level offers {itemTypes.Count} items but there are only {_buttonDefs.Length} item buttons.");
            var def = _buttonDefs[i];
            def.RootGo.SetActive(true);
            var itemType = itemTypes[i];
            var sprite = _itemTypeAssets!.GetGameplayButtonSprite(itemType);
            for (var k = 0; k < def.Images.Count; k++) def.Images[k].Sprite = sprite;
            var slot = i;
            def.Button.OnPointerDownEvent.Subscribe(this, (_, self) => self.SetPointer(slot, true)).AddTo(this);
            def.Button.OnPointerUpEvent.Subscribe(this, (_, self) => self.SetPointer(slot, false)).AddTo(this);
            shown[i] = itemType;
        }
        for (var i = itemTypes.Count; i < _buttonDefs.Length; i++) _buttonDefs[i].RootGo.SetActive(false);
        var requests = new PlayerEquipUnequipItemSetRequest[shown.Length];
        for (var i = 0; i < shown.Length; i++) requests[i] = new PlayerEquipUnequipItemSetRequest(shown[i]);
        _requests = requests;
        _holds.Clear();
        _rims = new Image?[shown.Length];
        for (var i = 0; i < shown.Length; i++) _rims[i] = _buttonDefs[i].Button.GetComponent<Image>();
        SlotItems = shown;
    }
}
