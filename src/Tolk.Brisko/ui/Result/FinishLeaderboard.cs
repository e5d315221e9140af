/*
 * Fills the leaderboard in one pass when the component starts. Start looks up the places, incomes
 * and characters and hands them to Refresh, which picks a template for each racer, instantiates it
 * under the container of that racer's place and passes the values to the row's
 * FinishLeaderboardCell. The templates and containers must therefore be assigned before Start
 * runs.
 */
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Kit;

namespace Tolk.Brisko.Ui;

/// <summary>
/// One row per racer, each in the container of its place, built once from the places and incomes as
/// they are when the result scene starts. The player's row comes from its own template.
/// </summary>
public sealed class FinishLeaderboard : Component
{
    private Prefab? _botCellTemplate;
    private Prefab? _playerCellTemplate;
    private RectTransform[] _cellContainers = [];
    private List<FinishLeaderboardCell>? _instantiatedCells;

    public Prefab? BotCellTemplate { get => _botCellTemplate; set => _botCellTemplate = value; }
    public Prefab? PlayerCellTemplate { get => _playerCellTemplate; set => _playerCellTemplate = value; }

    /// <summary>Entry k holds the row of place k + 1.</summary>
    public IReadOnlyList<RectTransform> CellContainers { get => _cellContainers; set => _cellContainers = [.. value ?? throw new ArgumentNullException(nameof(value))]; }

    /// <summary>
    /// Empty until Start has run; afterwards this is the live list, in the order the characters
    /// were stored, not by place.
    /// </summary>
    public IReadOnlyList<FinishLeaderboardCell> InstantiatedCells => _instantiatedCells ?? (IReadOnlyList<FinishLeaderboardCell>)Array.Empty<FinishLeaderboardCell>();

    protected override void Start()
    {
        _instantiatedCells = new List<FinishLeaderboardCell>();
        var places = ServiceLocator.Get<ILevelPlaces>();
        var income = ServiceLocator.Get<ILevelIncome>();
        var characters = ServiceLocator.Get<CharactersStorage>();
        Refresh(places, income, characters);
    }

    private void Refresh(ILevelPlaces places, ILevelIncome income, CharactersStorage charactersStorage)
    {
        var cells = _instantiatedCells!;
        foreach (var cell in cells) GameObject.Destroy(cell.GameObject);
        cells.Clear();

        var all = charactersStorage.GetAll();
        // Resolved before the loop because each racer is compared with it by reference to choose
        // the template; without a player no row is built.
        var player = charactersStorage.GetPlayer()
            ?? throw new IndexOutOfRangeException("The race has no character of the player's coalition.");
        foreach (var character in all)
        {
            var template = ReferenceEquals(character, player) ? _playerCellTemplate! : _botCellTemplate!;
            var nickname = NicknameOf(character);
            // Reads the place once without subscribing, so a later change does not move the row.
            var place = places.GetPlaceProp(character).CurrentValue;
            // Places count from 1 and containers from 0: with three containers, places 1 to 3 use
            // indexes 0 to 2, while 0 or 4 throws.
            if (place < 1 || place > _cellContainers.Length)
                throw new IndexOutOfRangeException($"There is no leaderboard row for place {place}: only {_cellContainers.Length} are laid out.");
            var instance = template.Instantiate(_cellContainers[place - 1].Transform);
            var row = instance.GetComponentInChildren<FinishLeaderboardCell>(includeInactive: true)
                ?? throw new InvalidOperationException($"The leaderboard row template '{template.Name}' has no {nameof(FinishLeaderboardCell)}.");
            cells.Add(row);
            row.Init(place, nickname, income.GetIncome(character));
        }
    }

    private static string NicknameOf(CharacterLocomotion character)
    {
        // Looks up the hierarchy first, then down through inactive children too; a missing tag,
        // player or name gives an empty nickname.
        var tag = character.GetComponentInParent<CharacterCoalitionTag>() ?? character.GetComponentInChildren<CharacterCoalitionTag>(includeInactive: true);
        return tag?.Player?.Name ?? "";
    }
}
