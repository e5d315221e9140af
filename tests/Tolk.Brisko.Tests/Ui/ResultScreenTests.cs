/*
 * Drives the finish screen in a headless world: who gets a leaderboard row, which reward and
 * headline are shown, which layout is chosen and what the continue button publishes. The
 * constructor registers the places and a running income service in the gameplay scene. A test then
 * calls Race to create racers with their places, and LoadResult to load the screen that shows
 * them. The race has to come first, because the rows already stand when LoadResult returns. The
 * last two tests turn to the autoplay pilot, which finds and taps such buttons by itself.
 */
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Startup;
using Tolk.Brisko.Ui;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Ui;

public sealed class ResultScreenTests : IDisposable
{
    private readonly UiWorld _world = new(levelIndex: 2);
    private readonly FakePlaces _places = new();
    /// <summary>
    /// A place's reward is at index place - 1, so place 1 earns 100 and place 9 earns 2.
    /// </summary>
    private readonly CurrencyRewardsData _rewards = new() { PlaceRewardByIndex = [100, 60, 40, 20, 10, 8, 6, 4, 2], BossHitReward = 10 };
    private readonly LevelIncomeService _income;

    public ResultScreenTests()
    {
        ServiceLocator.Register<ILevelPlaces>(_places, _world.Gameplay);
        _income = new LevelIncomeService(_places, _rewards, _world.Broker);
        // Runs before a test publishes anything, since the service has to be listening when the
        // boss hits arrive.
        _income.Run();
        ServiceLocator.Register<ILevelIncome>(_income, _world.Gameplay);
    }

    public void Dispose()
    {
        // The service goes first, while the world whose broker it was given still exists.
        _income.Dispose();
        _world.Dispose();
    }

    /// <summary>Racers in registration order; <paramref name="places"/>[i] is racer i's place, racer <paramref name="player"/> is the player.</summary>
    private List<CharacterLocomotion> Race(int[] places, int player)
    {
        var racers = new List<CharacterLocomotion>();
        for (var i = 0; i < places.Length; i++)
        {
            // A player index outside the array, such as -1, makes a race of bots only.
            var loco = _world.Racer($"Racer{i}", i == player ? Coalition.Player : Coalition.Bot);
            _places.Set(loco, places[i]);
            racers.Add(loco);
        }
        // Racers are registered when they start, so a frame has to pass before the result scene
        // can find them.
        _world.Host.Frame();
        return racers;
    }

    private Scene LoadResult()
    {
        var scene = _world.Load(BriskoScenes.Result);
        _world.Host.Frame();
        return scene;
    }

    private static IReadOnlyList<RectTransform> Containers(Scene result) => UiWorld.Find<FinishLeaderboard>(result).CellContainers;

