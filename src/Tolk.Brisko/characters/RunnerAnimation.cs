/*
 * Builds one animator state machine for the runners and drives it each frame. The driver boils a
 * runner's active abilities down to a single index and writes it, with speed, grounded and
 * falling, to the animator. Transitions from any state turn those values into a state, whose pose
 * callback looks up the driver on the animator and has its pose show the stance. The driver and
 * the animator must therefore sit on the same object. The hook states are picked by "HookState"
 * and "HookStateChanged", which the driver leaves alone.
 */
using Tolk.Brisko.Abilities;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Kit;
using Tolk.Kit.Abilities;

namespace Tolk.Brisko.Characters;

/// <summary>
/// The runners' animator: parameters "Speed", "Grounded", "Falling", "AbilityIndex" (the ability whose
/// clip shows, 0 for running), "HookState" and "HookStateChanged"; one state per clip of the pose; the
/// climbing state raises the axe-blow events, left then right, once per cycle.
/// </summary>
public static class RunnerAnimation
{
    public const string Speed = "Speed";
    public const string Grounded = "Grounded";
    public const string AbilityIndex = "AbilityIndex";
    /// <summary>Airborne and going down for longer than a hop, with no ability's clip to show.</summary>
    public const string Falling = "Falling";

    /// <summary>Seconds airborne and descending before the fall clip shows.</summary>
    public const float FallDelay = 0.25f;

    /// <summary>Seconds of one climbing cycle: one blow of each hand.</summary>
    public const float ClimbCycle = 0.7f;

    public static readonly int SpeedHash = Animator.StringToHash(Speed);
    public static readonly int GroundedHash = Animator.StringToHash(Grounded);
    public static readonly int AbilityIndexHash = Animator.StringToHash(AbilityIndex);
    public static readonly int FallingHash = Animator.StringToHash(Falling);

    /// <summary>
    /// Null until the controller is first read. Runners share the instance, so per-runner data
    /// stays out of it and the pose callbacks get their animator as an argument.
    /// </summary>
    private static AnimatorController? _controller;

    /// <summary>Shared by every runner; built once.</summary>
    public static AnimatorController Controller => _controller ??= Create();

    private static AnimatorController Create()
    {
        var c = new AnimatorController("Runner")
            .AddFloat(Speed)
            .AddBool(Grounded, true)
            .AddBool(Falling)
            .AddInt(AbilityIndex)
            .AddInt("HookState")
            .AddTrigger("HookStateChanged");
        var layer = c.BaseLayer;
        var run = Clip(layer, "Run", RunnerStance.Run);
        var climb = Clip(layer, "Climb", RunnerStance.Climb);
        climb.AddEvent(0.25f, nameof(AnimatorEventRelay.ExecuteEvent), BriskoCharacterAnimationEvents.OnAnimatorClimbingWallLeft);
        climb.AddEvent(0.75f, nameof(AnimatorEventRelay.ExecuteEvent), BriskoCharacterAnimationEvents.OnAnimatorClimbingWallRight);
        var swim = Clip(layer, "Swim", RunnerStance.Swim);
        var glide = Clip(layer, "Glide", RunnerStance.Glide);
        // Shows the same stance as HookFly, but runs through it in 0.2 seconds instead of the
        // stance's own cycle time.
        var hookStart = layer.AddState("HookStart", 0.2f, pose: static (a, t) => Show(a, RunnerStance.Swing, t));
        var hookFly = Clip(layer, "HookFly", RunnerStance.Swing);
        var dig = Clip(layer, "Dig", RunnerStance.Dig);
        var cut = Clip(layer, "Cut", RunnerStance.Cut);
        var shoot = Clip(layer, "Shoot", RunnerStance.Shoot);
        var bump = Clip(layer, "Bump", RunnerStance.Bump);
        var fall = Clip(layer, "Fall", RunnerStance.Fall);
        var celebrate = Clip(layer, "Celebrate", RunnerStance.Celebrate);
        layer.DefaultState = run;

        // The trigger is needed beside the number: "HookState" keeps its value, so the number
        // alone would go on matching after the change had been handled.
        layer.AddAnyStateTransition(hookStart).When("HookStateChanged").WhenEquals("HookState", (int)HookStateType.Start);
        layer.AddAnyStateTransition(hookFly).When("HookStateChanged").WhenEquals("HookState", (int)HookStateType.Fly);
        var finished = layer.AddAnyStateTransition(run).When("HookStateChanged").WhenEquals("HookState", (int)HookStateType.Finish);
        // Lets a finished hook enter Run even when Run is the current state.
        finished.CanTransitionToSelf = true;
        hookStart.AddTransition(hookFly).AtExitTime(1f);

        // Each ability transition tests one value of the same integer. An index without a
        // transition, such as the hook's, leaves the state to the hook transitions above. A new
        // ability clip needs both a transition here and a branch in the driver's Update.
        layer.AddAnyStateTransition(celebrate).WhenEquals(AbilityIndex, BriskoAbilityIndices.AfterFinishReaction);
        layer.AddAnyStateTransition(climb).WhenEquals(AbilityIndex, BriskoAbilityIndices.ClimbWall);
        layer.AddAnyStateTransition(swim).WhenEquals(AbilityIndex, BriskoAbilityIndices.Swimming);
        layer.AddAnyStateTransition(glide).WhenEquals(AbilityIndex, BriskoAbilityIndices.WingSuit);
        layer.AddAnyStateTransition(bump).WhenEquals(AbilityIndex, BriskoAbilityIndices.Bumping);
        layer.AddAnyStateTransition(dig).WhenEquals(AbilityIndex, BriskoAbilityIndices.GroundDigging);
        layer.AddAnyStateTransition(cut).WhenEquals(AbilityIndex, BriskoAbilityIndices.GrassCutting);
        layer.AddAnyStateTransition(shoot).WhenEquals(AbilityIndex, BriskoAbilityIndices.Shooting);
        // Index 0 is split by Falling, so exactly one of these two matches whenever no ability has
        // a clip to show.
        layer.AddAnyStateTransition(fall).WhenEquals(AbilityIndex, 0).When(Falling);
        layer.AddAnyStateTransition(run).WhenEquals(AbilityIndex, 0).WhenNot(Falling);
        return c;
    }

