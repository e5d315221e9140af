using Tolk.Brisko.Abilities;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Kit;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The runners' animator: parameters "Speed", "Grounded", "AbilityIndex" (the ability whose stance
/// shows, 0 for running), "HookState" and "HookStateChanged"; states that set the pose's stance; the
/// climbing state raises the axe-blow events, left then right, once per cycle.
/// </summary>
public static class RunnerAnimation
{
    public const string Speed = "Speed";
    public const string Grounded = "Grounded";
    public const string AbilityIndex = "AbilityIndex";

    /// <summary>Seconds of one climbing cycle: one blow of each hand.</summary>
    public const float ClimbCycle = 0.7f;

    public static readonly int SpeedHash = Animator.StringToHash(Speed);
    public static readonly int GroundedHash = Animator.StringToHash(Grounded);
    public static readonly int AbilityIndexHash = Animator.StringToHash(AbilityIndex);

    private static AnimatorController? _controller;

    /// <summary>Shared by every runner; built once.</summary>
    public static AnimatorController Controller => _controller ??= Create();

    private static AnimatorController Create()
    {
        var c = new AnimatorController("Runner")
            .AddFloat(Speed)
            .AddBool(Grounded, true)
            .AddInt(AbilityIndex)
            .AddInt("HookState")
            .AddTrigger("HookStateChanged");
        var layer = c.BaseLayer;
        var run = layer.AddState("Run", 0.6f, loop: true, pose: static (a, _) => SetStance(a, RunnerStance.Run));
        var climb = layer.AddState("Climb", ClimbCycle, loop: true, pose: static (a, _) => SetStance(a, RunnerStance.Climb));
        climb.AddEvent(0.25f, nameof(AnimatorEventRelay.ExecuteEvent), BriskoCharacterAnimationEvents.OnAnimatorClimbingWallLeft);
        climb.AddEvent(0.75f, nameof(AnimatorEventRelay.ExecuteEvent), BriskoCharacterAnimationEvents.OnAnimatorClimbingWallRight);
        var swim = layer.AddState("Swim", 0.8f, loop: true, pose: static (a, _) => SetStance(a, RunnerStance.Swim));
        var glide = layer.AddState("Glide", 1f, loop: true, pose: static (a, _) => SetStance(a, RunnerStance.Glide));
        var hookStart = layer.AddState("HookStart", 0.2f, pose: static (a, _) => SetStance(a, RunnerStance.Hang));
        var hookFly = layer.AddState("HookFly", 1f, loop: true, pose: static (a, _) => SetStance(a, RunnerStance.Hang));
        var celebrate = layer.AddState("Celebrate", 0.8f, loop: true, pose: static (a, _) => SetStance(a, RunnerStance.Celebrate));
        layer.DefaultState = run;

        layer.AddAnyStateTransition(hookStart).When("HookStateChanged").WhenEquals("HookState", (int)HookStateType.Start);
        layer.AddAnyStateTransition(hookFly).When("HookStateChanged").WhenEquals("HookState", (int)HookStateType.Fly);
        var finished = layer.AddAnyStateTransition(run).When("HookStateChanged").WhenEquals("HookState", (int)HookStateType.Finish);
        finished.CanTransitionToSelf = true;
        hookStart.AddTransition(hookFly).AtExitTime(1f);

        layer.AddAnyStateTransition(celebrate).WhenEquals(AbilityIndex, BriskoAbilityIndices.AfterFinishReaction);
        layer.AddAnyStateTransition(climb).WhenEquals(AbilityIndex, BriskoAbilityIndices.ClimbWall);
        layer.AddAnyStateTransition(swim).WhenEquals(AbilityIndex, BriskoAbilityIndices.Swimming);
        layer.AddAnyStateTransition(glide).WhenEquals(AbilityIndex, BriskoAbilityIndices.WingSuit);
        layer.AddAnyStateTransition(run).WhenEquals(AbilityIndex, 0);
        return c;
    }

    private static void SetStance(Animator animator, RunnerStance stance)
    {
        var driver = animator.GetComponent<RunnerAnimatorDriver>();
        if (driver?.Pose is { } pose) pose.Stance = stance;
    }
}

/// <summary>Feeds the runner's animator from its locomotion and abilities every frame.</summary>
public sealed class RunnerAnimatorDriver : Component
{
    private CharacterLocomotion? _locomotion;
    private Animator? _animator;
    private AfterFinishReaction? _afterFinish;
    private Hook? _hook;
    private ClimbWall? _climb;
    private Swimming? _swim;
    private WingSuit? _wingSuit;
    private Shooting? _shooting;

    public RunnerPose? Pose { get; set; }

    /// <summary>The ability index the animator was last given.</summary>
    public int AbilityIndex { get; private set; }

    protected override void Start()
    {
        _locomotion = GetComponent<CharacterLocomotion>();
        _animator = GetComponent<Animator>();
        if (_locomotion is null) return;
        _afterFinish = _locomotion.GetAbility<AfterFinishReaction>();
        _hook = _locomotion.GetAbility<Hook>();
        _climb = _locomotion.GetAbility<ClimbWall>();
        _swim = _locomotion.GetAbility<Swimming>();
        _wingSuit = _locomotion.GetAbility<WingSuit>();
        _shooting = _locomotion.GetAbility<Shooting>();
    }

    protected override void Update()
    {
        if (_locomotion is null) return;
        var index = 0;
        if (_afterFinish is { IsActive: true }) index = BriskoAbilityIndices.AfterFinishReaction;
        else if (_hook is { IsActive: true, IsHookItemActive: true }) index = BriskoAbilityIndices.Hook;
        else if (_climb is { IsActive: true }) index = BriskoAbilityIndices.ClimbWall;
        else if (_swim is { IsActive: true }) index = BriskoAbilityIndices.Swimming;
        else if (_wingSuit is { IsGliding: true }) index = BriskoAbilityIndices.WingSuit;
        AbilityIndex = index;
        var velocity = _locomotion.Velocity;
        velocity.Y = 0f;
        var speed = velocity.Length();
        if (_animator is not null)
        {
            _animator.SetInteger(RunnerAnimation.AbilityIndexHash, index);
            _animator.SetFloat(RunnerAnimation.SpeedHash, speed);
            _animator.SetBool(RunnerAnimation.GroundedHash, _locomotion.Grounded);
        }
        if (Pose is not null)
        {
            Pose.Speed = speed;
            Pose.Grounded = _locomotion.Grounded;
            Pose.Aim = _shooting is { IsActive: true };
        }
    }
}
