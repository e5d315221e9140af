using R3;

namespace Tolk.Brisko.Shell;

/// <summary>The coin balance. Every value it takes is stored at once, so the stored balance never lags the shown one.</summary>
public sealed class CurrencyService
{
    public CurrencyService(IPrefsService prefsService)
    {
        ArgumentNullException.ThrowIfNull(prefsService);
        Coins = new ReactiveProperty<int>(prefsService.GetInt(PrefsKeys.CurrencyCoins, 0));
        // Lives for the whole run with the service; the current value is written back once here.
        Coins.Subscribe(prefsService, static (value, prefs) => prefs.SetInt(PrefsKeys.CurrencyCoins, value));
    }

    /// <summary>Read, observe and set; equal values neither notify nor write.</summary>
    public ReactiveProperty<int> Coins { get; }

    /// <summary>Adds coins; the balance stays within 0..int.MaxValue instead of wrapping.</summary>
    public void Add(int amount) => Coins.Value = (int)Math.Clamp((long)Coins.Value + amount, 0, int.MaxValue);
}
