/*
 * Drives the engine through a HeadlessHost, one frame at a time, and checks scenes, services,
 * messages, time and error reporting by what has or has not happened between frames. xUnit builds
 * a new instance of the class for each test and disposes it afterwards, so each test has its own
 * host, and Scenes is a shortcut into that host's runtime. Loads, unloads, timers and fixed steps
 * take effect only while Frame, Frames or Seconds runs, so the position of those calls among the
 * asserts is part of what is tested. The nested components and the frame item merely record, or
 * fail on, the calls the engine makes to them.
 */
using R3;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Xunit;

namespace Tolk.Engine.Tests.Core;

public sealed class ScenesAndServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private SceneManager Scenes => _host.Runtime.Scenes;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps Awake and Start apart in two flags, so a test can look at the moment between them.
    /// </summary>
    private sealed class Marker : Component
    {
        public bool Started;
        public bool AwakeSeen;
        protected override void Awake() => AwakeSeen = true;
        protected override void Start() => Started = true;
    }

    /// <summary>
    /// LoadSceneAsync only queues the work: the builder has not run when it returns, and the next
    /// frame both builds and completes the scene. The handler samples the flags at the instant of
    /// completion, because checking after the frame could not tell which came first.
    /// </summary>
    [Fact]
    public void AdditiveLoadCompletesOnALaterFrameAwakeBeforeCompletionStartAfter()
    {
        Scenes.CreateScene("Boot");
        Marker? marker = null;
        Scenes.RegisterBuilder("Level", _ => marker = new GameObject("M").AddComponent<Marker>());
        var op = Scenes.LoadSceneAsync("Level");
        // Nullable, so a completion that never fires fails both asserts: null is neither true nor
        // false to xUnit.
        bool? awakeAtCompletion = null, startedAtCompletion = null;
        op.Completed.Subscribe(_ => { awakeAtCompletion = marker!.AwakeSeen; startedAtCompletion = marker.Started; });
        Assert.Null(marker);
        _host.Frame();
        Assert.True(op.IsDone);
        Assert.True(awakeAtCompletion);
        Assert.False(startedAtCompletion);
        Assert.Equal("Level", marker!.Scene.Name);
        // The load is additive: Boot stays active, although the new object belongs to Level.
        Assert.Equal("Boot", Scenes.ActiveScene!.Name);
        Assert.Same(Scenes.GetSceneByName("Level"), marker.Scene);
        Assert.Equal(new[] { "Boot", "Level" }, Scenes.Scenes.Select(s => s.Name));
        _host.Frame();
        Assert.True(marker.Started);
    }

    [Fact]
    public void UnloadDestroysObjectsDiscardsRegistryButKeepsPersistentObjects()
    {
        var boot = Scenes.CreateScene("Boot");
        Scenes.RegisterBuilder("Level", _ => new GameObject("InLevel"));
        Scene? level = null;
        Scenes.LoadSceneAsync("Level").Completed.Subscribe(s => level = s);
        _host.Frame();
        // With Level active, the unload also has to choose another active scene, and the last
        // assert expects Boot.
        Scenes.SetActiveScene(level!);
        var keeper = new GameObject("Keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Held from before the unload, so the object's state can still be read once its scene is
        // gone.
        var inLevel = level!.RootObjects[0];
        level.Services.Register("value");
        var op = Scenes.UnloadSceneAsync(level);
        Assert.False(inLevel.IsDestroyed);
        _host.Frame();
        Assert.True(op.IsDone);
        Assert.True(inLevel.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // The registry of an unloaded scene still answers, with null rather than an exception.
        Assert.Null(level.Services.Resolve<string>());
        Assert.Same(boot, Scenes.ActiveScene);
    }

    /// <summary>
    /// NaN has its own case because it compares false with everything, so a plain "less than zero"
    /// test would let it through. A refused value leaves the old scale of 1 in place.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void TimeScaleIsZeroOrMore(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Runtime.Time.TimeScale = scale);
        Assert.Equal(1f, _host.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Three frames of 0.25 s count as 0.1 s each and two of 0.05 s count in full: 0.3 + 0.1 = 0.4
    /// s, where uncapped time would give 0.85 s.
    /// </summary>
    [Fact]
    public void UnscaledTimeAddsEveryFrameCappedAtATenthOfASecond()
    {
        var before = _host.Runtime.Time.UnscaledTime;
        _host.FrameSeconds = 0.25f;
        _host.Frames(3);
        _host.FrameSeconds = 0.05f;
        _host.Frames(2);
        Assert.Equal(before + 0.3 + 0.1, _host.Runtime.Time.UnscaledTime, 5);
    }

    [Fact]
    public void LookupSearchesGlobalThenTheSceneActiveAtThatMoment()
    {
        var a = Scenes.CreateScene("A");
        var b = Scenes.CreateScene("B");
        // The service types are interfaces that strings and arrays already implement, so no fake
        // services are needed; the number in each array tells which registration answered.
        ServiceLocator.Register<IComparable>("global");
        ServiceLocator.Register<ICloneable>(new int[] { 1 }, a);
        ServiceLocator.Register<ICloneable>(new int[] { 2 }, b);
        Assert.Equal("global", ServiceLocator.Resolve<IComparable>());
        // A answers without SetActiveScene having been called: the first scene created is active,
        // and creating B did not change that.
        Assert.Equal(1, ((int[])ServiceLocator.Resolve<ICloneable>()!)[0]);
        Scenes.SetActiveScene(b);
        Assert.Equal(2, ((int[])ServiceLocator.Resolve<ICloneable>()!)[0]);
        // Global first: a scene's entry of a globally registered type is not reached by this lookup.
        ServiceLocator.Register<IComparable>("scene", b);
        Assert.Equal("global", ServiceLocator.Resolve<IComparable>());
        // ICloneable is registered in scenes only, so leaving out the active scene finds nothing.
        Assert.Null(ServiceLocator.Resolve<ICloneable>(includeActiveScene: false));
        Assert.Equal(1, ((int[])ServiceLocator.Resolve<ICloneable>(a)!)[0]);
        // A second registration of the same type in the same scene replaces the first.
        ServiceLocator.Register<ICloneable>(new int[] { 3 }, b);
        Assert.Equal(3, ((int[])ServiceLocator.Resolve<ICloneable>()!)[0]);
        Assert.Null(ServiceLocator.Resolve<IDisposable>());
    }

    /// <summary>
    /// The middle receiver throws, yet the one after it still gets the value; Publish raises the
    /// error once delivery is over. The second Publish shows that the failure ended no
    /// subscription, the throwing one included.
    /// </summary>
    [Fact]
    public void BrokerDeliversInOrderAndRethrowsReceiverErrorsAfterAll()
    {
        using var broker = new MessageBroker();
        var got = new List<string>();
        broker.Receive<int>().Subscribe(v => got.Add($"a{v}"));
        broker.Receive<int>().Subscribe(_ => throw new InvalidOperationException("boom"));
        broker.Receive<int>().Subscribe(v => got.Add($"c{v}"));
        // Delivery goes by the exact message type: an int is not widened to reach a receiver of
        // long.
        broker.Receive<long>().Subscribe(v => got.Add("long"));
        var e = Assert.Throws<InvalidOperationException>(() => broker.Publish(7));
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "a7", "c7" }, got);
        got.Clear();
        Assert.Throws<InvalidOperationException>(() => broker.Publish(8));
        Assert.Equal(new[] { "a8", "c8" }, got);
    }

    /// <summary>
    /// The 2 s timer gets 1 s of game time, then nothing during 5 s at scale zero, then up to 1.1 s
    /// more, so it fires about 1 s into the last stretch. EveryUpdate goes on counting through the
    /// pause.
    /// </summary>
    [Fact]
    public void TimersFollowScaledGameTimeAndFramesFollowTheLoop()
    {
        Scenes.CreateScene("S");
        var fired = -1.0;
        Observable.Timer(TimeSpan.FromSeconds(2)).Subscribe(_ => fired = _host.Runtime.Time.Time);
        var framesSeen = 0;
        using var every = Observable.EveryUpdate().Subscribe(_ => framesSeen++);
        _host.Seconds(1f);
        _host.Runtime.Time.TimeScale = 0;
        _host.Seconds(5f);
        Assert.True(fired < 0);
        _host.Runtime.Time.TimeScale = 1;
        _host.Seconds(1.1f);
        Assert.InRange(fired, 1.99, 2.04);
        Assert.True(framesSeen > 400);

        var frameFired = 0L;
        // Read right before subscribing, so the due frame is known exactly. Five frames are run
        // for a delay of three, so a late firing would show up as a wrong number.
        var subscribedAt = _host.Runtime.FrameProvider.GetFrameCount();
        Observable.TimerFrame(3).Subscribe(_ => frameFired = _host.Runtime.FrameProvider.GetFrameCount());
        _host.Frames(5);
        Assert.Equal(subscribedAt + 3, frameFired);
    }

    // A subscriber's error inside a frame is the frame's error: the runtime reports it like a
    // component's, so whoever watches the runtime (the log, a test) sees it.
    [Fact]
    public void ErrorsOfSubscribersDuringAFrameAreReportedByTheRuntime()
    {
        Scenes.CreateScene("S");
        var outside = new List<Exception>();
        var fallback = ReceiverErrors.Fallback;
        // The fallback is static and outlives this host, so the finally block must put the old one
        // back or later tests would report into this list.
        ReceiverErrors.Fallback = outside.Add;
        try
        {
            var reported = new List<Exception>();
            _host.Runtime.ComponentError += reported.Add;
            var frames = 0;
            using var every = Observable.EveryUpdate().Subscribe(_ =>
            {
                // Throws on the second frame only. The count of 5 at the end proves that the
                // subscription survived its own error.
                if (++frames == 2) throw new InvalidOperationException("per frame");
            });
            using var timer = Observable.Timer(TimeSpan.FromSeconds(0.05)).Subscribe(_ => throw new InvalidOperationException("timer"));
            var item = new ThrowingFrameItem();
            _host.Runtime.FrameProvider.Register(item);

            _host.Frames(5);

            // Sorted by message, since the order in which the three sources fail is not under
            // test.
            Assert.Equal(new[] { "frame item", "per frame", "timer" }, _host.Runtime.TakeErrors().Select(e => e.Message).Order());
            Assert.Equal(3, reported.Count);
            Assert.Empty(outside);
            Assert.Equal(5, frames);
            // The item would throw on each call, so a single call means that it was dropped after
            // its first failure.
            Assert.Equal(1, item.Calls);

            // Outside a frame no runtime is running it: the fallback has it.
            var subject = new Subject<int>();
            using var direct = subject.Subscribe(_ => throw new InvalidOperationException("outside"));
            subject.OnNext(1);
            Assert.Equal("outside", Assert.Single(outside).Message);
            // Shows two things: TakeErrors emptied the list when it was called above, and the
            // error raised outside a frame did not reach the runtime.
            Assert.Empty(_host.Runtime.TakeErrors());
        }
        finally
        {
            ReceiverErrors.Fallback = fallback;
        }
    }

    private sealed class ThrowingFrameItem : IFrameRunnerWorkItem
    {
        public int Calls;

        public bool MoveNext(long frameCount)
        {
            Calls++;
            throw new InvalidOperationException("frame item");
        }
    }

    [Fact]
    public void FixedStepsRunInScaledTimeOnly()
    {
        Scenes.CreateScene("S");
        var counter = new GameObject("F").AddComponent<FixedCounter>();
        // One frame lets the new component settle in; its steps are then wiped, so the second
        // measured starts from zero.
        _host.Frame();
        counter.Steps = 0;
        _host.Seconds(1f);
        // About 50 steps a second, a step of 0.02 s, with one either way for time left over
        // between frames.
        Assert.InRange(counter.Steps, 49, 51);
        _host.Runtime.Time.TimeScale = 0;
        counter.Steps = 0;
        _host.Seconds(1f);
        Assert.Equal(0, counter.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }
}