    /// <summary>
    /// The state's length comes from the pose's cycle time for the stance. Bump alone plays once;
    /// the other stances loop.
    /// </summary>
    private static AnimatorState Clip(AnimatorLayer layer, string name, RunnerStance stance) =>
        layer.AddState(name, RunnerPose.CycleSeconds(stance), loop: stance != RunnerStance.Bump, pose: (a, t) => Show(a, stance, t));

    /// <summary>
    /// Without a driver on the animator's object, or before its pose is set, nothing is shown.
    /// </summary>
    private static void Show(Animator animator, RunnerStance stance, float normalizedTime)
    {
        var driver = animator.GetComponent<RunnerAnimatorDriver>();
        driver?.Pose?.Show(stance, normalizedTime);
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
    private Bump? _bump;
    private Interact? _dig;
    private Interact? _cut;
    private Shooting? _shooting;
    private BossFight? _bossFight;
    /// <summary>
    /// Seconds spent airborne and descending without a break.
    /// </summary>
    private float _descending;

    public RunnerPose? Pose { get; set; }

    /// <summary>The ability index the animator was last given.</summary>
    public int AbilityIndex { get; private set; }

    protected override void Start()
    {
        _locomotion = GetComponent<CharacterLocomotion>();
        _animator = GetComponent<Animator>();
        if (_locomotion is null) return;
        // An ability the runner lacks stays null, and the property patterns in Update don't match
        // null, so its branch is passed over.
        _afterFinish = _locomotion.GetAbility<AfterFinishReaction>();
        _hook = _locomotion.GetAbility<Hook>();
        _climb = _locomotion.GetAbility<ClimbWall>();
        _swim = _locomotion.GetAbility<Swimming>();
        _wingSuit = _locomotion.GetAbility<WingSuit>();
        _bump = _locomotion.GetAbility<Bump>();
        // Digging and cutting are both Interact, so the ability index tells them apart.
        _dig = _locomotion.GetAbility<Interact>(BriskoAbilityIndices.GroundDigging);
        _cut = _locomotion.GetAbility<Interact>(BriskoAbilityIndices.GrassCutting);
        _shooting = _locomotion.GetAbility<Shooting>();
        _bossFight = _locomotion.GetAbility<BossFight>();
    }

    protected override void Update()
    {
        if (_locomotion is null) return;
        var index = 0;
        // The order is the priority: a runner climbing and shooting at once shows the climb. A
        // hook counts only while its item is active too, and the wing suit only while gliding;
        // otherwise the later branches get their turn.
        if (_afterFinish is { IsActive: true }) index = BriskoAbilityIndices.AfterFinishReaction;
        else if (_hook is { IsActive: true, IsHookItemActive: true }) index = BriskoAbilityIndices.Hook;
        else if (_climb is { IsActive: true }) index = BriskoAbilityIndices.ClimbWall;
        else if (_swim is { IsActive: true }) index = BriskoAbilityIndices.Swimming;
        else if (_wingSuit is { IsGliding: true }) index = BriskoAbilityIndices.WingSuit;
        else if (_bump is { IsActive: true }) index = BriskoAbilityIndices.Bumping;
        else if (_dig is { IsActive: true }) index = BriskoAbilityIndices.GroundDigging;
        else if (_cut is { IsActive: true }) index = BriskoAbilityIndices.GrassCutting;
        // The boss fight fires the revolver itself, so it shows as shooting too.
        else if (_shooting is { IsActive: true } || _bossFight is { IsActive: true }) index = BriskoAbilityIndices.Shooting;
        AbilityIndex = index;
        var velocity = _locomotion.Velocity;
        // Landing or rising resets the count. With frames of 0.1 seconds it goes 0.1, 0.2, 0.3,
        // and passes FallDelay on the third. It also runs while an ability's clip shows, so a long
        // descent that ends a glide can go straight to the fall clip.
        _descending = !_locomotion.Grounded && velocity.Y < 0f ? _descending + Time.DeltaTime : 0f;
        // Dropped only after the descent test has read it, so speed is horizontal: (3, -4, 0)
        // gives 3, not 5.
        velocity.Y = 0f;
        var speed = velocity.Length();
        if (_animator is not null)
        {
            _animator.SetInteger(RunnerAnimation.AbilityIndexHash, index);
            _animator.SetFloat(RunnerAnimation.SpeedHash, speed);
            _animator.SetBool(RunnerAnimation.GroundedHash, _locomotion.Grounded);
            _animator.SetBool(RunnerAnimation.FallingHash, _descending > RunnerAnimation.FallDelay);
        }
        // The pose gets these directly, since Show passes it only the stance and the time.
        if (Pose is not null)
        {
            Pose.Speed = speed;
            Pose.Grounded = _locomotion.Grounded;
        }
    }
}
