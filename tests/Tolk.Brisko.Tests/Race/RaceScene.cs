/*
 * Builds the small world the race tests run in: a headless host, one scene with its services
 * registered, and a finish mark at the chosen distance and yaw. Tests create racers and waypoints
 * through the helpers and run frames on the host. Finish messages sent through the broker are
 * collected in Finished, in the order they arrive.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Kit;
using R3;

namespace Tolk.Brisko.Tests.Race;

/// <summary>A headless gameplay scene with the per-scene race services and a finish mark.</summary>
public sealed class RaceScene : IDisposable
{
    public RaceScene(float finishZ = 100f, float finishYawDegrees = 0f, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds);
        Scene = Host.Runtime.Scenes.CreateScene("GameplayScene");
        // The type argument registers the broker under its interface; the calls below take the
        // type from the argument. All of this precedes the finish mark, so the services are in
        // place before any component is added here.
        ServiceLocator.Register<IMessageBroker>(Broker, Scene);
        ServiceLocator.Register(Characters, Scene);
        ServiceLocator.Register(Waypoints, Scene);
        Finish = new GameObject("Finish").AddComponent<LevelFinishMark>();
        Finish.Transform.Position = new Vector3(0, 0, finishZ);
        // Distances are measured along the mark's forward axis: yaw 0 leaves it at +Z, yaw 90
        // turns it to +X.
        Finish.Transform.EulerAngles = new Vector3(0, finishYawDegrees, 0);
        ServiceLocator.Register(Finish, Scene);
        Broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(m => Finished.Add(m.Locomotion));
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public MessageBroker Broker { get; } = new();
    public CharactersStorage Characters { get; } = new();
    public WaypointsProgress Waypoints { get; } = new();
    public LevelFinishMark Finish { get; }
    public List<CharacterLocomotion> Finished { get; } = new();

    /// <summary>A bare locomotion, not registered anywhere.</summary>
    public static CharacterLocomotion Body(string name, Vector3 position)
    {
        var loco = new GameObject(name).AddComponent<CharacterLocomotion>();
        loco.Transform.Position = position;
        return loco;
    }

    /// <summary>A locomotion registered at once under <paramref name="coalition"/>.</summary>
    public CharacterLocomotion Racer(string name, Vector3 position, Coalition coalition = Coalition.Bot)
    {
        var loco = Body(name, position);
        Characters.Add(loco, coalition);
        return loco;
    }

    /// <summary>A racer with a finish tracker, as the character template builds it.</summary>
    public CharacterLocomotion TrackedRacer(string name, Vector3 position, Coalition coalition = Coalition.Bot)
    {
        var loco = Racer(name, position, coalition);
        loco.GameObject.AddComponent<LevelFinishMarkPassTracker>().Locomotion = loco;
        return loco;
    }

    /// <summary>
    /// The waypoint is not added to the course here. It joins by itself when it starts, so a test
    /// that runs no frames has to add it.
    /// </summary>
    public Waypoint Waypoint(Vector3 position)
    {
        var w = new GameObject("Waypoint").AddComponent<Waypoint>();
        w.Transform.Position = position;
        return w;
    }

    /// <summary>
    /// Services that a test creates itself are not covered by this; the test must dispose them.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
