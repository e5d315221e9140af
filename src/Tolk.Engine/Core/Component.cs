using R3;

namespace Tolk.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once the object is first
/// active (for a template, after the whole hierarchy exists), <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// with the enabled and active state, <see cref="Start"/> on the first frame after creation, then the
/// per-frame hooks, and <see cref="OnDestroy"/> when the object goes.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private CompositeDisposable? _lifetime;
    private CancellationTokenSource? _destroyCts;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public Scene Scene => GameObject.Scene;

    internal bool IsAwake { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsEnabledCalled { get; set; }
    internal bool IsPendingStart { get; set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.RefreshComponentState(this);
            GameObject?.Transform.Watcher?.ComponentsChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Disposables that end with this component.</summary>
    public CompositeDisposable Lifetime => _lifetime ??= new CompositeDisposable();

    public CancellationToken DestroyCancellationToken =>
        IsDestroyed ? new CancellationToken(true) : (_destroyCts ??= new CancellationTokenSource()).Token;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    internal void FinishDestroy()
    {
        IsDestroyed = true;
        _lifetime?.Dispose();
        if (_destroyCts is not null)
        {
            _destroyCts.Cancel();
            _destroyCts.Dispose();
        }
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

public static class LifetimeExtensions
{
    /// <summary>Ties a subscription or service to a component: it is disposed when the component is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        if (owner.IsDestroyed) disposable.Dispose();
        else owner.Lifetime.Add(disposable);
        return disposable;
    }
}
