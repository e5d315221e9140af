using System.Numerics;

namespace Tolk.Engine.Physics;

/// <summary>Kind of primitive a <see cref="ColliderShape"/> describes.</summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A primitive collider in the body's local frame. Sizes are full sizes; <see cref="Center"/> offsets the
/// primitive from the body's position.
/// </summary>
public readonly struct ColliderShape : IEquatable<ColliderShape>
{
    private ColliderShape(ShapeKind kind, Vector3 size, float radius, float height, Vector3 center)
    {
        Kind = kind;
        Size = size;
        Radius = radius;
        Height = height;
        Center = center;
    }

    public ShapeKind Kind { get; }

    /// <summary>Full box size (boxes only).</summary>
    public Vector3 Size { get; }

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius { get; }

    /// <summary>Total capsule height along local Y, caps included.</summary>
    public float Height { get; }

    /// <summary>Offset of the primitive's centre from the body's position, in the body's local frame.</summary>
    public Vector3 Center { get; }

    /// <summary>False for <c>default(ColliderShape)</c>, which has no volume.</summary>
    public bool IsValid => Kind switch
    {
        ShapeKind.Box => Size.X > 0f && Size.Y > 0f && Size.Z > 0f,
        _ => Radius > 0f,
    };

    public static ColliderShape Box(Vector3 size, Vector3 center = default)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "Box size must be positive and finite on every axis.");
        }

        CheckCenter(center);
        return new ColliderShape(ShapeKind.Box, size, 0f, 0f, center);
    }

    public static ColliderShape Sphere(float radius, Vector3 center = default)
    {
        CheckRadius(radius);
        CheckCenter(center);
        return new ColliderShape(ShapeKind.Sphere, default, radius, 0f, center);
    }

    /// <param name="radius">Radius of the caps and cylinder.</param>
    /// <param name="height">Total height along local Y including both caps; at least twice the radius.</param>
    /// <param name="center">Offset from the body's position.</param>
    public static ColliderShape Capsule(float radius, float height, Vector3 center = default)
    {
        CheckRadius(radius);
        if (!float.IsFinite(height) || height < 2f * radius)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "Capsule height includes both caps and must be at least twice the radius.");
        }

        CheckCenter(center);
        return new ColliderShape(ShapeKind.Capsule, default, radius, height, center);
    }

    /// <summary>Half the length of the capsule's straight section.</summary>
    internal float CapsuleHalfSegment => MathF.Max(0f, Height * 0.5f - Radius);

    public bool Equals(ColliderShape other) =>
        Kind == other.Kind && Size == other.Size && Radius == other.Radius && Height == other.Height && Center == other.Center;

    public override bool Equals(object? obj) => obj is ColliderShape other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Size, Radius, Height, Center);

    public static bool operator ==(ColliderShape left, ColliderShape right) => left.Equals(right);

    public static bool operator !=(ColliderShape left, ColliderShape right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        ShapeKind.Box => $"Box(size {Size}, centre {Center})",
        ShapeKind.Sphere => $"Sphere(r {Radius}, centre {Center})",
        _ => $"Capsule(r {Radius}, h {Height}, centre {Center})",
    };

    private static void CheckRadius(float radius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be positive and finite.");
        }
    }

    private static void CheckCenter(Vector3 center)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(center), center, "Centre offset must be finite.");
        }
    }
}
