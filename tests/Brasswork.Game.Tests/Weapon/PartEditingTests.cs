/*
 * Drives weapon customisation from button press to result: a test publishes a click on
 * VButton.onClick, then reads the stored equip lists, the GameMode values, the active state of
 * model objects and the recorded clips. The constructor loads a scene that Build fills with
 * settings, switch buttons, two pads and the weapons. A test calls Choose first, which selects a
 * weapon and refreshes both pads, and then presses buttons by their position in the pad. Setting
 * and GameMode are reached through static instances, so the helpers work only once the constructor
 * has loaded the scene.
 */
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using Weapon = Brasswork.Game.Weapons.Weapon;
using Group = Brasswork.Game.Weapons.GameMode.GroupPart;

namespace Brasswork.Game.Tests.Weapons;

/// <summary>Fitting parts and choosing camouflage on the eight assembled weapons, through the pads' lock buttons.</summary>
public sealed class PartEditingTests : IDisposable
{
    private const string SceneName = "Game";
    private readonly TestHost _host;
    private readonly SoundRecorder _sounds = new();
    private readonly List<VButtonLock> _partButtons = [];
    private readonly List<VButtonLock> _camoButtons = [];

    /// <summary>
    /// The recorder replaces the audio output before the scene loads, so sounds from the first
    /// frame on reach it. The tests expect pad items to be open after OnLockAllItem, whatever its
    /// name suggests; the lock test has to set a lock itself.
    /// </summary>
    public PartEditingTests()
    {
        _host = new TestHost([new DelegateSceneBuilder(SceneName, _ => Build())], configure: GameBoot.RegisterContent);
        _host.Engine.Get<AudioSystem>().Output = _sounds;
        _host.LoadScene(SceneName);
        _host.Step();
        Setting.OnLockAllItem();
    }

    public void Dispose() => _host.Dispose();

    private static Setting Setting => Setting.Instance!;
    private static GameMode Mode => GameMode.Instance!;
    private static Weapon Current => Mode.currentWeapon!;
    /// <summary>
    /// Returns the stored list itself, in fitting order: Silencer0, Sight0, Magazine with Sight0
    /// removed reads [Silencer0, Magazine].
    /// </summary>
    private List<int> Fitted(int weapon) => Setting.ds.partEquipLis[weapon].numEquipPart;

    /// <summary>
    /// Catalogue number of a group and id, the reverse of PartCatalogue.Entry. It is also the index
    /// of the part's button in _partButtons.
    /// </summary>
    private static int Number(PartGroup group, int id) => PartCatalogue.Number(group, id);
    private static readonly int Silencer0 = Number(PartGroup.Silencer, 0), Silencer1 = Number(PartGroup.Silencer, 1);
    private static readonly int Sight0 = Number(PartGroup.Scope, 0), Sight1 = Number(PartGroup.Scope, 1);
    private static readonly int Magazine = Number(PartGroup.Magazine, 0);

    /// <summary>
    /// Runs inside LoadScene. GameMode comes last because its set-up needs the finished weapons and
    /// both pads.
    /// </summary>
    private void Build()
    {
        new SceneObject("Constant").AddComponent<Constant>(c => c.isTest = false);
        new SceneObject("Setting").AddComponent<Setting>();
        // The switch tests find these buttons by name through VButton.GetButton, so each name in
        // the two lists needs a button in the scene.
        foreach (var name in GameMode.LaserButtons.Concat(GameMode.LightButtons))
        {
            var o = new SceneObject(name);
            o.AddComponent<Image>();
            o.AddComponent<VButton>(b => b.nameObject = name);
        }
        var partPad = Pad(ItemId.PART, PartCatalogue.Count, n => PartCatalogue.Entry(n), _partButtons);
        // Camouflage items share group None and id 0; only the id on their VButtonLock tells them
        // apart.
        var camoPad = Pad(ItemId.CAMO, Camouflage.Count, _ => (PartGroup.None, 0), _camoButtons);

        var holder = new SceneObject("holder");
        var data = WeaponData.Load();
        // Built in ascending order, so the index in the list is the weapon number that Choose and
        // Fitted take.
        var weapons = Enumerable.Range(0, WeaponModels.Count).Select(n => WeaponAssembly.Build(n, holder.Transform, data)!).ToList();
        new SceneObject("GameMode").AddComponent<GameMode>(m =>
        {
            m.weaponList = weapons;
            m.mainWeaponTrans = holder.Transform;
            m.shellObj = WeaponTemplates.Shell(Brasswork.Engine.Engine.Current);
            m.partItemList = partPad;
            m.camoItemList = camoPad;
            data.ApplyTo(m);
        });
    }

