using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Ui;

/// <summary>
/// A headless runtime with an active gameplay scene holding a broker and a characters storage, the
/// global level index and feature plan, the interface scenes registered under their real names, and
/// helpers to find components and to tap elements through the scripted pointer.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(int levelIndex = 0, FeaturesUnlockData? plan = null, Vector2? screen = null)
    {
        Host = new HeadlessHost();
        if (screen is { } size)
        {
            Host.Input.SetScreenSize(size);
            Host.Frame();
        }
        Prefs.SetInt(PrefsKeys.LevelIndex, levelIndex);
        Progress = new GameProgressService(Prefs);
        ServiceLocator.Register(Progress);
        Plan = plan ?? FeaturesUnlockData.CreateDefault();
        // As the global bootstrap does: under the flow's interface only.
        ServiceLocator.Register<IFeaturesUnlockPlan>(Plan);

        var scenes = Host.Runtime.Scenes;
        Gameplay = scenes.CreateScene(BriskoScenes.Gameplay);
        scenes.SetActiveScene(Gameplay);
        ServiceLocator.Register<IMessageBroker>(Broker, Gameplay);
        ServiceLocator.Register(Characters, Gameplay);
        ServiceLocator.Register<IPlayerFactory>(new Names(), Gameplay);
        UiScenes.RegisterSceneBuilders(scenes);
    }

    public HeadlessHost Host { get; }
    public InMemoryPrefsService Prefs { get; } = new();
    public GameProgressService Progress { get; }
    public FeaturesUnlockData Plan { get; }
    public Scene Gameplay { get; }
    public MessageBroker Broker { get; } = new();
    public CharactersStorage Characters { get; } = new();

    /// <summary>Counts every message of type <typeparamref name="T"/> published on the gameplay broker from now on.</summary>
    public List<T> Record<T>()
    {
        var list = new List<T>();
        Broker.Receive<T>().Subscribe(list.Add);
        return list;
    }

    /// <summary>A racer with its coalition tag, registered once it starts (the next frame).</summary>
    public CharacterLocomotion Racer(string name, Coalition coalition)
    {
        var loco = new GameObject(name).AddComponent<CharacterLocomotion>();
        loco.GameObject.AddComponent<CharacterCoalitionTag>().Init(coalition, loco);
        return loco;
    }

    /// <summary>Loads a scene additively and runs frames until it exists.</summary>
    public Scene Load(string sceneName)
    {
        var op = Host.Runtime.Scenes.LoadSceneAsync(sceneName);
        Host.RunUntil(() => op.IsDone, 1f);
        return op.Scene!;
    }

    public static T Find<T>(Scene scene) where T : class
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        throw new InvalidOperationException($"No {typeof(T).Name} in scene {scene.Name}.");
    }

    public static GameObject Child(GameObject parent, string name)
    {
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            var child = parent.Transform.GetChild(i).GameObject;
            if (child.Name == name) return child;
            if (Child(child, name) is { } deeper) return deeper;
        }
        return null!;
    }

    /// <summary>Press and release on the centre of an element within one frame, as a quick tap does.</summary>
    public void Tap(Component element)
    {
        var rect = element.GetComponent<RectTransform>()!.GetScreenRect();
        Host.Input.Click(rect.Center);
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();

    private sealed class Names : IPlayerFactory
    {
        private int _bots;
        public IPlayer Create(Coalition coalition) => new Named(coalition == Coalition.Player ? "YOU" : $"Bot{++_bots}");
    }

    private sealed record Named(string Name) : IPlayer;
}

/// <summary>Places set by the test.</summary>
public sealed class FakePlaces : ILevelPlaces
{
    private readonly Dictionary<CharacterLocomotion, ReactiveProperty<int>> _places = new();

    public void Set(CharacterLocomotion loco, int place)
    {
        if (_places.TryGetValue(loco, out var p)) p.Value = place;
        else _places[loco] = new ReactiveProperty<int>(place);
    }

    public ReadOnlyReactiveProperty<int> GetPlaceProp(CharacterLocomotion locomotion) =>
        _places.TryGetValue(locomotion, out var p) ? p : new ReactiveProperty<int>(0);
}

public sealed class FakeProgress : ILevelProgress
{
    public ReactiveProperty<float> Value { get; } = new(0f);
    public ReadOnlyReactiveProperty<float> Progress => Value;
}
