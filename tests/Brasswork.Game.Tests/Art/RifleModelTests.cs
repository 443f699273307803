/*
 * Builds the long guns in the Rifles table and measures the result: part names and hierarchy,
 * closed meshes, overall size, attachment points, moving parts, magazine swap and camouflage
 * marks. The theories take a name from Names, look it up with Of and run the model definition
 * afresh, so one test can move parts without disturbing another. Definition trees are walked with
 * AllParts where only meshes or flags matter; instantiated models are measured in world space with
 * WorldBounds and AllBounds. The tests read +Z as towards the muzzle, +Y as up and X as across the
 * gun.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Tests.Art;

/// <summary>The long guns and their extended magazines, checked over one table.</summary>
public sealed class RifleModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host and its log start
    /// fresh and a warning found there belongs to the case that is running.
    /// </summary>
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>What a rifle must be: its definitions, the parts that move or hide, and its real class's size.</summary>
    public sealed record Rifle(string Name, Func<ModelDefinition> Define, Func<ModelDefinition> ExtendedMagazine,
        string[] Parts, Vector2 Length, Vector2 Height, Vector2 Width, string[] Camouflage)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Points that both rifles must offer. The list is shared rather than kept per rifle, so a
    /// point added here becomes a demand on every entry in the table.
    /// </summary>
    private static readonly string[] Points =
    [
        AttachmentPoints.Muzzle, AttachmentPoints.OpticRail, AttachmentPoints.UnderRail, AttachmentPoints.MagazineWell,
        AttachmentPoints.GripPoint, AttachmentPoints.ShellPort, AttachmentPoints.SupportPoint, AttachmentPoints.StockEnd,
    ];

    /// <summary>
    /// In the three size vectors X is the least and Y the greatest value allowed, so new(0.80f,
    /// 0.90f) accepts a length from 0.80 to 0.90. The last array must name exactly the parts marked
    /// for camouflage, while the longer parts list is only a minimum.
    /// </summary>
    private static readonly Dictionary<string, Rifle> Rifles = new()
    {
        [AssaultCarbine.Name] = new(AssaultCarbine.Name, AssaultCarbine.Define, AssaultCarbine.DefineExtendedMagazine,
            ["upper_receiver", "lower_receiver", "barrel", "flash_hider", "gas_block", "handguard", "bolt", "charging_handle",
             "trigger", "trigger_pin", "hammer_pin", "selector", "mag_release", "bolt_catch", "forward_assist", "pistol_grip",
             "buffer_tube", "stock", "butt_pad", "iron_sights", "front_sight", "rear_sight", "magazine", "mag_baseplate",
             "trigger_guard", "under_rail"],
            new(0.80f, 0.90f), new(0.22f, 0.30f), new(0.045f, 0.075f),
            ["upper_receiver", "lower_receiver", "handguard", "stock"]),
        [BattleRifle.Name] = new(BattleRifle.Name, BattleRifle.Define, BattleRifle.DefineExtendedMagazine,
            ["receiver", "trigger_housing", "trigger_guard", "barrel", "muzzle_brake", "gas_cylinder", "handguard", "front_band",
             "stock", "butt_plate", "sling_swivel_front", "sling_swivel_rear", "bolt", "charging_handle", "trigger", "trigger_pin",
             "safety", "mag_release", "iron_sights", "front_sight", "rear_sight", "magazine", "mag_baseplate"],
            new(1.00f, 1.12f), new(0.19f, 0.27f), new(0.045f, 0.075f),
            ["receiver", "handguard", "stock"]),
    };

    /// <summary>
    /// Taken from the table's keys, so a rifle added to the table is run through all the theories
    /// without further wiring.
    /// </summary>
    public static TheoryData<string> Names => new(Rifles.Keys);

    private static Rifle Of(string name) => Rifles[name];

    /// <summary>
    /// Depth-first walk that yields a part before its children, so nested parts such as a baseplate
    /// under a magazine are checked too.
    /// </summary>
    private static IEnumerable<PartDefinition> AllParts(IEnumerable<PartDefinition> parts) =>
        parts.SelectMany(p => AllParts(p.Parts).Prepend(p));

    /// <summary>
    /// Measures the part's own mesh and leaves its children out. A part without a mesh fails the
    /// test here with its name, before the null could be used.
    /// </summary>
    private static Bounds WorldBounds(Transform part)
    {
        var filter = part.SceneObject.GetComponent<MeshFilter>();
        Assert.True(filter?.Mesh != null, $"part '{part.Name}' has no mesh");
        return filter!.Mesh!.Bounds.Transformed(part.LocalToWorld);
    }

    /// <summary>
    /// Joins the world bounds of the meshes under root and counts their triangles. The result stays
    /// null when no mesh is found, so callers that take Value fail on an empty model.
    /// </summary>
    private static Bounds? AllBounds(Transform root, out int triangles)
    {
        Bounds? all = null;
        triangles = 0;
        foreach (var f in root.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            if (f.Mesh == null) continue;
            triangles += f.Mesh.TriangleCount;
            var b = f.Mesh.Bounds.Transformed(f.Transform.LocalToWorld);
            // The pattern copies the bounds out of the nullable, so the grown copy has to be
            // stored back or the growth would be lost.
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        return all;
    }

    private static Bounds Grown(Bounds b, float by) => new(b.Center, b.Size + new Vector3(2 * by));

    private static bool Inside(Bounds inner, Bounds outer) => outer.Contains(inner.Min) && outer.Contains(inner.Max);

    [Theory, MemberData(nameof(Names))]
    public void The_rifle_and_its_extended_magazine_build_without_a_warning(string name)
    {
        var rifle = Of(name);
        rifle.Define().Instantiate();
        rifle.ExtendedMagazine().Instantiate();
        // Building is what writes to the log, so it is read only after both models are
        // instantiated. The comparison also catches levels ranked above Warning.
        var problems = _host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory, MemberData(nameof(Names))]
    public void Every_part_mesh_is_a_closed_solid_facing_out(string name)
    {
        var rifle = Of(name);
        // Parts that only group others have no mesh and are dropped; NotEmpty then stops the loop
        // from passing on nothing.
        var parts = AllParts(rifle.Define().Parts).Concat(AllParts(rifle.ExtendedMagazine().Parts)).Where(p => p.Mesh != null).ToList();
        Assert.NotEmpty(parts);
        foreach (var part in parts)
        {
            var mesh = part.Mesh!;
            Assert.True(mesh.TriangleCount > 0, $"'{part.Name}' is empty");
            Assert.True(MeshTools.OpenEdgeCount(mesh) == 0, $"'{part.Name}' has {MeshTools.OpenEdgeCount(mesh)} open edges");
            // Signed volume depends on triangle winding: a closed mesh turned inside out comes out
            // negative. It means little on an open mesh, which is why the open edges are checked
            // first.
            Assert.True(MeshTools.SignedVolume(mesh) > 0, $"'{part.Name}' volume {MeshTools.SignedVolume(mesh)}");
            Assert.True(mesh.TriangleCount < 6000, $"'{part.Name}' has {mesh.TriangleCount} triangles");
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void The_rifle_has_its_named_parts_and_points_and_library_materials(string name)
    {
        var rifle = Of(name);
        var model = rifle.Define().Instantiate();
        foreach (var part in rifle.Parts) Assert.True(model.HasPart(part), $"no part '{part}'");
        foreach (var point in Points) Assert.True(model.HasPoint(point), $"no point '{point}'");
        // Parts are fetched by name, so two sharing one would make the lookup ambiguous. Fewer
        // distinct names than parts fails here.
        Assert.Equal(model.PartCount, model.PartNames.Distinct().Count());
        var library = _host.Engine.Get<MaterialLibrary>();
        foreach (var part in model.Parts)
        {
            var renderer = part.SceneObject.GetComponent<MeshRenderer>();
            // Getting the library's fallback means that the material asked for was not resolved.
            // Parts with no renderer have nothing to check.
            if (renderer != null) Assert.NotSame(library.Fallback, renderer.Material);
        }
        // What moves carries what moves with it; the sights hide together.
        Assert.True(model.Part("mag_baseplate")!.IsChildOf(model.Part("magazine")!));
        // Both sights hang under iron_sights, so switching off that one part hides the pair, for
        // instance when an optic is fitted.
        Assert.True(model.Part("front_sight")!.IsChildOf(model.Part("iron_sights")!));
        Assert.True(model.Part("rear_sight")!.IsChildOf(model.Part("iron_sights")!));
        Assert.True(model.Point(AttachmentPoints.StockEnd)!.IsChildOf(model.Part("stock")!));
    }

    [Theory, MemberData(nameof(Names))]
    public void The_rifle_is_the_size_of_its_class_and_cheap_enough_to_draw(string name)
    {
        var rifle = Of(name);
        var model = rifle.Define().Instantiate();
        // The box is aligned to the world axes and the model is unrotated, so Z reads as length, Y
        // as height and X as width.
        var size = AllBounds(model.Transform, out int triangles)!.Value.Size;
        Assert.InRange(size.Z, rifle.Length.X, rifle.Length.Y);
        Assert.InRange(size.Y, rifle.Height.X, rifle.Height.Y);
        Assert.InRange(size.X, rifle.Width.X, rifle.Width.Y);
        Assert.InRange(triangles, 3000, 60000);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_points_sit_where_hands_sights_and_shells_expect_them(string name)
    {
        var model = Of(name).Define().Instantiate();
        var all = AllBounds(model.Transform, out _)!.Value;
        Vector3 P(string point) => model.Point(point)!.Position;

        var muzzle = model.Point(AttachmentPoints.Muzzle)!;
        // The bore runs along the model's Z axis, so the muzzle has zero X and Y. Its Z must match
        // the foremost point of the whole gun, which includes any muzzle device.
        Assert.Equal(0f, muzzle.Position.X, 4);
        Assert.Equal(0f, muzzle.Position.Y, 4);
        Assert.Equal(all.Max.Z, muzzle.Position.Z, 3);
        Assert.True(Vector3.Dot(muzzle.Forward, Vector3.UnitZ) > 0.9999f, $"muzzle forward {muzzle.Forward}");

        var port = model.Point(AttachmentPoints.ShellPort)!;
        Assert.True(port.Forward.X > 0.9f && port.Forward.Y > 0, $"shell port faces {port.Forward}");
        Assert.InRange(P(AttachmentPoints.ShellPort).Z, -0.08f, 0.04f);

        var optic = model.Point(AttachmentPoints.OpticRail)!;
        Assert.True(optic.Up.Y > 0.999f && optic.Forward.Z > 0.999f, $"optic rail {optic.Up} {optic.Forward}");
        Assert.True(optic.Position.Y > 0.015f, $"optic rail at {optic.Position}");
        var under = model.Point(AttachmentPoints.UnderRail)!;
        // This point's up is turned to face the ground while its forward still follows the bore,
        // so what is mounted there hangs below the gun without being reversed.
        Assert.True(under.Up.Y < -0.999f && under.Forward.Z > 0.999f, $"under rail {under.Up} {under.Forward}");

        // The hands: the shooting hand behind the magazine, the support hand ahead of it, the butt at the back.
        var well = model.Point(AttachmentPoints.MagazineWell)!;
        Assert.True(well.Forward.Y < -0.9f, $"the well opens {well.Forward}");
        Assert.True(P(AttachmentPoints.GripPoint).Z < well.Position.Z - 0.05f && P(AttachmentPoints.GripPoint).Y < -0.04f,
            $"grip point {P(AttachmentPoints.GripPoint)}");
        Assert.True(P(AttachmentPoints.SupportPoint).Z > well.Position.Z + 0.08f && P(AttachmentPoints.SupportPoint).Y < 0,
            $"support point {P(AttachmentPoints.SupportPoint)}");
        // The stock's end may lie from 0.001 behind the rearmost point of the gun to 0.01 ahead of
        // it.
        Assert.InRange(P(AttachmentPoints.StockEnd).Z, all.Min.Z - 0.001f, all.Min.Z + 0.01f);
    }

    [Theory, MemberData(nameof(Names))]
    public void The_bolt_and_charging_handle_run_back_and_the_magazine_drops_down_the_well(string name)
    {
        var model = Of(name).Define().Instantiate();
        foreach (var moving in new[] { "bolt", "charging_handle" })
        {
            var part = model.Part(moving)!;
            var before = WorldBounds(part);
            // Back is negative Z. The move is made in local space and checked in world space, so
            // it also proves that no parent turns or scales the part's travel.
            part.LocalPosition -= new Vector3(0, 0, 0.05f);
            Assert.Equal(before.Center.Z - 0.05f, WorldBounds(part).Center.Z, 4);
        }

        var magazine = model.Part("magazine")!;
        var well = model.Point(AttachmentPoints.MagazineWell)!;
        Assert.True(Vector3.Dot(well.Forward, -magazine.Up) > 0.999f, $"well {well.Forward}, magazine up {magazine.Up}");
        // The magazine's origin coincides with the well point and its down axis is the well's
        // forward, so a replacement can be placed at the point without an offset of its own.
        Assert.True(Vector3.Distance(well.Position, magazine.Position) < 1e-4f, $"magazine at {magazine.Position}, well {well.Position}");
        // Seated, the magazine's top is up in the receiver; pulled a hand's length down the well, it is clear of it.
        var seated = WorldBounds(magazine);
        Assert.True(seated.Max.Y > well.Position.Y + 0.03f, $"magazine {seated} does not reach into the receiver");
        // LocalPosition is in the parent's space, so the magazine's down axis is first turned by
        // its own rotation; a plain -Y would cut across a tilted well. The top must start more
        // than 0.03 above the well and still clear it after a travel of 0.10.
        magazine.LocalPosition += Vector3.Transform(-Vector3.UnitY, magazine.LocalRotation) * 0.10f;
        Assert.True(WorldBounds(magazine).Max.Y < well.Position.Y, $"magazine {WorldBounds(magazine)} still in the well");
    }

    [Theory, MemberData(nameof(Names))]
    public void The_trigger_turns_about_its_pin(string name)
    {
        var model = Of(name).Define().Instantiate();
        var trigger = model.Part("trigger")!;
        var pin = WorldBounds(model.Part("trigger_pin")!);
        // Only Y and Z are compared, because the pin runs along X and the pivot may lie anywhere
        // on its length.
        Assert.Equal(pin.Center.Y, trigger.Position.Y, 4);
        Assert.Equal(pin.Center.Z, trigger.Position.Z, 4);
        trigger.LocalRotation = Mathx.Euler(-20, 0, 0);
        Assert.True(WorldBounds(trigger).Contains(pin.Center), "the trigger left its pin");
    }

    [Theory, MemberData(nameof(Names))]
    public void The_extended_magazine_mounts_at_the_well_and_reaches_further_down(string name)
    {
        var rifle = Of(name);
        var model = rifle.Define().Instantiate();
        // The standard magazine is measured in its seated place first, as the yardstick for the
        // one that takes its place.
        var standard = WorldBounds(model.Part("magazine")!);
        var extended = rifle.ExtendedMagazine().Instantiate();
        Assert.True(extended.HasPoint(AttachmentPoints.Mount), "the extended magazine has no mount");
        model.Part("magazine")!.SceneObject.SetActive(false);
        // Attaching moves the extended magazine to the well, so its bounds are worth comparing
        // only after this call. The mount it is hung by is checked beforehand.
        model.Attach(AttachmentPoints.MagazineWell, extended.SceneObject);

        var body = WorldBounds(extended.Part("magazine")!);
        Assert.Equal(standard.Max.Y, body.Max.Y, 3);
        Assert.Equal(standard.Center.X, body.Center.X, 3);
        Assert.InRange(body.Min.Z, standard.Min.Z - 0.003f, standard.Min.Z + 0.06f);
        // Visibly longer: at least a quarter more below the well, its baseplate lower still.
        float well = model.Point(AttachmentPoints.MagazineWell)!.Position.Y;
        // Both depths are taken from the well point, not from the magazines' tops. If the standard
        // one hangs 0.12 below the well, the extended one must hang more than 0.15 below it.
        Assert.True(well - body.Min.Y > 1.25f * (well - standard.Min.Y), $"extended {body} vs standard {standard}");
        Assert.True(WorldBounds(extended.Part("mag_baseplate")!).Min.Y < body.Min.Y + 0.004f, "the baseplate is not at the foot");
    }

    [Theory, MemberData(nameof(Names))]
    public void The_painted_surfaces_are_marked_for_camouflage_and_small_parts_are_not(string name)
    {
        var rifle = Of(name);
        var marked = AllParts(rifle.Define().Parts).Where(p => p.Camouflage).Select(p => p.Name).ToHashSet();
        // The sets must be equal, so the test fails both when a listed surface is unmarked and
        // when a small part is marked by mistake.
        Assert.Equal(rifle.Camouflage.ToHashSet(), marked);
    }
}
