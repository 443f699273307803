using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Triangle data for a <see cref="MeshCollider"/>: vertices and three indices per triangle. Front faces
/// are those where Cross(b − a, c − a) points (clockwise seen from the front in our left-handed
/// world); ray casts hit front faces only. Treat the arrays as read-only once the mesh is in use:
/// the search tree is built from them on first use. Triangles with out-of-range indices or
/// non-finite vertices are left out (logged once).
/// </summary>
public sealed class CollisionMesh
{
    private const int LeafSize = 4;
    private Node[]? _nodes;
    private int[]? _tris; // triangle numbers in tree order
    private Vector3 _min, _max;
    private int _validCount;

    public CollisionMesh(Vector3[] vertices, int[] indices, string name = "mesh")
    {
        Vertices = vertices ?? [];
        Indices = indices ?? [];
        Name = name ?? "mesh";
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public string Name { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local bounds of the usable triangles (zero box when there are none).</summary>
    public Vector3 BoundsMin { get { Build(); return _min; } }
    public Vector3 BoundsMax { get { Build(); return _max; } }
    public bool IsEmpty { get { Build(); return _validCount == 0; } }

    private struct Node
    {
        public Vector3 Min, Max;
        public int Start, Count; // leaf: range in _tris; inner: Count = 0, Start = right child, left = this + 1
    }

    internal void Build()
    {
        if (_nodes != null) return;
        int triCount = Indices.Length / 3;
        var valid = new List<int>(triCount);
        int bad = 0;
        for (int t = 0; t < triCount; t++)
        {
            if (TryGetTriangle(t, out var a, out var b, out var c) &&
                RayMath.IsFinite(a) && RayMath.IsFinite(b) && RayMath.IsFinite(c)) valid.Add(t);
            else bad++;
        }
        if (bad > 0 || Indices.Length % 3 != 0)
            Log.Warning($"Collision mesh '{Name}': {bad} bad triangle(s) and {Indices.Length % 3} stray index(es) left out");
        _validCount = valid.Count;
        _tris = valid.ToArray();
        var centroids = new Vector3[triCount];
        var mins = new Vector3[triCount];
        var maxs = new Vector3[triCount];
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        foreach (int t in _tris)
        {
            TryGetTriangle(t, out var a, out var b, out var c);
            mins[t] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[t] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[t] = (a + b + c) / 3f;
            _min = Vector3.Min(_min, mins[t]);
            _max = Vector3.Max(_max, maxs[t]);
        }
        if (_tris.Length == 0) { _min = _max = Vector3.Zero; }
        var nodes = new List<Node>(Math.Max(1, 2 * _tris.Length / LeafSize + 1));
        BuildNode(nodes, 0, _tris.Length, mins, maxs, centroids);
        _nodes = nodes.ToArray();
    }

    private int BuildNode(List<Node> nodes, int start, int count, Vector3[] mins, Vector3[] maxs, Vector3[] centroids)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = _tris![i];
            min = Vector3.Min(min, mins[t]);
            max = Vector3.Max(max, maxs[t]);
            cmin = Vector3.Min(cmin, centroids[t]);
            cmax = Vector3.Max(cmax, centroids[t]);
        }
        int index = nodes.Count;
        nodes.Add(new Node { Min = count > 0 ? min : Vector3.Zero, Max = count > 0 ? max : Vector3.Zero, Start = start, Count = count });
        if (count <= LeafSize) return index;

        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        Array.Sort(_tris!, start, count, Comparer<int>.Create((x, y) => centroids[x][axis].CompareTo(centroids[y][axis])));
        int half = count / 2;
        BuildNode(nodes, start, half, mins, maxs, centroids);
        int right = BuildNode(nodes, start + half, count - half, mins, maxs, centroids);
        var n = nodes[index];
        n.Count = 0;
        n.Start = right;
        nodes[index] = n;
        return index;
    }

    internal bool TryGetTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = b = c = default;
        int i = t * 3;
        if (i + 2 >= Indices.Length) return false;
        int ia = Indices[i], ib = Indices[i + 1], ic = Indices[i + 2];
        var v = Vertices;
        if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) return false;
        a = v[ia]; b = v[ib]; c = v[ic];
        return true;
    }

    /// <summary>Nearest front-face hit in mesh space; t is in units of <paramref name="d"/>.</summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int triangle)
    {
        Build();
        t = 0;
        triangle = -1;
        var nodes = _nodes!;
        var tris = _tris!;
        if (tris.Length == 0) return false;
        var inv = RayMath.SafeInverse(d);
        float best = maxT;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref readonly var node = ref nodes[ni];
            if (!RayMath.SlabHit(o, inv, node.Min, node.Max, best, out _)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int tri = tris[i];
                    TryGetTriangle(tri, out var a, out var b, out var c);
                    if (RayMath.RayTriangleFront(o, d, a, b, c, best, out float th))
                    {
                        best = th;
                        triangle = tri;
                    }
                }
            }
            else if (node.Start > 0) // a split node (a lone empty root has Start 0)
            {
                stack[sp++] = node.Start;
                stack[sp++] = ni + 1;
            }
        }
        if (triangle < 0) return false;
        t = best;
        return true;
    }

    internal Vector3 TriangleNormal(int t)
    {
        TryGetTriangle(t, out var a, out var b, out var c);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 0 ? n / len : Vector3.UnitY;
    }

    /// <summary>Closest point on the surface in mesh space (all triangles; meshes here are small).</summary>
    internal Vector3 ClosestPoint(Vector3 p)
    {
        Build();
        float best = float.PositiveInfinity;
        var result = p;
        foreach (int t in _tris!)
        {
            TryGetTriangle(t, out var a, out var b, out var c);
            var q = RayMath.ClosestOnTriangle(p, a, b, c);
            float d2 = Vector3.DistanceSquared(p, q);
            if (d2 < best) { best = d2; result = q; }
        }
        return result;
    }

    /// <summary>For a closed convex mesh with outward front faces: is p inside every face plane?</summary>
    internal bool ConvexContains(Vector3 p)
    {
        Build();
        if (_tris!.Length < 4) return false;
        foreach (int t in _tris)
        {
            TryGetTriangle(t, out var a, out var b, out var c);
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(p - a, n) > 0) return false;
        }
        return true;
    }

    internal int[] ValidTriangles { get { Build(); return _tris!; } }
}
