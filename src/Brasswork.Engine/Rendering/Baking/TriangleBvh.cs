/*
 * Builds a binary tree of axis-aligned boxes over triangles and answers ray queries against it.
 * The constructor filters the input, then Build recursively splits a shared index array in place,
 * and the triangles are finally copied in that order so each leaf is one contiguous run. Occluded
 * and Nearest walk the finished tree with a small stack, testing boxes with HitsBox and leaf
 * triangles with HitTriangle. They differ in when they stop: the first returns at any hit, the
 * second shortens the ray at each hit and continues.
 */
using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// Bounding volume hierarchy over world-space triangles for the baker's shadow and occlusion rays.
/// Triangles are two-sided. Built once per change of the static geometry; queries are read-only and
/// safe from several threads at once.
/// </summary>
internal sealed class TriangleBvh
{
    /// <summary>
    /// One corner and the two edges leaving it, the form HitTriangle uses directly; the other
    /// corners are V0 + E1 and V0 + E2.
    /// </summary>
    private struct Tri { public Vector3 V0, E1, E2; }

    private struct Node
    {
        public Vector3 Min, Max;
        // Inner node: index of the left child (the right one follows it); leaf: first triangle.
        public int Start;
        // 0 for inner nodes.
        public int Count;
    }

    private const int LeafSize = 4;
    private const int Bins = 12;
    /// <summary>
    /// Caps the recursion and thereby the query stacks. A leaf forced at this depth may hold more
    /// than LeafSize triangles.
    /// </summary>
    private const int MaxDepth = 60;

    private readonly Tri[] _tris;
    private readonly Node[] _nodes;
    /// <summary>
    /// Next free slot in _nodes while building; slot 0 is the root.
    /// </summary>
    private int _nodeCount;

    public int TriangleCount => _tris.Length;
    /// <summary>
    /// Keeps its default value when no triangle survives the filter.
    /// </summary>
    public Bounds Bounds { get; }

