/*
 * Checks the runner that the template builds: its pace, the order of its abilities, its items and
 * their visuals, and the components that set the player apart from bots. Most tests build a runner
 * through RunnerScene and inspect it at once or after a few frames. The last two need no runner;
 * they parse tuning JSON and look at the values and the list of problems, where a bad value costs
 * just its own field but a wrong shape costs the whole file.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Engine.Animation;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class RunnerTemplateTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_runner_crosses_a_plain_hundred_metres_in_twelve_to_fifteen_seconds()
    {
        _scene.Floor(-5f, 130f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));

        var frames = 0;
        // The cap on frames ends the loop for a runner that gets stuck before 100 m.
        while (runner.Root.Transform.Position.Z < 100f && frames < 2000)
        {
            _scene.Frames(1);
            frames++;
        }

        // Time is counted in simulated steps, so the speed of the machine does not matter. The
        // range means an average of about 6.7 to 8.3 m/s.
        Assert.InRange(frames * RunnerScene.Step, 12f, 15f);
        Assert.True(runner.Locomotion.Grounded);
        _scene.AssertNoErrors();
    }

    [Fact]
    public void Abilities_that_must_block_shooting_stand_before_it_and_the_pace_keepers_after()
    {
        var runner = _scene.Runner(Vector3.Zero).Locomotion;
        var indices = runner.Abilities.Select(a => a.Index).ToList();
        // Position in the ability list is priority here: the tests below compare places in that
        // list, not the index values themselves.
        var shooting = indices.IndexOf(BriskoAbilityIndices.Shooting);

        // The lower bound of 0 also fails an ability that is missing, since IndexOf then gives -1.
        foreach (var before in new[] { BriskoAbilityIndices.AfterFinishReaction, BriskoAbilityIndices.Hook, BriskoAbilityIndices.ClimbWall,
                     BriskoAbilityIndices.Swimming, BriskoAbilityIndices.WingSuit, BriskoAbilityIndices.Bumping,
                     BriskoAbilityIndices.GrassCutting, BriskoAbilityIndices.GroundDigging })
            Assert.InRange(indices.IndexOf(before), 0, shooting - 1);
        // Always active on plain ground: before shooting it would block it for good.
        Assert.True(indices.IndexOf(BriskoAbilityIndices.RegularRun) > shooting);
        var barrier = runner.Abilities.ToList().FindIndex(a => a is VaryingBarrierBreak);
        Assert.True(barrier > indices.IndexOf(BriskoAbilityIndices.RegularRun));
        Assert.Equal(new[] { BriskoAbilityIndices.SpeedChangeBumped, BriskoAbilityIndices.SpeedChangePositive, BriskoAbilityIndices.SpeedChangeNegative },
            runner.Abilities.OfType<SpeedChangeWithId>().Select(s => s.Id));
        // FindIndex gives the first speed change, so if that one stands after the barrier, all of
        // them do.
        Assert.True(runner.Abilities.ToList().FindIndex(a => a is SpeedChangeWithId) > barrier);
        Assert.IsType<ContinuousCombatMovementType>(runner.ActiveMovementType);
    }

    [Fact]
    public void Each_of_the_seven_items_has_a_hand_visual_and_its_own_item_set_in_category_zero()
    {
        var runner = _scene.Runner(Vector3.Zero);
        var sets = runner.ItemSets.GetItemSets(0);

        Assert.Equal(BriskoItemTypes.All.Count, sets.Count);
        // The item type list, the item sets and the runner's items must share one order, because
        // the same i is used for all three. An item added to one of them must go to the same place
        // in the others.
        for (var i = 0; i < BriskoItemTypes.All.Count; i++)
        {
            var type = BriskoItemTypes.All[i];
            Assert.Same(type, Assert.Single(sets[i].ItemTypes));
            Assert.Equal(i, ItemSetManagerExtension.FindItemSetIndexByItemType(runner.ItemSets, type));
            var item = runner.Items[i];
            Assert.Same(type, item.ItemType);
            Assert.NotNull(item.ThirdPersonVisual);
            Assert.True(item.ThirdPersonVisual!.Transform.ChildCount >= 1);
            // The wingsuit is worn on the back; everything else is held in the right hand.
            Assert.Same(type == BriskoItemTypes.WingSuit ? runner.Pose.Back : runner.Pose.RightHand, item.ThirdPersonVisual.Transform.Parent);
        }
        // Sorted before comparing, so this pins the set of ids and leaves the catalogue order
        // free.
        Assert.Equal(new[] { 101, 102, 105, 121, 122, 123, 125 }, BriskoItemTypes.All.Select(t => t.Id).Order());
        Assert.Same(runner.Pose.RightHand, runner.Animator.GetBoneTransform(HumanBone.RightHand));
    }

    [Fact]
    public void Holding_an_item_shows_its_visual_and_its_body_parts_only_while_it_is_held()
    {
        var runner = _scene.Runner(Vector3.Zero);
        var suit = runner.Items.Single(i => i.ItemType == BriskoItemTypes.SwimmingSuit);
        var parts = suit.GetComponent<ItemBodyParts>()!.Prop!.BodyParts;
        // Visibility is checked after a frame has run, both here and after each change of item
        // below.
        _scene.Frames(1);
        Assert.False(suit.ThirdPersonVisual!.ActiveSelf);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));

        RunnerScene.Hold(runner, BriskoItemTypes.SwimmingSuit);
        _scene.Frames(1);
        Assert.True(suit.ThirdPersonVisual.ActiveSelf);
        Assert.All(parts, p => Assert.True(p.ActiveSelf));

        RunnerScene.Hold(runner, null);
        _scene.Frames(1);
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void Player_and_bots_come_from_the_same_template_and_only_the_player_takes_button_requests()
    {
        var player = _scene.Runner(Vector3.Zero);
        var bot = _scene.Runner(new Vector3(2, 0, 0), Coalition.Bot);

        // Compares the sequences, so the two must have the same ability types in the same order.
        Assert.Equal(player.Locomotion.Abilities.Select(a => a.GetType()), bot.Locomotion.Abilities.Select(a => a.GetType()));
        Assert.NotNull(player.Root.GetComponent<PlayerItemEquipper>());
        Assert.Null(bot.Root.GetComponent<PlayerItemEquipper>());
        Assert.Equal(Coalition.Bot, bot.Root.GetComponent<CharacterCoalitionTag>()!.Coalition);
        foreach (var runner in new[] { player, bot })
        {
            var trackers = new List<LevelFinishMarkPassTracker>();
            runner.Root.GetComponents(trackers);
            // Single also fails on a second tracker, and Same makes sure the tracker follows this
            // runner's own locomotion.
            Assert.Same(runner.Locomotion, Assert.Single(trackers).Locomotion);
        }
    }

    [Fact]
    public void The_games_parts_reach_the_runner_built_with_them_after_the_templates_own_and_no_other()
    {
        var seen = new List<string>();
        // The recorded text shows two things: the callback ran for the bot, and the abilities were
        // already there when it did. The second bot is built without a callback and must add no
        // entry.
        _scene.Runner(Vector3.Zero, Coalition.Bot, p => seen.Add($"{p.Root.Name} {p.Locomotion.Abilities.Count > 0}"));
        _scene.Runner(Vector3.Zero, Coalition.Bot);
        Assert.Equal(new[] { "Bot True" }, seen);
    }

    [Fact]
    public void Tuning_reports_bad_values_by_key_and_keeps_their_defaults()
    {
        var problems = new List<Authoring.ContentProblem>();
        var tuning = RunnerTuning.Parse("""{ "runSpeed": 9, "negativeMultiplier": 99, "barrierItem": "spoon", "regularItems": ["cutter", "spoon"] }""", problems);

        Assert.Equal(9f, tuning.RunSpeed);
        Assert.Equal(RunnerTuning.Default.NegativeMultiplier, tuning.NegativeMultiplier);
        Assert.Equal("axe", tuning.BarrierItem);
        // A bad entry is dropped from the list and the good ones stay: "cutter" and "spoon" leave
        // just the grass cutter.
        Assert.Equal(new[] { BriskoItemTypes.GrassCutter }, tuning.RegularItemTypes);
        // Sorted by ordinal, so the order of reporting is free. List entries are named by their
        // zero-based place, so "spoon" is regularItems[1].
        Assert.Equal(new[] { "barrierItem", "negativeMultiplier", "regularItems[1]" }, problems.Select(p => p.Field).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("""{ "runSpeed": 9, "negativeMultiplier": "slow" }""", "negativeMultiplier: must be a number")]
    [InlineData("""{ "runSpeed": 9, "regularItems": ["cutter", 3] }""", "regularItems[1]: must be a string")]
    [InlineData("""{ "runSpeed": 9, "jumpHeight": 2 }""", "jumpHeight: is not a field")]
    [InlineData("""[9]""", "(file): must be an object")]
    public void Tuning_of_the_wrong_shape_is_reported_where_it_goes_wrong_and_gives_the_defaults(string json, string expected)
    {
        var problems = new List<Authoring.ContentProblem>();
        var tuning = RunnerTuning.Parse(json, problems);

        // The valid runSpeed of 9 is lost too: a file of the wrong shape gives the shared default
        // object itself, not a mix of read and default values.
        Assert.Same(RunnerTuning.Default, tuning);
        // Just the start of the message is fixed, so more detail may follow it. Single demands
        // that one mistake gives one report.
        Assert.StartsWith($"data/runner.json: {expected}", Assert.Single(problems).ToString());
    }
}
