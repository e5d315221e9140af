/*
 * Chains a timer, the gameplay scene's load and that scene's level message, so the loading picture
 * stays up until there is a level to show.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>The first scene: waits a second, loads the gameplay scene and leaves once a level exists.</summary>
public sealed class LoadingSceneBootstrap : Component
{
    public const float StartDelaySeconds = 1f;

    protected override void Start()
    {
        var loadingScene = Scene;
        Observable.Timer(TimeSpan.FromSeconds(StartDelaySeconds))
            .SelectMany(_ => Runtime.Current!.Scenes.LoadSceneAsync(BriskoScenes.Gameplay).Completed)
            .Subscribe(_ =>
            {
                var scenes = Runtime.Current!.Scenes;
                var gameplay = scenes.GetSceneByName(BriskoScenes.Gameplay)!;
                scenes.SetActiveScene(gameplay);
                // The broker is registered in the gameplay scene by its bootstrap, so the lookup
                // names that scene. Subscribing has to precede the level's message, or the loading
                // scene would stay.
                var broker = ServiceLocator.Get<IMessageBroker>(gameplay);
                broker.Receive<LevelInstantiatedMessage>()
                    .Take(1)
                    .Subscribe(_ => scenes.UnloadSceneAsync(loadingScene))
                    .AddTo(this);
            })
            .AddTo(this);
    }
}
