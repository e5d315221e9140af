/*
 * Drives GameplayAnalytics through the message broker and compares the events it reports with
 * exact key lists, order included. Run stores a level index, builds a catalogue and subscribes the
 * analytics; a test then moves the clock, publishes start or completed messages and reads what
 * RecordingAnalytics collected. The level count lives in the preferences and is raised by a start,
 * while a finish only reports it. Publishing before Run would reach no subscriber, so that order
 * matters.
 */
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Shell;
using Tolk.Engine.Messaging;
using Xunit;

namespace Tolk.Brisko.Tests.Services;

public sealed class GameplayAnalyticsTests : IDisposable
{
    private readonly RecordingAnalytics _events = new();
    private readonly MessageBroker _broker = new();
    private readonly InMemoryPrefsService _prefs = new();
    /// <summary>
    /// Seconds handed out by the clock delegate given in Run; tests change it between messages to
    /// set a level's duration.
    /// </summary>
    private double _now;
    private GameplayAnalytics? _analytics;

    /// <summary>
    /// The analytics go first, so they give up their subscriptions while the broker still exists.
    /// </summary>
    public void Dispose()
    {
        _analytics?.Dispose();
        _broker.Dispose();
    }

    /// <summary>
    /// The level index is zero-based and may run past levelsCount, which is how a repeated pass
    /// through the catalogue is set up. It is stored before the analytics are built.
    /// </summary>
    private GameplayAnalytics Run(int levelIndex, int levelsCount)
    {
        _prefs.SetInt(PrefsKeys.LevelIndex, levelIndex);
        var levels = new LevelsData(Enumerable.Range(0, levelsCount).Select(i => new LevelAssetReference($"level-{i}")).ToArray());
        _analytics = new GameplayAnalytics(_events, _broker, new GameProgressService(_prefs), _prefs, levels, () => _now);
        _analytics.Run();
        return _analytics;
    }

    [Theory]
    [InlineData(20, 0, 1, "001", 1)]
    [InlineData(20, 20, 1, "001", 2)]
    [InlineData(20, 45, 6, "006", 3)]
    [InlineData(5, 12, 3, "003", 3)]
    [InlineData(1, 6, 1, "001", 7)]
    public void LevelStartDescribesTheCataloguePositionAndPass(int levelsCount, int levelIndex, int number, string name, int loop)
    {
        // Index 45 in a catalogue of 20 gives 45 % 20 + 1 = 6 as the number and 45 / 20 + 1 = 3 as
        // the loop. Index 20 wraps to number 1 of loop 2.
        Run(levelIndex, levelsCount);
        // Written after Run, yet the event reports 5, so the stored count has to be read when the
        // start arrives and not cached at start-up.
        _prefs.SetInt(PrefsKeys.LevelCount, 4);
        _broker.Publish(new LevelStartedMessage());

        var (key, message) = Assert.Single(_events.Events);
        Assert.Equal("level_start", key);
        Assert.Equal(
            new KeyValuePair<string, object>[]
            {
                new("level_number", number),
                new("level_name", name),
                new("level_count", 5),
                new("level_loop", loop),
                new("level_random", 0),
                new("level_type", "normal"),
                new("game_mode", "classic"),
            },
            message);
    }

    [Theory]
    [InlineData(12.2, 13)]
    [InlineData(12.0, 12)]
    [InlineData(0.0, 0)]
    public void LevelFinishCarriesItsOwnKeysAndTheTimeRoundedUp(double seconds, int reported)
    {
        // The finish has its own key set: level_diff, result, time and progress are added, and
        // level_random is absent.
        Run(levelIndex: 45, levelsCount: 20);
        _now = 100;
        _broker.Publish(new LevelStartedMessage());
        // The base of 100 shows that the time is a difference between two clock readings. A part
        // of a second counts as a whole one, so 12.2 becomes 13, while 12.0 stays 12.
        _now = 100 + seconds;
        _broker.Publish(new LevelCompletedMessage());

        var (key, message) = _events.Events[^1];
        Assert.Equal("level_finish", key);
        Assert.Equal(
            new KeyValuePair<string, object>[]
            {
                new("level_number", 6),
                new("level_name", "006"),
                new("level_count", 1),
                new("level_diff", "normal"),
                new("level_loop", 3),
                new("level_type", "normal"),
                new("game_mode", "classic"),
                new("result", "win"),
                new("time", reported),
                new("progress", 100),
            },
            message);
    }

