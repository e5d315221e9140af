using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Shell.Players;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Assets;
using Tolk.Utils;

namespace Tolk.Brisko.Authoring;

/// <summary>
/// The shipped content: the level catalogue (GUID → level file), the data assets and the nicknames.
/// A level that does not validate is left out with its problems reported; the rest play on.
/// </summary>
public sealed class ContentLibrary
{
    public const string CatalogueFile = "levels/catalogue.json";
    public const string RewardsFile = "data/rewards.json";
    public const string FlowFile = "data/flow.json";
    public const string NicknamesFile = "data/nicknames.csv";

    private readonly List<(LevelAssetReference reference, LevelFile level)> _levels = new();

    public ContentLibrary(string contentFolder)
    {
        ContentFolder = contentFolder;
    }

    public string ContentFolder { get; }
    public List<ContentProblem> Problems { get; } = new();
    public IReadOnlyList<(LevelAssetReference reference, LevelFile level)> Levels => _levels;
    public LevelsData LevelsData { get; private set; } = new(Array.Empty<LevelAssetReference>());
    public CurrencyRewardsData Rewards { get; private set; } = new();
    public GameplayFlowData FlowData { get; private set; } = new();
    /// <summary>The nicknames list; the built-in one when the shipped list cannot be used.</summary>
    public string NicknamesCsv { get; private set; } = PlayerService.BuiltInNicknamesCsv;
    public FeaturesUnlockData Features { get; private set; } = FeaturesUnlockData.CreateDefault();
    public RunnerTuning Tuning { get; private set; } = RunnerTuning.Default;

    /// <summary>Set when no level can be played: the game shows it and stops instead of starting.</summary>
    public NothingToPlayFault? NothingToPlay { get; private set; }

    /// <summary>Reads every content file, collecting problems instead of failing.</summary>
    public static ContentLibrary Load(string contentFolder)
    {
        var library = new ContentLibrary(contentFolder);
        // The data first: a level is checked against the rewards it will pay out.
        library.LoadData();
        library.LoadCatalogue();
        return library;
    }

    /// <summary>Makes each catalogue level loadable by its GUID.</summary>
    public void RegisterWith(AssetLoader loader, Func<LevelFile, Prefab> templateFactory)
    {
        foreach (var (reference, level) in _levels)
        {
            var file = level;
            loader.Register(reference.Guid, () => templateFactory(file));
        }
    }

    private string? ReadText(string relative) => ContentReader.ReadText(ContentFolder, relative, Problems);

    private void LoadCatalogue()
    {
        var catalogue = ContentReader.ReadJson(ContentFolder, CatalogueFile, ContentJson.Default.CatalogueDocument, Problems);
        var entries = catalogue is null ? [] : CatalogueEntries(catalogue);
        var levelProblems = 0;
        foreach (var (guid, file) in entries)
        {
            var relative = "levels/" + file;
            var before = Problems.Count;
            var json = ReadText(relative);
            var level = json is null ? null : LevelFileReader.Read(relative, json, Problems);
            if (level is not null) LevelValidation.Validate(level, _rewardsRead ? Rewards : null, Problems);
            if (Problems.Count > before || level is null)
            {
                levelProblems++;
                continue;
            }
            _levels.Add((new LevelAssetReference(guid), level));
        }
        // Without the rewards no race can pay out: the levels are checked, none is played.
        if (!_rewardsRead) _levels.Clear();
        LevelsData = new LevelsData(_levels.Select(l => l.reference).ToArray());
        if (_levels.Count > 0) return;
        if (!_rewardsRead)
            NothingToPlay = new(RewardsFile, "the coins of each place cannot be read, so no race can pay out",
                $"restore {RewardsFile}: \"placeRewardByIndex\" (the coins of each place, first place first), \"bossHitReward\" and \"enemyHitReward\"");
        else if (catalogue is null || entries.Count == 0)
            NothingToPlay = new(CatalogueFile, catalogue is null ? "the catalogue cannot be read" : "the catalogue lists no usable level",
                $"restore {CatalogueFile}: {{\"levels\": [{{\"guid\": ..., \"file\": \"level01.json\"}}, ...]}}, each file a level in the levels folder");
        else
            NothingToPlay = new(CatalogueFile, $"none of its {levelProblems} level(s) is valid",
                "mend the level files named in the problems above, or restore the shipped content folder");
        Problems.Add(new(CatalogueFile, "levels", $"no playable level: {NothingToPlay.Reason}"));
    }

