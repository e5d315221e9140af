/*
 * Checks when a bump makes the Announcer play its bite animation: for the player, at most once for
 * bumps in the same frame, and not for a bot. Tests publish BumpRequest on the world's broker and
 * step the host. A small animator controller built here calls BiteCounter on each entry into the
 * bite, and that count is what they assert. xUnit makes a new instance for each test, so each one
 * has its own world, player and bot.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Tests.Ui;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Xunit;

namespace Tolk.Brisko.Tests.Hud;

public sealed class AnnouncerTests : IDisposable
{
    private readonly UiWorld _hud = new(screen: new Vector2(1920, 1080), raceState: true);
    private readonly CharacterCoalitionTag _player;
    private readonly CharacterCoalitionTag _bot;

    public AnnouncerTests()
    {
        _player = _hud.Runner("Player", Coalition.Player, Vector3.Zero, null);
        _bot = _hud.Runner("Bot", Coalition.Bot, Vector3.Zero, null);
    }

    public void Dispose() => _hud.Dispose();

    /// <summary>
    /// "Busy" for half a second, then "Idle", from which "BrainBite" plays; each entry into the bite
    /// calls <see cref="BiteCounter.OnBite"/>.
    /// </summary>
    private static AnimatorController Controller(bool startBusy)
    {
        var c = new AnimatorController().AddTrigger(Announcer.BrainBiteTrigger);
        // When present, Busy is added before Idle and is the state the animator starts in. It has
        // no transition on the trigger, so a bump during it cannot be taken.
        var busy = startBusy ? c.BaseLayer.AddState("Busy", 0.5f) : null;
        var idle = c.BaseLayer.AddState("Idle", 1f, loop: true);
        // An event at time 0 fires on entry, so the count gives the number of bites started.
        var bite = c.BaseLayer.AddState("Bite", 0.2f).AddEvent(0f, nameof(BiteCounter.OnBite));
        busy?.AddTransition(idle).AtExitTime(1f);
        idle.AddTransition(bite).When(Announcer.BrainBiteTrigger);
        bite.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    private (Animator animator, BiteCounter counter) NewAnnouncer(bool startBusy = false)
    {
        var go = new GameObject("Announcer");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller(startBusy);
        var counter = go.AddComponent<BiteCounter>();
        go.AddComponent<Announcer>();
        // The new components get one frame before a test publishes its first bump.
        _hud.Host.Frame();
        return (animator, counter);
    }

    private void Bump(CharacterCoalitionTag who) => _hud.Broker.Publish(new BumpRequest(who, null));

    [Fact]
    public void TwoPlayerBumpsInOneFrameBiteOnceAndBumpsOnSeparateFramesBiteEachTime()
    {
        var (_, counter) = NewAnnouncer();
        Bump(_player);
        Bump(_player);
        // The bite lasts 0.2 seconds, so half a second leaves time for a second one to start and
        // be counted.
        _hud.Host.Seconds(0.5f);
        Assert.Equal(1, counter.Bites);

        Bump(_player);
        _hud.Host.Seconds(0.5f);
        Bump(_player);
        _hud.Host.Seconds(0.5f);
        // The counter is not reset: 1 from the first pair plus 2 from the separate bumps.
        Assert.Equal(3, counter.Bites);
    }

    [Fact]
    public void BotBumpsNeverBite()
    {
        var (animator, counter) = NewAnnouncer();
        Bump(_bot);
        // Checked before a frame runs, since a frame could use up or drop the trigger and hide
        // that it had been set.
        Assert.False(animator.IsTriggerSet(Animator.StringToHash(Announcer.BrainBiteTrigger)));
        _hud.Host.Seconds(0.5f);
        Assert.Equal(0, counter.Bites);
    }

    [Fact]
    public void ABiteTheAnimatorCannotTakeIsDroppedAtTheEndOfTheFrame()
    {
        var (animator, counter) = NewAnnouncer(startBusy: true);
        Bump(_player);
        Assert.True(animator.IsTriggerSet(Animator.StringToHash(Announcer.BrainBiteTrigger)));
        // Busy lasts half a second and is still playing here, so no transition can have used the
        // trigger: it was dropped.
        _hud.Host.Frame();
        Assert.False(animator.IsTriggerSet(Animator.StringToHash(Announcer.BrainBiteTrigger)));
        // Busy ends and Idle could take the trigger now: nothing is left to take.
        _hud.Host.Seconds(1f);
        // Shows that Idle was reached, without which zero bites could mean only that Busy had not
        // ended.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0, counter.Bites);
    }

    private sealed class BiteCounter : Component
    {
        public int Bites;

        public void OnBite() => Bites++;
    }
}
