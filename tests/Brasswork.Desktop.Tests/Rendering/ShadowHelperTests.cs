/*
 * Checks the arithmetic behind shadows on numbers alone, without drawing anything. ShadowFitTests
 * fits a shadow map around given bounds and sends world points through the resulting projection
 * with Clip, to see whether they land inside the map and in the right depth order.
 * ContactOccluderTests builds small scenes with Add, steps the engine once and lets a picker
 * choose from the registry's renderers, then reads back its count, its occluders and the index
 * each renderer was given.
 */
using System.Numerics;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests.Rendering;

public class ShadowFitTests
{
    /// <summary>
    /// Divides by W so that spot projections, which have perspective, can be read like directional
    /// ones: a point is in the map when X, Y and Z all lie between -1 and 1.
    /// </summary>
    private static Vector3 Clip(in ShadowProjection p, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), p.WorldToClip);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>
    /// The three low bits of i choose the signs of X, Y and Z: i = 5 (binary 101) gives +X, -Y, +Z.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
    }

    /// <summary>
    /// Slanted, straight down, nearly level and almost straight down. The near-vertical ones matter
    /// because a light parallel to the usual up axis can't use that axis to orient its map.
    /// </summary>
    public static TheoryData<Vector3> SunDirections => new()
    {
        new Vector3(0.3f, -1f, 0.4f), new Vector3(0f, -1f, 0f), new Vector3(-0.9f, -0.2f, 0.1f), new Vector3(0.01f, -1f, 0f),
    };

    [Theory]
    [MemberData(nameof(SunDirections))]
    public void The_weapon_is_inside_the_map_with_small_texels_and_its_shadow_on_the_floor_falls_under_it_in_the_map(Vector3 sun)
    {
        // Bounds takes a centre and a full size, so the floor below has its top exactly at Y = 0.
        var weapon = new Bounds(new Vector3(0.2f, 1.2f, 0.5f), new Vector3(0.9f, 0.25f, 0.08f));
        var floor = new Bounds(new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        var roof = new Bounds(new Vector3(0.2f, 4f, 0.5f), new Vector3(3, 0.2f, 3)); // between the sun and the weapon for most directions

        // The map is fitted around the first list; the second holds the casters that may throw
        // shadows into it. The floor is a caster here, so it must not widen the map.
        Assert.True(ShadowFit.TryFitDirectional(sun, [weapon], [weapon, floor, roof], 2048, 0.05f, out var p));

        foreach (var c in Corners(weapon))
        {
            var s = Clip(p, c);
            Assert.InRange(s.X, -1f, 1f);
            Assert.InRange(s.Y, -1f, 1f);
            Assert.InRange(s.Z, -1f, 1f);
        }
        // Texels follow the weapon, not the 40 m floor: a few millimetres at most.
        Assert.True(p.TexelWorld < 0.0015f, $"texel {p.TexelWorld} m");

        // Where the weapon's centre throws its shadow on the floor: same place in the map, farther from the light.
        var dir = Vector3.Normalize(sun);
        // Keeps the division below away from zero for a level sun. All four directions pass: the
        // lowest has a normalised Y of about -0.22.
        if (dir.Y < -0.05f)
        {
            // Height divided by the fall per unit of travel is the distance to the floor: straight
            // down, 1.2 / 1 leads to (0.2, 0, 0.5).
            var onFloor = weapon.Center + dir * (weapon.Center.Y / -dir.Y);
            var a = Clip(p, weapon.Center);
            var b = Clip(p, onFloor);
            Assert.Equal(a.X, b.X, 3);
            Assert.Equal(a.Y, b.Y, 3);
            Assert.True(b.Z > a.Z);
        }
        // A caster between the sun and the weapon stays in front of the near plane, when it can shadow the weapon.
        if (p.Overlaps(roof) && Vector3.Dot(roof.Center - weapon.Center, dir) < 0)
            Assert.True(Clip(p, roof.Center).Z >= -1f);
    }

    [Fact]
    public void Small_moves_of_the_weapon_keep_the_map_size_and_shift_it_by_whole_texels()
    {
        var sun = new Vector3(0.3f, -1f, 0.4f);
        var weapon = new Bounds(new Vector3(0.2f, 1.2f, 0.5f), new Vector3(0.9f, 0.25f, 0.08f));
        Assert.True(ShadowFit.TryFitDirectional(sun, [weapon], [], 1024, 0.05f, out var a));
        var moved = weapon;
        moved.Center += new Vector3(0.013f, 0.002f, -0.007f);
        Assert.True(ShadowFit.TryFitDirectional(sun, [moved], [], 1024, 0.05f, out var b));

        // A map that changed size with each small move would change its texel size too, and shadow
        // edges would crawl.
        Assert.Equal(a.Max.X - a.Min.X, b.Max.X - b.Min.X, 5);
        // The shift counted in texels. A fraction here would mean that the texel grid slides over
        // the world as the weapon moves.
        float steps = (b.Min.X - a.Min.X) / a.TexelWorld;
        Assert.Equal(MathF.Round(steps), steps, 2);
    }

    [Fact]
    public void Nothing_to_shadow_or_a_broken_direction_fits_no_map()
    {
        var box = new Bounds(Vector3.Zero, Vector3.One);
        // Each call breaks one input and keeps the others usable: nothing to fit around, a zero
        // direction, a NaN direction and a spot with no range.
        Assert.False(ShadowFit.TryFitDirectional(new Vector3(0, -1, 0), [], [box], 1024, 0.1f, out _));
        Assert.False(ShadowFit.TryFitDirectional(Vector3.Zero, [box], [box], 1024, 0.1f, out _));
        Assert.False(ShadowFit.TryFitDirectional(new Vector3(float.NaN, -1, 0), [box], [box], 1024, 0.1f, out _));
        Assert.False(ShadowFit.TryFitSpot(Vector3.Zero, Vector3.UnitZ, 40, 0f, 1024, out _));
    }

    [Fact]
    public void A_spot_map_holds_what_is_inside_its_cone_and_leaves_out_what_is_behind_it()
    {
        var pos = new Vector3(0, 4, 0);
        Assert.True(ShadowFit.TryFitSpot(pos, -Vector3.UnitY, 60, 10, 1024, out var p));

        var below = Clip(p, new Vector3(0.5f, 0.5f, 0.3f));
        Assert.InRange(below.X, -1f, 1f);
        Assert.InRange(below.Y, -1f, 1f);
        Assert.InRange(below.Z, -1f, 1f);
        // The rim of the cone (30 degrees off the axis) is still in the picture.
        var rim = Clip(p, pos + new Vector3(MathF.Sin(0.52f), -MathF.Cos(0.52f), 0) * 3f);
        // 0.52 radians is 29.8 degrees, just inside the rim. The larger of X and Y is taken
        // because the map may be turned around the axis; the lower limit of 0.5 catches a map much
        // wider than the cone.
        Assert.InRange(MathF.Max(MathF.Abs(rim.X), MathF.Abs(rim.Y)), 0.5f, 1f);
        // Behind the lamp W changes sign, so a plain divide could bring such a box back into the
        // picture; Overlaps has to reject it.
        Assert.False(p.Overlaps(new Bounds(pos + new Vector3(0, 3, 0), new Vector3(0.5f))));
    }
}

