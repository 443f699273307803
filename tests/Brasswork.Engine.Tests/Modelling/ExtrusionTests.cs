using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Modelling;

public class ExtrusionTests
{
    public static TheoryData<string, EdgeKind, Axis> Cases()
    {
        var d = new TheoryData<string, EdgeKind, Axis>();
        foreach (var s in new[] { "L", "comb", "pistol frame", "plate with vents", "ring", "collinear", "holes on a circle" })
            foreach (var e in new[] { EdgeKind.None, EdgeKind.Chamfer, EdgeKind.Round })
                d.Add(s, e, s == "comb" ? Axis.X : s == "ring" ? Axis.Y : Axis.Z);
        return d;
    }

    private static EdgeTreatment Edge(EdgeKind k, float size) => k switch
    {
        EdgeKind.Chamfer => EdgeTreatment.Chamfer(size),
        EdgeKind.Round => EdgeTreatment.Round(size, 3),
        _ => EdgeTreatment.None,
    };

    [Theory, MemberData(nameof(Cases))]
    public void Extrusions_are_closed_outward_solids(string shapeName, EdgeKind kind, Axis axis)
    {
        var shape = TriangulatorTests.Make(shapeName);
        var (min, max) = shape.Outer.Bounds;
        float size = MathF.Min(max.X - min.X, max.Y - min.Y);
        float depth = size * 0.5f;
        var mesh = Extrusion.Extrude(shape, depth, Edge(kind, size * 0.02f), axis);

        // A straight extrusion holds area × depth; a bevel only takes a little of that away.
        float full = shape.Area * depth;
        SolidAssert.ClosedSolid(mesh);
        float v = MeshTools.SignedVolume(mesh);
        if (kind == EdgeKind.None) Assert.Equal(full, v, full * 1e-3f);
        else Assert.InRange(v, full * 0.8f, full * 0.9999f);
    }

    [Fact]
    public void A_chamfered_block_has_the_volume_of_its_cuts_and_keeps_flat_faces_flat()
    {
        var mesh = Extrusion.Extrude(Outlines.Rectangle(0.1f, 0.04f), 0.02f, EdgeTreatment.Chamfer(0.002f));
        // Each of the 8 cap rim edges loses a triangular prism of c²/2 × its length; corners add back small pyramids.
        float c = 0.002f;
        float cut = 2 * (c * c / 2) * (2 * 0.1f + 2 * 0.04f) - 2 * 4 * (c * c * c / 3) * 0.5f;
        SolidAssert.ClosedSolid(mesh, 0.1f * 0.04f * 0.02f - cut, 0.002f);

        // A corner of the front cap: one normal along +Z shared by the cap, one for each chamfer.
        var corner = new Vector3(0.05f - c, 0.02f - c, 0.01f);
        var normals = SolidAssert.NormalsAt(mesh, corner);
        Assert.Contains(normals, n => Vector3.Dot(n, Vector3.UnitZ) > 0.9999f);
        Assert.All(normals, n => Assert.True(Vector3.Dot(n, Vector3.UnitZ) > 0.9999f || MathF.Abs(Vector3.Dot(n, Vector3.UnitZ) - MathF.Sqrt(0.5f)) < 1e-3f,
            $"normal {n} is neither the cap's nor a chamfer's"));
        // Side walls are flat: every vertex on the +X wall's middle band faces +X exactly.
        for (int i = 0; i < mesh.VertexCount; i++)
            if (MathF.Abs(mesh.Vertices[i].X - 0.05f) < 1e-6f && MathF.Abs(mesh.Vertices[i].Z) < 0.01f - c - 1e-6f && Vector3.Dot(mesh.Normals[i], Vector3.UnitX) > 0.5f)
                Assert.True(Vector3.Dot(mesh.Normals[i], Vector3.UnitX) > 0.9999f, $"wall normal {mesh.Normals[i]}");
    }

