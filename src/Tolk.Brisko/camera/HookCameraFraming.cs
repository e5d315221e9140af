using System.Numerics;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Utils;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>
/// On the race camera: while the player's runner runs up to a hook gap, the camera draws back, drops
/// and looks up with a wider view, so the anchor ring high over the gap shows in open sky below the
/// head-up display and its hint cards instead of behind them, with the runner still above the item
/// buttons. It eases in over the
/// run-up and back from the moment the runner swings, so it passes below the rings again.
/// </summary>
public sealed class HookCameraFraming : Component
{
    /// <summary>
    /// Farther back and lower than the race view, looking up: over the usual gaps the ring sits about
    /// 0.4 down the screen all through the run-up, under the hint cards, which end at a third.
    /// </summary>
    public static readonly Vector3 HookFollowOffset = new(0f, 3.5f, -15f);
    public static readonly Vector3 HookLookAtOffset = new(0f, 5.6f, 8f);
    public const float HookFieldOfView = 60f;

    /// <summary>Metres along the course before an anchor at which the camera starts to draw back.</summary>
    public const float LeadDistance = 26f;

    /// <summary>Seconds the camera takes to move most of the way between the two framings.</summary>
    public const float SmoothSeconds = 0.5f;

    private VirtualCamera? _camera;
    private Vector3 _raceFollowOffset;
    private Vector3 _raceLookAtOffset;
    private float _raceFieldOfView;
    private CharacterLocomotion? _player;
    private Hook? _hook;
    // Room for a long course's hook zones: gathering them with the player makes no garbage.
    private readonly List<HookTrigger> _triggers = new(64);
    private float _weight;
    private float _velocity;

    /// <summary>0 in the race framing, 1 in the hook framing.</summary>
    public float Weight => _weight;

    protected override void Awake()
    {
        _camera = GetComponent<VirtualCamera>();
        if (_camera is null) return;
        _raceFollowOffset = _camera.FollowOffset;
        _raceLookAtOffset = _camera.LookAtOffset;
        _raceFieldOfView = _camera.FieldOfView;
    }

    protected override void Update()
    {
        if (_camera is null) return;
        if (_player is null || _player.GameObject.IsDestroyed)
        {
            _player = ServiceLocator.Resolve<CharactersStorage>()?.GetPlayer();
            _hook = _player?.GetAbility<Hook>();
            // The level is built by the time its runners are: its hook zones are all there.
            _triggers.Clear();
            if (_player is not null)
            {
                var roots = _player.GameObject.Scene.RootObjects;
                for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_triggers);
            }
        }
        var swinging = _hook is { IsActive: true, State: HookStateType.Fly };
        var target = !swinging && AnchorAhead() ? 1f : 0f;
        if (_weight == target && _velocity == 0f) return;
        _weight = Math.Clamp(Smoothing.SmoothDamp(_weight, target, ref _velocity, SmoothSeconds, Time.DeltaTime), 0f, 1f);
        if (MathF.Abs(_weight - target) < 1e-4f)
        {
            _weight = target;
            _velocity = 0f;
        }
        _camera.FollowOffset = Vector3.Lerp(_raceFollowOffset, HookFollowOffset, _weight);
        _camera.LookAtOffset = Vector3.Lerp(_raceLookAtOffset, HookLookAtOffset, _weight);
        _camera.FieldOfView = MathUtil.Lerp(_raceFieldOfView, HookFieldOfView, _weight);
    }

    // Courses run along +z, as the race camera's offsets do.
    private bool AnchorAhead()
    {
        if (_player is null) return false;
        var z = _player.Transform.Position.Z;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.GameObject.IsDestroyed || !trigger.IsActiveAndEnabled) continue;
            var ahead = trigger.HookAnchor.Position.Z - z;
            if (ahead > 0f && ahead < LeadDistance) return true;
        }
        return false;
    }
}
