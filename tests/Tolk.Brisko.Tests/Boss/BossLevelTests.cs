/*
 * Follows a boss course through its chain of events: finish, fight scene, taps, boss death,
 * delayed completion, result scene and income. Both tests start a game from the same course text
 * with a fixed seed and take their services from the race's gameplay scene. The long test
 * subscribes to vitality, hits and completion before the game runs, then advances from one
 * milestone to the next, each with its own time limit. The short one checks only how the level was
 * put together.
 */
using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Bots;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Boss;

/// <summary>A boss level of the real game, played by the autoplay pilot from the start panel to the result.</summary>
public sealed class BossLevelTests
{
    /// <summary>
    /// Must equal the health in the course text below; the expected number of vitality values is
    /// derived from it.
    /// </summary>
    private const int BossHealth = 8;

    private const string BossCourse = """
    {
      "name": "Boss Trial",
      "items": ["revolver"],
      "bots": [ { "skill": 0.3 }, { "skill": 0.4 } ],
      "sections": [ { "type": "run", "length": 30 }, { "type": "run", "length": 20 } ],
      "boss": { "health": 8 }
    }
    """;

    [Fact]
    public void ThePlayersTapsBringTheBossDownAndTheResultFollowsWithTheBossHitIncome()
    {
        using var game = new TestGame(RaceWatch.Options(BossCourse, seed: 5));
        var race = new RaceWatch(game);
        var boss = Assert.IsType<BossController>(ServiceLocator.Get<IBossState>(race.Gameplay));
        // Subscribing to the vitality delivers its current value at once, so the list begins with
        // 1 before any hit.
        var vitality = new List<float>();
        boss.Vitality.Subscribe(vitality.Add);
        var hits = new List<BossBeforeHitMessage>();
        race.Broker.Receive<BossBeforeHitMessage>().Subscribe(hits.Add);
        // NaN marks an event that has not happened yet. Both moments are taken in game time, so
        // their difference does not depend on how fast the test runs.
        var deathTime = float.NaN;
        boss.Vitality.Where(v => v <= 0f).Subscribe(_ => deathTime = Time.TimeSinceStart);
        var completedTime = float.NaN;
        race.Broker.Receive<LevelCompletedMessage>().Subscribe(_ => completedTime = Time.TimeSinceStart);

        game.RunUntil(() => race.PlayerFinished, 90f, "the player finishes");
        Assert.Equal(1f, boss.Vitality.CurrentValue);
        var scenes = game.Host.Runtime.Scenes;
        game.RunUntil(() => scenes.GetSceneByName(BriskoScenes.BossFight) is not null, 2f, "the boss-fight scene loads");
        var panel = UiWorld.Find<BossFightPanel>(scenes.GetSceneByName(BriskoScenes.BossFight)!);

        game.RunUntil(() => boss.IsDead, 30f, "the boss falls");
        var player = race.Player!;
        Assert.Contains(hits, h => h.Attacker == player.GameObject);
        // A tap may come while the weapon is not ready and cause no hit, so requests can outnumber
        // the player's hits but not fall below them.
        Assert.True(panel.RequestsPublished >= hits.Count(h => h.Attacker == player.GameObject));

        // Hit by hit, down to 0 exactly once.
        Assert.Equal(1f, vitality[0]);
        // Strictly falling values rule out repeats. With 8 health the list is 1, then one value
        // per hit down to 0, which makes 9 entries.
        for (var i = 1; i < vitality.Count; i++) Assert.True(vitality[i] < vitality[i - 1]);
        Assert.Equal(0f, vitality[^1]);
        Assert.Equal(BossHealth + 1, vitality.Count);

        game.RunUntil(() => GameObject.Find(BossFightScene.TapAreaName) is null, 2f, "the panel hides");
        Assert.True(panel.IsHiding);

        game.RunUntil(() => !float.IsNaN(completedTime), 5f, "the level completes");
        var delay = ServiceLocator.Get<GameplayFlowData>(race.Gameplay).BossDeathAndResultDelay;
        // The small margins allow for completion falling on a frame boundary and not exactly at
        // the end of the delay.
        Assert.InRange(completedTime - deathTime, delay - 0.02f, delay + 0.05f);
        game.RunUntil(() => scenes.GetSceneByName(BriskoScenes.Result) is not null, 3f, "the result loads");
        game.Host.Seconds(1.5f);

        var rewards = ServiceLocator.Get<CurrencyRewardsData>(race.Gameplay);
        var place = race.Places.GetPlaceProp(player).CurrentValue;
        var playerHits = hits.Count(h => h.Attacker == player.GameObject);
        var income = ServiceLocator.Get<ILevelIncome>(race.Gameplay).GetIncome(player);
        // Places count from 1 and the reward lookup from 0, so first place reads entry 0. Each of
        // the player's own hits adds the boss-hit reward; hits by bots add nothing to the player's
        // income.
        Assert.Equal(rewards.GetPlaceReward(place - 1) + playerHits * rewards.BossHitReward, income);
        var cells = new List<FinishLeaderboardCell>();
        foreach (var root in scenes.GetSceneByName(BriskoScenes.Result)!.RootObjects) root.GetComponentsInChildren(cells, includeInactive: false);
        // Inactive cells were left out above, so exactly one visible row may carry the player's
        // label.
        var row = Assert.Single(cells, c => c.NicknameLabel!.Value == "YOU");
        Assert.Equal(income.ToString(System.Globalization.CultureInfo.InvariantCulture), row.RewardLabel!.Value);
    }

    [Fact]
    public void OnABossLevelEveryRunnerCarriesTheFightAndTheBossStandsPastTheFinish()
    {
        using var game = new TestGame(RaceWatch.Options(BossCourse, seed: 2));
        var race = new RaceWatch(game);
        game.Host.Frames(2);
        var boss = Assert.IsType<BossController>(ServiceLocator.Get<IBossState>(race.Gameplay));
        var finish = ServiceLocator.Get<LevelFinishMark>(race.Gameplay);
        Assert.Equal(finish.Transform.Position.Z + BossTemplate.DistanceAfterFinish, boss.Transform.Position.Z, 3);
        Assert.Equal(BossHealth, boss.InitialHp);
        foreach (var runner in race.Characters.GetAll())
        {
            Assert.NotNull(runner.GetAbility<BossFight>());
            // Requests name a runner, so each use-start must point at the runner it sits on, or
            // taps would fire someone else's weapon.
            Assert.Same(runner, runner.GetComponent<BossFightUseStart>()!.Locomotion);
            // Compares two conditions at once: every bot has a brain and the player has none.
            Assert.Equal(runner != race.Player, runner.GetComponent<BotBrain>() is not null);
        }
    }
}
