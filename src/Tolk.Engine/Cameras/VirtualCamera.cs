using System.Numerics;

namespace Tolk.Engine.Cameras;

public enum FollowSpace
{
    /// <summary>The offset is a world vector.</summary>
    World,
    /// <summary>The offset turns with the followed target.</summary>
    Target,
}

/// <summary>
/// A camera placement the brain may put the main camera at. It follows and looks at targets (with
/// damping) and writes the result onto its own transform; without targets its transform is the pose.
/// The enabled one with the highest priority is live; on a tie, the one enabled last.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool _snap = true;

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public Vector3 FollowOffset { get; set; }
    public FollowSpace OffsetSpace { get; set; }
    public Vector3 LookAtOffset { get; set; }
    /// <summary>Seconds to cover about two thirds of a position change; 0 follows exactly.</summary>
    public float PositionDamping { get; set; }
    public float RotationDamping { get; set; }
    public float FieldOfView { get; set; } = 60f;

    internal long ActivationStamp { get; private set; }

    public CameraPose Pose => new(Transform.Position, Transform.Rotation, FieldOfView);

    public bool IsLive => CameraRegistry.Find(GameObject.Runtime)?.Brain.Live == this;

    protected internal override void OnEnable()
    {
        var registry = CameraRegistry.For(GameObject.Runtime);
        ActivationStamp = ++registry.ActivationCounter;
        _snap = true;
        registry.VirtualCameras.Add(this);
    }

    protected internal override void OnDisable() => CameraRegistry.For(GameObject.Runtime).VirtualCameras.Remove(this);

    /// <summary>Moves onto the targets at once, skipping damping (after a teleport).</summary>
    public void Snap() => _snap = true;

    internal void UpdatePose(float dt)
    {
        var snap = _snap;
        _snap = false;
        var position = Transform.Position;
        var follow = Alive(Follow);
        if (follow is not null)
        {
            var offset = OffsetSpace == FollowSpace.Target ? Vector3.Transform(FollowOffset, follow.Rotation) : FollowOffset;
            var desired = follow.Position + offset;
            position = snap || PositionDamping <= 0f ? desired : Vector3.Lerp(position, desired, Factor(PositionDamping, dt));
            Transform.Position = position;
        }
        var lookAt = Alive(LookAt);
        if (lookAt is not null)
        {
            var dir = lookAt.Position + LookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var desired = MathUtil.LookRotation(dir, Vector3.UnitY);
                Transform.Rotation = snap || RotationDamping <= 0f ? desired : Quaternion.Slerp(Transform.Rotation, desired, Factor(RotationDamping, dt));
            }
        }
    }

    private static float Factor(float damping, float dt) => 1f - MathF.Exp(-dt / damping);

    private static Transform? Alive(Transform? t) => t is null || t.GameObject.IsDestroyed ? null : t;
}
