using Tolk.Kit.Items;

namespace Tolk.Kit.Abilities;

/// <summary>
/// Works on an <see cref="Interactable"/> the character touches whose <see cref="Interactable.Id"/>
/// equals <see cref="InteractableId"/>: starting hands the character to the interactable, and the
/// ability stays active for the interactable's duration, after which the interactable reacts
/// (grass is cut away, ground dug out) and the ability stops.
/// </summary>
public class Interact : ObjectDetectingAbility
{
    private Interactable? _target;

    /// <summary>The kind of interactable this ability works on.</summary>
    public int InteractableId { get; set; } = -1;

    /// <summary>An item that must be in hand to start, or null for none.</summary>
    public ItemType? RequiredItemType { get; set; }

    /// <summary>The interactable being worked on, or null.</summary>
    public Interactable? Target => _target;

    public override bool IsValidObject(Engine.GameObject gameObject) =>
        base.IsValidObject(gameObject) && FindInteractable(gameObject) is { } i && i.Id == InteractableId;

    public override bool CanStartAbility()
    {
        if (!base.CanStartAbility()) return false;
        if (RequiredItemType is { } required && Inventory?.IsItemTypeEquipped(required) != true) return false;
        return FindTarget() is not null;
    }

    public override bool CanStopAbility() => _target is null || _target.IsDone;

    protected internal override void AbilityStarted()
    {
        base.AbilityStarted();
        _target = FindTarget();
        _target?.BeginInteract(GameObject);
    }

    protected internal override void Update()
    {
        base.Update();
        if (_target is null || _target.IsDone) { StopAbility(true); return; }
        _target.Advance(CharacterLocomotion.DeltaTime * CharacterLocomotion.TimeScale);
        if (_target.IsDone) StopAbility(true);
    }

    protected internal override void AbilityStopped(bool force)
    {
        if (_target is { IsDone: false }) _target.CancelInteract();
        _target = null;
        base.AbilityStopped(force);
    }

    private Interactable? FindTarget()
    {
        var objects = DetectedObjects;
        for (var i = objects.Count - 1; i >= 0; i--)
            if (FindInteractable(objects[i]) is { } interactable && interactable.CanInteract(GameObject)) return interactable;
        return null;
    }

    private static Interactable? FindInteractable(Engine.GameObject gameObject) => gameObject.GetComponentInParent<Interactable>();
}
