using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>
/// Surfaces of revolution from a profile of (radius, axial position) points in metres: barrels, muzzle
/// devices, silencers, scope tubes, cans, bullets and cases.
/// </summary>
public static class Lathe
{
    /// <summary>
    /// Turns <paramref name="profile"/> around <paramref name="axis"/>. An end point of radius 0 closes that end
    /// at the axis; a <paramref name="closedProfile"/> joins its last point to its first (a wall with a bore).
    /// A profile that encloses material (closed, or with both ends on the axis) may run either way; an open
    /// one faces the side to the right of its travel direction. A partial sweep gets flat side walls when the
    /// profile encloses material.
    /// </summary>
    public static Mesh Revolve(IReadOnlyList<Vector2> profile, int segments = 32, Axis axis = Axis.Y,
        float sweepDegrees = 360f, float startDegrees = 0f, bool closedProfile = false,
        SurfaceOptions? surface = null, string name = "Lathe")
    {
        if (profile == null || profile.Count < 2)
        {
            Log.Warning($"Lathe '{name}': the profile needs at least 2 points; the mesh is empty");
            return new Mesh(name);
        }
        if (profile.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
        {
            Log.Warning($"Lathe '{name}': the profile has a point that is not a finite number; the mesh is empty");
            return new Mesh(name);
        }
        if (!float.IsFinite(sweepDegrees) || MathF.Abs(sweepDegrees) < 1e-3f)
        {
            Log.Warning($"Lathe '{name}': sweep {sweepDegrees}° turns nothing; the mesh is empty");
            return new Mesh(name);
        }
        // Points on the axis are poles; a negative radius is taken as its size.
        var pts = new List<Vector2>();
        bool negative = false;
        foreach (var p in profile)
        {
            var q = new Vector2(MathF.Abs(p.X) < 1e-7f ? 0 : MathF.Abs(p.X), p.Y);
            negative |= p.X < -1e-7f;
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], q) > 1e-14f) pts.Add(q);
        }
        if (negative) Log.Warning($"Lathe '{name}': the profile has negative radii; their size is used");
        if (closedProfile && pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-14f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 2 || pts.All(p => p.X == 0) || (closedProfile && pts.Count < 3))
        {
            Log.Warning($"Lathe '{name}': the profile encloses nothing to turn; the mesh is empty");
            return new Mesh(name);
        }
        // A profile that encloses material is turned so the material lies on its left (radius right, axis up).
        bool encloses = closedProfile || (pts[0].X == 0 && pts[^1].X == 0);
        if (encloses)
        {
            var area = new Outline(pts).SignedArea;
            if (MathF.Abs(area) < 1e-14f)
            {
                Log.Warning($"Lathe '{name}': the profile encloses no area; the mesh is empty");
                return new Mesh(name);
            }
            if (area < 0) pts.Reverse();
        }

        segments = Math.Clamp(segments, 3, 1024);
        bool full = MathF.Abs(sweepDegrees) >= 360f - 1e-3f;
        if (full) sweepDegrees = 360f;
        int columns = full ? segments : segments + 1;
        float a0 = startDegrees * MathF.PI / 180f, da = sweepDegrees * MathF.PI / 180f / segments;
        // A negative sweep mirrors the surface: swap the winding to keep it facing out.
        bool flip = sweepDegrees < 0;

        var pos = new List<Vector3>();
        var rowStart = new int[pts.Count];
        for (int k = 0; k < pts.Count; k++)
        {
            rowStart[k] = pos.Count;
            if (pts[k].X == 0) { pos.Add(new Vector3(0, pts[k].Y, 0)); continue; }
            for (int j = 0; j < columns; j++)
            {
                float a = a0 + da * j;
                pos.Add(new Vector3(pts[k].X * MathF.Cos(a), pts[k].Y, pts[k].X * MathF.Sin(a)));
            }
        }
        int V(int k, int j) => pts[k].X == 0 ? rowStart[k] : rowStart[k] + (full ? j % segments : j);
        var tris = new List<int>();
        void Tri(int a, int b, int c)
        {
            if (flip) tris.Add(a, c, b); else tris.Add(a, b, c);
        }
        int spans = closedProfile ? pts.Count : pts.Count - 1;
        for (int k = 0; k < spans; k++)
        {
            int k1 = (k + 1) % pts.Count;
            for (int j = 0; j < segments; j++)
            {
                int a = V(k, j), b = V(k, j + 1), c = V(k1, j + 1), d = V(k1, j);
                if (pts[k].X != 0) Tri(a, b, c);
                if (pts[k1].X != 0) Tri(a, c, d);
            }
        }
        if (!full && encloses)
        {
            // Flat walls where a partial sweep starts and ends: the profile's own area.
            var cap = Triangulator.Triangulate(new Outline(pts));
            int j1 = segments;
            for (int t = 0; t + 2 < cap.Triangles.Length; t += 3)
            {
                int p0 = cap.Triangles[t], p1 = cap.Triangles[t + 1], p2 = cap.Triangles[t + 2];
                Tri(V(p0, 0), V(p1, 0), V(p2, 0));
                Tri(V(p0, j1), V(p2, j1), V(p1, j1));
            }
        }
        var m = Orientation(axis);
        for (int i = 0; i < pos.Count; i++) pos[i] = Vector3.Transform(pos[i], m);
        return MeshTools.Finish(pos, tris, name, surface);
    }

    /// <summary>Proper rotations taking +Y to the wanted axis.</summary>
    private static Matrix4x4 Orientation(Axis axis) => axis switch
    {
        Axis.X => new Matrix4x4(0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1),
        Axis.Z => new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1),
        _ => Matrix4x4.Identity,
    };
}
