using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The prompt before the race: the first touch hides it and starts the level.</summary>
public sealed class LevelStartPanel : Component, IPointerDownHandler
{
    private static readonly int HideId = Animator.StringToHash(PanelAnimations.HideTrigger);

    private Animator? _animator;
    private IMessageBroker? _messageBroker;

    public Animator? Animator { get => _animator; set => _animator = value; }

    protected override void Start()
    {
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        // Hidden by the start itself, whoever started the level (a press here, or a replay).
        _messageBroker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) => self._animator?.SetTrigger(HideId)).AddTo(this);
    }

    /// <summary>Every press publishes; the hide animation is what takes the panel out of reach.</summary>
    public void OnPointerDown(PointerEventData eventData) =>
        (_messageBroker ?? throw new InvalidOperationException("The level-start panel has not started yet."))
            .Publish(new LevelStartedMessage());

    /// <summary>End of the hide animation: the panel is put away for the rest of the level.</summary>
    public void Animator_Internal_OnHide() => GameObject.SetActive(false);
}
