/*
 * Checks how retainers held by one GamePauseService drive the engine's global time scale, which is
 * 0 while a retainer remains and 1 once the last is released. The tests read the static
 * Time.TimeScale rather than the service alone, so the headless host is created before each test
 * body and disposed after it. xUnit builds a new instance of the class for each case, so retainers
 * from one test don't reach the next.
 */
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Xunit;

namespace Tolk.Brisko.Tests.Shell;

public sealed class GamePauseServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GamePauseService _pause = new();
    private readonly object _a = new();
    private readonly object _b = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoRetainersResumeOnlyAfterBothReleasedInEitherOrder(bool releaseFirstRetainerFirst)
    {
        _pause.RetainPause(_a);
        Assert.Equal(0f, Time.TimeScale);
        _pause.RetainPause(_b);
        // With true the order is _a then _b, with false the reverse; either way the one retainer
        // left must hold the scale at 0.
        _pause.ReleasePause(releaseFirstRetainerFirst ? _a : _b);
        Assert.Equal(0f, Time.TimeScale);
        _pause.ReleasePause(releaseFirstRetainerFirst ? _b : _a);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RetainingTwiceWithOneRetainerFailsAndChangesNothing()
    {
        _pause.RetainPause(_a);
        var e = Assert.Throws<InvalidOperationException>(() => _pause.RetainPause(_a));
        Assert.Equal("Can't retain pause multiple times for single retainer", e.Message);
        // The rejected call must not leave a second entry behind, or the single release below
        // would not bring the scale back to 1.
        Assert.Equal(1, _pause.RetainerCount);
        _pause.ReleasePause(_a);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RetainersAreComparedByIdentityNotEquality()
    {
        // The two instances are equal and share a hash code, so a set built on Equals would take
        // the second for a duplicate and throw.
        _pause.RetainPause(new EqualToEverything());
        _pause.RetainPause(new EqualToEverything());
        Assert.Equal(2, _pause.RetainerCount);
    }

    [Fact]
    public void SecondReleaseOfTheSameRetainerChangesNothing()
    {
        _pause.RetainPause(_a);
        _pause.RetainPause(_b);
        _pause.ReleasePause(_a);
        // Releasing _a again must not use up the hold that _b still has.
        _pause.ReleasePause(_a);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, _pause.RetainerCount);
    }

    [Fact]
    public void ReleaseRestoresExactlyOneNotTheScaleBeforeThePause()
    {
        // Starting from 0.5 tells a reset to 1 apart from restoring the earlier scale.
        Time.TimeScale = 0.5f;
        _pause.RetainPause(_a);
        _pause.ReleasePause(_a);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void DisposeWithoutRetainersLeavesTheTimeScaleAlone()
    {
        Time.TimeScale = 0.5f;
        _pause.Dispose();
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void DisposeWithRetainersResumesAndEmptiesTheSet()
    {
        _pause.RetainPause(_a);
        _pause.RetainPause(_b);
        _pause.Dispose();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, _pause.RetainerCount);
        // The service stays usable after Dispose, and _a counts as a new retainer because the set
        // was emptied.
        _pause.RetainPause(_a);
        Assert.Equal(0f, Time.TimeScale);
    }

    private sealed class EqualToEverything
    {
        public override bool Equals(object? obj) => true;
        public override int GetHashCode() => 1;
    }
}
