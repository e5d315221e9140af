/*
 * Checks how the component drives a behavior tree in the engine's frame loop: start, scaled time,
 * pausing, destruction, late assignment and a tree that throws. xUnit makes a new instance of the
 * class for each test, so each gets its own headless runtime, which it advances by hand in frames
 * of 0.1 s. Probes and scripted leaves record what reached them.
 */
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.BehaviorTrees.Tests;

public sealed class BehaviorTreeComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.1f);

    public BehaviorTreeComponentTests() => _host.Runtime.Scenes.CreateScene("Bots");

    public void Dispose() => _host.Dispose();

    private sealed class DeltaProbe : Action
    {
        public List<float> Deltas { get; } = new();

        public object? SeenOwner { get; private set; }

        public override TaskStatus OnUpdate()
        {
            SeenOwner = Owner;
            Deltas.Add(DeltaTime);
            return TaskStatus.Running;
        }
    }

    private sealed class Throws : Action
    {
        public override TaskStatus OnUpdate() => throw new InvalidOperationException("broken tree");
    }

    /// <summary>
    /// Passes no owner to the tree, yet its tasks see the bot's game object as theirs. The fixed
    /// seed keeps the tree's random numbers repeatable.
    /// </summary>
    private static BehaviorTreeComponent Bot(string name, Task root)
    {
        var bot = new GameObject(name).AddComponent<BehaviorTreeComponent>();
        bot.Tree = new BehaviorTree(root, random: new Random(1));
        return bot;
    }

    [Fact]
    public void TheTreeStartsWithTheComponentAndTicksOncePerFrameWithScaledTime()
    {
        var probe = new DeltaProbe();
        var bot = Bot("Bot", probe);
        // Assigning the tree runs nothing yet; the first tick comes with the first frame.
        Assert.Empty(probe.Deltas);

        _host.Frames(3);
        _host.Runtime.Time.TimeScale = 0.5f;
        _host.Frame();

        Assert.Equal(4, probe.Deltas.Count);
        Assert.Equal(4, bot.TickCount);
        Assert.Equal(0.1f, probe.Deltas[0], 5);
        // The fourth frame ran at half speed: 0.1 × 0.5 = 0.05.
        Assert.Equal(0.05f, probe.Deltas[3], 5);
        Assert.Same(bot.GameObject, probe.SeenOwner);
    }

    [Fact]
    public void ADisabledComponentPausesItsTreeAndDestroyingItEndsTheRunningTasks()
    {
        var leaf = Scripted.RunsForever();
        var bot = Bot("Bot", new Sequence(Scripted.Succeeds(), leaf));
        _host.Frames(2);

        // A pause, not a stop: the three disabled frames add no update, and afterwards the leaf
        // goes on to update 3 with Starts still at 1.
        bot.Enabled = false;
        _host.Frames(3);
        Assert.Equal(2, leaf.Updates);
        bot.Enabled = true;
        _host.Frame();
        Assert.Equal(3, leaf.Updates);
        Assert.Equal(1, leaf.Starts);

        // Destruction happens at the end of the frame: that frame still ticks.
        GameObject.Destroy(bot.GameObject);
        // Only the first of these two frames ticks, taking Updates from 3 to 4.
        _host.Frames(2);
        Assert.Equal(1, leaf.Ends);
        Assert.Equal(4, leaf.Updates);
        Assert.Equal(0, BehaviorTreeSystem.Require(_host.Runtime).Count);
    }

    [Fact]
    public void ATreeSetAfterTheStartRunsFromTheNextFrame()
    {
        var bot = new GameObject("Late").AddComponent<BehaviorTreeComponent>();
        _host.Frames(2);
        var leaf = Scripted.RunsForever();
        bot.Tree = new BehaviorTree(leaf);
        _host.Frame();
        Assert.Equal(1, leaf.Updates);
    }

    [Fact]
    public void AFaultyTreeDoesNotKeepTheOthersFromTicking()
    {
        Bot("Broken", new Throws());
        var probe = new DeltaProbe();
        Bot("Fine", probe);
        _host.Frames(2);

        Assert.Equal(2, probe.Deltas.Count);
        var errors = _host.Runtime.TakeErrors();
        // One error per frame: the broken tree is ticked again in frame 2, and the runtime
        // collects its exceptions instead of letting them escape from Frames.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("broken tree", e.Message));
    }
}
