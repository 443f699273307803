using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// Baked light of a big flat static surface as a small picture instead of thousands of vertices:
/// the same values as <see cref="Renderer.BakedLight"/> (rgb linear irradiance, a sun visibility),
/// one per texel, read bilinear. <see cref="Uv"/> gives every vertex of the renderer's own mesh its
/// place in the map; texel row r is read at v = (r + 0.5) / Height.
/// </summary>
public sealed class LightMap
{
    public LightMap(int width, int height, Vector4[] texels, Vector2[] uv)
    {
        Width = width;
        Height = height;
        Texels = texels;
        Uv = uv;
    }

    public int Width { get; }
    public int Height { get; }
    public Vector4[] Texels { get; }
    /// <summary>Per vertex of the own mesh: where its light is in the map (0..1, texel centres at the chart edges).</summary>
    public Vector2[] Uv { get; }

    /// <summary>The map's value at (u, v), bilinear like the GPU's read.</summary>
    public Vector4 Sample(Vector2 uv)
    {
        float x = uv.X * Width - 0.5f, y = uv.Y * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Vector4 T(int tx, int ty) => Texels[Math.Clamp(ty, 0, Height - 1) * Width + Math.Clamp(tx, 0, Width - 1)];
        return Vector4.Lerp(Vector4.Lerp(T(x0, y0), T(x0 + 1, y0), fx), Vector4.Lerp(T(x0, y0 + 1), T(x0 + 1, y0 + 1), fx), fy);
    }
}

/// <summary>
/// Lays a mesh made of a few flat faces (boxes, planes, slabs) out in a light map: triangles are
/// grouped into flat charts (same normal, sharing vertices), each chart gets a rectangle of texels
/// in its own plane, rectangles are packed in rows. Meshes with curved or many faces get none and
/// keep their per-vertex bake.
/// </summary>
internal static class LightMapLayout
{
    public const int MaxCharts = 32;
    public const int MaxVertices = 256;

    public sealed record Chart(Vector3 Origin, Vector3 AxisU, Vector3 AxisV, Vector3 Normal, Vector2 Min, Vector2 Max, int X, int Y, int W, int H);

    /// <summary>The charts of a mesh placed in a map, or null when it is not a few flat faces or its biggest face is small.</summary>
    public static (Chart[] Charts, Vector2[] Uv, int Width, int Height)? Plan(Mesh mesh, Matrix4x4 world, Matrix4x4 normalMatrix, LightBakeSettings s)
    {
        int n = mesh.VertexCount;
        if (n == 0 || n > MaxVertices || mesh.Normals.Length != n) return null;
        var wpos = new Vector3[n];
        var wnrm = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            wpos[i] = Vector3.Transform(mesh.Vertices[i], world);
            wnrm[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
            if (!float.IsFinite(wnrm[i].X)) return null;
        }
        // Charts: union of vertices sharing a triangle; every triangle of a chart must be flat with the same normal as its vertices.
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        int Find(int a) { while (parent[a] != a) a = parent[a] = parent[parent[a]]; return a; }
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var fn = Vector3.Cross(wpos[b] - wpos[a], wpos[c] - wpos[a]);
            float len = fn.Length();
            if (!(len > 1e-12f)) continue;
            fn /= len;
            // Left-handed winding: the face normal may come out either way; only flatness matters.
            if (MathF.Abs(Vector3.Dot(fn, wnrm[a])) < 0.9999f || Vector3.Dot(wnrm[a], wnrm[b]) < 0.9999f || Vector3.Dot(wnrm[a], wnrm[c]) < 0.9999f) return null;
            parent[Find(b)] = Find(a);
            parent[Find(c)] = Find(a);
        }
        var chartOf = new Dictionary<int, int>();
        var members = new List<List<int>>();
        for (int i = 0; i < n; i++)
        {
            int root = Find(i);
            if (!chartOf.TryGetValue(root, out int c))
            {
                c = members.Count;
                chartOf[root] = c;
                members.Add([]);
            }
            members[c].Add(i);
        }
        if (members.Count > MaxCharts) return null;

