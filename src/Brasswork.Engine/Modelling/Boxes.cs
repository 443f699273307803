using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>
/// Boxes with finished edges, centred on the origin. Built as a cube whose faces are gridded and pushed
/// out from an inner box, so the faces, the edge bands and the corners share their points: closed, no cracks.
/// </summary>
public static class Boxes
{
    /// <summary>Every edge cut at 45° by <paramref name="bevel"/> metres, each corner a small triangle.</summary>
    public static Mesh Bevelled(Vector3 size, float bevel, SurfaceOptions? surface = null, string name = "BevelledBox")
        => Build(size, bevel, 1, rounded: false, surface, name);

    /// <summary>Every edge a quarter round of <paramref name="radius"/> with <paramref name="segments"/> steps, corners sphere patches.</summary>
    public static Mesh Rounded(Vector3 size, float radius, int segments = 4, SurfaceOptions? surface = null, string name = "RoundedBox")
        => Build(size, radius, Math.Max(1, (Math.Clamp(segments, 1, 64) + 1) / 2), rounded: true, surface, name);

    private static Mesh Build(Vector3 size, float r, int half, bool rounded, SurfaceOptions? surface, string name)
    {
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            Log.Warning($"Box '{name}': size {size} is not positive; the mesh is empty");
            return new Mesh(name);
        }
        var h = size / 2;
        float max = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        if (!float.IsFinite(r) || r < 0) { Log.Warning($"Box '{name}': edge size {r} is not a size; edges left sharp"); r = 0; }
        if (r > max) { Log.Warning($"Box '{name}': edge size {r} is more than half the smallest side; using {max}"); r = max; }
        var inner = h - new Vector3(r);

        var pos = new List<Vector3>();
        var tris = new List<int>();
        // Each face: normal axis, and two in-face axes chosen so (u × v) points outward in these coordinates.
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                var us = Lines(Get(h, ua), Get(inner, ua), r, half, rounded);
                var vs = Lines(Get(h, va), Get(inner, va), r, half, rounded);
                int start = pos.Count;
                foreach (var v in vs)
                    foreach (var u in us)
                    {
                        var p = Vector3.Zero;
                        Set(ref p, axis, sign * Get(h, axis));
                        Set(ref p, ua, u);
                        Set(ref p, va, v);
                        pos.Add(Push(p, inner, r, rounded));
                    }
                int w = us.Count;
                for (int j = 0; j + 1 < vs.Count; j++)
                    for (int i = 0; i + 1 < w; i++)
                    {
                        int a = start + j * w + i, b = a + 1, c = a + w + 1, d = a + w;
                        // Seen from outside on the + face, u then v runs clockwise in these left-handed axes.
                        if (sign > 0) { tris.Add(a, c, b); tris.Add(a, d, c); }
                        else { tris.Add(a, b, c); tris.Add(a, c, d); }
                    }
            }
        return MeshTools.Finish(pos, tris, name, surface);
    }

    /// <summary>Grid lines across one face: the edge band's steps, then the flat part, then the far band.</summary>
    private static List<float> Lines(float h, float inner, float r, int half, bool rounded)
    {
        var list = new List<float>();
        void Add(float x)
        {
            if (list.Count == 0 || x - list[^1] > 1e-7f) list.Add(x);
        }
        int steps = r > 0 ? half : 0;
        // Rounded bands are spaced by equal angles once pushed out (tan), bevelled ones evenly.
        float Step(int k) => rounded ? r * MathF.Tan(MathF.PI / 4 * k / steps) : r * k / steps;
        for (int k = steps; k >= 1; k--) Add(-inner - Step(k));
        Add(-inner);
        Add(inner);
        for (int k = 1; k <= steps; k++) Add(inner + Step(k));
        if (list.Count == 1) list.Add(h); // a side with no flat part and no band cannot happen, but keep two lines
        return list;
    }

    private static Vector3 Push(Vector3 p, Vector3 inner, float r, bool rounded)
    {
        if (r <= 0) return p;
        var c = Vector3.Clamp(p, -inner, inner);
        var d = p - c;
        float len = rounded ? d.Length() : MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);
        return len > 1e-12f ? c + d * (r / len) : p;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int i, float x)
    {
        if (i == 0) v.X = x; else if (i == 1) v.Y = x; else v.Z = x;
    }
}
