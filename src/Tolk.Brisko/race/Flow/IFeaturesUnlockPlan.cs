namespace Tolk.Brisko.Gameplay;

/// <summary>What the flow needs of the feature-unlock plan: entries by running level index.</summary>
public interface IFeaturesUnlockPlan
{
    int LevelsCount { get; }

    /// <summary>The unlock progress after completing level <paramref name="levelIndex"/>; 1 or more unlocks a feature.</summary>
    float GetProgress(int levelIndex);
}
