using System.Numerics;
using R3;
using Tolk.Engine.Input;
using Tolk.Kit;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// How runners move: full forward input every frame, so they run on their own. With
/// <see cref="IsInputRequired"/> they run only while W is held (handy when trying a course by hand).
/// </summary>
public class ContinuousCombatMovementType : CombatMovementType
{
    private bool _isInputRequired;
    private bool _isMoving;
    private IDisposable? _disposable;

    public bool IsInputRequired
    {
        get => _isInputRequired;
        set => _isInputRequired = value;
    }

    public bool IsMoving => _isMoving;

    protected override void Awake()
    {
        base.Awake();
        _disposable = Observable.EveryUpdate().Subscribe(this, static (_, self) =>
            self._isMoving = !self._isInputRequired || Input.GetKey(Key.W));
    }

    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        _disposable = null;
        base.OnDestroy();
    }

    public override Vector2 GetInputVector(Vector2 inputVector) => _isMoving ? new Vector2(0f, 1f) : inputVector;
}

/// <summary>No movement input at all: the runner rides the hook's handle.</summary>
public class HookCombatMovementType : CombatMovementType
{
    public override Vector2 GetInputVector(Vector2 inputVector) => Vector2.Zero;
}
