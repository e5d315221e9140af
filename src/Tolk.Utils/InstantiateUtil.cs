using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Assets;

namespace Tolk.Utils;

/// <summary>
/// Instantiates object templates stored in the resources folder by path. The type argument is
/// <see cref="GameObject"/> for the new instance itself, or a component type to get from its root.
/// </summary>
public static class InstantiateUtil
{
    public static T Instantiate<T>(string templatePath, Transform? parent) where T : class =>
        Of<T>(Load(templatePath).Instantiate(parent), templatePath);

    public static T Instantiate<T>(string templatePath, Vector3 position, Quaternion rotation, Transform? parent) where T : class =>
        Of<T>(Load(templatePath).Instantiate(position, rotation, parent), templatePath);

    /// <summary>As <see cref="Instantiate{T}(string, Transform?)"/>, and the instance is destroyed <paramref name="destroyDelay"/> seconds later.</summary>
    public static void InstantiateAndDestroy<T>(string templatePath, Transform? parent, float destroyDelay) where T : class =>
        GameObject.Destroy(RootOf(Instantiate<T>(templatePath, parent)), destroyDelay);

    /// <summary>As <see cref="Instantiate{T}(string, Vector3, Quaternion, Transform?)"/>, and the instance is destroyed <paramref name="destroyDelay"/> seconds later.</summary>
    public static void InstantiateAndDestroy<T>(string templatePath, Vector3 position, Quaternion rotation, Transform? parent, float destroyDelay) where T : class =>
        GameObject.Destroy(RootOf(Instantiate<T>(templatePath, position, rotation, parent)), destroyDelay);

    private static Prefab Load(string templatePath)
    {
        ArgumentNullException.ThrowIfNull(templatePath);
        return Resources.Load<Prefab>(templatePath)
            ?? throw new InvalidOperationException($"No '{templatePath}' template in the resources.");
    }

    private static T Of<T>(GameObject instance, string templatePath) where T : class
    {
        if (instance is T itself) return itself;
        var component = instance.GetComponent<T>();
        if (component is not null) return component;
        GameObject.Destroy(instance);
        throw new InvalidOperationException($"The '{templatePath}' template has no {typeof(T).Name}.");
    }

    private static GameObject RootOf(object instance) => instance as GameObject ?? ((Component)instance).GameObject;
}

/// <summary>A base for services that instantiate templates from the resources folder.</summary>
public abstract class AssetServiceBase
{
    /// <summary>Loads the template at <paramref name="path"/> from the resources folder and instantiates it under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(string path, Transform? parent) => InstantiateUtil.Instantiate<GameObject>(path, parent);
}
