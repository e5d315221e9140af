using System.Numerics;
using Tolk.Engine;

namespace Tolk.Kit;

/// <summary>Where a character looks and aims when it has no camera: a target transform, or straight ahead.</summary>
public class LocalLookSource : Component
{
    /// <summary>What the character looks at; null looks ahead.</summary>
    public Transform? LookTarget { get; set; }

    /// <summary>Height of the eyes above the character's origin.</summary>
    public float EyeHeight { get; set; } = 1.6f;

    /// <summary>How far ahead the look point lies when there is no target.</summary>
    public float LookDistance { get; set; } = 10f;

    public Vector3 LookOrigin => Transform.Position + Transform.Up * EyeHeight;

    public Vector3 LookPosition =>
        LookTarget is { GameObject.IsDestroyed: false } target ? target.Position : LookOrigin + Transform.Forward * LookDistance;

    /// <summary>Unit direction from <paramref name="origin"/> to the look position.</summary>
    public Vector3 LookDirection(Vector3 origin)
    {
        var d = LookPosition - origin;
        return d.LengthSquared() < 1e-10f ? Transform.Forward : Vector3.Normalize(d);
    }
}
