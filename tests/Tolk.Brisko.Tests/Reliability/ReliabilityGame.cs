using System.Numerics;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.UI;

using Tolk.Brisko.Tests.Game;
namespace Tolk.Brisko.Tests.Reliability;

/// <summary>
/// The whole game headless on the shipped content with the ad stand-in set up as the command line
/// would, a throw-away data folder, and a watch on every frame of who holds the game's pause.
/// </summary>
internal sealed class ReliabilityGame : IDisposable
{
    private static readonly string[] TapTargets = ["FeatureUnlockContinueButton", "ContinueButton", "BossFightTapArea", "LevelStartPanel"];

    private Scene? _resultOf;
    private int _framesSinceTap;

    public ReliabilityGame(AdFaults? faults = null, bool autoplay = true, int seed = 7)
    {
        faults ??= new AdFaults();
        DataFolder = Path.Combine(Path.GetTempPath(), "brisko-reliability-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(1f / 60f, seed);
        Host.Input.SetScreenSize(new Vector2(1280, 720));
        BriskoGame.Install(Host.Runtime, new BriskoSettings
        {
            DataFolder = DataFolder,
            Autoplay = autoplay,
            AdsEnabled = faults.Enabled,
            AdsFillRate = faults.FillRate,
            AdsLatency = faults.Latency,
            AdsFailRate = faults.FailRate,
            AdsStuck = faults.Stuck,
            Seed = seed,
        }, Host.Assistant);
        RunUntil(() => ServiceLocator.Resolve<AdInterstitialView>() is not null, 5f, "global services up");
        var mediation = AdView.Mediation;
        mediation.InterstitialDisplayed += (_, _) => Displayed++;
        mediation.InterstitialDisplayFailed += (_, _, _) => DisplayFailures++;
        mediation.InterstitialLoadFailed += (_, _) => LoadFailures++;
        mediation.InterstitialHidden += (_, _) => Hidden++;
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public SceneManager Scenes => Host.Runtime.Scenes;
    public AdInterstitialView AdView => ServiceLocator.Get<AdInterstitialView>(includeActiveScene: false);
    public GamePauseService Pause => (GamePauseService)ServiceLocator.Get<IGamePauseService>(includeActiveScene: false);
    public int LevelIndex => ServiceLocator.Get<GameProgressService>(includeActiveScene: false).LevelIndex;

    public int Displayed { get; private set; }
    public int DisplayFailures { get; private set; }
    public int LoadFailures { get; private set; }
    public int Hidden { get; private set; }

    /// <summary>Frames on which the game was paused although its level had already moved on to the result.</summary>
    public int PausedAfterTheLevelMovedOn { get; private set; }

    /// <summary>Whether the time scale was 1 on each frame the result scene first appeared.</summary>
    public List<bool> TimeRanWhenTheResultCame { get; } = new();

    /// <summary>Runs after every frame, once the frame's own checks are done.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>When set, the test taps through start, result and unlock screens itself, never touching an ad.</summary>
    public bool TapsScreensButNeverTheAd { get; set; }

    /// <summary>The level after the one at <paramref name="levelIndex"/> exists and is alone: the change is over.</summary>
    public bool IsAtLevel(int levelIndex) =>
        LevelIndex == levelIndex
        && Scenes.SceneCount == 1
        && Scenes.GetSceneAt(0).Name == BriskoScenes.Gameplay
        && ServiceLocator.Resolve<ILevelProgress>(Scenes.GetSceneAt(0)) is not null;

    /// <summary>Runs frames until the condition holds; fails after the given game seconds or at the first reported error.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what) =>
        Host.RunUntil(condition, seconds, what, Frame,
            () => $"level index {LevelIndex}, scenes {string.Join(", ", Scenes.Scenes)}, ad up: {AdView.IsVisible}, pause owners: {Pause.RetainerCount}");

    public void Frame()
    {
        if (TapsScreensButNeverTheAd && ++_framesSinceTap >= 27) TapFirstTarget();
        Host.Frame();
        Host.AssertNoErrors();
        Watch();
        AfterFrame?.Invoke();
    }

    // From the moment the result scene is there, the level has moved on: nothing may hold the pause
    // until the next level is played and completed.
    private void Watch()
    {
        var result = Scenes.GetSceneByName(BriskoScenes.Result);
        if (result is not null && result != _resultOf)
        {
            _resultOf = result;
            TimeRanWhenTheResultCame.Add(Time.TimeScale == 1f);
        }
        var movedOn = result is not null
            || Scenes.GetSceneByName(BriskoScenes.Overlay) is not null
            || Scenes.GetSceneByName(BriskoScenes.FeatureUnlock) is not null;
        if (movedOn && (Pause.IsPaused || Time.TimeScale != 1f)) PausedAfterTheLevelMovedOn++;
    }

    private void TapFirstTarget()
    {
        foreach (var name in TapTargets)
        {
            var rect = GameObject.Find(name)?.GetComponent<RectTransform>();
            if (rect is null || !Host.QueueTap(rect)) continue;
            _framesSinceTap = 0;
            return;
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
