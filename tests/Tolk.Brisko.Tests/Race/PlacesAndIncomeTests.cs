/*
 * Checks how racers are ranked and what their places earn. The constructor starts both services on
 * a fresh scene before any racer exists; tests then move racers, run frames and publish finishes
 * and boss hits through the scene's broker. Finished racers keep the order of their finish
 * messages, and the unfinished follow by distance to the finish, then by height. Income builds on
 * the ranking: the reward of the current place plus the boss hits counted for that racer.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Kit;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class PlacesAndIncomeTests : IDisposable
{
    private readonly RaceScene _race = new(finishZ: 100f);
    private readonly LevelPlacesService _places;
    /// <summary>
    /// Index 0 belongs to place 1, so place 2 earns 60. Place 0 and places above 5 have no entry.
    /// </summary>
    private readonly CurrencyRewardsData _rewards = new() { PlaceRewardByIndex = [100, 60, 40, 20, 10], BossHitReward = 5 };
    private readonly LevelIncomeService _income;

    public PlacesAndIncomeTests()
    {
        _places = new LevelPlacesService(_race.Broker, _race.Finish, _race.Characters);
        _income = new LevelIncomeService(_places, _rewards, _race.Broker);
        _places.Run();
        _income.Run();
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation: income reads the places, and both use the
        // scene's broker.
        _income.Dispose();
        _places.Dispose();
        _race.Dispose();
    }

    /// <summary>
    /// The first request for a racer's place gives a ranked value at once, so tests can read it
    /// without running a frame.
    /// </summary>
    private int Place(CharacterLocomotion loco) => _places.GetPlaceProp(loco).CurrentValue;

    private void Finish(CharacterLocomotion loco) => _race.Broker.Publish(new LevelFinishMarkPassedMessage(loco));

    /// <summary>
    /// The finish is at z 100. In the first row the distances differ by 0.00005, so height 2 beats
    /// height 0; in the fourth they differ by 0.01, so b leads although a is 5 higher.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 50.00005f, 2f, false)] // within 0.0001: the higher one leads
    [InlineData(50.00005f, 0f, 50f, 2f, false)]
    [InlineData(50f, 0f, 50f, -1f, true)]
    [InlineData(50f, 5f, 50.01f, 0f, false)]    // beyond it: distance decides, not height
    [InlineData(60f, 0f, 50f, 9f, true)]
    public void UnfinishedRacersRankByDistanceThenByHeight(float za, float ya, float zb, float yb, bool aLeads)
    {
        var a = _race.Racer("a", new Vector3(0, ya, za));
        // The 3 to the side must not count: if it did, a would be nearer in the first row and
        // lead.
        var b = _race.Racer("b", new Vector3(3, yb, zb));
        Assert.Equal(aLeads ? 1 : 2, Place(a));
        Assert.Equal(aLeads ? 2 : 1, Place(b));
        // A negative result puts the first argument ahead, which matches the smaller place number.
        Assert.Equal(aLeads ? -1 : 1, Math.Sign(LevelPlacesService.CompareLocos(_race.Finish, a, b)));
    }

    [Fact]
    public void CompareTreatsTheSameObjectAsEqualAndAbsenceAsFirst()
    {
        var a = _race.Racer("a", Vector3.Zero);
        // A sort may compare an element with itself, so this must give zero.
        Assert.Equal(0, LevelPlacesService.CompareLocos(_race.Finish, a, a));
        Assert.Equal(-1, LevelPlacesService.CompareLocos(_race.Finish, null, a));
        Assert.Equal(1, LevelPlacesService.CompareLocos(_race.Finish, a, null));
    }

    [Fact]
    public void PlacesFollowTheRaceEveryFrame()
    {
        var a = _race.Racer("a", new Vector3(0, 0, 10));
        var b = _race.Racer("b", new Vector3(0, 0, 20));
        // The property is fetched once and read again after the frame, so it must be updated, not
        // replaced by a new one.
        var placeOfA = _places.GetPlaceProp(a);
        Assert.Equal(2, placeOfA.CurrentValue);
        a.Transform.Position = new Vector3(0, 0, 30);
        _race.Host.Frame();
        Assert.Equal(1, placeOfA.CurrentValue);
        Assert.Equal(2, Place(b));
    }

    [Fact]
    public void FinishedBotKeepsItsPlaceWhenThePlayerLaterStandsFurtherBeyond()
    {
        var bot = _race.Racer("bot", new Vector3(0, 0, 101));
        var player = _race.Racer("player", new Vector3(0, 0, 50), Coalition.Player);
        Finish(bot);
        player.Transform.Position = new Vector3(0, 0, 140);
        Finish(player);
        // By position the player at 140 would now lead the bot at 80. The order of the finish
        // messages has to win over that.
        bot.Transform.Position = new Vector3(0, 0, 80);
        _race.Host.Frames(2);
        Assert.Equal(1, Place(bot));
        Assert.Equal(2, Place(player));
    }

    [Fact]
    public void UnfinishedRacersComeAfterAllFinishedOnesCloserFirst()
    {
        // All three stand on the same spot, so distance and height cannot decide their order.
        var finished = new[] { _race.Racer("f1", new Vector3(0, 0, 101)), _race.Racer("f2", new Vector3(0, 0, 101)), _race.Racer("f3", new Vector3(0, 0, 101)) };
        var far = _race.Racer("far", new Vector3(0, 0, 10));
        var near = _race.Racer("near", new Vector3(0, 0, 90));
        // The finish order f3, f1, f2 gives them places 1, 2, 3, which read in array order are 2,
        // 3, 1.
        Finish(finished[2]);
        Finish(finished[0]);
        Finish(finished[1]);
        _race.Host.Frame();
        Assert.Equal(new[] { 2, 3, 1 }, finished.Select(Place));
        Assert.Equal(4, Place(near));
        Assert.Equal(5, Place(far));
    }

    [Theory]
    // Everyone level on the start line, the player registered last: first, not last.
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f }, 0f, 0f, 1)]
    // Level with two bots behind a leader: second, the best of the tied places.
    [InlineData(new[] { 5f, 0f, 0f }, 0f, 0f, 2)]
    [InlineData(new[] { 3f, 2f, 1f }, 2f, 0f, 2)]
    // Level in distance but lower: the height rule still puts both bots first.
    [InlineData(new[] { 0f, 0f }, 0f, -0.5f, 3)]
    public void ThePlayerLevelWithOthersTakesTheFirstOfTheirPlaces(float[] botsZ, float playerZ, float playerY, int expected)
    {
        for (var i = 0; i < botsZ.Length; i++) _race.Racer("bot" + i, new Vector3(i, 0, 50f + botsZ[i]));
        // In the third row the bots stand at 53, 52 and 51 and the player at 52: one bot is ahead,
        // so the player is second and the bot level with it comes third.
        var player = _race.Racer("player", new Vector3(-1, playerY, 50f + playerZ), Coalition.Player);
        _race.Host.Frame();
        Assert.Equal(expected, Place(player));
    }

    [Fact]
    public void RacerWithoutARequestedPlaceStillOccupiesItsRank()
    {
        // Nobody asks for the leader's place. If only requested racers were ranked, the second
        // would wrongly come out as 1.
        _race.Racer("leader", new Vector3(0, 0, 90));
        var second = _race.Racer("second", new Vector3(0, 0, 50));
        Assert.Equal(2, Place(second));
    }

    [Fact]
    public void UnregisteredRacerShowsZeroUntilTheFirstRankingAfterItRegisters()
    {
        _race.Racer("leader", new Vector3(0, 0, 90));
        var late = RaceScene.Body("late", new Vector3(0, 0, 50));
        // Asking before registration is allowed: the property starts at 0 and the same object is
        // filled in later, so its holder need not ask again.
        var place = _places.GetPlaceProp(late);
        _race.Host.Frame();
        Assert.Equal(0, place.CurrentValue);
        _race.Characters.Add(late, Coalition.Bot);
        Assert.Equal(0, place.CurrentValue);
        _race.Host.Frame();
        Assert.Equal(2, place.CurrentValue);
    }

    [Fact]
    public void SecondFinishOfTheSameRacerIsRejectedAndChangesNoPlace()
    {
        var a = _race.Racer("a", new Vector3(0, 0, 101));
        var b = _race.Racer("b", new Vector3(0, 0, 101));
        Finish(a);
        Finish(b);
        // The exception comes out of Publish, so the sender of the second message gets it.
        Assert.Throws<InvalidOperationException>(() => Finish(a));
        Assert.Equal(new[] { a, b }, _places.FinishedCharacters);
        Assert.Equal(1, Place(a));
        Assert.Equal(2, Place(b));
    }

    [Fact]
    public void RacerThatNeverHitTheBossEarnsExactlyItsPlaceReward()
    {
        _race.Racer("leader", new Vector3(0, 0, 90));
        var second = _race.Racer("second", new Vector3(0, 0, 50));
        // With no hit on record the bonus counts as zero: 60 + 0 for place 2.
        Assert.Equal(60, _income.GetIncome(second));
    }

    [Fact]
    public void BossHitsAddTheirRewardToTheAttackersIncomeOnly()
    {
        var player = _race.Racer("player", new Vector3(0, 0, 90), Coalition.Player);
        var bot = _race.Racer("bot", new Vector3(0, 0, 50));
        // The message names the attacker by its GameObject, so hits must be matched to the
        // locomotion on that object. Three hits at 5 each add 15.
        for (var i = 0; i < 3; i++) _race.Broker.Publish(new BossBeforeHitMessage(player.GameObject));
        // An attacker that is no racer must neither throw nor change anyone's income.
        _race.Broker.Publish(new BossBeforeHitMessage(new GameObject("Rock")));
        Assert.Equal(100 + 15, _income.GetIncome(player));
        Assert.Equal(60, _income.GetIncome(bot));
    }

    [Fact]
    public void IncomeOfAnUnfinishedRacerFollowsItsLivePlace()
    {
        var a = _race.Racer("a", new Vector3(0, 0, 90));
        _race.Racer("b", new Vector3(0, 0, 50));
        Assert.Equal(100, _income.GetIncome(a));
        // At 10 the racer falls behind b at 50. The next frame ranks it second, and income asked
        // for again must use that place, not the earlier one.
        a.Transform.Position = new Vector3(0, 0, 10);
        _race.Host.Frame();
        Assert.Equal(60, _income.GetIncome(a));
    }

    [Theory]
    [InlineData(false, 6)] // never registered: place 0
    [InlineData(true, 6)]  // sixth place, beyond the five-entry table
    public void PlaceWithoutARewardEarnsOnlyBossHits(bool registered, int racersAhead)
    {
        // The loop adds five racers for a value of 6, so a registered last one is sixth, one past
        // the end of the reward table.
        for (var i = 0; i < racersAhead - 1; i++) _race.Racer($"r{i}", new Vector3(0, 0, 90));
        var loco = registered ? _race.Racer("last", Vector3.Zero) : RaceScene.Body("ghost", Vector3.Zero);
        // The hit is counted for the unregistered racer too, so both rows earn 0 for the place and
        // 5 for the hit.
        _race.Broker.Publish(new BossBeforeHitMessage(loco.GameObject));
        Assert.Equal(5, _income.GetIncome(loco));
    }

    /// <summary>Bytes 60 frames of ranking eight moving racers allocate (checked by the allocation harness).</summary>
    public long RankingFrames()
    {
        var racers = new List<CharacterLocomotion>();
        for (var i = 0; i < 8; i++) racers.Add(_race.TrackedRacer($"r{i}", new Vector3(i, 0, i * 10), i == 0 ? Coalition.Player : Coalition.Bot));
        // Waypoints join the course themselves when they start, in the first frame.
        for (var i = 0; i < 4; i++) _race.Waypoint(new Vector3(0, 0, 20 * i + 10));
        using var progress = new LevelProgressService(_race.Finish);
        progress.Run();
        // Requests every place up front, so that the measured frames have properties to update and
        // none is created among them.
        foreach (var r in racers) _places.GetPlaceProp(r);
        // Warm-up: the waypoints start and join, and progress takes its start point, before
        // counting begins.
        _race.Host.Frames(10);
        // This counter covers the current thread only, so the figure is for work the frames do on
        // the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 60; f++)
        {
            // One racer moves per frame, in turn. The front one goes from 70 to 80.5 in seven
            // steps of 1.5, so these moves bring nobody to the finish at 100.
            racers[f % 8].Transform.Position += new Vector3(0, 0, 1.5f);
            _race.Host.Frame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
    [Fact]
    public void AFinisherTakesItsPlaceWithinItsFinishMessage()
    {
        var ahead = _race.Racer("ahead", new Vector3(0, 0, 90));
        var behind = _race.Racer("behind", new Vector3(0, 0, 50));
        _race.Host.Frames(2);
        Assert.Equal(2, Place(behind));

        // By position this racer is still 40 behind the other, so place 1 can come only from the
        // message.
        Finish(behind);

        // No frame has passed: the finish itself fixed the order.
        Assert.Equal(1, _places.GetPlaceProp(behind).CurrentValue);
        Assert.Equal(2, _places.GetPlaceProp(ahead).CurrentValue);
    }

    [Fact]
    public void MissingArgumentsAreNamed()
    {
        var a = _race.Racer("a", Vector3.Zero);
        Assert.Throws<ArgumentNullException>("locomotion", () => _places.GetPlaceProp(null!));
        Assert.Throws<ArgumentNullException>("locomotion", () => _income.GetIncome(null!));
        // The same racer is passed twice, so the finish mark must be checked before the shortcut
        // that returns 0 for equal objects.
        Assert.Throws<ArgumentNullException>("finishMark", () => LevelPlacesService.CompareLocos(null!, a, a));
    }
}