    /// <summary>The catalogue's usable entries: a GUID used once and a plain file name each.</summary>
    private List<(string guid, string file)> CatalogueEntries(CatalogueDocument catalogue)
    {
        var entries = new List<(string guid, string file)>();
        if (catalogue.Levels.Length > MaxLevels)
        {
            Problems.Add(new(CatalogueFile, "levels", $"lists {catalogue.Levels.Length} levels; the catalogue may hold at most {MaxLevels}"));
            return entries;
        }
        ContentReader.NoNulls(catalogue.Levels, CatalogueFile, "levels", "an object with a string \"guid\" and a string \"file\"", Problems);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < catalogue.Levels.Length; i++)
        {
            if (catalogue.Levels[i] is not { } entry) continue;
            var where = $"levels[{i}]";
            if (string.IsNullOrWhiteSpace(entry.Guid))
            {
                Problems.Add(new(CatalogueFile, where + ".guid", "must be a non-empty string"));
                continue;
            }
            var file = entry.File;
            // Level files live in the levels folder; a name that climbs out of it is refused.
            if (file.Length == 0 || file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file) || file.Contains('/') || file.Contains('\\') || file.Contains('\0'))
            {
                Problems.Add(new(CatalogueFile, where + ".file", $"'{TextExcerpt.Of(file)}' must be a plain file name in the levels folder"));
                continue;
            }
            if (!seen.Add(entry.Guid))
            {
                Problems.Add(new(CatalogueFile, where + ".guid", $"'{TextExcerpt.Of(entry.Guid)}' is used twice"));
                continue;
            }
            entries.Add((entry.Guid, file));
        }
        return entries;
    }

    private bool _rewardsRead;

    private void LoadData()
    {
        LoadRewards();
        LoadFlow();
        LoadNicknames();
        LoadFeatures();
        Tuning = RunnerTuning.Load(ContentFolder, Problems);
    }

    private void LoadRewards()
    {
        var r = ContentReader.ReadJson(ContentFolder, RewardsFile, ContentJson.Default.RewardsDocument, Problems);
        if (r is null) return;
        var before = Problems.Count;
        var places = new List<int>();
        if (r.PlaceRewardByIndex is not { Length: > 0 } list)
            Problems.Add(new(RewardsFile, "placeRewardByIndex", "must be a non-empty array of whole numbers, the coins for first place first"));
        else
        {
            for (var i = 0; i < list.Length; i++)
            {
                var coins = Coins($"placeRewardByIndex[{i}]", list[i]);
                if (places.Count > 0 && coins > places[^1])
                    Problems.Add(new(RewardsFile, $"placeRewardByIndex[{i}]", $"{coins} is more than the place before it gets ({places[^1]})"));
                places.Add(coins);
            }
        }
        var bossHit = Coins("bossHitReward", r.BossHitReward);
        var enemyHit = Coins("enemyHitReward", r.EnemyHitReward);
        if (Problems.Count > before) return;
        Rewards = new CurrencyRewardsData { PlaceRewardByIndex = places.ToArray(), BossHitReward = bossHit, EnemyHitReward = enemyHit };
        _rewardsRead = true;
    }

    /// <summary>
    /// Most coins one reward may pay. With the limits on sections, enemies and boss health, one
    /// level then pays far less than a coin balance holds.
    /// </summary>
    public const int MaxReward = 100_000;

    /// <summary>Most levels a catalogue may list.</summary>
    public const int MaxLevels = 200;

    private int Coins(string field, int? value)
    {
        if (value is not { } coins || coins < 0) Problems.Add(new(RewardsFile, field, "must be a whole number of 0 or more"));
        else if (coins > MaxReward) Problems.Add(new(RewardsFile, field, $"{coins} is more than {MaxReward}, the most one reward may pay"));
        else return coins;
        return 0;
    }

    private void LoadFlow()
    {
        var flow = ContentReader.ReadJson(ContentFolder, FlowFile, ContentJson.Default.FlowDocument, Problems);
        if (flow is null) return;
        if (flow.BossDeathAndResultDelay is { } delay && float.IsFinite(delay) && delay is >= 0f and <= MaxDelay)
            FlowData = new GameplayFlowData { BossDeathAndResultDelay = delay };
        else
            Problems.Add(new(FlowFile, "bossDeathAndResultDelay", $"must be a number of seconds from 0 to {MaxDelay}"));
    }

    /// <summary>Longest wait between the boss's fall and the result that still reads as one moment.</summary>
    public const float MaxDelay = 10f;

    private void LoadNicknames()
    {
        var text = ReadText(NicknamesFile);
        if (text is null) return;
        try
        {
            _ = new PlayerService(text);
            NicknamesCsv = text;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Problems.Add(new(NicknamesFile, PlayerService.NicknamesRowKey, TextExcerpt.Of(e.Message, 200)));
        }
    }

    private void LoadFeatures()
    {
        var text = ReadText(FeaturesFile.FileName);
        // A plan that does not read is replaced by the built-in one.
        Features = (text is null ? null : FeaturesFile.FromJson(text, Problems)) ?? FeaturesUnlockData.CreateDefault();
    }
}

/// <summary>Why the game has nothing to play: the file at fault, what is wrong with it, and how to mend it.</summary>
public sealed record NothingToPlayFault(string File, string Reason, string Fix)
{
    /// <summary>The lines the error screen and the console show; <paramref name="contentFolder"/> makes the path whole.</summary>
    public IReadOnlyList<string> Lines(string contentFolder) =>
    [
        "Brisko cannot start: there is no level to play.",
        $"{Path.GetFullPath(Path.Combine(contentFolder, File))}: {Reason}.",
        $"Fix: {Fix}; then check with --validate.",
    ];
}
