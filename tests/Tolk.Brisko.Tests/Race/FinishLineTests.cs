/*
 * Checks the geometry of the finish mark and the components that watch it: the signed distance to
 * its plane, the tracker that announces a runner's finish, and the trigger that fires when some
 * character passes. The geometry tests call the mark directly. The others move characters by
 * setting positions and then run frames, because crossings are noticed only during a frame. A
 * point on the plane has not passed, and a crossing counts once even if the character goes back
 * and crosses again.
 */
using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class FinishLineTests : IDisposable
{
    private readonly RaceScene _race = new(finishZ: 10f);

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// The roll of 15 degrees tilts the mark's Right axis out of the horizontal, so that case also
    /// shifts the point vertically.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f)]
    [InlineData(37f, 20f, -5f, 0f)]
    [InlineData(200f, 0f, 0f, 15f)]
    public void SidewaysMovementNeverChangesThePlanarDistance(float yaw, float x, float z, float roll)
    {
        var t = _race.Finish.Transform;
        t.EulerAngles = new Vector3(0, yaw, roll);
        var p = new Vector3(x, 1.5f, z);
        var before = _race.Finish.GetPlanarDistance(p);
        // The last argument is a number of decimal places, which leaves room for float error from
        // the rotation.
        Assert.Equal(before, _race.Finish.GetPlanarDistance(p + t.Right * 7.5f), 3);
        Assert.Equal(before, _race.Finish.GetPlanarDistance(p - t.Right * 3f), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(45f, 1f)]
    [InlineData(120f, 2.5f)]
    public void LocalSideFreePointKeepsThePlanarDistanceUnderRotationAndScale(float yaw, float scale)
    {
        var t = _race.Finish.Transform;
        t.EulerAngles = new Vector3(10f, yaw, 0);
        // The scale differs per axis, so a distance taken from a local point is right only if the
        // scale is carried back into it.
        t.LocalScale = new Vector3(scale, scale * 2f, scale * 0.5f);
        foreach (var p in new[] { new Vector3(3, 2, -40), new Vector3(-8, 0, 12), new Vector3(0, -3, 10) })
        {
            var local = _race.Finish.ResetSideOffsetAndInverse(p);
            Assert.Equal(_race.Finish.GetPlanarDistance(p), _race.Finish.GetPlanarDistanceFromLocalPoint(local), 3);
            // Moving the world point along Right must give the same local point, which shows that
            // the side offset is dropped.
            Assert.True(Vector3.Distance(local, _race.Finish.ResetSideOffsetAndInverse(p + t.Right * 4f)) < 1e-4f);
        }
    }

    [Fact]
    public void PlaneFacesTheMarksForwardAndPassingIsStrict()
    {
        var plane = _race.Finish.CreatePlane();
        Assert.Equal(0f, Plane.DotCoordinate(plane, new Vector3(3, 4, 10)), 4);
        Assert.False(_race.Finish.IsMarkPassed(new Vector3(3, 4, 10)));
        Assert.True(_race.Finish.IsMarkPassed(new Vector3(3, 4, 10.001f)));
        // The distance is signed: the origin lies 10 units before a mark at z = 10, hence -10.
        Assert.Equal(-10f, _race.Finish.GetPlanarDistance(Vector3.Zero), 4);
    }

    [Fact]
    public void RunnerOnThePlaneHasNotFinishedAndFinishesOnceWhenStrictlyBeyond()
    {
        // The runner starts exactly on the plane, where the distance is 0, so the frames that
        // follow must announce nothing.
        var runner = _race.TrackedRacer("bot", new Vector3(0, 0, 10));
        var tracker = runner.GetComponent<LevelFinishMarkPassTracker>()!;
        _race.Host.Frames(3);
        Assert.Empty(_race.Finished);
        Assert.False(tracker.HasPassed);

        runner.Transform.Position = new Vector3(0, 0, 10.01f);
        _race.Host.Frame();
        Assert.Equal(new[] { runner }, _race.Finished);
        Assert.True(tracker.HasPassed);

        // Going back to z = 5 and crossing again must not add a second announcement.
        runner.Transform.Position = new Vector3(0, 0, 5);
        _race.Host.Frames(2);
        runner.Transform.Position = new Vector3(0, 0, 12);
        _race.Host.Frames(2);
        Assert.Single(_race.Finished);
    }

    [Fact]
    public void SeveralRunnersCrossingInOneFrameEachAnnounceThemselvesInThatFrame()
    {
        var a = _race.TrackedRacer("a", Vector3.Zero);
        var b = _race.TrackedRacer("b", Vector3.Zero, Coalition.Player);
        var c = _race.TrackedRacer("c", Vector3.Zero);
        _race.Host.Frames(2);
        // Both runners are moved before a single frame runs, so one pass must report both, while c
        // stays behind the plane.
        a.Transform.Position = b.Transform.Position = new Vector3(0, 0, 11);
        _race.Host.Frame();
        Assert.Equal(new[] { a, b }, _race.Finished);
        Assert.DoesNotContain(c, _race.Finished);
    }

    [Fact]
    public void MarkThatMovesMovesTheFinishWithIt()
    {
        var runner = _race.TrackedRacer("bot", new Vector3(0, 0, 12));
        // The runner at z = 12 is beyond the mark's first place, but the mark moves to 20 before
        // any frame runs. Only when it comes back to 11 is the runner past it.
        _race.Finish.Transform.Position = new Vector3(0, 0, 20);
        _race.Host.Frames(3);
        Assert.Empty(_race.Finished);
        _race.Finish.Transform.Position = new Vector3(0, 0, 11);
        _race.Host.Frame();
        Assert.Equal(new[] { runner }, _race.Finished);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PassTriggerFiresOnceForTheFirstRacerBeyondItsPlaneOrDoesNothingWithoutAnEvent(bool withEvent)
    {
        var trigger = new GameObject("Trigger").AddComponent<AnyCharacterPassTrigger>();
        trigger.Transform.Position = new Vector3(0, 0, 5);
        var fired = 0;
        // Without an event the trigger must still set HasFired and raise no error.
        if (withEvent) trigger.TriggerEvent = () => fired++;
        var a = _race.Racer("a", Vector3.Zero);
        var b = _race.Racer("b", Vector3.Zero);
        _race.Host.Frames(3);
        Assert.False(trigger.HasFired);

        a.Transform.Position = new Vector3(0, 0, 6);
        _race.Host.Frame();
        // b crosses just as a steps back, and a later crosses again. Neither may fire the trigger
        // a second time.
        b.Transform.Position = new Vector3(0, 0, 6);
        a.Transform.Position = new Vector3(0, 0, 0);
        _race.Host.Frame();
        a.Transform.Position = new Vector3(0, 0, 8);
        _race.Host.Frames(2);

        Assert.True(trigger.HasFired);
        Assert.Equal(withEvent ? 1 : 0, fired);
        Assert.Empty(_race.Host.Runtime.TakeErrors());
    }
    [Fact]
    public void PassTriggerCountsOnlyCharactersStrictlyBeyondItsOwnPlaneWhicheverOfThemCrosses()
    {
        // Turned to face +X: its plane is x = 0, whatever the course does along Z.
        var trigger = new GameObject("Trigger").AddComponent<AnyCharacterPassTrigger>();
        trigger.Transform.Position = new Vector3(0, 0, 5);
        trigger.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var fired = 0;
        trigger.TriggerEvent = () => fired++;
        // This character never crosses, so the trigger has to look beyond the first one
        // registered.
        _race.Racer("a", new Vector3(-3, 0, 0));
        var b = _race.Racer("b", new Vector3(-3, 0, 0));
        _race.Host.Frames(3);

        b.Transform.Position = new Vector3(-1, 0, 50); // far along the course, still before the plane
        _race.Host.Frame();
        b.Transform.Position = new Vector3(0, 0, 9); // exactly on it
        _race.Host.Frames(2);
        Assert.Equal(0, fired);

        // A hundredth of a unit past x = 0 is enough, after resting on the plane for two frames
        // was not.
        b.Transform.Position = new Vector3(0.01f, 0, 9);
        _race.Host.Frames(2);
        Assert.Equal(1, fired);
        Assert.True(trigger.HasFired);
        Assert.Empty(_race.Host.Runtime.TakeErrors());
    }
}
