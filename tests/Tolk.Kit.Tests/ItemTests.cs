/*
 * Exercises equipping, item-set lookup and slot handling on a character built in a headless world.
 * Character() builds the rig: a floor, a runner without forward input, a hand, an inventory and
 * two item sets, so index 0 is the Hook and index 1 the axe. Tests start a switch through the
 * equip ability, step the host until that ability ends, then read the inventory and the set
 * manager. xUnit makes a new instance per test, so each gets its own scene, and Dispose tears it
 * down.
 */
using System.Numerics;
using Tolk.Engine;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Kit.Tests;

public sealed class ItemTests : IDisposable
{
    private static readonly ItemType Hook = new(105, "Hook");
    private static readonly ItemType Axe = new(121, "ClimbingAxe");
    private static readonly ItemType Revolver = new(102, "Revolver");

    private readonly KitScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (CharacterLocomotion Runner, Inventory Inventory, ItemSetManager Sets, EquipUnequip Equip, ItemUse Use, Transform Hand) Character()
    {
        _scene.Floor();
        var runner = _scene.Runner(Vector3.Zero, run: false);
        var (inventory, sets, equip, use, hand) = KitScene.Arm(runner);
        // The order of these two calls fixes the set indices used by the tests: Hook becomes 0 and
        // ClimbingAxe becomes 1.
        KitScene.GiveItem(runner, Hook);
        KitScene.GiveItem(runner, Axe);
        _scene.Host.Frame();
        return (runner, inventory, sets, equip, use, hand);
    }

    [Fact]
    public void Equipping_an_item_set_fills_the_slots_after_a_short_switch_and_minus_one_empties_them()
    {
        var (runner, inventory, sets, equip, _, hand) = Character();
        var changes = new List<int>();
        sets.ItemSetChanged += (_, index) => changes.Add(index);
        var abilityEvents = new List<(ItemAbility, bool)>();
        runner.ItemAbilityActiveChanged += (a, active) => abilityEvents.Add((a, active));

        Assert.True(equip.StartEquipUnequip(1));
        Assert.True(equip.IsActive);
        // The slot is still empty right after the start, because the item arrives only when the
        // switch ends some frames later.
        Assert.Null(inventory.GetActiveItem(0));
        Assert.True(_scene.Host.RunUntil(() => !equip.IsActive, 1f));

        var axe = inventory.GetActiveItem(0);
        Assert.NotNull(axe);
        Assert.Equal(121, axe.ItemType!.Id);
        Assert.Equal(1, sets.ActiveItemSetIndex);
        Assert.True(axe.ThirdPersonVisual!.ActiveSelf);
        Assert.Same(hand, axe.ThirdPersonVisual.Transform.Parent);
        // Being equipped is judged by id: another ItemType instance with id 121 counts as the axe
        // in hand.
        Assert.True(inventory.IsItemTypeEquipped(new ItemType(121, "AnotherAxeAsset")));

        // A forced switch finishes inside the call, so the slot, the visual and the index are
        // checked without stepping a frame.
        Assert.True(equip.StartEquipUnequip(-1, forceEquipUnequip: true));
        Assert.True(inventory.IsNothingEquipped());
        Assert.False(axe.ThirdPersonVisual.ActiveSelf);
        Assert.Equal(-1, sets.ActiveItemSetIndex);
        Assert.Equal(new[] { 1, -1 }, changes);
        // Even the immediate forced switch reports a start and a stop, which gives two pairs of
        // events in all.
        Assert.Equal(new[] { ((ItemAbility)equip, true), (equip, false), (equip, true), (equip, false) }, abilityEvents);
    }

    [Fact]
    public void A_request_during_a_switch_retargets_it_and_a_repeat_of_the_set_in_hand_does_nothing()
    {
        var (_, inventory, sets, equip, _, _) = Character();
        equip.StartEquipUnequip(0);
        // One frame leaves the switch to set 0 under way, so the next request changes its target
        // and only the axe ends up in hand.
        _scene.Host.Frame();
        Assert.True(equip.StartEquipUnequip(1));
        Assert.True(_scene.Host.RunUntil(() => !equip.IsActive, 1f));

        Assert.Equal(121, inventory.GetActiveItem(0)!.ItemType!.Id);
        Assert.False(equip.StartEquipUnequip(1));
        Assert.False(equip.IsActive);
        Assert.Equal(1, sets.ActiveItemSetIndex);
        // With two sets the accepted indices run from -1, meaning nothing in hand, to 1; the
        // values just outside that range throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => equip.StartEquipUnequip(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => equip.StartEquipUnequip(-2));
    }

    [Fact]
    public void Only_a_forced_switch_passes_a_blocking_ability()
    {
        var (runner, inventory, _, equip, _, _) = Character();
        var blocker = runner.AddAbility(new Blocking());
        blocker.StartAbility();

        Assert.False(equip.StartEquipUnequip(0));
        // Ten more frames show that the refused request was dropped and not queued for later.
        _scene.Host.Frames(10);
        Assert.True(inventory.IsNothingEquipped());

        Assert.True(equip.StartEquipUnequip(0, forceEquipUnequip: true));
        Assert.True(_scene.Host.RunUntil(() => !equip.IsActive, 1f));
        Assert.Equal(105, inventory.GetActiveItem(0)!.ItemType!.Id);
    }

    [Fact]
    public void Item_sets_are_found_by_the_very_item_type_within_a_category()
    {
        var (_, _, sets, _, _, _) = Character();
        var other = sets.AddCategory("Other");
        var wingsuit = new ItemType(101, "WingSuit");
        other.Add(new ItemSet(wingsuit));

        Assert.Equal(1, sets.FindItemSetIndex(Axe));
        // Unlike the equipped check, set lookup compares the instance, so an equal id on another
        // ItemType finds nothing.
        Assert.Equal(-1, sets.FindItemSetIndex(new ItemType(121, "SameIdOtherAsset")));
        // Without a category argument only category 0 is searched; the wingsuit is found at index
        // 0 of category 1.
        Assert.Equal(-1, sets.FindItemSetIndex(wingsuit));
        Assert.Equal(0, sets.FindItemSetIndex(wingsuit, 1));
        Assert.Equal(2, sets.CategoryCount);
        Assert.Throws<ArgumentNullException>(() => sets.FindItemSetIndex(null!));
    }

    [Fact]
    public void Inventory_with_no_slots_holds_nothing()
    {
        var (_, inventory, sets, _, _, _) = Character();
        inventory.SlotCount = 0;
        Assert.True(inventory.IsNothingEquipped());
        Assert.False(inventory.IsItemTypeEquipped(Hook));
        // Equipping a set with no slot to fill must neither throw nor leave anything equipped.
        sets.EquipItemSet(0);
        Assert.True(inventory.IsNothingEquipped());
    }
}
