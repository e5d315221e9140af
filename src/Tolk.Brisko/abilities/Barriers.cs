using System.Numerics;
using R3;
using Tolk.Engine;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// A breakable obstacle: strength from 1 (whole) down to 0 (broken, for good). Each new strength raises
/// <see cref="StrengthChanged"/> (wire the visual components' <c>SetStrength</c> to it) and each new alive
/// flag raises <see cref="IsAliveChanged"/> (wire what opens the way, such as turning the blocking collider off).
/// </summary>
public sealed class VaryingBarrier : Component
{
    private readonly ReactiveProperty<float> _strength = new(1f);
    private readonly SceneEvent<float> _strengthChanged = new();
    private readonly SceneEvent<bool> _isAliveChanged = new();

    public float Strength => _strength.Value;

    public bool IsAlive => _strength.Value > 0f;

    public ReadOnlyReactiveProperty<float> StrengthProperty => _strength;

    public SceneEvent<float> StrengthChanged => _strengthChanged;

    public SceneEvent<bool> IsAliveChanged => _isAliveChanged;

    /// <summary>The strength drops by <paramref name="deltaStrength"/>, never below 0.</summary>
    public void ReduceStrength(float deltaStrength) => _strength.Value = MathF.Max(_strength.Value - deltaStrength, 0f);

    protected override void Start()
    {
        _strength.Subscribe(this, static (s, self) => self._strengthChanged.Invoke(s)).AddTo(this);
        _strength.Select(static s => s > 0f).ToReadOnlyReactiveProperty().AddTo(this)
            .Subscribe(this, static (alive, self) => self._isAliveChanged.Invoke(alive)).AddTo(this);
    }

    protected override void OnDestroy() => _strength.Dispose();
}

/// <summary>Slides its object toward its parent's origin as the barrier weakens: at 0 it sits at the origin.</summary>
public sealed class LocalPositionResetBarrier : Component
{
    private Vector3 _startLocalPosition;

    public Vector3 StartLocalPosition => _startLocalPosition;

    protected override void Awake() => _startLocalPosition = Transform.LocalPosition;

    public void SetStrength(float strength) => Transform.LocalPosition = _startLocalPosition * Math.Clamp(strength, 0f, 1f);
}

/// <summary>Flattens its object along its x axis with the barrier's strength (not clamped).</summary>
public sealed class LocalScaleBarrier : Component
{
    public void SetStrength(float strength)
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(strength, scale.Y, scale.Z);
    }
}
