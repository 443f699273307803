/*
 * Builds pistols, extended magazines and grip sleeves from the model catalogue and measures their
 * geometry. Pistol fetches a definition by name, and most tests instantiate it, then compare
 * world-space boxes from WorldBounds or Overall with the positions and directions of the
 * attachment points. Z runs along the barrel towards the muzzle, Y is up, X is to the right, and
 * lengths are in metres. The moving-part tests change a local transform and measure again, so the
 * order of measuring and moving matters. The sleeve test needs more than boxes and casts rays at
 * the meshes with Farthest.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Tests.Art;

/// <summary>The compact and the big stainless pistols, and the extended magazines and grip sleeves of all three pistols.</summary>
public sealed class PistolModelTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Serves magazines and sleeves as well as pistols. An unknown name throws with that name in
    /// the message, instead of failing later on a null.
    /// </summary>
    private static ModelDefinition Pistol(string name) => ModelCatalogue.Define(name) ?? throw new InvalidOperationException($"no model {name}");

    public static TheoryData<string> Pistols => new() { CompactPistol.Name, MagnumPistol.Name };

    public static TheoryData<string> EveryModel => new()
    {
        CompactPistol.Name, MagnumPistol.Name,
        ServicePistol.ExtendedMagazineName, CompactPistol.ExtendedMagazineName, MagnumPistol.ExtendedMagazineName,
        ServicePistol.GripSleeveName, CompactPistol.GripSleeveName, MagnumPistol.GripSleeveName,
    };

    /// <summary>Each pistol with its extended magazine and grip sleeve.</summary>
    public static TheoryData<string, string, string> Accessories => new()
    {
        { ServicePistol.Name, ServicePistol.ExtendedMagazineName, ServicePistol.GripSleeveName },
        { CompactPistol.Name, CompactPistol.ExtendedMagazineName, CompactPistol.GripSleeveName },
        { MagnumPistol.Name, MagnumPistol.ExtendedMagazineName, MagnumPistol.GripSleeveName },
    };

    /// <summary>
    /// Flattens the tree of parts depth first, each parent ahead of its children: a frame holding a
    /// slide that holds a sight gives frame, slide, sight. Mesh checks that looked at the top level
    /// alone would miss the nested parts.
    /// </summary>
    private static IEnumerable<PartDefinition> AllParts(IEnumerable<PartDefinition> parts) =>
        parts.SelectMany(p => AllParts(p.Parts).Prepend(p));

    private static Bounds WorldBounds(Transform part)
    {
        // A part without a mesh fails the test with its name. The box uses the part's transform as
        // it stands at the call, so call again after moving anything; an earlier result does not
        // follow the part.
        var filter = part.SceneObject.GetComponent<MeshFilter>();
        Assert.True(filter?.Mesh != null, $"part '{part.Name}' has no mesh");
        return filter!.Mesh!.Bounds.Transformed(part.LocalToWorld);
    }

    private static Bounds Overall(ModelInstance model, out int triangles)
    {
        // Starts as null so that the first real box seeds the result; starting from an empty box
        // at the origin would stretch the measured size to include the origin. A model with no
        // mesh at all throws at the final Value.
        Bounds? all = null;
        triangles = 0;
        foreach (var part in model.Parts)
        {
            var mesh = part.SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null) continue;
            triangles += mesh.TriangleCount;
            var b = WorldBounds(part);
            // Bounds is a struct, so the pattern gives a copy: it is enlarged and must be written
            // back, or the growth would be lost.
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        return all!.Value;
    }

    [Theory, MemberData(nameof(EveryModel))]
    public void Every_part_is_a_closed_solid_facing_out_built_without_a_warning(string name)
    {
        // Reads meshes from the definition, before any instance exists. The list must not be
        // empty, or the loop below would pass without checking anything.
        var parts = AllParts(Pistol(name).Parts).Where(p => p.Mesh != null).ToList();
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            Assert.True(mesh.TriangleCount > 0, $"'{part.Name}' is empty");
            Assert.True(MeshTools.OpenEdgeCount(mesh) == 0, $"'{part.Name}' has {MeshTools.OpenEdgeCount(mesh)} open edges");
            // With no open edges the mesh encloses a volume, and its sign shows the winding:
            // triangles turned inwards would make it negative.
            Assert.True(MeshTools.SignedVolume(mesh) > 0, $"'{part.Name}' volume {MeshTools.SignedVolume(mesh)}");
        }
        // A renderer holding the fallback material means that the part's material name was not
        // found in the library.
        var library = _host.Engine.Get<MaterialLibrary>();
        var instance = Pistol(name).Instantiate();
        foreach (var part in instance.Parts)
            if (part.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
                Assert.NotSame(library.Fallback, renderer.Material);
        // Read after instantiation, so warnings from both defining and instantiating the model are
        // caught. All messages are joined to show every problem in one run.
        var problems = _host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("compact_pistol", false, new[] { "trigger_safety", "striker_indicator", "slide_cover_plate", "grip_texture", "takedown_lever", "locking_block_pin" })]
    [InlineData("magnum_pistol", true, new[] { "hammer_pin", "compensator", "grip_safety", "safety", "grip_wrap", "sear_pin", "firing_pin_stop" })]
    public void Each_pistol_has_its_moving_parts_details_and_points(string name, bool hammer, string[] own)
    {
        var pistol = Pistol(name).Instantiate();
        string[] common = ["frame", "slide", "barrel", "recoil_guide", "recoil_spring", "trigger", "trigger_pin", "magazine", "mag_baseplate",
            "mag_follower", "front_sight", "rear_sight", "slide_stop", "extractor", "mag_release"];
        foreach (var part in common.Concat(own)) Assert.True(pistol.HasPart(part), $"no part '{part}'");
        // Checks absence too: the compact pistol must have no part called hammer.
        Assert.Equal(hammer, pistol.HasPart("hammer"));
        // Parts are looked up by name, so two sharing one would make the lookups ambiguous.
        Assert.Equal(pistol.PartCount, pistol.PartNames.Distinct().Count());
        foreach (var point in new[] { AttachmentPoints.Muzzle, AttachmentPoints.OpticRail, AttachmentPoints.UnderRail,
                     AttachmentPoints.MagazineWell, AttachmentPoints.GripPoint, AttachmentPoints.ShellPort, AttachmentPoints.SupportPoint })
            Assert.True(pistol.HasPoint(point), $"no point '{point}'");
        // What moves carries what moves with it.
        Assert.True(pistol.Part("front_sight")!.IsChildOf(pistol.Part("slide")!));
        // Parentage is what makes a part follow another: the shell port must travel with the
        // slide, and the baseplate must leave with the magazine.
        Assert.True(pistol.Point(AttachmentPoints.ShellPort)!.IsChildOf(pistol.Part("slide")!));
        Assert.True(pistol.Point(AttachmentPoints.Muzzle)!.IsChildOf(pistol.Part("barrel")!));
        Assert.True(pistol.Part("mag_baseplate")!.IsChildOf(pistol.Part("magazine")!));
        if (pistol.HasPart("trigger_safety")) Assert.True(pistol.Part("trigger_safety")!.IsChildOf(pistol.Part("trigger")!));
    }

    [Theory]
    // Length, height and width ranges of the class, metres.
    [InlineData("compact_pistol", 0.165f, 0.19f, 0.105f, 0.125f, 0.026f, 0.034f)]
    [InlineData("magnum_pistol", 0.215f, 0.245f, 0.140f, 0.165f, 0.032f, 0.042f)]
    public void Each_pistol_has_the_size_of_its_class_and_is_cheap_enough_to_draw(string name, float minLength, float maxLength,
        float minHeight, float maxHeight, float minWidth, float maxWidth)
    {
        // Measures the whole gun with sights, magazine and any compensator included, so a change
        // to any protruding part can push it out of these ranges. The triangle range also has a
        // floor, which catches a model that lost most of its detail.
        var size = Overall(Pistol(name).Instantiate(), out int triangles).Size;
        Assert.InRange(size.Z, minLength, maxLength);
        Assert.InRange(size.Y, minHeight, maxHeight);
        Assert.InRange(size.X, minWidth, maxWidth);
        Assert.InRange(triangles, 2000, 40000);
    }

    [Fact]
    public void The_three_pistols_are_told_apart_by_size_and_finish()
    {
        var service = Overall(ServicePistol.Define().Instantiate(), out _).Size;
        var compact = Overall(Pistol(CompactPistol.Name).Instantiate(), out _).Size;
        var magnum = Overall(Pistol(MagnumPistol.Name).Instantiate(), out _).Size;
        // Lengths must differ by more than 15 mm: a service pistol of 0.200 m needs a compact
        // under 0.185 m and a magnum over 0.215 m.
        Assert.True(compact.Z < service.Z - 0.015f && magnum.Z > service.Z + 0.015f, $"lengths {compact.Z} {service.Z} {magnum.Z}");
        var library = _host.Engine.Get<MaterialLibrary>();
        Assert.Same(library.Get(MaterialNames.Polymer), Pistol(CompactPistol.Name).Instantiate().Renderer("frame")!.Material);
        Assert.Same(library.Get(MaterialNames.Stainless), Pistol(MagnumPistol.Name).Instantiate().Renderer("slide")!.Material);
        Assert.Same(library.Get(MaterialNames.GripRubber), Pistol(MagnumPistol.Name).Instantiate().Renderer("grip_wrap")!.Material);
    }

    [Theory, MemberData(nameof(Pistols))]
    public void The_points_face_their_documented_ways(string name)
    {
        var pistol = Pistol(name).Instantiate();
        var all = Overall(pistol, out _);
        var slide = WorldBounds(pistol.Part("slide")!);
        var frame = WorldBounds(pistol.Part("frame")!);

        var muzzle = pistol.Point(AttachmentPoints.Muzzle)!;
        // A dot product of 0.9999 between unit vectors allows a tilt of about 0.8 degrees.
        Assert.True(Vector3.Dot(muzzle.Forward, Vector3.UnitZ) > 0.9999f, $"muzzle forward {muzzle.Forward}");
        // The bore lies on the model's own Z axis, so the muzzle's X and Y must be zero to four
        // decimals.
        Assert.Equal(0f, muzzle.Position.X, 4);
        Assert.Equal(0f, muzzle.Position.Y, 4);
        // The crown is the front of the gun (a compensator's mouth counts).
        Assert.InRange(all.Max.Z - muzzle.Position.Z, -0.0001f, 0.001f);

        var port = pistol.Point(AttachmentPoints.ShellPort)!;
        Assert.True(port.Forward.X > 0.9f && port.Forward.Y > 0, $"shell port faces {port.Forward}: shells leave to the right");
        // The port sits on the slide's right face, to the millimetre, and not at the slide's
        // centre.
        Assert.Equal(slide.Max.X, port.Position.X, 3);
        Assert.InRange(port.Position.Z, -0.01f, 0.045f);

        var optic = pistol.Point(AttachmentPoints.OpticRail)!;
        Assert.True(optic.Up.Y > 0.999f && optic.Forward.Z > 0.999f, $"optic rail {optic.Up} {optic.Forward}");
        Assert.InRange(optic.Position.Y, slide.Max.Y - 0.002f, slide.Max.Y + 0.0001f);

        var under = pistol.Point(AttachmentPoints.UnderRail)!;
        // This point is upside down: its up axis points at the ground while forward still faces
        // the muzzle, so what mounts here hangs below the frame.
        Assert.True(under.Up.Y < -0.999f && under.Forward.Z > 0.999f, $"under rail {under.Up} {under.Forward}");
        Assert.True(under.Position.Z > 0.04f && under.Position.Y < slide.Min.Y - 0.008f, $"under rail at {under.Position}");
        // The rail's slotted underside is where the point is: nothing of the frame hangs below it there.
        Assert.InRange(under.Position.Y, frame.Min.Y, slide.Min.Y);

        var grip = pistol.Point(AttachmentPoints.GripPoint)!.Position;
        // The grip point lies more than 20 mm below the slide and 20 mm behind the origin, yet
        // above the frame's lowest edge, which places it within the grip's height.
        Assert.True(grip.Y < slide.Min.Y - 0.02f && grip.Y > frame.Min.Y && grip.Z < -0.02f, $"grip point at {grip}");
        var support = pistol.Point(AttachmentPoints.SupportPoint)!.Position;
        // The supporting hand belongs at least 40 mm ahead of the grip point and may be at most 20
        // mm higher.
        Assert.True(support.Z > grip.Z + 0.04f && support.Y < grip.Y + 0.02f && support.Y > frame.Min.Y, $"support point at {support}");

        var well = pistol.Point(AttachmentPoints.MagazineWell)!;
        // The limit of 0.9 leaves room for a raked grip, up to about 25 degrees from vertical. The
        // exact direction is fixed below against the magazine: forward at the well must be the
        // magazine's own down.
        Assert.True(well.Forward.Y < -0.9f, $"the well opens {well.Forward}");
        var magazine = pistol.Part("magazine")!;
        Assert.True(Vector3.Dot(well.Forward, -magazine.Up) > 0.999f, $"well {well.Forward}, magazine up {magazine.Up}");
    }

    [Theory]
    [InlineData("compact_pistol", "trigger", "trigger_pin")]
    [InlineData("magnum_pistol", "trigger", "trigger_pin")]
    [InlineData("magnum_pistol", "hammer", "hammer_pin")]
    public void Hammer_and_trigger_turn_about_their_pins(string name, string part, string pin)
    {
        var pistol = Pistol(name).Instantiate();
        var moving = pistol.Part(part)!;
        var pinBounds = WorldBounds(pistol.Part(pin)!);
        // A transform rotates about its own origin, so the part's origin has to lie on the pin's
        // centre in Y and Z. X is not compared because sliding along the pin does not alter the
        // turn.
        Assert.Equal(pinBounds.Center.Y, moving.Position.Y, 5);
        Assert.Equal(pinBounds.Center.Z, moving.Position.Z, 5);
        var before = WorldBounds(moving);
        // Replaces the local rotation instead of adding to it. The box is then measured again, and
        // the pin's centre must lie inside it both before and after the turn.
        moving.LocalRotation = Mathx.Euler(-30, 0, 0);
        var after = WorldBounds(moving);
        Assert.True(before.Contains(pinBounds.Center) && after.Contains(pinBounds.Center), $"{part} lost its pin: {before} -> {after}");
        // The trigger hangs inside its guard; the hammer stands behind the slide, out of the frame.
        var frame = WorldBounds(pistol.Part("frame")!);
        var slide = WorldBounds(pistol.Part("slide")!);
        // The hammer's top must rise over 10 mm above the frame, and its front may overlap the
        // slide's rear by less than 1 mm. The trigger must end above the frame's lowest point but
        // more than 20 mm below the slide.
        if (part == "hammer") Assert.True(before.Max.Y > frame.Max.Y + 0.01f && before.Max.Z < slide.Min.Z + 0.001f, $"hammer {before}");
        else Assert.True(before.Min.Y > frame.Min.Y && before.Min.Y < slide.Min.Y - 0.02f, $"trigger {before}");
    }

    [Theory, MemberData(nameof(Pistols))]
    public void The_slide_runs_back_over_the_barrel_and_the_magazine_drops_out_of_the_grip(string name)
    {
        var pistol = Pistol(name).Instantiate();
        var slide = pistol.Part("slide")!;
        // The barrel and port are measured before the slide moves, since the port is a child of
        // the slide and its position afterwards is the thing under test.
        var barrel = WorldBounds(pistol.Part("barrel")!);
        var port = pistol.Point(AttachmentPoints.ShellPort)!.Position;
        Assert.True(barrel.Min.Z >= WorldBounds(slide).Min.Z, "the barrel's breech is inside the slide");
        // Moves the slide 30 mm back. The port must lose the same 0.03 in world Z, which holds
        // while the slide's parent is not turned or scaled.
        slide.LocalPosition -= new Vector3(0, 0, 0.03f);
        Assert.Equal(port.Z - 0.03f, pistol.Point(AttachmentPoints.ShellPort)!.Position.Z, 5);

        var frame = WorldBounds(pistol.Part("frame")!);
        var magazine = pistol.Part("magazine")!;
        var seated = WorldBounds(magazine);
        var grip = pistol.Point(AttachmentPoints.GripPoint)!.Position;
        // The seated magazine must span the height of the grip point; otherwise the drop below
        // would prove nothing.
        Assert.True(seated.Min.Y < grip.Y && seated.Max.Y > grip.Y, $"magazine {seated}, grip point {grip}");
        // Turns the down vector by the magazine's rotation, so it slides 100 mm along its own
        // axis. In a raked grip, straight down would not be the way out.
        magazine.LocalPosition += Vector3.Transform(-Vector3.UnitY, magazine.LocalRotation) * 0.10f;
        // The top may remain up to 12 mm above the frame's lowest point: with that point at
        // -0.100, the top must be under -0.088.
        Assert.True(WorldBounds(magazine).Max.Y < frame.Min.Y + 0.012f, $"magazine {WorldBounds(magazine)} still in the grip {frame}");
    }

    [Theory, MemberData(nameof(Accessories))]
    public void The_extended_magazine_mounts_at_the_well_in_place_of_the_standard_one(string pistolName, string magazineName, string sleeveName)
    {
        // The shared theory data passes three values to each test, so the parameter has to exist
        // even though this test has no use for it.
        _ = sleeveName;
        var pistol = Pistol(pistolName).Instantiate();
        var standard = pistol.Part("magazine")!;
        var extended = Pistol(magazineName).Instantiate();
        // Attach gives null when it cannot mount the model. The extended tube takes its world pose
        // from this call, so it is measured afterwards.
        Assert.NotNull(pistol.Attach(AttachmentPoints.MagazineWell, extended));
        var tube = extended.Part("magazine")!;
        // Same pose as the magazine it replaces: the same tube top in the gun, the same axis.
        Assert.True(Vector3.Distance(standard.Position, tube.Position) < 1e-4f, $"{standard.Position} vs {tube.Position}");
        Assert.True(Vector3.Dot(standard.Up, tube.Up) > 0.9999f, $"{standard.Up} vs {tube.Up}");
        var a = WorldBounds(standard);
        var b = WorldBounds(tube);
        Assert.Equal(a.Max.Y, b.Max.Y, 3);
        // Longer: it reaches well below the grip, and its baseplate closes the longer tube's foot.
        float longer = a.Min.Y - b.Min.Y;
        // Since the tops already agree, the difference between the feet is the added length:
        // -0.110 against -0.135 gives 0.025 m, within the range.
        Assert.InRange(longer, 0.018f, 0.04f);
        var frame = WorldBounds(pistol.Part("frame")!);
        var plate = WorldBounds(extended.Part("mag_baseplate")!);
        Assert.True(plate.Max.Y < frame.Min.Y, $"baseplate {plate} is not below the grip {frame}");
        // The plate must straddle the tube's foot, its top no more than 1 mm short of it and its
        // bottom below it, so no gap shows.
        Assert.True(plate.Max.Y > b.Min.Y - 0.001f && plate.Min.Y < b.Min.Y, $"baseplate {plate} is not at the tube's foot {b}");
        // The extension piece is optional, so a magazine without one skips the width check.
        if (extended.HasPart("mag_extension"))
        {
            // The extension carries the grip down: as wide as the grip and starting at the well's mouth.
            var ext = WorldBounds(extended.Part("mag_extension")!);
            Assert.True(ext.Size.X > 0.9f * frame.Size.X, $"extension {ext} narrower than the grip {frame}");
        }
    }

    /// <summary>Where a ray from <paramref name="origin"/> leaves the mesh for good: the farthest crossing, or −1.</summary>
    private static float Farthest(Mesh mesh, Matrix4x4 toWorld, Vector3 origin, Vector3 dir)
    {
        // Vertices go to world space first, so that parts with different transforms can share one
        // ray. With dir of unit length, the result is a distance in metres.
        var v = mesh.Vertices.Select(p => Vector3.Transform(p, toWorld)).ToArray();
        var t = mesh.Triangles;
        float best = -1;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The Möller–Trumbore test: u and w are the hit's weights along the two edges, and the
            // point is inside the triangle when both are at least 0 and their sum is at most 1.
            Vector3 a = v[t[i]], e1 = v[t[i + 1]] - a, e2 = v[t[i + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area. The absolute value keeps triangles facing either way, which matters
            // because a ray starting inside a solid leaves through back faces.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            if (w < 0 || u + w > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            // Keeps the largest distance, so a wall crossed at 0.012 and again at 0.016 gives
            // 0.016, its outer side.
            if (d > best) best = d;
        }
        return best;
    }

    [Theory, MemberData(nameof(Accessories))]
    public void The_grip_sleeve_slips_over_the_grip_and_follows_its_outline(string pistolName, string magazineName, string sleeveName)
    {
        _ = magazineName;
        var pistol = Pistol(pistolName).Instantiate();
        var sleeve = Pistol(sleeveName).Instantiate();
        Assert.NotNull(pistol.Attach(AttachmentPoints.GripPoint, sleeve));
        var sleevePart = sleeve.Part("sleeve")!;
        // Taken after attaching, when the sleeve sits at the grip point and its LocalToWorld
        // places it on the gun.
        var sleeveMesh = sleevePart.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        // What the hand holds: every part of the pistol but those inside the grip.
        var grip = pistol.Parts.Where(p => p.SceneObject.GetComponent<MeshFilter>()?.Mesh != null &&
                                           !p.IsChildOf(pistol.Part("magazine")!) && p != pistol.Part("magazine")).ToList();
        var palm = pistol.Point(AttachmentPoints.GripPoint)!;
        // Rays out from the grip's axis, square to it, all round, at three heights on the sleeve.
        // The grip's axis is the magazine's.
        var axisUp = pistol.Part("magazine")!.Up;
        // Square to both X and the magazine's axis. For an upright axis, X cross Y gives Z, so k =
        // 0 looks right, k = 3 forward and k = 6 left.
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, axisUp));
        var local = WorldBounds(sleevePart);
        int checkedRays = 0;
        foreach (float lift in new[] { -0.010f, 0f, 0.008f })
            for (int k = 0; k < 12; k++)
            {
                float angle = MathF.Tau * k / 12;
                var dir = Vector3.Normalize(MathF.Cos(angle) * Vector3.UnitX + MathF.Sin(angle) * across);
                var origin = palm.Position + axisUp * lift;
                // Takes the outermost surface over all the listed parts, so a wrap or panel lying
                // over the frame counts as the grip's surface there.
                float gripOut = grip.Max(p => Farthest(p.SceneObject.GetComponent<MeshFilter>()!.Mesh!, p.LocalToWorld, origin, dir));
                float sleeveOut = Farthest(sleeveMesh, sleevePart.LocalToWorld, origin, dir);
                // Guards the two comparisons below: where the ray misses the grip, the gap to the
                // sleeve would mean nothing.
                Assert.True(gripOut > 0.01f, $"{pistolName}: no grip along {dir} at {lift}");
                // Over the grip everywhere (nothing pokes through), snug (a wall, a rib and a little stretch off it).
                Assert.True(sleeveOut - gripOut > 0.0005f, $"{pistolName}: grip at {gripOut} pokes through the sleeve at {sleeveOut} along {dir}, lift {lift}");
                // Together with the check above this bounds the gap: a grip surface at 0.0160
                // needs the sleeve between 0.0165 and 0.0205.
                Assert.True(sleeveOut - gripOut < 0.0045f, $"{pistolName}: sleeve at {sleeveOut} stands off the grip at {gripOut} along {dir}, lift {lift}");
                checkedRays++;
            }
        // Three heights by twelve directions make 36, which proves that the loops ran in full.
        Assert.Equal(36, checkedRays);
        // The rays cover just 18 mm of height, so the sleeve's full height needs this separate
        // check.
        Assert.True(local.Size.Y > 0.035f, $"sleeve {local} too short to hold");
    }
}
