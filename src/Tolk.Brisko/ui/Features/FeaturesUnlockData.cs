using Tolk.Brisko.Gameplay;
using Tolk.Engine;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The plan of features unlocked over the first levels: entry i is the state after completing the
/// level with running index i. Read-only at run time.
/// </summary>
public sealed class FeaturesUnlockData : IFeaturesUnlockPlan
{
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
