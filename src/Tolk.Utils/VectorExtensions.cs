using System.Numerics;

namespace Tolk.Utils;

/// <summary>Copies of a vector with one component replaced.</summary>
public static class Vector3Extension
{
    public static Vector3 SetX(this Vector3 vector, float x) => new(x, vector.Y, vector.Z);

    public static Vector3 SetY(this Vector3 vector, float y) => new(vector.X, y, vector.Z);

    public static Vector3 SetZ(this Vector3 vector, float z) => new(vector.X, vector.Y, z);
}

/// <summary>Copies of a vector with one component replaced.</summary>
public static class Vector2Extension
{
    public static Vector2 SetX(this Vector2 vector, float x) => new(x, vector.Y);

    public static Vector2 SetY(this Vector2 vector, float y) => new(vector.X, y);
}
