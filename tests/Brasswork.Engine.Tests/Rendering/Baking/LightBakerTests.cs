/*
 * Exercises the static light bake from scene to result: scenes come from the BakeFixture helpers,
 * and the baked colours and meshes are compared with LightingModel or with shadow positions worked
 * out from the geometry. RGB carries ambient plus the baked lights, while alpha carries how much
 * of the sun, the strongest directional light, reaches a point, and is 1 when there is no sun.
 * Some tests call Bake directly; others let Step or LoadScene trigger it, which covers the rules
 * for when a rebake happens. Helpers at the end measure area and edge length and check winding and
 * closedness.
 */
using System.Numerics;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using static Brasswork.Engine.Tests.Rendering.Baking.BakeFixture;

namespace Brasswork.Engine.Tests.Rendering.Baking;

public class LightBakerTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    // ------------------------------------------------------------------ agreement with the real-time model

    public static TheoryData<string> OpenCases => new() { "ambient", "point", "spot", "second directional", "realtime point", "turned quad" };

    /// <summary>
    /// The scene holds one flat renderer and nothing that could block light, so each baked vertex
    /// must equal a sum worked out straight from LightingModel. Any difference then lies in the
    /// baker's transforms, normals or choice of lights, not in shadowing.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenCases))]
    public void Unoccluded_baked_vertices_match_the_real_time_light(string setup)
    {
        using var host = new TestHost();
        var settings = host.Engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.3f, 0.35f, 0.5f);
        settings.AmbientGroundColor = new Color(0.2f, 0.15f, 0.1f);
        var floor = setup == "turned quad"
            // A quad faces -Z; turned about X it faces up, stretched to 6 x 4 m.
            ? Static("floor", Primitives.Quad(), new Vector3(1, 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(6, 4, 1))
            : Floor(6f);
        // The sun only ever shows in A; it is here so that A must still say "fully lit".
        Light(LightType.Directional, Vector3.Zero, new Vector3(0.3f, -1f, 0.2f), intensity: 3f);
        // "ambient" matches no case, so that run has the sun alone and must bake to pure ambient
        // in RGB.
        switch (setup)
        {
            case "point": Light(LightType.Point, new Vector3(1, 1.5f, -1), Down, 2f, new Color(1f, 0.8f, 0.6f), range: 4f); break;
            case "spot": Light(LightType.Spot, new Vector3(-1, 2f, 0.5f), new Vector3(0.4f, -1f, 0), 3f, range: 6f); break;
            case "second directional": Light(LightType.Directional, Vector3.Zero, new Vector3(-1f, -0.5f, 0), 0.5f, new Color(0.5f, 0.6f, 1f)); break;
            case "realtime point": Light(LightType.Point, new Vector3(0, 1, 0), Down, 2f).Realtime = true; break;
            case "turned quad": Light(LightType.Point, new Vector3(2, 1f, 0.5f), Down, 2f, range: 3f); break;
        }

        host.Engine.Get<LightBaker>().Bake();

        var lights = host.Engine.Get<RenderRegistry>().Lights.ToArray();
        // The sun has intensity 3 against 0.5 for the second directional light, so the selection
        // is unambiguous. IsBaked needs the selected sun as an argument because the sun's own
        // light must stay out of the RGB sum.
        var sun = LightingModel.SelectSun(lights);
        Assert.Equal(3f, sun!.Intensity);
        var mesh = floor.BakedMesh!;
        Assert.Equal(mesh.VertexCount, floor.BakedLight!.Length);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], floor.LocalToWorld);
            var n = WorldNormal(floor, i);
            Assert.True(n.Y > 0.999f, $"normal {n}");
            var expected = LightingModel.Ambient(settings, n);
            foreach (var l in lights)
                if (LightingModel.IsBaked(l, sun)) expected += LightingModel.Irradiance(l, p, n);
            var got = floor.BakedLight[i];
            // The tolerance has a fixed part for dark vertices and a relative part for bright
            // ones: an expected length of 2 allows 0.0003.
            Assert.True(Vector3.Distance(expected, new Vector3(got.R, got.G, got.B)) < 1e-4f + 1e-4f * expected.Length(),
                $"{setup}: vertex at {p} baked {got}, real-time {expected}");
            Assert.Equal(1f, got.A);
        }
        // The light cases actually put light on the floor.
        if (setup is "point" or "spot" or "turned quad")
            Assert.Contains(floor.BakedLight, c => c.G > LightingModel.Ambient(settings, Vector3.UnitY).Y + 0.2f);
    }

    /// <summary>
    /// Nothing is baked here. The first half checks that Irradiance is linear colour times
    /// intensity times attenuation times the cosine to the normal, over a 25 by 13 grid of floor
    /// points; the second half checks how the sun is picked.
    /// </summary>
    [Fact]
    public void Lighting_model_follows_the_light_attenuation_and_picks_the_brightest_directional_light()
    {
        using var host = new TestHost();
        var spot = Light(LightType.Spot, new Vector3(0, 3, 0), new Vector3(0.2f, -1f, 0.1f), 2f, new Color(0.9f, 0.7f, 0.5f), range: 8f);
        spot.InnerSpotAngle = 20f;
        for (float x = -3; x <= 3; x += 0.25f)
            for (float z = -3; z <= 3; z += 0.5f)
            {
                var p = new Vector3(x, 0, z);
                var l = Vector3.Normalize(spot.Position - p);
                // The surface normal is +Y, so the cosine between it and the direction to the
                // light is just l.Y.
                var expected = LightingModel.ToLinear(spot.Color) * spot.Intensity * spot.Attenuation(p) * MathF.Max(0, l.Y);
                Assert.True(Vector3.Distance(expected, LightingModel.Irradiance(spot, p, Vector3.UnitY)) < 1e-6f, $"at {p}");
            }

        // Intensity alone must not decide: the black light has 9 and the disabled one 5, yet
        // neither may win. The yellowish light loses to the white one at 0.8 and beats it once
        // raised to 1.5, after which the former sun counts as a baked light.
        var dim = Light(LightType.Directional, Vector3.Zero, Down, 1f);
        var bright = Light(LightType.Directional, Vector3.Zero, Down, 0.8f, new Color(1f, 1f, 0.3f));
        var off = Light(LightType.Directional, Vector3.Zero, Down, 5f);
        off.Enabled = false;
        var black = Light(LightType.Directional, Vector3.Zero, Down, 9f, Color.Black);
        var lights = host.Engine.Get<RenderRegistry>().Lights;
        Assert.Same(dim, LightingModel.SelectSun(lights));
        bright.Intensity = 1.5f;
        Assert.Same(bright, LightingModel.SelectSun(host.Engine.Get<RenderRegistry>().Lights));
        Assert.False(LightingModel.IsBaked(bright, bright));
        Assert.True(LightingModel.IsBaked(dim, bright));
        Assert.False(LightingModel.IsBaked(black, bright));
    }

    // ------------------------------------------------------------------ shadows and contact darkening

    [Theory]
    [InlineData(LightType.Directional)]
    [InlineData(LightType.Spot)]
    [InlineData(LightType.Point)]
    public void A_box_on_the_floor_shadows_the_floor_on_the_side_away_from_the_light(LightType type)
    {
        using var host = new TestHost();
        var floor = Floor(8f);
        Box(Vector3.One);
        // Light from -X, down at 45 degrees: the shadow falls on +X.
        var from = new Vector3(-3f, 3f, 0f);
        var light = Light(type, from, -from, 2f, range: 12f);
        if (type == LightType.Directional)
        {
            // Make it the second directional light: baked into RGB, while the brighter sun shines straight down.
            Light(LightType.Directional, Vector3.Zero, Down, 3f);
        }
        host.Engine.Get<LightBaker>().Bake();

        // SampleAt returns the sum of ambient and lights, so the lit side must exceed the light's
        // own contribution rather than equal it.
        float Lit(float x) => Luminance(SampleAt(floor, x, 0f));
        float open = LightingModel.Irradiance(light, new Vector3(-1.5f, 0, 0), Vector3.UnitY).Y;
        Assert.True(open > 0.1f);
        Assert.True(Lit(-1.5f) > open, $"lit side {Lit(-1.5f)}, light alone {open}");
        // Behind the box only ambient remains.
        float ambient = LightingModel.Ambient(host.Engine.Get<RenderSettings>(), Vector3.UnitY).Y;
        // The 1 m box ends at x = 0.5. The directional light at 45 degrees shadows the floor to x
        // = 1.5; from a lamp at (-3, 3) the ray over the far top edge lands at 0.5 + 3.5 / 2 =
        // 2.25. So x = 1 is dark and x = 2.5 is lit for all three light types.
        Assert.True(Lit(1.0f) < ambient * 1.05f, $"shadow {Lit(1.0f)}, ambient {ambient}");
        Assert.True(Lit(2.5f) > ambient + 0.5f * LightingModel.Irradiance(light, new Vector3(2.5f, 0, 0), Vector3.UnitY).Y);
    }

    /// <summary>
    /// The single directional light is the sun, so its shadow appears in alpha (W) and not in RGB.
    /// The edge is searched for along X and compared with its position from plain trigonometry.
    /// </summary>
    [Theory]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(30f)]
    public void The_sun_shadow_edge_is_where_the_box_puts_it(float elevation)
    {
        using var host = new TestHost();
        var floor = Floor(10f);
        Box(Vector3.One);
        float e = elevation * Mathx.Deg2Rad;
        Light(LightType.Directional, Vector3.Zero, new Vector3(MathF.Cos(e), -MathF.Sin(e), 0), 2f);
        var baker = host.Engine.Get<LightBaker>();
        baker.Bake();

        Assert.True(SampleAt(floor, -1.5f, 0).W > 0.99f, "the lit side");
        Assert.True(SampleAt(floor, 0.7f, 0).W < 0.05f, "right behind the box");
        // The far top edge of the box is at x = 0.5, 1 m up, and its shadow lands 1 / tan(e)
        // further on: x = 1.5 at 45 degrees, about 1.08 at 60 and about 2.23 at 30. The sample at
        // 0.7 above is therefore in shadow for all three.
        float edge = 0.5f + 1f / MathF.Tan(e);
        // The shadow can be placed no more finely than the mesh is divided, so the allowed error
        // follows the baker's minimum edge length.
        float tolerance = 2f * baker.Settings.MinEdgeLength;
        // All three rows lie within the box's half width of 0.5, clear of the shadow's side edges.
        foreach (float z in new[] { -0.3f, 0f, 0.25f })
        {
            // Walk out of the shadow and find where the sun comes back to half.
            float crossing = float.NaN;
            float prev = SampleAt(floor, edge - 0.3f, z).W;
            // The walk starts 0.3 m inside the shadow and moves in 2 mm steps, so the crossing is
            // found to within one step. Comparing with the previous sample demands a rise through
            // one half; if there is none, crossing stays NaN and the assertion below reports it.
            for (float x = edge - 0.3f; x < edge + 0.3f; x += 0.002f)
            {
                float a = SampleAt(floor, x + 0.002f, z).W;
                if (prev < 0.5f && a >= 0.5f) { crossing = x; break; }
                prev = a;
            }
            Assert.False(float.IsNaN(crossing), $"no edge near {edge} at z = {z}");
            Assert.True(MathF.Abs(crossing - edge) <= tolerance, $"edge at {crossing}, the box says {edge} (z = {z})");
            // These two samples bound the width of the transition: 15 cm to either side of the
            // edge the value must already be nearly full or nearly zero.
            Assert.True(SampleAt(floor, edge + 0.15f, z).W > 0.95f);
            Assert.True(SampleAt(floor, edge - 0.15f, z).W < 0.05f);
        }
    }

    /// <summary>
    /// Guards against a baker that tests for shadow at coarse vertices alone, where a strip this
    /// narrow could slip between them. The two distances check that the strip is unbroken near the
    /// post and further out.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    public void A_thin_post_throws_its_whole_shadow_though_it_is_narrower_than_the_coarse_grid(float along)
    {
        using var host = new TestHost();
        var floor = Floor(10f);
        // An 8 cm post, 1.5 m tall, standing off the grid lines; the sun at 45 degrees lays its shadow along +X.
        // (Thinner, and far along the sun's 2 degree disc leaves no core of full shadow.)
        Static("post", Primitives.Box(0.08f, 1.5f, 0.08f), new Vector3(0.13f, 0.75f, 0.17f));
        Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0), 2f);
        host.Engine.Get<LightBaker>().Bake();

        // The post's far side is at x = 0.17 and its top at 1.5 m, so at 45 degrees the shadow
        // ends at x = 1.67. Across, it covers z = 0.13 to 0.21. The samples at z = 0.3 and at x =
        // 1.83 therefore lie outside it.
        Assert.True(SampleAt(floor, 0.13f + along, 0.17f).W < 0.3f, $"{along} m along the shadow: {SampleAt(floor, 0.13f + along, 0.17f).W}");
        Assert.True(SampleAt(floor, 0.13f + along, 0.3f).W > 0.95f);
        Assert.True(SampleAt(floor, 0.13f + 1.7f, 0.17f).W > 0.95f, "past the top");
    }

    /// <summary>
    /// The scene has no light, so the green channel is ambient alone and any drop below the open
    /// value comes from nearby geometry hiding part of the surroundings.
    /// </summary>
    [Fact]
    public void Contact_darkening_under_a_bench_and_beside_a_box_but_not_in_the_open()
    {
        using var host = new TestHost();
        var floor = Floor(10f);
        Box(Vector3.One, x: -2.5f);
        // A bench: a top at 0.8 m on four legs.
        Static("bench top", Primitives.Box(1.2f, 0.06f, 0.6f), new Vector3(2.5f, 0.8f, 0));
        foreach (var (dx, dz) in new[] { (-0.55f, -0.25f), (0.55f, -0.25f), (-0.55f, 0.25f), (0.55f, 0.25f) })
            Static("bench leg", Primitives.Box(0.05f, 0.77f, 0.05f), new Vector3(2.5f + dx, 0.385f, dz));
        host.Engine.Get<LightBaker>().Bake();

        float ambient = LightingModel.Ambient(host.Engine.Get<RenderSettings>(), Vector3.UnitY).Y;
        float Open(float x, float z) => SampleAt(floor, x, z).Y;
        Assert.Equal(ambient, Open(0f, 3.5f), 4);
        // The box's side is at x = -2, so this point is 5 cm away from it. The later samples at
        // -1.4 and -0.5 are 0.6 m and 1.5 m away, where the darkening has to fade and then nearly
        // vanish.
        Assert.True(Open(-1.95f, 0f) < 0.8f * ambient, $"beside the box {Open(-1.95f, 0f)} of {ambient}");
        Assert.True(Open(2.5f, 0f) < 0.88f * ambient, $"under the bench {Open(2.5f, 0f)} of {ambient}");
        Assert.True(Open(-1.95f, 0f) < Open(-1.4f, 0f), "darkening fades away from the box");
        Assert.True(Open(-0.5f, 0f) > 0.97f * ambient);
        // Only ambient here, and no sun: A says fully lit everywhere.
        Assert.All(floor.BakedLight!, c => Assert.Equal(1f, c.A));
    }

    // ------------------------------------------------------------------ the baked mesh

    [Fact]
    public void Subdivision_stays_within_the_budget_and_keeps_the_surface_and_its_attributes()
    {
        using var host = new TestHost();
        var floor = Floor(10f);
        // Lays out 6 columns and 5 rows: i % 6 picks the column and the integer division i / 6 the
        // row. That many separate shadows ask for more detail than the budget below allows.
        for (int i = 0; i < 30; i++) Box(new Vector3(0.3f, 0.6f, 0.3f), -4f + i % 6 * 1.6f, -4f + i / 6 * 1.9f);
        Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1.2f, 0.4f), 2f);
        var baker = host.Engine.Get<LightBaker>();
        baker.Settings.VertexBudget = 1500;
        baker.Bake();

        var source = floor.Mesh!;
        var baked = floor.BakedMesh!;
        // The lower bound matters too: a floor left undivided would pass the budget and all the
        // surface checks after it.
        Assert.InRange(baked.VertexCount, 200, 1500);
        Assert.Equal(source.Bounds, baked.Bounds);
        Assert.Equal(Area(source), Area(baked), 3);
        // A plane's uv is an affine function of the position: interpolation must keep it so.
        for (int i = 0; i < baked.VertexCount; i++)
        {
            var p = baked.Vertices[i];
            Assert.True(Vector2.Distance(new Vector2(p.X / 10f + 0.5f, 0.5f - p.Z / 10f), baked.Uv[i]) < 1e-5f, $"uv {baked.Uv[i]} at {p}");
            Assert.Equal(Vector3.UnitY, baked.Normals[i]);
        }
        AssertFrontFacesMatchNormals(baked);
        // A floor is an open sheet, so its edges at x or z = ±5 belong to one triangle. Inside, a
        // single-use edge would mean a crack.
        AssertClosed(baked, boundaryOk: e => OnOutline(e.A, 5f) && OnOutline(e.B, 5f));

        // Without the budget it goes finer, down to the minimum edge length and no further.
        baker.Settings.VertexBudget = 100_000;
        baker.Bake();
        var fine = floor.BakedMesh!;
        Assert.True(fine.VertexCount > 1500);
        // The 1 percent slack absorbs rounding in the edge lengths.
        float shortest = ShortestEdge(fine);
        Assert.True(shortest >= baker.Settings.MinEdgeLength * 0.99f, $"shortest edge {shortest}");
    }

    // Far from the camera a pixel covers decimetres: finer light there only costs tiny triangles.
    [Fact]
    public void Surfaces_far_from_the_camera_bake_coarser_and_still_show_their_shadows()
    {
        using var host = new TestHost();
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 1.6f, 0f);
        cam.AddComponent<Camera>();
        // Builds the same floor and box at a chosen depth, so that distance from the camera at z =
        // 0 is what separates the two floors.
        MeshRenderer Set(float z)
        {
            var floor = Static("floor", Primitives.Plane(6f, 6f), new Vector3(0f, 0f, z));
            Static("box", Primitives.Box(new Vector3(1f, 1.2f, 1f)), new Vector3(0f, 0.6f, z));
            return floor;
        }
        var near = Set(0f);
        var far = Set(60f);
        Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1.2f, 0.4f), 2f);
        var baker = host.Engine.Get<LightBaker>();
        baker.Settings.VertexBudget = 100_000;
        baker.Settings.LightMaps = false;
        baker.Bake();
        int nearVertices = near.BakedMesh!.VertexCount, farVertices = far.BakedMesh!.VertexCount;

        Assert.True(farVertices * 2 < nearVertices, $"far floor {farVertices} vertices, near {nearVertices}");
        // The sun drops 1.2 for each 1 it moves along X, so the 1.2 m box shadows the floor up to
        // x = 0.5 + 1 = 1.5. The point at 1.1 is in shadow and the one at -2 is on the sunny side.
        Assert.True(SampleAt(far, 1.1f, 60f).W < 0.5f * SampleAt(far, -2f, 60f).W, "the box's shadow is lost on the far floor");
        Assert.True(SampleAt(near, 1.1f, 0f).W < 0.5f * SampleAt(near, -2f, 0f).W, "the box's shadow is lost on the near floor");

        // With the detail distance off both get the same light detail.
        baker.Settings.DetailDistance = 0f;
        baker.Bake();
        // The last argument is a tolerance of 10 percent, not a number of decimals. The second
        // comparison shows that the near floor had its full detail while the distance rule was
        // active.
        Assert.Equal(near.BakedMesh!.VertexCount, far.BakedMesh!.VertexCount, 0.1 * near.BakedMesh!.VertexCount);
        Assert.Equal(nearVertices, near.BakedMesh!.VertexCount, 0.1 * nearVertices);
    }

    /// <summary>
    /// A cube tests what a floor cannot: where two faces meet, both must split their common edge at
    /// the same points, or the solid opens up.
    /// </summary>
    [Fact]
    public void A_baked_box_stays_a_closed_solid_with_its_colours_interpolated()
    {
        using var host = new TestHost();
        var mesh = Primitives.Box(1f, 1f, 1f);
        // The colour equals the position plus 0.5, running from 0 to 1 across the cube. Correct
        // interpolation must keep that relation at each new vertex, which makes the expected
        // colour easy to state.
        mesh.Colors = mesh.Vertices.Select(v => new Color(v.X + 0.5f, v.Y + 0.5f, v.Z + 0.5f)).ToArray();
        var box = Static("box", mesh, new Vector3(0, 0.5f, 0), Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0), new Vector3(2, 1, 1));
        Floor(8f);
        Light(LightType.Point, new Vector3(1.5f, 1.8f, 0.5f), Down, 3f, range: 5f);
        host.Engine.Get<LightBaker>().Bake();

        var baked = box.BakedMesh!;
        Assert.True(baked.VertexCount > mesh.VertexCount);
        Assert.Equal(mesh.Bounds, baked.Bounds);
        // Baked vertices stay in the mesh's own space, so the unit cube still measures 6. With the
        // renderer's scale of (2, 1, 1) applied it would be 10.
        Assert.Equal(6f, Area(baked), 3);
        for (int i = 0; i < baked.VertexCount; i++)
        {
            var v = baked.Vertices[i];
            var c = baked.Colors[i];
            Assert.Equal(new Vector3(v.X + 0.5f, v.Y + 0.5f, v.Z + 0.5f), new Vector3(c.R, c.G, c.B), new VecEq(1e-5f));
        }
        AssertFrontFacesMatchNormals(baked);
        AssertClosed(baked, boundaryOk: _ => false);
    }

    /// <summary>
    /// Builds the whole scene twice in separate hosts and compares the colours exactly, in order
    /// and without tolerance, so a result that depends on timing or iteration order fails here.
    /// </summary>
    [Fact]
    public void Bakes_are_deterministic()
    {
        Color[] BakeOnce()
        {
            using var host = new TestHost();
            var floor = Floor(6f);
            Box(new Vector3(1, 1.5f, 0.5f));
            Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0.3f), 2f);
            Light(LightType.Spot, new Vector3(-2, 2.5f, -1), new Vector3(1, -1, 0.5f), 2f);
            host.Engine.Get<LightBaker>().Bake();
            return floor.BakedLight!;
        }
        Assert.Equal(BakeOnce(), BakeOnce());
    }

    // ------------------------------------------------------------------ when it bakes

    public static TheoryData<string> LightChanges => new() { "switch off", "recolour", "move", "make realtime" };

    /// <summary>
    /// The first Step must already bake, since SampleAt throws on an unbaked renderer. The second
    /// Step has to notice the change by itself: nothing here calls the baker.
    /// </summary>
    [Theory]
    [MemberData(nameof(LightChanges))]
    public void Changing_a_baked_light_rebakes_on_the_next_frame(string change)
    {
        using var host = new TestHost();
        var floor = Floor(6f);
        var lamp = Light(LightType.Point, new Vector3(0, 1.5f, 0), Down, 2f, range: 4f);
        host.Step();
        int version = floor.BakedVersion;
        float before = SampleAt(floor, 0, 0).Y;

        switch (change)
        {
            case "switch off": lamp.Enabled = false; break;
            case "recolour": lamp.Color = new Color(1f, 0.2f, 0.2f); break;
            // From the new place the floor's centre is sqrt(9 + 2.25 + 9) = 4.5 m away, beyond the
            // range of 4, so it must fall back to ambient.
            case "move": lamp.Transform.Position = new Vector3(3f, 1.5f, 3f); break;
            case "make realtime": lamp.Realtime = true; break;
        }
        host.Step();

        Assert.True(floor.BakedVersion > version);
        float ambient = LightingModel.Ambient(host.Engine.Get<RenderSettings>(), Vector3.UnitY).Y;
        float after = SampleAt(floor, 0, 0).Y;
        Assert.True(after < before - 0.2f, $"{change}: under the lamp {before} -> {after}");
        // The test reads green, which recolouring lowers from 1 to 0.2 but not to zero; the other
        // changes take the lamp's baked light away from the centre completely.
        if (change != "recolour") Assert.Equal(ambient, after, 3);
    }

    /// <summary>
    /// The far floor spans x = 17 to 23 and the lamp at the origin reaches x = 4, so a change of
    /// intensity must leave the far floor's version alone.
    /// </summary>
    [Fact]
    public void A_lamp_change_rebakes_only_what_the_lamp_reaches_before_and_after()
    {
        using var host = new TestHost();
        var near = Floor(6f);
        var far = Static("far floor", Primitives.Plane(6, 6), new Vector3(20, 0, 0));
        var lamp = Light(LightType.Point, new Vector3(0, 1.5f, 0), Down, 2f, range: 4f);
        host.Step();
        int nearVersion = near.BakedVersion, farVersion = far.BakedVersion;

        lamp.Intensity = 1f;
        host.Step();
        Assert.True(near.BakedVersion > nearVersion);
        Assert.Equal(farVersion, far.BakedVersion);
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Baked light (lights changed): 1 renderers,"));

        // Moved over the far floor: the near one loses its light, the far one gains it.
        nearVersion = near.BakedVersion;
        // The baker has to consider the lamp's old reach as well as its new one. Using the new one
        // alone would leave the lamp's light behind on the near floor.
        lamp.Transform.Position = new Vector3(20, 1.5f, 0);
        host.Step();
        Assert.True(near.BakedVersion > nearVersion);
        Assert.True(far.BakedVersion > farVersion);
        float ambient = LightingModel.Ambient(host.Engine.Get<RenderSettings>(), Vector3.UnitY).Y;
        Assert.Equal(ambient, SampleAt(near, 0, 0).Y, 4);
        Assert.True(SampleAt(far, 20, 0).Y > ambient + 0.2f);
    }

    /// <summary>
    /// The sun's colour and strength are not part of the baked data, since alpha holds its
    /// visibility alone, so they may change freely. Its direction moves the shadows and must cost
    /// exactly one bake.
    /// </summary>
    [Fact]
    public void Quiet_frames_neither_rebake_nor_allocate_and_recolouring_the_sun_needs_no_bake()
    {
        using var host = new TestHost();
        Floor(6f);
        Box(Vector3.One);
        var sun = Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0), 2f);
        Light(LightType.Spot, new Vector3(-2, 2, 0), new Vector3(1, -1, 0), 2f);
        var baker = host.Engine.Get<LightBaker>();
        host.Step();
        int bakes = baker.BakeCount;
        Assert.Equal(1, bakes);
        host.Step(10);
        sun.Color = new Color(1f, 0.6f, 0.4f);
        sun.Intensity = 2.5f;
        host.Step(5);
        Assert.Equal(bakes, baker.BakeCount);

        // One call before the measurement keeps one-off allocations out of the count. The counter
        // covers the current thread, which is why LateUpdate is called directly here.
        baker.LateUpdate();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) baker.LateUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);

        sun.Transform.Rotation = LookRotation(new Vector3(-1, -1, 0));
        host.Step();
        Assert.Equal(bakes + 1, baker.BakeCount);
    }

    /// <summary>
    /// Both directions of the change are covered: a renderer made static gains baked data and
    /// starts to cast, and one made dynamic loses its baked mesh and light.
    /// </summary>
    [Fact]
    public void Dynamic_renderers_are_not_baked_and_renderers_that_change_kind_follow_on_the_next_frame()
    {
        using var host = new TestHost();
        var floor = Floor(6f);
        var can = Box(new Vector3(0.3f, 0.6f, 0.3f), 1f, 1f);
        can.Static = false;
        Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0), 2f);
        host.Step();
        Assert.Null(can.BakedLight);
        Assert.Null(can.BakedMesh);
        // The can's far side is at x = 1.15 and it is 0.6 m tall, so at 45 degrees its shadow
        // would reach x = 1.75. The point at 1.6 tells whether the can took part in the bake, both
        // here and after the switch.
        Assert.True(LightingModel.UsesBakedLight(floor));
        // A dynamic renderer does not shadow the bake either.
        Assert.True(SampleAt(floor, 1.6f, 1f).W > 0.99f);

        can.Static = true;
        host.Step();
        Assert.True(LightingModel.UsesBakedLight(can));
        Assert.True(SampleAt(floor, 1.6f, 1f).W < 0.05f, "a renderer made static throws a baked shadow");

        floor.Static = false;
        host.Step();
        Assert.Null(floor.BakedLight);
        Assert.Null(floor.BakedMesh);
        Assert.False(LightingModel.UsesBakedLight(floor));
    }

    [Fact]
    public void A_destroyed_static_renderer_stops_shadowing_the_floor()
    {
        using var host = new TestHost();
        var floor = Floor(6f);
        var box = Box(Vector3.One);
        Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0), 2f);
        host.Step();
        // The box's shadow runs from x = 0.5 to 1.5, so x = 1 is its middle. This check shows
        // there is a shadow to lose before the box is destroyed.
        Assert.True(SampleAt(floor, 1f, 0f).W < 0.05f);

        SceneObject.Destroy(box.SceneObject);
        host.Step(2);
        Assert.True(SampleAt(floor, 1f, 0f).W > 0.99f);
    }

    [Fact]
    public void A_scene_is_baked_as_it_loads_before_anything_can_draw_it()
    {
        MeshRenderer? built = null;
        var range = new DelegateSceneBuilder("range", _ =>
        {
            built = Floor(6f);
            Box(Vector3.One);
            Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0), 2f);
        });
        using var host = new TestHost([range]);
        host.LoadScene("range");
        // No Step has run yet, so the bake must have happened inside LoadScene.
        Assert.True(LightingModel.UsesBakedLight(built!));
        Assert.True(SampleAt(built!, 1f, 0f).W < 0.05f);
        Assert.Contains(host.Logs.Lines, l => l.Contains("Baked light: 2 renderers,") && l.Contains(" 1 lights in "));

        // Loading the same scene again runs the builder anew and replaces built. The new renderer
        // must be baked as well, and the frames that follow must not repeat the work.
        var first = built;
        host.LoadScene("range");
        Assert.NotSame(first, built);
        Assert.True(LightingModel.UsesBakedLight(built!));
        int bakes = host.Engine.Get<LightBaker>().BakeCount;
        host.Step(3);
        Assert.Equal(bakes, host.Engine.Get<LightBaker>().BakeCount);
    }

    /// <summary>
    /// With no static renderer the first frame must not create a baker at all. Get then creates one
    /// after the renderers exist, so it has to pick up those already there and not rely on being
    /// told of new ones.
    /// </summary>
    [Fact]
    public void Static_renderers_that_existed_before_the_baker_are_baked_on_its_first_frame()
    {
        using var host = new TestHost();
        var floor = Floor(6f, isStatic: false);
        var box = Box(Vector3.One, isStatic: false);
        Light(LightType.Directional, Vector3.Zero, new Vector3(1, -1, 0), 2f);
        host.Step();
        Assert.Null(host.Engine.TryGet<LightBaker>());

        floor.Static = box.Static = true;
        host.Engine.Get<LightBaker>();
        host.Step();
        Assert.True(LightingModel.UsesBakedLight(floor));
        Assert.True(SampleAt(floor, 1f, 0f).W < 0.05f);
    }

    // ------------------------------------------------------------------ bad and unusual data

    [Fact]
    public void A_mesh_without_normals_gets_computed_ones()
    {
        using var host = new TestHost();
        var mesh = Primitives.Plane(4, 4);
        mesh.Normals = [];
        var floor = Static("floor", mesh, Vector3.Zero);
        Light(LightType.Point, new Vector3(0, 1, 0), Down, 2f);
        host.Engine.Get<LightBaker>().Bake();

        Assert.All(floor.BakedMesh!.Normals, n => Assert.Equal(Vector3.UnitY, n, new VecEq(1e-5f)));
        var lamp = host.Engine.Get<RenderRegistry>().Lights[0];
        float ambient = LightingModel.Ambient(host.Engine.Get<RenderSettings>(), Vector3.UnitY).Y;
        // Two decimals are enough here, as SampleAt blends linearly between vertices while the
        // lamp's falloff is curved.
        Assert.Equal(ambient + LightingModel.Irradiance(lamp, Vector3.Zero, Vector3.UnitY).Y, SampleAt(floor, 0, 0).Y, 2);
    }

    /// <summary>
    /// Puts four faulty renderers beside a good floor. The mesh with some usable triangles is still
    /// baked, the other three get no baked light, and each of the four leads to a warning naming
    /// its mesh or object.
    /// </summary>
    [Fact]
    public void Bad_meshes_and_transforms_are_logged_and_skipped_while_the_rest_bakes()
    {
        using var host = new TestHost();
        var floor = Floor(6f);
        var sliver = new Mesh("sliver");
        // One good triangle, one with all corners in a line, one with a corner twice.
        sliver.SetGeometry(
            [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)],
            [0, 1, 2, 2, 3, 4, 0, 0, 1]);
        var withSlivers = Static("slivers", sliver, new Vector3(0, 0.01f, 0));
        var broken = new Mesh("broken");
        broken.SetGeometry([new(0, 0, 0), new(float.NaN, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        var nan = Static("nan", broken, Vector3.Zero);
        // A Y scale of 0 makes the transform impossible to invert, so the fault lies in the
        // transform while the mesh is sound.
        var flat = Static("flat", Primitives.Box(1, 1, 1), Vector3.Zero, scale: new Vector3(1, 0, 1));
        var empty = Static("empty", new Mesh("empty"), Vector3.Zero);
        Light(LightType.Point, new Vector3(0, 1, 0), Down, 2f);

        host.Step();

        Assert.True(LightingModel.UsesBakedLight(floor));
        Assert.True(LightingModel.UsesBakedLight(withSlivers));
        // The good triangle has two sides of length 1 at a right angle, so its area is 0.5; the
        // two degenerate ones add nothing.
        Assert.Equal(0.5f, Area(withSlivers.BakedMesh!), 4);
        foreach (var r in new[] { nan, flat, empty }) Assert.Null(r.BakedLight);
        var warnings = host.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(warnings, w => w.Contains("'sliver'") && w.Contains("2 degenerate triangles"));
        Assert.Contains(warnings, w => w.Contains("'broken'") && w.Contains("non-finite"));
        Assert.Contains(warnings, w => w.Contains("'flat'") && w.Contains("transform"));
        Assert.Contains(warnings, w => w.Contains("'empty'"));

        // Said once, not on every rebake.
        host.Engine.Get<RenderRegistry>().Lights[0].Intensity = 3f;
        host.Step();
        Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'broken'"));
    }

    // ------------------------------------------------------------------ helpers

    private static float Area(Mesh m)
    {
        float a = 0;
        var v = m.Vertices; var t = m.Triangles;
        // Half the length of the cross product of two sides is the triangle's area, in the mesh's
        // own units.
        for (int i = 0; i < t.Length; i += 3) a += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
        return a;
    }

    private static float ShortestEdge(Mesh m)
    {
        float s = float.MaxValue;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++) s = MathF.Min(s, Vector3.Distance(v[t[i + e]], v[t[i + (e + 1) % 3]]));
        return s;
    }

    private static void AssertFrontFacesMatchNormals(Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // A dot product above 0.5 means the two directions are less than 60 degrees apart. A
            // triangle wound the wrong way gives a negative value.
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0.5f, $"triangle {i / 3} faces {face}, its vertex normal is {n[t[i]]}");
        }
    }

    private static bool OnOutline(Vector3 p, float half) =>
        MathF.Abs(MathF.Abs(p.X) - half) < 1e-4f || MathF.Abs(MathF.Abs(p.Z) - half) < 1e-4f;

    /// <summary>Every edge (by position) is shared by exactly two triangles, except allowed outline edges: no cracks, no T-junctions.</summary>
    private static void AssertClosed(Mesh m, Func<(Vector3 A, Vector3 B), bool> boundaryOk)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = v[t[i + e]]; var b = v[t[i + (e + 1) % 3]];
                var key = Order(a, b);
                // Edges are matched by exact position, so vertices split for different normals
                // still join. At a T-junction one triangle has the long edge and its neighbours
                // have the two halves: three keys with a count of 1, which fails inside the
                // surface.
                count[key] = count.GetValueOrDefault(key) + 1;
            }
        foreach (var (edge, n) in count)
        {
            if (n == 2) continue;
            // An outline edge is excused for a single use; three or more triangles on one edge
            // fail anywhere.
            Assert.True(n == 1 && boundaryOk(edge), $"edge {edge} is used by {n} triangles");
        }
    }

    /// <summary>
    /// Neighbouring triangles walk their common edge in opposite directions. Sorting the ends by X,
    /// then Y, then Z gives both the same dictionary key.
    /// </summary>
    private static (Vector3, Vector3) Order(Vector3 a, Vector3 b) =>
        (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)) <= 0 ? (a, b) : (b, a);
}
