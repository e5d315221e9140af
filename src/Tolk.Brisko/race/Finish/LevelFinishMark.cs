using System.Numerics;
using Tolk.Engine;

namespace Tolk.Brisko.Gameplay;

/// <summary>
/// The finish plane: through the mark's position with its forward axis as normal. Rebuilt from the
/// transform on every query, so it follows the mark.
/// </summary>
public sealed class LevelFinishMark : Component
{
    public Plane CreatePlane()
    {
        var normal = Transform.Forward;
        return new Plane(normal, -Vector3.Dot(normal, Transform.Position));
    }

    /// <summary>Strictly beyond the plane: standing on it is not a finish.</summary>
    public bool IsMarkPassed(Vector3 position) => GetPlanarDistance(position) > 0f;

    /// <summary>Signed distance from the plane: negative before it, positive beyond.</summary>
    public float GetPlanarDistance(Vector3 position) => Vector3.Dot(Transform.Forward, position - Transform.Position);

    /// <summary>
    /// The offset from the mark without its sideways part (along the mark's right axis), as a
    /// direction in the mark's local space (rotation and scale undone).
    /// </summary>
    public Vector3 ResetSideOffsetAndInverse(Vector3 position)
    {
        var offset = position - Transform.Position;
        var right = Transform.Right;
        offset -= right * Vector3.Dot(offset, right);
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToLocal);
        return Vector3.TransformNormal(offset, worldToLocal);
    }

    /// <summary>The planar distance of the point that a <see cref="ResetSideOffsetAndInverse"/> vector designates.</summary>
    public float GetPlanarDistanceFromLocalPoint(Vector3 localPoint) =>
        GetPlanarDistance(Vector3.TransformNormal(localPoint, Transform.LocalToWorldMatrix) + Transform.Position);
}
