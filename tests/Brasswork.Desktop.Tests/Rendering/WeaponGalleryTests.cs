/*
 * Checks how the gallery's text switches become a view, and what scenes such views build, without
 * opening a window. Parse is tested alone, by its result and the number of warnings it logs; the
 * other two tests hand a view to WeaponGalleryScene, build it in the host's active scene and
 * measure bounds and camera projections. All of them read the log of one host, made anew for each
 * test case, so warnings never carry over.
 */
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Engine.Models;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Weapons;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>The weapon gallery's switches, and its scenes built headless.</summary>
public sealed class WeaponGalleryTests : IDisposable
{
    // With the game's sounds: the firing demo's controller starts the scene's ambience.
    private readonly TestHost _host = new(configure: Brasswork.Game.App.GameBoot.RegisterContent);
    public void Dispose() => _host.Dispose();

    private int Warnings => _host.Logs.Entries.Count(e => e.Level == LogLevel.Warning);

    /// <summary>
    /// A null weapon means the whole wall. The third row logs six warnings: weapon 9, parts 0, 12
    /// and x, camouflage 7 and yaw "west"; part 7 survives. In the last row only "x" and "-1" are
    /// reported, as empty text counts as not set.
    /// </summary>
    [Theory]
    [InlineData("weapons", null, null, null, null, "", 0, 0)]
    [InlineData("weapon:5", "1, 3,9", "4", "35", 5, "1,3,9", 4, 0)]
    [InlineData("weapon:9", "0,12,x,7", "7", "west", 0, "7", 0, 6)]
    [InlineData("weapon:x", "", "-1", "", 0, "", 0, 2)]
    public void The_mode_and_variables_are_read_with_bad_values_reported(string mode, string? parts, string? camo, string? yaw,
        int? weapon, string expectedParts, int expectedCamo, int warnings)
    {
        var view = WeaponGallery.Parse(mode, parts, camo, yaw);
        Assert.Equal(weapon, view.Weapon);
        Assert.Equal(expectedParts, string.Join(",", view.Parts ?? []));
        Assert.Equal(expectedCamo, view.Camouflage);
        Assert.Equal(yaw == "35" ? 35f : null, view.Yaw);
        Assert.Equal(warnings, Warnings);
        // True for "weapon:x" as well: a bad number still opens the gallery, with weapon 0.
        Assert.True(WeaponGallery.IsGallery(mode));
    }

    [Fact]
    public void The_wall_hangs_all_eight_apart_and_each_has_a_label_under_it()
    {
        var scene = new WeaponGalleryScene(new WeaponGalleryView());
        scene.Build(_host.Engine.Scenes.ActiveScene);
        var weapons = SceneObject.FindObjectsOfType<WeaponFitting>().Where(w => !w.SceneObject.IsDestroyed).ToList();
        // Comparing the sorted numbers with 0 to 7 catches a missing weapon as well as one hung
        // twice.
        Assert.Equal(Enumerable.Range(0, 8), weapons.Select(w => w.Weapon).Order());
        Assert.Equal(Enumerable.Range(0, 8), scene.Labels.Select(l => l.Weapon).Order());
        var bounds = weapons.ToDictionary(w => w.Weapon, w => ModelShowcaseScene.RendererBounds(w.Transform)!.Value);
        // Taking only higher keys for b tests each of the 28 pairs once and never a weapon against
        // itself.
        foreach (var a in bounds)
            foreach (var b in bounds.Where(b => b.Key > a.Key))
                Assert.False(a.Value.Intersects(b.Value), $"weapons {a.Key} and {b.Key} overlap");
        foreach (var (w, anchor) in scene.Labels)
        {
            // Just under its weapon, in the camera's view.
            Assert.True(anchor.Y < bounds[w].Min.Y + 0.001f && anchor.Y > bounds[w].Min.Y - 0.12f, $"label {w} at {anchor}, weapon {bounds[w]}");
            var v = scene.Camera!.WorldToViewportPoint(anchor);
            // Z must be positive because a point behind the camera can also project into the 0 to
            // 1 range.
            Assert.True(v.X is > 0 and < 1 && v.Y is > 0 and < 1 && v.Z > 0, $"label {w} is off the picture: {v}");
        }
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void The_single_weapon_is_built_as_fitted_and_fits_in_the_picture()
    {
        var scene = new WeaponGalleryScene(new WeaponGalleryView { Weapon = 6, Parts = [2, 4, 8, 9, 11], Camouflage = 5, Yaw = 0 });
        scene.Build(_host.Engine.Scenes.ActiveScene);
        // The single view shows the assembled weapon that fires: the chosen one is the only one active.
        var fitting = SceneObject.FindObjectsOfType<AssembledWeapon>().Single(w => !w.SceneObject.IsDestroyed && w.SceneObject.ActiveInHierarchy);
        // Single above has already failed the test if no weapon, or more than one, is active.
        Assert.Equal(6, fitting.Number);
        // Reads the fitted parts back from the weapon itself: those whose main object is switched
        // on, turned from group and id into catalogue numbers and sorted to match the request.
        var shown = fitting.SceneObject.GetComponent<Weapon>()!.partsList
            .Where(p => p.mainObj is { ActiveSelf: true })
            .Select(p => PartCatalogue.Number((PartGroup)(int)p.groupPart, p.id))
            .Order().ToList();
        Assert.Equal([2, 4, 8, 9, 11], shown);
        var b = ModelShowcaseScene.RendererBounds(fitting.Transform)!.Value;
        // Four corners, covering both ends in X at both the lowest and the highest Y.
        foreach (var corner in new[] { b.Min, b.Max, new System.Numerics.Vector3(b.Min.X, b.Max.Y, b.Min.Z), new System.Numerics.Vector3(b.Max.X, b.Min.Y, b.Max.Z) })
        {
            var v = scene.Camera!.WorldToViewportPoint(corner);
            Assert.True(v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"corner {corner} is off the picture: {v}");
        }
        // Above the bench, not through it.
        Assert.True(b.Min.Y > WorkbenchScene.MatTop, $"weapon {b} goes through the bench");
        Assert.Equal(0, Warnings);
    }
}
