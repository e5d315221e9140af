using System.Globalization;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Services;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The player's coin total on the result card: it shows the balance, and once the card has appeared
/// counts up by the level's income (what the flow credits on continue), with a tick as it goes.
/// </summary>
public sealed class CoinTotalCounter : Component
{
    /// <summary>Longest count-up, in seconds; small incomes count one coin a tick.</summary>
    public const float CountSeconds = 1.2f;

    /// <summary>Shortest time between two ticks, so a big income does not buzz.</summary>
    public const float TickSeconds = 0.055f;

    private int _from, _to, _shown = int.MinValue;
    private float _elapsed = -1f;
    private float _sinceTick;
    // The count shows a new number nearly every frame: their texts are made with the card.
    private string[] _texts = Array.Empty<string>();

    /// <summary>Longest count whose texts are made up front; a longer one formats as it goes.</summary>
    public const int PreparedCount = 4096;

    public Text? Label { get; set; }

    /// <summary>The number on the label now.</summary>
    public int Shown => _shown;

    /// <summary>Where the count ends: the balance with the level's income.</summary>
    public int Target => _to;

    public bool Counting => _elapsed >= 0f && _shown != _to;

    protected override void Start()
    {
        _from = ServiceLocator.Resolve<CurrencyService>()?.Coins.Value ?? 0;
        var player = ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer();
        var income = player is not null ? ServiceLocator.Resolve<ILevelIncome>()?.GetIncome(player) ?? 0 : 0;
        _to = (int)Math.Clamp((long)_from + Math.Max(0, income), 0, int.MaxValue);
        if ((long)_to - _from < PreparedCount)
        {
            _texts = new string[_to - _from + 1];
            for (var i = 0; i < _texts.Length; i++) _texts[i] = (_from + i).ToString(CultureInfo.InvariantCulture);
        }
        Show(_from);
        ServiceLocator.Resolve<IMessageBroker>()?.Receive<ResultScreenShowedMessage>()
            .Subscribe(this, static (_, self) => self._elapsed = self._elapsed < 0f ? 0f : self._elapsed)
            .AddTo(this);
    }

    protected override void Update()
    {
        if (_elapsed < 0f || _shown == _to) return;
        var dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        _sinceTick += dt;
        // One coin a tick when that fits the time, otherwise an even spread ending on time.
        var steps = _to - _from;
        var seconds = MathF.Min(CountSeconds, steps * TickSeconds);
        var t = seconds <= 0f ? 1f : MathUtil.Clamp01(_elapsed / seconds);
        var value = _from + (int)MathF.Round(steps * (1f - (1f - t) * (1f - t)));
        if (value == _shown) return;
        Show(value);
        if (_sinceTick < TickSeconds && value != _to) return;
        _sinceTick = 0f;
        GameAudio.Play(SoundId.Button, value == _to ? 0.6f : 0.3f);
    }

    private void Show(int value)
    {
        _shown = value;
        if (Label is null) return;
        var i = (long)value - _from;
        Label.Value = i >= 0 && i < _texts.Length ? _texts[i] : value.ToString(CultureInfo.InvariantCulture);
    }
}
