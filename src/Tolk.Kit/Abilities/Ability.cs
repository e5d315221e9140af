using Tolk.Engine;
using Tolk.Kit.Items;

namespace Tolk.Kit.Abilities;

/// <summary>When the locomotion tries to start an ability.</summary>
public enum AbilityStartType
{
    /// <summary>Started on every update on which it can start.</summary>
    Automatic,
    /// <summary>Started only through code (<see cref="Ability.StartAbility"/>).</summary>
    Manual,
    /// <summary>Started when its button is pressed (<see cref="Ability.ButtonDown"/>).</summary>
    ButtonDown,
    /// <summary>Started on every update while its button is held.</summary>
    ButtonDownContinuous,
}

/// <summary>When the locomotion tries to stop an active ability.</summary>
public enum AbilityStopType
{
    /// <summary>Stopped on the first update on which <see cref="Ability.CanStopAbility"/> holds.</summary>
    Automatic,
    /// <summary>Stopped only through code.</summary>
    Manual,
    /// <summary>Stopped when its button is released.</summary>
    ButtonUp,
    /// <summary>A second press of its button stops it.</summary>
    ButtonToggle,
}

/// <summary>Lets an ability force a setting of the locomotion while it is active.</summary>
public enum AbilityBoolOverride
{
    NoOverride,
    True,
    False,
}

/// <summary>
/// One thing a character can do. Abilities are plain objects owned by a <see cref="CharacterLocomotion"/>,
/// which runs their hooks once per locomotion step in list order (earlier = higher priority).
/// </summary>
public abstract class Ability
{
    private bool _enabled = true;
    private bool _buttonHeld;
    private CharacterLocomotion? _locomotion;

    /// <summary>The game's identifier of this ability (not its position in the list).</summary>
    public int Index { get; set; } = -1;

    public AbilityStartType StartType { get; set; } = AbilityStartType.Manual;
    public AbilityStopType StopType { get; set; } = AbilityStopType.Manual;

    /// <summary>While false, movement input does not move the character.</summary>
    public bool AllowPositionalInput { get; set; } = true;

    /// <summary>While false, the character does not turn toward its move direction.</summary>
    public bool AllowRotationalInput { get; set; } = true;

    /// <summary>Gravity while this ability is active.</summary>
    public AbilityBoolOverride UseGravity { get; set; } = AbilityBoolOverride.NoOverride;

    public bool IsActive { get; internal set; }

    /// <summary>Position in the locomotion's list it belongs to; -1 until added.</summary>
    public int ListIndex { get; internal set; } = -1;

    /// <summary>Seconds of locomotion time since the ability last started.</summary>
    public float ActiveTime { get; internal set; }

    /// <summary>A disabled ability neither starts nor receives contacts; disabling an active one stops it.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value && IsActive && _locomotion is not null) _locomotion.TryStopAbility(this, true);
        }
    }

    public CharacterLocomotion CharacterLocomotion =>
        _locomotion ?? throw new InvalidOperationException("The ability has not been added to a locomotion.");

    public bool IsInitialized => _locomotion is not null;

    public GameObject GameObject => CharacterLocomotion.GameObject;
    public Transform Transform => CharacterLocomotion.Transform;

    /// <summary>The character's inventory, or null when it has none.</summary>
    public Inventory? Inventory => CharacterLocomotion.Inventory;

    internal void Initialize(CharacterLocomotion locomotion, int listIndex)
    {
        if (_locomotion is not null) throw new InvalidOperationException("The ability already belongs to a locomotion.");
        _locomotion = locomotion;
        ListIndex = listIndex;
        Awake();
    }

    // ---- requests ----

    /// <summary>Asks the locomotion to start this ability; false when refused.</summary>
    public bool StartAbility() => CharacterLocomotion.TryStartAbility(this);

    /// <summary>Asks the locomotion to stop this ability; with <paramref name="force"/> the can-stop check is skipped.</summary>
    public bool StopAbility(bool force = false) => CharacterLocomotion.TryStopAbility(this, force);

    /// <summary>The input layer reports the ability's button going down.</summary>
    public void ButtonDown()
    {
        _buttonHeld = true;
        if (!IsActive)
        {
            if (StartType is AbilityStartType.ButtonDown or AbilityStartType.ButtonDownContinuous) StartAbility();
        }
        else if (StopType == AbilityStopType.ButtonToggle)
        {
            StopAbility();
        }
    }

    public void ButtonUp()
    {
        _buttonHeld = false;
        if (IsActive && StopType == AbilityStopType.ButtonUp) StopAbility();
    }

    internal bool WantsAutomaticStart =>
        StartType == AbilityStartType.Automatic || StartType == AbilityStartType.ButtonDownContinuous && _buttonHeld;

    // ---- hooks ----

    /// <summary>Once, when the ability is added to a locomotion (or when the locomotion awakes).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Once, on the locomotion's first frame: scene services are available here.</summary>
    protected internal virtual void Start() { }

    /// <summary>Whether the ability may start now.</summary>
    public virtual bool CanStartAbility() => _enabled && !IsActive;

    /// <summary>Whether the ability may stop now (a forced stop skips this).</summary>
    public virtual bool CanStopAbility() => true;

    /// <summary>True keeps <paramref name="startingAbility"/> from starting while this one is active.</summary>
    public virtual bool ShouldBlockAbilityStart(Ability startingAbility) => false;

    /// <summary>True stops <paramref name="activeAbility"/> when this one starts.</summary>
    public virtual bool ShouldStopActiveAbility(Ability activeAbility) => false;

    protected internal virtual void AbilityStarted() { }

    protected internal virtual void AbilityStopped(bool force) { }

    /// <summary>Each locomotion step while active, before movement.</summary>
    protected internal virtual void Update() { }

    /// <summary>Each locomotion step while enabled and not active.</summary>
    protected internal virtual void InactiveUpdate() { }

    /// <summary>Each locomotion step while active, once movement input is known: set the ability motor here.</summary>
    protected internal virtual void UpdatePosition() { }

    /// <summary>Each locomotion step while active, after the character moved.</summary>
    protected internal virtual void ApplyPosition() { }

    /// <summary>A trigger the character touches; true when the ability handled it.</summary>
    public virtual bool OnTriggerEnter(Collider other) => false;

    /// <summary>A trigger the character left; true when the ability handled it.</summary>
    public virtual bool OnTriggerExit(Collider other) => false;

    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name}({Index})";
}
