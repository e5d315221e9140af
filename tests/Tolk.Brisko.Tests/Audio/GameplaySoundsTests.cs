/*
 * Checks which gameplay messages the scene's sound listener turns into effects, and for whom. Each
 * test publishes through the scene's broker and reads what the recording backend was asked to
 * play; SoundScene builds the broker, the runners and the listener and waits until the sounds are
 * made. The same setup also serves a measurement of the memory allocated while messages are being
 * played.
 */
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Services;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Audio;

public sealed class GameplaySoundsTests : IDisposable
{
    private readonly SoundScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory names a message by this enum and
    /// Publish builds the real one.
    /// </summary>
    public enum Event
    {
        Bump,
        AxeHit,
        FinishPassed,
        EnemyHit,
        BossHit,
    }

    /// <summary>
    /// A null sound means silence: the same event is heard for the player's runner and ignored for
    /// the bot's.
    /// </summary>
    [Theory]
    [InlineData(Event.Bump, Coalition.Player, SoundId.Bump)]
    [InlineData(Event.Bump, Coalition.Bot, null)]
    [InlineData(Event.AxeHit, Coalition.Player, SoundId.Chop)]
    [InlineData(Event.AxeHit, Coalition.Bot, null)]
    [InlineData(Event.FinishPassed, Coalition.Player, SoundId.Finish)]
    [InlineData(Event.FinishPassed, Coalition.Bot, null)]
    [InlineData(Event.EnemyHit, Coalition.Player, SoundId.Bump)]
    [InlineData(Event.EnemyHit, Coalition.Bot, null)]
    [InlineData(Event.BossHit, Coalition.Player, SoundId.Bump)]
    [InlineData(Event.BossHit, Coalition.Bot, null)]
    public void MessagesOfThePlayersRaceAreHeard(Event what, Coalition who, SoundId? expected)
    {
        var runner = who == Coalition.Player ? _scene.Player : _scene.Bot;
        Publish(what, runner);
        var plays = _scene.TakePlays();
        if (expected is { } id) Assert.Equal([GameAudio.NameOf(id)], plays);
        else Assert.Empty(plays);
    }

    [Fact]
    public void HitsSoundUnderTheirOwnBump()
    {
        _scene.Broker.Publish(new BumpRequest(_scene.Player, null));
        // The frame keeps the two bumps apart in time, so the second is judged as a play of its
        // own.
        _scene.Host.Frame();
        _scene.Broker.Publish(new EnemyBeforeHitMessage(new GameObject("Enemy"), _scene.Player.GameObject));
        var plays = _scene.Speaker.Plays;
        Assert.Equal(2, plays.Count);
        // Compares the two plays with each other, so the test holds whatever the base bump volume
        // is: the hit must be HitVolume times the plain bump.
        Assert.Equal(plays[0].Volume * GameplaySounds.HitVolume, plays[1].Volume, 4);
    }

    [Fact]
    public void LevelStartTapClicksOnceEvenWhenItsButtonClicksToo()
    {
        _scene.Broker.Publish(new LevelStartedMessage());
        // No frame runs between the message and this call, so both clicks fall in the same frame
        // and only one may be heard.
        GameAudio.PlayButton();
        Assert.Equal([GameAudio.NameOf(SoundId.Button)], _scene.TakePlays());
    }

    [Fact]
    public void ListenerLivesInTheGameplaySceneAndGoesWithIt()
    {
        Assert.Same(_scene.Scene, _scene.Listener.Scene);
        Assert.Equal(GameAudio.GameplayObjectName, _scene.Listener.GameObject.Name);

        _scene.Host.Runtime.Scenes.UnloadSceneAsync(_scene.Scene);
        // The unload is asynchronous, so a frame runs before the message is sent. Runtime, broker
        // and speaker all live on, which leaves the missing listener as the reason for the
        // silence.
        _scene.Host.Frame();
        _scene.Broker.Publish(new BumpRequest(_scene.Player, null));

        Assert.True(_scene.Listener.IsDestroyed);
        Assert.Empty(_scene.TakePlays());
    }

    [Fact]
    public void NoErrorsWhileListening()
    {
        foreach (var what in Enum.GetValues<Event>()) Publish(what, _scene.Player);
        // Lets work put off to later frames run before the errors are collected.
        _scene.Host.Frames(2);
        Assert.Empty(_scene.Host.Runtime.TakeErrors());
    }

    /// <summary>Bytes 200 frames of sounds played from messages allocate (checked by the allocation harness).</summary>
    public long PlayingFromMessages()
    {
        // Both messages are built once and reused, so their own allocation stays out of the
        // measurement.
        var bump = new BumpRequest(_scene.Player, null);
        var axe = new ClimbingAxeHitMessage(_scene.Player.Locomotion!);
        // Room for more than the 600 measured plays keeps the list from growing while allocations
        // are counted; Clear keeps the capacity.
        _scene.Speaker.Plays.Capacity = 1000;
        // The sounds are made on a worker and defined on the frame after they arrive, once: on a busy
        // machine that frame could fall inside the measured ones.
        Assert.True(SpinWait.SpinUntil(() => GameSounds.IsSettled, TimeSpan.FromSeconds(30)));
        // Warm-up rounds take first-use costs such as JIT compilation before the counter is read.
        for (var i = 0; i < 10; i++) Step();
        _scene.Speaker.Plays.Clear();

        // This counter covers the current thread only, so allocations made by a worker are not
        // included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three plays a step over 200 steps make 600, which proves that no play was dropped and
        // the figure covers real work. It is checked after the reading, so the assertion adds
        // nothing to it.
        Assert.Equal(600, _scene.Speaker.Plays.Count);
        return allocated;

        void Step()
        {
            _scene.Broker.Publish(bump);
            _scene.Broker.Publish(axe);
            GameAudio.Play(SoundId.Coin);
            _scene.Host.Frame();
        }
    }

    /// <summary>
    /// The messages identify the runner in different ways, by coalition tag, locomotion or game
    /// object, so the listener has to trace each form back to the player.
    /// </summary>
    private void Publish(Event what, CharacterCoalitionTag runner)
    {
        var broker = _scene.Broker;
        var locomotion = runner.Locomotion!;
        switch (what)
        {
            case Event.Bump: broker.Publish(new BumpRequest(runner, null)); break;
            case Event.AxeHit: broker.Publish(new ClimbingAxeHitMessage(locomotion)); break;
            case Event.FinishPassed: broker.Publish(new LevelFinishMarkPassedMessage(locomotion)); break;
            case Event.EnemyHit: broker.Publish(new EnemyBeforeHitMessage(new GameObject("Enemy"), runner.GameObject)); break;
            case Event.BossHit: broker.Publish(new BossBeforeHitMessage(runner.GameObject)); break;
        }
    }
}
