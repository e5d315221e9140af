using System.Numerics;
using Tolk.Brisko.Characters.Queries;
using Tolk.Brisko.Gameplay;
using Tolk.Brisko.Messages;
using Tolk.Engine;
using Tolk.Engine.Animation;
using Tolk.Engine.Messaging;
using Tolk.Engine.Rendering;
using Tolk.Engine.Tweening;
using Tolk.Kit;
using Tolk.Kit.Abilities;
using Tolk.Kit.Items;

namespace Tolk.Brisko.Abilities;

/// <summary>Hook states sent to the runner's animator.</summary>
public enum HookStateType
{
    None = 0,
    Start = 1,
    Fly = 2,
    Finish = 3,
}

/// <summary>
/// Swinging across a gap: inside a <see cref="HookTrigger"/> with the hook in hand, the runner takes a
/// handle at its hand, is pulled to the trigger's start point, swings about the anchor until the hinge
/// reaches the trigger's finish angle and is let go with a push along the course. The player's anchor
/// turns to a signal colour while the player is in the volume.
/// </summary>
public sealed class Hook : Ability
{
    public static readonly int HookState = Animator.StringToHash("HookState");
    public static readonly int HookStateChanged = Animator.StringToHash("HookStateChanged");

    private readonly Prefab _hookHandleTemplate;
    private readonly ItemType _preferredItemType;
    private float _startJumpDuration = 0.2f;
    private Color4 _blink = new(0, 255, 0, 255);
    private float _blinkDuration = 0.4f;
    private HookTrigger? _enter;
    // The volume whose swing ran to its end; it hooks on again only once re-entered.
    private HookTrigger? _swungOn;
    private HookTrigger? _engaged;
    private Inventory? _inventory;
    // Made with the runner and put away between swings; _handle is it while a swing runs.
    private HookHandle? _kept;
    private HookHandle? _handle;
    private Sequence? _hookAnchorSequence;
    private Sequence? _startJumpSequence;
    private float _finishAngle;
    private float _finishForce;
    private Vector3 _finishDirection = Vector3.UnitZ;
    private Animator? _animator;
    private bool _isHookItemActive;
    private Material? _hookMaterial;
    private Color4 _hookInitialColor;
    private IMessageBroker? _messageBroker;
    private CharacterCoalitionTag? _coalitionTag;
    private float _initialGravityMagnitude;
    private HookStateType _state;
    private readonly Action _attach;

    public Hook(Prefab hookHandleTemplate, ItemType preferredItemType)
    {
        _hookHandleTemplate = hookHandleTemplate ?? throw new ArgumentNullException(nameof(hookHandleTemplate));
        _preferredItemType = preferredItemType ?? throw new ArgumentNullException(nameof(preferredItemType));
        _attach = AttachToEngaged;
        Index = BriskoAbilityIndices.Hook;
    }

    public ItemType PreferredItemType => _preferredItemType;

    /// <summary>Seconds between the take-off from the ground and taking the handle.</summary>
    public float StartJumpDuration { get => _startJumpDuration; set => _startJumpDuration = MathF.Max(0f, value); }

    /// <summary>Colour the player's anchor turns to.</summary>
    public Color4 Blink { get => _blink; set => _blink = value; }

    public float BlinkDuration { get => _blinkDuration; set => _blinkDuration = MathF.Max(0f, value); }

    /// <summary>The trigger volume the runner is in, or null.</summary>
    public HookTrigger? Enter => _enter;

    /// <summary>The handle of the running swing, or null.</summary>
    public HookHandle? Handle => _handle;

    /// <summary>True from the moment the hook engages until the ability stops.</summary>
    public bool IsHookItemActive => _isHookItemActive;

    /// <summary>The last hook state sent to the animator.</summary>
    public HookStateType State => _state;

    protected override void Start()
    {
        base.Start();
        _messageBroker = ServiceLocator.Resolve<IMessageBroker>();
        _coalitionTag = GameObject.GetComponent<CharacterCoalitionTag>();
        _initialGravityMagnitude = CharacterLocomotion.GravityMagnitude;
        // Made with the runner and replayed at every hook, so a swing's start makes none.
        _startJumpSequence = StartJumpSequence();
        _hookAnchorSequence = AnchorBlinkSequence();
        _kept = MakeHandle();
    }

    private HookHandle MakeHandle()
    {
        var instance = _hookHandleTemplate.Instantiate(Transform.Parent);
        var handle = instance.GetComponent<HookHandle>() ?? throw new InvalidOperationException("The hook handle template has no HookHandle.");
        return handle.Prepare();
    }

    private Sequence StartJumpSequence() => Tweens.KeptSequence(GameObject).AppendInterval(_startJumpDuration).AppendCallback(_attach);

    // Blinks whichever anchor the player entered last.
    private Sequence AnchorBlinkSequence() => Tweens.KeptSequence(GameObject).Append(Tweens.To(
        () => _hookMaterial is { } m ? m.Color.ToVector4() : _blink.ToVector4(),
        v => { if (_hookMaterial is { } m) m.Color = Color4.FromVector4(v); },
        _blink.ToVector4(), _blinkDuration, Ease.Linear));

    private bool IsPlayer => _coalitionTag is { Coalition: Coalition.Player };

    private bool IsHookItemEquipped()
    {
        _inventory ??= GameObject.GetComponent<Inventory>();
        return _inventory is not null && InventoryBaseExtension.IsItemTypeEquipped(_inventory, _preferredItemType);
    }

    private void SetHookState(HookStateType state)
    {
        _state = state;
        _animator ??= GameObject.GetComponent<Animator>();
        if (_animator is null) return;
        _animator.SetTrigger(HookStateChanged);
        _animator.SetInteger(HookState, (int)state);
    }

