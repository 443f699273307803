using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Modelling;

public class MeshToolsTests
{
    [Fact]
    public void Crease_normals_on_a_smooth_shaded_box_make_its_faces_flat()
    {
        // A box whose corners are shared and averaged: every normal leans diagonally.
        var soft = new Mesh("soft");
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
        soft.SetGeometry(p, BoxTriangles(p), uv: new Vector2[8]);
        Assert.Equal(0, MeshTools.OpenEdgeCount(soft));

        var hard = MeshTools.CreaseNormals(soft, 30f);
        // Each corner now has three normals, one per face, all along an axis; uv were kept.
        Assert.Equal(24, hard.VertexCount);
        Assert.All(hard.Normals, n => Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 1e-5f));
        Assert.Equal(hard.VertexCount, hard.Uv.Length);
        Assert.Equal(soft.TriangleCount, hard.TriangleCount);

        // A crease angle over 90° keeps the corners shared and smooth.
        Assert.Equal(8, MeshTools.CreaseNormals(soft, 100f).VertexCount);
    }

    private static int[] BoxTriangles(Vector3[] p)
    {
        // Outward-facing quads from the corner cube, triangulated and checked with the mesh's own face normal.
        int[][] quads = [[0, 1, 3, 2], [4, 6, 7, 5], [0, 4, 5, 1], [2, 3, 7, 6], [0, 2, 6, 4], [1, 5, 7, 3]];
        var tris = new List<int>();
        foreach (var q in quads)
        {
            int a = q[0], b = q[1], c = q[2], d = q[3];
            var centre = (p[a] + p[b] + p[c] + p[d]) / 4;
            bool outward = Vector3.Dot(Mesh.FaceNormal(p[a], p[b], p[c]), centre) > 0;
            if (outward) tris.AddRange([a, b, c, a, c, d]); else tris.AddRange([a, c, b, a, d, c]);
        }
        return tris.ToArray();
    }

    [Fact]
    public void Crease_normals_join_a_cylinder_split_at_its_uv_seam()
    {
        // The primitive cylinder repeats its seam column for uv; welding finds the neighbours across it.
        var cyl = Primitives.Cylinder(0.5f, 1f, 24);
        var creased = MeshTools.CreaseNormals(cyl, 40f);
        var atSeam = Enumerable.Range(0, creased.VertexCount)
            .Where(i => Vector3.Distance(creased.Vertices[i], new Vector3(0.5f, 0.5f, 0)) < 1e-5f && creased.Normals[i].Y < 0.5f)
            .Select(i => creased.Normals[i]).ToArray();
        Assert.NotEmpty(atSeam);
        Assert.All(atSeam, n => Assert.True(Vector3.Dot(n, Vector3.UnitX) > 0.9999f, $"{n}"));
        Assert.Equal(0, MeshTools.OpenEdgeCount(creased));
    }

    [Fact]
    public void Box_uv_lay_a_pattern_in_metres_without_stretching_on_any_face()
    {
        var mesh = MeshTools.BoxUv(Primitives.Box(0.4f, 0.1f, 0.2f), 2f);
        // On every triangle a uv distance is 2 × the distance on the surface along the projected plane: no stretch
        // on faces lying in a projection plane.
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                Assert.Equal(2f * Vector3.Distance(mesh.Vertices[a], mesh.Vertices[b]), Vector2.Distance(mesh.Uv[a], mesh.Uv[b]), 1e-4f);
            }
    }

    [Fact]
    public void Combine_places_parts_and_a_mirrored_copy_still_faces_out()
    {
        var part = Extrusion.Extrude(TriangulatorTests.Make("L"), 0.5f, EdgeTreatment.Chamfer(0.05f));
        var both = MeshTools.Combine([(part, Matrix4x4.CreateTranslation(-5, 0, 0)), (part, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0))], "pair", SurfaceOptions.Default);
        SolidAssert.ClosedSolid(both, 2 * MeshTools.SignedVolume(part), 1e-4f);
        Assert.Equal(both.VertexCount, both.Uv.Length);
    }

    [Fact]
    public void Repeat_makes_the_copies_along_the_step()
    {
        var tooth = Boxes.Bevelled(new Vector3(0.01f, 0.003f, 0.005f), 0.0005f);
        var row = Repeat.Linear(tooth, 7, Matrix4x4.CreateTranslation(0, 0, 0.01f));
        SolidAssert.ClosedSolid(row, 7 * MeshTools.SignedVolume(tooth), 1e-4f);
        Assert.Equal(0.06f + 0.005f, row.Bounds.Size.Z, 1e-5f);

        var ring = Repeat.Circular(tooth, 8, Axis.Y, 360f, new Vector3(0, 0, -0.05f));
        SolidAssert.ClosedSolid(ring, 8 * MeshTools.SignedVolume(tooth), 1e-4f);
        // Spread evenly round the centre: the copies reach equally far on every side.
        Assert.Equal(ring.Bounds.Center.X, 0f, 1e-4f);
        Assert.Equal(ring.Bounds.Center.Z, -0.05f, 1e-4f);
    }

    [Fact]
    public void Finish_reports_triangles_pointing_past_the_positions()
    {
        using var log = CaptureLogSink.Attach();
        var mesh = MeshTools.Finish([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 2, 1, 0, 1, 7], "broken");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("outside"));
        Assert.Equal(1, mesh.TriangleCount);
    }
}
