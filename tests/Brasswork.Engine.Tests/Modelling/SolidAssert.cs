/*
 * Shared checks that the modelling tests run on generated meshes. ClosedSolid goes from cheap
 * array checks to edges, volume, per-triangle normals and bounds, so an early failure names the
 * simplest cause; NormalsAt lets a test count how many ways the surface faces at one point.
 */
using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Modelling;

internal static class SolidAssert
{
    /// <summary>Closed, consistently wound, facing outward, and every array the renderer needs in place.</summary>
    public static void ClosedSolid(Mesh mesh, float? expectedVolume = null, float tolerance = 0.01f)
    {
        Assert.True(mesh.IsDrawable, $"{mesh} is not drawable");
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.Equal(0, MeshTools.OpenEdgeCount(mesh));
        float volume = MeshTools.SignedVolume(mesh);
        Assert.True(volume > 0, $"{mesh} faces inward (volume {volume})");
        // The tolerance is a fraction of the expected volume, so 0.01 allows 1% either way.
        if (expectedVolume is { } v) Assert.Equal(v, volume, v * tolerance);
        // Stored normals agree with the winding: no face is lit from behind.
        var t = mesh.Triangles; var p = mesh.Vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var f = Mesh.FaceNormal(p[t[i]], p[t[i + 1]], p[t[i + 2]]);
            // A triangle without area has no direction to compare, so it is passed over.
            if (f == Vector3.Zero) continue;
            // The limit is well below 1 because smoothed corner normals lean away from the flat
            // face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(f, mesh.Normals[t[i + k]]) > 0.2f, $"{mesh}: normal at triangle {i / 3} disagrees with its face");
        }
        var b = mesh.Bounds;
        Assert.All(p, v => Assert.True(b.Contains(v) || Vector3.Distance(Vector3.Clamp(v, b.Min, b.Max), v) < 1e-6f));
    }

    /// <summary>Distinct normals at the vertices sitting at <paramref name="position"/>.</summary>
    public static List<Vector3> NormalsAt(Mesh mesh, Vector3 position, float tol = 1e-5f)
    {
        var list = new List<Vector3>();
        // Normals within about 0.8° of one already listed count as the same, so vertices split
        // only for their uv add nothing.
        for (int i = 0; i < mesh.VertexCount; i++)
            if (Vector3.Distance(mesh.Vertices[i], position) < tol && !list.Any(n => Vector3.Dot(n, mesh.Normals[i]) > 0.9999f))
                list.Add(mesh.Normals[i]);
        return list;
    }
}
