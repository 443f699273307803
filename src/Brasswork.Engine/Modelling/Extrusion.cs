using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

public enum EdgeKind { None, Chamfer, Round }

/// <summary>How the rims of an extrusion's caps are finished.</summary>
public readonly record struct EdgeTreatment(EdgeKind Kind, float Size, int Segments)
{
    public static EdgeTreatment None => new(EdgeKind.None, 0, 0);
    /// <summary>A 45° cut of <paramref name="size"/> metres on each cap rim.</summary>
    public static EdgeTreatment Chamfer(float size) => new(EdgeKind.Chamfer, size, 1);
    /// <summary>A quarter round of <paramref name="radius"/> with <paramref name="segments"/> steps on each cap rim.</summary>
    public static EdgeTreatment Round(float radius, int segments = 4) => new(EdgeKind.Round, radius, segments);
}

/// <summary>
/// Closed solids from a shape pushed along an axis. The shape's 2D (u, v) lie on: Axis.Z: (x, y);
/// Axis.X: (z, y) (a side silhouette, forward and up); Axis.Y: (x, z) (a top view). The solid is centred
/// on the origin along the axis. Rims are bevelled by a miter offset of the outlines into the material,
/// checked for folds and collisions: a bevel too large for the shape is made smaller with a warning.
/// </summary>
public static class Extrusion
{
    public static Mesh Extrude(Shape shape, float depth, EdgeTreatment edge = default, Axis axis = Axis.Z,
        SurfaceOptions? surface = null, string name = "Extrusion")
    {
        if (shape == null) { Log.Warning($"Extrusion '{name}': no shape given; the mesh is empty"); return new Mesh(name); }
        if (!(depth > 0) || !float.IsFinite(depth))
        {
            Log.Warning($"Extrusion '{name}': depth {depth} is not positive; the mesh is empty");
            return new Mesh(name);
        }
        var loops = Prepare(shape, name);
        if (loops == null) return new Mesh(name);

        var rows = Rows(loops, depth, edge, name);
        var pos = new List<Vector3>();
        var tris = new List<int>();
        var ringStart = new int[rows.Count][];
        for (int r = 0; r < rows.Count; r++)
        {
            var (rings, z) = rows[r];
            ringStart[r] = new int[rings.Length];
            for (int l = 0; l < rings.Length; l++)
            {
                ringStart[r][l] = pos.Count;
                foreach (var p in rings[l]) pos.Add(new Vector3(p.X, p.Y, z));
            }
        }
        // Walls between rows; every loop has the material on the left of its travel.
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int l = 0; l < loops.Length; l++)
            {
                int n = loops[l].Length, lo = ringStart[r][l], hi = ringStart[r + 1][l];
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    int a = lo + i, b = lo + j, c = hi + j, d = hi + i;
                    tris.Add(a, c, b);
                    tris.Add(a, d, c);
                }
            }
        // Caps on the innermost rings: counter-clockwise in 2D faces −Z.
        var capLoops = rows[0].Rings;
        var cap = Triangulator.Triangulate(new Shape(new Outline(capLoops[0]), capLoops.Skip(1).Select(h => new Outline(h)).ToArray()));
        var offsets = new int[loops.Length + 1];
        for (int l = 0; l < loops.Length; l++) offsets[l + 1] = offsets[l] + loops[l].Length;
        int ToRing(int flat, int row)
        {
            int l = 0;
            while (flat >= offsets[l + 1]) l++;
            return ringStart[row][l] + flat - offsets[l];
        }
        int last = rows.Count - 1;
        for (int t = 0; t + 2 < cap.Triangles.Length; t += 3)
        {
            int a = cap.Triangles[t], b = cap.Triangles[t + 1], c = cap.Triangles[t + 2];
            tris.Add(ToRing(a, 0), ToRing(b, 0), ToRing(c, 0));
            tris.Add(ToRing(a, last), ToRing(c, last), ToRing(b, last));
        }
        var m = Orientation(axis);
        for (int i = 0; i < pos.Count; i++) pos[i] = Vector3.Transform(pos[i], m);
        return MeshTools.Finish(pos, tris, name, surface);
    }

    /// <summary>Proper rotations taking the build frame (shape in XY, depth along Z) to the wanted axis.</summary>
    internal static Matrix4x4 Orientation(Axis axis) => axis switch
    {
        Axis.X => new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 0, 1),
        Axis.Y => new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1),
        _ => Matrix4x4.Identity,
    };

    /// <summary>Cleaned loops, outer counter-clockwise then holes clockwise (material on the left of each), or null.</summary>
    internal static Vector2[][]? Prepare(Shape shape, string name)
    {
        var outer = shape.Outer.Cleaned();
        if (outer.Count < 3 || outer.Area <= 1e-12f)
        {
            Log.Warning($"Extrusion '{name}': the outline ({shape.Outer.Count} points) encloses no area; the mesh is empty");
            return null;
        }
        var loops = new List<Vector2[]> { outer.Oriented(true).Points.ToArray() };
        foreach (var h in shape.Holes)
        {
            var c = h.Cleaned();
            if (c.Count < 3 || c.Area <= 1e-12f) { Log.Warning($"Extrusion '{name}': a hole encloses no area and is left out"); continue; }
            if (!outer.Contains(c[0]) && !outer.Contains((c[0] + c[1]) * 0.5f))
            {
                Log.Warning($"Extrusion '{name}': a hole lies outside the outline and is left out");
                continue;
            }
            loops.Add(c.Oriented(false).Points.ToArray());
        }
        return loops.ToArray();
    }

    /// <summary>Rings from the back cap to the front cap: (loops offset into the material, z).</summary>
    private static List<(Vector2[][] Rings, float Z)> Rows(Vector2[][] loops, float depth, EdgeTreatment edge, string name)
    {
        float h = depth / 2;
        var profile = new List<(float Inset, float Rise)>(); // rise: distance back from the cap plane
        float size = edge.Kind == EdgeKind.None || !float.IsFinite(edge.Size) ? 0 : edge.Size;
        if (size < 0) { Log.Warning($"Extrusion '{name}': edge size {size} is negative; no edge treatment"); size = 0; }
        if (size > h)
        {
            Log.Warning($"Extrusion '{name}': edge size {size} is more than half the depth {depth}; using {h}");
            size = h;
        }
        if (size > 0)
        {
            float fitted = FitInset(loops, size);
            if (fitted < size)
            {
                Log.Warning(fitted > 0
                    ? $"Extrusion '{name}': edge size {size} does not fit the outline; using {fitted}"
                    : $"Extrusion '{name}': the outline is too thin for an edge of {size}; edges left sharp");
                size = fitted;
            }
        }
        if (size <= 0) profile.Add((0, 0));
        else if (edge.Kind == EdgeKind.Chamfer) { profile.Add((0, size)); profile.Add((size, 0)); }
        else
        {
            int segs = Math.Clamp(edge.Segments, 1, 64);
            for (int i = 0; i <= segs; i++)
            {
                float a = MathF.PI / 2 * i / segs;
                profile.Add((size * (1 - MathF.Cos(a)), size * (1 - MathF.Sin(a))));
            }
        }
        var rows = new List<(Vector2[][], float)>();
        for (int i = profile.Count - 1; i >= 0; i--) rows.Add((Inset(loops, profile[i].Inset), -h + profile[i].Rise));
        for (int i = 0; i < profile.Count; i++)
        {
            float z = h - profile[i].Rise;
            if (i == 0 && MathF.Abs(z - rows[^1].Item2) < 1e-9f) continue; // no straight wall left between the bevels
            rows.Add((Inset(loops, profile[i].Inset), z));
        }
        return rows;
    }

    /// <summary>Each loop moved <paramref name="d"/> into the material by miter offset; the point count stays.</summary>
    internal static Vector2[][] Inset(Vector2[][] loops, float d)
    {
        var result = new Vector2[loops.Length][];
        for (int l = 0; l < loops.Length; l++)
        {
            var pts = loops[l];
            int n = pts.Length;
            var o = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                if (d == 0) { o[i] = pts[i]; continue; }
                var prev = pts[(i + n - 1) % n]; var p = pts[i]; var next = pts[(i + 1) % n];
                var e1 = Vector2.Normalize(p - prev); var e2 = Vector2.Normalize(next - p);
                var n1 = new Vector2(-e1.Y, e1.X); var n2 = new Vector2(-e2.Y, e2.X);
                float k = 1 + Vector2.Dot(n1, n2);
                // Where both offset edges meet; a very sharp corner is capped so its point stays near.
                var miter = k > 1f / 32f ? (n1 + n2) / k : Vector2.Normalize(n1 + n2 + new Vector2(1e-6f, 0)) * 8f;
                o[i] = p + miter * d;
            }
            result[l] = o;
        }
        return result;
    }

    /// <summary>The largest inset up to <paramref name="size"/> whose rings neither fold nor cross (0 if none).</summary>
    internal static float FitInset(Vector2[][] loops, float size)
    {
        for (int attempt = 0; attempt < 8; attempt++, size *= 0.5f)
            if (InsetValid(loops, Inset(loops, size))) return size;
        return 0;
    }

    private static bool InsetValid(Vector2[][] loops, Vector2[][] inset)
    {
        for (int l = 0; l < loops.Length; l++)
        {
            var a = loops[l]; var b = inset[l];
            for (int i = 0; i < a.Length; i++)
            {
                int j = (i + 1) % a.Length;
                // An edge that shrank to nothing or turned round means the offset went past a feature.
                var ea = a[j] - a[i]; var eb = b[j] - b[i];
                if (Vector2.Dot(ea, eb) <= 1e-6f * ea.LengthSquared()) return false;
            }
        }
        if (Triangulator.FindCrossing(inset) != null) return false;
        // Without crossings a loop can still have passed wholly outside another: holes stay inside the outer
        // outline and outside each other, and no loop turns inside out.
        var outer = new Outline(inset[0]);
        if (!outer.IsCounterClockwise) return false;
        for (int l = 1; l < inset.Length; l++)
        {
            var hole = new Outline(inset[l]);
            if (hole.IsCounterClockwise || !outer.Contains(inset[l][0])) return false;
            for (int k = 1; k < inset.Length; k++)
                if (k != l && new Outline(inset[k]).Contains(inset[l][0])) return false;
        }
        return true;
    }
}
