using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell.Players;
using Tolk.Engine;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Shell.Startup;

/// <summary>
/// Makes sure the run's services exist, then registers this gameplay scene's own services.
/// Every level is a fresh gameplay scene, so nothing here carries over between levels.
/// </summary>
public sealed class GameplaySceneBootstrap : Component
{
    private LevelsData _levelsData = null!;
    private CurrencyRewardsData _currencyRewards = null!;
    private GameplayFlowData _flowData = null!;
    private string _nicknamesCsvAsset = "";
    private readonly ItemTypeAssets _itemTypeAssets = ItemTypeAssets.CreateDefault();
    private GameplayAnalytics? _analytics;

    public string NicknamesCsv => _nicknamesCsvAsset;
    public LevelsData LevelsData => _levelsData;

    public void Configure(LevelsData levelsData, CurrencyRewardsData currencyRewards, GameplayFlowData flowData, string nicknamesCsv)
    {
        _levelsData = levelsData;
        _currencyRewards = currencyRewards;
        _flowData = flowData;
        _nicknamesCsvAsset = nicknamesCsv;
    }

    protected override void Awake()
    {
        GlobalServicesBootstrap.RunIfNeeded();
        // Not the active scene yet: every registration names it.
        var scene = Scene;
        var broker = new MessageBroker();
        ServiceLocator.Register<IMessageBroker>(broker, scene);
        broker.AddTo(this);
        ServiceLocator.Register(_itemTypeAssets, scene);
        ServiceLocator.Register(new CharactersStorage(), scene);
        ServiceLocator.Register(new WaypointsProgress(), scene);
        var levels = new LevelAssetService(_levelsData, GameObject.Runtime.Assets);
        ServiceLocator.Register(levels, scene);
        levels.AddTo(this);
        ServiceLocator.Register(_currencyRewards, scene);
        ServiceLocator.Register(_flowData, scene);
        var players = CreatePlayers(_nicknamesCsvAsset);
        ServiceLocator.Register(players, scene);
        ServiceLocator.Register<IPlayerFactory>(players, scene);

        _analytics = new GameplayAnalytics(
            ServiceLocator.Get<IAnalyticsService>(), broker, ServiceLocator.Get<GameProgressService>(),
            ServiceLocator.Get<IPrefsService>(), _levelsData);
        _analytics.AddTo(this);
    }

    protected override void Start() => _analytics!.Run();

    // A list that cannot name anyone must not stop the scene half-built: the built-in names stand in.
    private static PlayerService CreatePlayers(string nicknamesCsv)
    {
        try
        {
            return new PlayerService(nicknamesCsv);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            return new PlayerService(PlayerService.BuiltInNicknamesCsv);
        }
    }
}
