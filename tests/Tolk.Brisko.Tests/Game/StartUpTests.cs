/*
 * Starts games through TestGame and checks what has to hold from the loading scene to a running
 * level, ending with two games side by side. A test steps the game's host until a scene or service
 * exists, then reads services through ServiceLocator or publishes a message and looks at the
 * outcome. Static look-ups such as BriskoGame.Current answer for the runtime that is current, so
 * with two games MakeCurrent has to come before the reads meant for one of them.
 */
using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell.Startup;
using Tolk.Engine;
using Tolk.Engine.Audio;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Tolk.Sdk.Analytics;
using Tolk.Utils;
using Xunit;

namespace Tolk.Brisko.Tests.Game;

public sealed class StartUpTests
{
    [Fact]
    public void GameplaySceneLoadsAfterOneSecondAndTheLoadingSceneLeavesOnlyOnceTheLevelExists()
    {
        using var game = new TestGame();
        // Stops just short of the one second, so a scene that loads too early is caught by the
        // null check.
        game.Host.Seconds(0.9f);
        Assert.Null(game.Gameplay);

        // Stays false both when the message never comes and when it comes after the loading scene
        // has gone, so the one assertion below covers both.
        var instantiatedWhileLoadingSceneLoaded = false;
        game.RunUntil(() => game.Gameplay is not null, 1f, "gameplay scene built");
        // The subscription is made as soon as the gameplay scene exists. The finish mark being
        // still absent just after shows that the level was not there yet, so its message cannot
        // have been missed.
        ServiceLocator.Get<IMessageBroker>(game.Gameplay!).Receive<LevelInstantiatedMessage>()
            .Subscribe(_ => instantiatedWhileLoadingSceneLoaded = game.Scenes.GetSceneByName(BriskoScenes.Loading) is not null);
        Assert.Null(ServiceLocator.Resolve<LevelFinishMark>(game.Gameplay!));

        game.RunUntil(() => game.Scenes.GetSceneByName(BriskoScenes.Loading) is null, 2f, "loading scene unloaded");
        Assert.True(instantiatedWhileLoadingSceneLoaded);
        Assert.Same(game.Gameplay, game.Scenes.ActiveScene);
        Assert.NotNull(ServiceLocator.Resolve<LevelFinishMark>());
        Assert.NotNull(ServiceLocator.Resolve<ILevelPlaces>());
        Assert.NotNull(ServiceLocator.Resolve<GameplayFlow>());
    }

    [Fact]
    public void ThePlacesServiceSeesThePlayersFinishBeforeTheFlowCompletesTheLevel()
    {
        using var game = new TestGame();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();
        var player = game.Service<CharactersStorage>().GetPlayer()!;
        // The cast is needed because FinishedCharacters is read from the service class and not
        // through ILevelPlaces.
        var places = (LevelPlacesService)game.Service<ILevelPlaces>();
        var broker = ServiceLocator.Get<IMessageBroker>();
        // Three outcomes are told apart: null means completion was never announced, false that it
        // came before the place was fixed, true that the order held. Assert.True on a nullable
        // fails for null as well as for false.
        bool? placeFixedAtCompletion = null;
        // The sample is taken inside the completion handler, because a look after Publish returns
        // would find the player finished whichever of the two came first.
        broker.Receive<LevelCompletedMessage>().Subscribe(_ => placeFixedAtCompletion = places.FinishedCharacters.Contains(player));

        broker.Publish(new LevelFinishMarkPassedMessage(player));

        Assert.True(placeFixedAtCompletion);
    }

    [Fact]
    public void TheFirstLevelStartOfAFreshGameIsReportedToAnalytics()
    {
        using var game = new TestGame();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();

        ServiceLocator.Get<IMessageBroker>().Publish(new LevelStartedMessage());

        // Single demands exactly one line: nothing may have been logged during start-up, and the
        // event must be in the file by the time Publish returns, as no frame runs in between.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(game.DataFolder, "analytics.jsonl")));
        using var json = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal("level_start", json.RootElement.GetProperty("event").GetString());
        var parameters = json.RootElement.GetProperty("params");
        // Both numbers are 1 for a fresh game, so a zero-based index or a count reported before it
        // is raised would show up as 0.
        Assert.Equal(1, parameters.GetProperty("level_number").GetInt32());
        Assert.Equal(1, parameters.GetProperty("level_count").GetInt32());
    }

