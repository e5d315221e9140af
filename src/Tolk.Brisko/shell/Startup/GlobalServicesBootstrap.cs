/*
 * Sets up the services shared by every level: pause, ads, preferences, progress, currency and
 * analytics. Start-up registers a template carrying the settings, and each gameplay scene's
 * bootstrap calls RunIfNeeded, which instantiates it only when no instance is registered yet.
 * Awake then builds the services in dependency order and registers them globally, and OnDestroy
 * flushes the preference store they write through.
 */
using Tolk.Brisko.Services;
using Tolk.Brisko.Services.Ads;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Prefs;
using Tolk.Sdk.Ads;
using Tolk.Sdk.Analytics;
using Tolk.Sdk.Attribution;
using Tolk.Sdk.Social;
using Tolk.Utils;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>
/// Creates the services that live for the whole run, once per runtime, the first time a gameplay
/// scene starts. Its object survives scene loads.
/// </summary>
public sealed class GlobalServicesBootstrap : Component
{
    public const string ResourcePath = "GlobalServicesBootstrap";

    private FeaturesUnlockData? _featuresUnlockData;
    private BriskoSettings _settings = null!;

    public SocialClient Social { get; } = new();
    public AttributionClient Attribution { get; } = new();

    /// <summary>The preference store behind the preferences service, for reporting its problems.</summary>
    public PrefsStore Store { get; private set; } = null!;

    /// <summary>The running game's bootstrap, once a gameplay scene has started it.</summary>
    public static GlobalServicesBootstrap? Current => ServiceLocator.Resolve<GlobalServicesBootstrap>(includeActiveScene: false);

    /// <summary>
    /// The callback fills both fields on the new object, and Awake reads them, so they must be set
    /// before it runs.
    /// </summary>
    public static Prefab CreateTemplate(BriskoSettings settings, FeaturesUnlockData? featuresUnlockData) =>
        new(ResourcePath, go =>
        {
            var bootstrap = go.AddComponent<GlobalServicesBootstrap>();
            bootstrap._settings = settings;
            bootstrap._featuresUnlockData = featuresUnlockData;
        });

    /// <summary>
    /// Awake registers the instance globally, so the first call creates it and calls from later
    /// gameplay scenes return at once.
    /// </summary>
    public static void RunIfNeeded()
    {
        if (Current is not null) return;
        InstantiateUtil.Instantiate<GlobalServicesBootstrap>(ResourcePath, null);
    }

    protected override void Awake()
    {
        ServiceLocator.Register(this);
        GameObject.DontDestroyOnLoad(GameObject);
        Application.TargetFrameRate = 60;
        Application.MultiTouchEnabled = false;
        if (!Social.IsInitialised) Social.Initialise();
        Attribution.Initialise(_settings.AttributionDeveloperKey);
        Attribution.Start();

        // Made before the ads, because the interstitial service takes the pause service in its
        // constructor.
        var pause = new GamePauseService();
        ServiceLocator.Register<IGamePauseService>(pause);
        pause.AddTo(this);

        var adsSettings = _settings.ToAdsServiceSettings();
        // Checked before the mediation and the interstitial service are built from these settings.
        adsSettings.Validate();
        var mediation = new AdsMediation(adsSettings.Mediation);
        AdInterstitialView.Install(mediation);
        var ads = new AdsInterstitialService(adsSettings.SdkKey, adsSettings.AdUnitId, pause, mediation);
        ServiceLocator.Register<IInterstitialService>(ads);
        ads.AddTo(this);
        ads.Run();

        Store = new PrefsStore(_settings.DataFolder, ranges: PrefsKeys.Ranges);
        // The game keeps its own reference, so the store can still be reached after this component
        // is gone; without a registered game this step is skipped.
        if (ServiceLocator.Resolve<BriskoGame>(includeActiveScene: false) is { } game) game.Store = Store;
        ServiceLocator.Register<IPrefsService>(new LocalPrefsService(Store));
        // Progress and currency share this one preferences service, so both end up in the same
        // store and the same final flush.
        var prefs = ServiceLocator.Get<IPrefsService>();
        ServiceLocator.Register(new GameProgressService(prefs));
        ServiceLocator.Register(new CurrencyService(prefs));
        _featuresUnlockData?.RegisterGlobally();
        var analytics = AnalyticsClient.Activate(_settings.DataFolder);
        ServiceLocator.Register<IAnalyticsService>(new SdkAnalyticsService(analytics));
    }

    /// <summary>
    /// Only the registered instance cleans up; any other leaves the registration and the store
    /// alone. Store is still null when Awake threw before creating it, hence the null check on the
    /// flush.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Current != this) return;
        ServiceLocator.Global.Unregister<GlobalServicesBootstrap>();
        // The run is over: its last preference writes land before anything else touches the folder.
        Store?.Flush(LastWritesWait);
    }

    private static readonly TimeSpan LastWritesWait = TimeSpan.FromSeconds(15);
}
