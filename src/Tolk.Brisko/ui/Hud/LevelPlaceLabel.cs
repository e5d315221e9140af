using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.UI;
using Tolk.Utils;

namespace Tolk.Brisko.Ui;

/// <summary>The player's live place as an English ordinal (1st, 2nd, ...).</summary>
public sealed class LevelPlaceLabel : Component
{
    private Text? _label;

    public Text? Label
    {
        get => _label;
        set => _label = value;
    }

    protected override void Start()
    {
        var player = ServiceLocator.Get<CharactersStorage>().GetPlayer();
        // Without a player there is no place to show: the label keeps its authored text.
        if (player is null) return;
        ServiceLocator.Get<ILevelPlaces>().GetPlaceProp(player)
            .Subscribe(this, static (place, self) =>
            {
                if (self._label is not null) self._label.Value = OrdinalNumbersPrint.ToOrdinal(place);
            })
            .AddTo(this);
    }
}
