using System.Numerics;
using Tolk.Brisko.Characters;
using R3;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The result's 3D backdrop: a podium in the sky over the finish with the race's first three in
/// their own colours, celebrating, and confetti when the player has won. Its camera takes over from
/// the race camera while the result scene is loaded; the podium stands left of the screen's centre,
/// clear of the result card.
/// </summary>
public sealed class ResultPodium : Component
{
    /// <summary>Above the race and boss cameras.</summary>
    public const int CameraPriority = 50;

    /// <summary>Where the podium stands from the player's runner at the finish: up and ahead, in open sky.</summary>
    public static readonly Vector3 StageOffset = new(0f, 26f, 24f);

    // Step heights and places along the podium: second left, first in the middle, third right (as seen).
    private static readonly (float X, float Height, Color4 Color)[] Steps =
    {
        (0f, 1.1f, new Color4(255, 200, 40)),
        (1.55f, 0.75f, new Color4(205, 214, 226)),
        (-1.55f, 0.45f, new Color4(214, 140, 80)),
    };

    private readonly List<CharacterLocomotion> _characters = new();

    /// <summary>The runners standing on the podium, first place first.</summary>
    public List<RunnerPose> Standing { get; } = new();

    /// <summary>Plays over the winner when the player has won.</summary>
    public ParticleSystem? Confetti { get; private set; }

    public VirtualCamera? Camera { get; private set; }

    /// <summary>
    /// The result's interface, put away once a cover is fully up over the result (the overlay or the
    /// new-item screen, which may clear to a stage of its own).
    /// </summary>
    public GameObject? Interface { get; set; }

    protected override void Start()
    {
        ServiceLocator.Resolve<IMessageBroker>()?.Receive<OverlayShowedMessage>().Take(1)
            .Subscribe(this, static (_, self) => self.Interface?.SetActive(false))
            .AddTo(this);
        var storage = ServiceLocator.Resolve<CharactersStorage>();
        var places = ServiceLocator.Resolve<ILevelPlaces>();
        var player = storage?.GetPlayer();
        if (storage is null || places is null || player is null) return;

        Transform.Position = player.Transform.Position + StageOffset;
        Transform.Rotation = Quaternion.Identity;
        BuildStage();

        storage.GetAll(_characters);
        for (var place = 1; place <= Steps.Length; place++)
        {
            var runner = _characters.Find(c => places.GetPlaceProp(c).CurrentValue == place);
            if (runner is null) continue;
            var looks = runner.GetComponentInChildren<RunnerPose>();
            var (x, height, _) = Steps[place - 1];
            var spot = new GameObject($"Place{place}", Transform);
            spot.Transform.LocalPosition = new Vector3(x, height, 0f);
            // Facing the camera, turned a little toward the middle.
            spot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + x * 0.12f);
            var pose = RunnerLooks.Build(spot, looks?.BodyColor ?? RunnerLooks.Palette[place % RunnerLooks.Palette.Length]);
            pose.Speed = 0f;
            pose.Stance = RunnerStance.Celebrate;
            Standing.Add(pose);
        }

        if (places.GetPlaceProp(player).CurrentValue == 1) Confetti!.Play();
    }

    private void BuildStage()
    {
        RunnerLooks.Part("Ground", GameObject, PrimitiveShape.Cylinder, new Color4(104, 196, 96), new Vector3(0, -0.2f, 0), new Vector3(6.4f, 0.4f, 4.2f));
        RunnerLooks.Part("GroundSide", GameObject, PrimitiveShape.Cylinder, new Color4(130, 92, 60), new Vector3(0, -0.65f, 0), new Vector3(6.2f, 0.6f, 4f));
        for (var i = 0; i < Steps.Length; i++)
        {
            var (x, height, color) = Steps[i];
            RunnerLooks.Part($"Step{i + 1}", GameObject, PrimitiveShape.Box, new Color4(245, 245, 250), new Vector3(x, height * 0.5f, 0), new Vector3(1.5f, height, 1.3f));
            RunnerLooks.Part($"Plate{i + 1}", GameObject, PrimitiveShape.Box, color, new Vector3(x, height * 0.5f, -0.66f), new Vector3(1.2f, height * 0.7f, 0.04f));
            // Place marks on the plates: one, two or three studs.
            for (var s = 0; s <= i; s++)
                RunnerLooks.Part("Stud", GameObject, PrimitiveShape.Sphere, new Color4(255, 255, 255), new Vector3(x + (s - i * 0.5f) * 0.26f, height * 0.5f, -0.69f), new Vector3(0.16f, 0.16f, 0.06f));
        }

        var eye = new GameObject("PodiumCamera", Transform);
        Camera = eye.AddComponent<VirtualCamera>();
        Camera.Priority = CameraPriority;
        Camera.FieldOfView = 45f;
        // Seen from in front and a little above; aimed right of the podium so it stands left of the card.
        eye.Transform.LocalPosition = new Vector3(-3.5f, 2.9f, -10f);
        eye.Transform.Rotation = MathUtil.LookRotation(new Vector3(-3.4f, 1.2f, 0f) - eye.Transform.LocalPosition, Vector3.UnitY);

        var confetti = new GameObject("Confetti", Transform);
        confetti.Transform.LocalPosition = new Vector3(0f, 2.6f, 0.6f);
        confetti.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // Set up before it first enables, so it waits for a win instead of playing by itself.
        confetti.SetActive(false);
        Confetti = confetti.AddComponent<ParticleSystem>();
        var main = Confetti.Main;
        main.PlayOnEnable = false;
        main.Loop = true;
        main.Duration = 1.2f;
        main.MaxParticles = 160;
        main.StartLifetime = new FloatRange(1.8f, 2.8f);
        main.StartSpeed = new FloatRange(4f, 8f);
        main.StartSize = new FloatRange(0.12f, 0.22f);
        main.StartRotation = new FloatRange(0f, 360f);
        main.StartColor = new Color4(255, 90, 150);
        main.StartColorAlt = new Color4(80, 200, 255);
        main.GravityModifier = 0.18f;
        main.Drag = 1.2f;
        main.SimulationSpace = ParticleSpace.World;
        Confetti.Emission.RateOverTime = 30f;
        Confetti.Emission.AddBurst(0f, 60);
        Confetti.Shape.Shape = EmitterShape.Cone;
        Confetti.Shape.Angle = 40f;
        Confetti.Shape.Radius = 0.6f;
        Confetti.Seed(71u);
        confetti.SetActive(true);
    }
}
