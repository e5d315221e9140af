using Tolk.Brisko.Abilities;
using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Particles;
using Tolk.Engine.Rendering;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>
/// On a runner: footstep dust while it runs on the ground. It stops while the runner is airborne,
/// held before the start or cheering after the finish; stopping only ends the emission, so the dust
/// already kicked up settles by itself.
/// </summary>
public sealed class CharacterEffects : Component
{
    private ParticleSystem? _footsteps;
    private CharacterLocomotion? _locomotion;
    private AfterFinishReaction? _afterFinishReaction;
    private bool _isFootstepsPlaying;

    public ParticleSystem? Footsteps { get => _footsteps; set => _footsteps = value; }

    public bool IsFootstepsPlaying => _isFootstepsPlaying;

    protected override void Awake()
    {
        if (_footsteps is null) return;
        _footsteps.Stop();
        _footsteps.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        _locomotion = GetComponent<CharacterLocomotion>();
        _afterFinishReaction = _locomotion?.GetAbility<AfterFinishReaction>();
    }

    protected override void Update()
    {
        if (_footsteps is null || _locomotion is null) return;
        var shouldPlay = _locomotion.Enabled && _locomotion.Grounded && _afterFinishReaction is not { IsActive: true };
        if (!shouldPlay && _isFootstepsPlaying) _footsteps.Stop();
        else if (shouldPlay && !_isFootstepsPlaying)
        {
            _footsteps.Play();
            _footsteps.GameObject.SetActive(true);
        }
        _isFootstepsPlaying = shouldPlay;
    }

    /// <summary>Adds the dust emitter at the runner's feet and the component that drives it.</summary>
    public static CharacterEffects AddTo(CharacterLocomotion locomotion)
    {
        var dust = new GameObject("Footsteps", locomotion.Transform) { Layer = LayerManager.VisualEffect };
        dust.Transform.LocalPosition = new Vector3(0, 0.05f, -0.2f);
        // The cone points up and back, so the puffs are kicked out behind the heels.
        dust.Transform.LocalRotation = MathUtil.LookRotation(new Vector3(0f, 0.9f, -0.8f), Vector3.UnitY);
        // Built inactive: set up before it first enables, and started only by the runner's footing.
        dust.SetActive(false);
        var ps = dust.AddComponent<ParticleSystem>();
        var main = ps.Main;
        main.PlayOnEnable = false;
        main.Loop = true;
        main.MaxParticles = 16;
        // Puffs stay where they were kicked up while the runner moves on.
        main.SimulationSpace = ParticleSpace.World;
        main.StartLifetime = new FloatRange(0.32f, 0.45f);
        main.StartSpeed = new FloatRange(0.9f, 1.4f);
        main.StartSize = new FloatRange(0.12f, 0.2f);
        main.StartColor = new Color4(236, 226, 200, 150);
        main.Drag = 3f;
        ps.Emission.RateOverTime = 14f;
        ps.Shape.Shape = EmitterShape.Cone;
        ps.Shape.Radius = 0.15f;
        ps.Shape.Angle = 20f;
        ps.Renderer.RenderMode = ParticleRenderMode.SoftDisc;
        ps.SizeOverLifetime.SetKey(0f, 0.6f).SetKey(1f, 1.6f);
        var effects = locomotion.GameObject.AddComponent<CharacterEffects>();
        effects.Footsteps = ps;
        return effects;
    }
}
