using System.Numerics;
using R3;
using Tolk.Brisko.Characters;
using Tolk.Brisko.Messages;
using Tolk.Brisko.Shell;
using Tolk.Engine;
using Tolk.Engine.Cameras;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;
using Tolk.Engine.Tweening;
using Tolk.Engine.UI;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The reveal behind the new-item card: once the cover has come in, it clears to a 3D stage where a
/// runner pops in using the new item in front of turning rays, and the item's picture pops in on
/// the card. On continue the cover closes again, to hide the loading of the next level.
/// </summary>
public sealed class FeatureUnlockStage : Component
{
    /// <summary>Above the race, boss and podium cameras.</summary>
    public const int CameraPriority = 60;

    public const float RevealSeconds = 0.5f;

    /// <summary>Degrees a second the rays turn.</summary>
    public const float RaysSpeed = 24f;

    // The stage is laid out from its camera, which looks along +Z from the stage's origin.
    private static readonly Vector3 RunnerSpot = new(0f, -0.9f, 5f);

    private Transform? _rays;
    private Transform? _runner;
    private float _revealed = -1f;
    private float _raysAngle;
    private Vector2 _pictureSize;

    /// <summary>The cover's fill, faded out for the reveal and back in on continue.</summary>
    public Image? CoverFill { get; set; }

    /// <summary>The item picture on the card, which pops in.</summary>
    public RectTransform? Picture { get; set; }

    /// <summary>The item the runner on the stage uses, if the level unlocks one.</summary>
    public ItemType? Item { get; private set; }

    /// <summary>0 before the reveal, 1 once done.</summary>
    public float Revealed => MathUtil.Clamp01(_revealed);

    protected override void Start()
    {
        var levelIndex = ServiceLocator.Resolve<GameProgressService>()?.LevelIndex ?? 0;
        var plan = FeaturesUnlockData.Get();
        var sprite = levelIndex < plan.LevelsCount ? plan.GetPerLevel(levelIndex).FeatureUnlockPanelSprite : null;
        Item = ItemOf(sprite?.Name);
        if (Picture is not null)
        {
            _pictureSize = Picture.SizeDelta;
            Picture.SizeDelta = Vector2.Zero;
        }
        Build();
        var broker = ServiceLocator.Resolve<IMessageBroker>();
        broker?.Receive<OverlayShowedMessage>().Take(1).Subscribe(this, static (_, self) => self._revealed = 0f).AddTo(this);
        broker?.Receive<FeatureUnlockPanelContinueRequested>().Take(1).Subscribe(this, static (_, self) => self.Close()).AddTo(this);
    }

    /// <summary>The item a feature picture stands for, by the picture's name.</summary>
    public static ItemType? ItemOf(string? pictureName)
    {
        if (string.IsNullOrEmpty(pictureName)) return null;
        var name = pictureName.ToLowerInvariant();
        if (name.Contains("hook")) return BriskoItemTypes.Hook;
        if (name.Contains("axe")) return BriskoItemTypes.ClimbingAxe;
        if (name.Contains("wing")) return BriskoItemTypes.WingSuit;
        if (name.Contains("swim")) return BriskoItemTypes.SwimmingSuit;
        if (name.Contains("revolver")) return BriskoItemTypes.Revolver;
        if (name.Contains("cutter") || name.Contains("grass")) return BriskoItemTypes.GrassCutter;
        if (name.Contains("shovel")) return BriskoItemTypes.DiggingShovel;
        return null;
    }

    /// <summary>The clip that shows <paramref name="item"/> in use.</summary>
    public static RunnerStance StanceOf(ItemType? item) => item?.Id switch
    {
        BriskoItemIds.Hook => RunnerStance.Swing,
        BriskoItemIds.ClimbingAxe => RunnerStance.Climb,
        BriskoItemIds.WingSuit => RunnerStance.Glide,
        BriskoItemIds.SwimmingSuit => RunnerStance.Swim,
        BriskoItemIds.Revolver => RunnerStance.Shoot,
        BriskoItemIds.GrassCutter => RunnerStance.Cut,
        BriskoItemIds.DiggingShovel => RunnerStance.Dig,
        _ => RunnerStance.Celebrate,
    };

