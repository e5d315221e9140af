/*
 * Checks the way from a tutorial step request to what the player sees: a gate publishes the
 * request, the panel fires the animator trigger of that step, and the hint card shows, with a
 * pointer at an item button where the step has one. StartLevel builds the gameplay interface for a
 * given kind and walks it through the level messages; StartLevelWithButtons adds the item buttons
 * first. Tests then advance the host by frames or seconds, since cards fade over time. Others
 * check key names, text layout and the allocations of a showing hint.
 */
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Rendering;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Tutorial;

public sealed class TutorialPanelTests : IDisposable
{
    /// <summary>
    /// EveryHintIsReadableAndInsideItsCard compares against 1280 and 720 as plain numbers, so a
    /// change of size here must be made there too.
    /// </summary>
    private readonly UiWorld _world = new(screen: new Vector2(1280, 720));
    private readonly List<TutorialStepRequestedMessage> _requests;
    private GameplayUiSwitcher _switcher = null!;

    public TutorialPanelTests()
    {
        ServiceLocator.Register<Tolk.Brisko.Gameplay.ILevelProgress>(new FakeProgress(), _world.Gameplay);
        _requests = _world.Record<TutorialStepRequestedMessage>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A gate that has started, as a level's gates have by the time the race runs.</summary>
    private TutorialGate Gate()
    {
        // The frame lets the gate start; RequestStepWithIndex throws on a gate that hasn't.
        var gate = new GameObject("Gate").AddComponent<TutorialGate>();
        _world.Host.Frame();
        return gate;
    }

    /// <summary>The gameplay interface of <paramref name="kind"/>, shown after the level's start.</summary>
    private GameObject StartLevel(GameplayUiKind kind, GameObject? level = null, Action<GameObject, GameplayUiKind>? addControls = null)
    {
        // The order matters: the kind is registered before the interface is built, the interface
        // appears only after LevelInstantiatedMessage, and it is asserted to be active only after
        // LevelStartedMessage.
        LevelUiKind.Register(_world.Gameplay, kind);
        UiScenes.BuildGameplayUi(_world.Gameplay, addControls);
        _switcher = UiWorld.Find<GameplayUiSwitcher>(_world.Gameplay);
        _world.Host.Frame();
        _world.Broker.Publish(new LevelInstantiatedMessage());
        // The interface is created some frames after the message, so the wait polls for up to one
        // second instead of counting frames.
        Assert.True(_world.Host.RunUntil(() => _switcher.GameplayInterface is not null, 1f));
        _world.Broker.Publish(new LevelStartedMessage());
        _world.Host.Frame();
        Assert.True(_switcher.GameplayInterface!.ActiveInHierarchy);
        return _switcher.GameplayInterface;
    }

    // Other parts of the interface may be added by whatever the game installed earlier in the run;
    // their complaints about services this fixture lacks are not this test's business.
    private void AssertNoTutorialErrors()
    {
        // An error counts only when its stack trace names a type in this namespace whose name
        // begins with Tutorial.
        foreach (var error in _world.Host.Runtime.TakeErrors())
            Assert.DoesNotContain("at Tolk.Brisko.Ui.Tutorial", error.ToString());
    }

    /// <summary>As <see cref="StartLevel"/>, with the item buttons of <paramref name="items"/> added to the interface as the game adds them.</summary>
    private GameObject StartLevelWithButtons(GameplayUiKind kind, params ItemType[] items)
    {
        // Both services are registered before StartLevel, because the buttons are built during
        // that call.
        ServiceLocator.Register(ItemTypeAssets.CreateDefault(), _world.Gameplay);
        ServiceLocator.Register<ILevelItems>(new LevelItemsService(items), _world.Gameplay);
        var ui = StartLevel(kind, addControls: (controls, _) => ItemButtonsBuilder.Build(controls));
        // Out of the way as a player's tap puts it: it covers the whole screen until then.
        _world.Tap(UiWorld.Find<LevelStartPanel>(_world.Gameplay));
        // Gives the start panel time to go, so that later taps reach the buttons beneath it.
        _world.Host.Seconds(1f);
        return ui;
    }

    private static TutorialHintCards Cards(GameObject ui) => ui.GetComponentInChildren<TutorialHintCards>()!;

    private static Animator PanelAnimator(GameObject ui) => ui.GetComponentInChildren<TutorialGameplayPanel>()!.Animator!;

    [Theory]
    [InlineData(2, "Step2")]
    [InlineData(12, "Step12")]
    [InlineData(0, "Step0")]
    public void ARequestedStepFiresItsTriggerOnThePanelsAnimator(int index, string trigger)
    {
        var go = new GameObject("Panel");
        var animator = go.AddComponent<Animator>();
        // Thirteen steps give the triggers Step0 to Step12, so the case with index 12 uses the
        // last one.
        animator.Controller = TutorialAnimations.Steps(13);
        go.AddComponent<TutorialGameplayPanel>().Animator = animator;
        var gate = Gate();

        gate.RequestStepWithIndex(index);
        Assert.Equal(index, Assert.Single(_requests).StepIndex);
        // Looked at before the next frame, while the trigger is still set, as the animator
        // consumes it when it updates. Going through all thirteen shows that no other trigger was
        // set along with it.
        for (var i = 0; i < 13; i++)
            Assert.Equal(i == index, animator.IsTriggerSet(Animator.StringToHash(TutorialGameplayPanel.StepTrigger(i))));
        _world.Host.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName(trigger));
    }

