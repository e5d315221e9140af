namespace Tolk.Brisko.Gameplay;

/// <summary>The player's time in the level being played against the level's record; a scene service once the player finishes.</summary>
public sealed record LevelRecord(float Time, float? PreviousBest, bool IsNew)
{
    /// <summary>The best after this run.</summary>
    public float Best => IsNew || PreviousBest is null ? Time : PreviousBest.Value;
}