    private void Build()
    {
        // Built where the camera already is, so the change of camera is not a flight across the sky.
        var brain = CameraBrain.For(GameObject.Runtime);
        var view = brain.Output;
        Transform.Position = view.Position;
        Transform.Rotation = view.Rotation;
        var night = new Color4(22, 33, 56);
        // Close behind the runner: whatever stands farther off (the result's podium) stays out of sight.
        Unlit(RunnerLooks.Part("Backdrop", GameObject, PrimitiveShape.Box, night, new Vector3(0, 0f, 8.4f), new Vector3(30f, 20f, 0.2f)));

        var rays = new GameObject("Rays", Transform);
        rays.Transform.LocalPosition = new Vector3(0, 0.1f, 8.1f);
        _rays = rays.Transform;
        const int count = 14;
        for (var i = 0; i < count; i++)
        {
            var spoke = new GameObject("Ray", rays.Transform);
            spoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / count);
            // Each ray a long thin slab out from the centre, widening as it goes.
            var ray = RunnerLooks.Part("Beam", spoke, PrimitiveShape.Box, new Color4(255, 196, 60, 70), new Vector3(0, 5f, 0), new Vector3(0.5f, 9f, 0.03f));
            var inner = RunnerLooks.Part("Core", spoke, PrimitiveShape.Box, new Color4(255, 236, 150, 80), new Vector3(0, 3.5f, -0.03f), new Vector3(0.18f, 6f, 0.03f));
            Unlit(ray);
            Unlit(inner);
        }
        Unlit(RunnerLooks.Part("Glow", rays, PrimitiveShape.Sphere, new Color4(255, 230, 150, 90), Vector3.Zero, new Vector3(2.6f, 2.6f, 0.05f)));

        var runner = new GameObject("Runner", Transform);
        var stance = StanceOf(Item);
        // Prone clips lie toward the camera; the others stand turned a little to show the item.
        var prone = stance is RunnerStance.Glide or RunnerStance.Swim;
        runner.Transform.LocalPosition = RunnerSpot + (prone ? new Vector3(0, 1.2f, 0.6f) : Vector3.Zero);
        runner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (prone ? 0f : 0.55f));
        runner.Transform.LocalScale = Vector3.Zero;
        _runner = runner.Transform;
        var pose = RunnerLooks.Build(runner, RunnerLooks.Palette[0]);
        pose.Stance = stance;
        pose.Speed = 6f;
        if (Item is not null)
        {
            var prop = ItemVisuals.Build(Item, pose);
            prop.Visual.Transform.SetParent(prop.Mount, false);
            foreach (var part in prop.BodyParts) part.SetActive(true);
            if (stance == RunnerStance.Glide) foreach (var part in prop.GlideParts) part.SetActive(true);
        }

        var eye = new GameObject("UnlockCamera", Transform);
        var camera = eye.AddComponent<VirtualCamera>();
        camera.Priority = CameraPriority;
        camera.FieldOfView = view.FieldOfView > 0f ? view.FieldOfView : 45f;
    }

    private static void Unlit(GameObject part) => part.GetComponent<MeshRenderer>()!.Material.Unlit = true;

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_rays is not null)
        {
            _raysAngle = (_raysAngle + RaysSpeed * dt) % 360f;
            _rays.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _raysAngle * MathUtil.Deg2Rad);
        }
        if (_revealed < 0f || _revealed >= 1f) return;
        _revealed = MathF.Min(1f, _revealed + dt / RevealSeconds);
        var pop = Easing.Evaluate(Ease.OutBack, _revealed);
        if (_runner is not null) _runner.LocalScale = new Vector3(pop);
        if (Picture is not null) Picture.SizeDelta = _pictureSize * pop;
        if (CoverFill is not null) CoverFill.Color = CoverFill.Color.WithAlpha(1f - Easing.Evaluate(Ease.OutQuad, MathF.Min(1f, _revealed * 1.6f)));
    }

    // The cover closes over the stage before the next level loads behind it.
    private void Close()
    {
        _revealed = 1f;
        if (CoverFill is not { } fill) return;
        Tweens.To(() => fill.Color.A, a => fill.Color = fill.Color.WithAlpha(a), 1f, 0.2f).SetLink(GameObject).SetUpdate(true);
    }
}
