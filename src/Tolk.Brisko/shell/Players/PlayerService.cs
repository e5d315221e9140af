using Tolk.Brisko.Gameplay;
using Tolk.Utils;
using Tolk.Utils.Csv;

namespace Tolk.Brisko.Shell.Players;

/// <summary>
/// Names the racers of one gameplay scene: the player is "YOU", everyone else gets a nickname drawn
/// from the nicknames list (the cells of its "nickname" row).
/// </summary>
public sealed class PlayerService : IPlayerFactory
{
    public const string PlayerName = "YOU";
    public const string NicknamesRowKey = "nickname";

    /// <summary>The names bots get when the shipped list is missing or damaged.</summary>
    public const string BuiltInNicknamesCsv = "nickname,Zippy,Mossy,Blitz,Pebble,Comet,Juniper,Rocket,Tofu,Nimbus,Pip,Sprocket,Marzipan,Dash,Echo,Fennel,Gizmo\n";

    private readonly string _nicknamesCsvAsset;
    private readonly string[] _nicknames;

    /// <param name="nicknamesCsvAsset">The text of the nicknames list.</param>
    public PlayerService(string nicknamesCsvAsset)
    {
        ArgumentNullException.ThrowIfNull(nicknamesCsvAsset);
        _nicknamesCsvAsset = nicknamesCsvAsset;
        var rows = CsvReader.ReadKeyedRows(_nicknamesCsvAsset);
        if (!rows.TryGetValue(NicknamesRowKey, out var cells))
            throw new ArgumentException($"The nicknames list has no \"{NicknamesRowKey}\" row (or it has another cell count than the first row).", nameof(nicknamesCsvAsset));
        // Blank cells pad short rows in spreadsheet exports; a bot must never get an empty name.
        _nicknames = Array.FindAll(cells, static c => c.Length > 0);
        if (_nicknames.Length == 0)
            throw new ArgumentException($"The \"{NicknamesRowKey}\" row of the nicknames list holds no nickname.", nameof(nicknamesCsvAsset));
    }

    public IReadOnlyList<string> Nicknames => _nicknames;

    public Player Create(Coalition coalition) => new(coalition == Coalition.Player ? PlayerName : CreateName());

    IPlayer IPlayerFactory.Create(Coalition coalition) => Create(coalition);

    private string CreateName() => _nicknames[GlobalRandom.Range(0, _nicknames.Length)];
}
