/*
 * Plays shipped levels in a TestGame and records which tutorial steps are requested, then checks
 * that a broken level gives way to the next one. RaceWatch supplies the message broker, the
 * gameplay scene and the player's finish. Subscriptions are made before the game is run on, since
 * a message sent earlier would not be in the list.
 */
using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Levels;
using Tolk.Brisko.Tests.Bots;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>The shipped tutorial levels played by the pilot, and a broken level in the running game.</summary>
public sealed class TutorialLevelTests
{
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", file));

    /// <summary>
    /// The numbers are hint indices in the order they are met. A hint may serve several gates, as
    /// hint 3 does three times in level01, so "once" applies to each gate and not to each index.
    /// </summary>
    [Theory]
    [InlineData("level01.json", new[] { 0, 3, 1, 3, 2, 3, 4 })]
    [InlineData("level03.json", new[] { 0, 1, 2, 1, 2, 1 })]
    public void ThePlayerMeetsEveryHintOnceInCourseOrderAndTheBotsTriggerNone(string file, int[] steps)
    {
        using var game = new TestGame(RaceWatch.Options(Shipped(file), seed: 4));
        var race = new RaceWatch(game);
        var requested = new List<int>();
        race.Broker.Receive<TutorialStepRequestedMessage>().Subscribe(m => requested.Add(m.StepIndex));
        Assert.NotNull(ServiceLocator.Resolve<TutorialLevelMark>(race.Gameplay));
        Assert.NotNull(ServiceLocator.Resolve<TutorialItemOrder>(race.Gameplay));

        game.RunUntil(() => race.PlayerFinished, 90f, "the player finishes");

        // The whole list is compared, so a gate that fired twice, or fired for a bot, would show
        // as an extra entry.
        Assert.Equal(steps, requested);
    }

    [Fact]
    public void AnOrdinaryLevelHasNoTutorialMarkNorGates()
    {
        using var game = new TestGame(RaceWatch.Options(Shipped("level02.json"), seed: 4));
        var race = new RaceWatch(game);
        Assert.Null(ServiceLocator.Resolve<TutorialLevelMark>(race.Gameplay));
        var gates = new List<TutorialGate>();
        // Inactive objects are searched too, so a gate that is merely switched off would also be
        // found.
        foreach (var root in race.Gameplay.RootObjects) root.GetComponentsInChildren(gates, includeInactive: true);
        Assert.Empty(gates);
    }

    [Fact]
    public void ABrokenLevelIsLeftOutOfTheRunningGameWithTheCheckersMessageAndTheNextOnePlays()
    {
        var content = Path.Combine(Path.GetTempPath(), "brisko-broken-" + Guid.NewGuid().ToString("N"));
        TestGame.CopyShippedContent(content);
        // The text is valid JSON with the usual fields; the section length of 1000 is what makes
        // the level unusable.
        File.WriteAllText(Path.Combine(content, "levels", "level01.json"), """
            { "name": "Broken", "items": ["revolver"], "bots": [ { "skill": 0.5 } ], "sections": [ { "type": "run", "length": 1000 } ] }
            """);
        // Single throws unless there is exactly one problem. Taking the text from the library ties
        // the game's message to the checker's without repeating its wording here.
        var expected = ContentLibrary.Load(content).Problems.Single().ToString();
        var savedError = Console.Error;
        var error = new StringWriter();
        try
        {
            // Redirected before the game is created, so that what it writes while starting is
            // caught.
            Console.SetError(error);
            using var game = new TestGame(new TestGameOptions { ContentFolder = content, Seed = 2 });
            var host = game.Host;
            LevelBootstrap? level = null;
            // The gameplay scene is missing until loading has finished, so each frame looks again,
            // for at most 300 frames.
            for (var i = 0; i < 300 && level is null; i++)
            {
                host.Frame();
                level = host.Runtime.Scenes.GetSceneByName(BriskoScenes.Gameplay)?.RootObjects
                    .Select(r => r.GetComponent<LevelBootstrap>()).FirstOrDefault(b => b is not null);
            }

            Assert.NotNull(level);
            Assert.Equal("levels/level02.json", Assert.IsType<LevelFile>(level.Level).FileName);
            Assert.Contains("content: " + expected, error.ToString());
            Assert.Empty(host.Runtime.TakeErrors());
        }
        finally
        {
            Console.SetError(savedError);
            // The game is disposed when the try block ends, before this runs. A folder that is
            // still locked is left behind, so a failed cleanup does not hide the test's own
            // result.
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }
}
