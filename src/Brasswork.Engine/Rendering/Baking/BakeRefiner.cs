using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// Bakes one static mesh: copies it, splits long edges into a coarse grid, evaluates the light at every
/// vertex, then keeps splitting the edges whose ends disagree (shadow edges, contact darkening, light
/// pools) down to the minimum edge length or the vertex budget. Splits bisect the longest edge of a
/// triangle first (well-shaped triangles), and an edge is split for every triangle that has it, so the
/// surface stays closed. Positions and lengths are judged in world space; the mesh stays local.
/// </summary>
internal sealed class BakeRefiner
{
    private const int MaxRounds = 16;

    private readonly BakeScene _scene;
    private readonly LightBakeSettings _s;
    private readonly Matrix4x4 _world, _normalMatrix;
    private readonly bool _hasUv, _hasColors;

    private readonly List<Vector3> _pos = [], _nrm = [], _wpos = [], _wnrm = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _col = [];
    private readonly List<int> _posId = [];
    private Vector4[] _value = new Vector4[64];
    private List<int> _tris = [];
    private List<int> _next = [];
    // Edges by position, so that a split edge is split for every triangle that has it, hard edges too.
    private readonly Dictionary<long, int> _edgeIds = new(EdgeKeyComparer.Instance);
    private List<int> _triEdges = [];
    private List<int> _nextEdges = [];
    private bool[] _mark = new bool[64];
    private readonly List<int> _marked = [];
    private float[] _score = new float[64];
    private readonly List<int> _scored = [];
    private int[] _edgeHead = [];
    private int[] _slotNext = [];
    private bool _adjacencyValid;
    private readonly Dictionary<long, int> _midVertex = new(EdgeKeyComparer.Instance);
    private readonly Dictionary<long, int> _midPos = new(EdgeKeyComparer.Instance);
    private readonly HashSet<long> _probed = new(EdgeKeyComparer.Instance);
    private readonly List<int> _splitting = [];
    // Triangles before this index were looked at in an earlier round and did not ask for a split.
    private int _fresh;

    private readonly List<(int A, int B, int C, int Edge)> _probeList = [];
    // The lights' part of each vertex's value (rgb) and the sun's (a): what probes compare with.
    private Vector4[] _direct = new Vector4[64];
    private int _posCount;
    private int _evaluated;

    public int DegenerateTriangles { get; private set; }

