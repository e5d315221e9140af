/*
 * Checks the registry of racing characters that a race scene carries: the order in which it lists
 * them, how it treats duplicates and whom it returns as the player. RaceScene.Racer both builds
 * and registers a character, while RaceScene.Body leaves registration to the test. The last test
 * registers through CharacterCoalitionTag instead, which does its work when the component starts,
 * so frames have to run first.
 */
using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class CharactersStorageTests : IDisposable
{
    private readonly RaceScene _race = new();

    public void Dispose() => _race.Dispose();

    [Fact]
    public void UnusedCoalitionClearsTheBuffer()
    {
        _race.Racer("bot", Vector3.Zero);
        // The leftover entry separates a lookup that clears the buffer from one that merely adds
        // nothing.
        var buffer = new List<CharacterLocomotion> { RaceScene.Body("stale", Vector3.Zero) };
        Assert.Same(buffer, _race.Characters.GetWithCoalition(Coalition.Player, buffer));
        Assert.Empty(buffer);
    }

    /// <summary>
    /// Characters come out grouped by coalition. For Bot, Player, Bot the Bot group opens first, so
    /// indices 0 and 2 precede 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Coalition.Player, Coalition.Bot, Coalition.Bot }, new[] { 0, 1, 2 })]
    [InlineData(new[] { Coalition.Bot, Coalition.Player, Coalition.Bot }, new[] { 0, 2, 1 })]
    [InlineData(new[] { Coalition.Bot, Coalition.Bot, Coalition.Player }, new[] { 0, 1, 2 })]
    public void GetAllListsCoalitionsInOrderOfFirstUseThenRegistrationOrder(Coalition[] registered, int[] expectedOrder)
    {
        var locos = new List<CharacterLocomotion>();
        for (var i = 0; i < registered.Length; i++) locos.Add(_race.Racer($"r{i}", Vector3.Zero, registered[i]));
        var buffer = new List<CharacterLocomotion> { RaceScene.Body("stale", Vector3.Zero) };
        _race.Characters.GetAll(buffer);
        Assert.Equal(expectedOrder.Select(i => locos[i]), buffer);
        Assert.Equal(buffer, _race.Characters.GetAll());
    }

    [Fact]
    public void SameLocomotionTwiceUnderOneCoalitionIsRejectedAndTheFirstStays()
    {
        var loco = _race.Racer("p", Vector3.Zero, Coalition.Player);
        // Racer has already registered this character under Player, so this is the second attempt.
        var e = Assert.Throws<InvalidOperationException>(() => _race.Characters.Add(loco, Coalition.Player));
        Assert.Equal("You're trying to add the same locomotion multiple times.", e.Message);
        Assert.Single(_race.Characters.GetWithCoalition(Coalition.Player));
    }

    [Fact]
    public void PlayerIsTheFirstRegisteredWithPlayerCoalition()
    {
        // With a bot registered first, returning the first character of the whole storage would
        // fail.
        _race.Racer("bot", Vector3.Zero);
        var first = _race.Racer("p1", Vector3.Zero, Coalition.Player);
        _race.Racer("p2", Vector3.Zero, Coalition.Player);
        Assert.Same(first, _race.Characters.GetPlayer());
    }

    [Fact]
    public void TagRegistersGetsItsPlayerAndAnnouncesItselfOnceWhenItStarts()
    {
        ServiceLocator.Register<IPlayerFactory>(new NamingFactory(), _race.Scene);
        var ready = new List<(CharacterCoalitionTag Tag, bool Registered, string? Name)>();
        // Registration and name are sampled inside the handler, so they show the state at the
        // moment of the announcement.
        _race.Broker.Receive<LevelPlayerReadyMessage>().Subscribe(m =>
            ready.Add((m.CoalitionTag, _race.Characters.GetAll().Contains(m.CoalitionTag.Locomotion!), m.CoalitionTag.Player?.Name)));
        var loco = RaceScene.Body("runner", Vector3.Zero);
        var tag = loco.GameObject.AddComponent<CharacterCoalitionTag>();
        tag.Init(Coalition.Bot, loco);

        Assert.Null(tag.Player);
        // Running more than one frame would expose a repeated announcement.
        _race.Host.Frames(3);

        Assert.Equal("Bot", tag.Player!.Name);
        Assert.Equal(new[] { (tag, true, (string?)"Bot") }, ready);
        Assert.Equal(new[] { loco }, _race.Characters.GetWithCoalition(Coalition.Bot));
    }

    private sealed class NamingFactory : IPlayerFactory
    {
        public IPlayer Create(Coalition coalition) => new Named(coalition.ToString());
        private sealed record Named(string Name) : IPlayer;
    }
}
