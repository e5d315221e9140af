/*
 * Tests the behavior-tree tasks with which a bot reads the course, on a hand-built layout and
 * without a race. The bot is moved by setting its z, and trees are ticked by hand in steps of 0.1
 * s, so delays can be counted in ticks. Notice wraps the look-ahead task in a tree; when that
 * succeeds, Decide ticks a separate commit tree. Both trees share one decision state, whose
 * counters the tests read. No task equips anything here: tests put items in the bot's hands with
 * Hold.
 */
using System.Numerics;
using Tolk.BehaviorTrees;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Kit;
using Tolk.Kit.Items;
using Xunit;
using TaskStatus = Tolk.BehaviorTrees.TaskStatus;

namespace Tolk.Brisko.Tests.Bots;

public sealed class BotCourseTaskTests : IDisposable
{
    private const float Tick = 0.1f;

    private readonly HeadlessHost _host = new();
    private readonly GameObject _bot;
    private readonly Inventory _inventory;
    private readonly BotDecisionState _state = new();
    private readonly BehaviorTree _commit;

    // run 0–10, water 10–24, run 24–30, grass 30–40, hook 40–55 (not offered), finish at 55.
    public BotCourseTaskTests()
    {
        var scene = _host.Runtime.Scenes.CreateScene("GameplayScene");
        var layout = new GameObject("Level").AddComponent<CourseLayout>();
        layout.Configure(new[]
        {
            new CourseSection("run", null, 0, 10, 0, 0),
            new CourseSection("water", BriskoItemTypes.SwimmingSuit.Name, 10, 24, 0, 0),
            new CourseSection("run", null, 24, 30, 0, 0),
            new CourseSection("grass", BriskoItemTypes.GrassCutter.Name, 30, 40, 0, 0),
            new CourseSection("hook", BriskoItemTypes.Hook.Name, 40, 55, 0, 0),
        }, 55f);
        ServiceLocator.Register(layout, scene);
        ServiceLocator.Register<ILevelItems>(new LevelItemsService(new[] { BriskoItemTypes.SwimmingSuit, BriskoItemTypes.GrassCutter }), scene);

        _bot = new GameObject("Bot");
        _bot.AddComponent<CharacterLocomotion>();
        _inventory = _bot.AddComponent<Inventory>();
        var sets = _bot.AddComponent<ItemSetManager>();
        // The bot carries an item and a set for both offered types but none for the hook, matching
        // the level's item list.
        foreach (var type in new[] { BriskoItemTypes.SwimmingSuit, BriskoItemTypes.GrassCutter })
        {
            new GameObject(type.Name, _bot.Transform).AddComponent<Item>().ItemType = type;
            sets.AddItemSet(new ItemSet(type));
        }

        // The tree completes within a tick, so it must restart to be usable for the next decision.
        _commit = new BehaviorTree(new CommitDecision(_state), _bot) { RestartWhenComplete = true };
        _commit.Start();
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The shared variables are the task's outputs, created here so that tests can read them after
    /// a tick. The fixed random seed makes the varied reaction delay repeatable.
    /// </summary>
    private (BehaviorTree Tree, NoticeSectionAhead Notice) Notice(float skill)
    {
        var notice = new NoticeSectionAhead(_state, new BotReading(skill))
        {
            SectionItem = new SharedItemType("SectionItem"),
            ChoiceProbability = new SharedFloat { Name = "Probability" },
            ReactionDelay = new SharedFloat { Name = "Delay" },
        };
        var tree = new BehaviorTree(notice, _bot, new Random(1)) { RestartWhenComplete = true };
        tree.Start();
        return (tree, notice);
    }

    private void At(float z) => _bot.Transform.Position = new Vector3(0, 0, z);

    /// <summary>
    /// Null leaves the hands empty.
    /// </summary>
    private void Hold(ItemType? type)
    {
        _inventory.UnequipAll();
        if (type is not null) _inventory.EquipItem(type, 0);
    }

    /// <summary>One look down the course; when a decision is due, the rest of the branch switches and commits it.</summary>
    private TaskStatus Decide(BehaviorTree tree)
    {
        var status = tree.Tick(Tick);
        // Zero seconds pass, so committing does not disturb the tick counts. Once the decision is
        // recorded, further looks return Failure until a new one is due.
        if (status == TaskStatus.Success) _commit.Tick(0f);
        return status;
    }

    /// <summary>
    /// The water starts at 10. With skill 1 it is seen from 2 away (z = 8) but not from 3.5 away;
    /// with skill 0 it is missed at 2 and seen at 1.4 (z = 8.6). "-" stands for no item.
    /// </summary>
    [Theory]
    [InlineData(1f, 8f, "swimsuit")]
    [InlineData(1f, 6.5f, "-")]
    [InlineData(0f, 8f, "-")]
    [InlineData(0f, 8.6f, "swimsuit")]
    public void AnItemsSectionIsSeenComingFromTheBotsLookAhead(float skill, float z, string expected)
    {
        var (tree, notice) = Notice(skill);
        At(z);
        // The first look succeeds even when no item is called for, because empty hands are a
        // choice as well.
        Assert.Equal(TaskStatus.Success, tree.Tick(Tick));
        Assert.Equal(expected, notice.SectionItem.Value?.Name ?? "-");
    }

    [Fact]
    public void AnItemsSectionIsLeftOnlyOnceTheBotIsOutOfIt()
    {
        var (tree, notice) = Notice(1f);
        // The water ends at 24, so the next section is only 1 away and within the look-ahead, yet
        // the suit is still wanted. Looking ahead brings an item forward but does not drop one
        // early.
        At(23f);
        tree.Tick(Tick);
        Assert.Same(BriskoItemTypes.SwimmingSuit, notice.SectionItem.Value);
        At(24.1f);
        tree.Tick(Tick);
        Assert.Null(notice.SectionItem.Value);
    }

    [Fact]
    public void AnItemTheLevelDoesNotOfferCountsAsEmptyHands()
    {
        var (tree, notice) = Notice(1f);
        // The hook section covers z = 45, but the level does not offer the hook, so the task asks
        // for no item and still reports a decision.
        At(45f);
        Assert.Equal(TaskStatus.Success, tree.Tick(Tick));
        Assert.Null(notice.SectionItem.Value);
    }

    [Fact]
    public void ADecisionIsDueOncePerSectionWhileTheRightItemIsInHand()
    {
        var (tree, _) = Notice(0.5f);
        At(12f);
        Assert.Equal(TaskStatus.Success, Decide(tree));
        Hold(BriskoItemTypes.SwimmingSuit);
        // Fifty looks are 5 seconds of standing still. With the suited item in hand, neither a
        // second thought nor a rescue may come up.
        for (var i = 0; i < 50; i++) Assert.Equal(TaskStatus.Failure, Decide(tree));
        Assert.Equal(1, _state.Decisions);

        At(32f);
        Assert.Equal(TaskStatus.Success, Decide(tree));
        Assert.Equal(2, _state.Decisions);
    }

    [Fact]
    public void AWrongItemIsRethoughtAfterTheSkillsDelayWithTheSkillsOdds()
    {
        var reading = new BotReading(0.3f);
        var (tree, notice) = Notice(0.3f);
        At(12f);
        Decide(tree);
        Hold(BriskoItemTypes.GrassCutter);

        // Counts only the looks that brought no decision, moving the bot 0.2 before each next one.
        // The successful look is not counted, and the limit of 100 keeps a failure from looping
        // forever.
        var ticks = 0;
        // Moving on, so this is a second thought and not a rescue.
        while (Decide(tree) == TaskStatus.Failure && ticks < 100) At(12f + ++ticks * 0.2f);

        Assert.InRange(ticks * Tick, reading.ReconsiderDelay - Tick, reading.ReconsiderDelay + Tick);
        Assert.Equal(1, _state.Reconsiderations);
        Assert.Equal(0.3f, notice.ChoiceProbability.Value);
        // The reaction delay varies by up to 20 percent either way around the reading's value.
        Assert.InRange(notice.ReactionDelay.Value, reading.ReactionDelay * 0.8f, reading.ReactionDelay * 1.2f);
    }

    [Fact]
    public void ABotStuckWithTheWrongItemFindsTheSuitedOne()
    {
        // Skill 0 gives no chance of picking the suited item by odds, so finding it must come from
        // the rescue, which raises the probability to 1.
        var (tree, notice) = Notice(0f);
        At(12f);
        Decide(tree);
        Hold(BriskoItemTypes.GrassCutter);

        var ticks = 0;
        // The bot is not moved between looks, which is what makes it count as stalled.
        while (_state.StallRescues == 0 && ticks < 100)
        {
            Decide(tree);
            ticks++;
        }

        Assert.Equal(1, _state.StallRescues);
        // This loop also counts the look that triggers the rescue, hence the wider upper margin of
        // two ticks.
        Assert.InRange(ticks * Tick, BotReading.StallSeconds - Tick, BotReading.StallSeconds + 2 * Tick);
        Assert.Equal(1f, notice.ChoiceProbability.Value);
        Assert.Same(BriskoItemTypes.SwimmingSuit, notice.SectionItem.Value);
    }

    [Fact]
    public void PastTheFinishTheBotHasFinished()
    {
        var finished = new HasFinishedCourse();
        var tree = new BehaviorTree(finished, _bot) { RestartWhenComplete = true };
        tree.Start();
        // The finish lies at 55 and belongs to the finished side: 54.9 fails and exactly 55
        // succeeds.
        At(54.9f);
        Assert.Equal(TaskStatus.Failure, tree.Tick(Tick));
        At(55f);
        Assert.Equal(TaskStatus.Success, tree.Tick(Tick));
    }
}