    [Fact]
    public void StepsPlayInAnyOrderAndARepeatPlaysAgain()
    {
        var go = new GameObject("Panel");
        var animator = go.AddComponent<Animator>();
        animator.Controller = TutorialAnimations.Steps(3);
        go.AddComponent<TutorialGameplayPanel>().Animator = animator;
        var gate = Gate();

        // Step 2 comes before step 0 to show that steps need no rising order.
        gate.RequestStepWithIndex(2);
        _world.Host.Seconds(1f);
        gate.RequestStepWithIndex(0);
        _world.Host.Seconds(1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Step0"));
        // Remembers how far Step0 has played after a second; only a restart can bring the time
        // below this.
        var before = animator.GetCurrentStateInfo(0).NormalizedTime;

        gate.RequestStepWithIndex(0);
        _world.Host.Frame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Step0"));
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime < before);

        // With no further request the animator goes back to idle by itself; the extra half second
        // is a margin for the way out.
        _world.Host.Seconds(TutorialHintCards.ShowSeconds + 0.5f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(TutorialAnimations.Idle));
    }

    [Fact]
    public void WithTheNormalInterfaceARequestIsPublishedAndNobodyReacts()
    {
        var ui = StartLevel(GameplayUiKind.Normal);
        var level = new GameObject("Level");
        var gate = TutorialGates.Place(level, Vector3.Zero, 1, Vector3.One);
        _world.Host.Frame();

        gate.RequestStepWithIndex(1);
        _world.Host.Seconds(1f);
        Assert.Equal(1, Assert.Single(_requests).StepIndex);
        // Inactive objects are searched too, so a panel that exists but is hidden would also fail
        // the test.
        Assert.Null(ui.GetComponentInChildren<TutorialGameplayPanel>(includeInactive: true));
        Assert.Null(UiWorld.Child(ui, "Tutorial"));
        AssertNoTutorialErrors();
    }

    public static TheoryData<GameplayUiKind> TutorialKinds => [GameplayUiKind.Tutorial_PistolAxeWingSuit, GameplayUiKind.Tutorial_Hook];

    [Theory]
    [MemberData(nameof(TutorialKinds))]
    public void EachStepPopsItsCardWhichGivesWayToTheNextAndFadesByItself(GameplayUiKind kind)
    {
        var ui = StartLevel(kind);
        var cards = Cards(ui);
        var hints = TutorialHints.For(kind);
        Assert.Equal(hints.Count, cards.Cards.Count);
        // VisibleCard is -1 while no card shows, before the first request as well as after the
        // last card has faded.
        Assert.Equal(-1, cards.VisibleCard);
        var gate = Gate();

        for (var step = 0; step < hints.Count; step++)
        {
            gate.RequestStepWithIndex(step);
            for (var frame = 1; frame <= 30; frame++)
            {
                _world.Host.Frame();
                // One card at a time: the last one clears before the next fades in.
                Assert.True(cards.Cards.Count(c => c.Group.Alpha > 0f) <= 1, $"step {step}, frame {frame}: two cards show at once");
                // Popping in: on its way up, and smaller than at rest.
                if (frame == 6) Assert.InRange(cards.Cards[step].Content.Transform.LocalScale.X, 0.5f, 0.99f);
            }
            // With the thirty frames above this is enough for the card to come to rest at full
            // alpha and scale.
            _world.Host.Seconds(0.5f);
            Assert.Equal(step, cards.VisibleCard);
            Assert.Equal(1f, cards.Cards[step].Group.Alpha);
            Assert.Equal(1f, cards.Cards[step].Content.Transform.LocalScale.X, 3);
            for (var other = 0; other < hints.Count; other++)
                if (other != step) Assert.Equal(0f, cards.Cards[other].Group.Alpha);
        }

        // The last card has already been up for a while, so waiting its whole show time takes it
        // past its end.
        _world.Host.Seconds(TutorialHintCards.ShowSeconds);
        Assert.Equal(-1, cards.VisibleCard);
        Assert.True(PanelAnimator(ui).GetCurrentStateInfo(0).IsName(TutorialAnimations.Idle));
        // A step the animator has no trigger for shows nothing.
        gate.RequestStepWithIndex(hints.Count);
        _world.Host.Seconds(1f);
        Assert.Equal(-1, cards.VisibleCard);
        AssertNoTutorialErrors();
    }

