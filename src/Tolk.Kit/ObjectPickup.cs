using System.Numerics;
using Tolk.Engine;

namespace Tolk.Kit;

/// <summary>
/// Something lying in the level that a character picks up by running into its trigger. It spins in
/// place (its <see cref="Spinner"/>, or else its own object); when picked up it gives its feedback (<see cref="KitEvents.OnObjectPickedUp"/> on the
/// character, an optional effect) and hides its object. A disabled pickup neither spins nor reacts.
/// </summary>
public class ObjectPickup : Component
{
    /// <summary>Whether entering the trigger picks the object up.</summary>
    public bool PickupOnTriggerEnter { get; set; } = true;

    /// <summary>Degrees per second about the world's up axis; 0 stands still.</summary>
    public float RotationSpeed { get; set; } = 90f;

    /// <summary>
    /// What spins: a visual child, so the object carrying the trigger stays put and its collider is
    /// not re-synced every step. Null spins the pickup's own object.
    /// </summary>
    public Transform? Spinner { get; set; }

    /// <summary>Effect spawned where the object was picked up, or null.</summary>
    public SurfaceImpact? PickupEffect { get; set; }

    /// <summary>Number of pickups so far.</summary>
    public int PickupCount { get; private set; }

    /// <summary>The character (or object) that picked it up last.</summary>
    public GameObject? PickedUpBy { get; private set; }

    /// <summary>Raised after the pickup handling, with the object that picked it up.</summary>
    public event Action<ObjectPickup, GameObject>? PickedUp;

    protected override void Update()
    {
        // A spinning visual is for the eye only; the object carrying the trigger spins whatever is shown.
        if (RotationSpeed == 0f || (Spinner is not null && !GameObject.Runtime.IsShown)) return;
        var angle = RotationSpeed * MathUtil.Deg2Rad * GameObject.Runtime.Time.DeltaTime;
        var spinner = Spinner ?? Transform;
        spinner.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * spinner.Rotation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PickupOnTriggerEnter || !IsActiveAndEnabled) return;
        TriggerEnter(other.GameObject);
    }

    /// <summary>An object entered the trigger. By default a character picks the object up.</summary>
    public virtual void TriggerEnter(GameObject other)
    {
        var locomotion = other.GetComponentInParent<CharacterLocomotion>();
        if (locomotion is null) return;
        ObjectPickedUp(locomotion.GameObject);
    }

    /// <summary>Gives the pickup feedback and hides the object.</summary>
    public virtual void ObjectPickedUp(GameObject pickedUpBy)
    {
        ArgumentNullException.ThrowIfNull(pickedUpBy);
        PickupCount++;
        PickedUpBy = pickedUpBy;
        if (PickupEffect is not null)
            SurfaceManager.SpawnEffect(Transform.Position, Vector3.UnitY, PickupEffect, -Vector3.UnitY, 1f, pickedUpBy);
        NamedEventHandler.ExecuteEvent(pickedUpBy, KitEvents.OnObjectPickedUp, this);
        GameObject.SetActive(false);
        PickedUp?.Invoke(this, pickedUpBy);
    }
}
