/*
 * Checks the row of item buttons: which slots show for a level's items, and which equip requests
 * follow from pointer, keyboard and gamepad. The constructor registers a message broker and the
 * item pictures in a scene and records each request's item, with null meaning that the item is put
 * away. Build and BuildFourSlots then register the level's items, create the buttons and run two
 * frames so that they set themselves up. Tests drive the host's input, step frames and compare the
 * recorded requests. The later tests add a player with an inventory, because a button's pressed
 * and refused looks depend on what is really in hand.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Input;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;
using Tolk.Engine.UI;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.ItemButtons;

public sealed class ItemButtonsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;
    private readonly MessageBroker _broker = new();
    /// <summary>
    /// Holds the requests in the order they arrive. A null entry is a real request for no item, so
    /// it counts in the comparisons.
    /// </summary>
    private readonly List<object?> _requests = new();
    private readonly GameObject _ui;

    public ItemButtonsTests()
    {
        _scene = _host.Runtime.Scenes.CreateScene("GameplayScene");
        ServiceLocator.Register<IMessageBroker>(_broker, _scene);
        ServiceLocator.Register(ItemTypeAssets.CreateDefault(), _scene);
        // Subscribed before any button exists, so even a request sent during set-up would be
        // recorded.
        _broker.Receive<PlayerEquipUnequipItemSetRequest>().Subscribe(r => _requests.Add(r.ItemType));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _ui = new GameObject("GameplayInterface", canvas.Transform);
        _ui.AddComponent<RectTransform>().Stretch();
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private ItemsSwitchButtons Build(params ItemType[] items)
    {
        // The items are registered before the buttons are built, so that set-up finds them within
        // the two frames below.
        ServiceLocator.Register<ILevelItems>(new LevelItemsService(items), _scene);
        var buttons = ItemButtonsBuilder.Build(_ui);
        _host.Frames(2);
        return buttons;
    }

    /// <summary>Four slots of our own, the third with three images.</summary>
    private ItemsSwitchButtons BuildFourSlots(params ItemType[] items)
    {
        ServiceLocator.Register<ILevelItems>(new LevelItemsService(items), _scene);
        var row = new GameObject("Row", _ui.Transform);
        row.AddComponent<RectTransform>().Stretch();
        var defs = new List<ItemsSwitchButtons.ButtonDef>();
        for (var i = 0; i < 4; i++)
        {
            var root = new GameObject($"Slot{i}", row.Transform);
            root.AddComponent<RectTransform>();
            var images = new List<ItemIconImage>();
            // The slot at index 1 gets three images and the others one, so a test can see that all
            // images of a slot are filled.
            for (var k = 0; k < (i == 1 ? 3 : 1); k++) images.Add(new GameObject("Icon", root.Transform).AddComponent<ItemIconImage>());
            var face = root.AddComponent<Image>();
            defs.Add(new ItemsSwitchButtons.ButtonDef(root, root.AddComponent<Button>(), images));
            _ = face;
        }
        var buttons = row.AddComponent<ItemsSwitchButtons>();
        // Assigned right after the component is added and before any frame, since set-up works
        // through this list.
        buttons.ButtonDefs = defs;
        _host.Frames(2);
        return buttons;
    }

    /// <summary>
    /// The middle of a slot's button in screen pixels, where a pointer press is sure to land on it.
    /// </summary>
    private Vector2 Centre(ItemsSwitchButtons buttons, int slot) => buttons.ButtonDefs[slot].Button.GetComponent<RectTransform>()!.GetScreenRect().Center;

    [Fact]
    public void ALevelWithoutItemsHidesEverySlotAndNeverAsks()
    {
        var buttons = Build();
        Assert.All(buttons.ButtonDefs, d => Assert.False(d.RootGo.ActiveSelf));
        _host.Input.Press(Key.Digit1);
        // Frames run while the key is down and again after its release, so a request from either
        // one would be caught.
        _host.Frames(2);
        _host.Input.Release(Key.Digit1);
        _host.Frames(2);
        Assert.Empty(_requests);
    }

    [Fact]
    public void TwoItemsOnFourSlotsShowTheFirstTwoInTheLevelsOrder()
    {
        var buttons = BuildFourSlots(BriskoItemTypes.Revolver, BriskoItemTypes.Hook);
        var defs = buttons.ButtonDefs;
        Assert.True(defs[0].RootGo.ActiveSelf);
        Assert.True(defs[1].RootGo.ActiveSelf);
        Assert.False(defs[2].RootGo.ActiveSelf);
        Assert.False(defs[3].RootGo.ActiveSelf);
        Assert.Equal("revolver", defs[0].Images[0].PictureName);
        // Every image of a slot shows the same picture.
        Assert.Equal(3, defs[1].Images.Count);
        Assert.All(defs[1].Images, image => Assert.Equal("hook", image.PictureName));
        // SlotItems holds just the items shown, two entries for four slots.
        Assert.Equal(new[] { BriskoItemTypes.Revolver, BriskoItemTypes.Hook }, buttons.SlotItems);
    }

    [Fact]
    public void HoldingAButtonAsksForItsItemAndLettingGoForNone()
    {
        var buttons = Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe, BriskoItemTypes.WingSuit);
        var at = Centre(buttons, 1);
        _host.Input.PointerDown(at);
        // Ten frames of holding must still give one request: it is sent on the press, not on each
        // frame.
        _host.Frames(10);
        Assert.Equal(new object?[] { BriskoItemTypes.ClimbingAxe }, _requests);
        // Let go far away from the button, which must still end the hold.
        _host.Input.PointerUp(at + new Vector2(300, -200));
        _host.Frames(2);
        Assert.Equal(new object?[] { BriskoItemTypes.ClimbingAxe, null }, _requests);
    }

    [Theory]
    [InlineData(Key.Digit1, "hook")]
    [InlineData(Key.Digit3, "wingsuit")]
    public void AKeyHoldsItsSlotLikeThePointer(Key key, string item)
    {
        Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe, BriskoItemTypes.WingSuit);
        _host.Input.Press(key);
        _host.Frames(5);
        // Attribute arguments must be constants, so the rows carry the item's name and it is
        // looked up here.
        Assert.Equal(new object?[] { BriskoItemTypes.FindByName(item) }, _requests);
        _host.Input.Release(key);
        _host.Frames(2);
        Assert.Equal(new object?[] { BriskoItemTypes.FindByName(item), null }, _requests);
    }

    [Fact]
    public void KeysOfHiddenSlotsDoNothingAndATapIsAPressThenARelease()
    {
        Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe);
        // Only two slots have items, so the fifth key has nothing to ask for.
        _host.Input.Tap(Key.Digit5);
        _host.Frames(2);
        Assert.Empty(_requests);
        _host.Input.Tap(Key.Digit2);
        _host.Frames(2);
        // A tap goes down and up without the test holding it, yet both halves must arrive, and in
        // that order.
        Assert.Equal(new object?[] { BriskoItemTypes.ClimbingAxe, null }, _requests);
    }

    [Fact]
    public void EachButtonShowsItsKey()
    {
        var buttons = Build(BriskoItemTypes.Hook);
        for (var i = 0; i < buttons.ButtonDefs.Count; i++)
        {
            var labels = new List<Text>();
            // Inactive objects are included because the level has a single item and the other
            // slots are hidden.
            buttons.ButtonDefs[i].RootGo.GetComponentsInChildren(labels, includeInactive: true);
            Assert.Contains(labels, t => t.Value == (i + 1).ToString());
        }
    }

    /// <summary>
    /// Presses and releases of slots 1-3 (hook, axe, wingsuit) on the keyboard (k), the pad (p) or the
    /// mouse on the button (m); a leading "toggle" turns the "Toggle items" setting on. The requests
    /// that follow, "none" for putting the item away.
    /// </summary>
    [Theory]
    [InlineData("k1+ k2+ k1- k2-", "hook axe none")]
    [InlineData("k1+ k2+ k2- k1-", "hook axe hook none")]
    [InlineData("k1+ k2+ k3+ k3- k2- k1-", "hook axe wingsuit axe hook none")]
    [InlineData("k1+ k2+ k3+ k2- k3- k1-", "hook axe wingsuit hook none")]
    [InlineData("k1+ k2+ k3+ k1- k2- k3-", "hook axe wingsuit none")]
    [InlineData("k1+ k2+ k1+", "hook axe")]
    [InlineData("k1+ p2+ k1- p2-", "hook axe none")]
    [InlineData("m1+ k2+ k2- m1-", "hook axe hook none")]
    [InlineData("p3+ m1+ p3- m1-", "wingsuit hook none")]
    [InlineData("p1+ k1+ p1- k1-", "hook none")]
    [InlineData("k2+ k2+ k2-", "axe none")]
    [InlineData("toggle k1+ k1- k2+ k2- k2+ k2-", "hook axe none")]
    [InlineData("toggle m1+ m1- p1+ p1-", "hook none")]
    [InlineData("toggle k1+ k2+ k1- k2- k3+ k3-", "hook axe wingsuit")]
    public void TheLastSlotPressedIsInHandAndLettingGoFallsBackToOneStillHeld(string script, string expected)
    {
        // In "k1+ k2+ k2- k1-" the axe replaces the hook, letting go of the axe falls back to the
        // held hook, and letting go of that gives none. Releasing a slot that is not in hand sends
        // nothing, as in "k1+ k2+ k1- k2-". With toggling on, releases send nothing and a second
        // press of the same slot puts the item away.
        var buttons = Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe, BriskoItemTypes.WingSuit);
        // There is one pointer, so a press is sent only while it is up.
        var mouseDown = false;
        foreach (var step in script.Split(' '))
        {
            if (step == "toggle")
            {
                GameSettings.Current.ToggleItems = true;
                continue;
            }
            // "k3-" gives device 'k', slot 2 and down = false; slots count from zero.
            var slot = step[1] - '1';
            var down = step[2] == '+';
            switch (step[0])
            {
                // Adding the slot number relies on the digit keys having consecutive enum values.
                case 'k' when down: _host.Input.Press(Key.Digit1 + slot); break;
                case 'k': _host.Input.Release(Key.Digit1 + slot); break;
                case 'p':
                    // Slots 1 to 3 are on the pad's South, East and West buttons.
                    var pad = new[] { GamepadButton.South, GamepadButton.East, GamepadButton.West }[slot];
                    if (down) _host.Input.Press(pad);
                    else _host.Input.Release(pad);
                    break;
                case 'm' when down && !mouseDown: _host.Input.PointerDown(Centre(buttons, slot)); mouseDown = true; break;
                case 'm' when !down: _host.Input.PointerUp(); mouseDown = false; break;
            }
            // Frames after each step keep the steps apart, so that a press and a later release are
            // not seen together.
            _host.Frames(2);
        }
        // Turns the requests back into the script's words, a null becoming "none".
        Assert.Equal(expected, string.Join(' ', _requests.Select(r => r is ItemType t ? t.Name : "none")));
    }

    [Theory]
    [InlineData(Key.Q)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.RightControl)]
    [InlineData(Key.PageDown)]
    public void ABadgeShowsTheSlotsBoundKeyAndFitsItsDiscWhateverTheName(Key key)
    {
        var buttons = Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe);
        // The slot index counts from zero, so this rebinds the second button after it has been set
        // up, and its badge must follow.
        GameSettings.Current.SetItemSlotKey(1, key);
        _host.Frames(2);
        var texts = new List<Text>();
        buttons.ButtonDefs[1].RootGo.GetComponentsInChildren(texts, includeInactive: true);
        var badge = texts.Single(t => t.GameObject.Name == "Key");
        Assert.Equal(InputLabels.Of(key), badge.Value);
        // Measures the text at the size it is actually painted. The width must stay within the
        // disc, with half a pixel of tolerance, and the lower bound of 1 rules out text shrunk to
        // nothing.
        var width = Tolk.Engine.Rendering.ApproximateTextMeasurer.Instance.Measure(badge.Value, badge.PaintedPixelSize).X;
        Assert.InRange(width, 1f, badge.RectTransform.GetScreenRect().Width + 0.5f);

        _host.Input.Press(key);
        _host.Frames(2);
        Assert.Equal(new object?[] { BriskoItemTypes.ClimbingAxe }, _requests);
        _host.Input.Press(Key.Digit2);
        _host.Frames(2);
        // The new key is still held, and pressing Digit2 on top of it adds no second request.
        Assert.Single(_requests);
    }

    /// <summary>A player whose inventory carries the hook and the axe; nothing equips it but the test.</summary>
    private Inventory Player()
    {
        // Registered in the scene so that the buttons can find the player through it; tests call
        // this before building them.
        var storage = new Tolk.Brisko.Gameplay.CharactersStorage();
        ServiceLocator.Register(storage, _scene);
        var loco = new GameObject("Player").AddComponent<Tolk.Kit.CharacterLocomotion>();
        var inventory = loco.GameObject.AddComponent<Inventory>();
        foreach (var type in new[] { BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe })
        {
            var item = new GameObject(type.Name, loco.Transform).AddComponent<Item>();
            item.ItemType = type;
            inventory.AddItem(item);
        }
        // The player joins the storage last, with the inventory already filled.
        storage.Add(loco, Tolk.Brisko.Gameplay.Coalition.Player);
        return inventory;
    }

    [Fact]
    public void TheButtonOfTheItemInHandShowsPressedFromItsEquipUntilItIsPutAway()
    {
        var inventory = Player();
        var buttons = Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe);
        _host.Input.Press(Key.Digit2);
        _host.Frame();
        // The key is down and the request sent, but nothing has equipped the axe. The look follows
        // the inventory, not the key.
        Assert.False(buttons.IsShownPressed(1));
        inventory.EquipItem(BriskoItemTypes.ClimbingAxe, 0);
        _host.Frame();
        Assert.True(buttons.IsShownPressed(1));
        Assert.False(buttons.IsShownPressed(0));
        Assert.True(buttons.ButtonDefs[1].RootGo.Transform.LocalScale.X > 1.05f);
        Assert.Equal(ItemsSwitchButtons.PressedRim, buttons.ButtonDefs[1].Button.GetComponent<Image>()!.Color);
        // The key is let go, but the item stays in hand until it is really put away.
        _host.Input.Release(Key.Digit2);
        _host.Frames(3);
        Assert.True(buttons.IsShownPressed(1));
        inventory.UnequipItem(0);
        _host.Frame();
        Assert.False(buttons.IsShownPressed(1));
        // Exactly 1: the enlargement must be gone entirely, not nearly.
        Assert.Equal(1f, buttons.ButtonDefs[1].RootGo.Transform.LocalScale.X);
    }

    [Fact]
    public void ASwitchTheRunnerDoesNotTakeUpShowsRefusedForAMomentOnce()
    {
        // The inventory is not needed here: no one acts on the request, and that is what makes the
        // switch fail.
        Player();
        var buttons = Build(BriskoItemTypes.Hook, BriskoItemTypes.ClimbingAxe);
        _host.Input.Press(Key.Digit1);
        // After 0.1 s it is too early to call the switch refused. By 0.35 s in all it must show,
        // and by 0.85 s it must be over.
        _host.Seconds(0.1f);
        Assert.False(buttons.IsShownRefused(0));
        _host.Seconds(0.25f);
        Assert.True(buttons.IsShownRefused(0));
        Assert.Equal(ItemsSwitchButtons.RefusedRim, buttons.ButtonDefs[0].Button.GetComponent<Image>()!.Color);
        _host.Seconds(0.5f);
        Assert.False(buttons.IsShownRefused(0));
        // The key is still down, so this shows that the mark does not come back while the same
        // press goes on.
        _host.Seconds(1f);
        Assert.False(buttons.IsShownRefused(0));
    }

    [Fact]
    public void MoreItemsThanSlotsIsAnIndexErrorAtTheFirstMissingSlot()
    {
        BuildFourSlots(BriskoItemTypes.All.Take(5).ToArray());
        // The exception does not leave Frames; the runtime collects it, and it has to be taken
        // from there.
        var error = Assert.Single(_host.Runtime.TakeErrors());
        // IsType wants the exact type, so the ArgumentOutOfRangeException that a List indexer
        // throws would not pass.
        Assert.IsType<IndexOutOfRangeException>(error);
    }

    [Fact]
    public void AnItemWithoutAPictureStopsTheSetUpAtItsSlot()
    {
        // Takes the place of the default pictures registered in the constructor and knows only the
        // hook, so the lookup for the revolver fails.
        ServiceLocator.Register(new ItemTypeAssets(new[] { new AssetsDef(BriskoItemTypes.Hook, new Sprite("x/hook.png")) }), _scene);
        var buttons = BuildFourSlots(BriskoItemTypes.Hook, BriskoItemTypes.Revolver);
        Assert.IsType<InvalidOperationException>(Assert.Single(_host.Runtime.TakeErrors()));
        // The slot is switched on before its picture is looked up, so after the failure it stays
        // visible with no sprite.
        Assert.True(buttons.ButtonDefs[1].RootGo.ActiveSelf);
        Assert.Null(buttons.ButtonDefs[1].Images[0].Sprite);
    }

    [Fact]
    public void ShownBeforeTheLevelExistsItSetsUpOnceTheItemsAreKnown()
    {
        // Built directly, because Build would register the level's items first.
        var buttons = ItemButtonsBuilder.Build(_ui);
        _host.Frames(3);
        Assert.All(buttons.ButtonDefs, d => Assert.False(d.RootGo.ActiveSelf));
        // The items arrive after several frames without them, so the buttons must keep looking
        // instead of giving up at their start.
        ServiceLocator.Register<ILevelItems>(new LevelItemsService(new[] { BriskoItemTypes.SwimmingSuit }), _scene);
        _host.Frames(2);
        Assert.True(buttons.ButtonDefs[0].RootGo.ActiveSelf);
        Assert.Equal("swimsuit", buttons.ButtonDefs[0].Images[0].PictureName);
    }

    [Theory]
    [InlineData("hook")]
    [InlineData("axe")]
    [InlineData("wingsuit")]
    [InlineData("swimsuit")]
    [InlineData("revolver")]
    [InlineData("cutter")]
    [InlineData("shovel")]
    public void EveryItemHasAPictureOfWholeTrianglesWithinItsBox(string item)
    {
        var vertices = new List<UiVertex>();
        Assert.True(ItemGlyphs.Build(item, vertices, 50f));
        Assert.NotEmpty(vertices);
        // Three vertices make a triangle, so a remainder would mean an incomplete one.
        Assert.Equal(0, vertices.Count % 3);
        // Takes the larger of |x| and |y|, which describes a square around the origin. With 50
        // passed in, vertices may reach 52, a margin of 2.
        Assert.All(vertices, v => Assert.InRange(MathF.Max(MathF.Abs(v.Position.X), MathF.Abs(v.Position.Y)), 0f, 52f));
        // A name without a drawing is reported by returning false, not by throwing.
        Assert.False(ItemGlyphs.Build("teapot", vertices, 50f));
    }
}
