/*
 * Keeps a scene's root objects and services; SceneManager creates it and clears its services and
 * IsLoaded on unload, while Runtime removes roots as they are destroyed.
 */
namespace Tolk.Engine;

/// <summary>A loaded scene: its root objects and its own service registry.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public ServiceRegistry Services { get; } = new();
    /// <summary>
    /// A live view: destroying a root shrinks it, so unloading walks it from the end.
    /// </summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject gameObject) => _roots.Add(gameObject);
    internal void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);
    internal bool ContainsRoot(GameObject gameObject) => _roots.Contains(gameObject);

    public override string ToString() => Name;
}
