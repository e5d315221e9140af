/*
 * Ties a name, a transform and a list of components together and keeps the cached active state of
 * its branch of the hierarchy. Construction places the object in a scene, as a root or under a
 * parent, then registers it with the runtime. Changes to the active flag or the parent go through
 * RefreshHierarchyState, which passes a new state on to components and then children. Component
 * state changes and queued destruction are handed to the runtime, while lookups read the component
 * list and walk the transforms.
 */
namespace Tolk.Engine;

/// <summary>A named object in a scene with a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's state; RefreshHierarchyState compares against
    /// it to detect a change.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an object at the root of the scene being built, or else of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        if (parent is null)
        {
            // A new root has no components or children to notify, so its active state is set
            // directly.
            Scene = Runtime.Scenes.SceneForNewObjects();
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            // The scene must be set before the parent, because OnParentChanged reads it.
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        Runtime.TrackObject(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Tells only this object's own colliders; children keep their own layers.
            for (var i = 0; i < _components.Count; i++)
                if (_components[i] is Collider c) c.OnLayerOrTriggerChanged();
        }
    }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; private set; }
    internal bool IsDestroyQueued { get; set; }
    internal bool IsBeingBuilt { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        // Under an inactive parent this only records the flag: the combined state stays false, and
        // the object becomes active when the parent does.
        RefreshHierarchyState();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // The owner comes first, since the component reaches its transform, scene and runtime
        // through it.
        component.GameObject = this;
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        Transform.Watcher?.ComponentsChanged();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins; destroyed components still in the list are skipped.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole branch into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: the first child's whole branch is searched before the second child.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object (with its children) at the end of the frame, or after a delay in scaled time.</summary>
    public static void Destroy(GameObject? gameObject, float delaySeconds = 0f)
    {
        if (gameObject is null || gameObject.IsDestroyed) return;
        // Only queues the request, so IsDestroyed is not set here.
        gameObject.Runtime.QueueDestroy(gameObject, delaySeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.GameObject.Runtime.QueueDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive across scene unloads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.Runtime.Scenes.MoveToPersistent(gameObject);

    public static GameObject? Find(string name) => Runtime.Current?.Scenes.FindObject(name);

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.MoveToScene(scene);
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            // Leave the old scene's root list before MoveToScene replaces Scene, or the entry
            // would stay behind there.
            if (Scene.ContainsRoot(this)) Scene.RemoveRoot(this);
            if (parent.GameObject.Scene != Scene) MoveToScene(parent.GameObject.Scene);
        }
        else if (!IsDestroyed && !Scene.ContainsRoot(this))
        {
            Scene.AddRoot(this);
        }
        RefreshHierarchyState();
    }

    internal void RefreshHierarchyState()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && !IsDestroyed && (parent is null || parent.GameObject._activeInHierarchy);
        // A child depends on its own flag and this state alone, so an unchanged result ends the
        // walk here.
        if (active == _activeInHierarchy) return;
        // Stored before the loops because components and children read it while they refresh.
        _activeInHierarchy = active;
        for (var i = 0; i < _components.Count; i++) RefreshComponentState(_components[i]);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshHierarchyState();
    }

    internal void RefreshComponentState(Component component) => Runtime.RefreshComponent(component);

    /// <summary>
    /// Sets the flag alone; the cached active state turns false at the next RefreshHierarchyState.
    /// </summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        Transform.Watcher?.ComponentsChanged();
    }

    public override string ToString() => Name;
}
