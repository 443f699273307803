using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Weapons;

// Part and camouflage editing: the choices stored per weapon in the progress record, shown on the model,
// and the silencer, laser, sight and magazine states derived from them; the laser and light switches.
public sealed partial class GameMode
{
    public const string PART_ON_SOUND = "atch_mount_01";
    public const string PART_OFF_SOUND = "atch_mount_02";
    public static readonly string[] LaserButtons = ["laser_edit", "laser_fire"];
    public static readonly string[] LightButtons = ["light_edit", "light_fire"];

    /// <summary>The parts pad: item i stands for part number i; item 0 removes every part.</summary>
    public List<PartItem> partItemList = [];
    /// <summary>The camouflage pad: item i stands for camouflage i; item 0 is the plain finish.</summary>
    public List<PartItem> camoItemList = [];

    /// <summary>0 none, 1 the class's first laser-group unit, 2 its second.</summary>
    public readonly ObservableValue<int> numEquipLaser = new(0);
    /// <summary>0 none, 1 sight 0, 2 sight 1.</summary>
    public readonly ObservableValue<int> numEquipScope = new(0);
    public readonly ObservableValue<bool> isLaser = new(false);
    public readonly ObservableValue<bool> isLight = new(false);

    // Choices of a run without progress (no Setting in the scenes), so editing still shows on the weapon.
    [NonSerialized] private readonly Dictionary<int, List<int>> _unsavedParts = [];
    [NonSerialized] private readonly Dictionary<int, int> _unsavedCamo = [];
    [NonSerialized] private bool _reportedNoChoices;
    // The switch buttons, looked up once per enable: [laser_edit, laser_fire] and [light_edit, light_fire].
    [NonSerialized] private readonly VButton?[] _laserButtons = new VButton?[2];
    [NonSerialized] private readonly VButton?[] _lightButtons = new VButton?[2];

    private static readonly Weapon.Parts NoPart = new(GroupPart.none, 0, null);

    /// <summary>The first laser-group id of the current weapon's class: 0 on pistols, 2 on smg and rifles.</summary>
    private int LaserBase => currentWeapon != null && currentWeapon.typeWeapon != Weapon.TypeWeapon.pistol ? 2 : 0;

    /// <summary>The part numbers fitted to weapon <paramref name="number"/>, in the order fitted (the stored list itself).</summary>
    public List<int> FittedParts(int number)
    {
        var sets = Setting.Instance?.ds?.partEquipLis;
        if (sets != null && number >= 0 && number < sets.Count && sets[number]?.numEquipPart is { } saved) return saved;
        ReportNoChoices(number, sets == null ? "there is no progress record" : $"it has parts of {sets.Count} weapons");
        if (!_unsavedParts.TryGetValue(number, out var list)) _unsavedParts[number] = list = [];
        return list;
    }

    /// <summary>The camouflage number chosen for weapon <paramref name="number"/> (0 plain).</summary>
    public int CamoOf(int number)
    {
        var saved = Setting.Instance?.ds?.camoEquipList;
        if (saved != null && number >= 0 && number < saved.Count) return saved[number];
        ReportNoChoices(number, saved == null ? "there is no progress record" : $"it has camouflage of {saved.Count} weapons");
        return _unsavedCamo.GetValueOrDefault(number);
    }

    private void SetCamo(int number, int camo)
    {
        var saved = Setting.Instance?.ds?.camoEquipList;
        if (saved != null && number >= 0 && number < saved.Count) saved[number] = camo;
        else _unsavedCamo[number] = camo;
    }

    private void ReportNoChoices(int number, string why)
    {
        if (_reportedNoChoices) return;
        _reportedNoChoices = true;
        Log.Warning($"GameMode: the parts and camouflage of weapon {number} are not stored ({why}); they last until the scene closes");
    }

    /// <summary>True when the catalogue entry (group, id) is fitted to the current weapon; never for an entry missing from the catalogue.</summary>
    public bool IsEquipPart(GroupPart groupPart, int id)
    {
        int position = partList.IndexOf(new Part(groupPart, id));
        return position >= 0 && FittedParts(WeaponNumber).Contains(position);
    }

    /// <summary>The current weapon's record of part (group, id), or an empty record when it does not take it.</summary>
    public Weapon.Parts GetPartWeapon(GroupPart groupPart, int id) =>
        TryGetPartWeapon(groupPart, id, out var part) ? part : NoPart;

    private bool TryGetPartWeapon(GroupPart groupPart, int id, out Weapon.Parts part)
    {
        if (currentWeapon != null)
            foreach (var p in currentWeapon.partsList)
                if (p.groupPart == groupPart && p.id == id) { part = p; return true; }
        part = NoPart;
        return false;
    }

