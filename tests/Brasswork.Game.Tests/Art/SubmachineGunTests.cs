/*
 * Runs three guns through shared checks, each described by one Gun record in a table keyed by
 * name. A theory takes a name, looks up the record, builds the model with Define().Instantiate()
 * and compares world-space boxes and attachment points. In these models +Z runs to the muzzle, +Y
 * is up, the bore lies on the Z axis and lengths are in metres. Tests of moving parts measure
 * first, change a part's local position or rotation, then measure again. Pivots and Slides list
 * which parts turn or slide, and two stocks and a folding grip have facts of their own.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Tests.Art;

/// <summary>The machine pistol and the two submachine guns, with their extended magazines, checked as one table.</summary>
public sealed class SubmachineGunTests : IDisposable
{
    /// <summary>
    /// The test class is created anew for each case, so each case has its own host, with its own
    /// log, and disposes it afterwards.
    /// </summary>
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>What a player sees of each gun: its size class, its port side and the parts and points the game drives.</summary>
    private sealed record Gun(string Name, string Magazine, Func<ModelDefinition> Define, Func<ModelDefinition> Extended,
        Vector2 Length, Vector2 Height, Vector2 Width, int PortSide, string Receiver, string[] Parts, string[] Points);

    /// <summary>
    /// Must stay above Guns: static fields are set in the order they are written, and the table's
    /// rows use this array.
    /// </summary>
    private static readonly string[] CommonPoints =
    [
        AttachmentPoints.Muzzle, AttachmentPoints.OpticRail, AttachmentPoints.UnderRail, AttachmentPoints.MagazineWell,
        AttachmentPoints.GripPoint, AttachmentPoints.ShellPort, AttachmentPoints.SupportPoint,
    ];

    /// <summary>
    /// In each row the vectors hold the least and greatest length, height and width, and the port
    /// side is the sign of X: -1 for the machine pistol, 1 for the others. The receiver's name
    /// tells which part houses the bolt, since the modern gun calls it "upper".
    /// </summary>
    private static readonly Dictionary<string, Gun> Guns = new[]
    {
        new Gun(MachinePistol.Name, MachinePistol.ExtendedMagazineName, MachinePistol.Define, MachinePistol.DefineExtendedMagazine,
            new(0.26f, 0.30f), new(0.16f, 0.21f), new(0.038f, 0.060f), -1, "receiver",
            ["receiver", "lower", "barrel", "bolt", "charging_handle", "trigger", "trigger_pin", "selector", "magazine", "mag_baseplate",
             "iron_sights", "front_sight", "rear_sight", "front_grip", "front_grip_mount", "sling_loop_front", "sling_loop_rear", "mag_release", "top_rail"],
            CommonPoints),
        new Gun(ClassicSmg.Name, ClassicSmg.ExtendedMagazineName, ClassicSmg.Define, ClassicSmg.DefineExtendedMagazine,
            new(0.42f, 0.48f), new(0.23f, 0.30f), new(0.045f, 0.070f), 1, "receiver",
            ["receiver", "trigger_housing", "magazine_housing", "barrel_shroud", "cocking_tube", "barrel", "bolt", "charging_handle",
             "trigger", "selector", "magazine", "mag_baseplate", "iron_sights", "front_sight", "rear_sight", "grip", "stock", "butt_plate",
             "sling_loop_front", "sling_loop_rear", "mag_release", "stock_latch"],
            [.. CommonPoints, AttachmentPoints.StockEnd]),
        new Gun(ModernSmg.Name, ModernSmg.ExtendedMagazineName, ModernSmg.Define, ModernSmg.DefineExtendedMagazine,
            new(0.47f, 0.53f), new(0.24f, 0.31f), new(0.045f, 0.070f), 1, "upper",
            ["upper", "top_rail", "handguard", "lower", "grip", "barrel", "bolt", "charging_handle", "trigger", "selector", "selector_right",
             "magazine", "mag_baseplate", "iron_sights", "front_sight", "rear_sight", "stock", "butt_pad", "sling_loop_front", "sling_loop_rear",
             "mag_release"],
            [.. CommonPoints, AttachmentPoints.StockEnd]),
    }.ToDictionary(g => g.Name);

    /// <summary>
    /// A gun added to the table is run through each theory that uses this list, but Pivots and
    /// Slides have to be extended by hand.
    /// </summary>
    public static TheoryData<string> Names => new(Guns.Keys);

    /// <summary>
    /// Walks the definition tree depth first, each part before its children, so nested parts are
    /// checked as well.
    /// </summary>
    private static IEnumerable<PartDefinition> AllParts(IEnumerable<PartDefinition> parts) =>
        parts.SelectMany(p => AllParts(p.Parts).Prepend(p));

    /// <summary>
    /// Null for a part without a mesh filter, which callers looking at whole models pass over.
    /// </summary>
    private static Mesh? MeshOf(Transform part) => part.SceneObject.GetComponent<MeshFilter>()?.Mesh;

    private static Bounds WorldBounds(Transform part)
    {
        // Covers this part alone, without its children. It transforms the mesh's box and not its
        // vertices, so for a tilted part the result can be larger than the part looks.
        var mesh = MeshOf(part);
        Assert.True(mesh != null, $"part '{part.Name}' has no mesh");
        return mesh!.Bounds.Transformed(part.LocalToWorld);
    }

    /// <summary>Everything with a mesh under <paramref name="root"/>, in world space.</summary>
    private static Bounds WorldBounds(ModelInstance model, out int triangles)
    {
        // Starts as null and not as an empty box, which would pull the origin into the result.
        Bounds? all = null;
        triangles = 0;
        foreach (var part in model.Parts)
        {
            var mesh = MeshOf(part);
            // Hidden parts are left out, so the result is what would be seen.
            if (mesh == null || !part.SceneObject.ActiveInHierarchy) continue;
            triangles += mesh.TriangleCount;
            var b = WorldBounds(part);
            // Bounds is a value type: the pattern makes a copy, which is grown and must be stored
            // back.
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        // Throws if nothing with a mesh is showing, so an empty model cannot pass as a tiny one.
        return all!.Value;
    }

    /// <summary>
    /// Size is the full extent, so adding twice the margin moves each face out by that margin.
    /// </summary>
    private static Bounds Grown(Bounds b, float by) => new(b.Center, b.Size + new Vector3(2 * by));

    /// <summary>
    /// Both boxes lie along the axes, so testing two opposite corners is enough.
    /// </summary>
    private static bool Inside(Bounds inner, Bounds outer) => outer.Contains(inner.Min) && outer.Contains(inner.Max);

    [Theory, MemberData(nameof(Names))]
    public void The_gun_and_its_extended_magazine_build_without_a_warning(string name)
    {
        // The instances are not used: building them is what makes the engine log any problem, and
        // the host keeps the log.
        Guns[name].Define().Instantiate();
        Guns[name].Extended().Instantiate();
        var problems = _host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory, MemberData(nameof(Names))]
    public void Every_part_mesh_is_a_closed_solid_facing_out(string name)
    {
        var parts = AllParts(Guns[name].Define().Parts).Concat(AllParts(Guns[name].Extended().Parts)).Where(p => p.Mesh != null).ToList();
        // Without this, a definition with no meshes would pass by never entering the loop.
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            Assert.True(mesh.TriangleCount > 0, $"'{part.Name}' is empty");
            // A closed mesh has no edge that belongs to just one triangle.
            Assert.True(MeshTools.OpenEdgeCount(mesh) == 0, $"'{part.Name}' has {MeshTools.OpenEdgeCount(mesh)} open edges");
            // The sign comes from the winding of the triangles: a mesh turned inside out gives a
            // negative volume.
            Assert.True(MeshTools.SignedVolume(mesh) > 0, $"'{part.Name}' volume {MeshTools.SignedVolume(mesh)}");
            Assert.True(mesh.TriangleCount < 8000, $"'{part.Name}' has {mesh.TriangleCount} triangles");
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void The_gun_has_its_named_parts_and_points_once_each(string name)
    {
        var gun = Guns[name];
        var model = gun.Define().Instantiate();
        foreach (var part in gun.Parts) Assert.True(model.HasPart(part), $"{name}: no part '{part}'");
        foreach (var point in gun.Points) Assert.True(model.HasPoint(point), $"{name}: no point '{point}'");
        // A name used twice makes the distinct count smaller than the part count, and a lookup by
        // name would then be ambiguous.
        Assert.Equal(model.PartCount, model.PartNames.Distinct().Count());
        // Both sights must be under "iron_sights", so that hiding that one part hides the pair.
        Assert.True(model.Part("front_sight")!.IsChildOf(model.Part("iron_sights")!) && model.Part("rear_sight")!.IsChildOf(model.Part("iron_sights")!),
            $"{name}: the sights do not hide together");
        Assert.True(model.Part("mag_baseplate")!.IsChildOf(model.Part("magazine")!), $"{name}: the baseplate stays behind");
        // A part drawn with the library's fallback material fails here; parts without a renderer
        // are passed over.
        var library = _host.Engine.Get<MaterialLibrary>();
        foreach (var part in model.Parts)
            if (part.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
                Assert.NotSame(library.Fallback, renderer.Material);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_gun_is_the_size_of_its_class_and_cheap_enough_to_draw(string name)
    {
        var gun = Guns[name];
        // Measured as built: the classic gun with its stock pushed in, the modern one with its
        // stock unfolded.
        var size = WorldBounds(gun.Define().Instantiate(), out int triangles).Size;
        Assert.True(size.Z >= gun.Length.X && size.Z <= gun.Length.Y, $"{name} is {size.Z} m long");
        Assert.True(size.Y >= gun.Height.X && size.Y <= gun.Height.Y, $"{name} is {size.Y} m high");
        Assert.True(size.X >= gun.Width.X && size.X <= gun.Width.Y, $"{name} is {size.X} m wide");
        Assert.InRange(triangles, 3000, 60000);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_muzzle_is_at_the_crown_on_the_bore(string name)
    {
        var model = Guns[name].Define().Instantiate();
        var muzzle = model.Point(AttachmentPoints.Muzzle)!;
        var barrel = WorldBounds(model.Part("barrel")!);
        var all = WorldBounds(model, out _);
        // Precision is in decimal places: to 4 places against the barrel's own end, to 3 against
        // the whole gun, so no other part may reach past the crown.
        Assert.Equal(barrel.Max.Z, muzzle.Position.Z, 4);
        Assert.Equal(all.Max.Z, muzzle.Position.Z, 3);
        Assert.Equal(0f, muzzle.Position.X, 4);
        Assert.Equal(0f, muzzle.Position.Y, 4);
        Assert.True(Vector3.Dot(muzzle.Forward, Vector3.UnitZ) > 0.9999f, $"muzzle forward {muzzle.Forward}");
    }

    [Theory, MemberData(nameof(Names))]
    public void Cases_leave_from_the_port_side_over_the_breech(string name)
    {
        var gun = Guns[name];
        var model = gun.Define().Instantiate();
        var port = model.Point(AttachmentPoints.ShellPort)!;
        var bolt = WorldBounds(model.Part("bolt")!);
        // Multiplying by the side makes one test serve both: a port facing -X on the machine
        // pistol gives a positive product, and one facing the wrong way a negative one.
        Assert.True(port.Forward.X * gun.PortSide > 0.9f && port.Forward.Y > 0, $"{name}: shell port faces {port.Forward}");
        // On the receiver's wall beside the bolt, on the port side.
        float beyondBolt = gun.PortSide > 0 ? port.Position.X - bolt.Max.X : bolt.Min.X - port.Position.X;
        // The gap is measured outwards from the bolt's side whichever way the port faces, and must
        // be above 0 and under 8 mm.
        Assert.True(beyondBolt > 0 && beyondBolt < 0.008f, $"{name}: shell port at {port.Position}, the bolt {bolt}");
        // The port is at the breech: between the bolt's face and a hand's width ahead of it.
        Assert.InRange(port.Position.Z, -0.04f, 0.05f);
        // From 1 cm below the bore to 2 cm above it.
        Assert.InRange(port.Position.Y, -0.01f, 0.02f);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_bolt_rides_inside_the_receiver_and_the_sights_stand_on_top(string name)
    {
        var gun = Guns[name];
        var model = gun.Define().Instantiate();
        var receiver = WorldBounds(model.Part(gun.Receiver)!);
        var bolt = WorldBounds(model.Part("bolt")!);
        // Half a millimetre of slack keeps shared faces and rounding from failing the test.
        Assert.True(Inside(bolt, Grown(receiver, 0.0005f)), $"{name}: bolt {bolt} is not inside the receiver {receiver}");
        var optic = model.Point(AttachmentPoints.OpticRail)!;
        Assert.True(optic.Up.Y > 0.999f && optic.Forward.Z > 0.999f, $"{name}: optic rail {optic.Up} {optic.Forward}");
        // The rail may sit 2 mm into the top of the receiver or up to 15 mm over it.
        Assert.InRange(optic.Position.Y, receiver.Max.Y - 0.002f, receiver.Max.Y + 0.015f);
        foreach (var sight in new[] { "front_sight", "rear_sight" })
        {
            var b = WorldBounds(model.Part(sight)!);
            // The sights must rise more than 2 mm above the rail.
            Assert.True(b.Max.Y > optic.Position.Y + 0.002f, $"{name}: the {sight} {b} does not stand over the rail at {optic.Position}");
        }
        var under = model.Point(AttachmentPoints.UnderRail)!;
        // The point is upside down: its up axis faces the ground while forward still runs to the
        // muzzle, so what is fitted there hangs below the gun.
        Assert.True(under.Up.Y < -0.999f && under.Forward.Z > 0.999f && under.Position.Y < receiver.Min.Y, $"{name}: under rail {under.Position} {under.Up}");
    }

    [Theory, MemberData(nameof(Names))]
    public void The_magazine_drops_down_its_well_clear_of_the_gun(string name)
    {
        var model = Guns[name].Define().Instantiate();
        var magazine = model.Part("magazine")!;
        var well = model.Point(AttachmentPoints.MagazineWell)!;
        Assert.True(Vector3.Dot(well.Forward, -magazine.Up) > 0.999f, $"{name}: well {well.Forward}, magazine up {magazine.Up}");
        // The well must open downwards but may lean: a Y of -0.9 is about 26 degrees from the
        // vertical.
        Assert.True(well.Forward.Y < -0.9f, $"{name}: the well opens {well.Forward}");
        var body = MeshOf(magazine)!.Bounds;
        // Collected before the magazine moves, and without its child parts, which travel with it.
        var others = model.Parts.Where(p => MeshOf(p) != null && p != magazine && !p.IsChildOf(magazine)).Select(WorldBounds).ToList();
        // Moves the magazine down its own axis, turned into its parent's frame because the
        // position is local. The distance is the height of its top above its origin plus 1 cm: a
        // top at 0.03 moves it 0.04, leaving the top 1 cm short of where the origin was.
        magazine.LocalPosition += Vector3.Transform(-Vector3.UnitY, magazine.LocalRotation) * (body.Max.Y + 0.01f);
        var dropped = WorldBounds(magazine);
        Assert.True(dropped.Max.Y < well.Position.Y, $"{name}: magazine {dropped} still in the well at {well.Position}");
        // Touching the dropped magazine's box counts only for parts that rise more than 2 mm above
        // the well; parts lying lower may overlap it.
        Assert.DoesNotContain(others, o => o.Intersects(dropped) && o.Max.Y > well.Position.Y + 0.002f);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_extended_magazine_fills_the_well_and_reaches_further(string name)
    {
        var gun = Guns[name];
        var model = gun.Define().Instantiate();
        var extended = gun.Extended().Instantiate();
        Assert.Equal(gun.Magazine, extended.Definition!.Name);
        // Attach must return something: null here means the well did not take the magazine.
        Assert.NotNull(model.Attach(AttachmentPoints.MagazineWell, extended));
        var standard = model.Part("magazine")!;
        var fitted = extended.Part("magazine")!;
        // In the well's frame the fitted one lines up with the standard one, and goes on further out of the well.
        Assert.True(Vector3.Distance(standard.Position, fitted.Position) < 0.0005f, $"{name}: {fitted.Position} vs {standard.Position}");
        Assert.True(Quaternion.Dot(standard.Rotation, fitted.Rotation) > 0.9999f, $"{name}: the extended magazine is turned");
        // Compared in mesh space, which is fair because the two lines above have shown that both
        // magazines share one position and rotation.
        var a = MeshOf(standard)!.Bounds;
        var b = MeshOf(fitted)!.Bounds;
        // The tops must agree within 1 mm, so the extra length, more than 3 cm, can only be at the
        // bottom.
        Assert.InRange(b.Max.Y - a.Max.Y, -0.001f, 0.001f);
        Assert.True(b.Min.Y < a.Min.Y - 0.03f, $"{name}: extended {b} is not longer than {a}");
        var outside = WorldBounds(extended, out _);
        // This form of WorldBounds does not ask whether the part is showing, so it measures the
        // standard magazine even if fitting the other one hides it.
        var flush = WorldBounds(standard);
        Assert.True(outside.Min.Y < flush.Min.Y - 0.03f, $"{name}: the extended magazine {outside} does not stand out below {flush}");
    }

    [Theory, MemberData(nameof(Names))]
    public void Hands_have_their_places(string name)
    {
        var model = Guns[name].Define().Instantiate();
        var grip = model.Point(AttachmentPoints.GripPoint)!.Position;
        var support = model.Point(AttachmentPoints.SupportPoint)!.Position;
        var trigger = WorldBounds(model.Part("trigger")!);
        // The palm is behind and below the trigger; the support hand ahead of it, below the bore.
        Assert.True(grip.Z < trigger.Min.Z && grip.Y < trigger.Center.Y, $"{name}: grip point {grip}, trigger {trigger}");
        Assert.True(support.Z > trigger.Max.Z + 0.02f && support.Y < -0.01f, $"{name}: support point {support}");
    }

    /// <summary>
    /// Model, moving part and the pin it turns on. The left and right selectors of the modern gun
    /// share one pin.
    /// </summary>
    public static TheoryData<string, string, string> Pivots => new()
    {
        { MachinePistol.Name, "trigger", "trigger_pin" },
        { MachinePistol.Name, "selector", "selector_pin" },
        { MachinePistol.Name, "front_grip", "front_grip_pin" },
        { ClassicSmg.Name, "trigger", "trigger_pin" },
        { ClassicSmg.Name, "selector", "selector_pin" },
        { ModernSmg.Name, "trigger", "trigger_pin" },
        { ModernSmg.Name, "selector", "selector_pin" },
        { ModernSmg.Name, "selector_right", "selector_pin" },
    };

    [Theory, MemberData(nameof(Pivots))]
    public void Levers_turn_about_their_pins(string name, string part, string pin)
    {
        var model = Guns[name].Define().Instantiate();
        var moving = model.Part(part)!;
        var pinBounds = WorldBounds(model.Part(pin)!);
        // Only Y and Z are compared: the pin runs along X, and the lever may sit anywhere on it.
        Assert.Equal(pinBounds.Center.Y, moving.Position.Y, 4);
        Assert.Equal(pinBounds.Center.Z, moving.Position.Z, 4);
        // More than 15 mm along X and under 5 mm high is what makes it a cross pin.
        Assert.True(pinBounds.Size.X > 0.015f && pinBounds.Size.Y < 0.005f, $"{name}: {pin} {pinBounds} is not a cross pin");
        var before = WorldBounds(moving);
        // Turns the lever 30 degrees about its own X axis; its origin stays put, which is why the
        // origin has to be on the pin.
        moving.LocalRotation *= Mathx.Euler(-30, 0, 0);
        var after = WorldBounds(moving);
        // The lever's box must touch the pin both before and after the turn, within half a
        // millimetre.
        Assert.True(Grown(after, 0.0005f).Intersects(pinBounds) && Grown(before, 0.0005f).Intersects(pinBounds), $"{name}: {part} left its pin: {before} -> {after}");
        // Makes sure the turn changed something, as a lever that never moved would pass the check
        // above.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void The_front_grip_folds_forward_flat_under_the_rail()
    {
        var model = MachinePistol.Define().Instantiate();
        var grip = model.Part("front_grip")!;
        // Taken before the grip is turned, because bounds are values and do not follow the part.
        var hanging = WorldBounds(grip);
        var trigger = WorldBounds(model.Part("trigger")!);
        var support = model.Point(AttachmentPoints.SupportPoint)!;
        Assert.True(hanging.Size.Y > 0.05f, $"the grip {hanging} does not hang down");
        grip.LocalRotation = Mathx.Euler(-90, 0, 0);
        var folded = WorldBounds(grip);
        // Flat means under 3 cm high, where the hanging grip is over 5 cm, and wholly ahead of the
        // trigger by more than 2 cm.
        Assert.True(folded.Size.Y < 0.03f && folded.Min.Z > trigger.Max.Z + 0.02f, $"folded grip {folded}, trigger {trigger}");
        Assert.True(folded.Max.Y < model.Point(AttachmentPoints.UnderRail)!.Position.Y, $"folded grip {folded} is not under the rail");
        // The point is read after the fold and must lie ahead of the grip's pivot, where the
        // folded grip now is.
        Assert.True(support.Position.Z > grip.Position.Z, "the support hand does not fold with the grip");
    }

    [Fact]
    public void The_wire_stock_pulls_out_along_its_guides()
    {
        var model = ClassicSmg.Define().Instantiate();
        var stock = model.Part("stock")!;
        var end = model.Point(AttachmentPoints.StockEnd)!;
        var receiver = WorldBounds(model.Part("receiver")!);
        // The length with the stock in, taken before it moves, for comparison below.
        float closed = WorldBounds(model, out _).Size.Z;
        Assert.True(end.Position.Z < receiver.Min.Z && end.IsChildOf(stock), $"stock end {end.Position}, receiver {receiver}");
        // Towards the rear is -Z, so the stock comes out by 14 cm.
        stock.LocalPosition -= new Vector3(0, 0, 0.14f);
        var open = WorldBounds(model, out _);
        // The gun grows by exactly the distance pulled only if the stock is its rearmost part in
        // both positions.
        Assert.Equal(closed + 0.14f, open.Size.Z, 3);
        // Pulled out, the rods still run in the guides at the receiver's rear.
        Assert.True(WorldBounds(stock).Max.Z > receiver.Min.Z + 0.01f, $"the rods {WorldBounds(stock)} left the receiver {receiver}");
        // The closed range of 0.42 to 0.48 plus 0.14 gives 0.56 to 0.62, so this allows a little
        // more at the top.
        Assert.InRange(WorldBounds(model, out _).Size.Z, 0.56f, 0.64f);
    }

    [Fact]
    public void The_skeleton_stock_folds_to_the_left_along_the_gun()
    {
        var model = ModernSmg.Define().Instantiate();
        var stock = model.Part("stock")!;
        var lower = WorldBounds(model.Part("lower")!);
        var end = model.Point(AttachmentPoints.StockEnd)!;
        // Unfolded, the stock's end is more than 10 cm behind the lower receiver.
        Assert.True(end.Position.Z < lower.Min.Z - 0.1f && Vector3.Dot(end.Forward, Vector3.UnitZ) > 0.999f, $"stock end {end.Position} {end.Forward}");
        stock.LocalRotation = Mathx.Euler(0, 90, 0);
        // Looking halfway shows the direction of the swing: at 180 degrees the stock would end up
        // the same whether it had turned left or right.
        Assert.True(WorldBounds(stock).Min.X < -0.1f, $"half folded the stock {WorldBounds(stock)} does not swing left");
        stock.LocalRotation = Mathx.Euler(0, 180, 0);
        var folded = WorldBounds(stock);
        var pad = WorldBounds(model.Part("butt_pad")!);
        var upper = WorldBounds(model.Part("upper")!);
        // The butt pad must clear the upper receiver on its left side, while the folded stock
        // stays within 6 cm of the bore.
        Assert.True(pad.Max.X < upper.Min.X && folded.Min.X > -0.06f && folded.Center.X < upper.Min.X, $"folded stock {folded}, pad {pad}, upper {upper}");
        // Folding has to shorten the gun, which is 0.47 to 0.53 unfolded.
        Assert.InRange(WorldBounds(model, out _).Size.Z, 0.34f, 0.40f);
    }

    /// <summary>
    /// Model, sliding part, the part that guides it, and how far it travels back in metres.
    /// </summary>
    public static TheoryData<string, string, string, float> Slides => new()
    {
        { MachinePistol.Name, "bolt", "receiver", 0.035f },
        { ClassicSmg.Name, "bolt", "receiver", 0.060f },
        { ClassicSmg.Name, "charging_handle", "cocking_tube", 0.080f },
        { ModernSmg.Name, "bolt", "upper", 0.050f },
        { ModernSmg.Name, "charging_handle", "upper", 0.050f },
    };

    [Theory, MemberData(nameof(Slides))]
    public void Bolts_and_handles_run_back_in_their_guides(string name, string part, string guide, float travel)
    {
        var model = Guns[name].Define().Instantiate();
        var moving = model.Part(part)!;
        var host = WorldBounds(model.Part(guide)!);
        // The part itself and the meshed parts below it, which must move along with it.
        var carried = model.Parts.Where(p => MeshOf(p) != null && (p == moving || p.IsChildOf(moving))).ToList();
        var before = carried.Select(WorldBounds).ToList();
        moving.LocalPosition -= new Vector3(0, 0, travel);
        for (int i = 0; i < carried.Count; i++)
        {
            var after = WorldBounds(carried[i]);
            // Each carried part moves by the full travel along Z and keeps its height, so a guide
            // that is tilted or a child that is left behind fails.
            Assert.Equal(before[i].Center.Z - travel, after.Center.Z, 4);
            Assert.Equal(before[i].Center.Y, after.Center.Y, 5);
        }
        // Pulled right back, it is still held: in or against what guides it.
        Assert.True(Grown(WorldBounds(moving), 0.0003f).Intersects(host), $"{name}: {part} {WorldBounds(moving)} left {guide} {host}");
        // A bolt must stay wholly inside its housing, with half a millimetre of slack, while a
        // handle only has to keep touching its guide.
        if (part == "bolt") Assert.True(Inside(WorldBounds(moving), Grown(host, 0.0005f)), $"{name}: the bolt {WorldBounds(moving)} came out of {host}");
    }
}
