using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>
/// The camera effects of the gameplay scene, made once the player's runner is ready: the boss-fight
/// camera and its activator, the shakes (felt by whichever live virtual camera has an impulse
/// listener) and the wind around the runner. On request it also brings its own main camera and
/// chase camera, for scenes that have none.
/// </summary>
public sealed class GameplayCameraRig : Component
{
    public static readonly Vector3 ChaseOffset = new(0f, 4.2f, -7.5f);
    public static readonly Vector3 ChaseLookAhead = new(0f, 1.2f, 6f);
    public static readonly Vector3 BossOffset = new(7f, 3.5f, -3f);
    public static readonly Vector3 BossLookAhead = new(0f, 1.2f, 5f);

    /// <summary>Above the race camera's priority (10 by default), so the boss camera takes over once enabled.</summary>
    public const int BossCameraPriority = 20;

    private bool _withCameras;

    public Camera? MainCamera { get; private set; }
    public CharacterLocomotion? Player { get; private set; }
    public VirtualCamera? ChaseCamera { get; private set; }
    public VirtualCamera? BossCamera { get; private set; }
    public BossFightCameraActivator? BossActivator { get; private set; }
    public CameraEffects? Effects { get; private set; }
    public WindVfx? Wind { get; private set; }

    /// <summary>
    /// Creates the rig under <paramref name="parent"/> or at the root of the active scene. Call it
    /// while building the gameplay scene: the effects are made for the first runner of coalition
    /// <see cref="Coalition.Player"/> that announces itself ready. With <paramref name="withCameras"/>
    /// the rig adds a main camera now and a chase camera on the runner (priority 10) with the rest.
    /// </summary>
    public static GameplayCameraRig Install(Transform? parent = null, bool withCameras = false)
    {
        var rig = new GameObject("CameraRig", parent).AddComponent<GameplayCameraRig>();
        rig._withCameras = withCameras;
        if (withCameras)
        {
            var camera = new GameObject("MainCamera", rig.Transform) { Tag = Camera.MainCameraTag };
            rig.MainCamera = camera.AddComponent<Camera>();
            rig.MainCamera.FarClip = 300f;
        }
        return rig;
    }

    protected override void Start()
    {
        ServiceLocator.Get<IMessageBroker>().Receive<LevelPlayerReadyMessage>()
            .Where(static message => message.CoalitionTag.Coalition == Coalition.Player && message.CoalitionTag.Locomotion is not null)
            .Take(1)
            .Subscribe(this, static (message, self) => self.Bind(message.CoalitionTag.Locomotion!))
            .AddTo(this);
    }

    /// <summary>Builds the player's cameras, shakes and wind around <paramref name="player"/> (once).</summary>
    public void Bind(CharacterLocomotion player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (Player is not null) throw new InvalidOperationException("The camera rig is bound to a runner already.");
        Player = player;
        var runtime = GameObject.Runtime;
        // One build: the effects see their runner and sources set before they wake and enable.
        runtime.Build("PlayerCameras", Transform, root =>
        {
            if (_withCameras)
            {
                ChaseCamera = new GameObject("ChaseCamera", root.Transform).AddComponent<VirtualCamera>();
                Aim(ChaseCamera, player.Transform, ChaseOffset, ChaseLookAhead, priority: 10);
                ChaseCamera.GameObject.AddComponent<ImpulseListener>();
            }

            BossCamera = new GameObject("BossFightCamera", root.Transform).AddComponent<VirtualCamera>();
            Aim(BossCamera, player.Transform, BossOffset, BossLookAhead, priority: BossCameraPriority);
            BossCamera.GameObject.AddComponent<ImpulseListener>();
            BossActivator = root.AddComponent<BossFightCameraActivator>();
            BossActivator.VirtualCamera = BossCamera;

            Effects = root.AddComponent<CameraEffects>();
            Effects.Locomotion = player;
            Effects.ShakeAbilityUse = Shake(root, "ShakeAbilityUse", 0.08f, 18f, 0.18f);
            Effects.ShakePlayerBump = Shake(root, "ShakePlayerBump", 0.35f, 10f, 0.45f);
            Effects.ShakeClimbingAxeHit = Shake(root, "ShakeClimbingAxeHit", 0.14f, 16f, 0.22f);

            Wind = root.AddComponent<WindVfx>();
            Wind.PlayerLocomotion = player;
            Wind.MinimumForwardSpeed = 2.5f;
            Wind.SlowWind = WindStreaks(player.Transform, "SlowWind", speed: 14f, rate: 26f, new Color4(255, 255, 255, 110), seed: 17);
            Wind.FastWind = WindStreaks(player.Transform, "FastWind", speed: 34f, rate: 70f, new Color4(235, 245, 255, 150), seed: 29);
        });
    }

    private static void Aim(VirtualCamera camera, Transform target, Vector3 offset, Vector3 lookAhead, int priority)
    {
        camera.Priority = priority;
        camera.Follow = target;
        camera.FollowOffset = offset;
        camera.LookAt = target;
        camera.LookAtOffset = lookAhead;
        camera.PositionDamping = 0.12f;
        camera.RotationDamping = 0.1f;
        camera.FieldOfView = 60f;
    }

    private static ImpulseSource Shake(GameObject parent, string name, float amplitude, float frequency, float duration)
    {
        var source = new GameObject(name, parent.Transform).AddComponent<ImpulseSource>();
        source.Amplitude = amplitude;
        source.Frequency = frequency;
        source.Duration = duration;
        return source;
    }

    /// <summary>Streaks rushing past the runner from ahead, in its own space so they move with it.</summary>
    private static ParticleSystem WindStreaks(Transform runner, string name, float speed, float rate, Color4 color, uint seed)
    {
        var ps = new GameObject(name, runner).AddComponent<ParticleSystem>();
        ps.MaxParticles = 96;
        ps.EmissionRate = rate;
        ps.ParticleLifetime = 0.55f;
        ps.EmitterCenter = new Vector3(0f, 1.4f, 5f);
        ps.EmitterSize = new Vector3(5f, 2.8f, 3f);
        ps.StartVelocity = new Vector3(0f, 0f, -speed);
        ps.StreakSeconds = 0.05f;
        ps.Width = 0.035f;
        ps.Color = color;
        ps.Seed(seed);
        return ps;
    }
}
