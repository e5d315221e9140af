/*
 * Binds item slot 1 to a new key and a new pad button through the settings page, then runs a whole
 * race and checks that either binding puts the revolver in hand. The pilot decides from the course
 * layout when the revolver is wanted, and the test presses the binding that belongs to that enemy
 * section. The checks run frame by frame inside the sections, and a count per section proves that
 * they took place.
 */
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Game;
using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Kit.Items;
using Xunit;

namespace Tolk.Brisko.Tests.Desktop;

public sealed class InputMapRaceTests
{
    [Fact]
    public void SlotOneRemappedInTheSettingsToAKeyAndAPadButtonHoldsItsItemOnEverySectionOfTheRace()
    {
        // The second level: slot 1 is the revolver, the suited item of its two enemy sections.
        using var game = new TestGame(TestGameOptions.OnDesktop with { LevelIndex = 1 });
        game.RunUntilLevelReady();
        game.Tap(Key.Escape);
        game.Click(game.Pause.SettingsButton);
        // One click captures one press, so the control is clicked again for the pad button. The
        // second binding adds to the key and does not replace it, as the two assertions below
        // show.
        game.Click(game.Pause.Settings.Control("Slot1"));
        game.Tap(Key.Q);
        game.Click(game.Pause.Settings.Control("Slot1"));
        game.Tap(GamepadButton.RightTrigger);
        // The first Escape leaves the settings, the second closes the menu.
        game.Tap(Key.Escape);
        game.Tap(Key.Escape);
        Assert.False(game.Pause.IsOpen);
        Assert.Equal(Key.Q, GameSettings.Current.Input.KeyOf(GameAction.Slot1));
        Assert.Equal(GamepadButton.RightTrigger, GameSettings.Current.Input.PadOf(GameAction.Slot1));

        // Clicking the start panel begins the race.
        game.Click(GameObject.Find("LevelStartPanel")!.GetComponent<Tolk.Engine.UI.RectTransform>()!);
        var player = ServiceLocator.Get<CharactersStorage>().GetPlayer()!;
        var layout = ServiceLocator.Get<CourseLayout>();
        var inventory = player.GetComponent<Inventory>()!;
        var revolver = BriskoItemTypes.Revolver;
        // The position in this list picks the binding: 0 is held with the key, 1 with the pad
        // button.
        var suited = layout.Sections.Where(s => s.SuitedItem == "revolver").ToList();
        Assert.Equal(2, suited.Count);
        var checkedFrames = new int[suited.Count];
        var finish = player.GetComponent<LevelFinishMarkPassTracker>()!;

        // The old key does nothing now.
        game.Hold(Key.Digit1);
        game.Host.Frames(20);
        Assert.False(inventory.IsItemTypeEquipped(revolver));
        game.Release(Key.Digit1);

        var holding = -1;
        // At most 5400 frames, so a runner who never arrives fails the finish check instead of
        // looping for ever.
        for (var frame = 0; frame < 60 * 90 && !finish.HasPassed; frame++)
        {
            var z = player.Transform.Position.Z;
            // The first suited section whose end still lies ahead, also when the pilot asks for
            // the revolver before that section begins; -1 means hold nothing.
            var want = CoursePilot.ItemFor(layout, z) == "revolver" ? suited.FindIndex(s => s.EndZ > z) : -1;
            // Buttons change only when the wanted section does. The old one is released before the
            // new one is held, so the two bindings are never down together and each is tested
            // alone.
            if (want != holding)
            {
                // The first section with the key, the second with the pad button.
                if (holding == 0) game.Release(Key.Q);
                if (holding == 1) game.Release(GamepadButton.RightTrigger);
                if (want == 0) game.Hold(Key.Q);
                if (want == 1) game.Hold(GamepadButton.RightTrigger);
                holding = want;
            }
            game.Host.Frame();
            game.AssertNoErrors();
            for (var i = 0; i < suited.Count; i++)
            {
                // Half a unit at both ends is left out, where the item may still be changing: a
                // section from 20 to 30 is checked from 20.5 to 29.5.
                if (z < suited[i].StartZ + 0.5f || z > suited[i].EndZ - 0.5f) continue;
                Assert.True(inventory.IsItemTypeEquipped(revolver), $"no revolver in hand at z {z:0.0} in enemy section {i + 1}");
                checkedFrames[i]++;
            }
        }
        Assert.True(finish.HasPassed);
        // Without this, a section that was skipped or barely touched would pass unchecked.
        Assert.All(checkedFrames, n => Assert.True(n > 10));
    }
}
