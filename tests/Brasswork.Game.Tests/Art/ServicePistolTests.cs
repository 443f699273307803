/*
 * Builds the service pistol from its parameters and checks its geometry: parts and points, closed
 * meshes, size, materials, how parts sit against each other, and how they move. Variant turns a
 * case name into parameters, ServicePistol.Define makes the part tree, and Instantiate gives the
 * model that is measured. Most placement checks compare world-aligned boxes from WorldBounds,
 * widened by Grown where a small tolerance is allowed, so they test boxes and not exact surfaces.
 * The tests read +Z as forward along the bore, +Y as up and X as across the gun. The last cases
 * feed in broken parameters and expect a warning and a usable gun.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Tests.Art;

public sealed class ServicePistolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the log holds only what the running case
    /// caused. The host also supplies the material library that the tests compare against.
    /// </summary>
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Slide and barrel change together: in both variants the slide is 0.07 longer than the barrel
    /// (0.225 and 0.155, 0.17 and 0.10). The muzzle test needs the crown at the slide's nose, so
    /// changing one length alone would break it. Properties not set here keep their defaults.
    /// </summary>
    private static readonly ServicePistolParameters LongSlide = new() { SlideLength = 0.225f, BarrelLength = 0.155f, Finish = MaterialNames.ParkerisedSteel };
    private static readonly ServicePistolParameters Compact = new() { SlideLength = 0.17f, BarrelLength = 0.10f, GripMaterial = MaterialNames.Polymer };

    public static TheoryData<string> Variants => new() { "standard", "long slide", "compact" };

    /// <summary>
    /// Names without an arm of their own, "standard" among them, give the standard parameters. A
    /// name added to Variants therefore needs an arm here, or its cases would measure the standard
    /// pistol again.
    /// </summary>
    private static ServicePistolParameters Variant(string name) => name switch
    {
        "long slide" => LongSlide,
        "compact" => Compact,
        _ => ServicePistolParameters.Standard,
    };

    /// <summary>
    /// Yields a part before its children, down through the whole tree, so parts nested in the slide
    /// or magazine are not missed.
    /// </summary>
    private static IEnumerable<PartDefinition> AllParts(IEnumerable<PartDefinition> parts) =>
        parts.SelectMany(p => AllParts(p.Parts).Prepend(p));

    /// <summary>
    /// Covers the part's own mesh without its children, so the slide's box is not stretched by the
    /// sights it carries. A missing mesh fails the test with the part's name.
    /// </summary>
    private static Bounds WorldBounds(Transform part)
    {
        var filter = part.SceneObject.GetComponent<MeshFilter>();
        Assert.True(filter?.Mesh != null, $"part '{part.Name}' has no mesh");
        return filter!.Mesh!.Bounds.Transformed(part.LocalToWorld);
    }

    /// <summary>
    /// Moves each face outwards by the given amount, so the size grows by twice that: 0.0005 adds
    /// 0.001 to each dimension.
    /// </summary>
    private static Bounds Grown(Bounds b, float by) => new(b.Center, b.Size + new Vector3(2 * by));

    /// <summary>
    /// Both boxes are aligned to the same axes, so testing the two extreme corners is enough to
    /// cover the other six.
    /// </summary>
    private static bool Inside(Bounds inner, Bounds outer) =>
        outer.Contains(inner.Min) && outer.Contains(inner.Max);

    [Fact]
    public void The_pistol_has_its_named_parts_and_attachment_points()
    {
        var pistol = ServicePistol.Define().Instantiate();

        Assert.True(pistol.PartCount >= 25, $"{pistol.PartCount} parts: {string.Join(", ", pistol.PartNames)}");
        string[] expected =
        [
            "frame", "slide", "barrel", "recoil_guide", "recoil_spring", "trigger", "trigger_pin", "hammer", "hammer_pin",
            "sear_pin", "grip_left", "grip_right", "grip_screw_left_upper", "grip_screw_left_lower", "grip_screw_right_upper",
            "grip_screw_right_lower", "magazine", "mag_baseplate", "mag_follower", "front_sight", "rear_sight", "slide_stop",
            "slide_stop_pin", "safety", "extractor", "ejector", "mag_release", "firing_pin_stop",
        ];
        foreach (var name in expected) Assert.True(pistol.HasPart(name), $"no part '{name}'");
        // Tests and game code reach parts by name, so a repeated name would leave one of them out
        // of reach.
        Assert.Equal(pistol.PartCount, pistol.PartNames.Distinct().Count());
        foreach (var point in new[] { AttachmentPoints.Muzzle, AttachmentPoints.OpticRail, AttachmentPoints.UnderRail,
                     AttachmentPoints.MagazineWell, AttachmentPoints.GripPoint, AttachmentPoints.ShellPort })
            Assert.True(pistol.HasPoint(point), $"no point '{point}'");
        // Parts that move carry what moves with them.
        Assert.True(pistol.Part("front_sight")!.IsChildOf(pistol.Part("slide")!));
        // The shell port belongs to the slide and so travels with it, which the slide test below
        // relies on.
        Assert.True(pistol.Point(AttachmentPoints.ShellPort)!.IsChildOf(pistol.Part("slide")!));
        Assert.True(pistol.Part("mag_baseplate")!.IsChildOf(pistol.Part("magazine")!));
    }

    [Theory, MemberData(nameof(Variants))]
    public void Every_variant_builds_without_a_warning_from_the_kit(string variant)
    {
        ServicePistol.Define(Variant(variant)).Instantiate();
        // Read after Instantiate, so it covers messages from both defining and building the
        // variant.
        var problems = _host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory, MemberData(nameof(Variants))]
    public void Every_part_mesh_is_a_closed_solid_facing_out(string variant)
    {
        var parts = AllParts(ServicePistol.Define(Variant(variant)).Parts).Where(p => p.Mesh != null).ToList();
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            Assert.True(mesh.TriangleCount > 0, $"'{part.Name}' is empty");
            // Order matters: signed volume is a sound test of facing only for a closed mesh, so
            // open edges are ruled out before the sign is read.
            Assert.True(MeshTools.OpenEdgeCount(mesh) == 0, $"'{part.Name}' has {MeshTools.OpenEdgeCount(mesh)} open edges");
            Assert.True(MeshTools.SignedVolume(mesh) > 0, $"'{part.Name}' volume {MeshTools.SignedVolume(mesh)}");
        }
    }

    [Fact]
    public void The_whole_gun_is_full_size_and_cheap_enough_to_draw()
    {
        var pistol = ServicePistol.Define().Instantiate();
        Bounds? all = null;
        int triangles = 0;
        foreach (var part in pistol.Parts)
        {
            var mesh = part.SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            triangles += mesh.TriangleCount;
            var b = WorldBounds(part);
            // The pattern variable is a copy of the nullable's value, so the enlarged box must be
            // assigned back.
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        var size = all!.Value.Size;
        // Z is the length, Y the height and X the width, grips included, because the box joins the
        // parts that have a mesh.
        Assert.InRange(size.Z, 0.19f, 0.23f);
        Assert.InRange(size.Y, 0.125f, 0.155f);
        Assert.InRange(size.X, 0.030f, 0.040f);
        Assert.InRange(triangles, 1000, 40000);
    }

    [Fact]
    public void Every_part_is_drawn_with_a_library_material()
    {
        var library = _host.Engine.Get<MaterialLibrary>();
        var pistol = ServicePistol.Define().Instantiate();
        foreach (var part in pistol.Parts)
        {
            var renderer = part.SceneObject.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            Assert.NotSame(library.Fallback, renderer.Material);
        }
        // Compared by reference: the library has to hand out one shared instance per name, and the
        // pistol must use it rather than a copy.
        Assert.Same(library.Get(MaterialNames.Stainless), pistol.Renderer("barrel")!.Material);
        Assert.Same(library.Get(MaterialNames.Walnut), pistol.Renderer("grip_left")!.Material);
        Assert.Same(library.Get(MaterialNames.BluedSteel), pistol.Renderer("slide")!.Material);
    }

    /// <summary>
    /// Inside means that the part's box lies within its holder's, give or take 0.0005. Touches
    /// means that the boxes meet within 0.0003 without the part's box enclosing the holder's.
    /// </summary>
    public enum Relation { Inside, Touches }

    /// <summary>
    /// The part comes first and its holder second. A part may appear with more than one holder, as
    /// the hammer does with frame and slide.
    /// </summary>
    public static TheoryData<string, string, Relation> Placements => new()
    {
        { "barrel", "slide", Relation.Inside },
        { "recoil_guide", "slide", Relation.Inside },
        { "recoil_spring", "slide", Relation.Inside },
        { "magazine", "frame", Relation.Inside },
        { "mag_follower", "frame", Relation.Inside },
        { "trigger", "frame", Relation.Inside },
        { "ejector", "frame", Relation.Touches },
        { "slide", "frame", Relation.Touches },
        { "hammer", "frame", Relation.Touches },
        { "hammer", "slide", Relation.Touches },
        { "front_sight", "slide", Relation.Touches },
        { "rear_sight", "slide", Relation.Touches },
        { "extractor", "slide", Relation.Touches },
        { "firing_pin_stop", "slide", Relation.Touches },
        { "grip_left", "frame", Relation.Touches },
        { "grip_right", "frame", Relation.Touches },
        { "grip_screw_left_upper", "grip_left", Relation.Touches },
        { "grip_screw_left_lower", "grip_left", Relation.Touches },
        { "grip_screw_right_upper", "grip_right", Relation.Touches },
        { "grip_screw_right_lower", "grip_right", Relation.Touches },
        { "mag_baseplate", "magazine", Relation.Touches },
        { "slide_stop", "frame", Relation.Touches },
        { "slide_stop_pin", "frame", Relation.Touches },
        { "safety", "frame", Relation.Touches },
        { "mag_release", "frame", Relation.Touches },
        { "hammer_pin", "frame", Relation.Inside },
        { "trigger_pin", "frame", Relation.Inside },
        { "sear_pin", "frame", Relation.Inside },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Parts_sit_in_or_against_what_holds_them(string part, string host, Relation relation)
    {
        var pistol = ServicePistol.Define().Instantiate();
        var p = WorldBounds(pistol.Part(part)!);
        var h = WorldBounds(pistol.Part(host)!);
        if (relation == Relation.Inside)
            Assert.True(Inside(p, Grown(h, 0.0005f)), $"{part} {p} is not inside {host} {h}");
        else
        {
            // Only the part's box is grown, so a gap of up to 0.0003 on an axis still counts as
            // contact.
            Assert.True(Grown(p, 0.0003f).Intersects(h), $"{part} {p} does not touch {host} {h}");
            // Without this, an oversized part that covers its holder would pass as touching it.
            Assert.False(Inside(h, p), $"{part} {p} swallows {host} {h}");
        }
    }

    [Fact]
    public void The_magazine_and_its_baseplate_sit_in_the_grip_and_below_it()
    {
        var pistol = ServicePistol.Define().Instantiate();
        var frame = WorldBounds(pistol.Part("frame")!);
        var magazine = WorldBounds(pistol.Part("magazine")!);
        var baseplate = WorldBounds(pistol.Part("mag_baseplate")!);
        var grip = pistol.Point(AttachmentPoints.GripPoint)!.Position;
        // The body runs up the grip from the well's mouth to above the hand; the baseplate closes the grip's foot.
        Assert.True(magazine.Min.Y < grip.Y && magazine.Max.Y > grip.Y, $"magazine {magazine}, grip point {grip}");
        // The plate has to reach below the frame's lowest point, or the foot of the grip would be
        // left open.
        Assert.True(baseplate.Min.Y < frame.Min.Y, $"baseplate {baseplate} does not close the grip {frame}");
        // Along the well (the magazine's own frame) the plate is under the body, against it.
        var body = pistol.Part("magazine")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        // These are the meshes' own bounds, with no transform applied. In world space a tilted
        // magazine's box widens, which would blur where plate and body meet. The comparison takes
        // both meshes to be modelled about the same origin.
        var plate = pistol.Part("mag_baseplate")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        // The plate's top may lie from level with the body's underside to 0.002 above it, so there
        // is no gap and little overlap.
        Assert.InRange(plate.Max.Y, body.Min.Y, body.Min.Y + 0.002f);
        Assert.True(plate.Min.Y < 0 && body.Min.Y < 0.001f, $"plate {plate} body {body}");
    }

    [Theory]
    [InlineData("hammer", "hammer_pin")]
    [InlineData("trigger", "trigger_pin")]
    public void Hammer_and_trigger_turn_about_their_pins(string part, string pin)
    {
        var pistol = ServicePistol.Define().Instantiate();
        var moving = pistol.Part(part)!;
        var pinBounds = WorldBounds(pistol.Part(pin)!);
        // The pivot is on the pin's axis (across the gun, along X).
        Assert.Equal(pinBounds.Center.Y, moving.Position.Y, 5);
        // X is not compared: the pin lies along it, so a pivot anywhere on that line turns the
        // same way.
        Assert.Equal(pinBounds.Center.Z, moving.Position.Z, 5);
        Assert.True(pinBounds.Size.X > 0.02f && pinBounds.Size.Y < 0.005f, $"{pin} {pinBounds} is not a cross pin");
        // Turning the part about its local X keeps the metal round the pin where the pin is.
        var before = WorldBounds(moving);
        moving.LocalRotation = Mathx.Euler(-35, 0, 0);
        var after = WorldBounds(moving);
        // A pivot set away from the pin would swing the part's metal off the pin's centre, so that
        // centre must be inside the box both before and after the turn.
        Assert.True(after.Contains(pinBounds.Center) && before.Contains(pinBounds.Center), $"{part} lost its pin: {before} -> {after}");
        // Guards the check above, which would pass for nothing if the rotation had not reached the
        // bounds.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void The_slide_runs_back_along_the_bore_and_the_magazine_drops_out_down_the_well()
    {
        var pistol = ServicePistol.Define().Instantiate();
        var slide = pistol.Part("slide")!;
        var muzzle = pistol.Point(AttachmentPoints.Muzzle)!;
        // The port's position is stored as a value before the slide moves, to have something to
        // compare with. The muzzle is kept as a transform, so reading it later gives its current
        // place.
        var port = pistol.Point(AttachmentPoints.ShellPort)!.Position;
        slide.LocalPosition -= new Vector3(0, 0, 0.03f);
        // The port goes back with the slide; the muzzle (on the barrel) stays.
        Assert.Equal(port.Z - 0.03f, pistol.Point(AttachmentPoints.ShellPort)!.Position.Z, 5);
        Assert.Equal(0f, muzzle.Position.Y, 5);

        var magazine = pistol.Part("magazine")!;
        var well = pistol.Point(AttachmentPoints.MagazineWell)!;
        Assert.True(Vector3.Dot(well.Forward, -magazine.Up) > 0.999f, $"well {well.Forward}, magazine up {magazine.Up}");
        Assert.True(well.Forward.Y < -0.9f, $"the well opens {well.Forward}");
        var frame = WorldBounds(pistol.Part("frame")!);
        // The step follows the magazine's own down axis, turned into the parent's space because
        // LocalPosition is measured there. After 0.08 of travel its top may be at most 0.012 above
        // the frame's lowest point.
        magazine.LocalPosition += Vector3.Transform(-Vector3.UnitY, magazine.LocalRotation) * 0.08f;
        var dropped = WorldBounds(magazine);
        Assert.True(dropped.Max.Y < frame.Min.Y + 0.012f, $"magazine {dropped} still in the grip {frame}");
    }

    [Theory, MemberData(nameof(Variants))]
    public void The_muzzle_is_at_the_crown_on_the_bore_pointing_forward(string variant)
    {
        var parameters = Variant(variant);
        var pistol = ServicePistol.Define(parameters).Instantiate();
        var barrel = WorldBounds(pistol.Part("barrel")!);
        var slide = WorldBounds(pistol.Part("slide")!);
        var muzzle = pistol.Point(AttachmentPoints.Muzzle)!;
        Assert.Equal(barrel.Max.Z, muzzle.Position.Z, 4);
        // The muzzle's Z equals the barrel length, so the model's origin lies on the bore one
        // barrel length behind the crown. A longer barrel therefore grows forwards and leaves the
        // origin where it was.
        Assert.Equal(parameters.BarrelLength, muzzle.Position.Z, 4);
        Assert.Equal(barrel.Center.X, muzzle.Position.X, 4);
        Assert.Equal(0f, muzzle.Position.Y, 4);
        Assert.True(Vector3.Dot(muzzle.Forward, Vector3.UnitZ) > 0.9999f, $"muzzle forward {muzzle.Forward}");
        // The crown is at the slide's nose: neither buried in it nor far out of it.
        Assert.InRange(muzzle.Position.Z - slide.Max.Z, -0.003f, 0.001f);
    }

    [Fact]
    public void The_other_points_face_their_documented_ways()
    {
        var pistol = ServicePistol.Define().Instantiate();
        var slide = WorldBounds(pistol.Part("slide")!);
        var frame = WorldBounds(pistol.Part("frame")!);
        var port = pistol.Point(AttachmentPoints.ShellPort)!;
        Assert.True(port.Forward.X > 0.9f && port.Forward.Y > 0, $"shell port faces {port.Forward}");
        // The port must match the slide's +X face to three decimals, while the optic rail below is
        // held to the slide's top to only two, leaving room for a small offset.
        Assert.Equal(slide.Max.X, port.Position.X, 3);
        var optic = pistol.Point(AttachmentPoints.OpticRail)!;
        Assert.True(optic.Up.Y > 0.999f && optic.Forward.Z > 0.999f, $"optic rail {optic.Up} {optic.Forward}");
        Assert.Equal(slide.Max.Y, optic.Position.Y, 2);
        var under = pistol.Point(AttachmentPoints.UnderRail)!;
        // Up faces the ground here, so an accessory hangs below the frame, while forward still
        // points along the bore.
        Assert.True(under.Up.Y < -0.999f && under.Forward.Z > 0.999f, $"under rail {under.Up} {under.Forward}");
        Assert.True(under.Position.Z > 0.04f && under.Position.Y < slide.Min.Y - 0.01f, $"under rail at {under.Position}");
        var grip = pistol.Point(AttachmentPoints.GripPoint)!.Position;
        // The grip point is at least 0.03 under the slide, above the frame's foot and behind the
        // origin.
        Assert.True(grip.Y < slide.Min.Y - 0.03f && grip.Y > frame.Min.Y && grip.Z < 0, $"grip point at {grip}");
    }

    [Fact]
    public void A_copy_finds_its_own_parts_and_points()
    {
        var pistol = ServicePistol.Define().Instantiate();
        var copyObject = SceneObject.Instantiate(pistol.SceneObject);
        // The copy is moved away from the source, so a lookup that still led to the source's parts
        // would show up as a wrong position.
        copyObject.Transform.Position = new Vector3(1, 2, 3);
        var copy = copyObject.GetComponent<ModelInstance>()!;

        var muzzle = copy.Point(AttachmentPoints.Muzzle)!;
        Assert.True(muzzle.IsChildOf(copyObject.Transform));
        Assert.True(copy.Part("hammer")!.IsChildOf(copyObject.Transform));
        Assert.Equal(WorldBounds(copy.Part("barrel")!).Max.Z, muzzle.Position.Z, 4);
        // The muzzle sits at (0, 0, barrel length) in the model, so moving the copy to (1, 2, 3)
        // adds the barrel length to Z alone. The next line shows that the source stayed where it
        // was.
        Assert.Equal(new Vector3(1, 2, 3 + ServicePistolParameters.Standard.BarrelLength), muzzle.Position);
        Assert.Equal(ServicePistolParameters.Standard.BarrelLength, pistol.Point(AttachmentPoints.Muzzle)!.Position.Z, 5);
    }

    [Fact]
    public void A_long_slide_variant_reaches_further_and_keeps_the_hammer_where_it_was()
    {
        var standard = ServicePistol.Define().Instantiate();
        var target = ServicePistol.Define(LongSlide).Instantiate();
        // Measures how far the slide's nose moved forward. It must equal the whole difference in
        // slide length, which together with the unmoved hammer shows that the extra length goes to
        // the front.
        float reach = WorldBounds(target.Part("slide")!).Max.Z - WorldBounds(standard.Part("slide")!).Max.Z;
        Assert.Equal(LongSlide.SlideLength - ServicePistolParameters.Standard.SlideLength, reach, 4);
        Assert.Equal(standard.Part("hammer")!.Position, target.Part("hammer")!.Position);
        Assert.Same(_host.Engine.Get<MaterialLibrary>().Get(MaterialNames.ParkerisedSteel), target.Renderer("slide")!.Material);
    }

    /// <summary>
    /// Each row breaks one value and leaves the others usable. The rows cover values that are not
    /// finite, a slide too long at 0.5, a barrel too short at 0.03 and an empty material name. The
    /// last column is text that the log must contain.
    /// </summary>
    public static TheoryData<float, float, string, string> BrokenParameters => new()
    {
        { float.NaN, 0.12f, MaterialNames.Walnut, "slide length" },
        { 0.5f, 0.12f, MaterialNames.Walnut, "slide length" },
        { 0.19f, 0.03f, MaterialNames.Walnut, "barrel length" },
        { 0.19f, float.PositiveInfinity, MaterialNames.Walnut, "barrel length" },
        { 0.19f, 0.12f, "", "grip material" },
    };

    [Theory, MemberData(nameof(BrokenParameters))]
    public void Broken_parameters_are_reported_and_give_a_whole_gun(float slide, float barrel, string grip, string what)
    {
        // The bad values go through the normal route, so this also shows that neither Define nor
        // Instantiate throws on them.
        var pistol = ServicePistol.Define(new ServicePistolParameters { SlideLength = slide, BarrelLength = barrel, GripMaterial = grip }).Instantiate();
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "Service pistol: "), string.Join("\n", _host.Logs.Lines));
        Assert.Contains(_host.Logs.Lines, l => l.Contains(what, StringComparison.Ordinal));
        var b = WorldBounds(pistol.Part("barrel")!);
        // A bad length passed on to the mesh would give a size that is not finite or a barrel far
        // outside the slide. The margin of 0.07 leaves room for a barrel and slide whose lengths
        // no longer match because only one was replaced.
        Assert.True(float.IsFinite(b.Size.Z) && Inside(b, Grown(WorldBounds(pistol.Part("slide")!), 0.07f)), $"barrel {b}");
        Assert.NotSame(_host.Engine.Get<MaterialLibrary>().Fallback, pistol.Renderer("grip_left")!.Material);
    }
}
