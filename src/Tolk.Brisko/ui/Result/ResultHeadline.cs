/*
 * Fills the result card's two headline texts once, at Start, from the level progress and the
 * player's current place; either label may be left unassigned.
 */
using System.Globalization;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Utils;

namespace Tolk.Brisko.Ui;

/// <summary>The result card's headline: which level was completed and the player's place in it.</summary>
public sealed class ResultHeadline : Component
{
    public Text? Title { get; set; }
    public Text? Subtitle { get; set; }

    protected override void Start()
    {
        // Without a progress service the title keeps the text it already had.
        if (Title is not null && ServiceLocator.Resolve<GameProgressService>() is { } progress)
            Title.Value = string.Format(CultureInfo.InvariantCulture, "LEVEL {0} COMPLETE!", progress.LevelNumber);
        if (Subtitle is null) return;
        var player = ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer();
        var places = ServiceLocator.Resolve<ILevelPlaces>();
        // Zero stands for an unknown place, when the player or the places service is missing, and
        // selects the neutral text below.
        var place = player is not null && places is not null ? places.GetPlaceProp(player).CurrentValue : 0;
        Subtitle.Value = place switch
        {
            <= 0 => "Race finished",
            1 => "You won the race!",
            _ => $"You finished {OrdinalNumbersPrint.ToOrdinal(place)}",
        };
    }
}
