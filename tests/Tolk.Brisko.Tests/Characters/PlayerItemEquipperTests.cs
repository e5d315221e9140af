/*
 * Checks how a player's equip and unequip requests become items in hand. A press publishes a
 * request with an item type and a release publishes one with null; the equipper then acts over the
 * following frames. Most items go soon after the release, but a revolver taken up while shooting
 * is possible is tracked, and its unequip waits until it has fired once. The tests cover what ends
 * that wait: the shot, a new press, shooting becoming blocked, or the player's own finish. The
 * revolver is disabled in the constructor, so a test enables it when a shot should come.
 */
using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Abilities;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class PlayerItemEquipperTests : IDisposable
{
    private readonly RunnerScene _scene = new();
    private readonly RunnerParts _player;
    private readonly PlayerItemEquipper _equipper;

    /// <summary>
    /// Two frames run at the end, after the reaction and the revolver are turned off, so each test
    /// begins with a settled runner that cannot fire.
    /// </summary>
    public PlayerItemEquipperTests()
    {
        _scene.Floor(-5f, 400f);
        _player = _scene.Runner(new Vector3(0, 0.05f, 0));
        _equipper = _player.Root.GetComponent<PlayerItemEquipper>()!;
        // The reaction after the finish puts items away by itself; these tests watch the equipper alone.
        _player.Locomotion.GetAbility<AfterFinishReaction>()!.Enabled = false;
        // Holds its fire until a test lets it shoot.
        _player.Revolver.Enabled = false;
        _scene.Frames(2);
    }

    public void Dispose() => _scene.Dispose();

    private void Press(ItemType type) => _scene.Broker.Publish(new PlayerEquipUnequipItemSetRequest(type));
    private void Release() => _scene.Broker.Publish(new PlayerEquipUnequipItemSetRequest(null));
    /// <summary>
    /// Looks at slot 0 alone; null means an empty hand.
    /// </summary>
    private ItemType? Held => _player.Inventory.GetActiveItem(0)?.ItemType;

    /// <summary>
    /// Press and release come in the same frame. Thirty frames later the revolver is still held,
    /// since it cannot fire and its tracking entry is still false. Once it is enabled, a single
    /// shot sets off the waiting unequip, and the count of exactly 1 shows that it is put away
    /// before a second one.
    /// </summary>
    [Fact]
    public void A_quick_tap_of_the_revolver_keeps_it_in_hand_until_its_first_shot_then_puts_it_away()
    {
        Assert.True(_equipper.CanShootingBeActivated);
        Press(BriskoItemTypes.Revolver);
        Release();
        _scene.Frames(30);

        Assert.Same(BriskoItemTypes.Revolver, Held);
        Assert.True(_equipper.IsUnequipWaiting);
        Assert.False(_equipper.TrackedWeapons[_player.Revolver]);

        _player.Revolver.Enabled = true;
        Assert.True(_scene.RunUntil(() => _player.Revolver.UseCount > 0, 1f));
        Assert.True(_scene.RunUntil(() => Held is null, 1f));
        Assert.Equal(1, _player.Revolver.UseCount);
        Assert.False(_equipper.IsUnequipWaiting);
    }

    /// <summary>
    /// Runs the same rounds as the allocation measurement for the checks inside it and drops the
    /// byte count.
    /// </summary>
    [Fact]
    public void Items_pressed_and_let_go_again_and_again_are_taken_up_and_put_away_each_time() => _ = BytesOfPressesAndReleases();

    /// <summary>
    /// Bytes allocated by 40 presses and releases of the hook and the swimming suit, each held a few
    /// frames, after a first round (checked by the allocation harness).
    /// </summary>
    public long BytesOfPressesAndReleases()
    {
        var ups = 0;
        var downs = 0;
        // Twelve frames after the press and twelve after the release leave time for both switches
        // to finish before the hand is looked at. The counters go up instead of asserting here,
        // which keeps assertions out of the measured stretch.
        void Round(ItemType type)
        {
            Press(type);
            _scene.Frames(12);
            if (Held == type) ups++;
            Release();
            _scene.Frames(12);
            if (Held is null) downs++;
        }

        // One round of each item comes first, so one-time allocations are over before counting
        // starts; the counters are then reset to leave those rounds out.
        Round(BriskoItemTypes.Hook);
        Round(BriskoItemTypes.SwimmingSuit);
        ups = downs = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++) Round(i % 2 == 0 ? BriskoItemTypes.Hook : BriskoItemTypes.SwimmingSuit);
        // Read before the assertions, so that what they allocate is not counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(40, ups);
        Assert.Equal(40, downs);
        _scene.AssertNoErrors();
        return bytes;
    }

    public enum Section
    {
        Hook,
        Water,
        Glide,
    }

    /// <summary>
    /// Being on the hook, in water or in a glide leaves shooting possible, so the tapped revolver
    /// must wait for its shot there just as it does on the run.
    /// </summary>
    [Theory]
    [InlineData(Section.Hook)]
    [InlineData(Section.Water)]
    [InlineData(Section.Glide)]
    public void A_quick_tap_of_the_revolver_in_a_section_that_does_not_block_shooting_is_kept_until_its_first_shot(Section section)
    {
        Ability active = section switch
        {
            Section.Hook => _player.Locomotion.GetAbility<Hook>()!,
            Section.Water => _player.Locomotion.GetAbility<Swimming>()!,
            _ => _player.Locomotion.GetAbility<WingSuit>()!,
        };
        // A glide needs air under it.
        if (section == Section.Glide) _player.Locomotion.SetPositionAndRotation(new Vector3(0, 30f, 0), _player.Root.Transform.Rotation);
        // The start check is skipped because the bare floor has no hook point, water or ledge that
        // would let the ability start normally.
        Assert.True(_player.Locomotion.TryStartAbility(active, ignoreCanStartCheck: true));
        _scene.Frames(1);
        Assert.True(active.IsActive);
        Assert.True(_equipper.CanShootingBeActivated);

        Press(BriskoItemTypes.Revolver);
        Release();
        _scene.Frames(10);

        Assert.Same(BriskoItemTypes.Revolver, Held);
        Assert.True(_equipper.IsUnequipWaiting);
    }

    /// <summary>
    /// The decision to track is made at the press. With shooting blocked there is no shot to wait
    /// for, so the revolver gets no entry and the release is not held back.
    /// </summary>
    [Fact]
    public void While_the_boss_fight_blocks_shooting_nothing_is_tracked_and_the_release_unequips_at_the_next_check()
    {
        var fight = _player.Locomotion.GetAbility<BossFight>()!;
        Assert.True(_player.Locomotion.TryStartAbility(fight, ignoreCanStartCheck: true));
        _scene.Frames(1);
        Assert.True(fight.IsActive);
        Assert.False(_equipper.CanShootingBeActivated);

        Press(BriskoItemTypes.Revolver);
        Assert.Empty(_equipper.TrackedWeapons);
        Release();
        _scene.Frames(10);

        Assert.Null(Held);
        Assert.False(_equipper.IsUnequipWaiting);
    }

    /// <summary>
    /// The block comes after the press here, with the unequip already waiting. The tracking must be
    /// dropped then, or the revolver would stay in hand for a shot that cannot come.
    /// </summary>
    [Fact]
    public void Shooting_becoming_blocked_while_an_unequip_waits_lets_the_unequip_go_ahead()
    {
        Press(BriskoItemTypes.Revolver);
        Release();
        _scene.Frames(20);
        Assert.Same(BriskoItemTypes.Revolver, Held);

        var fight = _player.Locomotion.GetAbility<BossFight>()!;
        _player.Locomotion.TryStartAbility(fight, ignoreCanStartCheck: true);
        _scene.Frames(10);

        Assert.Null(Held);
        Assert.Empty(_equipper.TrackedWeapons);
    }

    /// <summary>
    /// The tracking changes within the publish itself, which is why it can be checked between the
    /// two presses without a frame.
    /// </summary>
    [Fact]
    public void A_second_equip_clears_the_first_ones_tracking_before_deciding_anew()
    {
        Press(BriskoItemTypes.Revolver);
        Assert.Single(_equipper.TrackedWeapons);
        Press(BriskoItemTypes.Hook);
        Assert.Empty(_equipper.TrackedWeapons);
        _scene.Frames(10);
        Assert.Same(BriskoItemTypes.Hook, Held);
    }

    /// <summary>
    /// Firing is allowed after the hook is pressed and 40 frames pass. A wait left over from the
    /// revolver would show up here by emptying the hand that now holds the hook.
    /// </summary>
    [Fact]
    public void An_equip_after_a_waiting_unequip_cancels_it()
    {
        Press(BriskoItemTypes.Revolver);
        Release();
        _scene.Frames(20);
        Press(BriskoItemTypes.Hook);
        _player.Revolver.Enabled = true;
        _scene.Frames(40);

        Assert.Same(BriskoItemTypes.Hook, Held);
        Assert.False(_equipper.IsUnequipWaiting);
    }

    /// <summary>
    /// No shot is awaited for other items, so a single frame after the release is enough.
    /// </summary>
    [Fact]
    public void Any_other_item_goes_at_the_first_check_after_its_release()
    {
        Press(BriskoItemTypes.ClimbingAxe);
        _scene.Frames(10);
        Assert.Same(BriskoItemTypes.ClimbingAxe, Held);

        Release();
        _scene.Frames(1);
        Assert.Null(Held);
    }

    /// <summary>
    /// The bot's finish message leaves the player's wait alone; the player's own cancels it at
    /// once. From then on the revolver stays in hand even when it may fire, and neither a press nor
    /// a release changes that.
    /// </summary>
    [Fact]
    public void After_its_own_finish_a_waiting_unequip_is_cancelled_and_buttons_change_nothing()
    {
        var bot = _scene.Runner(new Vector3(3, 0.05f, 0), Gameplay.Coalition.Bot);
        Press(BriskoItemTypes.Revolver);
        Release();
        _scene.Frames(20);

        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(bot.Locomotion));
        Assert.True(_equipper.IsUnequipWaiting);
        _scene.Broker.Publish(new LevelFinishMarkPassedMessage(_player.Locomotion));
        Assert.False(_equipper.IsUnequipWaiting);

        _player.Revolver.Enabled = true;
        _scene.Frames(20);
        Assert.Same(BriskoItemTypes.Revolver, Held);
        Press(BriskoItemTypes.Hook);
        _scene.Frames(10);
        Release();
        _scene.Frames(10);
        Assert.Same(BriskoItemTypes.Revolver, Held);
    }

    /// <summary>
    /// The new type has the hook's ID but is another object, and item sets are looked up by
    /// reference. Nothing is found, so the press empties the hand instead of keeping the hook.
    /// </summary>
    [Fact]
    public void An_item_no_item_set_holds_unequips_everything()
    {
        Press(BriskoItemTypes.Hook);
        _scene.Frames(10);
        Press(new ItemType(BriskoItemIds.Hook, "another hook asset"));
        _scene.Frames(10);
        Assert.Null(Held);
    }
}
