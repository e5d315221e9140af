using System.Text.Json;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Brisko.Ui;
using Tolk.Engine;
using Tolk.Engine.Assets;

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
    public string NicknamesCsv { get; private set; } = "";
    public JsonElement FeaturesPlan { get; private set; }
    public RunnerTuning Tuning { get; private set; } = RunnerTuning.Default;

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

    private string? ReadText(string relative)
    {
        var path = Path.Combine(ContentFolder, relative);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problems.Add(new(relative, "(file)", $"cannot be read: {e.Message}"));
            return null;
        }
    }

    private void LoadCatalogue()
    {
        var text = ReadText(CatalogueFile);
        if (text is null) return;
        List<(string guid, string file, string where)> entries = new();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Problems.Add(new(CatalogueFile, "levels", "must be an array of {\"guid\", \"file\"}"));
                return;
            }
            var i = 0;
            var seen = new HashSet<string>();
            foreach (var e in list.EnumerateArray())
            {
                var where = $"levels[{i++}]";
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("guid", out var g) || g.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(g.GetString())
                    || !e.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String)
                {
                    Problems.Add(new(CatalogueFile, where, "needs a string \"guid\" and a string \"file\""));
                    continue;
                }
                var file = f.GetString()!;
                // Level files live in the levels folder; a name that climbs out of it is refused.
                if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file) || file.Contains('/') || file.Contains('\\'))
                {
                    Problems.Add(new(CatalogueFile, where + ".file", $"'{file}' must be a plain file name in the levels folder"));
                    continue;
                }
                if (!seen.Add(g.GetString()!))
                {
                    Problems.Add(new(CatalogueFile, where + ".guid", $"'{g.GetString()}' is used twice"));
                    continue;
                }
                entries.Add((g.GetString()!, file, where));
            }
        }
        catch (JsonException e)
        {
            Problems.Add(new(CatalogueFile, "(file)", $"not valid JSON: {e.Message}"));
            return;
        }

        foreach (var (guid, file, _) in entries)
        {
            var relative = "levels/" + file;
            var json = ReadText(relative);
            if (json is null) continue;
            var before = Problems.Count;
            var level = LevelFileReader.Read(relative, json, Problems);
            if (level is null) continue;
            LevelValidation.Validate(level, _rewardsRead ? Rewards : null, Problems);
            if (Problems.Count > before) continue;
            _levels.Add((new LevelAssetReference(guid), level));
        }
        LevelsData = new LevelsData(_levels.Select(l => l.reference).ToArray());
        if (_levels.Count == 0) Problems.Add(new(CatalogueFile, "levels", "no playable level: the catalogue must hold at least one"));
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
        var text = ReadText(RewardsFile);
        if (text is null) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            Problems.Add(new(RewardsFile, "(file)", $"not valid JSON: {e.Message}"));
            return;
        }
        using (doc)
        {
            var r = doc.RootElement;
            var before = Problems.Count;
            var places = new List<int>();
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("placeRewardByIndex", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                Problems.Add(new(RewardsFile, "placeRewardByIndex", "must be a non-empty array of whole numbers, the coins for first place first"));
            else
            {
                var i = 0;
                foreach (var e in list.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var coins) && coins >= 0)
                    {
                        if (places.Count > 0 && coins > places[^1])
                            Problems.Add(new(RewardsFile, $"placeRewardByIndex[{i}]", $"{coins} is more than the place before it gets ({places[^1]})"));
                        places.Add(coins);
                    }
                    else Problems.Add(new(RewardsFile, $"placeRewardByIndex[{i}]", "must be a whole number of 0 or more"));
                    i++;
                }
            }
            var bossHit = Coins(r, "bossHitReward");
            var enemyHit = Coins(r, "enemyHitReward");
            if (Problems.Count > before) return;
            Rewards = new CurrencyRewardsData { PlaceRewardByIndex = places.ToArray(), BossHitReward = bossHit, EnemyHitReward = enemyHit };
            _rewardsRead = true;
        }
    }

    private int Coins(JsonElement root, string field)
    {
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var coins) && coins >= 0)
            return coins;
        Problems.Add(new(RewardsFile, field, "must be a whole number of 0 or more"));
        return 0;
    }

    private void LoadFlow()
    {
        var text = ReadText(FlowFile);
        if (text is null) return;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("bossDeathAndResultDelay", out var d)
                && d.ValueKind == JsonValueKind.Number && d.TryGetSingle(out var delay) && float.IsFinite(delay) && delay is >= 0f and <= MaxDelay)
                FlowData = new GameplayFlowData { BossDeathAndResultDelay = delay };
            else
                Problems.Add(new(FlowFile, "bossDeathAndResultDelay", $"must be a number of seconds from 0 to {MaxDelay}"));
        }
        catch (JsonException e)
        {
            Problems.Add(new(FlowFile, "(file)", $"not valid JSON: {e.Message}"));
        }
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
            Problems.Add(new(NicknamesFile, PlayerService.NicknamesRowKey, e.Message));
        }
    }

    private void LoadFeatures()
    {
        var text = ReadText(FeaturesUnlockData.FileName);
        var problems = new List<ContentProblem>();
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (FeaturesUnlockData.FromJson(doc.RootElement, problems) is not null)
                {
                    FeaturesPlan = doc.RootElement.Clone();
                    return;
                }
            }
            catch (JsonException e)
            {
                problems.Add(new(FeaturesUnlockData.FileName, "(file)", $"not valid JSON: {e.Message}"));
            }
        }
        Problems.AddRange(problems);
        // A plan that does not read is replaced by the built-in one, which reads without a word.
        FeaturesPlan = DefaultFeaturesPlan();
    }

    private static JsonElement DefaultFeaturesPlan()
    {
        var plan = FeaturesUnlockData.CreateDefault();
        var entries = new List<object?>();
        for (var i = 0; i < plan.LevelsCount; i++)
        {
            var e = plan.GetPerLevel(i);
            entries.Add(new Dictionary<string, object?>
            {
                ["progress"] = e.Progress,
                ["progressBarSprite"] = e.ProgressBarSprite?.Name,
                ["featureUnlockPanelSprite"] = e.FeatureUnlockPanelSprite?.Name,
            });
        }
        return JsonSerializer.SerializeToElement(new Dictionary<string, object?> { ["perLevels"] = entries });
    }
}
