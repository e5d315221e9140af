using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>Instantiates the level of the saved index, unless the scene already holds one.</summary>
public sealed class LevelInstantiator : Component
{
    protected override void Start()
    {
        var broker = ServiceLocator.Get<IMessageBroker>();
        Observable<Unit> ready;
        if (ServiceLocator.Resolve<ILevelProgress>(Scene) is not null)
        {
            // A level placed in the scene has its services already: let one frame pass, take the next.
            ready = Observable.EveryUpdate().Skip(1).Take(1).Select(_ => Unit.Default);
        }
        else
        {
            var levels = ServiceLocator.Get<LevelAssetService>();
            var progress = ServiceLocator.Get<GameProgressService>();
            var index = progress.LevelIndex;
            var game = ServiceLocator.Resolve<BriskoGame>();
            ready = levels.InstantiateFromLoop(index, game is null ? null : () => game.Clock.BeginLevel(game.Settings.Seed, index, Scene));
        }
        ready.Take(1).Subscribe(_ => broker.Publish(new LevelInstantiatedMessage())).AddTo(this);
    }
}
