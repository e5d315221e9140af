using R3;

namespace Tolk.Engine;

/// <summary>
/// Scenes built by registered builders. Loads and unloads are additive and asynchronous: they are
/// queued and complete in the scene-operation phase of a later frame, reporting through
/// <see cref="SceneOperation.Completed"/>. A loaded scene's objects are awake before completion is
/// reported and start on the following start phase.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneOperation> _pending = new();
    private readonly List<SceneOperation> _running = new();
    private Scene? _building;
    private int _nextHandle = 1;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(PersistentSceneName, 0) { IsLoaded = true };
    }

    /// <summary>Holds objects that survive unloads. Not counted among the loaded scenes.</summary>
    public Scene Persistent { get; }
    public Scene? ActiveScene { get; private set; }
    public int SceneCount => _scenes.Count;
    public Scene GetSceneAt(int index) => _scenes[index];
    public IReadOnlyList<Scene> Scenes => _scenes;

    public void RegisterBuilder(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool HasBuilder(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_scenes.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates and builds a scene at once; for start-up and tests.</summary>
    public Scene LoadSceneImmediate(string name)
    {
        var scene = CreateAndBuild(name);
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>An empty scene, made active if none is.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, _nextHandle++) { IsLoaded = true };
        _scenes.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    public SceneOperation LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneOperation(name, null);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name, scene);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name) =>
        UnloadSceneAsync(GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not loaded.", nameof(name)));

    internal Scene SceneForNewObjects() =>
        _building ?? ActiveScene ?? throw new InvalidOperationException("There is no active scene to place a new object in.");

    internal void MoveToPersistent(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }

    // By index over the lists themselves: the interfaces' enumerators are boxed, and a pilot searches every few frames.
    internal GameObject? FindObject(string name)
    {
        for (var i = 0; i < _scenes.Count; i++)
            if (FindInRoots(_scenes[i].Roots, name) is { } found) return found;
        return FindInRoots(Persistent.Roots, name);
    }

    private static GameObject? FindInRoots(List<GameObject> roots, string name)
    {
        for (var i = 0; i < roots.Count; i++)
            if (FindIn(roots[i], name) is { } found) return found;
        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindIn(obj.Transform.GetChild(i).GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Runs the operations queued before this frame: those queued now wait for the next one.</summary>
    internal void ProcessOperations()
    {
        if (_pending.Count == 0) return;
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var op in _running)
        {
            if (op.Target is null)
            {
                op.Scene = CreateAndBuild(op.SceneName);
            }
            else
            {
                Unload(op.Target);
                op.Scene = op.Target;
            }
            op.Complete();
        }
        _running.Clear();
    }

    private Scene CreateAndBuild(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var scene = new Scene(name, _nextHandle++) { IsLoaded = true };
        _scenes.Add(scene);
        var outer = _building;
        _building = scene;
        try
        {
            using (_runtime.BeginBuild()) builder(scene);
        }
        finally
        {
            _building = outer;
        }
        return scene;
    }

    internal void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        for (var i = scene.RootObjects.Count - 1; i >= 0; i--) _runtime.DestroyImmediate(scene.RootObjects[i]);
        scene.IsLoaded = false;
        scene.Services.Clear();
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[0] : null;
    }

    internal void UnloadAll()
    {
        for (var i = _scenes.Count - 1; i >= 0; i--) Unload(_scenes[i]);
        for (var i = Persistent.RootObjects.Count - 1; i >= 0; i--) _runtime.DestroyImmediate(Persistent.RootObjects[i]);
    }
}

/// <summary>A queued scene load or unload.</summary>
public sealed class SceneOperation
{
    private readonly Subject<Scene> _completed = new();

    internal SceneOperation(string sceneName, Scene? target)
    {
        SceneName = sceneName;
        Target = target;
    }

    public string SceneName { get; }
    internal Scene? Target { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>Emits the scene once when the operation completes, then completes; late subscribers get it at once.</summary>
    public Observable<Scene> Completed => IsDone ? Observable.Return(Scene!) : _completed;

    internal void Complete()
    {
        IsDone = true;
        _completed.OnNext(Scene!);
        _completed.OnCompleted();
        _completed.Dispose();
    }
}