    public override bool OnTriggerEnter(Collider other)
    {
        var trigger = other.GameObject.GetComponent<HookTrigger>();
        if (trigger is null) return false;
        if (IsActive)
        {
            // A swing cut short by the next volume gives its anchor back its colour before the next one blinks.
            StopAbility(true);
            RestoreAnchorColor();
        }
        _enter = trigger;
        _swungOn = null;
        SetHookState(HookStateType.None);
        StartAbility();
        Publish(trigger, HookTriggerMessageType.Enter);
        return true;
    }

    public override bool OnTriggerExit(Collider other)
    {
        var trigger = other.GameObject.GetComponent<HookTrigger>();
        if (trigger is null) return false;
        if (trigger == _enter) _enter = null;
        if (!IsHookItemEquipped())
        {
            StopAbility(true);
            RestoreAnchorColor();
        }
        Publish(trigger, HookTriggerMessageType.Exit);
        return true;
    }

    private void Publish(HookTrigger trigger, HookTriggerMessageType type)
    {
        if (_messageBroker is null || _coalitionTag is null) return;
        _messageBroker.Publish(new HookTriggerMessage(_coalitionTag, trigger, type));
    }

    /// <summary>A runner on the hook neither falls nor glides: its gravity belongs to the swing.</summary>
    public override bool ShouldBlockAbilityStart(Ability startingAbility) => _isHookItemActive && startingAbility is Fall;

    protected override void AbilityStarted()
    {
        base.AbilityStarted();
        if (!IsPlayer || _enter is null) return;
        _hookInitialColor = _enter.HookInitialColor;
        _hookMaterial = _enter.HookMaterial;
        if (_hookMaterial is null) return;
        Tweens.Play(_hookAnchorSequence ??= AnchorBlinkSequence());
    }

    protected override void Update()
    {
        base.Update();
        var equipped = IsHookItemEquipped();
        if (equipped && !_isHookItemActive)
        {
            if (_enter is null)
            {
                // Left the volume in the very step the hook came into the hand: nothing to swing on.
                StopAbility(true);
                return;
            }
            Engage(_enter);
        }
        else if (equipped)
        {
            if (_handle is null) return;
            if (_handle.GetAngle() <= _finishAngle)
            {
                // Done with this volume: a release still inside it must not hook on again.
                _swungOn = _enter;
                StopAbility(true);
                RestoreAnchorColor();
            }
        }
        else
        {
            if (_isHookItemActive) StopAbility(true);
            if (_enter is null) RestoreAnchorColor();
        }
    }

    private void Engage(HookTrigger trigger)
    {
        _engaged = trigger;
        _finishAngle = trigger.FinishAngle;
        _finishForce = trigger.FinishForce;
        _finishDirection = trigger.SwingForward;
        _isHookItemActive = true;

        // A fall running now would restore its own gravity over the swing's; it ends here and cannot start again until release.
        var locomotion = CharacterLocomotion;
        for (var i = 0; i < locomotion.Abilities.Count; i++)
            if (locomotion.Abilities[i] is Fall { IsActive: true } fall) fall.StopAbility(true);

        locomotion.GravityAmount = 0f;
        locomotion.GravityMagnitude = 0f;
        if (locomotion.Grounded)
        {
            SetHookState(HookStateType.Start);
            Tweens.Play(_startJumpSequence ??= StartJumpSequence());
        }
        else
        {
            SetHookState(HookStateType.Fly);
            AttachToEngaged();
        }
    }

    private void AttachToEngaged()
    {
        if (!IsActive || !_isHookItemActive || _handle is not null || _engaged is null) return;
        _handle = CreateHandle(_engaged);
        var locomotion = CharacterLocomotion;
        locomotion.SetMovementType<HookCombatMovementType>();
        locomotion.SetMovingPlatform(_handle.Root);
    }

    private HookHandle CreateHandle(HookTrigger trigger)
    {
        if (_kept is null || _kept.IsDestroyed) _kept = MakeHandle();
        var handle = _kept;
        var runner = Transform.Position;
        var anchor = trigger.OntoSwingPlane(trigger.HookAnchor.Position, runner);
        var start = trigger.OntoSwingPlane(trigger.HookStart.Position, runner);
        return handle.Initialize(GameObject, anchor, start, trigger.HookToStartSpeed, trigger.SwingAxis);
    }

    protected override void InactiveUpdate()
    {
        base.InactiveUpdate();
        if (_enter is null || _enter == _swungOn || !IsHookItemEquipped()) return;
        SetHookState(HookStateType.None);
        StartAbility();
    }

    protected override void AbilityStopped(bool force)
    {
        var locomotion = CharacterLocomotion;
        locomotion.SetMovingPlatform(null);
        locomotion.SetMovementType<ContinuousCombatMovementType>();
        SetHookState(HookStateType.Finish);
        _isHookItemActive = false;
        locomotion.GravityMagnitude = _initialGravityMagnitude;
        if (_handle is not null)
        {
            locomotion.AddForce(_finishDirection * _finishForce);
            _handle.Release();
            _handle = null;
        }
        _engaged = null;
        _hookAnchorSequence?.Kill();
        _startJumpSequence?.Kill();
        base.AbilityStopped(force);
    }

    protected override void OnDestroy()
    {
        // The handle lives beside the runner, not under it.
        if (_kept is { IsDestroyed: false }) GameObject.Destroy(_kept.GameObject);
        _kept = null;
        _handle = null;
        base.OnDestroy();
    }

    private void RestoreAnchorColor()
    {
        if (_hookMaterial is not null) _hookMaterial.Color = _hookInitialColor;
    }
}
