/*
 * Checks the light baker's texture output against the per-vertex bake of the same scene. Each test
 * creates a host, places static shapes and lights through the fixture helpers, and then calls
 * Bake, so the scene must be complete by that call. The results are read from the renderer:
 * BakedLight for the vertices and BakedLightMap for the texture, which is null when a shape gets
 * no map. MapAt turns a world position into a map reading so that both forms can be compared at
 * the same point.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using static Brasswork.Engine.Tests.Rendering.Baking.BakeFixture;

namespace Brasswork.Engine.Tests.Rendering.Baking;

public class LightMapTests
{
    public static TheoryData<string, bool> Shapes => new()
    {
        { "floor", true }, { "wall box", true }, { "thin post", false }, { "sphere", false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Big_flat_surfaces_get_a_light_map_and_small_or_curved_ones_keep_their_vertices(string shape, bool mapped)
    {
        using var host = new TestHost();
        var r = shape switch
        {
            "floor" => Floor(10f),
            "wall box" => Static("wall", Primitives.Box(0.4f, 3f, 8f), new Vector3(3, 1.5f, 0)),
            "thin post" => Static("post", Primitives.Box(0.08f, 1.2f, 0.08f), new Vector3(0, 0.6f, 0)),
            _ => Static("ball", Primitives.Sphere(1f, 24, 12), new Vector3(0, 1, 0)),
        };
        Light(LightType.Directional, Vector3.Zero, Vector3.Normalize(new Vector3(1, -1, 0.3f)), 1.5f);
        host.Engine.Get<LightBaker>().Bake();

        Assert.NotNull(r.BakedLight);
        // Vertex light is expected for all four shapes; only the map depends on the shape.
        Assert.Equal(mapped, r.BakedLightMap != null);
        if (!mapped) return;
        var map = r.BakedLightMap!;
        Assert.Equal(r.Mesh!.VertexCount, map.Uv.Length);
        // The bounds are strict: a coordinate of exactly 0 or 1 would sit on the map's border.
        Assert.All(map.Uv, uv => Assert.True(uv.X is > 0 and < 1 && uv.Y is > 0 and < 1));
        Assert.InRange(map.Width, 2, 256);
        Assert.InRange(map.Height, 2, 256);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(30f)]
    public void The_map_shows_the_same_light_and_shadow_as_the_per_vertex_bake(float elevation)
    {
        using var host = new TestHost();
        var floor = Floor(10f);
        Box(Vector3.One);
        float e = elevation * Mathx.Deg2Rad;
        // The sun travels towards +X and down, so the box's shadow falls on the +X side.
        Light(LightType.Directional, Vector3.Zero, new Vector3(MathF.Cos(e), -MathF.Sin(e), 0), 2f);
        Light(LightType.Point, new Vector3(-2, 1, 2), -Vector3.UnitY, 2f, range: 4f);
        host.Engine.Get<LightBaker>().Bake();
        Assert.NotNull(floor.BakedLightMap);

        Assert.True(MapAt(floor, -1.5f, 0).W > 0.99f, "the lit side");
        Assert.True(MapAt(floor, 0.7f, 0).W < 0.05f, "right behind the box");
        // The shadow reaches height / tan(elevation) past the box's face at 0.5: x = 1.5 at 45
        // degrees, about 2.23 at 30.
        float edge = 0.5f + 1f / MathF.Tan(e);
        // One texel of the floor's map either side of the edge, where the vertices say shadow or sun.
        float texel = 10f / Math.Min(floor.BakedLightMap!.Width, floor.BakedLightMap.Height);
        // A distance of 1.5 texels keeps the bilinear read, which reaches one texel to each side,
        // from mixing in values across the edge.
        Assert.True(MapAt(floor, edge + 1.5f * texel, 0).W > 0.9f, "past the shadow's edge");
        Assert.True(MapAt(floor, edge - 1.5f * texel, 0).W < 0.1f, "inside the shadow's edge");
        // The lamp's pool and the sky light: the same irradiance as the per-vertex bake, away from edges.
        foreach (var (x, z) in new[] { (-2f, 2f), (-3f, -3f), (-1.2f, 1.5f), (3.5f, -3f) })
        {
            var map = MapAt(floor, x, z);
            var vertices = SampleAt(floor, x, z);
            // The allowance is 6% of the vertex value, but at least 0.012, so dark spots are not
            // held to a vanishing tolerance.
            Assert.True(MathF.Abs(Luminance(map) - Luminance(vertices)) < 0.06f * MathF.Max(Luminance(vertices), 0.2f),
                $"at ({x}, {z}): map {map}, vertices {vertices}");
        }
    }

    // The map's value where the own mesh covers (x, z): the vertices' places interpolated, then read bilinear.
    private static Vector4 MapAt(MeshRenderer r, float x, float z)
    {
        var mesh = r.Mesh!;
        var map = r.BakedLightMap!;
        var world = r.LocalToWorld;
        var p = new Vector2(x, z);
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(mesh.Vertices[t[i]], world);
            var b = Vector3.Transform(mesh.Vertices[t[i + 1]], world);
            var c = Vector3.Transform(mesh.Vertices[t[i + 2]], world);
            // Only level triangles that face up count, which leaves out the walls and the
            // underside covering the same (x, z).
            if (MathF.Abs(a.Y - b.Y) > 1e-4f || MathF.Abs(a.Y - c.Y) > 1e-4f || Vector3.Dot(WorldNormal(r, t[i]), Vector3.UnitY) < 0.9f) continue;
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var c2 = new Vector2(c.X, c.Z);
            float d = (b2.Y - c2.Y) * (a2.X - c2.X) + (c2.X - b2.X) * (a2.Y - c2.Y);
            if (MathF.Abs(d) < 1e-12f) continue;
            // These are barycentric weights over d, twice the signed area: at corner a they come
            // out as wa = 1, wb = 0, wc = 0.
            float wa = ((b2.Y - c2.Y) * (p.X - c2.X) + (c2.X - b2.X) * (p.Y - c2.Y)) / d;
            float wb = ((c2.Y - a2.Y) * (p.X - c2.X) + (a2.X - c2.X) * (p.Y - c2.Y)) / d;
            float wc = 1f - wa - wb;
            // The small negative allowance keeps a point on an edge shared by two triangles from
            // being refused by both; the first match is returned.
            if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f) continue;
            return map.Sample(map.Uv[t[i]] * wa + map.Uv[t[i + 1]] * wb + map.Uv[t[i + 2]] * wc);
        }
        throw new InvalidOperationException($"({x}, {z}) is not on {r.SceneObject.Name}");
    }
}
