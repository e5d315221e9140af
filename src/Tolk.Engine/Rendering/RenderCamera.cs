/*
 * Holds a viewpoint and derives its axes from Rotation on each read, so they follow any change to
 * it. LookAt reads Position, so move the camera before aiming it.
 */
using System.Numerics;

namespace Tolk.Engine.Rendering;

/// <summary>Perspective camera; identity rotation looks down -Z with +Y up.</summary>
public struct RenderCamera
{
    /// <summary>
    /// The field defaults apply only through new(); default(RenderCamera) leaves every field zero.
    /// </summary>
    public RenderCamera()
    {
    }

    public Vector3 Position = Vector3.Zero;

    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FovY = 60f;

    public float Near = 0.1f;

    public float Far = 500f;

    public readonly Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Rotation that looks from <paramref name="from"/> toward <paramref name="target"/>.</summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 target, Vector3 up)
    {
        Vector3 f = target - from;
        // A target at the eye gives no direction to normalise.
        if (f.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        f = Vector3.Normalize(f);
        // Within about 0.8 degrees of up, no sideways axis can be found. Looking straight down
        // with up = +Y has f.Z = 0, so +Z replaces it.
        if (MathF.Abs(Vector3.Dot(f, Vector3.Normalize(up))) > 0.9999f)
        {
            up = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        }

        Matrix4x4 view = Matrix4x4.CreateLookAt(Vector3.Zero, f, up);
        Matrix4x4.Invert(view, out Matrix4x4 world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public void LookAt(Vector3 target) => Rotation = LookRotation(Position, target, Vector3.UnitY);
}