    // Levels that list their items in another order than the hints' own: wingsuit, revolver, axe.
    [Theory]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit, 0, 2)]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit, 1, 3)]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit, 2, 1)]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit, 3, 0)]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit, 4, 0)]
    [InlineData(GameplayUiKind.Tutorial_Hook, 0, 1)]
    [InlineData(GameplayUiKind.Tutorial_Hook, 1, 0)]
    [InlineData(GameplayUiKind.Tutorial_Hook, 2, 1)]
    public void AHoldStepRingsTheItemButtonOfItsKeyWhichStillTakesPressesAndLetsGoWithTheCard(GameplayUiKind kind, int step, int slot)
    {
        // The items are listed in an order other than the hints' own, so a pointer that used the
        // step number as the button number would ring the wrong one.
        ItemType[] items = kind == GameplayUiKind.Tutorial_Hook
            ? [BriskoItemTypes.Hook]
            : [BriskoItemTypes.WingSuit, BriskoItemTypes.Revolver, BriskoItemTypes.ClimbingAxe];
        // The marker carries the item names in button order, and the hints work out their slots
        // from it.
        TutorialGates.MarkLevel(new GameObject("Level"), [.. items.Select(i => i.Name)]);
        var ui = StartLevelWithButtons(kind, items);
        var cards = Cards(ui);
        var pointer = cards.Pointer!;
        var equips = _world.Record<PlayerEquipUnequipItemSetRequest>();

        Gate().RequestStepWithIndex(step);
        _world.Host.Seconds(1f);

        // Slot 0 stands for a step without a button to point at, where the pointer has to stay
        // hidden; steps 3 and 4 of the wingsuit tutorial are such steps in two of the cases.
        if (slot == 0)
        {
            Assert.Equal(-1, cards.PointedCard);
            Assert.Equal(0f, pointer.Group.Alpha);
            return;
        }
        Assert.Equal(step, cards.PointedCard);
        Assert.Equal(1f, pointer.Group.Alpha);
        // Slots count from 1 and the button list from 0: the revolver step expects slot 2, which
        // is ButtonDefs[1], the second item.
        var face = ui.GetComponentInChildren<ItemsSwitchButtons>()!.ButtonDefs[slot - 1].Button;
        var button = face.GetComponent<RectTransform>()!.GetScreenRect();
        var ring = pointer.Ring.GetScreenRect();
        // The centres may differ by less than a pixel, while the ring must reach beyond the button
        // on all four sides. The hand only has to overlap it.
        Assert.True(Vector2.Distance(button.Center, ring.Center) < 1f, $"the ring is at {ring.Center}, the button at {button.Center}");
        Assert.True(ring.X < button.X && ring.XMax > button.XMax && ring.Y < button.Y && ring.YMax > button.YMax, "the ring goes round the button");
        var hand = pointer.Hand.GetScreenRect();
        Assert.True(hand.X < button.XMax && hand.XMax > button.X && hand.Y < button.YMax && hand.YMax > button.Y, "the hand reaches the button");

        // The tap lands where the ring and the hand are drawn, so it reaches the button only if
        // the pointer lets presses through.
        _world.Tap(face);
        Assert.Equal(items[slot - 1], equips[0].ItemType);

        // The pointer has to go with its card, so the same wait ends both.
        _world.Host.Seconds(TutorialHintCards.ShowSeconds);
        Assert.Equal(-1, cards.PointedCard);
        Assert.Equal(0f, pointer.Group.Alpha);
        AssertNoTutorialErrors();
    }

    [Fact]
    public void HintsNameTheKeysOfTheLevelsItemOrder()
    {
        var level = new GameObject("Level");
        // The names alone decide the keys: the revolver's card comes first but its item is second
        // in the level, so the title says 2.
        TutorialGates.MarkLevel(level, ["Wingsuit", "Revolver", "Climbing Axe"]);
        var cards = Cards(StartLevel(GameplayUiKind.Tutorial_PistolAxeWingSuit)).Cards;

        Assert.Equal("Hold 2 for the revolver", cards[0].Title.Value);
        Assert.Equal("Hold 3: the axe climbs walls", cards[1].Title.Value);
        Assert.Equal("Hold 1 to glide with the wingsuit", cards[2].Title.Value);
        // The last card lists the keys in the hints' order, revolver, axe, wingsuit, which are the
        // level's slots 2, 3 and 1.
        Assert.Equal(["2", "3", "1"], cards[4].KeyLabels.Select(l => l.Value));
        // The picture of the item's button wears the same key as the row's button.
        Assert.Equal(["2", "3", "1"], cards.Take(3).Select(c => c.PictureKey!.Value));
    }

    [Theory]
    [InlineData(GameplayUiKind.Tutorial_PistolAxeWingSuit, "Hold 1 for the revolver", "1 2 3")]
    [InlineData(GameplayUiKind.Tutorial_Hook, "Hold 1 now: here comes the gap", "1")]
    public void WithoutAnItemOrderTheKeysFollowTheTutorialsOwnOrder(GameplayUiKind kind, string firstTitle, string lastKeys)
    {
        // No level is marked here, so there is no item order to read and the hints number the
        // items in their own order.
        var cards = Cards(StartLevel(kind)).Cards;
        Assert.Equal(firstTitle, cards[0].Title.Value);
        Assert.Equal(lastKeys, string.Join(' ', cards[^1].KeyLabels.Select(l => l.Value)));
        // A brace left in a title would be a placeholder that was not filled in.
        foreach (var card in cards) Assert.DoesNotContain("{", card.Title.Value);
    }

    [Fact]
    public void TheCardsNameTheKeysAsBoundAndFollowARebinding()
    {
        var cards = Cards(StartLevel(GameplayUiKind.Tutorial_PistolAxeWingSuit));
        // Slots count from 0 here, so slot 0 is the one shown as key 1 by default. The cards are
        // already built, and the next frame must bring the new name into their texts.
        GameSettings.Current.SetItemSlotKey(0, Tolk.Engine.Input.Key.Q);
        _world.Host.Frame();
        Assert.Equal("Hold Q for the revolver", cards.Cards[0].Title.Value);
        Assert.Equal("Q 2 3", string.Join(' ', cards.Cards[^1].KeyLabels.Select(l => l.Value)));
        // The first rebinding has to survive the second, hence Q is expected beside Backspace.
        GameSettings.Current.SetItemSlotKey(1, Tolk.Engine.Input.Key.Backspace);
        _world.Host.Frame();
        Assert.Equal("Q Backspace 3", string.Join(' ', cards.Cards[^1].KeyLabels.Select(l => l.Value)));
    }

    [Theory]
    [MemberData(nameof(TutorialKinds))]
    public void WithItemsToggledNoCardAsksToHoldOrLetGo(GameplayUiKind kind)
    {
        var cards = Cards(StartLevel(kind));
        // Kept so that the end of the test can show that turning the setting off brings back the
        // exact wording.
        var holdTitle = cards.Cards[0].Title.Value;
        GameSettings.Current.ToggleItems = true;
        _world.Host.Frame();
        Assert.StartsWith("Press 1 ", cards.Cards[0].Title.Value);
        foreach (var card in cards.Cards)
        {
            // Title and subtitle are checked together, ignoring case, so neither half of a card
            // may still speak of holding.
            var text = card.Title.Value + " / " + card.Subtitle.Value;
            Assert.DoesNotContain("hold", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("let go", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("{", text);
        }
        GameSettings.Current.ToggleItems = false;
        _world.Host.Frame();
        Assert.Equal(holdTitle, cards.Cards[0].Title.Value);
    }

    /// <summary>
    /// The result is the item's position counted from 1, or 0 when nothing matches. Case and
    /// underscores don't count, so "climbing_axe" matches "ClimbingAxe" in slot 2. One matching
    /// name out of several is enough, as with "pistol", but a shared beginning is not: "hook" does
    /// not match "hookshot".
    /// </summary>
    [Theory]
    [InlineData(new[] { "hook" }, new[] { "Hook" }, 1)]
    [InlineData(new[] { "grass_cutter", "climbing_axe" }, new[] { "ClimbingAxe" }, 2)]
    [InlineData(new[] { "pistol", "wingsuit" }, new[] { "revolver", "pistol" }, 1)]
    [InlineData(new[] { "hook" }, new[] { "hookshot" }, 0)]
    [InlineData(new string[0], new[] { "hook" }, 0)]
    public void ItemSlotsMatchNamesLoosely(string[] items, string[] names, int slot) =>
        Assert.Equal(slot, TutorialItemOrder.SlotOf(items, names));

    [Theory]
    [MemberData(nameof(TutorialKinds))]
    public void EveryHintIsReadableAndInsideItsCard(GameplayUiKind kind)
    {
        var ui = StartLevel(kind);
        var cards = Cards(ui);
        var gate = Gate();
        var painter = new TextRecorder();
        for (var step = 0; step < cards.Cards.Count; step++)
        {
            gate.RequestStepWithIndex(step);
            // A second takes the card past its fade and growth, so its rectangle is measured at
            // rest.
            _world.Host.Seconds(1f);
            var card = cards.Cards[step].Content.GetScreenRect();
            Assert.True(card.X >= 0 && card.XMax <= 1280 && card.Y >= 0 && card.YMax <= 720, $"card {step} leaves the window");
            // Texts of the previous step are dropped, so the list holds only what this paint
            // draws.
            painter.Texts.Clear();
            UiRenderer.PaintAll(_world.Host.Runtime, painter);
            // A set, because a card may repeat a string; the count below is therefore compared
            // with the distinct texts drawn, which shows that none of the card's texts is missing.
            var own = new HashSet<string?>(cards.Cards[step].KeyLabels.Select(l => l.Value)) { cards.Cards[step].Title.Value, cards.Cards[step].Subtitle.Value };
            var drawn = painter.Texts.Where(t => own.Contains(t.text)).ToList();
            Assert.Equal(own.Count, drawn.Select(t => t.text).Distinct().Count());
            foreach (var (text, at, size, alignment) in drawn)
            {
                var box = painter.MeasureText(text, size);
                // The remainder by 3 is the column of the alignment: 0 left, 1 centre, 2 right,
                // which moves the left edge by none, half or all of the width. A centred text 100
                // wide drawn at x 640 starts at 590.
                var left = at.X - box.X * 0.5f * ((int)alignment % 3);
                Assert.True(left >= card.X && left + box.X <= card.XMax, $"'{text}' runs out of its card at x {left:0}..{left + box.X:0}");
                // The smallest height allowed is a fortieth of the window's, 18 pixels at 720.
                Assert.True(size >= 720 / 40f, $"'{text}' is only {size:0.#} px tall");
            }
        }
    }

    [Fact]
    public void AHintGivenWayToShowsTheNewCard() => _ = ShowingHintFrames();

    /// <summary>Bytes 120 frames of a showing hint allocate (checked by the allocation harness).</summary>
    public long ShowingHintFrames()
    {
        var ui = StartLevel(GameplayUiKind.Tutorial_PistolAxeWingSuit);
        // Adds real painting to the measured frames; the recorder keeps nothing, so its own list
        // doesn't add to the figure.
        _world.Host.Runtime.AddSystem(new UiRenderSystem(new TextRecorder { Keep = false }));
        var gate = Gate();
        gate.RequestStepWithIndex(0);
        _world.Host.Seconds(0.5f);
        // The second request comes while the first card is still up, so the new card has to wait
        // for the old one to clear.
        gate.RequestStepWithIndex(3);
        // Past the last card's giving way, once the new card shows.
        _world.Host.Seconds(0.4f);
        // Read only after the interface, both requests and the change of cards, so their
        // allocations stay out. The counter covers the current thread alone, and the figure is
        // returned without being asserted here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.Host.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, Cards(ui).VisibleCard);
        return allocated;
    }

    private sealed class TextRecorder : IUiPainter
    {
        /// <summary>
        /// When false, texts are still passed in but not stored, which keeps the growth of the list
        /// out of allocation counts.
        /// </summary>
        public bool Keep { get; init; } = true;
        public List<(string text, Vector2 at, float size, TextAlignment alignment)> Texts { get; } = new();

        public void FillRect(UiRect rect, UiColor color, float cornerRadius) { }
        public void DrawImage(string texturePath, UiRect rect, UiRect uvRect, UiColor tint) { }
        public void DrawTriangles(ReadOnlySpan<UiVertex> vertices, string? texturePath) { }

        public void DrawText(string text, Vector2 pixelPosition, float pixelSize, UiColor color, TextAlignment alignment)
        {
            if (Keep) Texts.Add((text, pixelPosition, pixelSize, alignment));
        }

        // About the advance of the bold face the window draws with.
        public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.62f, pixelSize);
    }
}
