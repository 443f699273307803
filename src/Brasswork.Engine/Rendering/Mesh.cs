using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// Triangle mesh in local coordinates. Winding: a front face is counter-clockwise as seen from
/// outside; in our left-handed coordinates its outward normal is
/// Normalize(Cross(v2 - v0, v1 - v0)) (see <see cref="FaceNormal"/>). Drawn with Z negated
/// (<see cref="RenderConventions"/>) this is the usual GL front face (CCW, normal Cross(v1 - v0, v2 - v0)).
/// Normals, uv and colours are per vertex; an empty array means "not present".
/// Texture coordinate (0, 0) is the first stored texel (top-left of the picture), v grows down.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private int _checkedVersion = -1;
    private bool _drawable;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Version++; } }
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }

    /// <summary>Three indices per triangle. A list whose length is not a multiple of 3 or that points
    /// past the vertices is refused with a log line and the old list is kept.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (!CheckTriangles(value, _vertices.Length, out var why))
            {
                Log.Error($"Mesh '{Name}': triangles refused ({why})");
                return;
            }
            _triangles = value;
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>True when the arrays agree with each other (same lengths, indices in range): safe to upload.</summary>
    public bool IsDrawable
    {
        get
        {
            if (_checkedVersion == Version) return _drawable;
            int n = _vertices.Length;
            _drawable = n > 0 && _triangles.Length > 0 &&
                        (_normals.Length == 0 || _normals.Length == n) &&
                        (_uv.Length == 0 || _uv.Length == n) &&
                        (_colors.Length == 0 || _colors.Length == n) &&
                        CheckTriangles(_triangles, n, out _);
            _checkedVersion = Version;
            return _drawable;
        }
    }

    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        _vertices = vertices ?? [];
        _normals = normals ?? [];
        _uv = uv ?? [];
        _colors = colors ?? [];
        _triangles = [];
        Triangles = triangles;
        if (_normals.Length == 0) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = []; _triangles = [];
        Bounds = default;
        Version++;
    }

    public static Vector3 FaceNormal(Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var n = Vector3.Cross(v2 - v0, v1 - v0);
        float len = n.Length();
        return len > 1e-20f ? n / len : Vector3.Zero;
    }

    /// <summary>Vertex normals from the faces that use each vertex, weighted by face area.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Un-normalized cross: its length is twice the area, which is the weight.
            var n = Vector3.Cross(_vertices[c] - _vertices[a], _vertices[b] - _vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-20f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    private static bool CheckTriangles(int[] tris, int vertexCount, out string why)
    {
        if (tris.Length % 3 != 0) { why = $"{tris.Length} indices is not a multiple of 3"; return false; }
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)vertexCount)
            {
                why = $"index {tris[i]} at {i} is outside {vertexCount} vertices";
                return false;
            }
        why = "";
        return true;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
