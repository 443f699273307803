using System.Numerics;

namespace Brasswork.Engine.Rendering;

public enum Axis { X, Y, Z }

/// <summary>
/// Collects vertices and triangles. Faces are given counter-clockwise as seen from outside
/// (the winding of <see cref="Mesh"/>).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _triangles = [];

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>One triangle, counter-clockwise seen from outside.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
    }

    /// <summary>A quad with corners counter-clockwise seen from outside.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A flat rectangle facing <paramref name="normal"/>, <paramref name="up"/> being the top edge's
    /// direction (perpendicular to the normal). Texture: (0, 0) at the top-left seen from the front.
    /// </summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float width, float height)
    {
        normal = Vector3.Normalize(normal);
        up = Vector3.Normalize(up);
        // Seen from the front (looking along -normal) the right-hand direction is Cross(normal, up).
        var right = Vector3.Cross(normal, up) * (width * 0.5f);
        var u = up * (height * 0.5f);
        int a = AddVertex(center - right - u, normal, new Vector2(0, 1));
        int b = AddVertex(center + right - u, normal, new Vector2(1, 1));
        int c = AddVertex(center + right + u, normal, new Vector2(1, 0));
        int d = AddVertex(center - right + u, normal, new Vector2(0, 0));
        AddQuad(a, b, c, d);
    }

    /// <summary>
    /// Surface of revolution about +Y. Each profile row is (radius, y, profile normal as (radial, y), v).
    /// Rows go upward along the outside; <paramref name="inward"/> makes the surface face the axis.
    /// Rows of radius 0 are poles: their degenerate triangles are left out.
    /// </summary>
    public void AddLathe(ReadOnlySpan<(float Radius, float Y, Vector2 Normal, float V)> profile, int segments, bool inward = false)
    {
        int start = VertexCount;
        int ring = segments + 1;
        foreach (var row in profile)
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var n = d * row.Normal.X + Vector3.UnitY * row.Normal.Y;
                if (inward) n = -n;
                AddVertex(d * row.Radius + Vector3.UnitY * row.Y, n.LengthSquared() > 0 ? Vector3.Normalize(n) : n,
                    new Vector2(inward ? 1f - (float)j / segments : (float)j / segments, row.V));
            }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            bool bottomPole = profile[i].Radius <= 1e-7f, topPole = profile[i + 1].Radius <= 1e-7f;
            for (int j = 0; j < segments; j++)
            {
                // a, b along +angle on the lower row; c, d above them. Seen from outside this runs counter-clockwise.
                int a = start + i * ring + j, b = a + 1, d = a + ring, c = d + 1;
                if (inward) (a, b, c, d) = (b, a, d, c);
                if (!bottomPole) AddTriangle(a, b, c);
                if (!topPole) AddTriangle(a, c, d);
            }
        }
    }

    /// <summary>A flat disc (or ring when <paramref name="innerRadius"/> &gt; 0) at height y facing +Y or −Y.</summary>
    public void AddDisc(float y, float outerRadius, float innerRadius, int segments, bool facingUp)
    {
        var n = facingUp ? Vector3.UnitY : -Vector3.UnitY;
        int start = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Planar projection of the disc: the texture lies flat on it.
            AddVertex(d * outerRadius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
            float k = innerRadius / MathF.Max(outerRadius, 1e-7f);
            AddVertex(d * innerRadius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f * k, 0.5f - d.Z * 0.5f * k));
        }
        for (int j = 0; j < segments; j++)
        {
            int o0 = start + j * 2, i0 = o0 + 1, o1 = o0 + 2, i1 = o0 + 3;
            // Seen from above, increasing angle (+X towards +Z) runs counter-clockwise.
            if (facingUp)
            {
                AddTriangle(i0, o0, o1);
                if (innerRadius > 1e-7f) AddTriangle(i0, o1, i1);
            }
            else
            {
                AddTriangle(i0, o1, o0);
                if (innerRadius > 1e-7f) AddTriangle(i0, i1, o1);
            }
        }
    }

    /// <summary>Applies a transform (row-vector) to everything added so far.</summary>
    public void Transform(in Matrix4x4 m)
    {
        var normalMatrix = NormalMatrix(m);
        for (int i = 0; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            var n = Vector3.TransformNormal(_normals[i], normalMatrix);
            _normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
        }
        if (m.GetDeterminant() < 0) FlipWinding();
    }

    private void FlipWinding()
    {
        for (int t = 0; t + 2 < _triangles.Count; t += 3)
            (_triangles[t + 1], _triangles[t + 2]) = (_triangles[t + 2], _triangles[t + 1]);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetGeometry(_positions.ToArray(), _triangles.ToArray(), _normals.ToArray(), _uv.ToArray());
        return mesh;
    }

    /// <summary>Inverse transpose of the linear part: keeps normals perpendicular under non-uniform scale.</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : linear;
    }

    /// <summary>
    /// One mesh from several, each placed by its transform (row-vector). Mirroring transforms keep
    /// front faces outside. Missing uv become (0, 0); colours are kept when any part has them,
    /// white for the others.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
    {
        int vertexCount = 0, indexCount = 0;
        bool anyColors = false;
        foreach (var (m, _) in parts)
        {
            if (m == null) continue;
            vertexCount += m.VertexCount;
            indexCount += m.Triangles.Length;
            anyColors |= m.Colors.Length > 0;
        }
        var pos = new Vector3[vertexCount];
        var nrm = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var col = anyColors ? new Color[vertexCount] : [];
        var tris = new int[indexCount];
        int v = 0, t = 0;
        foreach (var (m, xf) in parts)
        {
            if (m == null) continue;
            var nm = NormalMatrix(xf);
            bool mirror = xf.GetDeterminant() < 0;
            bool hasNormals = m.Normals.Length == m.VertexCount;
            for (int i = 0; i < m.VertexCount; i++)
            {
                pos[v + i] = Vector3.Transform(m.Vertices[i], xf);
                if (hasNormals)
                {
                    var n = Vector3.TransformNormal(m.Normals[i], nm);
                    nrm[v + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                }
                uv[v + i] = m.Uv.Length == m.VertexCount ? m.Uv[i] : default;
                if (anyColors) col[v + i] = m.Colors.Length == m.VertexCount ? m.Colors[i] : Color.White;
            }
            var src = m.Triangles;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                tris[t++] = src[i] + v;
                tris[t++] = src[mirror ? i + 2 : i + 1] + v;
                tris[t++] = src[mirror ? i + 1 : i + 2] + v;
            }
            v += m.VertexCount;
        }
        var result = new Mesh(name);
        result.SetGeometry(pos, tris, nrm, uv, col);
        return result;
    }
}