public class ContactOccluderTests
{
    /// <summary>
    /// The defaults give a moving, opaque caster, so each test names only what makes an object
    /// different. The position is in world space even under a parent. The engine must be created
    /// before the first call.
    /// </summary>
    private static MeshRenderer Add(string name, Vector3 position, Vector3 size, SceneObject? parent = null,
        bool isStatic = false, bool casts = true, bool transparent = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Box(size));
        return o.AddComponent<MeshRenderer>(r =>
        {
            r.Material = new Material(name) { Transparent = transparent };
            r.Static = isStatic;
            r.CastShadows = casts;
        });
    }

    [Fact]
    public void The_biggest_looking_moving_casters_near_the_viewer_are_picked_biggest_first()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var near = Add("near can", new Vector3(0, 0.1f, 2), new Vector3(0.2f));
        // Wins by apparent size: 1 m at about 6.7 m looks like 0.15, the can's 0.2 m at 2 m only
        // 0.10.
        var big = Add("crate", new Vector3(3, 0.5f, 6), new Vector3(1f));
        Add("far crate", new Vector3(0, 0.5f, 60), new Vector3(1f));
        Add("bench (static)", new Vector3(0, 0.5f, 1), new Vector3(2, 1, 1), isStatic: true);
        Add("no shadow", new Vector3(0, 0.5f, 1), new Vector3(1f), casts: false);
        Add("glass", new Vector3(0, 0.5f, 1), new Vector3(1f), transparent: true);
        Add("sheet", new Vector3(0, 0.5f, 1), new Vector3(1f, 1f, 0.001f));
        var small = Add("shell", new Vector3(0, 0.02f, 3), new Vector3(0.02f));
        engine.Step(1 / 60.0);
        var picker = new ContactOccluderPicker(2);

        int n = picker.Select(engine.Get<RenderRegistry>().Renderers, Vector3.Zero, 20f);

        Assert.Equal(2, n);
        Assert.Equal(big.Bounds.Center, picker.Occluders[0].Center);
        Assert.Equal(near.Bounds.Center, picker.Occluders[1].Center);
        Assert.Equal(-1, picker.IndexOf(small));
        // The ellipsoid reaches past the box's faces, so the box's footprint is in its shadow.
        Assert.True(picker.Occluders[0].Radii.Y > big.Bounds.Extents.Y);
        Assert.Equal(0, picker.IndexOf(big));

        // With room to spare, still only those two: the rest are static, shadowless, see-through,
        // flat, too far, or too small to see from here.
        var roomy = new ContactOccluderPicker(8);
        Assert.Equal(2, roomy.Select(engine.Get<RenderRegistry>().Renderers, Vector3.Zero, 20f));
        // With six places free, the shell is missing because it looks too small, not because the
        // picker was full.
        Assert.Equal(-1, roomy.IndexOf(small));
    }

    [Fact]
    public void A_small_hierarchy_is_one_occluder_and_a_big_one_is_taken_part_by_part()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        var weapon = new SceneObject("Weapon");
        weapon.Transform.Position = new Vector3(0, 1, 1);
        var receiver = Add("receiver", new Vector3(0, 1, 1), new Vector3(0.07f, 0.09f, 0.4f), weapon);
        var barrel = Add("barrel", new Vector3(0, 1.02f, 1.4f), new Vector3(0.03f, 0.03f, 0.4f), weapon);
        var range = new SceneObject("Range");
        // The stands are 8 m apart, so one ellipsoid around both would darken the empty floor
        // between them.
        var left = Add("left stand", new Vector3(-4, 0.5f, 5), new Vector3(0.5f), range);
        var right = Add("right stand", new Vector3(4, 0.5f, 5), new Vector3(0.5f), range);
        engine.Step(1 / 60.0);
        var picker = new ContactOccluderPicker(8);

        int n = picker.Select(engine.Get<RenderRegistry>().Renderers, Vector3.Zero, 20f);

        // One for the whole weapon and one for each stand.
        Assert.Equal(3, n);
        int w = picker.IndexOf(receiver);
        Assert.True(w >= 0);
        Assert.Equal(w, picker.IndexOf(barrel));
        var o = picker.Occluders[w];
        // The receiver starts at Z = 0.8 and the barrel ends at 1.6, so the limits leave 5 cm of
        // slack at each end.
        Assert.True(o.Center.Z - o.Radii.Z < 0.85f && o.Center.Z + o.Radii.Z > 1.55f, $"{o.Center} {o.Radii}"); // covers both parts
        Assert.NotEqual(picker.IndexOf(left), picker.IndexOf(right));
        // Two different indices could still include a -1, so both stands must also have been
        // picked.
        Assert.True(picker.IndexOf(left) >= 0 && picker.IndexOf(right) >= 0);
    }
}