    [Fact]
    public void EveryCapsuleOfTheRaceDisplayDrawsWithTheSharedCircleMaterial()
    {
        using var game = new TestGame();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();

        var material = Tolk.Engine.Assets.Resources.Load<Tolk.Engine.UI.UiMaterial>("Materials/Ui_Circle");
        Assert.NotNull(material);
        // Compares references: the storage and a load by path must hand out one and the same
        // material object, not two equal ones.
        Assert.Same(material, Tolk.Utils.Ui.SlicedCircleImageMaterialStorage.Instance);
        var capsules = new List<Tolk.Utils.Ui.SlicedCircleImage>();
        var found = new List<Tolk.Utils.Ui.SlicedCircleImage>();
        foreach (var root in game.Gameplay!.RootObjects)
        {
            // The list is reused for each root object, so its contents are copied to capsules
            // before the next round.
            root.GetComponentsInChildren(found, true);
            capsules.AddRange(found);
        }
        // Assert.All passes on an empty list, so without this line a display with no capsules
        // would pass.
        Assert.NotEmpty(capsules);
        Assert.All(capsules, c => Assert.Same(material, c.Material));
    }

    [Fact]
    public void OnAShippedCourseProgressReachesOneAtTheFinishLineNotBefore()
    {
        using var game = new TestGame();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();
        var finish = game.Service<LevelFinishMark>();
        var waypoints = game.Service<WaypointsProgress>();
        var start = game.Service<CharactersStorage>().GetPlayer()!.Transform.Position;
        var line = finish.Transform.Position;

        // A metre short of the line the bar is not yet full; at the line it is.
        var metreShort = waypoints.EvaluatePassProgress(start, line - new System.Numerics.Vector3(0, 0, 1), finish);
        // If progress grows evenly with distance, one metre short on a course of L metres gives 1
        // - 1/L, so this range fits courses from 20 to 1000 metres. The upper bound keeps a value
        // that is already full from passing.
        Assert.InRange(metreShort, 0.95f, 0.999f);
        // The comparison is exact: progress has to reach 1 at the line, not come close to it.
        Assert.Equal(1f, waypoints.EvaluatePassProgress(start, line, finish));
    }

    [Fact]
    public void GlobalServicesAreCreatedOnceAndSurviveTheGameplaySceneSwap()
    {
        using var game = new TestGame();
        game.RunUntil(() => ServiceLocator.Resolve<ILevelProgress>() is not null, 3f, "level services");
        var pause = game.Service<IGamePauseService>();
        var progress = game.Service<GameProgressService>();

        // A second bootstrap by hand and a second load of the gameplay scene are the two events
        // the services must outlive. The references taken above are compared with what the
        // look-ups return afterwards.
        GlobalServicesBootstrap.RunIfNeeded();
        game.Scenes.LoadSceneAsync(BriskoScenes.Gameplay);
        game.Host.Frames(3);

        Assert.Same(pause, game.Service<IGamePauseService>());
        Assert.Same(progress, game.Service<GameProgressService>());
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(Application.MultiTouchEnabled);
        var attribution = GlobalServicesBootstrap.Current!.Attribution;
        Assert.True(attribution.IsStarted);
        // A bootstrap that ran again and initialised attribution a second time would show as 2
        // here.
        Assert.Equal(1, attribution.InitialiseCount);
    }