    /// <summary>
    /// Places count from 1, so place 1 is container 0. Null means that the container exists but
    /// holds no row; a place beyond the containers throws.
    /// </summary>
    private static FinishLeaderboardCell? RowAt(Scene result, int place)
    {
        var container = Containers(result)[place - 1];
        return container.Transform.ChildCount == 0 ? null : container.Transform.GetChild(0).GameObject.GetComponent<FinishLeaderboardCell>();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void EveryRacerGetsARowInItsPlaceAndOnlyThePlayerThePlayerRow(int playerPlace)
    {
        // For playerPlace 1 the swap gives 4, 2, 3, 1: racer 3 wins and racer 0 takes the fourth
        // place. For playerPlace 4 it changes nothing.
        var places = new[] { 1, 2, 3, 4 };
        // The player is racer 3 whatever its place: swap the places around.
        (places[3], places[playerPlace - 1]) = (places[playerPlace - 1], places[3]);
        Race(places, player: 3);
        var result = LoadResult();

        Assert.Equal(4, UiWorld.Find<FinishLeaderboard>(result).InstantiatedCells.Count);
        for (var place = 1; place <= 4; place++)
        {
            var row = RowAt(result, place)!;
            Assert.Equal(place == playerPlace ? "PlayerRow" : "BotRow", row.Name);
            Assert.Equal(place.ToString(), row.PlaceLabel!.Value);
            Assert.Equal(_rewards.PlaceRewardByIndex[place - 1].ToString(), row.RewardLabel!.Value);
            if (place == playerPlace) Assert.Equal("YOU", row.NicknameLabel!.Value);
            else Assert.StartsWith("Bot", row.NicknameLabel!.Value);
        }
        // Unused places are put away, the used ones stay in place order from the top.
        Assert.All(Containers(result).Skip(4), c => Assert.False(c.GameObject.ActiveSelf));
        // Screen Y grows downwards, so a later place has the larger Y.
        for (var place = 2; place <= 4; place++)
            Assert.True(Containers(result)[place - 1].GetScreenRect().Y > Containers(result)[place - 2].GetScreenRect().Y);
    }

    [Fact]
    public void TheRewardIsThePlaceRewardPlusBossHits()
    {
        var racers = Race([1, 2], player: 0);
        // Three hits at 10 each on top of the 100 for first place make 130; the second racer,
        // without hits, stays at 60.
        for (var i = 0; i < 3; i++) _world.Broker.Publish(new BossBeforeHitMessage(racers[0].GameObject));
        var result = LoadResult();
        Assert.Equal("130", RowAt(result, 1)!.RewardLabel!.Value);
        Assert.Equal("60", RowAt(result, 2)!.RewardLabel!.Value);
    }

    [Fact]
    public void WithoutAPlayerNoRowIsBuilt()
    {
        Race([1, 2], player: -1);
        var result = LoadResult();
        // The runtime collects the exception instead of letting it out of the load, so it is taken
        // from there. The bots are left without rows too.
        Assert.Contains(_world.Host.Runtime.TakeErrors(), e => e is IndexOutOfRangeException);
        Assert.All(Containers(result), c => Assert.Equal(0, c.Transform.ChildCount));
    }

    [Fact]
    public void APlaceWithoutAContainerStopsTheRowsAfterIt()
    {
        // Nine racers, eight places laid out: racer 4 finished ninth.
        Race([1, 2, 3, 4, 9, 5, 6, 7, 8], player: 0);
        var result = LoadResult();
        Assert.Contains(_world.Host.Runtime.TakeErrors(), e => e is IndexOutOfRangeException);
        // Rows are built in registration order: racers 0 to 3 get theirs, racer 4 fails, and
        // racers 5 to 8 are not reached although containers for their places exist.
        Assert.Equal(4, UiWorld.Find<FinishLeaderboard>(result).InstantiatedCells.Count);
        Assert.NotNull(RowAt(result, 4));
        Assert.Null(RowAt(result, 5));
    }

    [Fact]
    public void ShowEndIsReportedAndEveryContinueIsPublished()
    {
        Race([2, 1], player: 0);
        var showed = _world.Record<ResultScreenShowedMessage>();
        var completes = _world.Record<ResultCompleteRequested>();
        var result = LoadResult();
        // One frame after the load the show is still running; its end has to be reported within
        // the next second.
        Assert.Empty(showed);
        Assert.True(_world.Host.RunUntil(() => showed.Count > 0, 1f));

        var button = UiWorld.Find<ResultScreen>(result).CompleteLevelButton!;
        for (var i = 0; i < 3; i++) _world.Tap(button);
        Assert.Equal(3, completes.Count);
        Assert.Single(showed);
    }

    [Fact]
    public void HeadlineNamesTheLevelAndThePlayersPlace()
    {
        // The world's level index of 2 counts from zero, hence level 3 in the title.
        Race([3, 1, 2], player: 0);
        var headline = UiWorld.Find<ResultHeadline>(LoadResult());
        Assert.Equal("LEVEL 3 COMPLETE!", headline.Title!.Value);
        Assert.Equal("You finished 3rd", headline.Subtitle!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTutorialMarkOfTheLevelChoosesTheTutorialResult(bool tutorial)
    {
        Race([1, 2], player: 0);
        // The mark is placed before the result scene loads, so that it is already there when the
        // switcher chooses.
        if (tutorial) new GameObject("Mark").AddComponent<TutorialLevelMark>();
        var switcher = UiWorld.Find<ResultUiSwitcher>(LoadResult());
        Assert.Equal(tutorial, switcher.TutorialUiGo!.ActiveSelf);
        Assert.Equal(!tutorial, switcher.NormalUiGo!.ActiveSelf);
    }

    [Fact]
    public void TheAutoplayPilotFindsTheButtonsItTaps()
    {
        Race([1, 2], player: 0);
        var result = LoadResult();
        var taps = AutoplayTaps.Of(_world.Host.Runtime);
        Assert.Same(UiWorld.Find<ResultScreen>(result).CompleteLevelButton!.GameObject, taps.Find(AutoplayStep.ContinueAfterResult)?.GameObject);
        // The finder was made before the unlock scene exists and still finds its button
        // afterwards, so it has to search at the time of the call.
        Assert.Null(taps.Find(AutoplayStep.ContinueAfterUnlock));
        var unlock = UiWorld.Find<FeatureUnlockPanel>(_world.Load(BriskoScenes.FeatureUnlock));
        Assert.Same(unlock.ContinueButton!.GameObject, taps.Find(AutoplayStep.ContinueAfterUnlock)?.GameObject);
    }

    [Fact]
    public void TheAutoplayPilotLooksAtTheNewItemBeforeItContinues()
    {
        Race([1, 2], player: 0);
        var continues = _world.Record<FeatureUnlockPanelContinueRequested>();
        AutoPilot.Install(_world.Host.Runtime, _world.Host.Assistant);
        _world.Load(BriskoScenes.FeatureUnlock);
        // Stops 0.3 seconds short of the watch time, then runs about 0.7 past it: no continue
        // before, exactly one after.
        _world.Host.Seconds(AutoPilot.FeatureWatchSeconds - 0.3f);
        Assert.Empty(continues);
        _world.Host.Seconds(1f);
        Assert.Single(continues);
    }

}