    /// <summary>Builds over the given triangles (three corners each); degenerate and non-finite ones are left out.</summary>
    public TriangleBvh(ReadOnlySpan<Vector3> corners)
    {
        // Integer division ignores leftover corners: 7 corners give 2 triangles.
        int n = corners.Length / 3;
        var tris = new List<Tri>(n);
        for (int i = 0; i < n; i++)
        {
            Vector3 a = corners[3 * i], b = corners[3 * i + 1], c = corners[3 * i + 2];
            if (!IsFinite(a) || !IsFinite(b) || !IsFinite(c)) continue;
            var e1 = b - a; var e2 = c - a;
            // The cross product's length is twice the area, so this drops triangles with an area
            // below about 5e-9.
            if (Vector3.Cross(e1, e2).LengthSquared() < 1e-16f) continue;
            tris.Add(new Tri { V0 = a, E1 = e1, E2 = e2 });
        }
        var src = tris.ToArray();
        int count = src.Length;
        // Each split leaves both sides non-empty, so n triangles need at most n leaves and n - 1
        // inner nodes, which 2n slots cover without resizing.
        _nodes = new Node[Math.Max(1, 2 * count)];
        if (count == 0)
        {
            _tris = [];
            _nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, Start = 0, Count = 0 };
            _nodeCount = 1;
            return;
        }
        var index = new int[count];
        var centroids = new Vector3[count];
        var mins = new Vector3[count];
        var maxs = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            index[i] = i;
            var t = src[i];
            Vector3 b = t.V0 + t.E1, c = t.V0 + t.E2;
            mins[i] = Vector3.Min(t.V0, Vector3.Min(b, c));
            maxs[i] = Vector3.Max(t.V0, Vector3.Max(b, c));
            centroids[i] = (t.V0 + b + c) / 3f;
        }
        _nodeCount = 1;
        Build(0, 0, count, 0, index, centroids, mins, maxs);
        _tris = new Tri[count];
        // Leaf ranges refer to positions in index, so the triangles must be stored in that order
        // for Start and Count to address them.
        for (int i = 0; i < count; i++) _tris[i] = src[index[i]];
        Bounds = Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void Build(int nodeIndex, int start, int count, int depth, int[] index, Vector3[] centroids, Vector3[] mins, Vector3[] maxs)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = index[i];
            min = Vector3.Min(min, mins[t]); max = Vector3.Max(max, maxs[t]);
            cmin = Vector3.Min(cmin, centroids[t]); cmax = Vector3.Max(cmax, centroids[t]);
        }
        // This reference stays valid through the recursion because _nodes is never reallocated.
        ref var node = ref _nodes[nodeIndex];
        node.Min = min; node.Max = max;
        if (count <= LeafSize || depth >= MaxDepth)
        {
            node.Start = start; node.Count = count;
            return;
        }

        // Binned surface area heuristic on the widest centroid axis.
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Comp(cmin, axis), span = Comp(extent, axis);
        int mid;
        // Centroids that practically coincide cannot be separated by position, so the range is
        // halved by count.
        if (span < 1e-9f)
        {
            mid = start + count / 2;
        }
        else
        {
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
            // The factor just under 1 keeps the largest centroid in the last bin: 12 * 0.9999 =
            // 11.9988, which truncates to 11.
            float scale = Bins / span * 0.9999f;
            for (int i = start; i < start + count; i++)
            {
                int t = index[i];
                int b = Math.Min(Bins - 1, (int)((Comp(centroids[t], axis) - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], mins[t]);
                binMax[b] = Vector3.Max(binMax[b], maxs[t]);
            }
            Span<float> leftCost = stackalloc float[Bins];
            Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
            int lcount = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                lcount += binCount[b];
                if (binCount[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                // Cost of putting bins 0 to b on the left: box area times triangle count. MaxValue
                // marks an empty left side.
                leftCost[b] = lcount == 0 ? float.MaxValue : Area(lmin, lmax) * lcount;
            }
            Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
            int rcount = 0, bestSplit = -1;
            float bestCost = float.MaxValue;
            for (int b = Bins - 1; b > 0; b--)
            {
                rcount += binCount[b];
                if (binCount[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                // Splitting at b sends bins 0 to b - 1 left and the rest right; a split with an
                // empty side is no candidate.
                if (rcount == 0 || leftCost[b - 1] == float.MaxValue) continue;
                float cost = leftCost[b - 1] + Area(rmin, rmax) * rcount;
                if (cost < bestCost) { bestCost = cost; bestSplit = b; }
            }
            if (bestSplit < 0)
            {
                mid = start + count / 2;
            }
            else
            {
                // Partitions in place. The bin formula must match the one used for counting, or
                // triangles land on a side whose cost was not measured. After a swap i stays put,
                // since the triangle brought in has not been examined.
                int i = start, j = start + count - 1;
                while (i <= j)
                {
                    int b = Math.Min(Bins - 1, (int)((Comp(centroids[index[i]], axis) - lo) * scale));
                    if (b < bestSplit) i++;
                    else { (index[i], index[j]) = (index[j], index[i]); j--; }
                }
                mid = i;
                if (mid == start || mid == start + count) mid = start + count / 2;
            }
        }

        // Both children are reserved together before recursing, which is what lets a node store
        // only the left index.
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left; node.Count = 0;
        Build(left, start, mid - start, depth + 1, index, centroids, mins, maxs);
        Build(left + 1, mid, start + count - mid, depth + 1, index, centroids, mins, maxs);
    }

    private static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the box's surface area; the missing factor of 2 does not affect cost comparisons.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static Vector3 SafeInverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    /// <summary>
    /// A zero component becomes a huge finite value, because infinity times a zero offset, with the
    /// origin exactly on a box plane, would give NaN.
    /// </summary>
    private static float Inv(float x) => MathF.Abs(x) > 1e-20f ? 1f / x : (x >= 0 ? 1e30f : -1e30f);

    /// <summary>
    /// Slab test: the ray hits when its latest entry is not past its earliest exit. For a box
    /// spanning 2 to 4 along the ray, enter is 2 and exit 4; with tMax 1 the exit becomes 1 and the
    /// box is skipped. Clamping enter to 0 rejects boxes behind the origin.
    /// </summary>
    private static bool HitsBox(in Node n, Vector3 origin, Vector3 inv, float tMax)
    {
        var t0 = (n.Min - origin) * inv;
        var t1 = (n.Max - origin) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, tMax));
        return enter <= exit;
    }

    // Möller–Trumbore, two-sided; the distance along the (unit) direction, or +inf.
    private static float HitTriangle(in Tri t, Vector3 origin, Vector3 dir, float tMax)
    {
        var p = Vector3.Cross(dir, t.E2);
        float det = Vector3.Dot(t.E1, p);
        // A near-zero determinant means the ray runs parallel to the triangle's plane. Only the
        // magnitude is tested, so both faces count.
        if (MathF.Abs(det) < 1e-14f) return float.PositiveInfinity;
        float invDet = 1f / det;
        var s = origin - t.V0;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return float.PositiveInfinity;
        var q = Vector3.Cross(s, t.E1);
        float v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f) return float.PositiveInfinity;
        float dist = Vector3.Dot(t.E2, q) * invDet;
        // Both ends are exclusive, so a hit exactly at the origin or at tMax is a miss.
        return dist > 0f && dist < tMax ? dist : float.PositiveInfinity;
    }

    /// <summary>True when anything lies on the ray between 0 and <paramref name="tMax"/>.</summary>
    public bool Occluded(Vector3 origin, Vector3 dir, float tMax)
    {
        // The empty tree's placeholder root has Count 0 and would be read as an inner node with
        // children outside the array.
        if (_tris.Length == 0) return false;
        var inv = SafeInverse(dir);
        // Each inner node pops one entry and pushes two, so the stack grows by at most one per
        // level and stays within this size.
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var n = ref _nodes[stack[--sp]];
            if (!HitsBox(n, origin, inv, tMax)) continue;
            if (n.Count > 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                    if (HitTriangle(_tris[i], origin, dir, tMax) < tMax) return true;
            }
            else
            {
                // The right child goes in first so the left is visited first; the order does not
                // depend on distance.
                stack[sp++] = n.Start + 1;
                stack[sp++] = n.Start;
            }
        }
        return false;
    }

    /// <summary>Distance to the nearest hit before <paramref name="tMax"/>, or +inf.</summary>
    public float Nearest(Vector3 origin, Vector3 dir, float tMax)
    {
        if (_tris.Length == 0) return float.PositiveInfinity;
        var inv = SafeInverse(dir);
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        int sp = 0;
        stack[sp++] = 0;
        float best = tMax;
        bool hit = false;
        while (sp > 0)
        {
            ref readonly var n = ref _nodes[stack[--sp]];
            // Testing against best rather than tMax skips boxes that begin beyond the nearest hit
            // so far.
            if (!HitsBox(n, origin, inv, best)) continue;
            if (n.Count > 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    float t = HitTriangle(_tris[i], origin, dir, best);
                    if (t < best) { best = t; hit = true; }
                }
            }
            else
            {
                stack[sp++] = n.Start + 1;
                stack[sp++] = n.Start;
            }
        }
        // Without a hit best still equals tMax, which must not be returned as a distance.
        return hit ? best : float.PositiveInfinity;
    }
}