    [Fact]
    public void EveryRunnerRegistersAndThePlayerIsTheOneInThePlayerCoalition()
    {
        using var game = new TestGame();
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null, 3f, "player registered");
        game.Host.Frame();
        var characters = game.Service<CharactersStorage>();
        var level = game.Game.Content.Levels[0].level;
        // The one added is the player: a level with 3 bots must register 4 characters.
        Assert.Equal(level.Bots.Count + 1, characters.GetAll().Count);
        Assert.Equal("Player", characters.GetPlayer()!.GameObject.Name);
    }

    [Fact]
    public void TwoGamesInOneProcessDoNotSeeEachOther()
    {
        // The folder name is unique for each run, and the edit below touches this copy, so the
        // shipped content stays as it is for the second game.
        var content = Path.Combine(Path.GetTempPath(), "brisko-two-" + Guid.NewGuid().ToString("N"));
        TestGame.CopyShippedContent(content);
        var runner = Path.Combine(content, RunnerTuning.FileName);
        // Replace works on the exact text. If the shipped file writes the speed differently
        // nothing changes, and the check for 9 below fails.
        File.WriteAllText(runner, File.ReadAllText(runner).Replace("\"runSpeed\": 7.5", "\"runSpeed\": 9"));
        try
        {
            // Both games get seed 5 so that their draws can be compared, while the edited content
            // goes to the first one alone.
            using var a = new TestGame(new TestGameOptions { Seed = 5, ContentFolder = content, Desktop = true });
            using var b = new TestGame(new TestGameOptions { Seed = 5, Desktop = true });
            // Frames of the two interleave, as two windows of one process would.
            bool Started(TestGame g) => g.Host.Runtime.GlobalServices.Resolve<GlobalServicesBootstrap>() is not null;
            // Gives up after 240 rounds, and the assertion below then reports it. Started asks
            // each game's own runtime, so it does not depend on which one is current.
            for (var i = 0; i < 240 && !(Started(a) && Started(b)); i++)
            {
                a.Host.Frame();
                b.Host.Frame();
            }
            Assert.True(Started(a) && Started(b));

            // From here on, Current and Shared are read for the runtime last made current, so each
            // group of checks begins by switching to its game.
            a.Host.Runtime.MakeCurrent();
            Assert.Same(a.Game, BriskoGame.Current);
            Assert.Equal(9f, RunnerTuning.Current.RunSpeed);
            var storeA = GlobalServicesBootstrap.Current!.Store;
            // The first draw of game a, kept for comparison with the first draw of game b. Were
            // the stream shared, b would get the second number of it instead.
            var drawA = EnemyDraws.Of(a.Host.Runtime).Next();
            b.Host.Runtime.MakeCurrent();
            Assert.Same(b.Game, BriskoGame.Current);
            Assert.Equal(7.5f, RunnerTuning.Current.RunSpeed);
            Assert.NotSame(storeA, GlobalServicesBootstrap.Current!.Store);
            Assert.Equal(Path.GetFullPath(a.DataFolder), storeA.DataFolderPath);
            // Each game's analytics write into its own data folder.
            Assert.Equal(Path.GetFullPath(b.DataFolder), AnalyticsClient.Shared.DataFolderPath);
            a.Host.Runtime.MakeCurrent();
            Assert.Equal(Path.GetFullPath(a.DataFolder), AnalyticsClient.Shared.DataFolderPath);
            b.Host.Runtime.MakeCurrent();
            // The same seed gives the same enemy draws, each game from its own stream.
            Assert.Equal(drawA, EnemyDraws.Of(b.Host.Runtime).Next());
            // And the shared generator is the current game's own.
            Assert.Same(b.Host.Runtime.Random, GlobalRandom.Generator);
            a.Host.Runtime.MakeCurrent();
            Assert.Same(a.Host.Runtime.Random, GlobalRandom.Generator);

            // A key bound and a menu opened in one game leave the other's keys and input alone.
            a.Host.Runtime.MakeCurrent();
            GameSettings.Current.SetItemSlotKey(0, Key.Q);
            GameInput.Blocked = true;
            // Slot 0 is now on Q and input is blocked in game a. If either setting leaked, Digit1
            // in game b would not count as slot 0 being held. Game b is stepped here while a was
            // the last one made current.
            b.Host.Input.Press(Key.Digit1);
            b.Host.Frame();
            b.Host.Runtime.MakeCurrent();
            Assert.Equal(Key.Digit1, GameSettings.Current.ItemSlotKeys[0]);
            Assert.False(GameInput.Blocked);
            Assert.True(GameInput.IsHeld(0));
            a.Host.Runtime.MakeCurrent();
            Assert.Equal(Key.Q, GameSettings.Current.ItemSlotKeys[0]);
            Assert.True(GameInput.Blocked);

            // The master volume turned down in one game's settings quietens that game's sound alone.
            GameSettings.Current.MasterVolume = 0.3f;
            // Both games run a frame before the volumes are read, so a leak into game b would have
            // had its chance to show.
            a.Host.Frame();
            b.Host.Frame();
            a.Host.Runtime.MakeCurrent();
            Assert.Equal(0.3f, GameAudio.MasterVolume);
            Assert.Equal(0.3f, a.Host.Runtime.GetSystem<SoundSystem>()!.MasterVolume);
            b.Host.Runtime.MakeCurrent();
            Assert.Equal(1f, GameAudio.MasterVolume);
            Assert.Equal(1f, b.Host.Runtime.GetSystem<SoundSystem>()!.MasterVolume);
        }
        finally
        {
            // The games are declared inside the try, so they are disposed before this runs and the
            // folder is no longer needed. A folder that cannot be deleted is left behind, so that
            // the clean-up does not hide the test's own result.
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }
}