    /// <summary>
    /// Creates one item per number and appends its button to the caller's list, so that buttons[n]
    /// is item n. The object stays inactive until image, item and button are configured, and is
    /// activated last. Each item costs 100 on each weapon, since costList is indexed per weapon.
    /// </summary>
    private static List<PartItem> Pad(string word, int count, Func<int, (PartGroup Group, int Id)> entry, List<VButtonLock> buttons)
    {
        var pad = new SceneObject(word + "_pad");
        var items = new List<PartItem>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"{word}_{i}", pad);
            o.SetActive(false);
            o.AddComponent<Image>();
            var mark = new SceneObject("selected", o);
            var (group, id) = entry(i);
            items.Add(o.AddComponent<PartItem>(p =>
            {
                p.groupPart = (Group)group;
                p.id = id;
                p.costList = [.. Enumerable.Repeat(100, WeaponModels.Count)];
                p.selectImage = mark;
            }));
            buttons.Add(o.AddComponent<VButtonLock>(b => { b.nameObject = word; b.id = i; }));
            o.SetActive(true);
        }
        return items;
    }

    /// <summary>
    /// The choice is written before SetStart, which makes that weapon the current one. The pads are
    /// refreshed afterwards, because which buttons show, and their lock state, depend on the
    /// weapon.
    /// </summary>
    private void Choose(int weapon)
    {
        Setting.gb.choose = weapon;
        Mode.SetStart();
        Mode.ShowPartPad();
        Mode.ShowCamoPad();
    }

    /// <summary>
    /// Publishes straight to the click stream, so no pointer or raycast is involved and this helper
    /// does not check that the button is visible.
    /// </summary>
    private void Press(List<VButtonLock> buttons, int n) => VButton.onClick.Publish(buttons[n]);
    private void PressPart(int n) => Press(_partButtons, n);
    private void PressCamo(int n) => Press(_camoButtons, n);

    /// <summary>
    /// Single makes the test fail if the current weapon lacks the part or lists it twice. The cast
    /// needs PartGroup and GroupPart to share their numeric values.
    /// </summary>
    private static SceneObject Model(int partNumber)
    {
        var (group, id) = PartCatalogue.Entry(partNumber);
        return Current.partsList.Single(p => p.groupPart == (Group)group && p.id == id).mainObj!;
    }

    /// <summary>
    /// Each sight part carries the iron sights as its extra objects, so a weapon with two sights
    /// can yield the same object twice; that does no harm to Assert.All.
    /// </summary>
    private static List<SceneObject> IronSights() =>
        Current.partsList.Where(p => p.groupPart == Group.scope).SelectMany(p => p.dopObjList).ToList();

    // ------------------------------------------------------------------ fitting and removing

    [Theory]
    [InlineData(0, PartGroup.Silencer)]
    [InlineData(6, PartGroup.Scope)]
    [InlineData(0, PartGroup.Laser)]
    [InlineData(4, PartGroup.Silencer)]
    [InlineData(4, PartGroup.Laser)]
    public void Fitting_the_second_part_of_a_group_takes_the_first_off(int weapon, PartGroup group)
    {
        Choose(weapon);
        // Starts at 1 because item 0 is the remove-all entry. The pair is looked up rather than
        // assumed, since ids differ by weapon: laser units are ids 0 and 1 on pistols but 2 and 3
        // on the others.
        var pair = Enumerable.Range(1, PartCatalogue.Count - 1)
            .Where(n => PartCatalogue.Entry(n).Group == group && WeaponModels.Supports(weapon, n)).ToList();
        Assert.Equal(2, pair.Count);
        // A part of another group goes on first, to prove that the exchange touches only its own
        // group.
        PressPart(Magazine);
        PressPart(pair[0]);
        PressPart(pair[1]);

        Assert.Equal([Magazine, pair[1]], Fitted(weapon));
        Assert.False(Model(pair[0]).ActiveSelf);
        Assert.True(Model(pair[1]).ActiveSelf);
        Assert.True(Model(Magazine).ActiveSelf);
        Assert.Equal("atch_mount_01", _sounds.Clips[^1]);
        Assert.False(_partButtons[pair[0]].GetComponent<PartItem>()!.selectImage!.ActiveSelf);
        Assert.True(_partButtons[pair[1]].GetComponent<PartItem>()!.selectImage!.ActiveSelf);
    }

    [Fact]
    public void Pressing_a_fitted_part_removes_it_and_item_0_removes_all_of_this_weapon_only()
    {
        // Weapon 1 gets a silencer first, so the remove-all on weapon 0 has something it must
        // leave alone.
        Choose(1);
        PressPart(Silencer0);
        Choose(0);
        PressPart(Silencer0);
        PressPart(Sight0);
        PressPart(Magazine);

        // The second press on the same item toggles it off; the other two keep their order.
        PressPart(Sight0);
        Assert.Equal([Silencer0, Magazine], Fitted(0));
        Assert.False(Model(Sight0).ActiveSelf);
        Assert.Equal("atch_mount_02", _sounds.Clips[^1]);

        PressPart(0);
        Assert.Empty(Fitted(0));
        Assert.All(Current.partsList, p => Assert.False(p.mainObj!.ActiveSelf));
        Assert.Equal([Silencer0], Fitted(1));
        Assert.Equal("atch_mount_02", _sounds.Clips[^1]);
    }

    [Fact]
    public void The_parts_pad_offers_only_the_parts_this_weapon_takes()
    {
        Choose(4);
        // Item 0 is no part, so the support table is not asked about it. chooseID is checked only
        // on shown buttons: it ties a button shared by all weapons to the one in hand.
        for (int n = 1; n < PartCatalogue.Count; n++)
        {
            Assert.Equal(WeaponModels.Supports(4, n), _partButtons[n].SceneObject.ActiveSelf);
            if (WeaponModels.Supports(4, n)) Assert.Equal(4, _partButtons[n].chooseID);
        }
    }

    [Fact]
    public void Stored_choices_survive_a_weapon_change_and_are_saved_when_the_scene_closes()
    {
        Choose(0);
        PressPart(Silencer1);
        PressCamo(3);
        Choose(5);
        // Nothing was fitted on weapon 5, so the number must drop to 0 although weapon 0 still
        // stores a silencer.
        Assert.Equal(0, Mode.numEquipSilencer.Value);
        Choose(0);

        Assert.True(Model(Silencer1).ActiveSelf);
        Assert.Equal(2, Mode.numEquipSilencer.Value);
        Assert.All(Current.GetComponentsInChildren<CamoItem>(), c => Assert.Equal(3, c.Current));

        // Deactivating GameMode's object is what writes the record. The check then reads the
        // stored preferences, not the live Setting data.
        Mode.SceneObject.SetActive(false);
        var stored = ProgressTestSupport.StoredRecord(_host.Prefs);
        Assert.Equal([Silencer1], stored.partEquipLis[0].numEquipPart);
        Assert.Equal(3, stored.camoEquipList[0]);
        Assert.Equal(0, stored.camoEquipList[5]);
    }

    // ------------------------------------------------------------------ states that follow

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 1 }, 2)]
    [InlineData(new[] { 0, 1 }, 2)]
    [InlineData(new[] { 1, 0 }, 1)]
    public void The_silencer_number_follows_the_fitted_silencer(int[] silencerIds, int expected)
    {
        Choose(0);
        // The number is the silencer's id plus one, and 0 with none fitted. For {0, 1} the first
        // press gives 1, then the second silencer replaces the first and gives 2.
        foreach (int s in silencerIds) PressPart(s == 0 ? Silencer0 : Silencer1);
        Assert.Equal(expected, Mode.numEquipSilencer.Value);
    }

    [Fact]
    public void The_extended_magazine_sets_the_capacity_and_hides_the_standard_magazine()
    {
        Choose(1);
        var w = Current;
        Assert.Equal(w.ammo, Mode.ammoFake.Value);
        PressPart(Magazine);
        Assert.True(Mode.isMagazine.Value);
        Assert.Equal(w.ammoPlus, Mode.Capacity);
        // Fitting also fills the displayed rounds to the larger capacity, and removing brings them
        // back to the standard one.
        Assert.Equal(w.ammoPlus, Mode.ammoFake.Value);
        Assert.False(w.magazineObj!.ActiveSelf);
        PressPart(Magazine);
        Assert.False(Mode.isMagazine.Value);
        Assert.Equal(w.ammo, Mode.ammoFake.Value);
        Assert.True(w.magazineObj.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void A_sight_hides_the_iron_sights_and_sets_the_sight_number(int sight, int expected)
    {
        int part = sight == 0 ? Sight0 : Sight1;
        // Not each weapon need take each sight, so the first one that does is used; First throws
        // if there is none.
        int weapon = Enumerable.Range(0, WeaponModels.Count).First(w => WeaponModels.Supports(w, part));
        Choose(weapon);
        Assert.NotEmpty(IronSights());
        // Looks at the whole hierarchy, so sights hidden through a parent count as hidden too.
        Assert.All(IronSights(), o => Assert.True(o.ActiveInHierarchy));
        PressPart(part);
        Assert.Equal(expected, Mode.numEquipScope.Value);
        Assert.All(IronSights(), o => Assert.False(o.ActiveInHierarchy));
        PressPart(part);
        Assert.Equal(0, Mode.numEquipScope.Value);
        Assert.All(IronSights(), o => Assert.True(o.ActiveInHierarchy));
    }

    /// <summary>
    /// GetButton has to find hidden buttons as well, since tests expect false here; a name without
    /// a button would throw.
    /// </summary>
    private static bool Shown(string button) => VButton.GetButton(button)!.SceneObject.ActiveSelf;

    // Pistols' second unit has a laser and a light; on smg and rifles the second unit is a light only.
    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(0, 1, true, true)]
    [InlineData(4, 0, true, false)]
    [InlineData(4, 1, false, true)]
    [InlineData(6, 1, false, true)]
    public void A_laser_unit_shows_its_switches(int weapon, int unit, bool laser, bool light)
    {
        Choose(weapon);
        // Turns the unit's position into a catalogue id: unit 1 is id 1 on weapon 0 but id 3 on
        // weapon 4.
        int laserBase = weapon <= 2 ? 0 : 2;
        int part = Number(PartGroup.Laser, laserBase + unit);
        Assert.True(WeaponModels.Supports(weapon, part));
        PressPart(part);
        // Counts the position within the weapon's own pair, not the id: on weapon 4, id 3 still
        // gives 2.
        Assert.Equal(unit + 1, Mode.numEquipLaser.Value);
        Assert.Equal(laser, Shown("laser_edit"));
        Assert.Equal(laser, Shown("laser_fire"));
        Assert.Equal(light, Shown("light_edit"));
        Assert.Equal(light, Shown("light_fire"));
    }

    [Fact]
    public void Laser_and_light_switch_each_other_off_and_removing_the_unit_switches_both_off()
    {
        Choose(0);
        int part = Number(PartGroup.Laser, 1);
        PressPart(part);
        // Laser id 1 has both functions; its extra objects are ordered beam first, lamp second.
        var unit = Current.partsList.Single(p => p.groupPart == Group.laser && p.id == 1);
        var beam = unit.dopObjList[0];
        var lamp = unit.dopObjList[1];

        VButton.onClick.Publish(VButton.GetButton("laser_edit")!);
        Assert.True(Mode.isLaser.Value);
        Assert.True(beam.ActiveInHierarchy);
        // The edit and fire buttons mirror one state, so pressing one must update the other.
        Assert.Equal(1, VButton.GetButton("laser_fire")!.state.Value);

        VButton.onClick.Publish(VButton.GetButton("light_fire")!);
        Assert.True(Mode.isLight.Value);
        Assert.False(Mode.isLaser.Value);
        Assert.False(beam.ActiveSelf);
        Assert.True(lamp.ActiveInHierarchy);

        VButton.onClick.Publish(VButton.GetButton("laser_edit")!);
        Assert.False(Mode.isLight.Value);
        Assert.False(lamp.ActiveSelf);

        // The laser is on at this point, so removing the unit really has something to switch off.
        PressPart(part);
        Assert.Equal(0, Mode.numEquipLaser.Value);
        Assert.False(Mode.isLaser.Value);
        Assert.False(Mode.isLight.Value);
        Assert.False(beam.ActiveSelf);
        Assert.All(GameMode.LaserButtons.Concat(GameMode.LightButtons), b => Assert.False(Shown(b)));
    }

    // ------------------------------------------------------------------ camouflage

    [Fact]
    public void Camouflage_is_per_weapon_and_paints_the_camouflage_surfaces_only()
    {
        Choose(2);
        var surfaces = Current.GetComponentsInChildren<CamoItem>().Select(c => c.mesh!).ToList();
        Assert.NotEmpty(surfaces);
        // Materials are captured by ToList before the press; a lazy query would read them
        // afterwards and compare them with themselves.
        var others = Current.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Except(surfaces)
            .Select(r => (r, r.Material)).ToList();
        var plain = surfaces.Select(r => r.Material).ToList();

        PressCamo(3);

        // Indexed by weapon: camouflage 3 on weapon 2 fills only the third place.
        Assert.Equal([0, 0, 3, 0, 0, 0, 0, 0], Setting.ds.camoEquipList);
        var paint = _host.Engine.Get<CamouflageTextures>().Material(3);
        Assert.All(surfaces, r => Assert.Same(paint, r.Material));
        Assert.All(others, o => Assert.Same(o.Material, o.r.Material));
        // The other weapons may be hidden, so the search has to include inactive objects.
        Assert.All(Mode.weaponList.Where(w => w != Current).SelectMany(w => w.GetComponentsInChildren<CamoItem>(includeInactive: true)),
            c => Assert.Equal(0, c.Current));
        Assert.True(_camoButtons[3].GetComponent<PartItem>()!.selectImage!.ActiveSelf);
        Assert.Equal("atch_mount_01", _sounds.Clips[^1]);

        // Item 0 is the plain finish: it restores the remembered materials and plays the removal
        // clip.
        PressCamo(0);
        Assert.Equal(plain, surfaces.Select(r => r.Material));
        Assert.Equal("atch_mount_02", _sounds.Clips[^1]);
    }

    // ------------------------------------------------------------------ locks

    [Fact]
    public void A_locked_part_goes_to_the_purchase_instead_of_being_fitted()
    {
        Choose(0);
        // The list may or may not hold this key already. An existing record is changed in place so
        // the key does not appear twice.
        var entry = Setting.ds.itemLockList.FirstOrDefault(e => e.nameObjId == ItemId.Part(0, Silencer0));
        if (entry == null) Setting.ds.itemLockList.Add(new DataSave.ItemLock(ItemId.Part(0, Silencer0), true));
        else entry.isLock = true;
        // The lock was changed after Choose drew the pad, so the pad is refreshed for the button
        // to pick it up.
        Mode.ShowPartPad();
        var button = _partButtons[Silencer0];
        Assert.Equal(VButtonLock.LOCKED_COINS, button.numLock.Value);

        PressPart(Silencer0);

        Assert.Empty(Fitted(0));
        Assert.False(Model(Silencer0).ActiveSelf);
        Assert.DoesNotContain("atch_mount_01", _sounds.Clips);

        // The same part stays open on another weapon.
        Choose(1);
        // Locks are keyed by weapon and part together, so the same button reads open once the pad
        // is redrawn for weapon 1.
        Assert.Equal(VButtonLock.OPEN, button.numLock.Value);
        PressPart(Silencer0);
        Assert.Equal([Silencer0], Fitted(1));
    }
}
