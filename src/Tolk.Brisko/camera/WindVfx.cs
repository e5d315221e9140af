using R3;
using Tolk.Brisko.Abilities;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Messaging;
using Tolk.Engine.Particles;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>
/// Wind streaks around the player's runner while it moves fast enough during the level: the slow
/// effect when running, the fast one when gliding with the wingsuit.
/// </summary>
public sealed class WindVfx : Component
{
    private CharacterLocomotion? _playerLoco;
    private ParticleSystem? _slowWindPs;
    private ParticleSystem? _fastWindPs;
    private float _minimumForwardSpeed = 3f;
    private ParticleSystem?[] _allPs = Array.Empty<ParticleSystem?>();
    private bool _running;

    public CharacterLocomotion? PlayerLocomotion
    {
        get => _playerLoco;
        set => _playerLoco = value;
    }

    /// <summary>The wind while running; may be set after the component started (a runner made later).</summary>
    public ParticleSystem? SlowWind
    {
        get => _slowWindPs;
        set
        {
            _slowWindPs = value;
            if (_allPs.Length == 2) _allPs[0] = value;
        }
    }

    /// <summary>The wind while gliding; may be set after the component started.</summary>
    public ParticleSystem? FastWind
    {
        get => _fastWindPs;
        set
        {
            _fastWindPs = value;
            if (_allPs.Length == 2) _allPs[1] = value;
        }
    }

    public float MinimumForwardSpeed
    {
        get => _minimumForwardSpeed;
        set => _minimumForwardSpeed = value;
    }

    /// <summary>
    /// Whether the player's <see cref="WingSuit"/> is active: from leaving the ground until landing, so a
    /// glide, or a fall without the suit in hand, which rushes just as fast.
    /// </summary>
    public bool IsWingSuitActive => _playerLoco is { IsDestroyed: false } loco && loco.IsAbilityTypeActive<WingSuit>();

    /// <summary>True from a level start until its completion.</summary>
    public bool IsRunning => _running;

    protected override void Start()
    {
        _allPs = [_slowWindPs, _fastWindPs];
        var broker = ServiceLocator.Get<IMessageBroker>();
        broker.Receive<LevelStartedMessage>().Subscribe(this, static (_, self) => self._running = true).AddTo(this);
        broker.Receive<LevelCompletedMessage>().Subscribe(this, static (_, self) => self.OnLevelCompleted()).AddTo(this);
    }

    public ParticleSystem? GetOppositeWindPs(ParticleSystem? ps) => ps == _slowWindPs ? _fastWindPs : _slowWindPs;

    protected override void Update()
    {
        if (!_running || _playerLoco is null || _playerLoco.IsDestroyed) return;
        var chosen = Choose(_playerLoco);
        if (chosen is null)
        {
            for (var i = 0; i < _allPs.Length; i++)
                if (_allPs[i] is { IsPlaying: true } ps) ps.Stop();
            return;
        }
        if (!chosen.IsPlaying) chosen.Play();
        if (GetOppositeWindPs(chosen) is { IsPlaying: true } opposite) opposite.Stop();
    }

    private ParticleSystem? Choose(CharacterLocomotion loco)
    {
        if (MathF.Abs(loco.LocalVelocity.Z) < _minimumForwardSpeed) return null;
        return loco.IsAbilityTypeActive<WingSuit>() ? _fastWindPs : _slowWindPs;
    }

    private void OnLevelCompleted()
    {
        _running = false;
        _slowWindPs?.Stop();
        _fastWindPs?.Stop();
    }
}