    public BakeRefiner(BakeScene scene, LightBakeSettings settings, Mesh source, Vector3[] normals, Matrix4x4 world, Matrix4x4 normalMatrix)
    {
        _scene = scene;
        _s = settings;
        _world = world;
        _normalMatrix = normalMatrix;
        int n = source.VertexCount;
        _hasUv = source.Uv.Length == n;
        _hasColors = source.Colors.Length == n;
        var weld = new Dictionary<Vector3, int>(n);
        var v = source.Vertices;
        for (int i = 0; i < n; i++)
        {
            if (!weld.TryGetValue(v[i], out int id)) { id = _posCount++; weld[v[i]] = id; }
            AddVertex(v[i], normals[i], _hasUv ? source.Uv[i] : default, _hasColors ? source.Colors[i] : default, id);
        }
        var t = source.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var area = Vector3.Cross(_wpos[b] - _wpos[a], _wpos[c] - _wpos[a]).LengthSquared();
            // Zero-area triangles draw nothing and have no direction to split along.
            if (!(area > 1e-18f) || _posId[a] == _posId[b] || _posId[b] == _posId[c] || _posId[c] == _posId[a])
            {
                DegenerateTriangles++;
                continue;
            }
            AddTriangle(_tris, _triEdges, a, b, c);
        }
    }

    public int VertexCount => _pos.Count;

    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c, int posId)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _uv.Add(uv);
        _col.Add(c);
        _posId.Add(posId);
        _wpos.Add(Vector3.Transform(p, _world));
        _wnrm.Add(WorldNormal(n));
        return _pos.Count - 1;
    }

    public (Mesh Mesh, Color[] Light) Run(string name)
    {
        int budget = _s.VertexBudget;

        // Coarse grid first: while it fits in half the budget, split every edge longer than the maximum.
        float max2 = _s.MaxEdgeLength * _s.MaxEdgeLength;
        for (int round = 0; round < MaxRounds; round++)
        {
            ClearMarks();
            for (int i = 0; i < _tris.Count; i += 3)
                for (int e = 0; e < 3; e++)
                {
                    float seen = Seen(_tris[i + e], _tris[i + (e + 1) % 3]);
                    if (seen * seen > max2) Mark(_triEdges[i + e]);
                }
            if (_marked.Count == 0) break;
            Close();
            if (VertexCount + CountNewVertices() > budget / 2) break;
            Split();
        }
        ClearMarks();
        Evaluate();
        _fresh = 0;

        var candidates = new List<(int Edge, float Score)>();
        float minSplit = 2f * _s.MinEdgeLength;
        for (int round = 0; round < MaxRounds && VertexCount < budget; round++)
        {
            ClearScores();
            for (int i = _fresh; i < _tris.Count; i += 3)
                for (int e = 0; e < 3; e++)
                {
                    int a = _tris[i + e], b = _tris[i + (e + 1) % 3];
                    float len = Seen(a, b);
                    if (len < minSplit) continue;
                    float score = Difference(_value[a], _value[b]);
                    if (score > 1f) Score(_triEdges[i + e], score * len);
                }
            Probe();
            if (_scored.Count == 0) break;
            candidates.Clear();
            foreach (int id in _scored) candidates.Add((id, _score[id]));
            // Biggest, clearest differences first when the budget runs short; edge order keeps it deterministic.
            candidates.Sort((x, y) => x.Score != y.Score ? y.Score.CompareTo(x.Score) : x.Edge.CompareTo(y.Edge));

            int take = candidates.Count;
            bool last = false;
            while (true)
            {
                ClearMarks();
                for (int i = 0; i < take; i++) Mark(candidates[i].Edge);
                Close();
                if (VertexCount + CountNewVertices() <= budget) break;
                last = true;
                if (take == 1) { ClearMarks(); break; }
                take /= 2;
            }
            if (_marked.Count == 0) break;
            Split();
            ClearMarks();
            Evaluate();
            if (last) break;
        }

        return Build(name);
    }

    // Ends that agree can still hide a thin shadow (a post's) between them: long edges are tried at
    // their midpoint once, and split when it differs from what interpolation would show there.
    private void Probe()
    {
        float probeMin = 8f * _s.MinEdgeLength;
        _probeList.Clear();
        for (int i = _fresh; i < _tris.Count; i += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = _tris[i + e], b = _tris[i + (e + 1) % 3];
                int id = _triEdges[i + e];
                if (_score[id] > 0f) continue;
                if (Seen(a, b) < probeMin) continue;
                if (!_probed.Add(VertexKey(a, b))) continue;
                _probeList.Add((a, b, _tris[i + (e + 2) % 3], id));
            }
        if (_probeList.Count == 0) return;
        var values = new Vector4[_probeList.Count];
        void One(int k)
        {
            var (a, b, c, _) = _probeList[k];
            MidpointAttributes(a, b, c, out var p, out var n);
            values[k] = _scene.Direct(Vector3.Transform(p, _world), WorldNormal(n));
        }
        if (_probeList.Count >= 256 && _s.Parallel) System.Threading.Tasks.Parallel.For(0, _probeList.Count, One);
        else for (int k = 0; k < _probeList.Count; k++) One(k);
        for (int k = 0; k < _probeList.Count; k++)
        {
            var (a, b, _, id) = _probeList[k];
            float score = Difference(values[k], (_direct[a] + _direct[b]) * 0.5f);
            if (score > 1f) Score(id, score * Seen(a, b));
        }
    }

    // An edge's length as the viewer sees it: true within the detail distance, shrinking with distance past it.
    private float Seen(int a, int b)
    {
        float len = Vector3.Distance(_wpos[a], _wpos[b]);
        if (_s.ViewPoint is not { } eye || _s.DetailDistance <= 0f) return len;
        float d = Vector3.Distance((_wpos[a] + _wpos[b]) * 0.5f, eye);
        return d > _s.DetailDistance ? len * (_s.DetailDistance / d) : len;
    }

    // How much two vertices' baked values differ, 1 = just enough to split between them.
    private static float Difference(Vector4 a, Vector4 b)
    {
        float da = MathF.Abs(a.W - b.W) / 0.25f;
        float ga = Perceived(a), gb = Perceived(b);
        return MathF.Max(da, MathF.Abs(ga - gb) / 0.04f);
    }

    // Roughly how the eye sees an irradiance: gamma-like near black, saturating for bright light.
    private static float Perceived(Vector4 v)
    {
        float l = MathF.Max(0f, 0.2126f * v.X + 0.7152f * v.Y + 0.0722f * v.Z);
        return MathF.Sqrt(l / (1f + l));
    }

    private long PosKey(int a, int b)
    {
        int pa = _posId[a], pb = _posId[b];
        return pa < pb ? ((long)pa << 32) | (uint)pb : ((long)pb << 32) | (uint)pa;
    }

    private static long VertexKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void AddTriangle(List<int> tris, List<int> edges, int a, int b, int c)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
        edges.Add(EdgeId(a, b)); edges.Add(EdgeId(b, c)); edges.Add(EdgeId(c, a));
    }

    private int EdgeId(int a, int b)
    {
        long key = PosKey(a, b);
        if (_edgeIds.TryGetValue(key, out int id)) return id;
        id = _edgeIds.Count;
        _edgeIds[key] = id;
        if (id >= _mark.Length)
        {
            Array.Resize(ref _mark, _mark.Length * 2);
            Array.Resize(ref _score, _score.Length * 2);
        }
        return id;
    }

    private bool Mark(int id)
    {
        if (_mark[id]) return false;
        _mark[id] = true;
        _marked.Add(id);
        return true;
    }

    private void ClearMarks()
    {
        foreach (int id in _marked) _mark[id] = false;
        _marked.Clear();
    }

    private void Score(int id, float score)
    {
        if (_score[id] == 0f) _scored.Add(id);
        if (score > _score[id]) _score[id] = score;
    }

    private void ClearScores()
    {
        foreach (int id in _scored) _score[id] = 0f;
        _scored.Clear();
    }

    private int LongestEdge(int i)
    {
        int best = 0;
        float bestLen = -1f;
        for (int e = 0; e < 3; e++)
        {
            float len = Vector3.DistanceSquared(_wpos[_tris[i + e]], _wpos[_tris[i + (e + 1) % 3]]);
            if (len > bestLen) { bestLen = len; best = e; }
        }
        return best;
    }

    // Which triangles have each edge: a chain of slots (triangle * 3 + corner) per edge.
    private void BuildAdjacency()
    {
        if (_adjacencyValid) return;
        int edges = _edgeIds.Count;
        if (_edgeHead.Length < edges) _edgeHead = new int[Math.Max(edges, _edgeHead.Length * 2)];
        Array.Fill(_edgeHead, -1, 0, edges);
        if (_slotNext.Length < _tris.Count) _slotNext = new int[Math.Max(_tris.Count, _slotNext.Length * 2)];
        for (int slot = 0; slot < _tris.Count; slot++)
        {
            int id = _triEdges[slot];
            _slotNext[slot] = _edgeHead[id];
            _edgeHead[id] = slot;
        }
        _adjacencyValid = true;
    }

    // A triangle that splits any edge splits its longest one too, so splits never make slivers.
    // The marked list doubles as the work list: marks added here are followed in turn.
    private void Close()
    {
        BuildAdjacency();
        for (int w = 0; w < _marked.Count; w++)
        {
            for (int slot = _edgeHead[_marked[w]]; slot >= 0; slot = _slotNext[slot])
            {
                int i = slot - slot % 3;
                Mark(_triEdges[i + LongestEdge(i)]);
            }
        }
    }

    // One new vertex per marked edge and per distinct pair of vertices on it (hard edges have two).
    private int CountNewVertices()
    {
        BuildAdjacency();
        int count = 0;
        foreach (int id in _marked)
        {
            long first = -1;
            bool second = false;
            for (int slot = _edgeHead[id]; slot >= 0; slot = _slotNext[slot])
            {
                int i = slot - slot % 3, e = slot % 3;
                long key = VertexKey(_tris[i + e], _tris[i + (e + 1) % 3]);
                if (first < 0) { first = key; count++; }
                else if (key != first && !second) { second = true; count++; }
            }
        }
        return count;
    }

    private void Split()
    {
        _next.Clear();
        _nextEdges.Clear();
        _midVertex.Clear();
        _splitting.Clear();
        // Untouched triangles first: only the new ones after them need looking at next round.
        for (int i = 0; i < _tris.Count; i += 3)
        {
            int e0 = _triEdges[i], e1 = _triEdges[i + 1], e2 = _triEdges[i + 2];
            if (_mark[e0] || _mark[e1] || _mark[e2]) { _splitting.Add(i); continue; }
            _next.Add(_tris[i]); _next.Add(_tris[i + 1]); _next.Add(_tris[i + 2]);
            _nextEdges.Add(e0); _nextEdges.Add(e1); _nextEdges.Add(e2);
        }
        _fresh = _next.Count;
        foreach (int i in _splitting)
            SplitTriangle(_tris[i], _tris[i + 1], _tris[i + 2], _mark[_triEdges[i]], _mark[_triEdges[i + 1]], _mark[_triEdges[i + 2]]);
        (_tris, _next) = (_next, _tris);
        (_triEdges, _nextEdges) = (_nextEdges, _triEdges);
        _adjacencyValid = false;
    }

    // Splits the longest marked edge (ab, bc, ca flags), then the children by the marks they still have.
    private void SplitTriangle(int a, int b, int c, bool ab, bool bc, bool ca)
    {
        if (!ab && !bc && !ca)
        {
            AddTriangle(_next, _nextEdges, a, b, c);
            return;
        }
        float lab = ab ? Vector3.DistanceSquared(_wpos[a], _wpos[b]) : -1f;
        float lbc = bc ? Vector3.DistanceSquared(_wpos[b], _wpos[c]) : -1f;
        float lca = ca ? Vector3.DistanceSquared(_wpos[c], _wpos[a]) : -1f;
        // Rotate so the split edge is a-b, keeping the winding.
        if (lbc > lab && lbc >= lca) { (a, b, c) = (b, c, a); (ab, bc, ca) = (bc, ca, ab); }
        else if (lca > lab && lca > lbc) { (a, b, c) = (c, a, b); (ab, bc, ca) = (ca, ab, bc); }
        int m = Midpoint(a, b, c);
        SplitTriangle(a, m, c, false, false, ca);
        SplitTriangle(m, b, c, false, bc, false);
    }

    private int Midpoint(int a, int b, int opposite)
    {
        long key = VertexKey(a, b);
        if (_midVertex.TryGetValue(key, out int m)) return m;
        long pkey = PosKey(a, b);
        if (!_midPos.TryGetValue(pkey, out int pid)) { pid = _posCount++; _midPos[pkey] = pid; }
        MidpointAttributes(a, b, opposite, out var p, out var n);
        var uv = (_uv[a] + _uv[b]) * 0.5f;
        var c = Color.LerpUnclamped(_col[a], _col[b], 0.5f);
        m = AddVertex(p, n, uv, c, pid);
        _midVertex[key] = m;
        return m;
    }

    private void MidpointAttributes(int a, int b, int opposite, out Vector3 p, out Vector3 n)
    {
        // Same order for every triangle of an edge: bit-identical midpoints, no cracks.
        int lo = a, hi = b;
        if (_posId[lo] > _posId[hi]) (lo, hi) = (hi, lo);
        p = (_pos[lo] + _pos[hi]) * 0.5f;
        n = _nrm[a] + _nrm[b];
        if (n.LengthSquared() < 1e-12f) n = Mesh.FaceNormal(_pos[a], _pos[b], _pos[opposite]);
        else n = Vector3.Normalize(n);
    }

    private Vector3 WorldNormal(Vector3 n)
    {
        var wn = Vector3.TransformNormal(n, _normalMatrix);
        float len = wn.Length();
        return len > 1e-12f ? wn / len : Vector3.UnitY;
    }

    private void EnsureValues(int count)
    {
        if (_value.Length >= count) return;
        int size = Math.Max(count, _value.Length * 2);
        Array.Resize(ref _value, size);
        Array.Resize(ref _direct, size);
    }

    private void Evaluate()
    {
        int from = _evaluated, to = VertexCount;
        _evaluated = to;
        EnsureValues(to);
        var values = _value;
        var direct = _direct;
        void One(int i) => values[i] = _scene.Evaluate(_wpos[i], _wnrm[i], out direct[i]);
        if (to - from >= 256 && _s.Parallel) System.Threading.Tasks.Parallel.For(from, to, One);
        else for (int i = from; i < to; i++) One(i);
    }

    private (Mesh, Color[]) Build(string name)
    {
        int n = VertexCount;
        var light = new Color[n];
        for (int i = 0; i < n; i++)
        {
            var v = _value[i];
            light[i] = new Color(v.X, v.Y, v.Z, Math.Clamp(v.W, 0f, 1f));
        }
        var mesh = new Mesh(name);
        mesh.SetGeometry(_pos.ToArray(), _tris.ToArray(), _nrm.ToArray(), _hasUv ? _uv.ToArray() : null, _hasColors ? _col.ToArray() : null);
        return (mesh, light);
    }
}

/// <summary>Edge keys pack two small ids into a long; its own hash (low ^ high) would collide all the time.</summary>
internal sealed class EdgeKeyComparer : IEqualityComparer<long>
{
    public static readonly EdgeKeyComparer Instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key)
    {
        ulong x = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(x >> 32) ^ (int)x;
    }
}
