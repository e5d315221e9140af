using Tolk.Engine;

namespace Tolk.Kit.Abilities;

/// <summary>
/// An ability that reacts to objects the character touches through trigger contacts. An object is
/// detected when it passes every filter that is set: its layer is in <see cref="DetectLayers"/>, its
/// tag is <see cref="DetectTag"/>, and it or a parent carries an <see cref="ObjectIdentifier"/> with
/// <see cref="DetectObjectIdentifier"/>. Detected objects are held, in the order they came, until
/// their trigger is left. It can start only while it holds an object; with start type
/// <see cref="AbilityStartType.Automatic"/> a new contact starts it at once.
/// </summary>
public abstract class ObjectDetectingAbility : Ability
{
    // Room for a few contacts from the start, so the first touch mid-race does not grow them.
    private readonly List<GameObject> _detected = new(4);
    private readonly List<Collider> _detectedColliders = new(4);

    /// <summary>Layers that count; every layer by default.</summary>
    public int DetectLayers { get; set; } = ~0;

    /// <summary>Tag an object needs; null accepts any tag.</summary>
    public string? DetectTag { get; set; }

    /// <summary>Identifier an object (or a parent) must carry; null accepts objects without one.</summary>
    public int? DetectObjectIdentifier { get; set; }

    /// <summary>Objects held from trigger contacts, in the order they were entered.</summary>
    public IReadOnlyList<GameObject> DetectedObjects => _detected;

    /// <summary>The latest detected object still held, or null.</summary>
    public GameObject? DetectedObject { get; private set; }

    /// <summary>The character's own transform.</summary>
    public Transform CharacterTransform => Transform;

    /// <summary>Whether an object passes the detection filters.</summary>
    public virtual bool IsValidObject(GameObject gameObject)
    {
        if ((DetectLayers & (1 << gameObject.Layer)) == 0) return false;
        if (DetectTag is not null && !gameObject.CompareTag(DetectTag)) return false;
        if (DetectObjectIdentifier is { } id && !ObjectIdentifier.Has(gameObject, id)) return false;
        return true;
    }

    public override bool CanStartAbility() => base.CanStartAbility() && DetectedObject is not null;

    /// <summary>Holds a valid object; true when the contact was one this ability detects.</summary>
    public override bool OnTriggerEnter(Collider other)
    {
        var gameObject = other.GameObject;
        if (!IsValidObject(gameObject)) return false;
        if (!_detectedColliders.Contains(other))
        {
            _detectedColliders.Add(other);
            if (!_detected.Contains(gameObject)) _detected.Add(gameObject);
        }
        DetectedObject = gameObject;
        if (!IsActive && StartType == AbilityStartType.Automatic) StartAbility();
        return true;
    }

    /// <summary>Lets go of a held object; true when the object left was one this ability held.</summary>
    public override bool OnTriggerExit(Collider other)
    {
        var index = _detectedColliders.IndexOf(other);
        if (index < 0) return false;
        _detectedColliders.RemoveAt(index);
        var gameObject = other.GameObject;
        // An object with several trigger colliders stays held until the last one is left.
        for (var i = 0; i < _detectedColliders.Count; i++)
            if (_detectedColliders[i].GameObject == gameObject) return true;
        _detected.Remove(gameObject);
        if (DetectedObject == gameObject) DetectedObject = _detected.Count > 0 ? _detected[^1] : null;
        return true;
    }

    protected internal override void InactiveUpdate()
    {
        base.InactiveUpdate();
        DropGoneObjects();
    }

    protected internal override void Update()
    {
        base.Update();
        DropGoneObjects();
    }

    // A destroyed or deactivated object never reports its exit.
    private void DropGoneObjects()
    {
        for (var i = _detectedColliders.Count - 1; i >= 0; i--)
        {
            var c = _detectedColliders[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled) continue;
            _detectedColliders.RemoveAt(i);
            var gameObject = c.GameObject;
            var stillHeld = false;
            for (var j = 0; j < _detectedColliders.Count; j++)
                if (_detectedColliders[j].GameObject == gameObject) { stillHeld = true; break; }
            if (stillHeld) continue;
            _detected.Remove(gameObject);
            if (DetectedObject == gameObject) DetectedObject = _detected.Count > 0 ? _detected[^1] : null;
        }
    }
}
