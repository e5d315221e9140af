/*
 * Tests the boss fight from the runner's side, with a boss built from its template and a fake
 * shooting ability. Most tests place the boss, create a runner, run a frame, publish the finish
 * message, let the item switch settle and then publish taps. The outcome is read from the fight's
 * flags, from the requests served compared with the uses made, and from the boss's vitality. Taps
 * are checked without running a frame, so a request has to reach the weapon and the boss while it
 * is being published.
 */
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Kit.Abilities;
using Xunit;

namespace Tolk.Brisko.Tests.Boss;

public sealed class BossFightTests : IDisposable
{
    private readonly BossWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives the switch to the revolver time to complete; an equip that has only been started does
    /// not yet count as holding the item.
    /// </summary>
    private void Settle() => _world.Host.Seconds(0.3f);

    [Fact]
    public void WithoutABossTheFightNeverStartsAndRequestsAreIgnored()
    {
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        _world.Finish(player.Loco);
        _world.Tap(player.Loco);
        Settle();

        Assert.False(player.Fight.IsReady);
        Assert.False(player.Fight.IsActive);
        Assert.False(player.Fight.CanStartAbility());
        Assert.Equal(0, player.UseStart.RequestsServed);
        Assert.Equal(0, player.Use.UseCount);
    }

    [Fact]
    public void FinishingWithTheBossAliveStopsTheRunnerAndHandsTheRevolverToTheTaps()
    {
        var boss = _world.PlaceBoss(5f);
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        // A living boss is not enough: the fight cannot start until this runner has finished.
        Assert.False(player.Fight.CanStartAbility());

        _world.Finish(player.Loco);
        _world.Host.Frame();
        Assert.True(player.Fight.IsActive);
        // The runner's movement type asks for full forward input all the time, so an unchanged Z
        // after settling shows that the fight holds the runner still.
        var stoppedAt = player.Loco.Transform.Position;
        Settle();

        Assert.True(player.Holds(BossWorld.Revolver));
        Assert.Equal(AbilityStartType.Manual, player.Use.StartType);
        Assert.False(player.Shooting.IsActive);
        Assert.Equal(0, player.Use.UseCount);
        Assert.Equal(stoppedAt.Z, player.Loco.Transform.Position.Z, 3);

        // One tap, one shot, one hit.
        _world.Tap(player.Loco);
        Assert.Equal(1, player.Use.UseCount);
        // The gun deals 1 damage and the boss has 5 health, so one hit leaves 4/5 = 0.8.
        Assert.Equal(0.8f, boss.Vitality.CurrentValue, 5);
    }

    [Fact]
    public void ARequestNamingNobodyIsServedByNoRunner()
    {
        var boss = _world.PlaceBoss(5f);
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        _world.Finish(player.Loco);
        Settle();

        // A null runner must match nobody; it does not mean every runner.
        _world.Race.Broker.Publish(new Messages.BossFightItemUseRequestedMessage(null));

        Assert.Equal(0, player.UseStart.RequestsServed);
        Assert.Equal(0, player.Use.UseCount);
        Assert.Equal(1f, boss.Vitality.CurrentValue);
    }

    [Fact]
    public void EveryTapAsksForAUseButTheWeaponKeepsItsFireRate()
    {
        var boss = _world.PlaceBoss(20f);
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        _world.Finish(player.Loco);
        Settle();

        // All four taps fall at the same moment. Each is served, but only the first finds the
        // weapon ready, so served requests and uses are counted apart.
        for (var i = 0; i < 4; i++) _world.Tap(player.Loco);
        Assert.Equal(4, player.UseStart.RequestsServed);
        Assert.Equal(1, player.Use.UseCount);

        _world.Host.Seconds(player.Gun.UseRate + 0.05f);
        _world.Tap(player.Loco);
        Assert.Equal(2, player.Use.UseCount);
        // Two shots of 1 damage against 20 health leave 18/20 = 0.9.
        Assert.Equal(0.9f, boss.Vitality.CurrentValue, 5);
    }

    [Fact]
    public void TheBossesDeathStopsTheFightAndLaterRequestsAreIgnored()
    {
        // With 1 health the first shot kills, so a single tap covers both the death and the end of
        // the fight.
        var boss = _world.PlaceBoss(1f);
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        _world.Finish(player.Loco);
        Settle();

        _world.Tap(player.Loco);
        Assert.True(boss.IsDead);
        Assert.True(player.Fight.IsBossDiedOnce);
        Assert.False(player.Fight.IsActive);
        Assert.False(player.Fight.CanStartAbility());

        _world.Host.Seconds(1f);
        // The killing tap was itself served, so later taps are compared with the count taken here
        // and not with zero.
        var served = player.UseStart.RequestsServed;
        _world.Tap(player.Loco);
        Assert.Equal(served, player.UseStart.RequestsServed);
        Assert.False(player.Fight.IsActive);
    }

