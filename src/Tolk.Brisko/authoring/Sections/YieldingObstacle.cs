using System.Numerics;
using Tolk.Engine;
using Tolk.Kit;

namespace Tolk.Brisko.Authoring;

public enum YieldStyle
{
    /// <summary>Pushed over: grass blades bend forward and lie flat.</summary>
    Lean,
    /// <summary>Pushed through: loose earth slumps down.</summary>
    Sink,
}

/// <summary>
/// Something that blocks a runner without its tool but gives way to one that keeps pushing: after
/// <see cref="YieldTime"/> seconds of contact its blocker turns off. The tool (cutter, shovel) clears
/// it much faster through the kit's interactable on the same object, so without the tool a runner
/// is slowed, never stopped for good.
/// </summary>
public sealed class YieldingObstacle : Component
{
    private readonly List<Collider> _touching = new();
    private float _pushed;
    private Vector3 _visualScale;
    private Quaternion _visualRotation;

    public float YieldTime { get; set; } = 0.6f;
    public Collider? Blocker { get; set; }
    public Transform? Visual { get; set; }
    public YieldStyle Style { get; set; }

    public bool HasYielded { get; private set; }

    /// <summary>0 untouched, 1 given way.</summary>
    public float Progress => YieldTime > 0f ? MathUtil.Clamp01(_pushed / YieldTime) : 1f;

    protected override void Awake()
    {
        if (Visual is null) return;
        _visualScale = Visual.LocalScale;
        _visualRotation = Visual.LocalRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<CharacterLocomotion>() is null || _touching.Contains(other)) return;
        _touching.Add(other);
    }

    protected override void OnTriggerExit(Collider other) => _touching.Remove(other);

    protected override void Update()
    {
        if (HasYielded) return;
        for (var i = _touching.Count - 1; i >= 0; i--)
            if (_touching[i].IsDestroyed || !_touching[i].IsActiveAndEnabled) _touching.RemoveAt(i);
        if (_touching.Count == 0) return;
        _pushed += Time.DeltaTime;
        Pose(Progress);
        if (_pushed < YieldTime) return;
        HasYielded = true;
        if (Blocker is not null) Blocker.Enabled = false;
        // A trampled tuft is no longer there to be cut.
        var interactable = GetComponent<Interactable>();
        if (interactable is not null) interactable.Enabled = false;
    }

    private void Pose(float k)
    {
        if (Visual is null) return;
        if (Style == YieldStyle.Lean)
        {
            Visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.35f * k) * _visualRotation;
            Visual.LocalScale = new Vector3(_visualScale.X, _visualScale.Y * (1f - 0.35f * k), _visualScale.Z);
        }
        else
        {
            Visual.LocalScale = new Vector3(_visualScale.X * (1f + 0.25f * k), _visualScale.Y * (1f - 0.85f * k), _visualScale.Z * (1f + 0.25f * k));
        }
    }
}
