using R3;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// Takes a level from the player's finish to the next level: boss wait, completion, ad, result,
/// overlay or feature unlock, income, next level index, and the swap to a fresh gameplay scene.
/// A level whose result the player confirmed is committed (income, next index) once the overlay or
/// the unlock panel is through; should the game end before that (the window closed on the unlock
/// panel), it is committed as the flow goes, so nothing the player finished is lost.
/// </summary>
public sealed class GameplayFlow : IDisposable
{
    private static readonly TimeSpan OverlayHideDelay = TimeSpan.FromSeconds(0.5);

    private readonly GameplayFlowData _flowData;
    private readonly IGamePauseService _gamePause;
    private CompositeDisposable? _disposable;
    // Set from the result's confirmation until the level is committed.
    private bool _commitPending;
    private int _confirmedIncome;
    private GameProgressService? _progress;
    private CurrencyService? _currency;

    public GameplayFlow(GameplayFlowData flowData, IGamePauseService gamePause)
    {
        _flowData = flowData ?? throw new ArgumentNullException(nameof(flowData));
        _gamePause = gamePause ?? throw new ArgumentNullException(nameof(gamePause));
    }

    public void Run()
    {
        if (_disposable is not null) throw new InvalidOperationException("The gameplay flow is already running.");
        _disposable = new CompositeDisposable();
        var broker = ServiceLocator.Get<IMessageBroker>();
        var characters = ServiceLocator.Get<CharactersStorage>();

        // One finish for every branch: connected only once all of them are attached. Each branch takes
        // the first finish only, so a stray second message cannot complete the level twice. (Taking
        // before the publish would complete the shared subject, which cuts the branches' inner waits.)
        var sharedFinish = broker.Receive<LevelFinishMarkPassedMessage>()
            .Where(characters, static (m, storage) => ReferenceEquals(m.Locomotion, storage.GetPlayer()))
            .AsUnitObservable()
            .Publish();
        var playerFinish = sharedFinish.Take(1);

        Observable<Unit> resultTrigger;
        var boss = ServiceLocator.Resolve<IBossState>();
        if (boss is not null)
        {
            var delay = TimeSpan.FromSeconds(_flowData.BossDeathAndResultDelay);
            resultTrigger = playerFinish
                .SelectMany(_ => boss.Vitality.Where(static v => v <= 0f).Take(1))
                .SelectMany(_ => Observable.Timer(delay));
            playerFinish
                .Where(boss, static (_, b) => b.Vitality.CurrentValue > 0f)
                .Subscribe(static _ => LoadAdditive(BriskoScenes.BossFight))
                .AddTo(_disposable);
        }
        else
        {
            resultTrigger = playerFinish;
        }

        var interstitials = ServiceLocator.Get<IInterstitialService>();
        resultTrigger
            .SelectMany(_ => CompleteLevel(broker, interstitials))
            .Subscribe(this, static (_, self) =>
            {
                self._gamePause.ReleasePause(self);
                LoadAdditive(BriskoScenes.Result);
            })
            .AddTo(_disposable);

        sharedFinish.Connect().AddTo(_disposable);

        var features = ServiceLocator.Resolve<IFeaturesUnlockPlan>();
        var progress = ServiceLocator.Get<GameProgressService>();
        var income = ServiceLocator.Get<ILevelIncome>();
        var currency = ServiceLocator.Get<CurrencyService>();
        _progress = progress;
        _currency = currency;
        // Taken per branch, after the publish: see the finish above.
        var confirmations = broker.Receive<ResultCompleteRequested>().Publish();
        var confirmed = confirmations.Take(1);
        confirmed
            .Subscribe(this, (_, self) =>
            {
                self._commitPending = true;
                self._confirmedIncome = characters.GetPlayer() is { } player ? income.GetIncome(player) : 0;
            })
            .AddTo(_disposable);
        confirmed
            .SelectMany(_ => ShowOverlay(broker, features, progress.LevelIndex))
            .Subscribe(shown =>
            {
                if (_commitPending)
                {
                    _commitPending = false;
                    AddPlayerIncome(characters, income, currency);
                    progress.GoToNextLevelIndex();
                }
                ExitToMainScene(BriskoScenes.Gameplay, shown.Panel, shown.SceneName);
            })
            .AddTo(_disposable);
        confirmations.Connect().AddTo(_disposable);
    }

