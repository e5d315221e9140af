/*
 * Lets a test drive the display's inputs by hand: the fakes below expose values that can be
 * written, and the display reads them through the service interfaces. The constructor starts a
 * host, creates the scene, registers the services and runs one frame. The helper methods then add
 * a camera, a canvas or runners as a test needs them. The test owns the instance, and disposing it
 * disposes the host.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Shell;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Hud;

/// <summary>A headless gameplay scene with the services the display reads, a main camera and a canvas.</summary>
public sealed class HudScene : IDisposable
{
    public HudScene(Vector2? screen = null)
    {
        // The host comes first because the input, the scenes and the registrations below work on
        // its runtime.
        Host = new HeadlessHost();
        Screen = screen ?? new Vector2(1920, 1080);
        Host.Input.SetScreenSize(Screen);
        Scene = Host.Runtime.Scenes.CreateScene("GameplayScene");
        // The services registered with Scene are tied to it, while the progress and currency
        // services further down are registered without a scene.
        ServiceLocator.Register<IMessageBroker>(Broker, Scene);
        ServiceLocator.Register(Characters, Scene);
        ServiceLocator.Register<ILevelProgress>(Progress, Scene);
        ServiceLocator.Register<ILevelPlaces>(Places, Scene);
        ServiceLocator.Register<IPlayerFactory>(Names, Scene);
        // Both services get the same Prefs object, so a test can prepare or inspect what they save
        // in one place.
        GameProgress = new GameProgressService(Prefs);
        Currency = new CurrencyService(Prefs);
        ServiceLocator.Register(GameProgress);
        ServiceLocator.Register(Currency);
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Vector2 Screen { get; }
    public Scene Scene { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so this and the fakes below exist by
    /// the time they are registered.
    /// </summary>
    public MessageBroker Broker { get; } = new();
    public CharactersStorage Characters { get; } = new();
    public FakeProgress Progress { get; } = new();
    public FakePlaces Places { get; } = new();
    public FakeNames Names { get; } = new();
    public InMemoryPrefsService Prefs { get; } = new();
    public GameProgressService GameProgress { get; private set; }
    public CurrencyService Currency { get; }

    /// <summary>
    /// Writes the index to the store, then makes and registers a new service that starts from it.
    /// Code that already holds the earlier service keeps that one, so call this before building the
    /// display.
    /// </summary>
    public void SetLevelIndex(int index)
    {
        Prefs.Store[PrefsKeys.LevelIndex] = index;
        GameProgress = new GameProgressService(Prefs);
        ServiceLocator.Register(GameProgress);
    }

    /// <summary>A main camera at <paramref name="position"/> looking along +Z.</summary>
    public Camera MainCamera(Vector3 position)
    {
        var go = new GameObject("MainCamera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    public Canvas Canvas(string name = "Canvas") => new GameObject(name).AddComponent<Canvas>();

    /// <summary>A runner with a coalition tag and, unless <paramref name="body"/> is null, a coloured body; ready once it starts.</summary>
    public CharacterCoalitionTag Runner(string name, Coalition coalition, Vector3 position, Color4? body)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var loco = go.AddComponent<CharacterLocomotion>();
        // No ground under these runners: they stay where they are put.
        loco.UseGravity = false;
        var tag = go.AddComponent<CharacterCoalitionTag>();
        // The tag is given its coalition and locomotion here, before any frame can start it.
        tag.Init(coalition, loco);
        if (body is { } color)
        {
            var b = new GameObject("Body", go.Transform);
            // The body is a child placed 0.9 above the runner's own position, so it moves along
            // with the runner.
            b.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            b.AddComponent<MeshRenderer>().Set(PrimitiveShape.Capsule, color);
        }
        return tag;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Value and Progress are the same object, the second seen as read-only: setting Value to 0.5
/// reaches whoever subscribed to Progress.
/// </summary>
public sealed class FakeProgress : ILevelProgress
{
    public ReactiveProperty<float> Value { get; } = new(0f);
    public ReadOnlyReactiveProperty<float> Progress => Value;
}

public sealed class FakePlaces : ILevelPlaces
{
    private readonly Dictionary<CharacterLocomotion, ReactiveProperty<int>> _places = new();

    public ReactiveProperty<int> Of(CharacterLocomotion locomotion)
    {
        // The property is made on first request, with place 0, and returned from then on. A test
        // may therefore set a place before or after the display subscribes to it.
        if (!_places.TryGetValue(locomotion, out var p)) _places[locomotion] = p = new ReactiveProperty<int>(0);
        return p;
    }

    public ReadOnlyReactiveProperty<int> GetPlaceProp(CharacterLocomotion locomotion) => Of(locomotion);
}

public sealed class FakeNames : IPlayerFactory
{
    private int _bots;

    /// <summary>
    /// The counter goes up before it is used, so the first bot is Bot1 and the next Bot2. Creating
    /// a player does not advance it.
    /// </summary>
    public IPlayer Create(Coalition coalition) => new Named(coalition == Coalition.Player ? "YOU" : $"Bot{++_bots}");

    private sealed record Named(string Name) : IPlayer;
}
