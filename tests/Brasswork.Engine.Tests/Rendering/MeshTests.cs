/*
 * Checks the geometry of the built-in primitives and the operations on Mesh: winding, normals,
 * bounds, texture coordinates, combining and the refusal of bad triangle lists. Make turns a name
 * from the theory data into a mesh, so one test body can run over many shapes. The winding rule is
 * tested in model space and again through a camera's screen projection, which ties the vertex
 * order to what a viewer sees. VecEq and CaptureLog at the end are helpers that the other
 * rendering tests use too.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> PrimitiveNames => new() { "box", "sphere", "cylinderY", "cylinderX", "cylinderZ", "capsule", "cone", "tube", "plane", "quad" };

    /// <summary>
    /// The last arm catches any name not listed, so a misspelt name in the test data would silently
    /// test a quad.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "sphere" => Primitives.Sphere(0.7f, 16, 8),
        "cylinderY" => Primitives.Cylinder(0.5f, 2f, 12, Axis.Y),
        "cylinderX" => Primitives.Cylinder(0.5f, 2f, 12, Axis.X),
        "cylinderZ" => Primitives.Cylinder(0.5f, 2f, 12, Axis.Z),
        "capsule" => Primitives.Capsule(0.4f, 2f, 12, 4),
        "cone" => Primitives.Cone(0.5f, 1.5f, 12),
        "tube" => Primitives.Tube(0.5f, 0.3f, 1f, 12),
        "plane" => Primitives.Plane(4, 2),
        _ => Primitives.Quad(2, 1),
    };

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Every_triangle_winds_counter_clockwise_from_outside_and_agrees_with_its_normals(string name)
    {
        var mesh = Make(name);
        Assert.True(mesh.IsDrawable);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The third vertex comes first in the product because the coordinates are left-handed.
            // For (0,0,0), (1,0,0), (0,1,0) this gives (0,0,-1), towards a viewer on the -Z side,
            // who sees those points run counter-clockwise.
            var face = Vector3.Cross(v[t[i + 2]] - v[t[i]], v[t[i + 1]] - v[t[i]]);
            // The length is twice the triangle's area. Checking it first also keeps the Normalize
            // below from dividing by zero.
            Assert.True(face.Length() > 1e-9f, $"{name}: degenerate triangle {i / 3}");
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // A dot product above 0.5 allows up to 60 degrees between them. Smooth normals on a
            // coarse round shape lean away from the flat face, so a tighter limit could reject
            // good meshes.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(avg)) > 0.5f, $"{name}: triangle {i / 3} faces against its normals");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    /// <summary>
    /// The test relies on convex shapes, where an outward normal always has a positive component
    /// away from the centre. The tube is left out because its inner wall faces the axis, and the
    /// plane and quad because their normals are at right angles to the offset, giving 0.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinderX")]
    [InlineData("cone")]
    public void Closed_solids_have_outward_normals(string name)
    {
        var mesh = Make(name);
        var center = mesh.Bounds.Center;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var offset = mesh.Vertices[i] - center;
            // A vertex at the centre has no outward direction to compare with.
            if (offset.Length() < 1e-5f) continue;
            Assert.True(Vector3.Dot(mesh.Normals[i], offset) > 0, $"{name}: vertex {i} normal {mesh.Normals[i]} points in");
        }
    }

    [Fact]
    public void Tube_inner_wall_faces_the_axis()
    {
        var mesh = Primitives.Tube(0.5f, 0.3f, 1f, 12);
        int inner = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Vertices[i];
            var radial = new Vector3(p.X, 0, p.Z);
            // Keeps vertices at the inner radius whose normals are mostly horizontal. The end
            // rings have vertices at that radius too, but their normals point along Y.
            if (MathF.Abs(radial.Length() - 0.3f) > 1e-4f || MathF.Abs(mesh.Normals[i].Y) > 0.5f) continue;
            Assert.True(Vector3.Dot(mesh.Normals[i], radial) < 0);
            inner++;
        }
        // Without this the test would pass when the filter above matched nothing.
        Assert.True(inner > 0);
    }

    [Theory]
    [InlineData("box", -0.5f, -1f, -1.5f, 0.5f, 1f, 1.5f)]
    [InlineData("sphere", -0.7f, -0.7f, -0.7f, 0.7f, 0.7f, 0.7f)]
    [InlineData("cylinderZ", -0.5f, -0.5f, -1f, 0.5f, 0.5f, 1f)]
    [InlineData("capsule", -0.4f, -1f, -0.4f, 0.4f, 1f, 0.4f)]
    [InlineData("plane", -2f, 0f, -1f, 2f, 0f, 1f)]
    [InlineData("quad", -1f, -0.5f, 0f, 1f, 0.5f, 0f)]
    public void Bounds_enclose_the_primitive(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        // Sizes are full extents centred on the origin, so a box of 1, 2, 3 reaches 0.5, 1 and
        // 1.5. The capsule's height of 2 includes its round ends: Y stops at 1, not at 1.4.
        var b = Make(name).Bounds;
        Assert.Equal(new Vector3(x0, y0, z0), b.Min, new VecEq(1e-3f));
        Assert.Equal(new Vector3(x1, y1, z1), b.Max, new VecEq(1e-3f));
    }

    [Fact]
    public void Front_faces_are_counter_clockwise_on_screen()
    {
        using var engine = new Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var box = Primitives.Box(Vector3.One);
        int front = 0;
        for (int i = 0; i < box.Triangles.Length; i += 3)
        {
            var n = box.Normals[box.Triangles[i]];
            var a = cam.WorldToScreenPoint(box.Vertices[box.Triangles[i]]);
            var b = cam.WorldToScreenPoint(box.Vertices[box.Triangles[i + 1]]);
            var c = cam.WorldToScreenPoint(box.Vertices[box.Triangles[i + 2]]);
            if (Vector3.Dot(n, -Vector3.UnitZ) < 0.9f) continue; // only the face towards the camera
            // Screen y runs down, so flip it to measure the turn as the viewer sees it.
            float signed = (b.X - a.X) * (-(c.Y - a.Y)) - (c.X - a.X) * (-(b.Y - a.Y));
            // Positive means counter-clockwise. With a = (0,10), b = (10,10), c = (0,0) in screen
            // pixels, the path goes right and then up, and the sum is 10 * 10 - 0 * 0 = 100.
            Assert.True(signed > 0);
            front++;
        }
        // One box side is two triangles. The count also proves that the filter let something
        // through.
        Assert.Equal(2, front);
    }

    [Fact]
    public void Texture_is_upright_on_a_quad_seen_from_the_front()
    {
        var q = Primitives.Quad(1, 1);
        for (int i = 0; i < q.VertexCount; i++)
        {
            var p = q.Vertices[i];
            var uv = q.Uv[i];
            Assert.Equal(p.X > 0 ? 1f : 0f, uv.X); // u to the right
            Assert.Equal(p.Y > 0 ? 0f : 1f, uv.Y); // v = 0 at the top row
        }
    }

    [Fact]
    public void Combine_places_each_part_and_keeps_faces_outside_under_a_mirror()
    {
        var box = Primitives.Box(Vector3.One);
        var quad = Primitives.Quad();
        // System.Numerics applies the left matrix first: the box grows to 2 units and then moves,
        // so it spans 9 to 11 in x. In the other order the translation would be doubled as well.
        var moved = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        // A negative scale on one axis reverses the winding, so Combine has to turn this part's
        // triangles round to keep them in step with their normals.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 5, 0);

        var combined = MeshBuilder.Combine([(box, moved), (quad, mirror)]);

        Assert.Equal(box.VertexCount + quad.VertexCount, combined.VertexCount);
        Assert.Equal(box.TriangleCount + quad.TriangleCount, combined.TriangleCount);
        // The corners mix both parts: the quad supplies x = -0.5 and the top y = 5.5, the box
        // supplies y = -1, both z limits and x = 11.
        Assert.Equal(new Vector3(-0.5f, -1, -1), combined.Bounds.Min, new VecEq(1e-4f));
        Assert.Equal(new Vector3(11, 5.5f, 1), combined.Bounds.Max, new VecEq(1e-4f));
        Assert.Equal(Vector3.Transform(box.Vertices[3], moved), combined.Vertices[3], new VecEq(1e-5f));
        Assert.Equal(Vector3.Transform(quad.Vertices[1], mirror), combined.Vertices[box.VertexCount + 1], new VecEq(1e-5f));
        Assert.Equal(box.Triangles[0] , combined.Triangles[0]);
        // Indices of the second part must be shifted by the vertex count of the first, or they
        // would point into the box.
        Assert.All(combined.Triangles.Skip(box.Triangles.Length), i => Assert.True(i >= box.VertexCount));
        for (int i = 0; i < combined.Triangles.Length; i += 3)
        {
            var t = combined.Triangles;
            var v = combined.Vertices;
            var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // The parts are flat-sided, so face and vertex normals should nearly coincide. A
            // mirrored triangle left unturned would give about -1.
            Assert.True(Vector3.Dot(face, combined.Normals[t[i]]) > 0.99f);
        }
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        var box = Primitives.Box(Vector3.One);
        // Copied first, so that the comparison still holds the old normals if they are rewritten
        // in place.
        var expected = box.Normals.ToArray();
        box.RecalculateNormals();
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], box.Normals[i], new VecEq(1e-5f));
    }

    [Fact]
    public void Bad_triangle_lists_are_refused_with_a_log_line()
    {
        using var log = new CaptureLog();
        var mesh = Primitives.Quad();
        var good = mesh.Triangles;
        int version = mesh.Version;

        // The first list has an index past the quad's vertices, the second a length that is not a
        // multiple of three. Each must leave the old array and the version as they were and log
        // one error.
        mesh.Triangles = [0, 1, 9];
        mesh.Triangles = [0, 1];

        Assert.Same(good, mesh.Triangles);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(2, log.Errors.Count);
        // Done last because it spoils the mesh: the triangles kept from before now point past the
        // only vertex, so it can no longer be drawn.
        mesh.Vertices = [Vector3.Zero];
        Assert.False(mesh.IsDrawable);
    }
}

/// <summary>
/// Treats vectors as equal when they lie at most tol apart. The constant hash is needed because two
/// nearly equal vectors must not hash differently, and no finer hash can promise that.
/// </summary>
internal sealed class VecEq(float tol) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Joins the global log on construction and leaves it on Dispose, so hold it in a using statement
/// or it goes on collecting after the test. Errors and Warnings build a new list on each read, so a
/// list taken earlier does not grow.
/// </summary>
internal sealed class CaptureLog : ILogSink, IDisposable
{
    public CaptureLog() => Log.AddSink(this);
    public List<LogEntry> Entries { get; } = [];
    public List<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    public List<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public void Dispose() => Log.RemoveSink(this);
}
