using Tolk.Engine;
using Tolk.Engine.Animation;

namespace Tolk.Kit.Items;

/// <summary>
/// An item a character carries: lives on a child object of the character. Its third-person visual is
/// shown while the item is equipped and hidden otherwise; the visual hangs from the hand bone when one is set.
/// </summary>
public class Item : Component
{
    private GameObject? _thirdPersonVisual;
    private Transform? _handBone;

    public ItemType? ItemType { get; set; }

    /// <summary>The inventory slot this item goes in.</summary>
    public int SlotId { get; set; }

    public Inventory? Inventory { get; internal set; }

    public bool IsEquipped { get; private set; }

    /// <summary>The object drawn in the character's hand; hidden while the item is not equipped.</summary>
    public GameObject? ThirdPersonVisual
    {
        get => _thirdPersonVisual;
        set
        {
            _thirdPersonVisual = value;
            if (value is null) return;
            if (_handBone is not null) value.Transform.SetParent(_handBone, false);
            value.SetActive(IsEquipped);
        }
    }

    /// <summary>
    /// The bone the visual is parented to. Unset, the item takes the right-hand bone of the humanoid
    /// animator on its character when it joins an inventory or is first equipped.
    /// </summary>
    public Transform? HandBone
    {
        get => _handBone;
        set
        {
            _handBone = value;
            if (value is not null && _thirdPersonVisual is not null) _thirdPersonVisual.Transform.SetParent(value, false);
        }
    }

    /// <summary>The first usable action on the item's object.</summary>
    public UsableAction? UsableAction => GetComponent<UsableAction>();

    public T? GetItemAction<T>() where T : ItemAction => GetComponent<T>();

    protected override void Awake()
    {
        _thirdPersonVisual?.SetActive(IsEquipped);
        var inventory = GameObject.Transform.Parent?.GameObject.GetComponentInParent<Inventory>();
        inventory?.AddItem(this);
    }

    internal void AttachToHand()
    {
        if (_handBone is not null || Inventory is null) return;
        var animator = Inventory.GetComponent<Animator>() ?? Inventory.GetComponentInChildren<Animator>(true);
        var bone = animator?.GetBoneTransform(HumanBone.RightHand);
        if (bone is not null) HandBone = bone;
    }

    internal void SetEquipped(bool equipped)
    {
        if (equipped) AttachToHand();
        IsEquipped = equipped;
        _thirdPersonVisual?.SetActive(equipped);
    }
}