        var frames = new (Vector3 O, Vector3 U, Vector3 V, Vector3 N, Vector2 Min, Vector2 Max)[members.Count];
        float area = 0f, biggest = 0f;
        for (int c = 0; c < members.Count; c++)
        {
            var nrm = wnrm[members[c][0]];
            var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, nrm));
            var v = Vector3.Cross(nrm, u);
            var o = wpos[members[c][0]];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (int i in members[c])
            {
                var p = new Vector2(Vector3.Dot(wpos[i] - o, u), Vector3.Dot(wpos[i] - o, v));
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            frames[c] = (o, u, v, nrm, min, max);
            var size = max - min;
            area += size.X * size.Y;
            biggest = MathF.Max(biggest, size.X * size.Y);
        }
        if (biggest < s.LightMapMinArea) return null;

        // Texels a metre: the wanted density, lowered until every chart fits the largest map.
        float density = s.LightMapTexelsPerMetre;
        int side = s.LightMapMaxSize;
        for (int attempt = 0; attempt < 40; attempt++, density *= 0.85f)
        {
            var placed = Pack(frames, density, side, out int width, out int height);
            if (placed == null) continue;
            var charts = new Chart[frames.Length];
            var uv = new Vector2[n];
            for (int c = 0; c < frames.Length; c++)
            {
                var f = frames[c];
                var (x, y, w, h) = placed[c];
                charts[c] = new Chart(f.O, f.U, f.V, f.N, f.Min, f.Max, x, y, w, h);
                var span = Vector2.Max(f.Max - f.Min, new Vector2(1e-6f));
                foreach (int i in members[c])
                {
                    var p = (new Vector2(Vector3.Dot(wpos[i] - f.O, f.U), Vector3.Dot(wpos[i] - f.O, f.V)) - f.Min) / span;
                    // The chart's edges sit on its outer texel centres, so bilinear reads never leave it.
                    uv[i] = new Vector2((x + 0.5f + p.X * (w - 1)) / width, (y + 0.5f + p.Y * (h - 1)) / height);
                }
            }
            return (charts, uv, width, height);
        }
        return null;
    }

    // Shelf packing, tallest first; null when it does not fit the side.
    private static (int X, int Y, int W, int H)[]? Pack((Vector3 O, Vector3 U, Vector3 V, Vector3 N, Vector2 Min, Vector2 Max)[] frames, float density, int side, out int width, out int height)
    {
        var rects = new (int X, int Y, int W, int H)[frames.Length];
        var order = new int[frames.Length];
        for (int c = 0; c < frames.Length; c++)
        {
            var size = frames[c].Max - frames[c].Min;
            int w = Math.Max(2, (int)MathF.Ceiling(size.X * density) + 1), h = Math.Max(2, (int)MathF.Ceiling(size.Y * density) + 1);
            rects[c] = (0, 0, w, h);
            order[c] = c;
        }
        Array.Sort(order, (a, b) => rects[b].H.CompareTo(rects[a].H));
        int x = 0, y = 0, shelf = 0;
        width = 0;
        foreach (int c in order)
        {
            var r = rects[c];
            if (r.W > side) { height = 0; return null; }
            if (x + r.W > side) { y += shelf; x = 0; shelf = 0; }
            rects[c] = (x, y, r.W, r.H);
            x += r.W;
            width = Math.Max(width, x);
            shelf = Math.Max(shelf, r.H);
        }
        height = y + shelf;
        return height <= side ? rects : null;
    }

    /// <summary>Evaluates every texel of the map: each chart's texels on its plane, its edge texels on its edges.</summary>
    public static Vector4[] Bake(BakeScene scene, Chart[] charts, int width, int height, bool parallel)
    {
        var texels = new Vector4[width * height];
        foreach (var c in charts)
        {
            var span = c.Max - c.Min;
            void Row(int ty)
            {
                for (int tx = 0; tx < c.W; tx++)
                {
                    var p2 = c.Min + span * new Vector2(tx / (float)(c.W - 1), ty / (float)(c.H - 1));
                    var p = c.Origin + c.AxisU * p2.X + c.AxisV * p2.Y;
                    var value = scene.Evaluate(p, c.Normal);
                    value.W = Math.Clamp(value.W, 0f, 1f);
                    texels[(c.Y + ty) * width + c.X + tx] = value;
                }
            }
            // A big floor is tens of thousands of texels: its rows on every core.
            if (parallel && c.W * c.H > 1024) Parallel.For(0, c.H, Row);
            else for (int ty = 0; ty < c.H; ty++) Row(ty);
        }
        return texels;
    }
}
