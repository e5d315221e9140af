/*
 * Plays the whole game headless through its level loop, from the start tap to the following level.
 * One test lets the autoplay pilot tap the start panel; the other taps by itself and goes through
 * the finish, an optional ad, the result screen and Continue. Progress is followed through broker
 * messages and through scenes and objects appearing or going away, with a time limit on each wait.
 * Coins, income and level index are compared at the end.
 */
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;
using Xunit;

namespace Tolk.Brisko.Tests.Game;

public sealed class LevelLoopTests
{
    [Fact]
    public void PilotTapsTheStartPanelThroughTheEventSystem()
    {
        using var game = new TestGame(new TestGameOptions { Autoplay = true });
        game.RunUntil(() => ServiceLocator.Resolve<ILevelProgress>() is not null, 3f, "level loaded");
        var started = 0;
        // The subscription waits for the level to exist and has to be in place before the pilot
        // taps, or the start message would be missed.
        ServiceLocator.Get<IMessageBroker>().Receive<LevelStartedMessage>().Subscribe(_ => started++);
        game.RunUntil(() => started > 0, 3f, "start tapped");
        // One more second gives a repeated tap time to show up as a second start.
        game.Host.Seconds(1f);
        Assert.Equal(1, started);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OneLevelFromStartTapThroughAdResultAndOverlayToTheNextLevel(bool adAvailable)
    {
        using var game = new TestGame(new TestGameOptions { Ads = adAvailable ? new AdFaults() : null });
        // Both are needed before going on: the player is read from the storage and the panel is
        // tapped.
        game.RunUntil(() => ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer() is not null && GameObject.Find("LevelStartPanel") is not null, 4f, "start panel shown");
        var firstGameplay = game.Gameplay!;
        var broker = ServiceLocator.Get<IMessageBroker>();
        var completed = 0;
        var pausedAtCompletion = false;
        broker.Receive<LevelCompletedMessage>().Subscribe(_ => completed++);
        var finished = 0;
        broker.Receive<LevelFinishMarkPassedMessage>().Subscribe(_ => finished++);
        var characters = ServiceLocator.Get<CharactersStorage>();
        var player = characters.GetPlayer()!;
        var startZ = player.Transform.Position.Z;

        game.Tap("LevelStartPanel");
        game.Host.Seconds(1f);
        Assert.True(player.Transform.Position.Z > startZ + 2f, "runners move after the start tap");

        game.RunUntil(() => completed > 0, 60f, "player finished");
        game.Host.Frame();
        // Read one frame after completion, when an available ad has already stopped game time.
        // Without an ad the value is not asserted.
        pausedAtCompletion = Time.TimeScale == 0f;
        if (adAvailable)
        {
            Assert.True(pausedAtCompletion);
            // The close button can be on screen before it accepts input, so the wait is for it to
            // be interactable and not merely present.
            game.RunUntil(() => GameObject.Find("AdCloseButton")?.GetComponent<Button>()?.IsInteractable() == true, 10f, "ad closable");
            game.Tap("AdCloseButton");
        }
        game.RunUntil(() => game.Scenes.GetSceneByName(BriskoScenes.Result) is not null, 25f, "result scene");
        // Game time must run again once the result is up, whether or not an ad had stopped it.
        Assert.Equal(1f, Time.TimeScale);
        game.RunUntil(() => GameObject.Find("ContinueButton") is not null, 3f, "continue button");
        game.Host.Seconds(1f);
        // The first level of the shipped catalogue is a tutorial: its result is the tutorial card, without a leaderboard.
        Assert.NotNull(ServiceLocator.Resolve<TutorialLevelMark>());
        Assert.True(GameObject.Find("TutorialResult")?.ActiveInHierarchy, "the tutorial result is shown");
        Assert.Null(FindIn<FinishLeaderboard>(game.Scenes.GetSceneByName(BriskoScenes.Result)!));
        // Coins a bot runs through go to the player too: the balance settles once everyone is in.
        game.RunUntil(() => finished == characters.GetAll().Count, 60f, "every runner in");
        game.Host.Seconds(1f);
        // Taken after all runners are in and before Continue is tapped, because the level's income
        // is added on top of this balance afterwards.
        var coinsBefore = game.Service<CurrencyService>().Coins.Value;
        var income = ServiceLocator.Get<ILevelIncome>().GetIncome(player);

        game.Tap("ContinueButton");
        // The next level counts as loaded when the gameplay scene is a different instance and has
        // its own level progress; the scene's name alone could not tell the two apart.
        game.RunUntil(() => game.Gameplay is { } g && g != firstGameplay && ServiceLocator.Resolve<ILevelProgress>(g) is not null, 10f, "next level");
        game.RunUntil(() => game.Scenes.GetSceneByName(BriskoScenes.Overlay) is null && game.Scenes.GetSceneByName(BriskoScenes.FeatureUnlock) is null, 5f, "overlay gone");
        // Still one completion: moving on neither repeats the message nor finishes the new level.
        Assert.Equal(1, completed);
        Assert.Equal(1, game.Service<GameProgressService>().LevelIndex);
        Assert.Equal(coinsBefore + income, game.Service<CurrencyService>().Coins.Value);
        Assert.True(income > 0);
        Assert.Null(game.Scenes.GetSceneByName(BriskoScenes.Result));
    }

    /// <summary>
    /// Returns the first active and enabled match, or null. One candidate is examined per root, so
    /// a root whose candidate is disabled is passed over.
    /// </summary>
    private static T? FindIn<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<T>(includeInactive: false) is { IsActiveAndEnabled: true } found) return found;
        return null;
    }
}
