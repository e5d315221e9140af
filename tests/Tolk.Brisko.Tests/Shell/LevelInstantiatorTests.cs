using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Tests.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Xunit;

namespace Tolk.Brisko.Tests.Shell;

public sealed class LevelInstantiatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ALevelPlacedInTheSceneIsAnnouncedOnTheSecondFrameUpdateAfterTheInstantiatorStarts()
    {
        var scene = _host.Runtime.Scenes.CreateScene(BriskoScenes.Gameplay);
        var broker = new MessageBroker();
        ServiceLocator.Register<IMessageBroker>(broker, scene);
        // The placed level's bootstrap has registered its services already.
        ServiceLocator.Register<ILevelProgress>(new FakeProgress(), scene);
        var frame = 0;
        var announced = new List<int>();
        broker.Receive<LevelInstantiatedMessage>().Subscribe(_ => announced.Add(frame));
        new GameObject("LevelInstantiator").AddComponent<LevelInstantiator>();

        // Frame 1 starts the instantiator and its update passes; the update of frame 2 announces the level, once.
        for (frame = 1; frame <= 10; frame++) _host.Frame();

        Assert.Equal([2], announced);
    }
}
