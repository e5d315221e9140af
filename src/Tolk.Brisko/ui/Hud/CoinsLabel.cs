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

    private Text? _label;
    private Animator? _animator;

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
        coins.Subscribe(this, static (value, self) =>
            {
                if (self._label is not null) self._label.Value = value.ToString(CultureInfo.InvariantCulture);
            })
            .AddTo(this);
        coins.Skip(1).Subscribe(this, static (_, self) => self._animator?.SetTrigger(CoinBounce)).AddTo(this);
    }
}
