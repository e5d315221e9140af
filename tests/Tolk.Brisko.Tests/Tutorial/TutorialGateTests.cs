/*
 * Checks that a tutorial gate placed in a level publishes its step request once, for the player
 * only and not before the level has started. Tests place a gate through TutorialGates, move
 * runners along z into its trigger box and read the requests that the shared UiWorld recorded.
 * Moves and messages are followed by host frames, because the trigger reacts while frames run. The
 * last test checks that marking a level as a tutorial selects the tutorial half of the result
 * screen.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Tutorial;

public sealed class TutorialGateTests : IDisposable
{
    private static readonly Vector3 GateAt = new(0, 1, 10);
    // Tall, so a runner sinking without ground stays inside it.
    private static readonly Vector3 GateSize = new(8, 200, 1);

    private readonly UiWorld _world = new();
    private readonly GameObject _level = new("Level");
    private readonly List<TutorialStepRequestedMessage> _requests;

    /// <summary>
    /// Recording starts before the test body, so a request published too early is caught as well.
    /// </summary>
    public TutorialGateTests() => _requests = _world.Record<TutorialStepRequestedMessage>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Runners differ only in name, start and the coalition they are registered under, so the
    /// coalition alone must decide whether a gate reacts.
    /// </summary>
    private CharacterLocomotion Runner(string name, Coalition coalition, float z = 0f)
    {
        var runner = new GameObject(name).AddComponent<CharacterLocomotion>();
        runner.Transform.Position = new Vector3(0, 0, z);
        _world.Characters.Add(runner, coalition);
        return runner;
    }

    /// <summary>
    /// Changes z alone, which keeps any height lost by sinking, and runs three frames so that
    /// entering or leaving is noticed.
    /// </summary>
    private void MoveTo(CharacterLocomotion runner, float z)
    {
        runner.Transform.Position = new Vector3(runner.Transform.Position.X, runner.Transform.Position.Y, z);
        _world.Host.Frames(3);
    }

    private void StartLevel()
    {
        _world.Broker.Publish(new LevelStartedMessage());
        _world.Host.Frame();
    }

    [Fact]
    public void TheGateAsksForItsStepOnceWhenThePlayerEntersAndNeverForBots()
    {
        TutorialGates.Place(_level, GateAt, 3, GateSize);
        var bot = Runner("Bot", Coalition.Bot);
        var player = Runner("Player", Coalition.Player);
        _world.Host.Frame();
        StartLevel();

        // The bot goes in and out again after the start, so neither its entry nor its exit may
        // publish.
        MoveTo(bot, GateAt.Z);
        MoveTo(bot, 30f);
        Assert.Empty(_requests);

        MoveTo(player, GateAt.Z);
        Assert.Equal(3, Assert.Single(_requests).StepIndex);

        // Leaving and entering again must not repeat the request, as a gate fires once.
        MoveTo(player, 30f);
        MoveTo(player, GateAt.Z);
        MoveTo(bot, GateAt.Z);
        Assert.Single(_requests);
        Assert.Empty(_world.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void APlayerInsideBeforeTheStartGetsTheStepWhenTheLevelStarts()
    {
        var trigger = TutorialGates.Place(_level, GateAt, 0, GateSize).GetComponent<TutorialGateTrigger>()!;
        var player = Runner("Player", Coalition.Player, GateAt.Z);
        // The player stands in the gate for five frames without a request, and the gate must not
        // count as fired, or the start below would find it spent.
        _world.Host.Frames(5);
        Assert.Empty(_requests);
        Assert.False(trigger.HasFired);

        StartLevel();
        Assert.Equal(0, Assert.Single(_requests).StepIndex);
        Assert.True(trigger.HasFired);
        MoveTo(player, 30f);
        MoveTo(player, GateAt.Z);
        Assert.Single(_requests);
    }

    [Fact]
    public void APlayerWhoLeftBeforeTheStartIsNotCounted()
    {
        TutorialGates.Place(_level, GateAt, 0, GateSize);
        var player = Runner("Player", Coalition.Player, GateAt.Z);
        _world.Host.Frames(3);
        // Leaving before the start takes back the early entry, so the start finds nobody inside.
        MoveTo(player, -20f);
        StartLevel();
        _world.Host.Frames(5);
        Assert.Empty(_requests);
    }

    [Fact]
    public void PlacedUnderTheLevelAsATriggerThatRaysPassThrough()
    {
        // The offset level shows that the position is local: 10 inside a level at 100 gives a
        // world z of 110.
        _level.Transform.Position = new Vector3(0, 0, 100);
        var gate = TutorialGates.Place(_level, GateAt, 7, GateSize);

        Assert.Same(_level.Transform, gate.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 110), gate.Transform.Position);
        var box = gate.GetComponent<Tolk.Engine.Physics.BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(GateSize, box.Size);
        Assert.Equal(LayerManager.IgnoreRaycast, gate.GameObject.Layer);
        Assert.Equal(7, gate.GetComponent<TutorialGateTrigger>()!.StepIndex);
        // A size with a zero side, here the height, is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => TutorialGates.Place(_level, GateAt, 0, new Vector3(1, 0, 1)));
    }

    [Fact]
    public void AGateCalledBeforeItStartedFailsLoudly()
    {
        var gate = TutorialGates.Place(_level, GateAt, 0, GateSize);
        // No frame has run since the gate was placed, so it hasn't started; after the single frame
        // below the same call succeeds.
        var error = Assert.Throws<InvalidOperationException>(() => gate.RequestStepWithIndex(0));
        Assert.Contains("not started", error.Message);
        _world.Host.Frame();
        gate.RequestStepWithIndex(0);
        Assert.Single(_requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMarkedLevelGetsTheTutorialResult(bool tutorial)
    {
        var places = new FakePlaces();
        ServiceLocator.Register<ILevelPlaces>(places, _world.Gameplay);
        ServiceLocator.Register<ILevelIncome>(new NoIncome(), _world.Gameplay);
        places.Set(_world.Racer("Player", Coalition.Player), 1);
        if (tutorial)
        {
            // Marking twice must return the same marker and not add a second one.
            Assert.Same(TutorialGates.MarkLevel(_level), TutorialGates.MarkLevel(_level));
        }
        _world.Host.Frame();

        // The level is marked and the services are registered before the result scene loads, and
        // the next frame lets the switcher choose its half.
        var switcher = UiWorld.Find<ResultUiSwitcher>(_world.Load(BriskoScenes.Result));
        _world.Host.Frame();
        Assert.Equal(tutorial, switcher.TutorialUiGo!.ActiveSelf);
        Assert.Equal(!tutorial, switcher.NormalUiGo!.ActiveSelf);
    }

    private sealed class NoIncome : ILevelIncome
    {
        public int GetIncome(CharacterLocomotion locomotion) => 0;
    }
}
