using System.Numerics;

namespace Tolk.Engine;

/// <summary>
/// An object template: code that builds a hierarchy. Instantiating runs Awake for the whole new
/// hierarchy after it is built and before anything starts.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds at the root of the active scene (or the scene being built), keeping the template's own placement.</summary>
    public GameObject Instantiate(Transform? parent = null) =>
        (Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.")).Build(Name, parent, _build);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        return rt.Build(Name, parent, root =>
        {
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            _build(root);
        });
    }

    public override string ToString() => $"Prefab {Name}";
}
