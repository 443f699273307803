/*
 * Builds weapons with fitted parts on a test host and checks the result by geometry, by which
 * nodes are active and by the log. The theories take their rows from the weapon table, so a new
 * weapon or part is tested without a new row being written. A build's own record of what it fitted
 * is read from the WeaponFitting component on the weapon's root. Drawn picks the meshes to
 * measure, and BoundsOf, Gap and Hit turn them into world-space boxes, distances and ray hits.
 * AssertQuiet reads the log gathered since the host was made, so tests that provoke a warning
 * check for that message instead.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Textures;

namespace Brasswork.Game.Tests.Art;

/// <summary>
/// xUnit makes a new instance for each theory row, so each row gets its own host and an empty log,
/// and one row's warnings cannot fail another.
/// </summary>
public sealed class WeaponModelsTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>Every (weapon, part) the table offers: what the shop sells.</summary>
    public static TheoryData<int, int> Supported()
    {
        // Runs as static member data, before any instance and its host exist, so the weapon table
        // must be readable without a running engine.
        var data = new TheoryData<int, int>();
        for (int w = 0; w < WeaponModels.Count; w++)
            foreach (var p in WeaponModels.Parts(w)) data.Add(w, p.Number);
        return data;
    }

    public static TheoryData<int> Weapons()
    {
        var data = new TheoryData<int>();
        for (int w = 0; w < WeaponModels.Count; w++) data.Add(w);
        return data;
    }

    private void AssertQuiet()
    {
        // The messages are joined into the failure text, so a failing row names each warning and
        // not just how many there were.
        var problems = _host.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The query is lazy and walks the scene again on each enumeration, so callers that use the
    /// result more than once turn it into a list first.
    /// </summary>
    private static IEnumerable<MeshFilter> Drawn(SceneObject root, Func<MeshFilter, bool>? keep = null) =>
        root.GetComponentsInChildren<MeshFilter>().Where(f => f.Mesh != null && f.Mesh.VertexCount > 0 && (keep == null || keep(f)));

    private static Bounds? BoundsOf(IEnumerable<MeshFilter> filters)
    {
        // Stays null when there is nothing to measure, so a part without meshes makes the caller's
        // Value throw instead of passing as an empty box at the origin.
        Bounds? all = null;
        foreach (var f in filters)
        {
            var b = f.Mesh!.Bounds.Transformed(f.Transform.LocalToWorld);
            // The pattern variable is a copy of the struct, so the grown box has to be written
            // back to all.
            if (all is { } a) { a.Encapsulate(b); all = a; } else all = b;
        }
        return all;
    }

    private static float Gap(Bounds a, Bounds b)
    {
        // On each axis at most one difference is positive, and overlap leaves both negative, which
        // clamps to zero. With x ranges 0..1 and 1.3..2 and the other axes overlapping, the
        // differences are -2 and 0.3, so the gap is 0.3. Boxes that overlap also give 0, so this
        // finds floating parts but not sunken ones.
        var d = Vector3.Max(Vector3.Zero, Vector3.Max(a.Min - b.Max, b.Min - a.Max));
        return d.Length();
    }

    /// <summary>Distance along the ray to the nearest drawn triangle it meets, either face; null when it meets none.</summary>
    private static float? Hit(IEnumerable<MeshFilter> filters, Vector3 origin, Vector3 dir)
    {
        float? best = null;
        foreach (var f in filters)
        {
            var v = f.Mesh!.Vertices; var t = f.Mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // The corners are taken to world space first, so the ray and the meshes of
                // differently placed nodes share one frame.
                var a = f.Transform.TransformPoint(v[t[i]]);
                var e1 = f.Transform.TransformPoint(v[t[i + 1]]) - a;
                var e2 = f.Transform.TransformPoint(v[t[i + 2]]) - a;
                var p = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, p);
                // A determinant near zero means the ray runs parallel to the triangle or the
                // triangle has no area. The limit is tiny because the value shrinks with the
                // triangle: 1 mm edges met head-on give only about 1e-6. Taking the absolute value
                // keeps hits on back faces.
                if (MathF.Abs(det) < 1e-14f) continue;
                var s = origin - a;
                float u = Vector3.Dot(s, p) / det;
                // u and w are the hit's weights towards the second and third corners. Inside the
                // triangle both are at least 0 and their sum is at most 1, so u = 0.7 with w = 0.4
                // is a miss.
                if (u < 0 || u > 1) continue;
                var q = Vector3.Cross(s, e1);
                float w = Vector3.Dot(dir, q) / det;
                if (w < 0 || u + w > 1) continue;
                float d = Vector3.Dot(e2, q) / det;
                // Triangles behind the origin give a negative d and are dropped. d counts in
                // lengths of dir, so it is a distance in metres only when dir has unit length.
                if (d > 0 && (best == null || d < best)) best = d;
            }
        }
        return best;
    }

    private static bool Under(Transform t, SceneObject root) => t.SceneObject == root || t.IsChildOf(root.Transform);

    /// <summary>The fitted part's own model (under its adapter's root when it has one).</summary>
    private static ModelInstance PartModel(SceneObject root, WeaponPart part) =>
        root.GetComponentsInChildren<ModelInstance>().First(m => m.Definition?.Name == part.Define()!.Name);

    [Theory, MemberData(nameof(Supported))]
    public void A_fitted_part_is_a_catalogue_model_on_the_weapon_s_point_touching_it_and_not_sunk_into_it(int weapon, int number)
    {
        var part = WeaponModels.Part(weapon, number)!;
        Assert.Equal((part.Group, part.Id), PartCatalogue.Entry(number));
        Assert.Contains(part.Model, ModelCatalogue.Names);
        if (part.Adapter != null) Assert.Contains(part.Adapter, ModelCatalogue.Names);
        // The weapon is instantiated without parts here, so the point has to come from its own
        // model and cannot be supplied by something fitted.
        var plainWeapon = WeaponModels.Define(weapon)!.Instantiate();
        Assert.True(plainWeapon.HasPoint(part.Point), $"{plainWeapon.Definition!.Name} has no point '{part.Point}'");

        var model = WeaponModels.Build(weapon, [number], 0, null)!;
        AssertQuiet();
        var root = model.SceneObject.GetComponent<WeaponFitting>()!.Part(number);
        Assert.NotNull(root);
        var fitted = PartModel(root!, part);
        // What the part stands on: the weapon, and the adapter when it needs one.
        var support = Drawn(model.SceneObject, f => !Under(f.Transform, fitted.SceneObject)).ToList();
        var own = Drawn(fitted.SceneObject).ToList();
        var gun = Drawn(model.SceneObject, f => !Under(f.Transform, root!)).ToList();
        // A coarse check on whole boxes with 2 mm to spare. The cases below measure the actual
        // contact for each group.
        Assert.True(Gap(BoundsOf(own)!.Value, BoundsOf(gun)!.Value) <= 0.002f, $"part {number} floats off weapon {weapon}");

        // An adapter carries a point of the same name as the weapon's, and the part then sits on
        // the adapter's point instead.
        var point = (part.Adapter != null ? root!.GetComponentsInChildren<ModelInstance>().First(m => m.Definition?.Name == part.Adapter) : model)
            .Point(part.Point)!;
        var mount = fitted.Point(AttachmentPoints.Mount)!;
        // Along slides the part along the point's forward direction: with 0.01 the mount must lie
        // 10 mm ahead of the point, to within 0.1 mm.
        Assert.True(Vector3.Distance(point.Position + point.Forward * part.Along, mount.Position) < 1e-4f, "the mount is not on the point");
        string where = $"weapon {weapon} part {number} at {part.Point}";

        switch (part.Group)
        {
            case PartGroup.Silencer:
            {
                // The can's axis is the bore, and its rear face stands on the crown: the gun's foremost metal near the axis is right behind it.
                var front = fitted.Point(AttachmentPoints.Muzzle)!.Position;
                Assert.True(new Vector2(mount.Position.X, mount.Position.Y).Length() < 1e-4f && new Vector2(front.X, front.Y).Length() < 1e-4f,
                    $"{where}: the can runs from {mount.Position} to {front}, off the bore");
                // Only vertices within 12 mm of the Z axis count, so sights or rails that reach
                // further forward but lie off the bore do not pass for the crown.
                float crown = gun.SelectMany(f => f.Mesh!.Vertices.Select(f.Transform.TransformPoint))
                    .Where(v => new Vector2(v.X, v.Y).Length() < 0.012f).Max(v => v.Z);
                // With the mount at Z 0.300 the crown may lie from 0.298 to 0.3001: up to 2 mm of
                // gap, but practically no overlap.
                Assert.InRange(crown, mount.Position.Z - 0.002f, mount.Position.Z + 1e-4f);
                break;
            }
            // The when guard covers the whole pattern, so a part of these groups mounted on the
            // grip point goes to the default case.
            case PartGroup.Scope or PartGroup.Laser or PartGroup.Grip when part.Point != AttachmentPoints.GripPoint:
            {
                // The rail face is under the mount: straight in from a centimetre out, the first surface is there (a ray
                // may fall into a cross slot, so a few along the rail, one rail pitch apart in all).
                var away = mount.Up;
                // Misses are dropped and the smallest distance wins, so a ray that falls into a
                // slot is outvoted by one that meets the rail's top. If all five miss, the result
                // is null and the next check fails.
                var hit = new[] { -0.005f, -0.0025f, 0, 0.0025f, 0.005f }
                    .Select(d => Hit(support, mount.Position + away * 0.010f + mount.Forward * d, -away)).Where(h => h != null).DefaultIfEmpty().Min();
                Assert.True(hit is { } h && MathF.Abs(h - 0.010f) < 0.0015f, $"{where}: the rail face is {hit} m in from 10 mm out");
                // Only the clamp's jaws and bolt reach past the rail face, no deeper than a clamp does.
                float deepest = own.SelectMany(f => f.Mesh!.Vertices.Select(v => Vector3.Dot(f.Transform.TransformPoint(v) - mount.Position, away))).Min();
                Assert.True(deepest > -0.011f, $"{where}: sunk {-deepest} m past the rail face");
                break;
            }
            case PartGroup.Magazine:
            {
                // It goes in where the standard one was, and that one is hidden.
                var standard = model.Part(WeaponModels.Magazine)!;
                // The hidden magazine can still be looked up and keeps its position, which makes
                // it the reference for the extended one, to within 0.5 mm.
                Assert.False(standard.SceneObject.ActiveInHierarchy);
                Assert.True(Vector3.Distance(standard.Position, fitted.Part(WeaponModels.Magazine)!.Position) < 5e-4f,
                    $"{where}: the extended magazine sits at {fitted.Part(WeaponModels.Magazine)!.Position}, the standard at {standard.Position}");
                break;
            }
            default:
            {
                // The pistol's grip sleeve goes round the grip: the palm point is inside it.
                var grip = model.Point(AttachmentPoints.GripPoint)!.Position;
                var b = BoundsOf(own)!.Value;
                // The height limit stops a thin plate that merely contains the palm point from
                // passing as a sleeve.
                Assert.True(b.Contains(grip) && b.Size.Y > 0.05f, $"{where}: sleeve {b} does not go round the grip at {grip}");
                break;
            }
        }
    }

    [Theory, MemberData(nameof(Weapons))]
    public void Every_fitting_set_builds_quietly_within_the_budget_and_shows_what_it_fits(int weapon)
    {
        var sets = WeaponModels.FittingSets(weapon);
        // Expects one set per part, one more, and then two further sets if some group offers
        // several parts, otherwise one. Six parts with two in the same group make 9 sets; six
        // parts of six groups make 8.
        Assert.Equal(WeaponModels.Parts(weapon).Count + 1 + (WeaponModels.Parts(weapon).GroupBy(p => p.Group).Any(g => g.Count() > 1) ? 2 : 1), sets.Count);
        foreach (var set in sets)
        {
            var model = WeaponModels.Build(weapon, set, 0, null)!;
            var fitting = model.SceneObject.GetComponent<WeaponFitting>()!;
            // Compares order as well as content, so a part that Build refused or left off fails
            // here.
            Assert.Equal(set, fitting.PartNumbers);
            Assert.Equal(set.Count, set.Select(n => PartCatalogue.Entry(n).Group).Distinct().Count());
            int triangles = Drawn(model.SceneObject).Sum(f => f.Mesh!.TriangleCount);
            Assert.True(triangles < 60000, $"weapon {weapon} with {string.Join(",", set)}: {triangles} triangles");
            foreach (int n in set) Assert.True(fitting.Part(n)!.ActiveInHierarchy);
        }
        AssertQuiet();
    }

    [Theory, MemberData(nameof(Weapons))]
    public void Iron_sights_hide_under_an_optic_and_the_standard_magazine_under_the_extended_one(int weapon)
    {
        var sights = WeaponModels.IronSights(weapon);
        // Without this, the Assert.All checks below would pass on an empty list.
        Assert.NotEmpty(sights);
        // A name the model lacks gives null and throws, so a misspelt part cannot pass as hidden.
        bool Shown(ModelInstance m, string part) => m.Part(part)!.SceneObject.ActiveInHierarchy;

        var plain = WeaponModels.Build(weapon, [], 0, null)!;
        Assert.All(sights, s => Assert.True(Shown(plain, s), $"{s} hidden without an optic"));
        Assert.True(Shown(plain, WeaponModels.Magazine));
        foreach (var optic in WeaponModels.Parts(weapon).Where(p => p.Group == PartGroup.Scope))
        {
            var fitted = WeaponModels.Build(weapon, [optic.Number], 0, null)!;
            Assert.All(sights, s => Assert.False(Shown(fitted, s), $"{s} shown under part {optic.Number}"));
            Assert.True(Shown(fitted, WeaponModels.Magazine));
        }
        int mag = PartCatalogue.Number(PartGroup.Magazine, 0);
        Assert.True(WeaponModels.Supports(weapon, mag));
        var extended = WeaponModels.Build(weapon, [mag], 0, null)!;
        Assert.False(Shown(extended, WeaponModels.Magazine));
        Assert.All(sights, s => Assert.True(Shown(extended, s)));
        Assert.Equal(WeaponModels.ExtendedMagazineName(weapon), extended.SceneObject.GetComponent<WeaponFitting>()!.Part(mag)!
            .GetComponent<ModelInstance>()!.Definition!.Name);
    }

    [Theory, MemberData(nameof(Weapons))]
    public void Pistols_take_only_lasers_0_and_1_and_long_guns_only_2_and_3(int weapon)
    {
        bool pistol = WeaponModels.ClassOf(weapon) == WeaponClass.Pistol;
        var lasers = WeaponModels.Parts(weapon).Where(p => p.Group == PartGroup.Laser).Select(p => p.Id).ToArray();
        // The ids are compared in table order, so the parts must be listed in ascending order too.
        Assert.Equal(pistol ? [0, 1] : new[] { 2, 3 }, lasers);
        // One the weapon does not take is refused with a line in the log, and nothing is fitted.
        int foreign = PartCatalogue.Number(PartGroup.Laser, pistol ? 2 : 0);
        var model = WeaponModels.Build(weapon, [foreign], 0, null)!;
        Assert.Empty(model.SceneObject.GetComponent<WeaponFitting>()!.PartNumbers);
        // The weapon's own model is the only one allowed to remain, which also rules out an
        // adapter left behind without its part.
        Assert.Empty(model.SceneObject.GetComponentsInChildren<ModelInstance>().Where(m => m != model));
        Assert.True(_host.Logs.Contains(LogLevel.Warning, $"does not take part {foreign}"));
    }

    [Fact]
    public void Classes_and_silencer_bores_follow_the_weapons()
    {
        Assert.Equal(new[] { WeaponClass.Pistol, WeaponClass.Pistol, WeaponClass.Pistol, WeaponClass.Smg, WeaponClass.Smg, WeaponClass.Smg,
            WeaponClass.Rifl, WeaponClass.Rifl }, Enumerable.Range(0, 8).Select(WeaponModels.ClassOf));
        for (int w = 0; w < WeaponModels.Count; w++)
            foreach (var can in WeaponModels.Parts(w).Where(p => p.Group == PartGroup.Silencer))
                Assert.Equal(w >= 6 ? Silencers.RifleBore : Silencers.PistolBore, can.Bore);
        // 8 is the first index past the table and -1 lies below it: the name lookup answers with
        // an empty string, while Build returns null and logs a warning.
        Assert.Equal("", WeaponModels.ModelName(8));
        Assert.Null(WeaponModels.Build(-1, [], 0, null));
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "there is no weapon -1"));
    }

    [Fact]
    public void A_second_part_of_a_group_is_left_off_and_the_first_stays()
    {
        // Parts 1 and 2 share a group and 3 belongs to another, so the order of the request
        // decides which of the first two stays.
        var model = WeaponModels.Build(6, [1, 2, 3], 0, null)!;
        Assert.Equal([1, 3], model.SceneObject.GetComponent<WeaponFitting>()!.PartNumbers);
        Assert.True(_host.Logs.Contains(LogLevel.Warning, "part 2 left off"));
    }

    [Theory, MemberData(nameof(Weapons))]
    public void Camouflage_paints_the_camouflage_surfaces_and_nothing_else(int weapon)
    {
        var definition = WeaponModels.Define(weapon)!;
        var marked = new HashSet<string>();
        // Goes down through nested parts, since a camouflage surface may sit at any depth.
        void Collect(IEnumerable<PartDefinition> parts) { foreach (var p in parts) { if (p.Camouflage) marked.Add(p.Name); Collect(p.Parts); } }
        Collect(definition.Parts);
        Assert.NotEmpty(marked);

        var model = WeaponModels.Build(weapon, WeaponModels.FittingSets(weapon)[^1], 3, null)!;
        var paint = _host.Engine.Get<CamouflageTextures>().Material(3);
        Assert.Equal(3, model.SceneObject.GetComponent<WeaponFitting>()!.Camouflage);
        // Inactive renderers are included, so iron sights and the magazine hidden by fitted parts
        // are checked as well.
        foreach (var r in model.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // A fitted part can hold a node with the same name as one of the weapon's, as the
            // extended magazine does. Comparing transforms tells them apart, so only the weapon's
            // own node is expected to be painted.
            bool ownPart = model.FindPart(r.SceneObject.Name) == r.Transform;
            bool shouldPaint = ownPart && marked.Contains(r.SceneObject.Name);
            Assert.True(shouldPaint == (r.Material == paint), $"weapon {weapon}: '{r.SceneObject.Name}' painted {r.Material == paint}");
        }
        // Back to the plain finish: nothing wears the pattern.
        var plain = WeaponModels.Build(weapon, [], 0, null)!;
        Assert.DoesNotContain(plain.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => r.Material == paint);
        AssertQuiet();
    }
}
