using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brasswork.Engine;

/// <summary>
/// A triangle mesh collider. Ray casts test the triangles exactly (front faces only). A static
/// mesh collides as its triangles; on a moving body it collides as the convex hull of its vertices
/// (set <see cref="Convex"/>; a concave mesh on a moving body is treated as its hull, with a warning).
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? _mesh;
    private bool _convex;
    [NonSerialized] private Matrix4x4 _inverse;
    [NonSerialized] private bool _warnedConcave;

    public CollisionMesh? Mesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }
    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    internal override bool UpdateWorld(Transform tr, out Aabb bounds)
    {
        bounds = default;
        if (_mesh == null || _mesh.IsEmpty) return false;
        var m = tr.LocalToWorld;
        bounds = RayMath.TransformBounds(_mesh.BoundsMin, _mesh.BoundsMax, m);
        return Matrix4x4.Invert(m, out _inverse) && RayMath.IsFinite(bounds.Min) && RayMath.IsFinite(bounds.Max);
    }

    internal override bool RaycastWorld(in Vector3 o, in Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        normal = default;
        var lo = Vector3.Transform(o, _inverse);
        var ld = Vector3.TransformNormal(d, _inverse);
        if (!_mesh!.Raycast(lo, ld, maxT, out t, out triangle)) return false;
        normal = RayMath.NormalToWorld(_mesh.TriangleNormal(triangle), _inverse);
        return true;
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        var local = Vector3.Transform(p, _inverse);
        if (_convex && _mesh!.ConvexContains(local)) return p;
        return Vector3.Transform(_mesh!.ClosestPoint(local), Transform.LocalToWorld);
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rot, Vector3 pos, bool movingBody, List<ShapePart> parts)
    {
        if (_mesh == null || _mesh.IsEmpty) return;
        var tris = _mesh.ValidTriangles;
        var verts = _mesh.Vertices;
        // Vertices go straight into the body frame; the shapes need no extra placement.
        JVector Place(Vector3 v) => Jit.V(pos + Vector3.Transform(v * scale, rot));

        if (!movingBody)
        {
            var soup = new JTriangle[tris.Length];
            for (int i = 0; i < tris.Length; i++)
            {
                _mesh.TryGetTriangle(tris[i], out var a, out var b, out var c);
                soup[i] = new JTriangle(Place(a), Place(b), Place(c));
            }
            try
            {
                var mesh = new TriangleMesh(soup, true);
                foreach (var s in TriangleShape.CreateAllShapes(mesh))
                    parts.Add(new ShapePart(s, Quaternion.Identity, Vector3.Zero, false));
            }
            catch (Exception ex)
            {
                Log.Warning($"Mesh collider on '{Name}' has no usable triangles for collisions: {ex.Message}");
            }
            return;
        }

        if (!_convex && !_warnedConcave)
        {
            _warnedConcave = true;
            Log.Warning($"Mesh collider on '{Name}' is not convex; the moving body collides as its convex hull");
        }
        var used = new HashSet<int>();
        var points = new List<JVector>();
        foreach (int t in tris)
            for (int k = 0; k < 3; k++)
            {
                int vi = _mesh.Indices[t * 3 + k];
                if (used.Add(vi)) points.Add(Place(verts[vi]));
            }
        try
        {
            // Big meshes: a sampled hull keeps the support search short.
            var hull = points.Count > 64 ? ShapeHelper.SampleHull(points.ToArray(), 3).ToArray() : points.ToArray();
            parts.Add(new ShapePart(new PointCloudShape(hull), Quaternion.Identity, Vector3.Zero, true));
        }
        catch (Exception ex)
        {
            // A flat or degenerate hull: collide as its bounds, thickened a little.
            var min = new JVector(float.MaxValue); var max = new JVector(float.MinValue);
            foreach (var p in points) { min = JVector.Min(min, p); max = JVector.Max(max, p); }
            var size = Vector3.Max(Jit.N(max - min), new Vector3(1e-2f));
            Log.Warning($"Mesh collider on '{Name}' has a flat hull ({ex.Message}); it collides as a box");
            parts.Add(new ShapePart(new BoxShape(Jit.V(size)), Quaternion.Identity, Jit.N((min + max) * 0.5f), true));
        }
    }
}

/// <summary>Conversions between System.Numerics and the simulation's maths types (same layout and rotation sense).</summary>
internal static class Jit
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