    /// <summary>Shows the fitted parts on the current weapon and derives the silencer, laser, magazine and sight states.</summary>
    public void EquipParts()
    {
        var w = currentWeapon;
        if (w != null)
        {
            foreach (var p in w.partsList) p.mainObj?.SetActive(IsEquipPart(p.groupPart, p.id));
            // An assembled weapon also moves its flash and smoke to a fitted silencer's mouth.
            if (w.SceneObject.GetComponent<AssembledWeapon>() != null) WeaponAssembly.ShowParts(w, FittedCatalogueNumbers());
        }

        numEquipSilencer.ForceSet(IsEquipPart(GroupPart.silencer, 0) ? 1 : IsEquipPart(GroupPart.silencer, 1) ? 2 : 0);
        int laser = LaserBase;
        numEquipLaser.ForceSet(IsEquipPart(GroupPart.laser, laser) ? 1 : IsEquipPart(GroupPart.laser, laser + 1) ? 2 : 0);
        isMagazine.ForceSet(IsEquipPart(GroupPart.magazine, 0));

        bool a = IsEquipPart(GroupPart.scope, 0), b = IsEquipPart(GroupPart.scope, 1);
        for (int sight = 0; sight <= 1; sight++)
        {
            if (!TryGetPartWeapon(GroupPart.scope, sight, out var p)) continue;
            foreach (var o in p.dopObjList) o?.SetActive(!a && !b);
        }
        numEquipScope.Value = b ? 2 : a ? 1 : 0;
    }

    // The fitted parts as numbers of the game's own catalogue, which the assembled models are fitted by.
    private List<int> FittedCatalogueNumbers()
    {
        var numbers = new List<int>();
        foreach (int position in FittedParts(WeaponNumber))
        {
            if (position < 0 || position >= partList.Count) continue;
            var entry = partList[position];
            int n = Art.Models.PartCatalogue.Number((Art.Models.PartGroup)entry.groupPart, entry.id);
            if (n >= 0) numbers.Add(n);
        }
        return numbers;
    }

    /// <summary>Paints the current camouflage on every active camouflage surface (only the current weapon is active).</summary>
    public void EquipCamo()
    {
        int camo = CamoOf(WeaponNumber);
        foreach (var surface in Brasswork.Engine.Engine.Current.Scenes.FindAll<CamoItem>(includeInactive: false))
            surface.SetMesh(camo);
    }

    /// <summary>Refreshes the parts pad for the current weapon: its items, their prices and locks, and the fitted marks.</summary>
    public void ShowPartPad()
    {
        int number = WeaponNumber;
        var fitted = FittedParts(number);
        for (int i = 0; i < partItemList.Count; i++)
        {
            var item = partItemList[i];
            if (item == null) { Log.Warning($"GameMode: parts pad item {i} is missing"); continue; }
            if (i == 0) { item.selectImage?.SetActive(false); continue; }
            if (TryGetPartWeapon(item.groupPart, item.id, out _)) Reopen(item, number);
            else item.SceneObject.SetActive(false);
            item.selectImage?.SetActive(fitted.Contains(i));
        }
    }

    /// <summary>Refreshes the camouflage pad for the current weapon: prices, locks and the chosen mark.</summary>
    public void ShowCamoPad()
    {
        int number = WeaponNumber;
        int camo = CamoOf(number);
        for (int i = 0; i < camoItemList.Count; i++)
        {
            var item = camoItemList[i];
            if (item == null) { Log.Warning($"GameMode: camouflage pad item {i} is missing"); continue; }
            if (i == 0) { item.selectImage?.SetActive(false); continue; }
            Reopen(item, number);
            item.selectImage?.SetActive(i == camo);
        }
    }

    // Off and on again, so the lock button reads its price and lock for this weapon.
    private static void Reopen(PartItem item, int weapon)
    {
        var button = item.SceneObject.GetComponent<VButtonLock>();
        if (button != null) button.chooseID = weapon;
        else Log.Warning($"GameMode: pad item '{item.Name}' has no lock button; it is shown unlocked");
        item.SceneObject.SetActive(false);
        item.SceneObject.SetActive(true);
    }

    /// <summary>Part button n: 0 removes every part, a fitted part comes off, any other replaces its group's part.</summary>
    public void OnPartButton(int n)
    {
        var fitted = FittedParts(WeaponNumber);
        if (n == 0 || fitted.Contains(n))
        {
            if (n == 0) fitted.Clear();
            else fitted.RemoveAll(p => p == n);
            VSound.Play(PART_OFF_SOUND);
        }
        else
        {
            if (n < 0 || n >= partList.Count)
            {
                Log.Warning($"GameMode: there is no part {n} in the catalogue ({partList.Count} parts); nothing is fitted");
                return;
            }
            var group = partList[n].groupPart;
            fitted.RemoveAll(p => p >= 0 && p < partList.Count && partList[p].groupPart == group);
            fitted.Add(n);
            VSound.Play(PART_ON_SOUND);
        }
        ShowPartPad();
        EquipParts();
    }

