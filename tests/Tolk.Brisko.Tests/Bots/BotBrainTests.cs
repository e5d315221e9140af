/*
 * Checks the bots' brains in full games on the shared mixed course: who receives one, how skill
 * shapes a reading, how often a bot changes its mind and what Install refuses. Each game starts
 * from a fixed seed, and RaceWatch gives access to the characters. One race serves two purposes:
 * its asserts form a test, and it returns an allocation figure that the test discards.
 */
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Game;
using Xunit;

namespace Tolk.Brisko.Tests.Bots;

public sealed class BotBrainTests
{
    [Fact]
    public void EveryBotOfALevelGetsAMindWithItsLevelSkillAndThePlayerNone()
    {
        using var game = new TestGame(RaceWatch.Options(BotRaceTests.MixedCourse, seed: 1));
        var race = new RaceWatch(game);
        var skills = new List<float>();
        foreach (var runner in race.Characters.GetAll())
        {
            var brain = runner.GetComponent<BotBrain>();
            if (runner == race.Player)
            {
                Assert.Null(brain);
                continue;
            }

            Assert.NotNull(brain);
            Assert.True(brain!.TreeComponent.Tree!.IsRunning);
            skills.Add(brain.PreferredItemProbability);
        }

        // The comparison includes order, so the bots must come out of GetAll in this sequence,
        // each with its own skill.
        Assert.Equal(new[] { 1f, 0.3f, 0.7f, 0.5f }, skills);
    }

    [Fact]
    public void AMoreSkilledBotSeesSectionsSoonerHesitatesLessAndRethinksSooner()
    {
        var sure = new BotReading(1f);
        var unsure = new BotReading(0.3f);
        Assert.True(sure.LookAhead > unsure.LookAhead);
        Assert.True(sure.ReactionDelay < unsure.ReactionDelay);
        Assert.True(sure.ReconsiderDelay < unsure.ReconsiderDelay);
        // Skill is clamped to the range 0 to 1: 3 becomes 1 and -1 becomes 0.
        Assert.Equal(1f, new BotReading(3f).Skill);
        Assert.Equal(0f, new BotReading(-1f).Skill);
    }

    [Fact]
    public void AnUnsureBotRethinksAWrongChoice() => _ = BrainTicksAfterARace();

    /// <summary>Bytes the trees allocate ticking again and again where they stand after a race (checked by the allocation harness).</summary>
    public long BrainTicksAfterARace()
    {
        using var game = new TestGame(RaceWatch.Options(BotRaceTests.MixedCourse, seed: 4));
        var race = new RaceWatch(game);
        game.RunUntil(() => race.PlayerFinished, 120f, "the player finishes");
        var brains = race.Characters.GetAll().Select(c => c.GetComponent<BotBrain>()).OfType<BotBrain>().ToList();
        // Single requires exactly one bot with this skill, so changing the course's skills breaks
        // this lookup.
        var unsure = brains.Single(b => b.PreferredItemProbability == 0.3f);
        var sure = brains.Single(b => b.PreferredItemProbability == 1f);
        Assert.True(unsure.Decision.Reconsiderations > 0);
        // A bot with skill 1 has no wrong choice to rethink. The check for at least 10 decisions
        // shows that the zero does not come from an idle brain.
        Assert.Equal(0, sure.Decision.Reconsiderations);
        Assert.True(sure.Decision.Decisions >= 10);

        // One tick per brain before the measurement keeps one-off allocations out of it. The 600
        // measured rounds amount to 10 seconds of thinking at 60 ticks a second.
        foreach (var brain in brains) brain.Tree.Tick(1f / 60f);
        // The counter covers this thread only, so work on other threads does not blur the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            foreach (var brain in brains)
                brain.Tree.Tick(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void TheBrainNeedsARunner()
    {
        using var game = new TestGame(RaceWatch.Options(BotRaceTests.MixedCourse, seed: 1));
        var race = new RaceWatch(game);
        var bot = race.Characters.GetWithCoalition(Coalition.Bot)[0];
        // The bot already has a brain, so a second install is refused.
        Assert.Throws<InvalidOperationException>(() => BotBrain.Install(bot.GameObject, 0.5f));
        Assert.Throws<InvalidOperationException>(() => BotBrain.Install(new Engine.GameObject("NotARunner"), 0.5f));
        // This bot has a brain too, yet the skill error is the one expected, so Install must check
        // the skill before it looks for an existing brain.
        Assert.Throws<ArgumentOutOfRangeException>(() => BotBrain.Install(bot.GameObject, float.NaN));
    }
}
