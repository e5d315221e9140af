/*
 * Wires one level's services into its scene in three steps. Configure only stores its arguments,
 * Awake builds and registers the services from them, and Start sets them running. Configure has to
 * come before Awake, which reads the stored values once; without it the finish mark is still null.
 * Places, progress, income and flow are also tied to this component through AddTo.
 */
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Shell.Levels;

/// <summary>
/// On a level's root: registers the level's services while the level is being instantiated, and runs
/// them when it starts, places first so they see a finish before the flow does.
/// </summary>
public sealed class LevelBootstrap : Component
{
    private LevelFinishMark _finishMark = null!;
    private GameplayUiKind _uiKind = GameplayUiKind.Normal;
    private ItemType[] _itemTypes = [];
    private LevelPlacesService? _placesService;
    private LevelProgressService? _progressService;
    private LevelIncomeService? _incomeService;
    private GameplayFlow? _flow;
    private Action<Scene, LevelBootstrap>? _registering;

    public object? Level { get; private set; }

    /// <param name="registering">The game's own level registrations (the boss), made after the finish mark and the items.</param>
    public void Configure(LevelFinishMark finishMark, IReadOnlyList<ItemType> itemTypes, GameplayUiKind uiKind, object? level = null,
        Action<Scene, LevelBootstrap>? registering = null)
    {
        _registering = registering;
        // Copied because Awake reads the items later: a change the caller makes to its list in
        // between has no effect.
        _itemTypes = itemTypes.ToArray();
        _finishMark = finishMark;
        _uiKind = uiKind;
        Level = level;
    }

    protected override void Awake()
    {
        var scene = Scene;
        ServiceLocator.Register(_finishMark, scene);
        ServiceLocator.Register<ILevelItems>(new LevelItemsService(_itemTypes), scene);
        // Runs before places, progress, income and flow are registered, so the callback cannot
        // resolve those, while everything built below can already find what it registers.
        _registering?.Invoke(scene, this);
        var broker = ServiceLocator.Get<IMessageBroker>(scene);
        var characters = ServiceLocator.Get<CharactersStorage>(scene);

        _placesService = new LevelPlacesService(broker, _finishMark, characters);
        ServiceLocator.Register<ILevelPlaces>(_placesService, scene);
        _placesService.AddTo(this);

        _progressService = new LevelProgressService(_finishMark);
        ServiceLocator.Register<ILevelProgress>(_progressService, scene);
        _progressService.AddTo(this);

        // Takes the places instance directly, so places must be built first.
        _incomeService = new LevelIncomeService(_placesService, ServiceLocator.Get<CurrencyRewardsData>(scene), broker);
        ServiceLocator.Register<ILevelIncome>(_incomeService, scene);
        _incomeService.AddTo(this);

        LevelUiKind.Register(scene, _uiKind);
        _flow = new GameplayFlow(ServiceLocator.Get<GameplayFlowData>(scene), ServiceLocator.Get<IGamePauseService>());
        ServiceLocator.Register(_flow, scene);
        _flow.AddTo(this);
    }

    /// <summary>
    /// Relies on Awake having filled all four service fields; the null-forgiving calls would throw
    /// otherwise.
    /// </summary>
    protected override void Start()
    {
        _placesService!.Run();
        _progressService!.Run();
        _incomeService!.Run();
        _flow!.Run();
    }
}
