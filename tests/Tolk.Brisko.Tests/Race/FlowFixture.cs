using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Tests.Shell;
using Tolk.Engine;
using Tolk.Engine.Hosting;
using Tolk.Engine.Messaging;
using Tolk.Kit;

namespace Tolk.Brisko.Tests.Race;

/// <summary>
/// Fake scenes under the real scene names around a real <see cref="GameplayFlow"/>: a gameplay
/// scene with a player and a bot, and result, overlay, feature-unlock and boss scenes that only
/// report themselves. Everything that happens lands in <see cref="Log"/>.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public const float FinishZ = 50f;

    /// <summary>
    /// Numbers the gameplay scenes in the log, so the first reads GameplayScene#1 and its successor
    /// GameplayScene#2.
    /// </summary>
    private int _gameplayLoads;

    public FlowFixture(int levelIndex = 0)
    {
        Host = new HeadlessHost();
        // The level index is stored before the write logger is attached, so this write stays out
        // of Log, and before the progress service is created on top of the same prefs.
        Prefs.SetInt(PrefsKeys.LevelIndex, levelIndex);
        Prefs.Written += (key, value) => Log.Add($"write {key}={value}");
        Interstitial = new FakeInterstitial(this, adReady: true);
        // Registered without a scene, unlike the services in BuildGameplay, because progress,
        // coins and pauses must carry over from one level to the next.
        ServiceLocator.Register<IGamePauseService>(Pause);
        ServiceLocator.Register<IInterstitialService>(Interstitial);
        ServiceLocator.Register<IFeaturesUnlockPlan>(Features);
        Progress = new GameProgressService(Prefs);
        Currency = new CurrencyService(Prefs);
        ServiceLocator.Register(Progress);
        ServiceLocator.Register(Currency);

        var scenes = Host.Runtime.Scenes;
        scenes.RegisterBuilder(BriskoScenes.Gameplay, BuildGameplay);
        foreach (var name in new[] { BriskoScenes.Result, BriskoScenes.BossFight })
            scenes.RegisterBuilder(name, scene => Probe(scene));
        foreach (var name in new[] { BriskoScenes.Overlay, BriskoScenes.FeatureUnlock })
            scenes.RegisterBuilder(name, scene => Probe(scene).GameObject.AddComponent<FakeOverlayPanel>().Fixture = this);
    }

    public HeadlessHost Host { get; }
    public List<string> Log { get; } = new();
    public InMemoryPrefsService Prefs { get; } = new();
    public GamePauseService Pause { get; } = new();
    public FakeInterstitial Interstitial { get; }
    public FakeFeatures Features { get; } = new();
    public GameProgressService Progress { get; }
    public CurrencyService Currency { get; }
    public GameplayFlowData FlowData { get; } = new() { BossDeathAndResultDelay = 1f, InterstitialWaitLimit = 2f };
    /// <summary>
    /// Indexed by finishing place from zero: first place earns 100 and second 40.
    /// </summary>
    public CurrencyRewardsData Rewards { get; } = new() { PlaceRewardByIndex = [100, 40] };
    /// <summary>
    /// Set this before Start, because BuildGameplay reads it while building the scene. Null means a
    /// level without a boss.
    /// </summary>
    public ReactiveProperty<float>? BossVitality { get; set; }

    // The level currently played.
    public IMessageBroker Broker { get; private set; } = null!;
    public CharacterLocomotion Player { get; private set; } = null!;
    public CharacterLocomotion Bot { get; private set; } = null!;
    public Scene Gameplay { get; private set; } = null!;
    public float InstantiatedAt { get; private set; } = -1f;
    public float HideRequestedAt { get; private set; } = -1f;
    public FakeOverlayPanel? Overlay { get; internal set; }

    /// <summary>Loads the first gameplay scene and lets its components start.</summary>
    public FlowFixture Start()
    {
        Host.Runtime.Scenes.LoadSceneImmediate(BriskoScenes.Gameplay);
        // Loading only builds the scene; the components' Start methods, which set the flow
        // running, need frames.
        Host.Frames(2);
        return this;
    }

    public bool HasLog(string entry) => Log.Contains(entry);

    /// <summary>
    /// Puts the runner one unit past the plane, at z = 51, and runs the frame in which its tracker
    /// notices.
    /// </summary>
    public void Cross(CharacterLocomotion runner)
    {
        runner.Transform.Position = new Vector3(0, 0, FinishZ + 1f);
        Host.Frame();
    }

    /// <summary>Runs frames until the entry is logged; false if it never was within the limit.</summary>
    public bool RunUntilLogged(string entry, float maxSeconds = 10f) => Host.RunUntil(() => HasLog(entry), maxSeconds);

    public float Now => Time.TimeSinceStart;

    private void BuildGameplay(Scene scene)
    {
        var number = ++_gameplayLoads;
        Gameplay = scene;
        // A new broker per level keeps messages of the new level away from subscribers of the old
        // one. Tests must therefore read Broker again after a reload.
        var broker = new MessageBroker();
        Broker = broker;
        var characters = new CharactersStorage();
        ServiceLocator.Register<IMessageBroker>(broker, scene);
        ServiceLocator.Register(characters, scene);
        ServiceLocator.Register(FlowData, scene);
        ServiceLocator.Register(Rewards, scene);

        var finish = new GameObject("Finish").AddComponent<LevelFinishMark>();
        finish.Transform.Position = new Vector3(0, 0, FinishZ);
        ServiceLocator.Register(finish, scene);
        Player = Runner("Player", new Vector3(0, 0, 10));
        Bot = Runner("Bot", new Vector3(0, 0, 5));
        characters.Add(Bot, Coalition.Bot);
        characters.Add(Player, Coalition.Player);
        // Registered before the bootstrap starts the flow, so the boss state is there from the
        // flow's first step.
        if (BossVitality is not null) ServiceLocator.Register<IBossState>(new FakeBoss(BossVitality), scene);

        var bootstrap = Probe(scene, $"{BriskoScenes.Gameplay}#{number}").GameObject.AddComponent<FakeLevelBootstrap>();
        bootstrap.Init(this, scene, broker, finish, characters);
        broker.Receive<LevelCompletedMessage>().Subscribe(_ => Log.Add("completed"));
        // Subscribed while the scene is built, ahead of the bootstrap's Start, which publishes
        // this message once and would otherwise go unheard.
        broker.Receive<LevelInstantiatedMessage>().Subscribe(_ =>
        {
            InstantiatedAt = Now;
            Log.Add("level instantiated");
        });
        // Skip drops the current value that a reactive property sends on subscribing. AddTo ends
        // the subscription with the level; since Currency lives on, a second level would otherwise
        // log each change twice.
        Currency.Coins.Skip(1).Subscribe(c => Log.Add($"coins {c}")).AddTo(bootstrap);
    }

    /// <summary>
    /// Gives the runner a finish tracker but does not register it; BuildGameplay adds it to the
    /// storage under its coalition.
    /// </summary>
    private static CharacterLocomotion Runner(string name, Vector3 at)
    {
        var loco = new GameObject(name).AddComponent<CharacterLocomotion>();
        loco.Transform.Position = at;
        loco.GameObject.AddComponent<LevelFinishMarkPassTracker>().Locomotion = loco;
        return loco;
    }

    private SceneProbe Probe(Scene scene, string? label = null)
    {
        var probe = new GameObject("Probe").AddComponent<SceneProbe>();
        probe.Fixture = this;
        probe.Label = label ?? scene.Name;
        // The time scale is recorded at build time, which lets tests see whether the pause had
        // been released before the scene loaded.
        Log.Add($"{probe.Label} loaded at scale {Time.TimeScale}");
        return probe;
    }

    internal void OnHideRequested()
    {
        HideRequestedAt = Now;
        Log.Add("overlay hide");
    }

    public void Dispose() => Host.Dispose();

    public sealed class SceneProbe : Component
    {
        public FlowFixture Fixture = null!;
        public string Label = "";
        protected override void OnDestroy() => Fixture.Log.Add($"{Label} unloaded");
    }

    /// <summary>Does what the level bootstrap does for the services the flow needs.</summary>
    public sealed class FakeLevelBootstrap : Component
    {
        private LevelPlacesService _places = null!;
        private LevelIncomeService _income = null!;
        private GameplayFlow _flow = null!;

        /// <summary>
        /// Creates the services in order of dependency, as income needs places. AddTo ties each to
        /// this component, so unloading the scene disposes them, the flow and its pause included.
        /// </summary>
        public void Init(FlowFixture fixture, Scene scene, IMessageBroker broker, LevelFinishMark finish, CharactersStorage characters)
        {
            _places = new LevelPlacesService(broker, finish, characters).AddTo(this);
            ServiceLocator.Register<ILevelPlaces>(_places, scene);
            _income = new LevelIncomeService(_places, fixture.Rewards, broker).AddTo(this);
            ServiceLocator.Register<ILevelIncome>(_income, scene);
            _flow = new GameplayFlow(fixture.FlowData, fixture.Pause).AddTo(this);
            ServiceLocator.Register(_flow, scene);
        }

        protected override void Start()
        {
            _places.Run();
            _income.Run();
            _flow.Run();
            // Published last, when places, income and flow are already running.
            ServiceLocator.Get<IMessageBroker>().Publish(new LevelInstantiatedMessage());
        }
    }

    /// <summary>Reports itself shown when it starts and hidden one frame after a hide request.</summary>
    public sealed class FakeOverlayPanel : Component, IOverlayPanel
    {
        private readonly Subject<Unit> _hidden = new();
        private bool _hiding;
        public FlowFixture Fixture = null!;

        /// <summary>
        /// Only records the request. The subject does not replay, so it fires from a later Update,
        /// once the caller has had the chance to subscribe.
        /// </summary>
        public Observable<Unit> HideAsObservable()
        {
            _hiding = true;
            Fixture.OnHideRequested();
            return _hidden;
        }

        protected override void Start()
        {
            Fixture.Overlay = this;
            Fixture.Log.Add($"{Scene.Name} showed");
            ServiceLocator.Get<IMessageBroker>().Publish(new OverlayShowedMessage(this, Scene.Name));
        }

        protected override void Update()
        {
            if (!_hiding) return;
            // Reset before notifying, so one request gives one hidden signal.
            _hiding = false;
            _hidden.OnNext(Unit.Default);
        }
    }

    public sealed class FakeBoss(ReactiveProperty<float> vitality) : IBossState
    {
        public ReadOnlyReactiveProperty<float> Vitality => vitality;
    }

    public sealed class FakeFeatures : IFeaturesUnlockPlan
    {
        public float[] Progress = [];
        /// <summary>
        /// The array's length is the plan's length; GetProgress throws for an index beyond it, so
        /// callers have to check this first.
        /// </summary>
        public int LevelsCount => Progress.Length;
        public float GetProgress(int levelIndex) => Progress[levelIndex];
    }
}

