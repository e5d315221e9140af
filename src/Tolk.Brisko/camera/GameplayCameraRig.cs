using System.Numerics;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Effects;

/// <summary>
/// The camera effects of the gameplay scene: the wind around the player's runner, and, made once that
/// runner is ready, the boss-fight camera (live at the end of a boss level's course) with its
/// activator and the shakes (felt by whichever live virtual camera has an impulse listener). On
/// request it also brings its own main camera and chase camera, for scenes that have none.
/// </summary>
public sealed class GameplayCameraRig : Component
{
    public static readonly Vector3 ChaseOffset = new(0f, 4.2f, -7.5f);
    public static readonly Vector3 ChaseLookAhead = new(0f, 1.2f, 6f);
    public static readonly Vector3 BossOffset = new(2.4f, 2.9f, -6f);
    public static readonly Vector3 BossLookAhead = new(-0.6f, 1.5f, 9f);

    /// <summary>Above the race camera's priority (10 by default), so the boss camera takes over once enabled.</summary>
    public const int BossCameraPriority = 20;

    /// <summary>Forward speed below which no wind shows (a runner held at the start, pushing a barrier).</summary>
    public const float MinimumWindSpeed = 2.5f;

    private bool _withCameras;

    public Camera? MainCamera { get; private set; }
    public CharacterLocomotion? Player { get; private set; }
    public VirtualCamera? ChaseCamera { get; private set; }
    public VirtualCamera? BossCamera { get; private set; }
    public BossFightCameraActivator? BossActivator { get; private set; }
    public CameraEffects? Effects { get; private set; }
    /// <summary>Made with the rig; its runner and effects are set when the player is ready.</summary>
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
        // The wind listens for the level's start from the scene's first frame: a start tapped in the
        // frame after the runner announced itself would reach effects made for it too late.
        rig.Wind = rig.GameObject.AddComponent<WindVfx>();
        rig.Wind.MinimumForwardSpeed = MinimumWindSpeed;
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

    /// <summary>Builds the player's cameras and shakes and puts the wind around <paramref name="player"/> (once).</summary>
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
            // Each its own way: a shot kicks back along the view, a bump thuds down, an axe hit knocks sideways.
            Effects.ShakeAbilityUse = Shake(root, "ShakeAbilityUse", -Vector3.UnitZ, 0.1f, 18f, 0.18f);
            Effects.ShakePlayerBump = Shake(root, "ShakePlayerBump", -Vector3.UnitY, 0.35f, 10f, 0.45f);
            Effects.ShakeClimbingAxeHit = Shake(root, "ShakeClimbingAxeHit", Vector3.UnitX, 0.14f, 16f, 0.22f);

            var wind = Wind!;
            wind.PlayerLocomotion = player;
            wind.SlowWind = WindStreaks(player.Transform, SlowWindLook);
            wind.FastWind = WindStreaks(player.Transform, FastWindLook);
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

    private static ImpulseSource Shake(GameObject parent, string name, Vector3 direction, float amplitude, float frequency, float duration)
    {
        var source = new GameObject(name, parent.Transform).AddComponent<ImpulseSource>();
        source.DefaultVelocity = direction;
        source.Amplitude = amplitude;
        source.Frequency = frequency;
        source.Duration = duration;
        return source;
    }

    /// <summary>How one wind effect looks: streaks born in a box around the runner, flowing back past it.</summary>
    public readonly record struct WindLook(
        string Name,
        float Speed,
        float Rate,
        float Lifetime,
        float Width,
        float LengthSeconds,
        Vector3 BoxCenter,
        Vector3 BoxSize,
        Color4 Color,
        int MaxParticles,
        uint Seed);

    /// <summary>Running: a few light streaks drifting back past the runner, between it and the camera.</summary>
    public static readonly WindLook SlowWindLook = new(
        "SlowWind", Speed: 12f, Rate: 26f, Lifetime: 0.75f, Width: 0.05f, LengthSeconds: 0.11f,
        BoxCenter: new Vector3(0f, 1.9f, 2f), BoxSize: new Vector3(7f, 3f, 9f),
        Color: new Color4(255, 255, 255, 150), MaxParticles: 48, Seed: 17);

    /// <summary>Gliding: many bright, long streaks rushing past the runner and by the camera.</summary>
    public static readonly WindLook FastWindLook = new(
        "FastWind", Speed: 32f, Rate: 170f, Lifetime: 0.45f, Width: 0.06f, LengthSeconds: 0.1f,
        BoxCenter: new Vector3(0f, 2f, 5f), BoxSize: new Vector3(9f, 4.4f, 10f),
        Color: new Color4(245, 250, 255, 200), MaxParticles: 128, Seed: 29);

    /// <summary>
    /// A wind effect on <paramref name="runner"/>, in its own space so the streaks travel with it and
    /// show the air rushing by relative to the runner. It waits stopped until the wind plays it.
    /// </summary>
    public static ParticleSystem WindStreaks(Transform runner, in WindLook look)
    {
        // The emitter faces backwards: its shape sends particles along its own forward axis.
        var go = new GameObject(look.Name, runner) { Layer = LayerManager.VisualEffect };
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Built inactive, so it is set up before it first enables and does not play by itself.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.Main;
        main.PlayOnEnable = false;
        main.Loop = true;
        main.MaxParticles = look.MaxParticles;
        main.SimulationSpace = ParticleSpace.Local;
        main.StartLifetime = new FloatRange(look.Lifetime * 0.7f, look.Lifetime);
        main.StartSpeed = new FloatRange(look.Speed * 0.85f, look.Speed * 1.15f);
        main.StartSize = new FloatRange(look.Width * 0.7f, look.Width);
        main.StartColor = look.Color;
        ps.Emission.RateOverTime = look.Rate;
        ps.Shape.Shape = EmitterShape.Box;
        ps.Shape.BoxSize = look.BoxSize;
        // The box is placed in the runner's space; the emitter's half turn mirrors x and z.
        ps.Shape.Position = new Vector3(-look.BoxCenter.X, look.BoxCenter.Y, -look.BoxCenter.Z);
        ps.Renderer.RenderMode = ParticleRenderMode.Stretched;
        ps.Renderer.LengthScale = look.LengthSeconds;
        // Fade in and out, so no streak pops into or out of the air.
        ps.ColorOverLifetime.Clear();
        ps.ColorOverLifetime
            .SetKey(0f, Color4.White.WithAlpha((byte)0))
            .SetKey(0.2f, Color4.White)
            .SetKey(0.7f, Color4.White)
            .SetKey(1f, Color4.White.WithAlpha((byte)0));
        ps.Seed(look.Seed);
        go.SetActive(true);
        return ps;
    }
}
