using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Cameras;

namespace Tolk.Brisko.Effects;

/// <summary>
/// Switches the boss-fight camera on once the player's progress reaches the end of the course, on a
/// level with a boss. On a plain level the race camera stays on the runner through its celebration.
/// </summary>
public sealed class BossFightCameraActivator : Component
{
    private VirtualCamera? _virtualCamera;
    private bool _started;

    /// <summary>The boss-fight camera; kept off from the moment it is set until the course is done.</summary>
    public VirtualCamera? VirtualCamera
    {
        get => _virtualCamera;
        set
        {
            _virtualCamera = value;
            if (!_started && value is not null) value.Enabled = false;
        }
    }

    protected override void Awake()
    {
        if (_virtualCamera is not null) _virtualCamera.Enabled = false;
    }

    protected override void Start()
    {
        _started = true;
        ServiceLocator.Get<ILevelProgress>().Progress
            .Where(static progress => progress >= 1f)
            .Take(1)
            .Subscribe(this, static (_, self) =>
            {
                // Asked at the end of the course: by then the level has registered its boss, if it has one.
                if (self._virtualCamera is not null && ServiceLocator.Resolve<IBossState>() is not null) self._virtualCamera.Enabled = true;
            })
            .AddTo(this);
    }
}
