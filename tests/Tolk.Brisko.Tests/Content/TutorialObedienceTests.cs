/*
 * Plays the tutorial levels with a simulated player whose held key is set by the hint cards alone.
 * Each test shares a local variable, held, between two closures: a message handler writes it when
 * a step is requested, and the game reads it through itemKeys. The outcome is then judged by the
 * player's place and by the text on the result card.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Bots;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Input;
using Xunit;
using Xunit.Abstractions;

namespace Tolk.Brisko.Tests.Content;

/// <summary>
/// A player who does exactly what each hint card says, the moment it shows: holds the card's key on a
/// "hold" card, lets go on a "let go" card, and otherwise keeps doing what the last card said.
/// </summary>
public sealed class TutorialObedienceTests(ITestOutputHelper output)
{
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", file));

    [Theory]
    [InlineData("level01.json")]
    [InlineData("level03.json")]
    public void APlayerWhoDoesWhatEveryCardSaysWinsTheTutorialLevelOnEverySeed(string file)
    {
        // Hints and item order belong together and must match the file: step indices point into
        // the one, key slots into the other.
        var hints = file == "level03.json" ? TutorialHints.Hook : TutorialHints.PistolAxeWingSuit;
        var order = file == "level03.json" ? TutorialHints.HookItems : TutorialHints.PistolAxeWingSuitItems;
        var places = new List<int>();
        for (var seed = 1; seed <= 10; seed++)
        {
            // Declared inside the loop, so each seed starts with no key held and its own pair of
            // closures.
            var held = Key.None;
            using var game = new TestGame(RaceWatch.Options(Shipped(file), seed, itemKeys: () => held));
            var race = new RaceWatch(game);
            race.Broker.Receive<TutorialStepRequestedMessage>().Subscribe(m =>
            {
                var hint = hints[m.StepIndex];
                if (hint.Gesture == TutorialGesture.Hold)
                {
                    // The slot is the position of the card's item in the level's item order, so
                    // the second item gives slot 1 and the second slot key. An item missing from
                    // the order gives -1, and the lookup on the next line throws.
                    var slot = order.ToList().FindIndex(name => hint.Keys[0].ItemNames.Contains(name));
                    held = GameSettings.Current.ItemSlotKeys[slot];
                }
                else if (hint.Gesture == TutorialGesture.Release) held = Key.None;
            });
            game.RunUntil(() => race.PlayerFinished, 120f, $"seed {seed}: the player finishes");
            places.Add(race.Places.GetPlaceProp(race.Player!).CurrentValue);
        }
        // Written before the assertion, so the places of all ten seeds can be read when one of
        // them fails.
        output.WriteLine($"{file}: places over seeds 1-10: {string.Join(' ', places)}");
        Assert.All(places, p => Assert.Equal(1, p));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTutorialsResultSaysWellDoneOnlyForAWin(bool obey)
    {
        var held = Key.None;
        using var game = new TestGame(RaceWatch.Options(Shipped("level03.json"), seed: 3, itemKeys: () => held));
        var race = new RaceWatch(game);
        // Without the subscription no key is ever held, which is the run expected to lose.
        if (obey)
        {
            // Slot 0 is fixed here because the hook is the item this level teaches. A gesture that
            // is neither hold nor release returns held itself, so the last instruction goes on.
            race.Broker.Receive<TutorialStepRequestedMessage>().Subscribe(m =>
                held = TutorialHints.Hook[m.StepIndex].Gesture switch
                {
                    TutorialGesture.Hold => GameSettings.Current.ItemSlotKeys[0],
                    TutorialGesture.Release => Key.None,
                    _ => held,
                });
        }
        Tolk.Engine.UI.Text? subtitle = null;
        // Each step of the search may find nothing until the card has been built, so the
        // null-conditional chain makes the condition false instead of throwing.
        game.RunUntil(() => (subtitle = GameObject.Find("TutorialResult")?.Transform.Find("ResultCard")?.Find("Content")?.Find("Card")?.Find("Subtitle")?.GameObject.GetComponent<Tolk.Engine.UI.Text>()) is not null, 120f, "the tutorial result shows");
        game.Host.Frames(2);
        var place = race.Places.GetPlaceProp(race.Player!).CurrentValue;
        output.WriteLine($"obey {obey}: place {place}, \"{subtitle!.Value}\"");
        // Pins the place for both runs first; otherwise the text check below could pass without
        // ever meeting one of the two texts.
        if (obey) Assert.Equal(1, place);
        else Assert.NotEqual(1, place);
        Assert.Equal(place == 1 ? TutorialResultText.Won : TutorialResultText.NotYet, subtitle.Value);
    }
}
