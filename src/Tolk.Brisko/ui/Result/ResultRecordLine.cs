using System.Globalization;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The result card's line of the player's time against the level's best, and "New record!" when it was beaten.</summary>
public sealed class ResultRecordLine : Component
{
    public Text? Line { get; set; }
    public GameObject? Badge { get; set; }

    protected override void Start()
    {
        var record = ServiceLocator.Resolve<LevelRecord>();
        if (Line is not null) Line.Value = record is null ? "" : Describe(record);
        Badge?.SetActive(record is { IsNew: true });
    }

    /// <summary>"Time 20.37 s · Best 19.80 s"; a new record names the best it beat, if there was one.</summary>
    public static string Describe(LevelRecord record)
    {
        var time = Seconds(record.Time);
        if (!record.IsNew) return $"Time {time} · Best {Seconds(record.Best)}";
        return record.PreviousBest is { } before ? $"Time {time} · Best was {Seconds(before)}" : $"Time {time} · Best {time}";
    }

    private static string Seconds(float s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
