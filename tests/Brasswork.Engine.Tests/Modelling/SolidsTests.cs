/*
 * Checks the lathe, box, knurl, serration and rail builders against closed-form geometry. Make
 * turns a case name into a mesh, and the shared solid check runs over all the named cases. The
 * other tests compare volumes, normals and extents with values worked out by hand, or feed in
 * unusable sizes and expect a warning with either an empty mesh or a clamped one.
 */
using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Modelling;

public class SolidsTests
{
    // A barrel: solid, stepped at the chamber, with a crowned muzzle.
    private static readonly Vector2[] Barrel = [new(0, 0), new(0.012f, 0), new(0.012f, 0.04f), new(0.008f, 0.042f), new(0.008f, 0.11f), new(0.007f, 0.112f), new(0, 0.112f)];

    /// <summary>
    /// Each name is passed to Make. A name without an arm of its own there does not fail but builds
    /// square ridges, so a new case needs both an entry here and an arm.
    /// </summary>
    public static TheoryData<string> Solids => new() { "barrel", "barrel reversed", "tube wall", "half can", "bullet", "rounded box", "bevelled box", "sharp box", "rounded cube", "diamond knurl", "straight knurl", "serrations", "grooves", "square ridges" };

    /// <summary>
    /// The cases vary what could upset winding or closure. The reversed barrel runs its profile the
    /// other way and must still face outward; the tube wall never touches the axis, so its profile
    /// is closed into a loop; the half can stops at 180° and needs its cut sides filled. The
    /// bullet's nose is a quarter ellipse in nine points, from radius 0.0045 at height 0.008 to the
    /// axis at 0.016.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "barrel" => Lathe.Revolve(Barrel, 32, Axis.Z),
        "barrel reversed" => Lathe.Revolve(Barrel.Reverse().ToArray(), 32, Axis.X),
        "tube wall" => Lathe.Revolve([new(0.02f, 0), new(0.022f, 0), new(0.022f, 0.15f), new(0.02f, 0.15f)], 40, closedProfile: true),
        "half can" => Lathe.Revolve([new(0, 0), new(0.033f, 0), new(0.033f, 0.115f), new(0, 0.115f)], 24, sweepDegrees: 180),
        "bullet" => Lathe.Revolve(Enumerable.Range(0, 9).Select(i => new Vector2(0.0045f * MathF.Cos(i * MathF.PI / 16), 0.008f + 0.008f * MathF.Sin(i * MathF.PI / 16))).Prepend(new Vector2(0.0045f, 0)).Prepend(Vector2.Zero).ToArray(), 24),
        "rounded box" => Boxes.Rounded(new Vector3(0.03f, 0.02f, 0.1f), 0.004f, 6),
        "bevelled box" => Boxes.Bevelled(new Vector3(0.03f, 0.02f, 0.1f), 0.002f),
        "sharp box" => Boxes.Bevelled(new Vector3(0.03f, 0.02f, 0.1f), 0f),
        "rounded cube" => Boxes.Rounded(new Vector3(0.02f, 0.02f, 0.02f), 0.01f, 8),
        "diamond knurl" => Features.Knurl(0.015f, 0.02f, 40, 0.0006f, KnurlStyle.Diamond, Axis.Z),
        "straight knurl" => Features.Knurl(0.015f, 0.02f, 40, 0.0006f, KnurlStyle.Straight, Axis.X),
        "serrations" => Features.Serrations(12, 0.0025f, 0.0008f, 0.02f),
        "grooves" => Features.Serrations(12, 0.0025f, 0.0008f, 0.02f, SerrationStyle.Grooves),
        _ => Features.Serrations(12, 0.0025f, 0.0008f, 0.02f, SerrationStyle.Square),
    };

    [Theory, MemberData(nameof(Solids))]
    public void Kit_solids_are_closed_and_face_outward(string name) => SolidAssert.ClosedSolid(Make(name));

    /// <summary>
    /// The expected volume is the full block minus what is cut from its edges and corners. For the
    /// bevelled box, r = 0.002 leaves 0.552 of edge length, each losing a 2e-6 section, so about
    /// 1.1e-6 of the 6e-5 block goes to the edges. With r = 0 both cuts vanish and the whole block
    /// remains.
    /// </summary>
    [Theory]
    [InlineData("rounded box", 0.03f * 0.02f * 0.1f, 0.004f, true)]
    [InlineData("bevelled box", 0.03f * 0.02f * 0.1f, 0.002f, false)]
    [InlineData("sharp box", 0.03f * 0.02f * 0.1f, 0f, false)]
    public void Box_volumes_match_their_cut_edges(string name, float block, float r, bool round)
    {
        var size = new Vector3(0.03f, 0.02f, 0.1f);
        // Each edge gives up r at both ends to the corners, which are counted separately: 12 edges
        // times 2r is the 24r taken off here.
        float edges = 4 * (size.X + size.Y + size.Z - 6 * r); // total length of the 12 straight edge bands
        // A rounded edge keeps a quarter circle of its r by r square, a bevelled one keeps half of
        // the square.
        float perEdge = round ? r * r * (1 - MathF.PI / 4) : r * r / 2;
        // Of each r-sided corner cube, rounding keeps an eighth of a ball, πr³/6, and bevelling
        // keeps a tetrahedron of r³/6.
        float corners = round ? 8 * r * r * r * (1 - MathF.PI / 6) : 8 * r * r * r * (1 - 1f / 6);
        float expected = block - edges * perEdge - corners;
        SolidAssert.ClosedSolid(Make(name), expected, 0.005f);
    }

    /// <summary>
    /// The radius of 0.01 is exactly half the 0.02 side, so the flat faces shrink to nothing and
    /// only the rounded corners remain.
    /// </summary>
    [Fact]
    public void A_full_round_cube_is_a_sphere()
    {
        var mesh = Make("rounded cube");
        Assert.All(mesh.Vertices, v => Assert.Equal(0.01f, v.Length(), 1e-6f));
        // Flat facets between the points lose a little volume.
        Assert.Equal(4f / 3 * MathF.PI * 1e-6f, MeshTools.SignedVolume(mesh), 4e-6f * 0.03f);
    }

    [Fact]
    public void A_lathed_barrel_is_smooth_around_and_sharp_at_its_shoulders()
    {
        var mesh = Lathe.Revolve(Barrel, 32, Axis.Y);
        // Halfway up the chamber wall: one radial normal (box uv may split the vertex, not its normal).
        var p = new Vector3(0.012f, 0.04f, 0);
        var wall = SolidAssert.NormalsAt(mesh, new Vector3(0.012f, 0, 0));
        Assert.Equal(2, wall.Count); // the bottom face and the wall meet at 90°
        Assert.Contains(wall, n => Vector3.Dot(n, Vector3.UnitX) > 0.9999f);
        Assert.Contains(wall, n => Vector3.Dot(n, -Vector3.UnitY) > 0.9999f);
        // The shoulder where the chamber steps down: wall and shoulder taper get separate normals.
        var shoulder = SolidAssert.NormalsAt(mesh, p);
        Assert.Equal(2, shoulder.Count);
        Assert.Contains(shoulder, n => Vector3.Dot(n, Vector3.UnitX) > 0.9999f);
        // Around the barrel the normals run on smoothly: each wall vertex's normal is exactly radial.
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            // The height range leaves out the chamber and its taper, and the limit on the upward
            // part of the normal leaves out faces that look along the axis.
            if (v.Y > 0.046f && v.Y < 0.11f && Vector3.Dot(mesh.Normals[i], Vector3.UnitY) < 0.5f)
            {
                var radial = Vector3.Normalize(new Vector3(v.X, 0, v.Z));
                Assert.True(Vector3.Dot(mesh.Normals[i], radial) > 0.9999f, $"at {v}: {mesh.Normals[i]}");
            }
        }
        // Volume: the cylinders and cones of the profile, times what a 32-sided section keeps of a circle.
        static float Frustum(float r0, float r1, float h) => MathF.PI * h / 3 * (r0 * r0 + r0 * r1 + r1 * r1);
        // One term per band of the profile from bottom to top: chamber, taper, barrel and muzzle
        // crown. Equal radii turn the frustum formula into a cylinder.
        float exact = Frustum(0.012f, 0.012f, 0.04f) + Frustum(0.012f, 0.008f, 0.002f) + Frustum(0.008f, 0.008f, 0.068f) + Frustum(0.008f, 0.007f, 0.002f);
        // A regular 32-sided polygon covers 32 / 2π · sin(2π / 32) of its circle, about 0.9936,
        // and the same factor holds at every height.
        float expected = exact * 32 / MathF.Tau * MathF.Sin(MathF.Tau / 32);
        Assert.Equal(expected, MeshTools.SignedVolume(mesh), expected * 0.002f);
    }

    [Fact]
    public void A_sharper_crease_angle_keeps_few_sided_turnings_faceted()
    {
        // A hex nut profile: 6 faces around meet at 60°, so they stay flat under the default crease.
        var nut = Lathe.Revolve([new(0, 0), new(0.005f, 0), new(0.005f, 0.004f), new(0, 0.004f)], 6);
        // Three normals meet at this corner: the bottom face and the two side faces next to it.
        Assert.Equal(3, SolidAssert.NormalsAt(nut, new Vector3(0.005f, 0, 0)).Count);
        // A crease of 70° is wider than the 60° between the sides, so those two blend into one
        // normal, while the 90° edge to the bottom stays sharp.
        var smooth = Lathe.Revolve([new(0, 0), new(0.005f, 0), new(0.005f, 0.004f), new(0, 0.004f)], 6, surface: new SurfaceOptions { CreaseDegrees = 70 });
        Assert.Equal(2, SolidAssert.NormalsAt(smooth, new Vector3(0.005f, 0, 0)).Count);
    }

    [Fact]
    public void Rail_has_a_tooth_per_pitch_and_every_piece_is_closed()
    {
        var rail = Features.Rail(0.1f);
        // The long base plus one tooth per 10 mm that fits: each is its own closed solid, all together too.
        Assert.Equal(0, MeshTools.OpenEdgeCount(rail));
        Assert.True(MeshTools.SignedVolume(rail) > 0);
        Assert.Equal(0.0212f, rail.Bounds.Size.X, 1e-5f);
        Assert.Equal(0.0094f, rail.Bounds.Max.Y, 1e-4f);
        Assert.Equal(0.1f, rail.Bounds.Size.Z, 1e-5f);
        // Count teeth by their top faces: flat +Y faces at full height, separated along Z.
        var tops = Enumerable.Range(0, rail.VertexCount).Where(i => rail.Vertices[i].Y > 0.0094f - 1e-6f && rail.Normals[i].Y > 0.999f)
            .Select(i => MathF.Round(rail.Vertices[i].Z / 0.01f)).Distinct().Count();
        // A length of 0.1 at a 0.01 pitch gives about ten teeth; the range allows for end teeth
        // and for rounding tooth edges to a pitch step.
        Assert.InRange(tops, 9, 11);
    }

    [Fact]
    public void Diamond_knurl_has_crests_at_the_radius_and_roots_cut_in()
    {
        var k = Features.Knurl(0.015f, 0.02f, 40, 0.0006f);
        // Heights close to the ends at ±0.01 are left out, so vertices of the end faces cannot
        // count as roots. The radius is measured in XZ because this knurl runs along Y.
        var radii = k.Vertices.Where(v => MathF.Abs(v.Y) < 0.0099f).Select(v => new Vector2(v.X, v.Z).Length()).ToArray();
        Assert.Equal(0.015f, radii.Max(), 1e-6f);
        // The roots lie one depth below the crests: 0.015 - 0.0006 = 0.0144.
        Assert.Equal(0.0144f, radii.Min(), 1e-6f);
    }

    /// <summary>
    /// Each case takes away something a solid needs, such as radius, sweep, length, count or a
    /// source mesh. Builders must answer with an empty mesh and a warning and not throw, so one bad
    /// size does not stop the caller.
    /// </summary>
    [Theory]
    [InlineData("lathe one point")]
    [InlineData("lathe on the axis")]
    [InlineData("lathe no sweep")]
    [InlineData("box zero size")]
    [InlineData("knurl zero radius")]
    [InlineData("serrations none")]
    [InlineData("rail zero length")]
    [InlineData("repeat nothing")]
    public void Degenerate_solids_log_and_come_out_empty(string what)
    {
        using var log = CaptureLogSink.Attach();
        var mesh = what switch
        {
            "lathe one point" => Lathe.Revolve([new(1, 0)]),
            "lathe on the axis" => Lathe.Revolve([new(0, 0), new(0, 1)]),
            "lathe no sweep" => Lathe.Revolve(Barrel, sweepDegrees: 0),
            "box zero size" => Boxes.Rounded(new Vector3(0, 1, 1), 0.1f),
            "knurl zero radius" => Features.Knurl(0, 0.02f, 40, 0.001f),
            "serrations none" => Features.Serrations(0, 0.002f, 0.001f, 0.02f),
            "rail zero length" => Features.Rail(0),
            _ => Repeat.Linear(new Mesh(), 4, Matrix4x4.Identity),
        };
        Assert.Equal(0, mesh.VertexCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void An_oversized_radius_is_clamped_with_a_warning_and_stays_closed()
    {
        using var log = CaptureLogSink.Attach();
        // The shortest side is 0.01, so no radius above 0.005 fits.
        var box = Boxes.Rounded(new Vector3(0.02f, 0.01f, 0.04f), 0.5f);
        Assert.Contains(log.Lines, l => l.Contains("more than half"));
        SolidAssert.ClosedSolid(box);
        // Clamping may change only the radius; the outer size must be exactly the one asked for.
        Assert.Equal(new Vector3(0.02f, 0.01f, 0.04f), box.Bounds.Size);
    }
}
