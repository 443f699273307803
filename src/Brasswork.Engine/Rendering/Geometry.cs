using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>Axis-aligned box by centre and extents (half size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) => this = FromMinMax(min, max);

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        SetMinMax(min, max);
    }

    public readonly bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The axis-aligned box around this box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>
/// A camera's part of its target, normalized 0..1, measured like screen points: (0, 0) is the
/// top-left corner, y grows downward.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>Six inward-facing planes of a camera's view volume (left, right, bottom, top, near, far).</summary>
public struct Frustum
{
    private Plane _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>Planes of a left-handed view-projection with clip depth 0..1 (as <see cref="Camera.ViewProjectionMatrix"/>).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Row-vector clip = p * M: column j of M gives clip component j.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _p0 = Make(c4 + c1), _p1 = Make(c4 - c1),
            _p2 = Make(c4 + c2), _p3 = Make(c4 - c2),
            _p4 = Make(c3), _p5 = Make(c4 - c3),
        };
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public readonly Plane GetPlane(int i) => i switch { 0 => _p0, 1 => _p1, 2 => _p2, 3 => _p3, 4 => _p4, _ => _p5 };

    /// <summary>False only when the box lies wholly outside one plane (conservative: may say true for boxes just outside a corner).</summary>
    public readonly bool Intersects(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = GetPlane(i);
            var n = p.Normal;
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.D < -r) return false;
        }
        return true;
    }

    public readonly bool Contains(Vector3 point)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = GetPlane(i);
            if (Vector3.Dot(p.Normal, point) + p.D < 0) return false;
        }
        return true;
    }
}
