using System.Numerics;

namespace Tolk.Kit;

/// <summary>
/// How movement input turns into motion. The locomotion asks its active movement type each step
/// for the input to use and for the world direction that input means.
/// </summary>
public abstract class MovementType
{
    private CharacterLocomotion? _locomotion;

    public CharacterLocomotion CharacterLocomotion =>
        _locomotion ?? throw new InvalidOperationException("The movement type has not been added to a locomotion.");

    public bool IsActive { get; private set; }

    internal void Initialize(CharacterLocomotion locomotion)
    {
        if (_locomotion == locomotion) return;
        if (_locomotion is not null) throw new InvalidOperationException("The movement type already belongs to a locomotion.");
        _locomotion = locomotion;
        Awake();
    }

    internal void ChangeMovementType(bool activate)
    {
        IsActive = activate;
        OnChangeMovementType(activate);
    }

    /// <summary>Once, when the movement type joins a locomotion.</summary>
    protected internal virtual void Awake() { }

    /// <summary>When the locomotion goes.</summary>
    protected internal virtual void OnDestroy() { }

    protected virtual void OnChangeMovementType(bool activate) { }

    /// <summary>The movement input to use this step, given the raw one (x sideways, y forward).</summary>
    public virtual Vector2 GetInputVector(Vector2 inputVector) => inputVector;

    /// <summary>World displacement direction (not normalised) for the step's input.</summary>
    public virtual Vector3 GetMoveDirection(Vector2 inputVector) => CharacterLocomotion.DirectionFromInput(inputVector);
}

/// <summary>
/// Third-person combat movement: input is relative to the character's facing, and the character turns
/// toward where it moves. Game movement types derive from this one.
/// </summary>
public class CombatMovementType : MovementType
{
}
