using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;

namespace Tolk.Brisko.Ui;

/// <summary>
/// A full-screen cover over the change of levels: it animates in when it starts and reports that it
/// is shown, then animates out on request and reports each end of its hide animation.
/// </summary>
public sealed class OverlayPanel : Component, IOverlayPanel
{
    private static readonly int ShowId = Animator.StringToHash(PanelAnimations.ShowTrigger);
    private static readonly int HideId = Animator.StringToHash(PanelAnimations.HideTrigger);

    private Animator? _animator;
    private IMessageBroker? _messageBroker;
    private Subject<Unit>? _hideSubject;

    public Animator? Animator { get => _animator; set => _animator = value; }

    protected override void Start()
    {
        _messageBroker = ServiceLocator.Get<IMessageBroker>();
        _animator?.SetTrigger(ShowId);
    }

    /// <summary>Fires "Hide" now; every call returns a view of the same stream of hide ends.</summary>
    public Observable<Unit> HideAsObservable()
    {
        _animator?.SetTrigger(HideId);
        _hideSubject ??= new Subject<Unit>().AddTo(this);
        return _hideSubject.AsObservable();
    }

    /// <summary>End of the show animation.</summary>
    public void Animator_Internal_OnShow() =>
        (_messageBroker ?? throw new InvalidOperationException("The overlay has not started yet."))
            .Publish(new OverlayShowedMessage(this, GameObject.Scene.Name));

    /// <summary>End of the hide animation; ignored until someone asked for a hide.</summary>
    public void Animator_Internal_OnHide() => _hideSubject?.OnNext(Unit.Default);
}
