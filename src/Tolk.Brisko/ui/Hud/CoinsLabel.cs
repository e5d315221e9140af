using System.Globalization;
using R3;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The coin balance, bouncing on every change after the first value.</summary>
public sealed class CoinsLabel : Component
{
    public const string CoinBounceTrigger = "CoinBounce";

    private static readonly int CoinBounce = Animator.StringToHash(CoinBounceTrigger);

    /// <summary>Balances past the one at the start whose text is made with the label, not mid-race.</summary>
    public const int PreparedCount = 512;

    private Text? _label;
    private Animator? _animator;
    // The texts of the balances a level's coins can bring: paying a coin formats nothing.
    private string[] _prepared = Array.Empty<string>();
    private int _preparedFrom;

    public Text? Label
    {
        get => _label;
        set => _label = value;
    }

    public Animator? Animator
    {
        get => _animator;
        set => _animator = value;
    }

    protected override void Start()
    {
        var coins = ServiceLocator.Get<CurrencyService>().Coins;
        _preparedFrom = coins.Value;
        _prepared = new string[(int)Math.Min(PreparedCount, (long)int.MaxValue - _preparedFrom + 1)];
        for (var i = 0; i < _prepared.Length; i++) _prepared[i] = (_preparedFrom + i).ToString(CultureInfo.InvariantCulture);
        coins.Subscribe(this, static (value, self) =>
            {
                if (self._label is not null) self._label.Value = self.TextOf(value);
            })
            .AddTo(this);
        coins.Skip(1).Subscribe(this, static (_, self) => self._animator?.SetTrigger(CoinBounce)).AddTo(this);
    }

    private string TextOf(int value)
    {
        var i = (long)value - _preparedFrom;
        return i >= 0 && i < _prepared.Length ? _prepared[i] : value.ToString(CultureInfo.InvariantCulture);
    }
}