    [Theory]
    [InlineData(true, 13)]   // a window: the wall clock counts a 12.2 s stall in full
    [InlineData(false, 1)]   // headless: the loop's clock, 10 frames capped at 0.1 s each
    public void TheLevelTimeIsTheHostsWallClockWhereItHasOne(bool wallClock, int reported)
    {
        using var host = new Tolk.Engine.Hosting.HeadlessHost();
        var wall = 5.0;
        // The host is created and its wall clock set before the analytics, which get no clock
        // argument here and so fall back on the host's time.
        if (wallClock) host.Runtime.WallClock = () => wall;
        var levels = new LevelsData([new LevelAssetReference("level-0")]);
        _analytics = new GameplayAnalytics(_events, _broker, new GameProgressService(_prefs), _prefs, levels);
        _analytics.Run();
        _broker.Publish(new LevelStartedMessage());

        host.FrameSeconds = 1.22f; // ten frames that stall, as a dragged window does
        host.Frames(10);
        // Both clocks cover the same ten frames: 10 × 1.22 s is 12.2 s on the wall, rounded up to
        // 13, but the capped loop clock gains only about 1 s.
        wall += 12.2;
        _broker.Publish(new LevelCompletedMessage());

        Assert.Equal(reported, _events.Events[^1].Message["time"]);
    }

    [Fact]
    public void FirstLevelEverCountsOneInBothEventsAndStoresIt()
    {
        var analytics = Run(0, 3);
        _broker.Publish(new LevelStartedMessage());
        _broker.Publish(new LevelCompletedMessage());
        // Nothing is stored beforehand, so a missing count acts as 0 and the start makes it 1; the
        // finish repeats that 1 without raising it.
        Assert.Equal(1, _events.Events[0].Message["level_count"]);
        Assert.Equal(1, _events.Events[1].Message["level_count"]);
        Assert.Equal(1, _prefs.GetInt(PrefsKeys.LevelCount));
        Assert.Equal(1, analytics.LevelCount);
    }

    [Fact]
    public void TwoStartsReportTwiceCountTwiceAndTimeTheFinishFromTheLaterStart()
    {
        Run(0, 3);
        _now = 10;
        _broker.Publish(new LevelStartedMessage());
        _now = 30;
        _broker.Publish(new LevelStartedMessage());
        // The second start replaces the first start time: 35.5 - 30 = 5.5, reported as 6, where
        // the first start would have given 26.
        _now = 35.5;
        _broker.Publish(new LevelCompletedMessage());

        Assert.Equal(new[] { "level_start", "level_start", "level_finish" }, _events.Events.Select(e => e.Key));
        Assert.Equal(new object[] { 1, 2, 2 }, _events.Events.Select(e => e.Message["level_count"]));
        Assert.Equal(6, _events.Events[2].Message["time"]);
        Assert.Equal(2, _prefs.GetInt(PrefsKeys.LevelCount));
    }

    [Fact]
    public void FinishWithoutStartReportsTheTimeSinceStartUp()
    {
        Run(0, 3);
        _now = 41.5;
        // With no start to measure from, the clock's 0 at start-up is the base, so 41.5 rounds up
        // to 42. The stored count stays 0.
        _broker.Publish(new LevelCompletedMessage());
        Assert.Equal(42, Assert.Single(_events.Events).Message["time"]);
        Assert.Equal(0, _prefs.GetInt(PrefsKeys.LevelCount));
    }

    [Fact]
    public void DisposedAnalyticsHearNothingMore()
    {
        // The class's Dispose disposes the same instance again after the test, so a second call
        // must be harmless.
        Run(0, 3).Dispose();
        _broker.Publish(new LevelStartedMessage());
        _broker.Publish(new LevelCompletedMessage());
        Assert.Empty(_events.Events);
        Assert.False(_prefs.HasKey(PrefsKeys.LevelCount));
    }

    [Fact]
    public void CountIsRaisedBeforeAnyLaterReceiverOfTheStart()
    {
        Run(0, 3);
        // -1 tells a receiver that never ran from one that ran and saw a count of 0. It subscribes
        // after Run, so it is served after the analytics.
        var seen = -1;
        _broker.Receive<LevelStartedMessage>().Subscribe(_ => seen = _prefs.GetInt(PrefsKeys.LevelCount));
        _broker.Publish(new LevelStartedMessage());
        Assert.Equal(1, seen);
    }

    /// <summary>
    /// Keeps reports in arrival order, so tests can check sequence as well as content.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<(string Key, OrderedDictionary<string, object> Message)> Events { get; } = new();

        public void ReportEvent(string key, OrderedDictionary<string, object> message) => Events.Add((key, message));
    }
}
