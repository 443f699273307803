using System.Numerics;

namespace Brasswork.Game.UI;

/// <summary>
/// Vectors made of chosen components of another: each member keeps the components it is named
/// after; the rest are 0, or taken from <c>replacement</c> when one is given. Call the one-letter
/// members as <c>VectorExtensions.Z(v)</c>: on a vector, <c>v.Z</c> is the field.
/// </summary>
public static class VectorExtensions
{
    public static Vector3 X(this Vector3 vec) => new(vec.X, 0f, 0f);
    public static Vector3 X(this Vector3 vec, Vector3 replacement) => new(vec.X, replacement.Y, replacement.Z);
    public static Vector3 Y(this Vector3 vec) => new(0f, vec.Y, 0f);
    public static Vector3 Y(this Vector3 vec, Vector3 replacement) => new(replacement.X, vec.Y, replacement.Z);
    public static Vector3 Z(this Vector3 vec) => new(0f, 0f, vec.Z);
    public static Vector3 Z(this Vector3 vec, Vector3 replacement) => new(replacement.X, replacement.Y, vec.Z);
    public static Vector3 XY(this Vector3 vec) => new(vec.X, vec.Y, 0f);
    public static Vector3 XY(this Vector3 vec, Vector3 replacement) => new(vec.X, vec.Y, replacement.Z);
    public static Vector3 XZ(this Vector3 vec) => new(vec.X, 0f, vec.Z);
    public static Vector3 XZ(this Vector3 vec, Vector3 replacement) => new(vec.X, replacement.Y, vec.Z);
    public static Vector3 YZ(this Vector3 vec) => new(0f, vec.Y, vec.Z);
    public static Vector3 YZ(this Vector3 vec, Vector3 replacement) => new(replacement.X, vec.Y, vec.Z);
    public static Vector3 XYZ(this Vector3 vec) => new(vec.X, vec.Y, vec.Z);
    public static Vector3 XYZ(this Vector3 vec, Vector3 replacement) => new(vec.X, vec.Y, vec.Z);

    public static Vector2 X(this Vector2 vec) => new(vec.X, 0f);
    public static Vector2 X(this Vector2 vec, Vector2 replacement) => new(vec.X, replacement.Y);
    public static Vector2 Y(this Vector2 vec) => new(0f, vec.Y);
    public static Vector2 Y(this Vector2 vec, Vector2 replacement) => new(replacement.X, vec.Y);
    public static Vector2 XY(this Vector2 vec) => new(vec.X, vec.Y);
    public static Vector2 XY(this Vector2 vec, Vector2 replacement) => new(vec.X, vec.Y);
}
