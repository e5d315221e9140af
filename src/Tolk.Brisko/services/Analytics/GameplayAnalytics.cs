using System.Globalization;
using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Services;

/// <summary>
/// Reports "level_start" and "level_finish" for the gameplay scene's level and keeps the persistent
/// count of levels started. One per gameplay scene; <see cref="Run"/> when the scene's bootstrap
/// starts, <see cref="Dispose"/> with the scene.
/// </summary>
public sealed class GameplayAnalytics : IDisposable
{
    public const string LevelStartEvent = "level_start";
    public const string LevelFinishEvent = "level_finish";

    private readonly IAnalyticsService _analytics;
    private readonly IMessageBroker _messageBroker;
    private readonly GameProgressService _gameProgressService;
    private readonly IPrefsService _prefsService;
    private readonly LevelsData _levelsData;
    private readonly Func<double> _realTimeSinceStartup;
    private CompositeDisposable? _disposable;
    private double _levelStartTime;

    /// <param name="realTimeSinceStartup">Real seconds since start-up; the runtime's wall clock (or, without one, its loop's unscaled time) when omitted.</param>
    public GameplayAnalytics(
        IAnalyticsService analytics,
        IMessageBroker messageBroker,
        GameProgressService gameProgressService,
        IPrefsService prefsService,
        LevelsData levelsData,
        Func<double>? realTimeSinceStartup = null)
    {
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _messageBroker = messageBroker ?? throw new ArgumentNullException(nameof(messageBroker));
        _gameProgressService = gameProgressService ?? throw new ArgumentNullException(nameof(gameProgressService));
        _prefsService = prefsService ?? throw new ArgumentNullException(nameof(prefsService));
        _levelsData = levelsData ?? throw new ArgumentNullException(nameof(levelsData));
        _realTimeSinceStartup = realTimeSinceStartup ?? EngineRealTime;
    }

    /// <summary>Levels started since installation, kept in the preferences.</summary>
    public int LevelCount
    {
        get => _prefsService.GetInt(PrefsKeys.LevelCount, 0);
        private set => _prefsService.SetInt(PrefsKeys.LevelCount, value);
    }

    public void Run()
    {
        if (_disposable is not null) throw new InvalidOperationException("The gameplay analytics are already running.");
        _disposable = new CompositeDisposable();
        // Receivers run in subscription order: the count is raised before the start event reads it.
        _messageBroker.Receive<LevelStartedMessage>()
            .Subscribe(this, static (_, self) => self.LevelCount = Next(self.LevelCount))
            .AddTo(_disposable);
        _messageBroker.Receive<LevelStartedMessage>()
            .Subscribe(this, static (_, self) => self.ReportLevelStart())
            .AddTo(_disposable);
        _messageBroker.Receive<LevelCompletedMessage>()
            .Subscribe(this, static (_, self) => self.ReportLevelFinish())
            .AddTo(_disposable);
    }

    public void Dispose() => _disposable?.Dispose();

    /// <summary>The level's place in the looping catalogue, from 1.</summary>
    public static int LevelNumber(int levelIndex, int levelsCount) =>
        levelsCount > 0 ? (int)((uint)Math.Max(levelIndex, 0) % (uint)levelsCount) + 1 : Next(levelIndex);

    // Counts stop at the largest value instead of wrapping.
    private static int Next(int value) => value == int.MaxValue ? value : value + 1;

    /// <summary>At least three digits, zero-padded.</summary>
    public static string LevelName(int levelNumber) => levelNumber.ToString("D3", CultureInfo.InvariantCulture);

    private void ReportLevelStart()
    {
        var index = _gameProgressService.LevelIndex;
        var count = _levelsData.Count;
        var number = LevelNumber(index, count);
        var message = new MessageBuilder()
            .AddLevelNumber(number)
            .AddLevelName(LevelName(number))
            .AddLevelCount(LevelCount)
            .AddLevelLoop(Next(index), count)
            .AddLevelRandom(false)
            .AddNormalLevelType()
            .AddClassicGameMode()
            .Build();
        _analytics.ReportEvent(LevelStartEvent, message);
        _levelStartTime = _realTimeSinceStartup();
    }

    private void ReportLevelFinish()
    {
        var index = _gameProgressService.LevelIndex;
        var count = _levelsData.Count;
        var number = LevelNumber(index, count);
        var message = new MessageBuilder()
            .AddLevelNumber(number)
            .AddLevelName(LevelName(number))
            .AddLevelCount(LevelCount)
            .AddNormalLevelDiff()
            .AddLevelLoop(Next(index), count)
            .AddNormalLevelType()
            .AddClassicGameMode()
            .AddResultWin()
            .AddTime((float)(_realTimeSinceStartup() - _levelStartTime))
            .AddProgress(1f)
            .AddContinueIfNeeded(0)
            .Build();
        _analytics.ReportEvent(LevelFinishEvent, message);
    }

    // The host's wall clock in a window (stalls count in full); the loop's unscaled time headless.
    private static double EngineRealTime()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        return runtime.WallClock?.Invoke() ?? runtime.Time.UnscaledTime;
    }
}
