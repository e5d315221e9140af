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
/// item's picture. Pressing a button asks for its item, releasing it asks for none; the item is held
/// only while the button is. Raw presses and releases count: clicks, the interactable state and
/// visual transitions play no part.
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

    private ButtonDef[] _buttonDefs = Array.Empty<ButtonDef>();
    private ItemTypeAssets? _itemTypeAssets;
    private IMessageBroker? _messageBroker;
    private IDisposable? _waitForItems;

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
            var request = new PlayerEquipUnequipItemSetRequest(itemType);
            def.Button.OnPointerDownEvent.Subscribe(this, (_, self) => self._messageBroker!.Publish(request)).AddTo(this);
            def.Button.OnPointerUpEvent.Subscribe(this, static (_, self) => self._messageBroker!.Publish(Unequip)).AddTo(this);
            shown[i] = itemType;
        }
        for (var i = itemTypes.Count; i < _buttonDefs.Length; i++) _buttonDefs[i].RootGo.SetActive(false);
        SlotItems = shown;
    }
}
