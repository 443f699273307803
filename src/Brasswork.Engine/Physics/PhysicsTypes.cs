using System.Numerics;

namespace Brasswork.Engine;

/// <summary>Built-in layer numbers (an object's <see cref="SceneObject.Layer"/>, 0..31).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Objects on this layer are not hit by ray casts that use the default mask.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>The mask bit of a layer; layers outside 0..31 count as <see cref="Default"/>.</summary>
    public static int ToMask(int layer) => 1 << ((uint)layer < 32u ? layer : Default);
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 0 && float.IsFinite(len) ? direction / len : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    /// <summary>Unit length, or zero when the ray was made from a zero or broken direction.</summary>
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    /// <summary>Unit surface normal at the hit point, facing the ray's origin side.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; internal set; }
    public Collider? Collider { get; internal set; }
    /// <summary>Index of the hit triangle for mesh colliders, else -1.</summary>
    public int TriangleIndex { get; internal set; }
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
    public override readonly string ToString() =>
        $"Hit({Collider?.Name ?? "nothing"} at {Point}, n={Normal}, d={Distance})";
}

public enum ForceMode
{
    /// <summary>A continuous force over the next step: velocity changes by force × step / mass.</summary>
    Force,
    /// <summary>An acceleration over the next step, regardless of mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass at once.</summary>
    Impulse,
    /// <summary>An instant change of velocity, regardless of mass.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Surface response of a collider: bounciness 0..1 and friction ≥ 0 (shared like an asset).</summary>
public sealed class PhysicMaterial
{
    private float _bounciness;
    private float _friction = 0.6f;

    public PhysicMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }
    public float Bounciness { get => _bounciness; set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public float Friction { get => _friction; set => _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0.6f; }
    internal static readonly PhysicMaterial Default = new("Default");
}
