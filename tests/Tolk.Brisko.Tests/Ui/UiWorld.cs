using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Tests.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Ui;

/// <summary>
/// A headless runtime for the gameplay interface: an active gameplay scene holding a broker, a
/// characters storage and the players' names, the global level index and feature plan, the interface
/// scenes registered under their real names; with <c>raceState</c> also the race's progress and places
/// (set by the test) in the scene and the coin purse. Helpers find components, tap elements through
/// the scripted pointer, and make cameras, canvases and runners.
/// </summary>
public sealed class UiWorld : IDisposable
{
    public UiWorld(int levelIndex = 0, FeaturesUnlockData? plan = null, Vector2? screen = null, bool raceState = false)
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
        Currency = new CurrencyService(Prefs);

        var scenes = Host.Runtime.Scenes;
        Gameplay = scenes.CreateScene(BriskoScenes.Gameplay);
        scenes.SetActiveScene(Gameplay);
        ServiceLocator.Register<IMessageBroker>(Broker, Gameplay);
        ServiceLocator.Register(Characters, Gameplay);
        ServiceLocator.Register<IPlayerFactory>(new FakeNames(), Gameplay);
        if (raceState)
        {
            ServiceLocator.Register<ILevelProgress>(LevelProgress, Gameplay);
            ServiceLocator.Register<ILevelPlaces>(Places, Gameplay);
            ServiceLocator.Register(Currency);
        }
        UiScenes.RegisterSceneBuilders(scenes);
    }

    public HeadlessHost Host { get; }
    public InMemoryPrefsService Prefs { get; } = new();
    public GameProgressService Progress { get; private set; }
    /// <summary>The race's progress as the display reads it (registered with <c>raceState</c>).</summary>
    public FakeProgress LevelProgress { get; } = new();
    /// <summary>The runners' places as the display reads them (registered with <c>raceState</c>).</summary>
    public FakePlaces Places { get; } = new();
    /// <summary>The coin purse on the world's preferences (registered with <c>raceState</c>).</summary>
    public CurrencyService Currency { get; }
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

    /// <summary>Moves the saved level index, as a finished level does.</summary>
    public void SetLevelIndex(int index)
    {
        Prefs.SetInt(PrefsKeys.LevelIndex, index);
        Progress = new GameProgressService(Prefs);
        ServiceLocator.Register(Progress);
    }

    /// <summary>A main camera at <paramref name="position"/> looking along +Z.</summary>
    public Camera MainCamera(Vector3 position)
    {
        var go = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    public Canvas Canvas(string name = "Canvas") => new GameObject(name).AddComponent<Canvas>();

    /// <summary>A runner standing where it is put, with a coalition tag and, unless <paramref name="body"/> is null, a coloured body; ready once it starts.</summary>
    public CharacterCoalitionTag Runner(string name, Coalition coalition, Vector3 position, Color4? body)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var loco = go.AddComponent<CharacterLocomotion>();
        // No ground under these runners: they stay where they are put.
        loco.UseGravity = false;
        var tag = go.AddComponent<CharacterCoalitionTag>();
        tag.Init(coalition, loco);
        if (body is { } color)
        {
            var b = new GameObject("Body", go.Transform);
            b.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            b.AddComponent<MeshRenderer>().Set(PrimitiveShape.Capsule, color);
        }
        return tag;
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
    public void Tap(Component element) => Host.Tap(element);

    public void Dispose() => Host.Dispose();
}

/// <summary>Places set by the test.</summary>
public sealed class FakePlaces : ILevelPlaces
{
    private readonly Dictionary<CharacterLocomotion, ReactiveProperty<int>> _places = new();

    public void Set(CharacterLocomotion loco, int place) => Of(loco).Value = place;

    public ReactiveProperty<int> Of(CharacterLocomotion locomotion)
    {
        if (!_places.TryGetValue(locomotion, out var p)) _places[locomotion] = p = new ReactiveProperty<int>(0);
        return p;
    }

    public ReadOnlyReactiveProperty<int> GetPlaceProp(CharacterLocomotion locomotion) => Of(locomotion);
}

public sealed class FakeProgress : ILevelProgress
{
    public ReactiveProperty<float> Value { get; } = new(0f);
    public ReadOnlyReactiveProperty<float> Progress => Value;
}

public sealed class FakeNames : IPlayerFactory
{
    private int _bots;

    public IPlayer Create(Coalition coalition) => new Named(coalition == Coalition.Player ? "YOU" : $"Bot{++_bots}");

    private sealed record Named(string Name) : IPlayer;
}
