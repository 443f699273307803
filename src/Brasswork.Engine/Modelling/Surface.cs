/*
 * Turns raw positions and triangle indices into meshes with creased normals and box-projected
 * texture coordinates, and measures existing meshes. Finish welds the positions, drops collapsed
 * triangles, gets one normal per triangle corner from CornerNormals, then emits one vertex for
 * each distinct mix of welded position, projection axis and rounded normal. CreaseNormals and
 * BoxUv each replace one attribute of an existing mesh and share Rebuild, which splits vertices by
 * a key the caller supplies. Triangle index order decides which way a face looks throughout, and
 * no working data is held between calls.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>How a kit builder finishes its surface: where shading breaks and how patterns are laid on.</summary>
public sealed record SurfaceOptions
{
    /// <summary>
    /// Stands in when Finish gets no options; the init-only properties keep this shared instance
    /// from changing after construction.
    /// </summary>
    public static readonly SurfaceOptions Default = new();

    /// <summary>Faces meeting at more than this angle get a hard edge; less, they are shaded smooth.</summary>
    public float CreaseDegrees { get; init; } = 40f;

    /// <summary>Texture units per metre of the box projection (1: one texture repeat per metre).</summary>
    public float UvScale { get; init; } = 1f;
}

/// <summary>Mesh operations shared by the kit: welding, crease normals, box-projected uv, combining, checks.</summary>
public static class MeshTools
{
    /// <summary>
    /// Null or empty input gives an empty mesh and a warning, and a triangle with a bad index is
    /// skipped with an error, so one bad triangle does not lose the rest. One or two indices left
    /// over after the last full triple are ignored.
    /// </summary>
    public static Mesh Finish(IReadOnlyList<Vector3> positions, IReadOnlyList<int> triangles, string name, SurfaceOptions? options = null)
    {
        options ??= SurfaceOptions.Default;
        var mesh = new Mesh(name);
        if (positions == null || triangles == null || positions.Count == 0 || triangles.Count < 3)
        {
            Log.Warning($"Mesh '{name}': nothing to build (no triangles); the mesh is empty");
            return mesh;
        }
        var pos = positions as Vector3[] ?? positions.ToArray();
        var ids = Weld(pos, WeldTolerance(pos), out var welded);
        var tris = new List<int>(triangles.Count);
        for (int t = 0; t + 2 < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison per corner covers both ends of the range.
            if ((uint)a >= pos.Length || (uint)b >= pos.Length || (uint)c >= pos.Length)
            {
                Log.Error($"Mesh '{name}': triangle {t / 3} points outside the {pos.Length} positions; left out");
                continue;
            }
            a = ids[a]; b = ids[b]; c = ids[c];
            if (a == b || b == c || a == c) continue; // collapsed by welding: no surface
            tris.Add(a, b, c);
        }
        var corner = CornerNormals(welded, tris, options.CreaseDegrees);
        // NaN fails the first test, so it falls back to 1 just as zero, negative and infinite
        // scales do.
        float scale = options.UvScale > 0 && float.IsFinite(options.UvScale) ? options.UvScale : 1f;

        // Corners share an output vertex only if position, projection axis and rounded normal all
        // agree. A cube of 8 positions at a 40 degree crease has three normals at each position,
        // so its 36 triangle corners become 24 vertices.
        var map = new Dictionary<(int, int, int, int, int), int>();
        var outPos = new List<Vector3>(); var outNrm = new List<Vector3>(); var outUv = new List<Vector2>();
        var outTris = new int[tris.Count];
        for (int t = 0; t < tris.Count; t += 3)
        {
            // The axis is chosen per triangle, so a vertex with one smooth normal is still split
            // where neighbouring triangles project along different axes.
            int axis = DominantAxis(FaceCross(welded, tris, t));
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                var n = corner[t + k];
                var key = (v, axis, Q(n.X), Q(n.Y), Q(n.Z));
                if (!map.TryGetValue(key, out int o))
                {
                    o = outPos.Count;
                    map[key] = o;
                    outPos.Add(welded[v]); outNrm.Add(n); outUv.Add(Project(welded[v], axis) * scale);
                }
                outTris[t + k] = o;
            }
        }
        mesh.SetGeometry(outPos.ToArray(), outTris, outNrm.ToArray(), outUv.ToArray());
        return mesh;
    }

    public static Mesh CreaseNormals(Mesh mesh, float creaseDegrees = 40f)
    {
        // A null mesh gives a new empty one; a mesh without triangles is cloned, as there are no
        // faces to take normals from.
        if (mesh == null || mesh.TriangleCount == 0) return mesh?.Clone() ?? new Mesh();
        var pos = mesh.Vertices;
        var ids = Weld(pos, WeldTolerance(pos), out var welded);
        var src = mesh.Triangles;
        var tris = new List<int>(src.Length);
        // Triangles collapsed by the weld stay in the list here, unlike in Finish, because
        // corner[t + k] must line up with src[t + k].
        foreach (var i in src) tris.Add(ids[i]);
        var corner = CornerNormals(welded, tris, creaseDegrees);
        // Keep each original vertex (its uv, colour) and split it only where its corners need different normals.
        return Rebuild(mesh, (t, k) => (src[t + k], Q(corner[t + k].X), Q(corner[t + k].Y), Q(corner[t + k].Z)),
            (t, k, _) => corner[t + k], null, mesh.Name);
    }

    public static Mesh BoxUv(Mesh mesh, float scale = 1f)
    {
        if (mesh == null || mesh.TriangleCount == 0) return mesh?.Clone() ?? new Mesh();
        // Written as a negated test so that NaN, which fails every ordering comparison, is caught
        // as well.
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            Log.Warning($"Mesh '{mesh.Name}': uv scale {scale} is not positive; using 1");
            scale = 1f;
        }
        var pos = mesh.Vertices; var src = mesh.Triangles;
        var axes = new int[src.Length / 3];
        for (int t = 0; t < src.Length; t += 3)
            axes[t / 3] = DominantAxis(Vector3.Cross(pos[src[t + 2]] - pos[src[t]], pos[src[t + 1]] - pos[src[t]]));
        // The null normal callback keeps the mesh's own normals. A vertex is split where triangles
        // of different axes meet, since it needs one uv for each.
        return Rebuild(mesh, (t, k) => (src[t + k], axes[t / 3], 0, 0), null,
            (t, k, v) => Project(pos[v], axes[t / 3]) * scale, mesh.Name);
    }

    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined", SurfaceOptions? reprojectUv = null)
    {
        if (parts == null || parts.Count == 0)
        {
            Log.Warning($"Mesh '{name}': no parts to combine; the mesh is empty");
            return new Mesh(name);
        }
        var combined = MeshBuilder.Combine(parts, name);
        if (reprojectUv == null) return combined;
        // Projecting after the parts are joined lays the pattern by position in the combined mesh,
        // replacing the uv each part brought along.
        var result = BoxUv(combined, reprojectUv.UvScale);
        result.Name = name;
        return result;
    }

    /// <summary>
    /// Adds the signed volumes of the tetrahedra between the origin and each triangle, six times
    /// too large until the last line. A closed unit cube gives 1 with its faces outward and -1 with
    /// them turned inward; for an open mesh the result depends on where the origin lies.
    /// </summary>
    public static float SignedVolume(Mesh mesh)
    {
        if (mesh == null) return 0;
        var v = mesh.Vertices; var t = mesh.Triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Outward is Cross(v2 - v0, v1 - v0) in these coordinates, hence (v0, v2, v1).
            var a = v[t[i]]; var b = v[t[i + 2]]; var c = v[t[i + 1]];
            sum += (double)a.X * ((double)b.Y * c.Z - (double)b.Z * c.Y)
                 - (double)a.Y * ((double)b.X * c.Z - (double)b.Z * c.X)
                 + (double)a.Z * ((double)b.X * c.Y - (double)b.Y * c.X);
        }
        return (float)(sum / 6.0);
    }

    /// <summary>
    /// Counts directed edges that lack exactly one partner running the other way; a closed,
    /// consistently wound mesh gives 0. A lone triangle gives 3. Two triangles that run along a
    /// shared edge in the same direction make that edge count once, with n at 2.
    /// </summary>
    public static int OpenEdgeCount(Mesh mesh, float weldTolerance = 1e-6f)
    {
        if (mesh == null || mesh.TriangleCount == 0) return 0;
        var ids = Weld(mesh.Vertices, weldTolerance, out _);
        var edges = new Dictionary<(int, int), int>();
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = ids[t[i + k]], b = ids[t[i + (k + 1) % 3]];
                if (a == b) continue;
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        int open = 0;
        foreach (var ((a, b), n) in edges)
            if (n != 1 || edges.GetValueOrDefault((b, a)) != 1) open++;
        return open;
    }

    /// <summary>Welds positions closer than <paramref name="tolerance"/>; returns each position's welded id.</summary>
    internal static int[] Weld(Vector3[] pos, float tolerance, out Vector3[] welded)
    {
        var ids = new int[pos.Length];
        // Cells are one tolerance wide, so a match can only lie in a position's own cell or the 26
        // around it. Tolerance must be above zero, because it is divided by.
        var grid = new Dictionary<(long, long, long), List<int>>();
        var unique = new List<Vector3>();
        float inv = 1f / tolerance, tol2 = tolerance * tolerance;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            // Cell numbers need long: a coordinate of 10000 at a tolerance of 1e-6 falls in cell
            // 1e10, beyond int.
            long cx = (long)MathF.Floor(p.X * inv), cy = (long)MathF.Floor(p.Y * inv), cz = (long)MathF.Floor(p.Z * inv);
            int found = -1;
            for (long dx = -1; dx <= 1 && found < 0; dx++)
                for (long dy = -1; dy <= 1 && found < 0; dy++)
                    for (long dz = -1; dz <= 1 && found < 0; dz++)
                        if (grid.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                            foreach (var u in list)
                                if (Vector3.DistanceSquared(unique[u], p) <= tol2) { found = u; break; }
            if (found < 0)
            {
                found = unique.Count;
                unique.Add(p);
                if (!grid.TryGetValue((cx, cy, cz), out var cell)) grid[(cx, cy, cz)] = cell = [];
                cell.Add(found);
            }
            ids[i] = found;
        }
        welded = unique.ToArray();
        return ids;
    }

    /// <summary>A micrometre, or less for very small parts.</summary>
    private static float WeldTolerance(Vector3[] pos)
    {
        float extent = 0;
        foreach (var p in pos) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        // An extent of 0.01 gives 1e-8, and 1 or more gives 1e-6. The lower bound keeps the
        // tolerance above zero when all positions sit at the origin.
        return Math.Clamp(extent * 1e-6f, 1e-9f, 1e-6f);
    }

    /// <summary>
    /// One normal per triangle corner: the angle-weighted sum of the faces round that vertex whose direction is
    /// within the crease angle of this corner's face.
    /// </summary>
    private static Vector3[] CornerNormals(Vector3[] pos, List<int> tris, float creaseDegrees)
    {
        if (!float.IsFinite(creaseDegrees)) creaseDegrees = 40f;
        // The small allowance keeps faces that meet at exactly the crease angle smooth despite
        // rounding, and lets coplanar faces blend even at 0 degrees.
        float cosLimit = MathF.Cos(Math.Clamp(creaseDegrees, 0f, 180f) * MathF.PI / 180f) - 1e-5f;
        int faces = tris.Count / 3;
        var cross = new Vector3[faces];
        var unit = new Vector3[faces];
        for (int f = 0; f < faces; f++)
        {
            cross[f] = FaceCross(pos, tris, f * 3);
            float len = cross[f].Length();
            unit[f] = len > 1e-30f ? cross[f] / len : Vector3.Zero;
        }
        // Faces round each vertex, as a flat adjacency list.
        var start = new int[pos.Length + 1];
        // Counts are stored one slot late so that the running sum leaves vertex v's corners at
        // start[v] up to start[v + 1]. Triangles (0,1,2) and (0,2,3) give 0, 2, 3, 5, 6, so vertex
        // 2 owns slots 3 and 4.
        foreach (var v in tris) start[v + 1]++;
        for (int i = 0; i < pos.Length; i++) start[i + 1] += start[i];
        var fill = (int[])start.Clone();
        var around = new int[tris.Count];
        for (int i = 0; i < tris.Count; i++) around[fill[tris[i]]++] = i; // the corner; its face is i / 3

        // Each face counts by its corner angle at the vertex: a quad split in two weighs the same as a whole one.
        var angle = new float[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            int t = i - i % 3;
            var p = pos[tris[i]];
            var e1 = pos[tris[t + (i % 3 + 1) % 3]] - p;
            var e2 = pos[tris[t + (i % 3 + 2) % 3]] - p;
            float l = e1.Length() * e2.Length();
            // Rounding can push the cosine just past 1, where Acos returns NaN; the clamp prevents
            // that. A corner with a zero-length side weighs nothing.
            angle[i] = l > 1e-30f ? MathF.Acos(Math.Clamp(Vector3.Dot(e1, e2) / l, -1f, 1f)) : 0;
        }
        var result = new Vector3[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            int v = tris[i], f = i / 3;
            var own = unit[f];
            var sum = Vector3.Zero;
            for (int j = start[v]; j < start[v + 1]; j++)
            {
                int c = around[j], g = c / 3;
                // Each face is compared with this corner's own face, not with its neighbour. For
                // faces at 0, 30 and 60 degrees and a 40 degree crease, the middle one blends all
                // three while the outer ones blend two.
                if (g == f || Vector3.Dot(own, unit[g]) >= cosLimit) sum += unit[g] * angle[c];
            }
            float len = sum.Length();
            // If the sum cancels out, the face's own normal is used, and straight up if the face
            // has no area either.
            result[i] = len > 1e-30f ? sum / len : own.LengthSquared() > 0 ? own : Vector3.UnitY;
        }
        return result;
    }

    /// <summary>
    /// Points outward with a length of twice the face's area. t is the index of the triangle's
    /// first corner, not the face number.
    /// </summary>
    private static Vector3 FaceCross(Vector3[] pos, List<int> tris, int t) =>
        Vector3.Cross(pos[tris[t + 2]] - pos[tris[t]], pos[tris[t + 1]] - pos[tris[t]]);

    private static int DominantAxis(Vector3 n)
    {
        float x = MathF.Abs(n.X), y = MathF.Abs(n.Y), z = MathF.Abs(n.Z);
        // Ties go to x, then y, so (1, 1, 0) projects along x, as does the zero vector of a face
        // without area.
        return x >= y && x >= z ? 0 : y >= z ? 1 : 2;
    }

    /// <summary>The position on the plane across <paramref name="axis"/>, v growing downward where it can.</summary>
    private static Vector2 Project(Vector3 p, int axis) => axis switch
    {
        0 => new Vector2(p.Z, -p.Y),
        1 => new Vector2(p.X, -p.Z),
        _ => new Vector2(p.X, -p.Y),
    };

    /// <summary>
    /// Rounds to steps of 0.0001, so normals differing only by float noise usually share a key;
    /// 0.70710678 becomes 7071.
    /// </summary>
    private static int Q(float f) => (int)MathF.Round(f * 1e4f);

    /// <summary>Splits a mesh's vertices by a key per triangle corner, keeping the other per-vertex data.</summary>
    private static Mesh Rebuild(Mesh mesh, Func<int, int, (int, int, int, int)> key,
        Func<int, int, int, Vector3>? normal, Func<int, int, int, Vector2>? uv, string name)
    {
        var src = mesh.Triangles;
        int n = mesh.VertexCount;
        // An attribute counts as present only when it has one entry per vertex.
        bool hasN = mesh.Normals.Length == n, hasUv = mesh.Uv.Length == n, hasC = mesh.Colors.Length == n;
        var map = new Dictionary<(int, int, int, int), int>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uvs = new List<Vector2>(); var col = new List<Color>();
        var tris = new int[src.Length];
        for (int t = 0; t < src.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + k];
                var kk = key(t, k);
                // The first corner to bring a key supplies the vertex data for all later ones, so
                // the key must cover whatever the callbacks depend on. Vertices come out in order
                // of first use, and those no triangle refers to are dropped.
                if (!map.TryGetValue(kk, out int o))
                {
                    o = pos.Count;
                    map[kk] = o;
                    pos.Add(mesh.Vertices[v]);
                    nrm.Add(normal != null ? normal(t, k, v) : hasN ? mesh.Normals[v] : Vector3.UnitY);
                    uvs.Add(uv != null ? uv(t, k, v) : hasUv ? mesh.Uv[v] : Vector2.Zero);
                    if (hasC) col.Add(mesh.Colors[v]);
                }
                tris[t + k] = o;
            }
        var result = new Mesh(name);
        result.SetGeometry(pos.ToArray(), tris, hasN || normal != null ? nrm.ToArray() : null, uvs.ToArray(), hasC ? col.ToArray() : null);
        return result;
    }
}
