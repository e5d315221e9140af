using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Game;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Tests.Reliability;

/// <summary>
/// A watch on every frame of a whole game: who holds the game's pause once a level has moved on, the
/// time scale each result came at, and what the ad stand-in did; on request it taps through the start,
/// result and unlock screens itself, never touching an ad.
/// </summary>
internal sealed class ReliabilityWatch
{
    private static readonly string[] TapTargets = ["FeatureUnlockContinueButton", "ContinueButton", "BossFightTapArea", "LevelStartPanel"];

    private readonly TestGame _game;
    private Scene? _resultOf;
    private int _framesSinceTap;

    public ReliabilityWatch(TestGame game)
    {
        _game = game;
        game.RunUntil(() => ServiceLocator.Resolve<AdInterstitialView>() is not null, 5f, "global services up");
        var mediation = AdView.Mediation;
        mediation.InterstitialDisplayed += (_, _) => Displayed++;
        mediation.InterstitialDisplayFailed += (_, _, _) => DisplayFailures++;
        mediation.InterstitialLoadFailed += (_, _) => LoadFailures++;
        mediation.InterstitialHidden += (_, _) => Hidden++;
        game.BeforeFrame += TapThroughScreens;
        game.AfterFrame += Watch;
        game.State = () => $"level index {game.LevelIndex}, ad up: {AdView.IsVisible}, pause owners: {Pause.RetainerCount}";
    }

    public AdInterstitialView AdView => ServiceLocator.Get<AdInterstitialView>(includeActiveScene: false);
    public GamePauseService Pause => _game.PauseService!;

    public int Displayed { get; private set; }
    public int DisplayFailures { get; private set; }
    public int LoadFailures { get; private set; }
    public int Hidden { get; private set; }

    /// <summary>Frames on which the game was paused although its level had already moved on to the result.</summary>
    public int PausedAfterTheLevelMovedOn { get; private set; }

    /// <summary>Whether the time scale was 1 on each frame the result scene first appeared.</summary>
    public List<bool> TimeRanWhenTheResultCame { get; } = new();

    /// <summary>When set, the watch taps through start, result and unlock screens itself, never touching an ad.</summary>
    public bool TapsScreensButNeverTheAd { get; set; }

    // From the moment the result scene is there, the level has moved on: nothing may hold the pause
    // until the next level is played and completed.
    private void Watch()
    {
        var scenes = _game.Scenes;
        var result = scenes.GetSceneByName(BriskoScenes.Result);
        if (result is not null && result != _resultOf)
        {
            _resultOf = result;
            TimeRanWhenTheResultCame.Add(Time.TimeScale == 1f);
        }
        var movedOn = result is not null
            || scenes.GetSceneByName(BriskoScenes.Overlay) is not null
            || scenes.GetSceneByName(BriskoScenes.FeatureUnlock) is not null;
        if (movedOn && (Pause.IsPaused || Time.TimeScale != 1f)) PausedAfterTheLevelMovedOn++;
    }

    private void TapThroughScreens()
    {
        if (!TapsScreensButNeverTheAd || ++_framesSinceTap < 27) return;
        foreach (var name in TapTargets)
        {
            var rect = GameObject.Find(name)?.GetComponent<RectTransform>();
            if (rect is null || !_game.Host.QueueTap(rect)) continue;
            _framesSinceTap = 0;
            return;
        }
    }
}
