using System.Numerics;
using Tolk.Engine;

namespace Tolk.Kit;

/// <summary>
/// Something a character's <see cref="Abilities.Interact"/> ability works on, known by <see cref="Id"/>.
/// An interaction takes <see cref="Duration"/> seconds of the interactor's time; while it runs the
/// object sinks (grass is cut, ground dug) and at the end it is deactivated, so its colliders no
/// longer block the way. An interactable is used once unless <see cref="Reusable"/>.
/// </summary>
public class Interactable : Component
{
    private Vector3 _startScale;
    private float _progress;

    public int Id { get; set; }

    /// <summary>Seconds an interaction takes.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Whether the object shrinks along its up axis while worked on.</summary>
    public bool SinkWhileInteracting { get; set; } = true;

    /// <summary>Whether the object is deactivated when an interaction completes.</summary>
    public bool DeactivateOnComplete { get; set; } = true;

    public bool Reusable { get; set; }

    public GameObject? Interactor { get; private set; }

    /// <summary>True once an interaction completed (until reused).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 to 1 through the running interaction.</summary>
    public float Progress => Duration > 0f ? MathUtil.Clamp01(_progress / Duration) : (IsDone ? 1f : 0f);

    /// <summary>An interaction completed: the interactable and the character.</summary>
    public event Action<Interactable, GameObject>? Interacted;

    protected override void Awake() => _startScale = Transform.LocalScale;

    public virtual bool CanInteract(GameObject character) =>
        IsActiveAndEnabled && !IsDone && (Interactor is null || Interactor == character);

    internal void BeginInteract(GameObject character)
    {
        Interactor = character;
        _progress = 0f;
        OnInteractStarted(character);
        if (Duration <= 0f) Finish();
    }

    internal void Advance(float dt)
    {
        if (IsDone || Interactor is null) return;
        _progress += dt;
        if (SinkWhileInteracting)
        {
            var keep = 1f - Progress;
            Transform.LocalScale = new Vector3(_startScale.X, _startScale.Y * MathF.Max(keep, 0.05f), _startScale.Z);
        }
        if (_progress >= Duration) Finish();
    }

    internal void CancelInteract()
    {
        Interactor = null;
        _progress = 0f;
        Transform.LocalScale = _startScale;
    }

    private void Finish()
    {
        var character = Interactor!;
        IsDone = true;
        OnInteracted(character);
        Interacted?.Invoke(this, character);
        if (Reusable)
        {
            IsDone = false;
            Interactor = null;
            _progress = 0f;
            Transform.LocalScale = _startScale;
        }
        else if (DeactivateOnComplete)
        {
            GameObject.SetActive(false);
        }
    }

    protected virtual void OnInteractStarted(GameObject character) { }

    protected virtual void OnInteracted(GameObject character) { }
}
