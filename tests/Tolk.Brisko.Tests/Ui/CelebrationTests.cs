/*
 * Checks the podium, the coin total and the unlock reveal by loading real UI scenes into a
 * UiWorld. The constructor registers the fake places, the running income service and the currency
 * service before a scene is loaded, because the screens read them from there on. Result then hands
 * out places and colours, loads the result scene and returns it. From that scene a test finds one
 * component, steps frames or waits for a condition, and compares what it shows.
 */
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Xunit;

namespace Tolk.Brisko.Tests.Ui;

public sealed class CelebrationTests : IDisposable
{
    private readonly UiWorld _world = new(levelIndex: 1);
    private readonly FakePlaces _places = new();
    /// <summary>
    /// The entry at index place - 1 is paid, so the player in place 2 gets 60, the sum the coin
    /// total test expects.
    /// </summary>
    private readonly CurrencyRewardsData _rewards = new() { PlaceRewardByIndex = [100, 60, 40, 20, 10, 8, 6, 4, 2], BossHitReward = 10 };
    private readonly LevelIncomeService _income;
    private readonly CurrencyService _currency;

    public CelebrationTests()
    {
        ServiceLocator.Register<ILevelPlaces>(_places, _world.Gameplay);
        _income = new LevelIncomeService(_places, _rewards, _world.Broker);
        _income.Run();
        ServiceLocator.Register<ILevelIncome>(_income, _world.Gameplay);
        _currency = new CurrencyService(_world.Prefs);
        ServiceLocator.Register(_currency);
    }

    public void Dispose()
    {
        // The income service goes first, while the world whose broker it was given still exists.
        _income.Dispose();
        _world.Dispose();
    }

    // Racer i finishes in places[i] wearing palette colour i; racer 0 is the player.
    private Scene Result(params int[] places)
    {
        for (var i = 0; i < places.Length; i++)
        {
            // Index 0 alone belongs to the player, so places[0] decides whether the player has
            // won.
            var racer = _world.Racer($"Racer{i}", i == 0 ? Coalition.Player : Coalition.Bot);
            RunnerLooks.Build(racer.GameObject, RunnerLooks.Palette[i]);
            _places.Set(racer, places[i]);
        }
        // The racers get one frame before the result scene loads and the scene gets one after, so
        // callers receive components that have already run once.
        _world.Host.Frame();
        var scene = _world.Load(BriskoScenes.Result);
        _world.Host.Frame();
        return scene;
    }

    /// <summary>
    /// In the last case the player comes fourth and is missing from the podium, which then holds
    /// racers 3, 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, true)]
    [InlineData(new[] { 2, 1, 4, 3 }, false)]
    [InlineData(new[] { 4, 3, 2, 1 }, false)]
    public void The_podium_holds_the_first_three_in_their_own_colours_celebrating_and_confetti_only_for_the_players_win(int[] places, bool playerWon)
    {
        var podium = UiWorld.Find<ResultPodium>(Result(places));
        _world.Host.Frames(3);

        Assert.Equal(3, podium.Standing.Count);
        for (var place = 1; place <= 3; place++)
        {
            // Turns the list around, from place to racer: with { 2, 1, 4, 3 }, place 1 gives racer
            // 1 and place 3 gives racer 3.
            var racer = Array.IndexOf(places, place);
            var pose = podium.Standing[place - 1];
            Assert.Equal(RunnerLooks.Palette[racer], pose.BodyColor);
            Assert.Equal(RunnerStance.Celebrate, pose.Stance);
        }
        // First stands highest, then second, then third.
        Assert.True(podium.Standing[0].Transform.Position.Y > podium.Standing[1].Transform.Position.Y);
        Assert.True(podium.Standing[1].Transform.Position.Y > podium.Standing[2].Transform.Position.Y);
        Assert.Equal(playerWon, podium.Confetti!.IsPlaying);
        Assert.True(podium.Camera!.IsLive);
    }

    [Fact]
    public void The_coin_total_counts_up_from_the_balance_by_the_income_once_the_card_has_appeared()
    {
        // The balance must be in before the scene loads, since the counter starts from it: 250,
        // then 60 for second place, makes 310.
        _currency.Add(250);
        var showed = _world.Record<ResultScreenShowedMessage>();
        var counter = UiWorld.Find<CoinTotalCounter>(Result(2, 1));
        Assert.Equal(250, counter.Shown);
        Assert.Equal("250", counter.Label!.Value);
        Assert.Equal(250 + 60, counter.Target);

        Assert.True(_world.Host.RunUntil(() => showed.Count > 0, 2f));
        var seen = new List<int>();
        // The limit of 120 frames makes a counter that gets stuck fail the assertions below
        // instead of looping forever.
        for (var i = 0; i < 120 && counter.Shown != counter.Target; i++)
        {
            _world.Host.Frame();
            seen.Add(counter.Shown);
        }
        Assert.Equal(310, counter.Shown);
        Assert.Equal("310", counter.Label!.Value);
        Assert.True(seen.Count > 5, "the total jumped instead of counting");
        // Sorting changes nothing only if the total never went down; repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        // Counting does not spend the coins: the flow credits them on continue.
        Assert.Equal(250, _currency.Coins.Value);
    }

    [Theory]
    [InlineData("hook", "hook", RunnerStance.Swing)]
    [InlineData("grass_cutter", "cutter", RunnerStance.Cut)]
    [InlineData("swimming_suit", "swimsuit", RunnerStance.Swim)]
    [InlineData("shovel", "shovel", RunnerStance.Dig)]
    public void Each_unlock_picture_shows_a_runner_using_its_item(string picture, string item, RunnerStance stance)
    {
        // Picture names and item names can differ, as grass_cutter and cutter do, so the lookup
        // must end at the very same item type object.
        var type = FeatureUnlockStage.ItemOf(picture);
        Assert.Same(BriskoItemTypes.FindByName(item), type);
        Assert.Equal(stance, FeatureUnlockStage.StanceOf(type));
    }

    [Fact]
    public void The_unlock_reveal_pops_the_runner_and_picture_in_and_the_cover_closes_again_on_continue()
    {
        Result(1, 2);
        var scene = _world.Load(BriskoScenes.FeatureUnlock);
        var stage = UiWorld.Find<FeatureUnlockStage>(scene);
        var runner = stage.Transform.Find("Runner")!;
        _world.Host.Frames(2);
        Assert.Same(BriskoItemTypes.Hook, stage.Item);
        // Runner and picture both start at size zero, so the reveal has something to pop in from.
        Assert.Equal(0f, runner.LocalScale.X);
        Assert.Equal(System.Numerics.Vector2.Zero, stage.Picture!.SizeDelta);

        Assert.True(_world.Host.RunUntil(() => stage.Revealed >= 1f, 3f));
        Assert.Equal(1f, runner.LocalScale.X, 3);
        Assert.Equal(0f, stage.CoverFill!.Color.A, 3);
        var prop = runner.GameObject.GetComponentInChildren<MeshRenderer>();
        Assert.NotNull(prop);

        // At full reveal the cover is transparent; the tap has 20 frames to bring its alpha back
        // from 0 to 1.
        _world.Tap(UiWorld.Find<FeatureUnlockPanel>(scene).ContinueButton!);
        _world.Host.Frames(20);
        Assert.Equal(1f, stage.CoverFill.Color.A, 3);
    }
}
