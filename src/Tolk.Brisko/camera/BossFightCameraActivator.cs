using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Engine;
using Tolk.Engine.Cameras;

namespace Tolk.Brisko.Effects;

/// <summary>
/// Switches the boss-fight camera on once the player's progress reaches the end of the course, on
/// every level: it frames the fight where there is one and the runner's celebration where there is not.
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
                if (self._virtualCamera is not null) self._virtualCamera.Enabled = true;
            })
            .AddTo(this);
    }
}