/// <summary>An ad network that is ready or not, and whose shown ad closes or fails when the test says so.</summary>
public sealed class FakeInterstitial(FlowFixture? fixture, bool adReady) : IInterstitialService, IInterstitialDisplayFailureSource
{
    public bool AdReady { get; set; } = adReady;
    /// <summary>
    /// May be null, in which case the ad works the same but logs nothing.
    /// </summary>
    public FlowFixture? Fixture { get; set; } = fixture;
    public int TryShowCalls { get; private set; }
    /// <summary>
    /// An event without subscribers is null and counts as 0, which lets tests check that the flow
    /// has detached.
    /// </summary>
    public int DismissHandlers => DismissedInterstitial?.GetInvocationList().Length ?? 0;

    public event Action? DismissedInterstitial;
    public event Action? FailedToDisplayInterstitial;

    /// <summary>
    /// Returning true only promises an ad. It stays open until the test calls Dismiss or
    /// FailToDisplay.
    /// </summary>
    public bool TryShow()
    {
        TryShowCalls++;
        Fixture?.Log.Add($"ad {(AdReady ? "shown" : "not ready")} at scale {Time.TimeScale}");
        return AdReady;
    }

    public void Dismiss()
    {
        Fixture?.Log.Add("ad dismissed");
        DismissedInterstitial?.Invoke();
    }

    public void FailToDisplay()
    {
        Fixture?.Log.Add("ad failed to display");
        FailedToDisplayInterstitial?.Invoke();
    }
}