    /// <summary>Camouflage button n: the current weapon wears camouflage n (0 plain).</summary>
    public void OnCamoButton(int n)
    {
        SetCamo(WeaponNumber, n);
        VSound.Play(n != 0 ? PART_ON_SOUND : PART_OFF_SOUND);
        EquipCamo();
        ShowCamoPad();
    }

    /// <summary>The laser switch: switching the laser on switches the light off.</summary>
    public void ToggleLaser()
    {
        isLaser.Value = !isLaser.Value;
        isLight.Value = isLight.Value && !isLaser.Value;
    }

    /// <summary>The light switch: switching the light on switches the laser off.</summary>
    public void ToggleLight()
    {
        isLight.Value = !isLight.Value;
        isLaser.Value = isLaser.Value && !isLight.Value;
    }

    private void SubscribeParts()
    {
        for (int i = 0; i < 2; i++)
        {
            _laserButtons[i] = VButton.GetButton(LaserButtons[i]);
            _lightButtons[i] = VButton.GetButton(LightButtons[i]);
        }
        VButtonLock.onClickLockButton.Subscribe(this, static (b, self) =>
        {
            if (b.nameObject == ItemId.PART) self.OnPartButton(b.id);
            else if (b.nameObject == ItemId.CAMO) self.OnCamoButton(b.id);
        }).AddTo(dis);
        VButton.onClick.Subscribe(this, static (b, self) =>
        {
            switch (b.nameObject)
            {
                case "laser_edit": self.ToggleLaser(); break;
                case "light_edit": self.ToggleLight(); break;
                case "laser_fire": self.ToggleLaser(); Constant.wuchu(); break;
                case "light_fire": self.ToggleLight(); Constant.wuchu(); break;
            }
        }).AddTo(dis);
        isLaser.Subscribe(this, static (on, self) => self.ShowBeam(on, 0, self._laserButtons)).AddTo(dis);
        isLight.Subscribe(this, static (on, self) => self.ShowBeam(on, 1, self._lightButtons)).AddTo(dis);
        numEquipLaser.Subscribe(this, static (x, self) => self.OnLaserUnit(x)).AddTo(dis);
    }

    // Extra object `index` (0 the beam, 1 the light) shows on the fitted unit only, while it is switched on.
    private void ShowBeam(bool on, int index, VButton?[] buttons)
    {
        foreach (var button in buttons)
            if (button != null && !button.IsDestroyed) button.state.Value = on ? 1 : 0;
        int laser = LaserBase;
        for (int unit = 0; unit <= 1; unit++)
        {
            if (!TryGetPartWeapon(GroupPart.laser, laser + unit, out var p)) continue;
            if (p.dopObjList.Count > index) p.dopObjList[index]?.SetActive(false);
        }
        int fitted = numEquipLaser.Value;
        if (fitted == 0) return;
        var part = GetPartWeapon(GroupPart.laser, laser + fitted - 1);
        if (part.dopObjList.Count > index) part.dopObjList[index]?.SetActive(on);
    }

    private void OnLaserUnit(int x)
    {
        if (x == 0)
        {
            isLaser.ForceSet(false);
            isLight.ForceSet(false);
        }
        else
        {
            isLaser.ForceSet(isLaser.Value);
            isLight.ForceSet(isLight.Value);
        }
        bool pistol = currentWeapon == null || currentWeapon.typeWeapon == Weapon.TypeWeapon.pistol;
        foreach (var button in _laserButtons)
            if (button != null && !button.IsDestroyed) button.SceneObject.SetActive(x == 1 || (x >= 2 && pistol));
        foreach (var button in _lightButtons)
            if (button != null && !button.IsDestroyed) button.SceneObject.SetActive(x == 2);
    }

    /// <summary>The game's part catalogue as the controller's list: entry n is part number n.</summary>
    public static List<Part> CataloguePartList()
    {
        var list = new List<Part>(Art.Models.PartCatalogue.Count);
        for (int n = 0; n < Art.Models.PartCatalogue.Count; n++)
        {
            var (group, id) = Art.Models.PartCatalogue.Entry(n);
            list.Add(new Part((GroupPart)group, id));
        }
        return list;
    }

    partial void EquipWeaponParts()
    {
        if (partList.Count == 0)
        {
            Log.Warning("GameMode: the part catalogue is empty; the game's own catalogue is used");
            partList = CataloguePartList();
        }
        EquipParts();
        EquipCamo();
        isLaser.Value = false;
        isLight.Value = false;
    }
}
