using Tolk.Brisko.Abilities;
using Tolk.Engine;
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
        dust.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.05f, -0.2f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.EmissionRate = 14f;
        ps.ParticleLifetime = 0.45f;
        ps.EmitterSize = new System.Numerics.Vector3(0.4f, 0.05f, 0.2f);
        ps.StartVelocity = new System.Numerics.Vector3(0f, 0.9f, -0.8f);
        ps.Width = 0.09f;
        ps.StreakSeconds = 0.08f;
        ps.Color = new Color4(236, 226, 200, 150);
        var effects = locomotion.GameObject.AddComponent<CharacterEffects>();
        effects.Footsteps = ps;
        return effects;
    }
}
