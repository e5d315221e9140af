namespace Tolk.Kit.Abilities;

/// <summary>
/// While active, scales the character's movement input by <see cref="SpeedChangeMultiplier"/>, kept
/// within <see cref="MinSpeedChangeMultiplier"/> and <see cref="MaxSpeedChangeMultiplier"/>. Several
/// active speed changes multiply; each applies in its place in the ability order.
/// </summary>
public class SpeedChange : Ability
{
    private float _multiplier = 2f;
    private float _min;
    private float _max = 10f;

    public float SpeedChangeMultiplier
    {
        get => _multiplier;
        set => _multiplier = Math.Clamp(CheckFinite(value, nameof(value)), _min, _max);
    }

    public float MinSpeedChangeMultiplier
    {
        get => _min;
        set
        {
            _min = CheckFinite(value, nameof(value));
            if (_max < _min) _max = _min;
            _multiplier = Math.Clamp(_multiplier, _min, _max);
        }
    }

    public float MaxSpeedChangeMultiplier
    {
        get => _max;
        set
        {
            _max = CheckFinite(value, nameof(value));
            if (_min > _max) _min = _max;
            _multiplier = Math.Clamp(_multiplier, _min, _max);
        }
    }

    protected internal override void Update()
    {
        base.Update();
        var locomotion = CharacterLocomotion;
        locomotion.InputVector *= _multiplier;
    }

    private static float CheckFinite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "A speed multiplier must be finite.");
}
