using Tolk.Brisko.Authoring;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Utils;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The plan of features unlocked over the first levels: entry i is the state after completing the
/// level with running index i. Read-only at run time.
/// </summary>
public sealed class FeaturesUnlockData : IFeaturesUnlockPlan
{
    public const string FileName = "data/features.json";

    private readonly PerLevel[] _perLevels;

    public FeaturesUnlockData(IReadOnlyList<PerLevel> perLevels)
    {
        ArgumentNullException.ThrowIfNull(perLevels);
        _perLevels = [.. perLevels];
    }

    public int LevelsCount => _perLevels.Length;

    /// <summary>Entry <paramref name="levelIndex"/>; the caller keeps the index below <see cref="LevelsCount"/>.</summary>
    public PerLevel GetPerLevel(int levelIndex)
    {
        if ((uint)levelIndex >= (uint)_perLevels.Length)
            throw new ArgumentOutOfRangeException(nameof(levelIndex), levelIndex, $"The plan has {_perLevels.Length} entries.");
        return _perLevels[levelIndex];
    }

    public float GetProgress(int levelIndex) => GetPerLevel(levelIndex).Progress;

    /// <summary>
    /// The registered plan: under its own type, or else under the flow's <see cref="IFeaturesUnlockPlan"/>
    /// when that is this class. Fails when there is none.
    /// </summary>
    public static FeaturesUnlockData Get() =>
        ServiceLocator.Resolve<FeaturesUnlockData>()
        ?? ServiceLocator.Resolve<IFeaturesUnlockPlan>() as FeaturesUnlockData
        ?? throw new InvalidOperationException($"Service {nameof(FeaturesUnlockData)} is not registered.");

    /// <summary>Registers the plan globally under its own type and as the flow's <see cref="IFeaturesUnlockPlan"/>.</summary>
    public void RegisterGlobally()
    {
        ServiceLocator.Register(this);
        ServiceLocator.Register<IFeaturesUnlockPlan>(this);
    }

    /// <summary>The shipped plan: one feature after another, each over a few levels.</summary>
    public static FeaturesUnlockData CreateDefault()
    {
        var entries = new List<PerLevel>();
        Add(entries, FeatureSprites.Hook, 2);
        Add(entries, FeatureSprites.Wingsuit, 3);
        Add(entries, FeatureSprites.ClimbingAxe, 3);
        Add(entries, FeatureSprites.SwimmingSuit, 4);
        Add(entries, FeatureSprites.Revolver, 4);
        Add(entries, FeatureSprites.GrassCutter, 5);
        Add(entries, FeatureSprites.Shovel, 5);
        return new FeaturesUnlockData(entries);
    }

    private static void Add(List<PerLevel> entries, FeatureSprite sprite, int levels)
    {
        for (var i = 1; i <= levels; i++)
            entries.Add(new PerLevel(i == levels ? 1f : MathF.Round(i / (float)levels, 2), sprite, sprite));
    }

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
        var entries = new List<PerLevel>();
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
            entries.Add(new PerLevel(e.Progress, bar, panel));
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

    /// <summary>The state of the feature plan after one level.</summary>
    public sealed class PerLevel(float progress, FeatureSprite? progressBarSprite, FeatureSprite? featureUnlockPanelSprite)
    {
        private readonly float _progress = progress;
        private readonly FeatureSprite? _progressBarSprite = progressBarSprite;
        private readonly FeatureSprite? _featureUnlockPanelSprite = featureUnlockPanelSprite;

        /// <summary>Share of the current feature unlocked; 1 or more means unlocked.</summary>
        public float Progress => _progress;

        /// <summary>The feature being unlocked; consecutive entries with the same picture are the same feature.</summary>
        public FeatureSprite? ProgressBarSprite => _progressBarSprite;

        public FeatureSprite? FeatureUnlockPanelSprite => _featureUnlockPanelSprite;
    }
}
