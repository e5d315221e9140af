using System.Numerics;
using Tolk.Engine;
using Tolk.Engine.Rendering;

namespace Tolk.Brisko.Abilities;

/// <summary>
/// A hook section's volume (put it on an object with a trigger collider). A runner inside it with the
/// hook in hand is pulled to <see cref="HookStart"/> and swings about <see cref="HookAnchor"/>. The swing
/// runs in the vertical plane along the trigger's own forward axis (the course direction) through the
/// runner, and the release push goes along that forward axis.
/// </summary>
public sealed class HookTrigger : Component, IHookAnchorSource
{
    private Transform? _hookAnchor;
    private Transform? _hookStart;
    private float _hookToStartSpeed = 25f;
    private float _finishAngle = -90f;
    private float _finishForce = 20f;
    private Material? _hookMaterial;
    private Color4 _hookInitialColor;
    private bool _materialTaken;
    private bool _awake;

    /// <summary>Pivot of the swing; a mesh renderer on it or below it shows the anchor.</summary>
    public Transform HookAnchor => _hookAnchor ?? throw new InvalidOperationException("The hook trigger has no anchor.");

    /// <summary>Where the handle is pulled to before the swing.</summary>
    public Transform HookStart => _hookStart ?? throw new InvalidOperationException("The hook trigger has no start point.");

    /// <summary>Speed of the pull, metres per second.</summary>
    public float HookToStartSpeed => _hookToStartSpeed;

    /// <summary>Hinge angle in degrees at which the swing ends.</summary>
    public float FinishAngle => _finishAngle;

    /// <summary>Strength of the push at release.</summary>
    public float FinishForce => _finishForce;

    /// <summary>The anchor renderer's own material, or null when the anchor shows nothing.</summary>
    public Material? HookMaterial => _hookMaterial;

    /// <summary>The colour the anchor had when the trigger was set up.</summary>
    public Color4 HookInitialColor => _hookInitialColor;

    /// <summary>The course direction: the trigger's forward axis, flat.</summary>
    public Vector3 SwingForward
    {
        get
        {
            var f = Transform.Forward;
            f.Y = 0f;
            return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
        }
    }

    /// <summary>The hinge axis: across the course, so a negative turn swings the runner forward under the anchor.</summary>
    public Vector3 SwingAxis => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, SwingForward));

    /// <summary>Sets what an editor would; the anchor's material is taken here when the trigger is already awake.</summary>
    public HookTrigger Configure(Transform hookAnchor, Transform hookStart, float hookToStartSpeed = 25f, float finishAngle = -90f, float finishForce = 20f)
    {
        _hookAnchor = hookAnchor ?? throw new ArgumentNullException(nameof(hookAnchor));
        _hookStart = hookStart ?? throw new ArgumentNullException(nameof(hookStart));
        if (!(hookToStartSpeed > 0f)) throw new ArgumentOutOfRangeException(nameof(hookToStartSpeed), hookToStartSpeed, "The pull speed must be above 0.");
        _hookToStartSpeed = hookToStartSpeed;
        _finishAngle = finishAngle;
        _finishForce = finishForce;
        _materialTaken = false;
        if (_awake) TakeMaterial();
        return this;
    }

    protected override void Awake()
    {
        _awake = true;
        TakeMaterial();
    }

    private void TakeMaterial()
    {
        if (_materialTaken || _hookAnchor is null) return;
        _materialTaken = true;
        var renderer = _hookAnchor.GameObject.GetComponentInChildren<MeshRenderer>(true);
        _hookMaterial = renderer?.Material;
        _hookInitialColor = _hookMaterial?.Color ?? Color4.White;
    }

    /// <summary>pivot + rotation(angles) × (point − pivot), angles in degrees (X, Y, Z).</summary>
    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 angles) =>
        pivot + Vector3.Transform(point - pivot, MathUtil.FromEulerDegrees(angles));

    /// <summary><paramref name="point"/> moved across the course onto the swing plane through <paramref name="through"/>.</summary>
    public Vector3 OntoSwingPlane(Vector3 point, Vector3 through)
    {
        var axis = SwingAxis;
        return point + axis * Vector3.Dot(through - point, axis);
    }
}