/// <summary>
/// Ready-made meshes, centred on the origin, with outward normals, counter-clockwise front faces
/// and 0..1 texture coordinates on each face or around each body (tiling is the material's scale).
/// </summary>
public static class Primitives
{
    private const int MinSegments = 3, MaxSegments = 512;

    /// <summary>A box of the given size; each face has the whole texture, upright seen from outside (top faces: far edge up).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        b.AddFace(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, size.X, size.Y); // front (towards a default camera)
        b.AddFace(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, size.X, size.Y);   // back
        b.AddFace(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, size.Z, size.Y);   // right
        b.AddFace(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, size.Z, size.Y); // left
        b.AddFace(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, size.X, size.Z);   // top
        b.AddFace(new Vector3(0, -h.Y, 0), -Vector3.UnitY, -Vector3.UnitZ, size.X, size.Z); // bottom
        return b.ToMesh("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A ground rectangle in the XZ plane facing +Y; the texture's top edge is at +Z.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, width, depth);
        return b.ToMesh("Plane");
    }

    /// <summary>A rectangle in the XY plane facing −Z (seen from a camera looking along +Z); texture upright.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width, height);
        return b.ToMesh("Quad");
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Seg(segments);
        rings = Math.Clamp(rings, 2, MaxSegments);
        var profile = new (float, float, Vector2, float)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / rings;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            profile[i] = (i == 0 || i == rings ? 0f : radius * c, radius * s, new Vector2(c, s), 1f - (float)i / rings);
        }
        var b = new MeshBuilder();
        b.AddLathe(profile, segments);
        return b.ToMesh("Sphere");
    }

    /// <summary>A closed cylinder along <paramref name="axis"/>; the side wraps the texture once around.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, Axis axis = Axis.Y)
    {
        segments = Seg(segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        b.AddLathe([(radius, -h, new Vector2(1, 0), 1f), (radius, h, new Vector2(1, 0), 0f)], segments);
        b.AddDisc(h, radius, 0, segments, facingUp: true);
        b.AddDisc(-h, radius, 0, segments, facingUp: false);
        Orient(b, axis);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A pipe: outer and inner walls and two flat rings (barrels, silencers).</summary>
    public static Mesh Tube(float outerRadius, float innerRadius, float height, int segments = 24, Axis axis = Axis.Y)
    {
        segments = Seg(segments);
        innerRadius = Math.Clamp(innerRadius, 0f, outerRadius * 0.999f);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        b.AddLathe([(outerRadius, -h, new Vector2(1, 0), 1f), (outerRadius, h, new Vector2(1, 0), 0f)], segments);
        b.AddLathe([(innerRadius, -h, new Vector2(1, 0), 1f), (innerRadius, h, new Vector2(1, 0), 0f)], segments, inward: true);
        b.AddDisc(h, outerRadius, innerRadius, segments, facingUp: true);
        b.AddDisc(-h, outerRadius, innerRadius, segments, facingUp: false);
        Orient(b, axis);
        return b.ToMesh("Tube");
    }

    /// <summary>A cone with its base at −height/2 and its tip at +height/2 along <paramref name="axis"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, Axis axis = Axis.Y)
    {
        segments = Seg(segments);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, radius)); // slant normal in the profile plane
        b.AddLathe([(radius, -h, n, 1f), (0f, h, n, 0f)], segments);
        b.AddDisc(-h, radius, 0, segments, facingUp: false);
        Orient(b, axis);
        return b.ToMesh("Cone");
    }

    /// <summary>A capsule along Y whose overall height (tip to tip) is <paramref name="height"/> (at least 2 × radius).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Seg(segments);
        capRings = Math.Clamp(capRings, 1, MaxSegments);
        float half = MathF.Max(0f, height * 0.5f - radius);
        float total = 2 * (half + radius);
        var profile = new (float, float, Vector2, float)[2 * (capRings + 1)];
        int k = 0;
        for (int side = 0; side < 2; side++)
            for (int i = 0; i <= capRings; i++)
            {
                // Bottom cap: -90°..0°, then top cap: 0°..90°.
                float phi = (side == 0 ? -MathF.PI / 2 : 0f) + MathF.PI / 2 * i / capRings;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                float y = (side == 0 ? -half : half) + radius * s;
                bool pole = (side == 0 && i == 0) || (side == 1 && i == capRings);
                profile[k++] = (pole ? 0f : radius * c, y, new Vector2(c, s), total > 0 ? 0.5f - y / total : 0f);
            }
        var b = new MeshBuilder();
        b.AddLathe(profile, segments);
        return b.ToMesh("Capsule");
    }

    private static int Seg(int s) => Math.Clamp(s, MinSegments, MaxSegments);

    private static void Orient(MeshBuilder b, Axis axis)
    {
        // Proper rotations (determinant +1) taking +Y to the wanted axis.
        if (axis == Axis.X)
            b.Transform(new Matrix4x4(0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1));
        else if (axis == Axis.Z)
            b.Transform(new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1));
    }
}
