/*
 * Builds the weapon attachments from their definitions and measures the resulting geometry: closed
 * meshes, named parts and points, overall size, and the fit on a pistol or rail stand. Helpers
 * turn mesh data into world-space boxes, distances to a line and ray hits, and the tests compare
 * these with tolerances in metres. Fitting tests instantiate gun and attachment separately, join
 * them with Attach at a named point, and only then measure, because the positions depend on that
 * join. Throughout, +Z is forward along the bore and Y is up. The host must exist before a model
 * is built, since it supplies the material library and collects the warnings.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Tests.Art;

public sealed class AttachmentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own host
    /// and log, and warnings from one cannot reach another.
    /// </summary>
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rail stand is added by hand because it is a support for the tests' rail parts, yet its
    /// meshes must meet the same rules.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var a in Attachments.All) data.Add(a.Name);
        data.Add(RailStand.Name);
        return data;
    }

    /// <summary>
    /// Throws with the name when the catalogue has no such model, so a missing entry fails here and
    /// not later as a null reference.
    /// </summary>
    private static ModelDefinition Define(string name) => ModelCatalogue.Define(name) ?? throw new InvalidOperationException($"no model '{name}'");

    /// <summary>
    /// Flattens the part tree, each parent ahead of its descendants: A holding B and D, with C
    /// inside B, yields A, B, C, D.
    /// </summary>
    private static IEnumerable<PartDefinition> AllParts(IEnumerable<PartDefinition> parts) =>
        parts.SelectMany(p => AllParts(p.Parts).Prepend(p));

    /// <summary>
    /// Joins the world-space boxes of the meshes below root, or returns null when none has
    /// vertices. Inactive parts count only with includeHidden, so a beam that is switched off does
    /// not lengthen a laser.
    /// </summary>
    private static Bounds? Drawn(Transform root, bool includeHidden = false)
    {
        Bounds? all = null;
        foreach (var f in root.SceneObject.GetComponentsInChildren<MeshFilter>(includeHidden))
        {
            if (f.Mesh == null || f.Mesh.VertexCount == 0) continue;
            var b = f.Mesh.Bounds.Transformed(f.Transform.LocalToWorld);
            // Bounds is a value type, so the pattern variable is a copy: the grown box has to be
            // written back to all or the growth would be lost.
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        return all;
    }

    /// <summary>
    /// Reads the part's own mesh directly, so it works for an inactive part too but leaves out
    /// meshes of parts nested below it.
    /// </summary>
    private static Bounds PartBounds(ModelInstance model, string part)
    {
        var t = model.Part(part)!;
        return t.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Bounds.Transformed(t.LocalToWorld);
    }

    /// <summary>Nearest distance of any drawn vertex to the line through <paramref name="origin"/> along <paramref name="dir"/>.</summary>
    private static float ClosestToLine(ModelInstance model, Vector3 origin, Vector3 dir)
    {
        float best = float.MaxValue;
        foreach (var f in model.SceneObject.GetComponentsInChildren<MeshFilter>())
            foreach (var v in f.Mesh!.Vertices)
            {
                var w = f.Transform.TransformPoint(v) - origin;
                // Takes away the share of w that runs along dir and measures what is left, which
                // needs dir to have length 1. With dir (0, 0, 1) and w (3, 4, 7) the rest is (3,
                // 4, 0), at distance 5. The line runs both ways, so vertices behind the origin
                // count as well.
                best = MathF.Min(best, (w - Vector3.Dot(w, dir) * dir).Length());
            }
        return best;
    }

    /// <summary>Whether a ray from <paramref name="origin"/> along <paramref name="dir"/> meets any drawn triangle of the model.</summary>
    private static bool Blocks(ModelInstance model, Vector3 origin, Vector3 dir)
    {
        foreach (var f in model.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            var v = f.Mesh!.Vertices; var t = f.Mesh.Triangles;
            // Möller–Trumbore test on each index triple. Example: origin (0.25, 0.25, 0),
            // direction +Z and triangle (0,0,5), (1,0,5), (0,1,5) give det = -1, u = 0.25, w =
            // 0.25 and a distance of 5, so it is a hit.
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = f.Transform.TransformPoint(v[t[i]]);
                var e1 = f.Transform.TransformPoint(v[t[i + 1]]) - a;
                var e2 = f.Transform.TransformPoint(v[t[i + 2]]) - a;
                var p = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, p);
                // Near zero the ray is parallel to the triangle or the triangle has no area, and
                // the divisions below would be meaningless. The limit is tiny because det shrinks
                // with the area: edges of a millimetre give only about 1e-6. Taking the absolute
                // value lets both faces block.
                if (MathF.Abs(det) < 1e-14f) continue;
                var s = origin - a;
                float u = Vector3.Dot(s, p) / det;
                if (u < 0 || u > 1) continue;
                var q = Vector3.Cross(s, e1);
                float w = Vector3.Dot(dir, q) / det;
                if (w < 0 || u + w > 1) continue;
                // The quotient is the distance along the ray in units of dir; a triangle at or
                // behind the origin does not block.
                if (Vector3.Dot(e2, q) / det > 0) return true;
            }
        }
        return false;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory, MemberData(nameof(Names))]
    public void Every_part_is_a_closed_solid_and_the_model_builds_quietly_within_budget(string name)
    {
        var definition = Define(name);
        var parts = AllParts(definition.Parts).Where(p => p.Mesh != null).ToList();
        // Without this, a model with no meshes at all would pass the loop below unchecked.
        Assert.NotEmpty(parts);
        int triangles = 0;
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            triangles += mesh.TriangleCount;
            Assert.True(mesh.TriangleCount > 0, $"'{part.Name}' is empty");
            Assert.True(MeshTools.OpenEdgeCount(mesh) == 0, $"'{part.Name}' has {MeshTools.OpenEdgeCount(mesh)} open edges");
            // For a closed mesh the sign of the volume follows the winding of its triangles, so a
            // part turned inside out comes out negative.
            Assert.True(MeshTools.SignedVolume(mesh) > 0, $"'{part.Name}' volume {MeshTools.SignedVolume(mesh)}");
            Assert.True(mesh.TriangleCount < 6000, $"'{part.Name}' has {mesh.TriangleCount} triangles");
        }
        // This limit is for the whole model, while the 6000 above is for a single part.
        Assert.InRange(triangles, 300, 20000);

        var model = definition.Instantiate();
        var library = _host.Engine.Get<MaterialLibrary>();
        // Inactive renderers are included so that the material of a switched-off beam is checked
        // as well. Ending up with the library's fallback counts as a failure.
        foreach (var r in model.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Assert.NotSame(library.Fallback, r.Material);
        // Covers the definition as well as the instantiation, since both ran on this host's log.
        var problems = _host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Parts are looked up by name, so two with the same name could not be told apart.
        Assert.Equal(model.PartCount, model.PartNames.Distinct().Count());
    }

    /// <summary>
    /// Each row gives a model, the parts it must have and the points it must have. Further parts
    /// are allowed, as only the listed names are looked up.
    /// </summary>
    public static TheoryData<string, string[], string[]> Named => new()
    {
        { Silencers.Slim, ["tube", "rear_cap", "front_cap"], [AttachmentPoints.Mount, AttachmentPoints.Muzzle] },
        { Silencers.Large, ["collar", "body", "front_cap"], [AttachmentPoints.Mount, AttachmentPoints.Muzzle] },
        { Sights.RedDot, ["base", "housing", "hood", "lens", "dot"], [AttachmentPoints.Mount, Sights.SightLine] },
        { Sights.Telescopic, ["tube", "lens", "objective_lens", "ring_front", "ring_rear", "elevation_turret", "windage_turret"],
            [AttachmentPoints.Mount, Sights.ScopeCamera, Sights.EyePoint] },
        { Lasers.PistolLaser, ["clamp", "body", "beam"], [AttachmentPoints.Mount, Lasers.BeamOrigin] },
        { Lasers.PistolLaserLight, ["clamp", "body", "beam", "light"], [AttachmentPoints.Mount, Lasers.BeamOrigin, Lasers.LightOrigin] },
        { Lasers.RifleLaser, ["clamp", "housing", "beam"], [AttachmentPoints.Mount, Lasers.BeamOrigin] },
        { Lasers.RifleLight, ["clamp", "body", "light"], [AttachmentPoints.Mount, Lasers.LightOrigin] },
        { Foregrip.Name, ["clamp", "grip", "end_cap"], [AttachmentPoints.Mount, Foregrip.SupportPoint] },
        { AngledForegrip.Name, ["clamp", "grip", "thumb_shelf"], [AttachmentPoints.Mount, AngledForegrip.SupportPoint] },
    };

    [Theory, MemberData(nameof(Named))]
    public void Each_has_its_named_parts_and_points(string name, string[] parts, string[] points)
    {
        var model = Define(name).Instantiate();
        foreach (var p in parts) Assert.True(model.HasPart(p), $"{name}: no part '{p}' in {string.Join(", ", model.PartNames)}");
        foreach (var p in points) Assert.True(model.HasPoint(p), $"{name}: no point '{p}'");
        // The mount is the model's own origin, and the sizes and fits below are measured from it.
        Assert.Equal(Vector3.Zero, model.Point(AttachmentPoints.Mount)!.LocalPosition);
    }

    // Overall size (x across, y up from the mount, z along): min and max in metres.
    public static TheoryData<string, float, float, float, float, float, float> Sizes => new()
    {
        { Silencers.Slim, 0.030f, 0.036f, 0.030f, 0.036f, 0.145f, 0.155f },
        { Silencers.Large, 0.038f, 0.046f, 0.036f, 0.046f, 0.175f, 0.190f },
        { Sights.RedDot, 0.026f, 0.040f, 0.030f, 0.045f, 0.038f, 0.050f },
        { Sights.Telescopic, 0.045f, 0.070f, 0.055f, 0.075f, 0.300f, 0.360f },
        { Lasers.PistolLaser, 0.024f, 0.034f, 0.020f, 0.032f, 0.036f, 0.050f },
        { Lasers.PistolLaserLight, 0.028f, 0.036f, 0.036f, 0.050f, 0.055f, 0.075f },
        { Lasers.RifleLaser, 0.034f, 0.050f, 0.032f, 0.050f, 0.075f, 0.100f },
        { Lasers.RifleLight, 0.030f, 0.040f, 0.030f, 0.050f, 0.130f, 0.160f },
        { Foregrip.Name, 0.026f, 0.040f, 0.100f, 0.125f, 0.030f, 0.045f },
        { AngledForegrip.Name, 0.030f, 0.042f, 0.045f, 0.060f, 0.075f, 0.090f },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Each_is_the_size_of_its_kind(string name, float x0, float x1, float y0, float y1, float z0, float z1)
    {
        // Beams are built inactive and Drawn skips them here, so a laser's length is that of its
        // body.
        var size = Drawn(Define(name).Instantiate().Transform)!.Value.Size;
        Assert.True(size.X >= x0 && size.X <= x1 && size.Y >= y0 && size.Y <= y1 && size.Z >= z0 && size.Z <= z1, $"{name} is {size}");
    }

    /// <summary>
    /// Both designs are tried at the pistol bore; the other rows vary the width to show that the
    /// hole follows the argument and is not fixed by the design.
    /// </summary>
    [Theory]
    [InlineData(0, Silencers.PistolBore)]
    [InlineData(0, Silencers.RifleBore)]
    [InlineData(1, Silencers.PistolBore)]
    [InlineData(1, 0.006f)]
    public void A_silencer_on_the_pistol_continues_its_bore_and_leaves_the_bore_open(int design, float bore)
    {
        // The pistol stays at the world origin, unturned, so its bore is the world Z axis and the
        // checks below can use world coordinates directly.
        var pistol = ServicePistol.Define().Instantiate();
        var can = Silencers.Define(design, bore).Instantiate();
        Assert.NotNull(pistol.Attach(AttachmentPoints.Muzzle, can.SceneObject));

        var muzzle = pistol.Point(AttachmentPoints.Muzzle)!;
        // The can's axis is the pistol's bore: both its ends on the line x = y = 0, pointing along +Z.
        AssertClose(muzzle.Position, can.Point(AttachmentPoints.Mount)!.Position, 1e-4f, "rear face");
        var front = can.Point(AttachmentPoints.Muzzle)!;
        Assert.True(MathF.Abs(front.Position.X) < 1e-4f && MathF.Abs(front.Position.Y) < 1e-4f, $"front face {front.Position}");
        Assert.True(Vector3.Dot(front.Forward, Vector3.UnitZ) > 0.99999f, $"the can points {front.Forward}");
        // The bullet's way is open for the whole length, and the bore is no wider than asked.
        float clear = ClosestToLine(can, Vector3.Zero, Vector3.UnitZ);
        // The nearest vertex to the axis lies on the wall of the hole, so its distance is the
        // radius: for the 0.006 row it must be 3 mm, within 0.1 mm. A cap closing the hole with a
        // centre vertex would bring it to 0.
        Assert.True(MathF.Abs(clear - bore / 2) < 1e-4f, $"the bore is {2 * clear} m across, not {bore}");
        var b = Drawn(can.Transform)!.Value;
        // No part of the can may reach back past the muzzle, and its front must be more than 14 cm
        // ahead, which the shorter design also meets.
        Assert.True(b.Min.Z > muzzle.Position.Z - 1e-4f && b.Max.Z > muzzle.Position.Z + 0.14f, $"can {b}");
    }

    [Fact]
    public void A_bore_outside_any_gun_is_reported_and_a_can_is_still_made()
    {
        // NaN makes every ordered comparison false, so a check asking only whether the bore is too
        // small or too large would let it through. The can must come out with the pistol bore
        // instead.
        var can = Silencers.Define(1, float.NaN).Instantiate();
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "Silencer: bore"), string.Join("\n", _host.Logs.Lines));
        Assert.Equal(Silencers.PistolBore / 2, ClosestToLine(can, Vector3.Zero, Vector3.UnitZ), 4);
        // An unknown design number also yields a usable definition along with its warning, not
        // null.
        Assert.NotNull(Silencers.Define(7));
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "no design 7"));
    }

    [Theory]
    [InlineData(Sights.RedDot)]
    [InlineData(Sights.Telescopic)]
    public void A_sight_on_the_pistol_stands_on_its_slide_and_looks_along_the_bore(string name)
    {
        var pistol = ServicePistol.Define().Instantiate();
        var sight = Define(name).Instantiate();
        pistol.Attach(AttachmentPoints.OpticRail, sight.SceneObject);
        var rail = pistol.Point(AttachmentPoints.OpticRail)!;
        AssertClose(rail.Position, sight.Point(AttachmentPoints.Mount)!.Position, 1e-4f, "mount");

        var slide = PartBounds(pistol, "slide");
        // Measured after Attach, so the box is in the same world space as the slide's.
        var b = Drawn(sight.Transform)!.Value;
        // On top: only the clamp's jaws and cross bolt reach down beside the slide, a centimetre at most.
        Assert.True(b.Min.Y > slide.Max.Y - 0.011f && b.Min.Y < slide.Max.Y, $"{name} {b} on slide {slide}");
        Assert.True(b.Max.Y > slide.Max.Y + 0.025f, $"{name} {b} over slide {slide}");
        var lens = sight.Part("lens")!;
        Assert.True(lens.Forward.Z > 0.9999f && lens.Position.Y > slide.Max.Y + 0.015f, $"lens at {lens.Position} facing {lens.Forward}");
        if (name == Sights.RedDot)
        {
            // Forward of the rear sight, so the two never share a place.
            var rear = PartBounds(pistol, "rear_sight");
            Assert.True(b.Min.Z > rear.Max.Z, $"red dot {b} on the rear sight {rear}");
            var dot = sight.Part("dot")!.Position;
            // Smaller Z is nearer the shooter, so the dot sits behind the lens, level with its
            // centre.
            Assert.True(dot.Z < lens.Position.Z && MathF.Abs(dot.Y - lens.Position.Y) < 1e-4f, $"dot {dot}, lens {lens.Position}");
        }
        else
        {
            var camera = sight.Point(Sights.ScopeCamera)!;
            Assert.True(camera.Forward.Z > 0.9999f, $"scope camera looks {camera.Forward}");
            // The camera is at the objective, on the scope's axis, the ocular lens behind it on the same axis.
            Assert.True(camera.Position.Z - lens.Position.Z > 0.28f, $"camera {camera.Position}, lens {lens.Position}");
            Assert.Equal(lens.Position.Y, camera.Position.Y, 4);
            Assert.Equal(0f, camera.Position.X, 4);
        }
    }

    [Fact]
    public void The_scope_lens_carries_a_whole_picture_across_its_face()
    {
        var lens = Sights.DefineTelescopic().Instantiate().Part("lens")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        var uv = lens.Uv;
        Assert.Equal(lens.VertexCount, uv.Length);
        Assert.Equal(0f, uv.Min(u => u.X), 3);
        Assert.Equal(1f, uv.Max(u => u.X), 3);
        Assert.Equal(0f, uv.Min(u => u.Y), 3);
        Assert.Equal(1f, uv.Max(u => u.Y), 3);
        // Top of the lens is the top of the picture; its right is the picture's right.
        int top = Array.IndexOf(lens.Vertices, lens.Vertices.MaxBy(v => v.Y));
        int right = Array.IndexOf(lens.Vertices, lens.Vertices.MaxBy(v => v.X));
        Assert.True(uv[top].Y < 0.01f && uv[right].X > 0.99f, $"top {uv[top]}, right {uv[right]}");
    }

    /// <summary>
    /// Pistol lasers are tried on the pistol itself; the rifle lights and the foregrips hang from
    /// the rail stand.
    /// </summary>
    public static TheoryData<string, string> UnderRail => new()
    {
        { Lasers.PistolLaser, ServicePistol.Name },
        { Lasers.PistolLaserLight, ServicePistol.Name },
        { Lasers.RifleLaser, RailStand.Name },
        { Lasers.RifleLight, RailStand.Name },
        { Foregrip.Name, RailStand.Name },
        { AngledForegrip.Name, RailStand.Name },
    };

    [Theory, MemberData(nameof(UnderRail))]
    public void Under_the_rail_a_part_hangs_below_the_gun_and_shines_forward(string name, string gun)
    {
        var weapon = Define(gun).Instantiate();
        var part = Define(name).Instantiate();
        weapon.Attach(AttachmentPoints.UnderRail, part.SceneObject);
        var rail = weapon.Point(AttachmentPoints.UnderRail)!;
        AssertClose(rail.Position, part.Point(AttachmentPoints.Mount)!.Position, 1e-4f, "mount");

        // Taken while the beam is still inactive. Switching it on before this point would stretch
        // the box by the beam's length and spoil the front-edge check below.
        var b = Drawn(part.Transform)!.Value;
        // Only the clamp's jaws and cross bolt rise past the rail face, beside the rail; the body is below it.
        Assert.True(b.Max.Y > rail.Position.Y && b.Max.Y < rail.Position.Y + 0.011f, $"{name} {b} under the rail at {rail.Position}");
        Assert.True(b.Min.Y < rail.Position.Y - 0.018f, $"{name} {b} under the rail at {rail.Position}");
        Assert.True(MathF.Abs(b.Center.X) < 0.006f, $"{name} is off to a side: {b}");

        foreach (var (origin, child) in new[] { (Lasers.BeamOrigin, "beam"), (Lasers.LightOrigin, "light") })
        {
            var point = part.FindPoint(origin);
            // Not every part has both emitters: a plain laser has no light, the rifle light no
            // beam, and the grips neither.
            if (point == null) continue;
            Assert.True(point.Forward.Z > 0.9999f, $"{origin} faces {point.Forward}");
            // It is at the front of the part (a bezel may stand ahead of a lens), and nothing of the part or the gun is in its way.
            Assert.True(point.Position.Z > b.Max.Z - 0.012f, $"{origin} at {point.Position}, part {b}");
            Assert.True(point.Position.Y < rail.Position.Y - 0.004f, $"{origin} at {point.Position}");
            // Starts half a millimetre ahead, so that a lens surface lying at the emitter itself
            // does not count as an obstacle.
            var start = point.Position + point.Forward * 0.0005f;
            Assert.False(Blocks(weapon, start, point.Forward) || Blocks(part, start, point.Forward), $"the way from {origin} is blocked");
            Assert.NotNull(part.Part(child));
        }
        if (part.FindPart("beam") is { } beam)
        {
            // Built switched off; on, it runs from the emitter along the bore for its scaled length.
            Assert.False(beam.SceneObject.ActiveInHierarchy);
            beam.SceneObject.SetActive(true);
            // The beam mesh is 1 m long, so the Z scale is its length in metres: 25 gives 25 m. It
            // must grow forward from its rear end, which is why the near face of the box is
            // compared with the emitter.
            beam.LocalScale = new Vector3(1, 1, 25);
            var beamBounds = PartBounds(part, "beam");
            AssertClose(part.Point(Lasers.BeamOrigin)!.Position, new Vector3(beamBounds.Center.X, beamBounds.Center.Y, beamBounds.Min.Z), 1e-4f, "beam start");
            Assert.Equal(25f, beamBounds.Size.Z, 3);
            Assert.True(beamBounds.Size.X < 0.002f, $"beam {beamBounds}");
        }
        if (part.FindPoint(Foregrip.SupportPoint) is { } support)
        {
            var palm = support.Position;
            // The palm has to be more than 3 cm below the rail and inside the grip's own box, not
            // floating beside it.
            Assert.True(palm.Y < rail.Position.Y - 0.03f && b.Contains(palm), $"support point {palm}");
        }
    }

    [Fact]
    public void Groups_name_their_parts_and_the_point_they_go_on()
    {
        Assert.Equal(AttachmentPoints.Muzzle, Attachments.PointFor(Attachments.Silencer));
        Assert.Equal(AttachmentPoints.OpticRail, Attachments.PointFor(Attachments.Scope));
        Assert.Equal(AttachmentPoints.UnderRail, Attachments.PointFor(Attachments.Laser));
        Assert.Equal(AttachmentPoints.UnderRail, Attachments.PointFor(Attachments.Grip));
        // The counts are in the order silencer, scope, laser, grip. Indexes start at 0, so index 3
        // below is the last of the four lasers.
        Assert.Equal([2, 2, 4, 2], new[] { Attachments.Silencer, Attachments.Scope, Attachments.Laser, Attachments.Grip }.Select(Attachments.Count));
        Assert.Equal(Sights.Telescopic, Attachments.Name(Attachments.Scope, 1));
        Assert.Equal(Lasers.RifleLight, Attachments.Define(Attachments.Laser, 3)!.Name);
        foreach (var a in Attachments.All) Assert.NotNull(ModelCatalogue.Define(a.Name));

        // Index 4 is one past the last laser, and "bayonet" is no group. Both lookups return null
        // and leave one warning each; the exact count of 2 also shows that the valid lookups
        // before them left none.
        Assert.Null(Attachments.Define(Attachments.Laser, 4));
        Assert.Null(Attachments.Name("bayonet", 0));
        Assert.Equal(2, _host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Attachments: there is no part", StringComparison.Ordinal)));
    }
}
