/*
 * Checks the weapon numbers as JSON text, as defaults built in code, and as values copied onto a
 * live weapon and controller. One test holds the shipped file equal to CreateDefault, which lets
 * the balance tests reason from the defaults alone. The refusal tests give Parse either literal
 * text or the shipped file with one fragment swapped by ReplaceFirst. Tests that call Load run
 * inside a TestHost or a WeaponRig, because part of the result is read back from the host's log.
 */
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Tests.Weapons;

public sealed class WeaponDataTests
{
    /// <summary>
    /// Reads from the test output directory, so the content folder must be copied there; a missing
    /// file throws and fails the calling test.
    /// </summary>
    private static string Shipped() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "weapons", "weapons.json"));

    [Fact]
    public void The_shipped_file_matches_the_built_in_copy()
    {
        var file = WeaponData.Parse(Shipped());
        var builtIn = WeaponData.CreateDefault();
        for (int i = 0; i < WeaponData.WeaponCount; i++)
        {
            var (a, b) = (file.weapons[i], builtIn.weapons[i]);
            Assert.Equal((b.ammo, b.ammoPlus, b.timeShot, b.typeWeapon, b.isHammer, b.fireModeCamPositon, b.fireModeCamAimPositon),
                (a.ammo, a.ammoPlus, a.timeShot, a.typeWeapon, a.isHammer, a.fireModeCamPositon, a.fireModeCamAimPositon));
            // The offsets are compared outside the tuple, because Assert.Equal compares
            // collections element by element while a tuple would use the collection's own
            // equality.
            Assert.Equal(b.offsetAim, a.offsetAim);
            Assert.Equal(b.offsetCamAim, a.offsetCamAim);
        }
        // The two lists hold separately created entries, so this passes only while the entry type
        // compares by value.
        Assert.Equal(builtIn.bulletCostList, file.bulletCostList);
        Assert.Equal(builtIn.bulletCost2List, file.bulletCost2List);
    }

    [Fact]
    public void Classes_hammers_and_tables_follow_the_weapon_numbers()
    {
        var d = WeaponData.CreateDefault();
        Weapon.TypeWeapon[] classes = [Weapon.TypeWeapon.pistol, Weapon.TypeWeapon.pistol, Weapon.TypeWeapon.pistol,
            Weapon.TypeWeapon.smg, Weapon.TypeWeapon.smg, Weapon.TypeWeapon.smg, Weapon.TypeWeapon.rifl, Weapon.TypeWeapon.rifl];
        Assert.Equal(classes, d.weapons.Select(w => w.typeWeapon));
        // Each weapon is paired with its index before filtering, since Where alone would lose the
        // weapon number.
        Assert.Equal([0, 2], d.weapons.Select((w, i) => (w, i)).Where(x => x.w.isHammer).Select(x => x.i));
        Assert.All(d.weapons, w => Assert.Equal(3, w.offsetAim.Count));
        Assert.All(d.weapons, w => Assert.Equal(3, w.offsetCamAim.Count));
    }

    [Fact]
    public void A_range_visit_pays_more_than_its_reloads_cost()
    {
        var d = WeaponData.CreateDefault();
        for (int i = 0; i < WeaponData.WeaponCount; i++)
        {
            var (w, still, moving) = (d.weapons[i], d.bulletCostList[i], d.bulletCost2List[i]);
            // A magazine of ring-8 hits earns well over its reload, with either magazine.
            Assert.True(w.ammo * still.m8 >= 3 * still.reload, $"weapon {i}: {w.ammo} × {still.m8} against {still.reload}");
            // Takes the income from the still table but the cost from the moving table, whose
            // reload is the dearer one, as asserted below. For example, 15 rounds paying 4 give
            // 60, which covers three reloads of 20 exactly.
            Assert.True(w.ammoPlus * still.m8 >= 3 * moving.reload, $"weapon {i}: extended {w.ammoPlus} × {still.m8} against {moving.reload}");
            Assert.True(still.m10 > still.m9 && still.m9 > still.m8 && still.m8 > still.m7 && still.m7 > 0, $"weapon {i}: rings");
            Assert.True(moving.m10 > still.m10 && moving.m7 > still.m7, $"weapon {i}: moving targets pay more");
            Assert.True(moving.reload > still.reload, $"weapon {i}: the extended magazine's reload costs more");
        }
        // The cheapest weapon after the first takes several visits, not one.
        int firstPrice = DataBase.CreateDefault().lockList.Where(l => l.nameObj == ItemId.WEAPON && l.cost > 0).Min(l => l.cost);
        var service = d.weapons[0];
        // Divides the cheapest non-free weapon price by what one magazine of ring-8 hits leaves
        // after its reload. With 8 rounds paying 4 and a reload of 12, a visit leaves 20, so a
        // price of 400 means 20 visits.
        Assert.InRange(firstPrice / (service.ammo * d.bulletCostList[0].m8 - d.bulletCostList[0].reload), 5, 40);
    }

    /// <summary>
    /// The last case has as many weapon entries as the built-in copy, all null, so counting the
    /// weapons would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"weapons\": []}")]
    [InlineData("{\"weapons\": [null,null,null,null,null,null,null,null], \"bulletCostList\": [], \"bulletCost2List\": []}")]
    public void A_damaged_file_is_refused(string json)
    {
        Assert.ThrowsAny<Exception>(() => WeaponData.Parse(json));
    }

    /// <summary>
    /// Each good fragment must occur in the shipped JSON character for character, spacing included,
    /// so editing those weapon numbers means editing these rows too.
    /// </summary>
    [Theory]
    [InlineData("\"ammo\": 8", "\"ammo\": 0", "ammo must be 1 or more")]
    [InlineData("\"ammoPlus\": 15", "\"ammoPlus\": 4", "ammoPlus must be at least ammo")]
    [InlineData("\"typeWeapon\": \"pistol\"", "\"typeWeapon\": \"cannon\"", "typeWeapon 'cannon'")]
    [InlineData("[0.05, -0.095, 0.577]", "[0.05, -0.095]", "must be three numbers")]
    [InlineData("\"reload\": 5}", "\"reload\": -5}", "negative amount")]
    public void A_broken_value_is_named_and_the_built_in_numbers_are_used(string good, string bad, string message)
    {
        string text = Shipped();
        // Fails clearly when a fragment has left the file; otherwise ReplaceFirst would slice at
        // -1 and throw.
        Assert.Contains(good, text);
        var ex = Assert.Throws<CatalogueFormatException>(() => WeaponData.Parse(ReplaceFirst(text, good, bad)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_logged_and_the_game_has_its_weapons()
    {
        using var host = new TestHost(configure: GameBoot.RegisterContent);
        var d = WeaponData.Load("weapons/none");
        Assert.True(host.LogContains("weapons/none is missing"));
        Assert.Equal(WeaponData.WeaponCount, d.weapons.Count);
        // 8 is the built-in magazine size of weapon 0, which shows that Load returned usable
        // numbers after logging.
        Assert.Equal(8, d.weapons[0].ammo);
    }

    [Fact]
    public void The_numbers_go_onto_a_weapon_and_the_tables_onto_the_controller()
    {
        using var rig = new WeaponRig([WeaponRig.Pistol]);
        var d = WeaponData.Load();
        // Load logs the path of a file it cannot find, so silence about this path means the
        // shipped file was read.
        Assert.False(rig.Host.LogContains("weapons/weapons"));
        // Gun 0 starts as the rig's pistol with 15 and 25 rounds and a hammer. Weapon 6 differs in
        // all four compared values, so a field left uncopied would show.
        d.ApplyTo(rig.Gun(0), 6);
        d.ApplyTo(rig.Mode);
        Assert.Equal((30, 40, Weapon.TypeWeapon.rifl, false), (rig.Gun(0).ammo, rig.Gun(0).ammoPlus, rig.Gun(0).typeWeapon, rig.Gun(0).isHammer));
        Assert.Equal(d.bulletCostList[0].reload, rig.Mode.bulletCostList[0].reload);
        // Weapon numbers run from 0 to 7, so 8 is the first one past the end; it must be logged,
        // not thrown.
        d.ApplyTo(rig.Gun(0), 8);
        Assert.True(rig.Host.LogContains("Weapon data has no weapon 8"));
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        // Only the first match is replaced, so a fragment shared by several weapons is broken in
        // one place.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
