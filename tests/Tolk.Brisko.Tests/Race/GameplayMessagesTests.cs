/*
 * Checks two rules the messages apply when built: a null item turns an equip request into an
 * unequip request, and a missing required reference throws with the parameter's name.
 */
using Tolk.Brisko.Messages;
using Xunit;

namespace Tolk.Brisko.Tests.Race;

public sealed class GameplayMessagesTests
{
    [Fact]
    public void EquipRequestWithoutAnItemTypeIsAnUnequipRequest()
    {
        var request = new PlayerEquipUnequipItemSetRequest(null);
        Assert.True(request.IsUnequip);
        Assert.False(new PlayerEquipUnequipItemSetRequest(new object()).IsUnequip);
    }

    [Fact]
    public void MissingRequiredReferenceNamesTheParameter()
    {
        Assert.Equal("locomotion", Assert.Throws<ArgumentNullException>(() => new LevelFinishMarkPassedMessage(null!)).ParamName);
        // A real panel is passed, so the null scene name alone can trip the check.
        Assert.Equal("sceneName", Assert.Throws<ArgumentNullException>(() => new OverlayShowedMessage(new NoPanel(), null!)).ParamName);
    }

    private sealed class NoPanel : Tolk.Brisko.Gameplay.IOverlayPanel
    {
        public R3.Observable<R3.Unit> HideAsObservable() => R3.Observable.Empty<R3.Unit>();
    }
}
