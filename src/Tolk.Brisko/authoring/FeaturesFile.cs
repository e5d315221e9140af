using Tolk.Brisko.Ui;
using Tolk.Utils;

namespace Tolk.Brisko.Authoring;

/// <summary>The features file: the plan of features unlocked over the first levels.</summary>
public static class FeaturesFile
{
    public const string FileName = "data/features.json";

    /// <summary>Most entries a plan may have: one per level, for far more levels than any unlock needs.</summary>
    public const int MaxEntries = 1000;

    /// <summary>
    /// Reads a plan: <c>{"perLevels": [{"progress": 0.5, "progressBarSprite": "hook",
    /// "featureUnlockPanelSprite": "hook"}, ...]}</c>, pictures named as in <see cref="FeatureSprites"/>
    /// (a missing or null name is no picture). Problems are reported and the plan is refused: null.
    /// </summary>
    public static FeaturesUnlockData? FromJson(string json, List<ContentProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var document = ContentReader.ParseJson(FileName, json, ContentJson.Default.FeaturesDocument, problems);
        return document is null ? null : FromDocument(document, problems);
    }

    private static FeaturesUnlockData? FromDocument(FeaturesDocument document, List<ContentProblem> problems)
    {
        if (document.PerLevels.Length > MaxEntries)
        {
            problems.Add(new(FileName, "perLevels", $"has {document.PerLevels.Length} entries; a plan may have at most {MaxEntries}"));
            return null;
        }
        var before = problems.Count;
        if (!ContentReader.NoNulls(document.PerLevels, FileName, "perLevels", "an object", problems)) return null;
        var entries = new List<FeaturesUnlockData.PerLevel>();
        for (var i = 0; i < document.PerLevels.Length; i++)
        {
            var e = document.PerLevels[i];
            var where = $"perLevels[{i}]";
            if (!float.IsFinite(e.Progress) || e.Progress < 0f)
            {
                problems.Add(new(FileName, where + ".progress", "must be a number of 0 or more"));
                continue;
            }
            var bar = Sprite(e.ProgressBarSprite, where + ".progressBarSprite", problems);
            var panel = Sprite(e.FeatureUnlockPanelSprite, where + ".featureUnlockPanelSprite", problems);
            entries.Add(new FeaturesUnlockData.PerLevel(e.Progress, bar, panel));
        }
        return problems.Count > before ? null : new FeaturesUnlockData(entries);
    }

    private static FeatureSprite? Sprite(string? name, string field, List<ContentProblem> problems)
    {
        if (name is null) return null;
        var sprite = FeatureSprites.Find(name);
        if (sprite is null)
            problems.Add(new(FileName, field, $"'{TextExcerpt.Of(name)}' is not a known picture"));
        return sprite;
    }
}
