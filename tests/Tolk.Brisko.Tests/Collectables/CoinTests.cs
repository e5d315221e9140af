/*
 * Follows a coin from standing in the world to paying into the currency balance. Each test places
 * a coin at z = 10, starts any character well away at z = -10, runs a frame, and then moves the
 * body onto the coin by hand so that the trigger sees it enter. Collecting happens at once, but
 * the payment and the hiding of the coin come about half a second later, so the tests step
 * simulated time to look at both moments.
 */
using System.Numerics;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Race;
using Tolk.Brisko.Tests.Shell;
using Tolk.Engine;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Collectables;

public sealed class CoinTests : IDisposable
{
    private readonly RaceScene _race = new();
    private readonly CurrencyService _currency = new(new InMemoryPrefsService());

    /// <summary>
    /// Field initialisers run before this body, so the race scene already exists when the currency
    /// service is registered for the coins to pay into.
    /// </summary>
    public CoinTests() => ServiceLocator.Register(_currency);

    public void Dispose() => _race.Dispose();

    private CoinCollectablePickup PlaceCoin(int amount = 1)
    {
        var root = _race.Host.Runtime.Build("Coin", null, r => CoinTemplate.Build(r, amount));
        root.Transform.Position = new Vector3(0, 0, 10);
        _race.Host.Frame();
        return root.GetComponent<CoinCollectablePickup>()!;
    }

    private CharacterLocomotion Character(string name, Coalition coalition, float x)
    {
        var loco = RaceScene.Body(name, new Vector3(x, 0, -10));
        loco.GameObject.AddComponent<CharacterCoalitionTag>().Init(coalition, loco);
        // With locomotion switched off, the body stays where the test puts it and does not run off
        // by itself.
        loco.Enabled = false;
        return loco;
    }

    // 140 degrees a second about the world's up axis when drawn for someone; at rest when not.
    [Theory]
    [InlineData(true, 70f)]
    [InlineData(false, 0f)]
    public void TheCoinTurnsItsFaceWhileTheObjectWithItsTriggerStaysStill(bool shown, float degreesInHalfASecond)
    {
        _race.Host.Renderer.IsShown = shown;
        var coin = PlaceCoin();
        var root = coin.Transform;
        var face = root.GetChild(0);
        // The version is compared again at the end to show that the root's transform was not
        // touched, which an unchanged rotation alone would not prove.
        var rootVersion = root.Version;

        _race.Host.Seconds(0.5f);

        // Gets the angle from the quaternion's W, which is the cosine of half the turn: 70 degrees
        // gives W of about 0.819. The clamp keeps rounding from making Acos return NaN.
        var turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(face.Rotation.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, degreesInHalfASecond - 5f, degreesInHalfASecond + 5f);
        Assert.Equal(Quaternion.Identity, root.Rotation);
        Assert.Equal(rootVersion, root.Version);
    }

    [Fact]
    public void TwoCharactersEnteringInTheSameStepCollectItOnce()
    {
        var coin = PlaceCoin(3);
        var a = Character("Player", Coalition.Player, 0.1f);
        var b = Character("Bot", Coalition.Bot, -0.1f);
        _race.Host.Frame();
        var picked = new List<GameObject>();
        coin.PickedUp += (_, by) => picked.Add(by);

        a.Transform.Position = new Vector3(0.1f, 0, 10);
        b.Transform.Position = new Vector3(-0.1f, 0, 10);
        _race.Host.Frame();

        // Both bodies reach the coin in one frame, and the player, who was made first, is the one
        // reported.
        Assert.Equal(a.GameObject, Assert.Single(picked));
        Assert.True(coin.Collected);
        Assert.False(coin.Enabled);
        _race.Host.Seconds(1f);
        // The balance is 3 and not 6, so the second body did not pay again.
        Assert.Equal(3, _currency.Coins.Value);
        Assert.Equal(1, coin.PickupCount);
    }

    [Fact]
    public void ACoinOfFivePaysHalfASecondAfterThePickupAndThenGoes()
    {
        var coin = PlaceCoin(5);
        var player = Character("Player", Coalition.Player, 0);
        _race.Host.Frame();

        player.Transform.Position = new Vector3(0, 0, 10);
        _race.Host.Frame();
        Assert.True(coin.Collected);
        Assert.True(coin.GameObject.ActiveSelf);

        // The two waits bracket the payment: nothing at 0.45 s, all five coins by 0.55 s.
        _race.Host.Seconds(0.45f);
        Assert.Equal(0, _currency.Coins.Value);
        Assert.True(coin.GameObject.ActiveSelf);
        _race.Host.Seconds(0.1f);
        Assert.Equal(5, _currency.Coins.Value);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void ABotsCoinGoesToThePlayersBalance()
    {
        var coin = PlaceCoin();
        var bot = Character("Bot", Coalition.Bot, 0);
        _race.Host.Frame();
        bot.Transform.Position = new Vector3(0, 0, 10);
        _race.Host.Seconds(1f);
        Assert.Equal(1, _currency.Coins.Value);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThingsWithoutACoalitionTagPassThrough()
    {
        var coin = PlaceCoin();
        // This body is made in the same way as the characters, but without the coalition tag, so
        // the tag is what decides.
        var body = RaceScene.Body("Crate", new Vector3(0, 0, -10));
        body.Enabled = false;
        _race.Host.Frame();
        body.Transform.Position = new Vector3(0, 0, 10);
        _race.Host.Seconds(1f);
        Assert.False(coin.Collected);
        Assert.True(coin.Enabled);
        Assert.Equal(0, _currency.Coins.Value);
    }

    [Fact]
    public void ACoinDestroyedDuringItsAnimationPaysNothing()
    {
        var coin = PlaceCoin(4);
        var player = Character("Player", Coalition.Player, 0);
        _race.Host.Frame();
        player.Transform.Position = new Vector3(0, 0, 10);
        // 0.2 s falls after the pickup and before the payment at half a second, so the payment is
        // still pending when the coin is destroyed.
        _race.Host.Seconds(0.2f);
        GameObject.Destroy(coin.GameObject);
        _race.Host.Seconds(1f);
        Assert.Equal(0, _currency.Coins.Value);
    }
}