    [Fact]
    public void A_rounded_rim_is_smooth_across_its_steps_and_sharp_nowhere()
    {
        float r = 0.02f, round = 0.004f, h = 0.01f;
        var mesh = Extrusion.Extrude(Outlines.Circle(r, 48), 2 * h, EdgeTreatment.Round(round, 4));
        SolidAssert.ClosedSolid(mesh);
        // Where the round meets the cap it is tangent to it: one normal there, facing along the axis.
        var atCap = SolidAssert.NormalsAt(mesh, new Vector3(r - round, 0, h));
        Assert.Single(atCap);
        Assert.True(Vector3.Dot(atCap[0], Vector3.UnitZ) > 0.95f, $"{atCap[0]}");
        // In the middle of the round the one normal leans 45° between cap and wall.
        float c = round * (1 - MathF.Cos(MathF.PI / 4)), s = round * (1 - MathF.Sin(MathF.PI / 4));
        var mid = SolidAssert.NormalsAt(mesh, new Vector3(r - c, 0, h - s));
        Assert.Single(mid);
        Assert.Equal(MathF.Sqrt(0.5f), Vector3.Dot(mid[0], Vector3.UnitZ), 0.05f);
        // Where it meets the wall, the normal is radial.
        var atWall = SolidAssert.NormalsAt(mesh, new Vector3(r, 0, h - round));
        Assert.Single(atWall);
        Assert.True(atWall[0].X > 0.95f, $"{atWall[0]}");
    }

    [Fact]
    public void A_bevel_on_a_concave_outline_follows_the_inner_corners()
    {
        var l = TriangulatorTests.Make("L");
        var mesh = Extrusion.Extrude(l, 1f, EdgeTreatment.Chamfer(0.1f));
        SolidAssert.ClosedSolid(mesh);
        // The inner corner at (1, 1) moves diagonally into the material: the front cap's inner corner is at (0.9, 0.9).
        Assert.Contains(mesh.Vertices, v => Vector3.Distance(v, new Vector3(0.9f, 0.9f, 0.5f)) < 1e-5f);
        Assert.DoesNotContain(mesh.Vertices, v => v.Z > 0.5f + 1e-6f || v.X < -1e-6f || v.Y < -1e-6f);
    }

    [Fact]
    public void A_bevel_too_big_for_a_thin_wall_is_made_smaller_with_a_warning()
    {
        using var log = CaptureLogSink.Attach();
        var ring = new Shape(Outlines.Circle(0.01f, 32), Outlines.Circle(0.009f, 32));
        var mesh = Extrusion.Extrude(ring, 0.02f, EdgeTreatment.Chamfer(0.003f));
        Assert.Contains(log.Lines, l => l.Contains("does not fit") || l.Contains("too thin"));
        SolidAssert.ClosedSolid(mesh);
        // Whatever size was used, the inner and outer rims never crossed: the cap is still a ring.
        Assert.DoesNotContain(mesh.Vertices, v => new Vector2(v.X, v.Y).Length() < 0.009f - 1e-5f);
        Assert.DoesNotContain(mesh.Vertices, v => new Vector2(v.X, v.Y).Length() > 0.01f + 1e-5f);
    }

    [Theory]
    [InlineData("empty outline")]
    [InlineData("zero depth")]
    [InlineData("line")]
    public void Degenerate_extrusions_log_and_come_out_empty(string what)
    {
        using var log = CaptureLogSink.Attach();
        var mesh = what switch
        {
            "empty outline" => Extrusion.Extrude(new Outline([]), 1f),
            "zero depth" => Extrusion.Extrude(Outlines.Rectangle(1, 1), 0f),
            _ => Extrusion.Extrude(new Outline([new(0, 0), new(1, 1), new(2, 2)]), 1f, EdgeTreatment.Chamfer(0.1f)),
        };
        Assert.Equal(0, mesh.VertexCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Extrusion"));
    }

    [Fact]
    public void Uv_are_metres_in_the_plane_of_each_face()
    {
        var mesh = Extrusion.Extrude(Outlines.Rectangle(0.3f, 0.1f), 0.05f);
        // On the front cap (facing +Z) two vertices 0.3 m apart along x are 0.3 uv units apart.
        var cap = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Z > 0.99f).ToArray();
        float du = cap.Max(i => mesh.Uv[i].X) - cap.Min(i => mesh.Uv[i].X);
        float dv = cap.Max(i => mesh.Uv[i].Y) - cap.Min(i => mesh.Uv[i].Y);
        Assert.Equal(0.3f, du, 1e-5f);
        Assert.Equal(0.1f, dv, 1e-5f);
        // Scaled: 10 units a metre.
        var scaled = Extrusion.Extrude(Outlines.Rectangle(0.3f, 0.1f), 0.05f, surface: new SurfaceOptions { UvScale = 10 });
        Assert.Equal(3f, scaled.Uv.Max(u => u.X) - scaled.Uv.Min(u => u.X), 1e-4f);
    }
}
