using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;
using Tolk.Kit;

namespace Tolk.Brisko.Ui;

/// <summary>
/// Covers the screen during the boss fight: a bar that follows the boss's vitality, and a tap anywhere
/// on it asks the player's character to use its item once. Plays "Hide" when the boss is beaten.
/// </summary>
public sealed class BossFightPanel : Component, IPointerDownHandler
{
    public const string HideTrigger = "Hide";

    private static readonly int HideId = Animator.StringToHash(HideTrigger);

    private Animator? _animator;
    private RectTransform? _vitalityFillRect;
    private IMessageBroker? _messageBroker;
    private CharacterLocomotion? _playerLoco;

    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>The bar's fill; its minimum anchor's x follows the vitality (the maximum stays as built).</summary>
    public RectTransform? VitalityFillRect { get => _vitalityFillRect; set => _vitalityFillRect = value; }

    /// <summary>What to switch off once hidden, so nothing keeps tapping a panel that is gone (the tap area).</summary>
    public GameObject? HideWhenHidden { get; set; }

    public bool IsHiding { get; private set; }

    /// <summary>Requests published so far.</summary>
    public int RequestsPublished { get; private set; }

    protected override void Start()
    {
        var vitality = ServiceLocator.Get<IBossState>().Vitality;
        vitality
            .Subscribe(this, static (v, self) =>
            {
                if (self._vitalityFillRect is { } fill) fill.AnchorMin = new Vector2(1f - v, 0f);
            })
            .AddTo(this);
        vitality
            .Where(static v => v <= 0f)
            .Take(1)
            .Subscribe(this, static (_, self) =>
            {
                self.IsHiding = true;
                self._animator?.SetTrigger(HideId);
            })
            .AddTo(this);

        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _playerLoco = ServiceLocator.Get<CharactersStorage>().GetPlayer()
            ?? throw new InvalidOperationException("The boss fight has no player's character to fire for.");
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Without a player's character the request names nobody, and nobody reacts to it.
        if (_messageBroker is null) return;
        RequestsPublished++;
        _messageBroker.Publish(new BossFightItemUseRequestedMessage(_playerLoco));
    }

    /// <summary>End of the hide animation.</summary>
    public void Animator_Internal_OnHide() => HideWhenHidden?.SetActive(false);
}
