namespace Tolk.Engine;

/// <summary>Services by type. Registering a type again replaces the earlier entry; the registry never disposes what it holds.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class =>
        _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Resolve<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Contains<T>() where T : class => _services.ContainsKey(typeof(T));

    /// <summary>The registered <typeparamref name="T"/>, or a new one registered now (state that belongs to one runtime).</summary>
    public T ResolveOrRegister<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        return created;
    }

    public bool Unregister<T>() where T : class => _services.Remove(typeof(T));

    internal void Clear() => _services.Clear();
}

/// <summary>
/// The global registry plus one registry per scene. The include-active-scene lookup searches the
/// global registry, then the registry of whichever scene is active at that moment.
/// </summary>
public static class ServiceLocator
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static ServiceRegistry Global => Rt.GlobalServices;

    public static void Register<T>(T service) where T : class => Global.Register(service);

    public static void Register<T>(T service, Scene scene) where T : class => scene.Services.Register(service);

    public static T? Resolve<T>(bool includeActiveScene = true) where T : class =>
        Global.Resolve<T>() ?? (includeActiveScene ? Rt.Scenes.ActiveScene?.Services.Resolve<T>() : null);

    public static T? Resolve<T>(Scene scene) where T : class => scene.Services.Resolve<T>();

    /// <summary>Like <see cref="Resolve{T}(bool)"/> but fails loudly where a caller relies on presence.</summary>
    public static T Get<T>(bool includeActiveScene = true) where T : class =>
        Resolve<T>(includeActiveScene) ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered.");

    public static T Get<T>(Scene scene) where T : class =>
        Resolve<T>(scene) ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered for scene '{scene.Name}'.");
}
