/*
 * Checks the share of the course, from 0 to 1, that a runner has covered. The course runs from the
 * start through the waypoints that lie between start and finish, ordered along the finish's
 * forward axis, and ends at the last of them; sideways offsets are dropped and heights count. The
 * first tests call the calculation directly with waypoints added by hand. The service tests run
 * frames instead: waypoints then join by themselves, the first frame with a player fixes the
 * start, and later frames measure from it.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class ProgressTests : IDisposable
{
    private readonly RaceScene _race = new(finishZ: 100f);

    public void Dispose() => _race.Dispose();

    // For evaluations without frames; in a frame each waypoint joins the course itself when it starts.
    private void AddWaypoints(params Vector3[] positions)
    {
        // Do not combine this with frames: a waypoint that starts adds itself, and a second Add of
        // the same one throws.
        foreach (var p in positions) _race.Waypoints.Add(_race.Waypoint(p));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]     // at the start
    [InlineData(0f, -5f, 0f)]    // behind the start
    [InlineData(0f, 10f, 0.125f)]
    [InlineData(0f, 40f, 0.5f)]
    [InlineData(30f, 40f, 0.5f)] // sideways does not count
    [InlineData(-12f, 60f, 0.75f)]
    [InlineData(0f, 80f, 1f)]    // level with the last waypoint before the finish
    [InlineData(0f, 90f, 1f)]
    [InlineData(0f, 130f, 1f)]
    public void StraightCourseProgressFollowsTheDistanceAlongThePolyline(float x, float z, float expected)
    {
        AddWaypoints(new(0, 0, 50), new(0, 0, 20), new(0, 0, 80));
        Assert.Equal(expected, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(x, 0, z), _race.Finish), 4);
    }

    [Theory]
    [InlineData(30f, 0.5f)] // on the polyline's peak
    [InlineData(0f, 0.4f)]  // same advance, below the peak: height counts
    public void HeightDifferencesCountInTheDistances(float y, float expected)
    {
        // Two slopes of 50 make the course 100 long. On the peak the runner has covered 50; below
        // it, at height 0, only the 40 from the start count, hence 0.4.
        AddWaypoints(new(0, 30, 40), new(0, 0, 80));
        Assert.Equal(expected, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(0, y, 40), _race.Finish), 4);
    }

    [Fact]
    public void WaypointsBehindTheStartOnItsLevelOnOrBeyondTheFinishAreIgnored()
    {
        // Only the waypoint at z 50 counts, and without its 5 to the side the course is 50 long:
        // 25/50 = 0.5. With the offset it would be about 50.25 long, and 0.4975 would fail at four
        // decimals.
        AddWaypoints(new(0, 0, -30), new(0, 0, 0), new(0, 0, 100), new(0, 0, 120), new(5, 0, 50));
        Assert.Equal(0.5f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(0, 0, 25), _race.Finish), 4);
    }

    [Fact]
    public void WithoutQualifyingWaypointsProgressIsOneFromTheStartOn()
    {
        AddWaypoints(new Vector3(0, 0, 150));
        // The course has no length here, so the share cannot come from a division. The side of the
        // start decides: level with it gives 1, behind it 0.
        Assert.Equal(1f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, Vector3.Zero, _race.Finish));
        Assert.Equal(0f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(0, 0, -1), _race.Finish));
    }

    [Fact]
    public void RotatedFinishMeasuresAlongItsOwnAxis()
    {
        _race.Finish.Transform.Position = new Vector3(100, 0, 0);
        _race.Finish.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +X
        // Along +X the course is 50 long and the runner has covered 25. Its 40 in z is now the
        // sideways part and is dropped.
        AddWaypoints(new Vector3(50, 0, 0));
        Assert.Equal(0.5f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(25, 0, 40), _race.Finish), 4);
    }

    [Fact]
    public void MovedWaypointsStartAndFinishCountFromTheNextEvaluation()
    {
        var w = _race.Waypoint(new Vector3(0, 0, 40));
        _race.Waypoints.Add(w);
        _race.Waypoints.Add(_race.Waypoint(new Vector3(0, 0, 80)));
        var onThePeak = new Vector3(0, 30, 40);
        // The runner is level with the first waypoint but 30 above it: its distance from the start
        // is 50, on a flat course of 80.
        Assert.Equal(50f / 80f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, onThePeak, _race.Finish), 4);

        // The waypoint rises to a peak: two slopes of 50, the runner on top of the first.
        w.Transform.Position = new Vector3(0, 30, 40);
        Assert.Equal(0.5f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, onThePeak, _race.Finish), 4);

        // A start level with the first waypoint leaves only the second to reach.
        w.Transform.Position = new Vector3(0, 0, 40);
        var at60 = new Vector3(0, 0, 60);
        Assert.Equal(0.75f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, at60, _race.Finish), 4);
        // From a start at 40 the course is 40 long and 20 of it are covered; from zero it was 60
        // of 80.
        Assert.Equal(0.5f, _race.Waypoints.EvaluatePassProgress(new Vector3(0, 0, 40), at60, _race.Finish), 4);

        // A finish brought forward to z 60 drops the waypoint beyond it.
        _race.Finish.Transform.Position = new Vector3(0, 0, 60);
        // Only the waypoint at 40 is left, so 20 covered gives one half.
        Assert.Equal(0.5f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(0, 0, 20), _race.Finish), 4);
    }

    [Fact]
    public void SameWaypointTwiceIsRejectedAndTheListIsUnchanged()
    {
        var w = _race.Waypoint(new Vector3(0, 0, 10));
        _race.Waypoints.Add(w);
        var e = Assert.Throws<InvalidOperationException>(() => _race.Waypoints.Add(w));
        Assert.Equal("Cannot add same waypoint twice.", e.Message);
        Assert.Single(_race.Waypoints.Waypoints);
    }

    [Fact]
    public void WaypointRegistersItselfWhenItStarts()
    {
        var w = _race.Waypoint(new Vector3(0, 0, 10));
        // Creating the waypoint is not enough to register it; its start in the first frame does
        // that.
        Assert.Empty(_race.Waypoints.Waypoints);
        _race.Host.Frame();
        Assert.Same(w, Assert.Single(_race.Waypoints.Waypoints));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 3f)]
    [InlineData(2, 7f)]
    [InlineData(9, 7f)] // stops at the end of the list
    public void SegmentsLengthSumCountsSegmentsFromTheFirstPoint(int count, float expected)
    {
        var points = new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(3, 4, 0) };
        // The segments are 3 and 4 long, so a count of 1 gives 3 and a count of 2 gives 7. Without
        // a count all are summed.
        Assert.Equal(expected, WaypointsProgress.GetSegmentsLengthSum(points, count), 4);
        Assert.Equal(7f, WaypointsProgress.GetSegmentsLengthSum(points), 4);
    }

    [Fact]
    public void ServiceTakesTheStartInTheFirstFrameWithAPlayerAndMeasuresFromTheNext()
    {
        foreach (var z in new[] { 20f, 50f, 80f }) _race.Waypoint(new Vector3(0, 0, z));
        using var service = new LevelProgressService(_race.Finish);
        service.Run();
        _race.Host.Frames(3); // no player yet: ignored
        _race.Racer("bot", new Vector3(0, 0, 70));
        var player = _race.Racer("player", new Vector3(0, 0, 10), Coalition.Player);
        _race.Host.Frame();
        // This frame only records the player's place, z 10, as the start.
        Assert.Equal(0f, service.Progress.CurrentValue);

        player.Transform.Position = new Vector3(0, 0, 45);
        _race.Host.Frame();
        // From the start at 10 to the last waypoint at 80 are 70, of which 35 are covered.
        // Measured from zero it would be 45/80, about 0.56.
        Assert.Equal(0.5f, service.Progress.CurrentValue, 4);

        // The using declaration disposes the service again when the test ends, so a second Dispose
        // must do no harm.
        service.Dispose();
        player.Transform.Position = new Vector3(0, 0, 80);
        _race.Host.Frame();
        // The player now stands at the last waypoint, so a service still following it would report
        // 1.
        Assert.Equal(0.5f, service.Progress.CurrentValue, 4);
        Assert.Empty(_race.Host.Runtime.TakeErrors());
    }

    [Fact]
    public void LevelWithoutWaypointsReportsOneFromTheSecondFrame()
    {
        using var service = new LevelProgressService(_race.Finish);
        _race.Racer("player", Vector3.Zero, Coalition.Player);
        service.Run();
        _race.Host.Frame();
        // The first frame spends itself on taking the start, so the value is still the initial 0
        // although the course is empty.
        Assert.Equal(0f, service.Progress.CurrentValue);
        _race.Host.Frame();
        Assert.Equal(1f, service.Progress.CurrentValue);
    }
    [Fact]
    public void EachEvaluationStandsAlone()
    {
        AddWaypoints(new Vector3(0, 0, 20), new Vector3(0, 0, 60));
        // Measured first from a start far back, then from the usual start: the second is as a fresh measure gives it.
        _race.Waypoints.EvaluatePassProgress(new Vector3(0, 0, -50), new Vector3(0, 0, 10), _race.Finish);
        // 30 of 60 are covered. Had the start at -50 been kept from the first call, the result
        // would be 80/110, about 0.73.
        Assert.Equal(0.5f, _race.Waypoints.EvaluatePassProgress(Vector3.Zero, new Vector3(0, 0, 30), _race.Finish), 4);
    }

    [Fact]
    public void MissingArgumentsAreNamed()
    {
        Assert.Throws<ArgumentNullException>("waypoint", () => _race.Waypoints.Add(null!));
        Assert.Throws<ArgumentNullException>("finishMark", () => _race.Waypoints.EvaluatePassProgress(Vector3.Zero, Vector3.Zero, null!));
        Assert.Throws<ArgumentNullException>("points", () => WaypointsProgress.GetSegmentsLengthSum(null!));
        Assert.Throws<ArgumentNullException>("points", () => WaypointsProgress.GetSegmentsLengthSum(null!, 1));
    }
    [Fact]
    public void WithoutAPlayerProgressWaitsQuietlyAndThenMeasuresFromThePlayersFirstPlace()
    {
        // Frames run here: the waypoints join the course themselves when they start.
        _race.Waypoint(new Vector3(0, 0, 20));
        _race.Waypoint(new Vector3(0, 0, 60));
        using var progress = new LevelProgressService(_race.Finish);
        progress.Run();
        _race.Racer("bot", new Vector3(0, 0, 30));
        // The bot is registered and on the course, but must not be taken for the player.
        _race.Host.Frames(3);
        Assert.Equal(0f, progress.Progress.CurrentValue);

        var player = _race.Racer("player", Vector3.Zero, Coalition.Player);
        // The first of these frames takes z 0 as the start, so the move to 30 that follows covers
        // half of the 60.
        _race.Host.Frames(2);
        player.Transform.Position = new Vector3(0, 0, 30);
        _race.Host.Frame();

        Assert.Equal(0.5f, progress.Progress.CurrentValue, 4);
        Assert.Empty(_race.Host.Runtime.TakeErrors());
    }
}
