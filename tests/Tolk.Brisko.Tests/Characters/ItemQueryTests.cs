/*
 * Checks the lookups that answer what a character holds, which item set an item belongs to and
 * which button picture it has. The fixture is a bare character with an inventory and an item set
 * manager in a headless host, and each test fills in the slots and sets it needs. The point to
 * keep in mind is how types are compared: the equipped test and the pictures go by ID, while the
 * item set lookup wants the very same object. A "twin", a second type with the hook's ID, tells
 * the two apart.
 */
using Tolk.Brisko.Characters;
using Tolk.Brisko.Characters.Queries;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.UI;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Characters;

public sealed class ItemQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Inventory _inventory;
    private readonly ItemSetManager _sets;

    /// <summary>
    /// The scene is created first, so the character has one to be placed in.
    /// </summary>
    public ItemQueryTests()
    {
        _host.Runtime.Scenes.CreateScene("Items");
        var go = new GameObject("Character");
        _inventory = go.AddComponent<Inventory>();
        _sets = go.AddComponent<ItemSetManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the item in the inventory without equipping it; a test that needs it in hand calls
    /// EquipItem afterwards.
    /// </summary>
    private Item Give(ItemType type)
    {
        var item = new GameObject(type.Name, _inventory.Transform).AddComponent<Item>();
        item.ItemType = type;
        _inventory.AddItem(item);
        return item;
    }

    /// <summary>
    /// With no slots to look at, the loop over them must end quietly: no item is found, which
    /// counts as empty-handed.
    /// </summary>
    [Fact]
    public void An_inventory_without_slots_holds_nothing()
    {
        _inventory.SlotCount = 0;
        Assert.False(InventoryBaseExtension.IsItemTypeEquipped(_inventory, BriskoItemTypes.Hook));
        Assert.True(InventoryBaseExtension.IsNothingEquipped(_inventory));
    }

    /// <summary>
    /// The twin goes into slot 1 and slot 0 stays empty, so the search has to pass an empty slot
    /// before it finds a match. The hook is reported as held because the IDs are equal.
    /// </summary>
    [Fact]
    public void The_equipped_test_goes_by_id_and_skips_empty_slots()
    {
        _inventory.SlotCount = 2;
        var twin = new ItemType(BriskoItemIds.Hook, "twin hook");
        Give(twin);
        _inventory.EquipItem(twin, 1);

        Assert.True(InventoryBaseExtension.IsItemTypeEquipped(_inventory, BriskoItemTypes.Hook));
        Assert.True(InventoryBaseExtension.IsItemTypeEquipped(_inventory, twin));
        Assert.False(InventoryBaseExtension.IsItemTypeEquipped(_inventory, BriskoItemTypes.ClimbingAxe));
        Assert.False(InventoryBaseExtension.IsNothingEquipped(_inventory));
    }

    /// <summary>
    /// Category zero gets the climbing axe at index 0 and the hook at index 1, there in the set's
    /// second slot behind a null. So the hook gives 1, the twin gives -1 despite its equal ID, and
    /// the revolver gives -1 because its set is in category 1.
    /// </summary>
    [Fact]
    public void The_item_set_lookup_goes_by_the_very_asset_in_category_zero_only()
    {
        var twin = new ItemType(BriskoItemIds.Hook, "twin hook");
        _sets.AddItemSet(new ItemSet(BriskoItemTypes.ClimbingAxe));
        _sets.AddItemSet(new ItemSet(null, BriskoItemTypes.Hook));
        _sets.AddCategory("Other");
        _sets.AddItemSet(new ItemSet(BriskoItemTypes.Revolver), 1);

        Assert.Equal(1, ItemSetManagerExtension.FindItemSetIndexByItemType(_sets, BriskoItemTypes.Hook));
        Assert.Equal(-1, ItemSetManagerExtension.FindItemSetIndexByItemType(_sets, twin));
        Assert.Equal(-1, ItemSetManagerExtension.FindItemSetIndexByItemType(_sets, BriskoItemTypes.Revolver));
        Assert.Equal("itemType", Assert.Throws<ArgumentNullException>(() => ItemSetManagerExtension.FindItemSetIndexByItemType(_sets, null!)).ParamName);
    }

    /// <summary>
    /// Exactly one entry must match the ID. None and two both throw, so a gap or a duplicate in the
    /// table shows up instead of a wrong picture; the doubled table uses a twin, which clashes by
    /// ID though it is another object.
    /// </summary>
    [Fact]
    public void Button_pictures_are_found_by_id_and_a_missing_or_doubled_entry_fails()
    {
        var assets = ItemTypeAssets.CreateDefault();
        Assert.Equal("sprites/items/hook.png", assets.GetGameplayButtonSprite(new ItemType(BriskoItemIds.Hook, "twin")).TexturePath);
        Assert.Equal(BriskoItemTypes.All.Count, assets.Assets.Count);

        Assert.Throws<InvalidOperationException>(() => new ItemTypeAssets(Array.Empty<AssetsDef>()).GetGameplayButtonSprite(BriskoItemTypes.Hook));
        var doubled = new ItemTypeAssets(new[]
        {
            new AssetsDef(BriskoItemTypes.Hook, new Sprite("a.png")), new AssetsDef(new ItemType(BriskoItemIds.Hook, "twin"), new Sprite("b.png")),
        });
        Assert.Throws<InvalidOperationException>(() => doubled.GetGameplayButtonSprite(BriskoItemTypes.Hook));
    }

    /// <summary>
    /// The upper-case "AXE" shows that case does not matter. Lookup by name and by ID must return
    /// the same object, since the item set lookup compares by reference.
    /// </summary>
    [Theory]
    [InlineData("hook", BriskoItemIds.Hook)]
    [InlineData("AXE", BriskoItemIds.ClimbingAxe)]
    [InlineData("wingsuit", BriskoItemIds.WingSuit)]
    [InlineData("swimsuit", BriskoItemIds.SwimmingSuit)]
    [InlineData("revolver", BriskoItemIds.Revolver)]
    [InlineData("cutter", BriskoItemIds.GrassCutter)]
    [InlineData("shovel", BriskoItemIds.DiggingShovel)]
    public void Items_are_found_by_their_level_file_name(string name, int id)
    {
        Assert.Equal(id, BriskoItemTypes.FindByName(name)!.Id);
        Assert.Same(BriskoItemTypes.FindByName(name), BriskoItemTypes.FindById(id));
    }
}
