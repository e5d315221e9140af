namespace Tolk.Engine;

/// <summary>
/// A collision shape on a scene object. The physics layer keeps a body in step with it; contacts of
/// triggers arrive through <see cref="DispatchTriggerEnter"/>/<see cref="DispatchTriggerExit"/>,
/// which call the trigger hooks of every enabled component on this object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            OnLayerOrTriggerChanged();
        }
    }

    /// <summary>The object's layer or the trigger flag changed: the physics side takes it up.</summary>
    internal virtual void OnLayerOrTriggerChanged() { }

    /// <summary>Raised to the components of this collider's object: the other collider entered.</summary>
    public void DispatchTriggerEnter(Collider other) => Dispatch(other, true);

    public void DispatchTriggerExit(Collider other) => Dispatch(other, false);

    /// <summary>Grows the shared copy buffer to this object's size before any of its contacts can happen.</summary>
    protected internal override void Start() => DispatchBuffers.Reserve(GameObject.Components.Count);

    private void Dispatch(Collider other, bool enter)
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        var components = GameObject.Components;
        var count = components.Count;
        // Receivers may add components while they run, so the dispatch walks a copy.
        var buffer = DispatchBuffers.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) buffer[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled && c is not Collider) continue;
                try
                {
                    if (enter) c.OnTriggerEnter(other);
                    else c.OnTriggerExit(other);
                }
                catch (Exception e) { GameObject.Runtime.Report(e); }
            }
        }
        finally
        {
            DispatchBuffers.Return(buffer, count);
        }
    }

    /// <summary>
    /// Copy buffers shared by every collider on the thread, one per nesting level (a receiver may raise
    /// another contact). They only ever grow, to the largest object seen, so after a level is built
    /// contacts allocate nothing, and colliders themselves carry no buffer.
    /// </summary>
    private static class DispatchBuffers
    {
        private const int InitialSize = 16;

        [ThreadStatic] private static Component[][]? _levels;
        [ThreadStatic] private static int _depth;

        public static void Reserve(int count)
        {
            var levels = _levels ??= new Component[4][];
            ref var first = ref levels[0];
            if (first is null || first.Length < count) first = new Component[Math.Max(InitialSize, count)];
        }

        public static Component[] Rent(int count)
        {
            var levels = _levels ??= new Component[4][];
            if (_depth == levels.Length) Array.Resize(ref _levels, levels.Length * 2);
            ref var buffer = ref _levels![_depth];
            if (buffer is null || buffer.Length < count) buffer = new Component[Math.Max(InitialSize, count)];
            _depth++;
            return buffer;
        }

        public static void Return(Component[] buffer, int count)
        {
            // Drop the references so destroyed objects are not kept alive by the buffer.
            Array.Clear(buffer, 0, count);
            _depth--;
        }
    }
}
