using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Xunit;

namespace Tolk.Brisko.Tests.Game;

public sealed class StartUpTests
{
    [Fact]
    public void GameplaySceneLoadsAfterOneSecondAndTheLoadingSceneLeavesOnlyOnceTheLevelExists()
    {
        using var game = new GameFixture();
        game.Host.Seconds(0.9f);
        Assert.Null(game.Gameplay);

        var instantiatedWhileLoadingSceneLoaded = false;
        game.RunUntil(() => game.Gameplay is not null, 1f, "gameplay scene built");
        ServiceLocator.Get<IMessageBroker>(game.Gameplay!).Receive<LevelInstantiatedMessage>()
            .Subscribe(_ => instantiatedWhileLoadingSceneLoaded = game.Scenes.GetSceneByName(BriskoGame.LoadingSceneName) is not null);
        Assert.Null(ServiceLocator.Resolve<LevelFinishMark>(game.Gameplay!));

        game.RunUntil(() => game.Scenes.GetSceneByName(BriskoGame.LoadingSceneName) is null, 2f, "loading scene unloaded");
        Assert.True(instantiatedWhileLoadingSceneLoaded);
        Assert.Same(game.Gameplay, game.Scenes.ActiveScene);
        Assert.NotNull(ServiceLocator.Resolve<LevelFinishMark>());
        Assert.NotNull(ServiceLocator.Resolve<ILevelPlaces>());
        Assert.NotNull(ServiceLocator.Resolve<GameplayFlow>());
    }

    [Fact]
    public void ThePlacesServiceSeesThePlayersFinishBeforeTheFlowCompletesTheLevel()
    {
        using var game = new GameFixture();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();
        var player = game.Service<CharactersStorage>().GetPlayer()!;
        var places = (LevelPlacesService)game.Service<ILevelPlaces>();
        var broker = ServiceLocator.Get<IMessageBroker>();
        bool? placeFixedAtCompletion = null;
        broker.Receive<LevelCompletedMessage>().Subscribe(_ => placeFixedAtCompletion = places.FinishedCharacters.Contains(player));

        broker.Publish(new LevelFinishMarkPassedMessage(player));

        Assert.True(placeFixedAtCompletion);
    }

    [Fact]
    public void TheFirstLevelStartOfAFreshGameIsReportedToAnalytics()
    {
        using var game = new GameFixture();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();

        ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());

        var line = Assert.Single(File.ReadAllLines(Path.Combine(game.DataFolder, "analytics.jsonl")));
        using var json = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("level_start", json.RootElement.GetProperty("event").GetString());
        var parameters = json.RootElement.GetProperty("params");
        Assert.Equal(1, parameters.GetProperty("level_number").GetInt32());
        Assert.Equal(1, parameters.GetProperty("level_count").GetInt32());
    }

    [Fact]
    public void GlobalServicesAreCreatedOnceAndSurviveTheGameplaySceneSwap()
    {
        using var game = new GameFixture();
        game.RunUntil(() => ServiceLocator.Resolve<ILevelProgress>() is not null, 3f, "level services");
        var pause = game.Service<IGamePauseService>();
        var progress = game.Service<GameProgressService>();

        GlobalServicesBootstrap.RunIfNeeded();
        game.Scenes.LoadSceneAsync(BriskoScenes.Gameplay);
        game.Host.Frames(3);

        Assert.Same(pause, game.Service<IGamePauseService>());
        Assert.Same(progress, game.Service<GameProgressService>());
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Application.MultiTouchEnabled);
        Assert.True(GlobalServicesBootstrap.Attribution.IsStarted);
        Assert.Equal(1, GlobalServicesBootstrap.Attribution.InitialiseCount);
    }

    [Fact]
    public void EveryRunnerRegistersAndThePlayerIsTheOneInThePlayerCoalition()
    {
        using var game = new GameFixture();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();
        var characters = game.Service<CharactersStorage>();
        var level = BriskoGame.Content.Levels[0].level;
        Assert.Equal(level.Bots.Count + 1, characters.GetAll().Count);
        Assert.Equal("Player", characters.GetPlayer()!.GameObject.Name);
    }
}
