namespace Tolk.Engine;

/// <summary>
/// A collision shape on a scene object. The physics layer keeps a body in step with it; contacts of
/// triggers arrive through <see cref="DispatchTriggerEnter"/>/<see cref="DispatchTriggerExit"/>,
/// which call the trigger hooks of every enabled component on this object.
/// </summary>
public abstract class Collider : Component
{
    private readonly List<Component> _scratch = new();

    public bool IsTrigger { get; set; }

    /// <summary>Raised to the components of this collider's object: the other collider entered.</summary>
    public void DispatchTriggerEnter(Collider other) => Dispatch(other, true);

    public void DispatchTriggerExit(Collider other) => Dispatch(other, false);

    private void Dispatch(Collider other, bool enter)
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        _scratch.Clear();
        _scratch.AddRange(GameObject.Components);
        foreach (var c in _scratch)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled && c is not Collider) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { GameObject.Runtime.Report(e); }
        }
        _scratch.Clear();
    }
}
