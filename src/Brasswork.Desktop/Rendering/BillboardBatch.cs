using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Camera-facing quads (particles) gathered into one dynamic raylib mesh and drawn in as few
/// calls as possible. Corners arrive in GL space. Fixed buffers: nothing is allocated per frame.
/// </summary>
internal sealed unsafe class BillboardBatch : IDisposable
{
    public const int Capacity = 2048;

    private readonly float[] _positions = new float[Capacity * 4 * 3];
    private readonly float[] _uv = new float[Capacity * 4 * 2];
    private readonly float[] _normals = new float[Capacity * 4 * 3];
    private readonly byte[] _colors = new byte[Capacity * 4 * 4];
    private RlMesh _mesh;
    private int _count;
    private bool _loaded;

    public int Count => _count;
    public bool IsFull => _count >= Capacity;

    public void Load()
    {
        int vertices = Capacity * 4;
        _mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = Capacity * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * 6 * sizeof(ushort))),
        };
        for (int q = 0; q < Capacity; q++)
        {
            // Corners are top-left, bottom-left, bottom-right, top-right: counter-clockwise on screen.
            int v = q * 4, i = q * 6;
            _mesh.Indices[i] = (ushort)v; _mesh.Indices[i + 1] = (ushort)(v + 1); _mesh.Indices[i + 2] = (ushort)(v + 2);
            _mesh.Indices[i + 3] = (ushort)v; _mesh.Indices[i + 4] = (ushort)(v + 2); _mesh.Indices[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
        _loaded = true;
    }

    /// <summary>Adds one quad: centre, half axes (GL space), facing normal and a colour.</summary>
    public void Add(Vector3 center, Vector3 halfRight, Vector3 halfUp, Vector3 normal, Raylib_cs.Color color)
    {
        if (_count >= Capacity) return;
        int v = _count * 4;
        Put(v, center - halfRight + halfUp, 0, 0);
        Put(v + 1, center - halfRight - halfUp, 0, 1);
        Put(v + 2, center + halfRight - halfUp, 1, 1);
        Put(v + 3, center + halfRight + halfUp, 1, 0);
        for (int k = 0; k < 4; k++)
        {
            int n = (v + k) * 3;
            _normals[n] = normal.X; _normals[n + 1] = normal.Y; _normals[n + 2] = normal.Z;
            int c = (v + k) * 4;
            _colors[c] = color.R; _colors[c + 1] = color.G; _colors[c + 2] = color.B; _colors[c + 3] = color.A;
        }
        _count++;
    }

    private void Put(int v, Vector3 p, float u, float t)
    {
        _positions[v * 3] = p.X; _positions[v * 3 + 1] = p.Y; _positions[v * 3 + 2] = p.Z;
        _uv[v * 2] = u; _uv[v * 2 + 1] = t;
    }

    /// <summary>Sends the gathered quads to the GPU and starts over; false when there were none. Draw the mesh given.</summary>
    public bool Upload(out RlMesh mesh)
    {
        mesh = _mesh;
        if (_count == 0 || !_loaded) return false;
        int vertices = _count * 4;
        Raylib.UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<float>(_positions, 0, vertices * 3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<float>(_uv, 0, vertices * 2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, new ReadOnlySpan<float>(_normals, 0, vertices * 3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<byte>(_colors, 0, vertices * 4), 0);
        mesh.TriangleCount = _count * 2;
        _count = 0;
        return true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(_mesh);
    }
}
