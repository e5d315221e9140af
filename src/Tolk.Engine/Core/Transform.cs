using System.Numerics;

namespace Tolk.Engine;

/// <summary>
/// Position, rotation and scale of a scene object within its parent. The world is right-handed with
/// +Y up and +Z forward, so an unrotated object's right is -X (what a viewer looking along +Z sees
/// as right). World values are cached and recomputed lazily when this transform or a parent moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private List<ITransformListener>? _listeners;
    private ITransformWatcher? _watcher;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches skip work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); _watcher?.OwnPoseChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); _watcher?.OwnPoseChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); _watcher?.OwnPoseChanged(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return new Vector3(
                new Vector3(_localToWorld.M11, _localToWorld.M12, _localToWorld.M13).Length(),
                new Vector3(_localToWorld.M21, _localToWorld.M22, _localToWorld.M23).Length(),
                new Vector3(_localToWorld.M31, _localToWorld.M32, _localToWorld.M33).Length());
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => Rotation = MathUtil.LookRotation(worldTarget - Position, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or its descendants.");

        var position = Position;
        var rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.OnParentChanged();
        if (worldPositionStays)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
        _watcher?.ParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>Told when this transform or an ancestor moves after its world pose was last read.</summary>
    internal void AddListener(ITransformListener listener) => (_listeners ??= new List<ITransformListener>(1)).Add(listener);

    internal void RemoveListener(ITransformListener listener) => _listeners?.Remove(listener);

    /// <summary>
    /// Told of every change to this transform's own position, rotation, scale or parent, and of its
    /// object's components coming and going or being switched, whether or not its pose was read since.
    /// </summary>
    internal ITransformWatcher? Watcher
    {
        get => _watcher;
        set => _watcher = value;
    }

    private void MarkDirty()
    {
        Version++;
        // Already dirty: so is everything below (reading a pose refreshes its ancestors first), and the
        // listeners were told when it became so.
        if (_dirty) return;
        _dirty = true;
        if (_listeners is { } listeners)
            for (var i = 0; i < listeners.Count; i++) listeners[i].TransformChanged();
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

/// <summary>Something that follows a transform and wants to hear when it moved (colliders).</summary>
internal interface ITransformListener
{
    void TransformChanged();
}

/// <summary>Keeps a cache of what hangs on one transform (UI layout and hits) and drops it on any change.</summary>
internal interface ITransformWatcher
{
    void OwnPoseChanged();

    void ParentChanged();

    void ComponentsChanged();
}