    public void Dispose()
    {
        _disposable?.Dispose();
        _gamePause.ReleasePause(this);
        // Only a run that ends between the confirmation and the commit gets here pending.
        if (!_commitPending) return;
        _commitPending = false;
        _currency?.Add(_confirmedIncome);
        _progress?.GoToNextLevelIndex();
    }

    /// <summary>Adds the player's level income to the coin balance (which stores it). No player, no income.</summary>
    public static void AddPlayerIncome(CharactersStorage charactersStorage, ILevelIncome levelIncome, CurrencyService currencyService)
    {
        ArgumentNullException.ThrowIfNull(charactersStorage);
        ArgumentNullException.ThrowIfNull(levelIncome);
        ArgumentNullException.ThrowIfNull(currencyService);
        var player = charactersStorage.GetPlayer();
        if (player is null) return;
        currencyService.Add(levelIncome.GetIncome(player));
    }

    /// <summary>
    /// Unloads every scene but the overlay's, loads a fresh <paramref name="mainSceneName"/>, and once
    /// its level exists and 0.5 s have passed hides the overlay and unloads its scene. Owned by
    /// nobody: it outlives the flow, whose scene goes in the first step.
    /// </summary>
    public static void ExitToMainScene(string mainSceneName, IOverlayPanel overlayPanel, string overlaySceneName)
    {
        ArgumentNullException.ThrowIfNull(mainSceneName);
        ArgumentNullException.ThrowIfNull(overlayPanel);
        ArgumentNullException.ThrowIfNull(overlaySceneName);
        var scenes = CurrentRuntime.Scenes;

        var unloads = new List<Observable<Scene>>();
        foreach (var scene in scenes.Scenes)
            if (scene.Name != overlaySceneName) unloads.Add(scenes.UnloadSceneAsync(scene).Completed);
        var allUnloaded = unloads.Count == 0 ? Observable.Return(Unit.Default) : Observable.Merge(unloads).Skip(unloads.Count - 1).Take(1).AsUnitObservable();

        allUnloaded
            .SelectMany(_ => scenes.LoadSceneAsync(mainSceneName).Completed)
            .SelectMany(_ =>
            {
                scenes.SetActiveScene(scenes.GetSceneByName(mainSceneName)!);
                return ServiceLocator.Get<IMessageBroker>().Receive<LevelInstantiatedMessage>().Take(1);
            })
            .SelectMany(_ => Observable.Timer(OverlayHideDelay))
            .SelectMany(_ => overlayPanel.HideAsObservable().Take(1))
            .Take(1)
            .Subscribe(_ =>
            {
                var overlay = scenes.GetSceneByName(overlaySceneName);
                if (overlay is not null) scenes.UnloadSceneAsync(overlay);
            });
    }

    private Observable<Unit> CompleteLevel(IMessageBroker broker, IInterstitialService interstitials)
    {
        broker.Publish(new LevelCompletedMessage());
        _gamePause.RetainPause(this);
        // Game time stands still here, so the fallback counts real time: an ad that never reports
        // its end must not hang the level.
        var limit = Observable.Timer(TimeSpan.FromSeconds(_flowData.InterstitialWaitLimit), CurrentRuntime.RealTimeProvider);
        return Observable.Merge(interstitials.TryShowAsObservable(), limit).Take(1);
    }

    private static Observable<OverlayShowedMessage> ShowOverlay(IMessageBroker broker, IFeaturesUnlockPlan? features, int levelIndex)
    {
        if (features is not null && levelIndex < features.LevelsCount && features.GetProgress(levelIndex) >= 1f)
        {
            return LoadAdditive(BriskoScenes.FeatureUnlock).Completed
                .SelectMany(_ => broker.Receive<OverlayShowedMessage>().Take(1))
                .SelectMany(shown => broker.Receive<FeatureUnlockPanelContinueRequested>().Take(1).Select(_ => shown));
        }
        return LoadAdditive(BriskoScenes.Overlay).Completed
            .SelectMany(_ => broker.Receive<OverlayShowedMessage>().Take(1));
    }

    private static SceneOperation LoadAdditive(string sceneName) => CurrentRuntime.Scenes.LoadSceneAsync(sceneName);

    private static Runtime CurrentRuntime => Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
}
