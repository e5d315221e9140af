using System.Globalization;
using System.Text;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The start panel's line about the level ahead: its number, the coin balance, and the level's
/// items with their bound keys ("Level 3  ·  120 coins  ·  Revolver 1   Axe 2"). Remade when the
/// bindings change or the player moves between keyboard and pad; the start panel lives one level.
/// </summary>
public sealed class LevelStartContext : Component
{
    private GameSettings? _seen;
    private int _seenVersion = -1;
    private bool _seenPad;
    private ILevelItems? _seenItems;
    private long _seenNumber = -1;
    private int _seenCoins = -1;

    public Text? Text { get; set; }

    protected override void LateUpdate()
    {
        var s = GameSettings.Current;
        // Remade only when something it shows changed: a frame that changes nothing makes nothing.
        var items = ServiceLocator.Resolve<ILevelItems>();
        var number = ServiceLocator.Resolve<GameProgressService>(includeActiveScene: false)?.LevelNumber ?? -1;
        var coins = ServiceLocator.Resolve<CurrencyService>(includeActiveScene: false)?.Coins.Value ?? -1;
        if (s == _seen && s.Version == _seenVersion && GameInput.PadInUse == _seenPad && items == _seenItems && number == _seenNumber && coins == _seenCoins) return;
        _seen = s;
        _seenVersion = s.Version;
        _seenPad = GameInput.PadInUse;
        _seenItems = items;
        _seenNumber = number;
        _seenCoins = coins;
        if (Text is not null) Text.Value = Describe(items);
    }

    /// <summary>The line as the panel shows it now.</summary>
    public static string Describe(ILevelItems? items)
    {
        var b = new StringBuilder();
        if (ServiceLocator.Resolve<GameProgressService>(includeActiveScene: false) is { } progress)
            b.Append("Level ").Append(progress.LevelNumber.ToString(CultureInfo.InvariantCulture));
        if (ServiceLocator.Resolve<CurrencyService>(includeActiveScene: false) is { } currency)
        {
            if (b.Length > 0) b.Append("  ·  ");
            b.Append(currency.Coins.Value.ToString(CultureInfo.InvariantCulture)).Append(" coins");
        }
        var types = items?.ItemTypes;
        if (types is { Count: > 0 })
        {
            b.Append("  ·  ");
            for (var i = 0; i < types.Count && i < GameSettings.ItemSlotCount; i++)
            {
                if (i > 0) b.Append("   ");
                b.Append(Characters.BriskoItems.FindByName(types[i].Name)?.Title ?? types[i].Name)
                    .Append(' ').Append(GameInput.Label(InputMap.SlotAction(i)));
            }
        }
        return b.ToString();
    }
}
