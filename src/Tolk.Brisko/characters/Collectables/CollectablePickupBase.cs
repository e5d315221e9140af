using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The kit's pickup for the game's characters: the first object that enters with a coalition tag on
/// it or a parent collects it, once; everything else (effects, projectiles) passes through.
/// </summary>
public abstract class CollectablePickupBase : ObjectPickup
{
    private int _amount = 1;
    private bool _collected;

    /// <summary>How much the collectable is worth.</summary>
    public int Amount { get => _amount; set => _amount = value; }

    public bool Collected => _collected;

    public override void TriggerEnter(GameObject other)
    {
        var tag = other.GetComponentInParent<CharacterCoalitionTag>();
        if (tag is null || _collected) return;
        _collected = true;
        OnCollected(other);
        ObjectPickedUp(tag.GameObject);
        AfterObjectPickedUp();
    }

    protected virtual void OnCollected(GameObject other) { }

    protected virtual void AfterObjectPickedUp() { }
}
