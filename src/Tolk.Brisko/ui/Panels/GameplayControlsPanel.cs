using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Animation;

namespace Tolk.Brisko.Ui;

/// <summary>The controls of the race; they leave the screen once the player has reached the end of the course.</summary>
public sealed class GameplayControlsPanel : Component
{
    private static readonly int HideId = Animator.StringToHash(PanelAnimations.HideTrigger);

    private Animator? _animator;

    public Animator? Animator { get => _animator; set => _animator = value; }

    protected override void Start()
    {
        ServiceLocator.Get<ILevelProgress>().Progress
            .Where(static p => p >= 1f)
            .Take(1)
            .Subscribe(this, static (_, self) => self._animator?.SetTrigger(HideId))
            .AddTo(this);
    }
}
