using R3;
using Tolk.Brisko.Authoring;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Bots;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Brisko.Tests.Content;

/// <summary>The shipped tutorial levels played by the pilot, and a broken level in the running game.</summary>
public sealed class TutorialLevelTests
{
    private static string Shipped(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", file));

    [Theory]
    [InlineData("level01.json", new[] { 0, 3, 1, 3, 2, 3, 4 })]
    [InlineData("level03.json", new[] { 0, 1, 2, 1, 2, 1 })]
    public void ThePlayerMeetsEveryHintOnceInCourseOrderAndTheBotsTriggerNone(string file, int[] steps)
    {
        using var session = new GameSession(Shipped(file), seed: 4);
        var requested = new List<int>();
        session.Broker.Receive<TutorialStepRequestedMessage>().Subscribe(m => requested.Add(m.StepIndex));
        Assert.NotNull(ServiceLocator.Resolve<TutorialLevelMark>(session.Gameplay));
        Assert.NotNull(ServiceLocator.Resolve<TutorialItemOrder>(session.Gameplay));

        Assert.True(session.RunUntil(() => session.PlayerFinished, 90f), "the player finishes");

        Assert.Equal(steps, requested);
    }

    [Fact]
    public void AnOrdinaryLevelHasNoTutorialMarkNorGates()
    {
        using var session = new GameSession(Shipped("level02.json"), seed: 4);
        Assert.Null(ServiceLocator.Resolve<TutorialLevelMark>(session.Gameplay));
        var gates = new List<TutorialGate>();
        foreach (var root in session.Gameplay.RootObjects) root.GetComponentsInChildren(gates, includeInactive: true);
        Assert.Empty(gates);
    }

    [Fact]
    public void ABrokenLevelIsLeftOutOfTheRunningGameWithTheCheckersMessageAndTheNextOnePlays()
    {
        var content = Path.Combine(Path.GetTempPath(), "brisko-broken-" + Guid.NewGuid().ToString("N"));
        ContentCheckTests.CopyShipped(content);
        File.WriteAllText(Path.Combine(content, "levels", "level01.json"), """
            { "name": "Broken", "items": ["revolver"], "bots": [ { "skill": 0.5 } ], "sections": [ { "type": "run", "length": 1000 } ] }
            """);
        var expected = ContentLibrary.Load(content).Problems.Single().ToString();
        var savedError = Console.Error;
        var error = new StringWriter();
        try
        {
            Console.SetError(error);
            using var host = new HeadlessHost(1f / 60f, 2);
            BriskoGame.Install(host.Runtime, new BriskoSettings { ContentFolder = content, DataFolder = Path.Combine(content, "data-dir"), AdsEnabled = false, Seed = 2 }, host.Assistant);
            LevelBootstrap? level = null;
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
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }
}
