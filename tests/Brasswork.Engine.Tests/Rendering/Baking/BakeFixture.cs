/*
 * Builds small scenes for bake tests and reads the baked vertex light back in world space. Floor
 * and Box go through Static, which sets the transform before it adds the mesh filter and the
 * renderer, and Light sets up its object in the same order. SampleAt and WorldNormal read
 * BakedMesh, so a bake must have run on the renderer before they are called.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering.Baking;

/// <summary>Small static scenes for bake tests, and reading the baked light back at a world point.</summary>
internal static class BakeFixture
{
    public static MeshRenderer Static(string name, Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, bool isStatic = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        return o.AddComponent<MeshRenderer>(m => m.Static = isStatic);
    }

    public static MeshRenderer Floor(float size = 8f, bool isStatic = true) =>
        Static("floor", Primitives.Plane(size, size), Vector3.Zero, isStatic: isStatic);

    /// <summary>A box standing on the floor (y = 0) with its footprint centred at (x, z).</summary>
    public static MeshRenderer Box(Vector3 size, float x = 0f, float z = 0f, bool isStatic = true) =>
        Static("box", Primitives.Box(size), new Vector3(x, size.Y * 0.5f, z), isStatic: isStatic);

    /// <summary>A light shining along <paramref name="direction"/>.</summary>
    public static Light Light(LightType type, Vector3 position, Vector3 direction, float intensity = 1f, Color? color = null, float range = 10f)
    {
        var o = new SceneObject($"{type} light");
        o.Transform.Position = position;
        o.Transform.Rotation = LookRotation(direction);
        return o.AddComponent<Light>(l =>
        {
            l.Type = type;
            l.Intensity = intensity;
            l.Color = color ?? Color.White;
            l.Range = range;
            l.SpotAngle = 60f;
        });
    }

    /// <summary>Rotation taking +Z to the direction (left-handed, +Y up).</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z);
        // A positive pitch turns +Z towards -Y, hence the minus sign: straight down has d.Y = -1
        // and gives +90 degrees, whatever the yaw. The clamp matters because rounding in Normalize
        // can leave d.Y just beyond 1, where Asin returns NaN.
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        var q = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        return q;
    }

    /// <summary>The baked light interpolated at world (x, z) on a horizontal baked renderer.</summary>
    public static Vector4 SampleAt(MeshRenderer r, float x, float z)
    {
        var mesh = r.BakedMesh ?? throw new InvalidOperationException("not baked");
        var light = r.BakedLight!;
        var world = r.LocalToWorld;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var p = new Vector2(x, z);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = Flat(Vector3.Transform(v[t[i]], world));
            var b = Flat(Vector3.Transform(v[t[i + 1]], world));
            var c = Flat(Vector3.Transform(v[t[i + 2]], world));
            float area = Cross(b - a, c - a);
            // Seen from above, a vertical or collapsed triangle has no area, and the weights below
            // would divide by zero.
            if (MathF.Abs(area) < 1e-12f) continue;
            float w0 = Cross(b - p, c - p) / area, w1 = Cross(c - p, a - p) / area, w2 = 1f - w0 - w1;
            // The small negative margin keeps a point on a shared edge from falling between both
            // triangles. The first triangle that accepts the point supplies the result.
            if (w0 < -1e-5f || w1 < -1e-5f || w2 < -1e-5f) continue;
            return light[t[i]].ToVector4() * w0 + light[t[i + 1]].ToVector4() * w1 + light[t[i + 2]].ToVector4() * w2;
        }
        throw new InvalidOperationException($"({x}, {z}) is not on '{r.SceneObject.Name}'");
    }

    public static float Luminance(Vector4 v) => 0.2126f * v.X + 0.7152f * v.Y + 0.0722f * v.Z;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector3 WorldNormal(MeshRenderer r, int i)
    {
        // The inverse transpose keeps a normal perpendicular to its surface under uneven scale,
        // and normalizing removes the length the scale leaves behind.
        var n = Vector3.TransformNormal(r.BakedMesh!.Normals[i], Matrix4x4.Transpose(Inverse(r.LocalToWorld)));
        return Vector3.Normalize(n);
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) { Matrix4x4.Invert(m, out var inv); return inv; }
}
