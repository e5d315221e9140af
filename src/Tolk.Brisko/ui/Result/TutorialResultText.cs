using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The tutorial result's line, from how the player did: a win is praised, anything else is "not yet".</summary>
public sealed class TutorialResultText : Component
{
    public const string Won = "Well done – you won! Now race for real!";
    public const string NotYet = "Not first yet – the right item is the fast way. On to the real races!";

    public Text? Text { get; set; }

    protected override void Start()
    {
        if (Text is null) return;
        var player = ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer();
        var place = player is null ? 0 : ServiceLocator.Resolve<ILevelPlaces>()?.GetPlaceProp(player).CurrentValue ?? 0;
        Text.Value = place == 1 ? Won : NotYet;
    }
}
