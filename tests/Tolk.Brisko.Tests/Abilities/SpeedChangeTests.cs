/*
 * Checks how the item in a runner's hands speeds the runner up by 1.5 or slows it to 0.6, first on
 * the pace rule alone, then through the abilities that apply it on plain ground and in water. The
 * rule acts through two speed change abilities that belong to the character, so whoever applies it
 * shares the same pair. Tests of the rule alone call Update by hand and read the log of starts and
 * stops. The others build a course, step frames and read speed, input and which changes are
 * active.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Engine;
using Tolk.Kit;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Abilities;

public sealed class SpeedChangeTests : IDisposable
{
    private readonly RunnerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A null name becomes a null type, which Hold turns into item set index -1, an empty hand.
    /// </summary>
    private static ItemType? Item(string? name) => name is null ? null : BriskoItemTypes.FindByName(name);

    // positive/negative active before the update, what is held, then the starts and stops in the order they happen.
    [Theory]
    [InlineData(false, true, "swimsuit", "150 off, 151 on", 1.5f)]
    [InlineData(true, true, "cutter", "150 off, 151 off", 1f)]
    [InlineData(true, true, null, "151 off, 150 off", 1f)]
    [InlineData(true, false, "hook", "151 off, 150 on", 0.6f)]
    [InlineData(false, false, "swimsuit", "151 on", 1.5f)]
    [InlineData(false, false, null, "", 1f)]
    public void The_first_matching_rule_decides_and_its_stops_and_starts_come_in_order(bool positiveActive, bool negativeActive, string? held, string expected, float multiplier)
    {
        var runner = _scene.Runner(Vector3.Zero);
        var rule = new PreferredItemTypeSpeedChange(runner.Locomotion, BriskoItemTypes.SwimmingSuit, new[] { BriskoItemTypes.GrassCutter });
        // The starting state is set before the log subscribes, so the log holds only what Update
        // itself does.
        if (positiveActive) rule.Positive.StartAbility();
        if (negativeActive) rule.Negative.StartAbility();
        RunnerScene.Hold(runner, Item(held));
        var log = new List<string>();
        runner.Locomotion.AbilityActiveChanged += (a, on) => log.Add($"{a.Index} {(on ? "on" : "off")}");

        // In the first row the negative change (150) is active and the preferred suit is held, so
        // Update stops 150, then starts 151, and the multiplier becomes 1.5. In the last row
        // nothing is active or held, so the log stays empty.
        rule.Update();

        Assert.Equal(expected, string.Join(", ", log));
        Assert.Equal(multiplier, rule.SpeedChangeMultiplier, 5);
    }

    [Fact]
    public void With_both_changes_started_from_outside_the_multiplier_is_their_product()
    {
        var runner = _scene.Runner(Vector3.Zero);
        // The items can be null because Update is never called here. The multiplier is read from
        // the active changes alone: 1.5 * 0.6 = 0.9.
        var rule = new PreferredItemTypeSpeedChange(runner.Locomotion, null, null);
        rule.Positive.StartAbility();
        rule.Negative.StartAbility();

        Assert.Equal(1.5f * 0.6f, rule.SpeedChangeMultiplier, 5);
        // Stop ends both changes, even those the rule did not start, and with neither active the
        // multiplier is exactly 1.
        rule.Stop();
        Assert.False(rule.Positive.IsActive || rule.Negative.IsActive);
        Assert.Equal(1f, rule.SpeedChangeMultiplier);
        Assert.Equal(1f, PreferredItemTypeSpeedChange.GetActiveSpeedChangeMultiplier(rule.Positive));
    }

    [Fact]
    public void A_character_without_both_identified_changes_cannot_use_the_rule_and_its_section_abilities_fail_to_start()
    {
        var go = new GameObject("Odd");
        var locomotion = go.AddComponent<CharacterLocomotion>();
        go.AddComponent<Inventory>();
        locomotion.AddAbility(new SpeedChangeWithId(BriskoAbilityIndices.SpeedChangePositive, 1.5f));
        // Index 7 is not the negative change's index, so the lookup of the pair fails although an
        // ability with the right multiplier is present.
        locomotion.AddAbility(new SpeedChangeWithId(7, 0.6f));
        var swimming = locomotion.AddAbility(new Swimming(BriskoItemTypes.SwimmingSuit));

        Assert.Throws<InvalidOperationException>(() => new PreferredItemTypeSpeedChange(locomotion, null, null));
        // Skipping the can-start check shows that the exception comes from the start itself.
        // Adding the ability above raised nothing.
        Assert.Throws<InvalidOperationException>(() => locomotion.TryStartAbility(swimming, ignoreCanStartCheck: true));
    }

    [Theory]
    [InlineData(null, 7.5f)]
    [InlineData("cutter", 7.5f)]
    [InlineData("shovel", 7.5f)]
    [InlineData("hook", 4.5f)]
    [InlineData("revolver", 7.5f)]
    public void On_plain_ground_an_empty_hand_or_a_regular_item_keeps_the_pace_and_others_slow_it(string? held, float speed)
    {
        _scene.Floor(-5f, 80f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        _scene.Frames(2);
        RunnerScene.Hold(runner, Item(held));
        _scene.Frames(10);

        // The runner's own pair is looked up by index, since the rule that drives it here belongs
        // to an ability and not to the test.
        var negative = SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangeNegative);
        var positive = SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangePositive);
        // Only the hook row expects a speed below 7 (7.5 * 0.6 = 4.5), so it is the only one where
        // the negative change must be active.
        Assert.False(positive.IsActive);
        // The revolver takes over the pace the moment it is held (shooting), so the pace before it stays.
        Assert.Equal(speed < 7f, negative.IsActive);
        Assert.Equal(speed, runner.Locomotion.Velocity.Z, 0.01f);
    }

    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData("swimsuit", 0.75f)]
    [InlineData("hook", 0.3f)]
    public void In_water_the_input_is_scaled_by_the_base_factor_then_by_the_pace_rule_with_the_suit(string? held, float input)
    {
        // Set before the runner is built, because the scene passes its tuning on at that moment.
        // With 0.5 as base the rows give 0.5, 0.5 * 1.5 = 0.75 and 0.5 * 0.6 = 0.3.
        _scene.Tuning = RunnerTuning.Default with { SwimBaseMultiplier = 0.5f };
        _scene.Floor(-5f, 80f);
        // The water begins at z 2 and the runner at z 0, so it has to run in before swimming can
        // start.
        _scene.Water(2f, 60f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, Item(held));
        var swimming = runner.Locomotion.GetAbility<Swimming>()!;

        Assert.True(_scene.RunUntil(() => swimming.IsActive, 2f));
        _scene.Frames(3);

        Assert.Equal(input, runner.Locomotion.InputVector.Y, 4);
        // The speed follows the scaled input: with the suit 0.75 * 7.5 = 5.625.
        Assert.Equal(input * 7.5f, runner.Locomotion.Velocity.Z, 0.01f);
    }

    [Fact]
    public void While_swimming_the_regular_run_leaves_the_changes_to_the_swimming_rule()
    {
        _scene.Floor(-5f, 80f);
        _scene.Water(2f, 60f);
        var runner = _scene.Runner(new Vector3(0, 0.05f, 0));
        RunnerScene.Hold(runner, BriskoItemTypes.SwimmingSuit);
        var swimming = runner.Locomotion.GetAbility<Swimming>()!;
        var regular = runner.Locomotion.GetAbility<RegularRunSpeedChange>()!;

        Assert.True(_scene.RunUntil(() => swimming.IsActive, 2f));
        _scene.Frames(5);

        // The regular run stays active while it is paused, so its IsActive does not tell whether
        // it is applying its rule.
        Assert.True(regular.IsActive);
        // Were the regular run to apply its rule, the suit (not a regular item) would start the negative change.
        Assert.True(SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangePositive).IsActive);
        Assert.False(SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangeNegative).IsActive);

        // The suit is still in hand on leaving the water, so the same item now counts as a wrong
        // one and the two changes swap.
        Assert.True(_scene.RunUntil(() => !swimming.IsActive, 12f));
        _scene.Frames(2);
        Assert.False(SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangePositive).IsActive);
        Assert.True(SpeedChangeWithId.Find(runner.Locomotion, BriskoAbilityIndices.SpeedChangeNegative).IsActive);
    }

    [Fact]
    public void Regular_run_pauses_for_exactly_the_eventual_abilities_in_list_order()
    {
        var runner = _scene.Runner(Vector3.Zero);
        _scene.Frames(1);
        var regular = runner.Locomotion.GetAbility<RegularRunSpeedChange>()!;

        Assert.True(regular.IsActive);
        // Sorting both sides compares membership only. The order is checked separately below.
        Assert.Equal(new[] { 102, 101, 121, 122, 123, 125, 126 }.Order(), regular.PausingAbilities.Select(a => a.Index).Order());
        var order = runner.Locomotion.Abilities.ToList();
        // The pausing abilities must follow the character's own ability list, which need not be
        // the order of the Eventual constant.
        Assert.Equal(regular.PausingAbilities, regular.PausingAbilities.OrderBy(order.IndexOf));
        Assert.Equal(new[] { 102, 101, 121, 122, 123, 125, 126 }, BriskoAbilityIndices.Eventual);
    }
}
