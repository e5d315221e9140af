using System.Text.Json;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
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

    /// <summary>Reads every content file, collecting problems instead of failing.</summary>
    public static ContentLibrary Load(string contentFolder)
    {
        // The levels read here become templates: their hooks into the game must be in before any scene.
        LevelTemplateFactory.EnsureInstalled();
        var library = new ContentLibrary(contentFolder);
        library.LoadCatalogue();
        library.LoadData();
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
            SectionCatalog.Validate(level, Problems);
            LevelChecks?.Invoke(level, Problems);
            if (Problems.Count > before) continue;
            _levels.Add((new LevelAssetReference(guid), level));
        }
        LevelsData = new LevelsData(_levels.Select(l => l.reference).ToArray());
        if (_levels.Count == 0) Problems.Add(new(CatalogueFile, "levels", "no playable level: the catalogue must hold at least one"));
    }

    /// <summary>Further checks of a level by the game (items known, rewards cover every place...).</summary>
    public static Action<LevelFile, List<ContentProblem>>? LevelChecks { get; set; }

    private void LoadData()
    {
        var rewards = ReadText("data/rewards.json");
        if (rewards is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(rewards);
                var r = doc.RootElement;
                var places = r.GetProperty("placeRewardByIndex").EnumerateArray().Select(e => e.GetInt32()).ToArray();
                Rewards = new CurrencyRewardsData
                {
                    PlaceRewardByIndex = places,
                    BossHitReward = r.GetProperty("bossHitReward").GetInt32(),
                    EnemyHitReward = r.GetProperty("enemyHitReward").GetInt32(),
                };
                foreach (var (_, level) in _levels)
                    if (places.Length < level.Bots.Count + 1)
                        Problems.Add(new("data/rewards.json", "placeRewardByIndex", $"has {places.Length} entries but {level.FileName} races {level.Bots.Count + 1} runners"));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                Problems.Add(new("data/rewards.json", "(file)", $"needs placeRewardByIndex (whole numbers), bossHitReward and enemyHitReward: {e.Message}"));
            }
        }
        var flow = ReadText("data/flow.json");
        if (flow is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(flow);
                FlowData = new GameplayFlowData { BossDeathAndResultDelay = doc.RootElement.GetProperty("bossDeathAndResultDelay").GetSingle() };
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentOutOfRangeException)
            {
                Problems.Add(new("data/flow.json", "bossDeathAndResultDelay", $"must be a number of 0 or more: {e.Message}"));
            }
        }
        NicknamesCsv = ReadText("data/nicknames.csv") ?? "";
        var features = ReadText("data/features.json");
        if (features is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(features);
                FeaturesPlan = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                Problems.Add(new("data/features.json", "(file)", $"not valid JSON: {e.Message}"));
            }
        }
    }
}