    [Fact]
    public void ABossKilledBeforeThePlayerFinishesLeavesThePlayersFightUnstartable()
    {
        var boss = _world.PlaceBoss(2f);
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        // Somebody else deals all 2 points before the player finishes, so the finish message
        // arrives when the boss is already dead and must not make the fight ready.
        BossWorld.Hit(boss, 2f, new Engine.GameObject("Someone"));

        _world.Finish(player.Loco);
        Settle();

        Assert.False(player.Fight.IsReady);
        Assert.False(player.Fight.IsActive);
        _world.Tap(player.Loco);
        Assert.Equal(0, player.UseStart.RequestsServed);
    }

    [Fact]
    public void FinishingWithTheRevolverInHandKeepsTheItemAndTheUseStartType()
    {
        _world.PlaceBoss(5f);
        var player = _world.Runner("Player", Coalition.Player);
        // With the revolver in hand, FakeShooting would start and overwrite the use start type, so
        // it is switched off for this test.
        player.Shooting.Enabled = false;
        _world.Host.Frame();
        player.Hold(BossWorld.Revolver);
        Settle();
        // ButtonDown is neither of the values FakeShooting writes, so finding it again at the end
        // shows that it was left alone. The switch counter is attached only after the first equip
        // has settled, so it counts switches caused by finishing.
        player.Use.StartType = AbilityStartType.ButtonDown;
        var switches = 0;
        player.Equip.SwitchCompleted += _ => switches++;

        _world.Finish(player.Loco);
        Settle();

        Assert.True(player.Fight.IsActive);
        Assert.True(player.Holds(BossWorld.Revolver));
        Assert.Equal(0, switches);
        Assert.Equal(AbilityStartType.ButtonDown, player.Use.StartType);
    }

    [Fact]
    public void ShootingThatFiredOnItsOwnIsStoppedForTheFightAndCannotComeBackDuringIt()
    {
        _world.PlaceBoss(50f);
        var player = _world.Runner("Player", Coalition.Player);
        _world.Host.Frame();
        player.Hold(BossWorld.Revolver);
        Settle();
        Assert.True(player.Shooting.IsActive);

        // The revolver stays in hand, so FakeShooting would not stop by itself and still meets its
        // own start condition. The fight has to end it and keep it from restarting. The use count
        // is taken after settling and must not grow during the following second.
        _world.Finish(player.Loco);
        Settle();
        var uses = player.Use.UseCount;
        _world.Host.Seconds(1f);

        Assert.True(player.Fight.IsActive);
        Assert.False(player.Shooting.IsActive);
        Assert.Equal(AbilityStartType.Manual, player.Use.StartType);
        Assert.Equal(uses, player.Use.UseCount);
    }

    [Fact]
    public void ABotThatFinishesFirstGetsItsOwnFightAndThePlayersPanelFiresOnlyForThePlayer()
    {
        var boss = _world.PlaceBoss(10f);
        var player = _world.Runner("Player", Coalition.Player, x: -1.5f);
        var bot = _world.Runner("Bot", Coalition.Bot, x: 1.5f);
        _world.Host.Frame();

        _world.Finish(bot.Loco);
        Settle();
        Assert.True(bot.Fight.IsActive);
        Assert.False(player.Fight.IsReady);

        _world.Tap(player.Loco);
        Assert.Equal(0, bot.UseStart.RequestsServed);
        // Being served is not the same as firing. The player's use-start counts the request while
        // the boss lives, but the player's fight is not ready, so no use follows.
        Assert.Equal(1, player.UseStart.RequestsServed);
        Assert.Equal(0, player.Use.UseCount);
        Assert.Equal(1f, boss.Vitality.CurrentValue);

        _world.Tap(bot.Loco);
        Assert.Equal(1, bot.Use.UseCount);
        // One bot shot of 1 damage against 10 health gives 0.9.
        Assert.Equal(0.9f, boss.Vitality.CurrentValue, 5);
    }

    [Fact]
    public void TheFightAbilityCarriesItsDefaults()
    {
        var fight = new BossFight();
        Assert.Equal(126, fight.Index);
        Assert.False(fight.AllowPositionalInput);
        Assert.False(fight.AllowRotationalInput);
    }

    [Fact]
    public void AFightWithoutItsItemInAnySetIsAConfigurationError()
    {
        _world.PlaceBoss(5f);
        var player = _world.Runner("Player", Coalition.Player);
        // The runner's sets hold only the axe and the revolver, so no set matches this type. The
        // failure is collected by the runtime and not thrown out of Finish, so the test looks for
        // it among the runtime's errors.
        player.Fight.ItemTypeToUse = new Kit.Items.ItemType(999, "Nothing");
        _world.Host.Frame();
        _world.Finish(player.Loco);
        _world.Host.Frame();
        Assert.Contains(_world.Host.Runtime.TakeErrors(), e => e is InvalidOperationException);
    }
}
