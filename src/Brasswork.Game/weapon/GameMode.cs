using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;

namespace Brasswork.Game.Weapons;

/// <summary>
/// The controller of the game scene: owns the current weapon and the observable state of trigger,
/// ammunition and fitted parts, and drives firing and reloading (GameMode.Firing.cs). The modes, panels
/// and part editing plug in through the partial hooks of the weapon set-up.
/// </summary>
public sealed partial class GameMode : Component
{
    /// <summary>Part groups of the catalogue.</summary>
    public enum GroupPart { none = 0, laser = 1, magazine = 2, silencer = 3, scope = 4, grip = 5, camo = 6 }

    /// <summary>One row of the part catalogue; its place in <see cref="partList"/> is its part number.</summary>
    public struct Part
    {
        public GroupPart groupPart;
        public int id;

        public Part(GroupPart groupPart, int id)
        {
            this.groupPart = groupPart;
            this.id = id;
        }
    }

    /// <summary>Coins of one weapon: a hit per ring, and one reload in the fire mode.</summary>
    public struct BulletCost
    {
        public int m10;
        public int m9;
        public int m8;
        public int m7;
        public int reload;

        public BulletCost(int m10, int m9, int m8, int m7, int reload)
        {
            this.m10 = m10;
            this.m9 = m9;
            this.m8 = m8;
            this.m7 = m7;
            this.reload = reload;
        }
    }

    /// <summary>The controller of the loaded game scene; set when it is created.</summary>
    public static GameMode? Instance => SceneSingleton<GameMode>.Instance;

    /// <summary>The eight weapons, by weapon number.</summary>
    public List<Weapon> weaponList = [];
    /// <summary>The weapon holder: the free weapon is its child.</summary>
    public Transform? mainWeaponTrans;
    public List<Part> partList = [];
    public Weapon? currentWeapon;

    public readonly ObservableValue<bool> isEditMode = new(true);
    public readonly ObservableValue<bool> isTrigger = new(false);
    public readonly ObservableValue<float> triggerPush = new(0f);
    public readonly ObservableValue<int> ammo = new(0);
    public readonly ObservableValue<int> ammoFake = new(0);
    public readonly ObservableValue<bool> isCanReload = new(true);
    public readonly ObservableValue<bool> isMagazine = new(false);
    public readonly ObservableValue<int> numEquipSilencer = new(0);

    public float timePushTrigger = 0.05f;
    public float timeBitHammer = 0.05f;

    /// <summary>Template of a spent shell with the hidden models "shell_handgun_2" and "shell_rifle_2".</summary>
    public SceneObject? shellObj;
    public List<BulletCost> bulletCostList = [];
    public List<BulletCost> bulletCost2List = [];
    public Vector3 editModeReloadLocalPosition;

    [NonSerialized] public SubscriptionBag dis = new();
    [NonSerialized] public SubscriptionBag disAnimator = new();
    [NonSerialized] public SubscriptionBag disShot = new();
    /// <summary>Rounds left per weapon in the fire mode; new on every enable, so each visit starts full.</summary>
    [NonSerialized] public Dictionary<Weapon, int> ammoCache = [];

    /// <summary>
    /// The hit test of a live shot (the aiming pad's ray: holes, impact sounds, coins). The range code sets
    /// it; unset, a shot simply hits nothing.
    /// </summary>
    [NonSerialized] public Action? rayShot;

    /// <summary>Where pitches and shell throws are drawn from; a test seeds it.</summary>
    [NonSerialized] public Random random = new();

    [NonSerialized] private bool _reportedNoSetting;

    /// <summary>The chosen weapon number (<c>Setting.gb.choose</c>); 0 when there is no progress.</summary>
    public int WeaponNumber
    {
        get
        {
            var gb = Setting.Instance?.gb;
            if (gb != null) return gb.choose;
            if (!_reportedNoSetting) Log.Warning("GameMode: no Setting in the scenes; weapon 0 is used and nothing is paid");
            _reportedNoSetting = true;
            return 0;
        }
    }

    protected override void Awake()
    {
        if (SceneObject.IsDestroyed) return;
        SceneSingleton<GameMode>.Set(this);
    }

    protected override void OnEnable()
    {
        dis = new SubscriptionBag();
        disAnimator = new SubscriptionBag();
        disShot = new SubscriptionBag();
        ammoCache = [];
        _pendingShells = 0;
        EnableModes();

        // Enabled again after a visit to a range: the holder, pads and controls go back to the shop too.
        bool wasFire = !isEditMode.Value;
        isEditMode.Value = true;
        isCanReload.Value = true;
        SetStart();
        SubscribeModeButtons();
        SubscribeFiring();
        SubscribeParts();
        SubscribeModeValues();
        if (wasFire) ChangeMode(true);
        FinishEnable();
    }

    protected override void OnDisable()
    {
        DisableModes();
        disShot.Dispose();
        disAnimator.Dispose();
        dis.Dispose();
        _pendingShells = 0;
        if (Setting.Instance is { } setting) setting.SaveProgress();
        VSound.DestroyAllSounds();
    }

    protected override void OnDestroy()
    {
        DestroyModes();
        if (SceneSingleton<GameMode>.Is(this)) SceneSingleton<GameMode>.Set(null);
    }

    /// <summary>
    /// The weapon set-up, run at enable, on every weapon choice and at every change of mode: the chosen
    /// weapon becomes current in its free pose, parts are fitted, the hammer is cocked, and the display
    /// shows its rounds.
    /// </summary>
    public void SetStart()
    {
        if (currentWeapon != null) currentWeapon.SetFree(mainWeaponTrans);

        int number = WeaponNumber;
        if (number >= 0 && number < weaponList.Count && weaponList[number] != null)
        {
            currentWeapon = weaponList[number];
            for (int i = 0; i < weaponList.Count; i++)
                weaponList[i]?.SceneObject.SetActive(i == number);
        }
        else
        {
            Log.Error($"GameMode: there is no weapon {number} in the weapon list ({weaponList.Count} weapons)");
            currentWeapon = null;
        }

        EquipWeaponParts();
        Controls.VStateAnimator.PlayAnima("hammer", 2 * timeBitHammer, 0f, 1f, Ease.Linear, isCurrentPos: true);

        if (mainWeaponTrans != null) mainWeaponTrans.LocalRotation = Quaternion.Identity;
        if (currentWeapon != null) editModeReloadLocalPosition = currentWeapon.Transform.LocalPosition;

        var hands = HandsManager.Instance;
        if (isEditMode.Value) hands?.Hide();
        else
        {
            PrepareFireModeView();
            if (currentWeapon != null) hands?.ShowAndObtain(currentWeapon, number == 3 ? 3 : 0);
        }

        ammo.ForceSet(CurrentWeaponAmmo);
    }

    /// <summary>Fits the saved parts and camouflage of the current weapon (part editing fills this in).</summary>
    partial void EquipWeaponParts();

    /// <summary>The aiming pad's part of a fire-mode set-up (the aiming pad fills this in).</summary>
    partial void PrepareFireModeView();
}
