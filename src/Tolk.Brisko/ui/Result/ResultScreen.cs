using R3;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>The result card: reports when it has finished appearing, and its button confirms the result.</summary>
public sealed class ResultScreen : Component
{
    private Button? _completeLevelButton;
    private IMessageBroker? _messageBroker;

    public Button? CompleteLevelButton { get => _completeLevelButton; set => _completeLevelButton = value; }

    protected override void Start()
    {
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _completeLevelButton!.OnClick
            .Subscribe(this, static (_, self) => self._messageBroker!.Publish(new ResultCompleteRequested()))
            .AddTo(this);
    }

    /// <summary>End of the show animation.</summary>
    public void Animator_Internal_OnShow() =>
        (_messageBroker ?? throw new InvalidOperationException("The result screen has not started yet."))
            .Publish(new ResultScreenShowedMessage());
}
