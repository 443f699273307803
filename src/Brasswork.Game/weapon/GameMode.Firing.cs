using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Controls;
using Brasswork.Game.Localization;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Weapons;

// Firing and reloading: trigger travel, single shots and bursts, shells, paid reloads, dropped
// magazines, rounds kept per weapon, and the displays and guards that follow them.
public sealed partial class GameMode
{
    /// <summary>Trigger travel advances in steps this far apart (game time).</summary>
    public const float TRIGGER_STEP = 0.01f;
    public const string SHELL_HANDGUN = "shell_handgun_2";
    public const string SHELL_RIFLE = "shell_rifle_2";
    public const float SHELL_LIFETIME = 5f;
    public const float MAGAZINE_LIFETIME = 2f;
    public const string LOW_COINS_LOG = "金币不足，不能换弹";
    public const string FREE_RELOAD_PANEL = "FreeReloadReward";

    /// <summary>
    /// Metres per second of one unit of the shell throw's speed ranges: the ranges are kept as authored and
    /// scaled to the models, which are life size in metres.
    /// </summary>
    public float shellThrowScale = 0.06f;

    [NonSerialized] private IDisposable? _travel;
    // Shots waiting for the next "shell" event; each throws its own case.
    [NonSerialized] private int _pendingShells;
    [NonSerialized] private VTextValue? _ammoFireText, _ammoEditText;
    [NonSerialized] private bool _ammoFireLooked, _ammoEditLooked;
    [NonSerialized] private Action<Unit>? _travelStep;

    /// <summary>
    /// Rounds left in the current weapon. The first read for a weapon fills its cache entry with the current
    /// capacity; a write stores the value and re-announces <see cref="ammo"/>.
    /// </summary>
    public int CurrentWeaponAmmo
    {
        get
        {
            var w = currentWeapon;
            if (w == null) return 0;
            if (!ammoCache.TryGetValue(w, out int rounds))
            {
                rounds = Capacity;
                ammoCache[w] = rounds;
            }
            return rounds;
        }
        set
        {
            if (currentWeapon != null) ammoCache[currentWeapon] = value;
            ammo.ForceSet(value);
        }
    }

    /// <summary>The current weapon's magazine size: the extended one's while it is fitted.</summary>
    public int Capacity => currentWeapon == null ? 0 : isMagazine.Value ? currentWeapon.ammoPlus : currentWeapon.ammo;

    private bool IsAutomatic => currentWeapon != null && currentWeapon.typeWeapon != Weapon.TypeWeapon.pistol;

    private float ShotDelay => isEditMode.Value ? timeBitHammer : 0f;

    private float RandomPitch() => 0.8f + (float)random.NextDouble() * 0.4f;

    private float Uniform(float a, float b) => a + (float)random.NextDouble() * (b - a);

    private void SubscribeFiring()
    {
        _ammoFireLooked = _ammoEditLooked = false;
        isTrigger.Subscribe(this, static (down, self) => self.OnTrigger(down)).AddTo(dis);
        triggerPush.Subscribe(this, static (push, self) => self.OnTriggerPush(push)).AddTo(dis);
        isCanReload.Subscribe(this, static (can, _) => OnCanReload(can)).AddTo(dis);
        isMagazine.Subscribe(this, static (fitted, self) => self.OnMagazine(fitted)).AddTo(dis);
        ammo.Subscribe(this, static (n, self) => self.ShowAmmo(n, fire: true)).AddTo(dis);
        ammoFake.Subscribe(this, static (n, self) => self.ShowAmmo(n, fire: false)).AddTo(dis);
        VButton.onClick.Subscribe(this, static (b, self) =>
        {
            if (b.nameObject is "reload_edit" or "reload_fire") self.OnReloadButton();
        }).AddTo(dis);
        VAnimatorEvent.eventAnima.Subscribe(this, static (e, self) => self.OnAnimationEvent(e)).AddTo(dis);
        dis.Add(Disposable.Create(this, static self => { self._travel?.Dispose(); self._travel = null; }));
    }

    // ------------------------------------------------------------------ trigger

    private void OnTrigger(bool down)
    {
        _travel?.Dispose();
        _travel = null;
        if (!down)
        {
            triggerPush.Value = 0f;
            return;
        }
        if (!TravelStep()) return;
        _travelStep ??= _ => { if (!TravelStep()) { _travel?.Dispose(); _travel = null; } };
        _travel = Observable.Interval(TimeSpan.FromSeconds(TRIGGER_STEP), Brasswork.Engine.Engine.Current.GameTime)
            .Subscribe(_travelStep);
    }

    /// <summary>One step of trigger travel; false once the trigger is fully pulled.</summary>
    private bool TravelStep()
    {
        if (triggerPush.Value >= 1f) return false;
        float next = timePushTrigger <= 0f ? 1f : triggerPush.Value + 1f / (timePushTrigger / TRIGGER_STEP);
        // A last step a rounding short of the end is the end.
        if (next > 1f - 1e-5f) next = 1f;
        triggerPush.Value = Math.Clamp(next, 0f, 1f);
        return triggerPush.Value < 1f;
    }

    private void OnTriggerPush(float push)
    {
        VStateAnimator.SetStateValue("trigger", push);
        if (push == 1f) TriggerDown();
    }

    /// <summary>The trigger reached full travel: one shot on a pistol, a burst on an automatic weapon.</summary>
    public void TriggerDown()
    {
        if (currentWeapon == null) return;
        float delay = ShotDelay;
        if (!IsAutomatic)
        {
            VStateAnimator.SetStateValue("hammer", 1f);
            VStateAnimator.PlayAnima("hammer", timeBitHammer, 1f, 0f, Ease.Linear, isCurrentPos: true);
            if (delay <= 0f) Shot();
            else Observable.Timer(TimeSpan.FromSeconds(delay), Brasswork.Engine.Engine.Current.GameTime)
                .Subscribe(this, static (_, self) => self.Shot()).AddTo(dis);
            return;
        }

        disShot.Clear();
        var burst = new Burst(this, (isEditMode.Value ? ammoFake.Value : ammo.Value) + 1);
        disShot.Add(burst);
        if (delay <= 0f)
        {
            burst.Tick();
            if (burst.Ended) return;
        }
        burst.Start(delay <= 0f ? TimeSpan.FromSeconds(currentWeapon.timeShot) : TimeSpan.FromSeconds(delay),
            TimeSpan.FromSeconds(currentWeapon.timeShot));
    }

    /// <summary>An automatic burst: ticks every shot interval while the trigger is held, N + 1 at most.</summary>
    private sealed class Burst(GameMode owner, int ticks) : IDisposable
    {
        private int _left = ticks;
        private IDisposable? _timer;
        public bool Ended { get; private set; }

        public void Start(TimeSpan first, TimeSpan period)
        {
            if (Ended) return;
            var interval = period > TimeSpan.Zero ? period : TimeSpan.FromSeconds(Weapon.DEFAULT_TIME_SHOT);
            _timer = Observable.Timer(first, interval, Brasswork.Engine.Engine.Current.GameTime)
                .Subscribe(this, static (_, b) => b.Tick());
        }

        public void Tick()
        {
            if (Ended) return;
            if (owner.triggerPush.Value != 1f) { Dispose(); return; }
            _left--;
            if (_left <= 0) Dispose();
            owner.Shot();
        }

        public void Dispose()
        {
            Ended = true;
            _timer?.Dispose();
            _timer = null;
        }
    }

    // ------------------------------------------------------------------ shot

    /// <summary>One shot, or a dry click when there is no cartridge or a reload runs.</summary>
    public void Shot()
    {
        var w = currentWeapon;
        if (w == null) return;
        if (IsAutomatic) VStateAnimator.PlayAnima("hammer", timeBitHammer, 1f, 0f, Ease.Linear, isCurrentPos: true);

        bool edit = isEditMode.Value;
        bool loaded = (edit ? ammoFake.Value : ammo.Value) >= 1 && isCanReload.Value;
        if (!loaded)
        {
            VSound.Play("atch_mag_empty", pinch: RandomPitch());
            return;
        }

        int number = WeaponNumber;
        if (!edit)
        {
            rayShot?.Invoke();
            QuestManager.Report(QuestManager.QuestType.Shoot, number, 1);
        }

        bool silenced = numEquipSilencer.Value != 0;
        VSound.Play(silenced ? w.soundPrefix + "silencer" : ShotSoundName(number), pinch: RandomPitch());

        w.animator?.SetTrigger("isShot");
        HandsManager.Instance?.SetTrigger("isShot");

        _pendingShells++;
        VStateAnimator.PlayAnima("hammer", 2 * timeBitHammer, 0f, 1f, Ease.Linear, isCurrentPos: true);
        w.PlayShotEffects(!silenced);

        if (edit) ammoFake.Value -= 1;
        else CurrentWeaponAmmo -= 1;
    }

    /// <summary>"wp_0" + (weapon number + 1) + "_shot".</summary>
    public static string ShotSoundName(int weaponNumber) => "wp_0" + (weaponNumber + 1) + "_shot";

    private void OnAnimationEvent(string name)
    {
        if (name != "shell" || _pendingShells == 0) return;
        int n = _pendingShells;
        _pendingShells = 0;
        for (int i = 0; i < n; i++) SpawnShell();
    }

    /// <summary>Throws one spent case out of the shell port.</summary>
    public void SpawnShell()
    {
        var w = currentWeapon;
        if (w == null) return;
        if (shellObj == null || w.shellPath == null)
        {
            Log.Warning($"GameMode: no {(shellObj == null ? "shell template" : "shell port on " + w.Name)}; no shell is thrown");
            return;
        }
        var shell = SceneObject.Instantiate(shellObj, w.shellPath);
        shell.Transform.LocalPosition = Vector3.Zero;
        shell.Transform.LocalRotation = Quaternion.Identity;
        shell.Transform.LocalScale = Vector3.One;
        shell.SetParent(null, worldPositionStays: true);
        shell.SetActive(true);

        bool pistol = w.typeWeapon == Weapon.TypeWeapon.pistol;
        var model = shell.Transform.FindDeep(pistol ? SHELL_HANDGUN : SHELL_RIFLE);
        if (model != null) model.SceneObject.SetActive(true);
        else Log.Warning($"GameMode: the shell template has no '{(pistol ? SHELL_HANDGUN : SHELL_RIFLE)}'");

        Vector3 up = Vector3.UnitY, right = Vector3.UnitX, back = -Vector3.UnitZ;
        Vector3 velocity;
        if (pistol)
            velocity = up * Uniform(25, 50) + right * Uniform(0, 20) + back * Uniform(-5, 0);
        else
        {
            var side = WeaponNumber == 3 ? -right : right;
            velocity = up * Uniform(-10, 10) + side * Uniform(25, 50) + back * Uniform(-10, 10);
        }
        var body = shell.GetComponent<Rigidbody>() ?? shell.AddComponent<Rigidbody>();
        body.Velocity = velocity * shellThrowScale;
        body.AngularVelocity = new Vector3(Uniform(-10, 10), Uniform(-10, 10), Uniform(-10, 10));
        SceneObject.Destroy(shell, SHELL_LIFETIME);
    }

    // ------------------------------------------------------------------ reload

    /// <summary>The price of a fire-mode reload of the current weapon (0, logged, when the table has no row).</summary>
    public int ReloadPrice
    {
        get
        {
            var table = isMagazine.Value ? bulletCost2List : bulletCostList;
            int n = WeaponNumber;
            if (n >= 0 && n < table.Count) return table[n].reload;
            Log.Error($"GameMode: no reload price for weapon {n} ({(isMagazine.Value ? "bulletCost2List" : "bulletCostList")} has {table.Count} rows); the reload is free");
            return 0;
        }
    }

    private void OnReloadButton()
    {
        if (currentWeapon == null) return;
        int price = ReloadPrice;
        bool edit = isEditMode.Value;
        if ((edit ? ammoFake.Value : ammo.Value) == Capacity) return;
        if (edit)
        {
            Reload();
            isTrigger.Value = false;
            return;
        }

        QuestManager.Report(QuestManager.QuestType.Reload, 0, 1);
        var setting = Setting.Instance;
        int coins = setting?.COIN.Value ?? 0;
        if (coins < price)
        {
            Log.Info("rx");
            Log.Info(LOW_COINS_LOG);
            var rewards = RewardController.Instance;
            if (rewards is { isReward: true }) rewards.ChangeThePanelState(5, FREE_RELOAD_PANEL);
            else Constant.showTip(LocalizationManager.GetInstance.language == "zh" ? "金币不足" : "Lack of coins");
            return;
        }
        if (setting != null) setting.COIN.Value = coins - price;
        Reload();
        isTrigger.Value = false;
        Constant.wuchu();
    }

    /// <summary>
    /// The reload a rewarded video pays for when the coins are short: the button's reload in a range, without
    /// the coins. False (nothing done) in the shop, during a reload or with a full magazine.
    /// </summary>
    public bool FreeReload()
    {
        if (currentWeapon == null || isEditMode.Value || !isCanReload.Value || ammo.Value == Capacity) return false;
        Reload();
        isTrigger.Value = false;
        return true;
    }

    /// <summary>Starts the reload animation; its events drop the magazine, play the sounds and refill.</summary>
    public void Reload()
    {
        var w = currentWeapon;
        if (w == null) return;
        disAnimator.Clear();
        isCanReload.Value = false;
        w.animator?.SetTrigger("isReload");
        HandsManager.Instance?.SetTrigger("isReload");
        VStateAnimator.SetStateValue("hammer", 0f);

        string prefix = w.soundPrefix;
        Once("magazine", this, static self => self.DropMagazine());
        if (w.isHammer)
            Once("hammer", this, static self => VStateAnimator.PlayAnima("hammer", 2 * self.timeBitHammer, 0f, 1f, Ease.Linear, isCurrentPos: true));
        Once("reload", this, static self =>
        {
            if (self.isEditMode.Value) self.ammoFake.Value = self.Capacity;
            else self.CurrentWeaponAmmo = self.Capacity;
            self.isCanReload.Value = true;
        });
        Once("magout", prefix + "magout", static clip => VSound.Play(clip));
        Once("magin", prefix + "magin", static clip => VSound.Play(clip));
        Once("slider", prefix + "slider", static clip => VSound.Play(clip));
    }

    private void Once<T>(string eventName, T state, Action<T> handler) =>
        VAnimatorEvent.eventAnima.Where(eventName, static (e, name) => e == name).Take(1)
            .Subscribe((state, handler), static (_, s) => s.handler(s.state)).AddTo(disAnimator);

    /// <summary>
    /// Drops a copy of the magazine out of the well; it falls and is gone after 2 s. With the extended
    /// magazine fitted the standard one is hidden, so the extended one is what falls: a copy of the
    /// hidden model would drop nothing the player can see.
    /// </summary>
    private void DropMagazine()
    {
        var mag = ShownMagazine(currentWeapon);
        if (mag == null) { Log.Warning($"GameMode: weapon '{currentWeapon?.Name}' has no magazine to drop"); return; }
        // Made beside the magazine in its pose (a copy made inside the object it copies would copy itself).
        var copy = SceneObject.Instantiate(mag, mag.Transform.Parent);
        copy.SetActive(true);
        copy.Transform.SetLocalPositionAndRotation(mag.Transform.LocalPosition, mag.Transform.LocalRotation);
        copy.Transform.LocalScale = mag.Transform.LocalScale;
        copy.SetParent(null, worldPositionStays: true);
        if (copy.GetComponentInChildren<Collider>(includeInactive: true) == null) AddBoxCollider(copy);
        var body = copy.GetComponent<Rigidbody>() ?? copy.AddComponent<Rigidbody>(b => { b.Mass = 0.3f; b.AngularDrag = 0.5f; });
        body.AngularVelocity = Vector3.UnitY * Uniform(-5, 5) + Vector3.UnitX * Uniform(-5, 5) + Vector3.UnitZ * Uniform(-5, 5);
        SceneObject.Destroy(copy, MAGAZINE_LIFETIME);
    }

    private SceneObject? ShownMagazine(Weapon? weapon)
    {
        if (weapon == null) return null;
        if (isMagazine.Value)
            foreach (var part in weapon.partsList)
                if (part.groupPart == GroupPart.magazine && part.mainObj is { ActiveSelf: true } extended) return extended;
        return weapon.magazineObj;
    }

    // A magazine model carries meshes but no collider: a box round its own meshes lets it land.
    private static void AddBoxCollider(SceneObject obj)
    {
        var inverse = obj.Transform.WorldToLocal;
        bool any = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var filter in obj.GetComponentsInChildren<Brasswork.Engine.Rendering.MeshFilter>(includeInactive: true))
        {
            if (filter.Mesh == null) continue;
            var b = filter.Mesh.Bounds.Transformed(filter.Transform.LocalToWorld * inverse);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any) return;
        obj.AddComponent<BoxCollider>(c =>
        {
            c.Center = (min + max) / 2;
            c.Size = Vector3.Max(max - min, new Vector3(0.005f));
        });
    }

    // ------------------------------------------------------------------ magazine, displays, guards

    private void OnMagazine(bool fitted)
    {
        var w = currentWeapon;
        if (w == null) return;
        w.magazineObj?.SetActive(!fitted);
        ammoFake.ForceSet(Capacity);
        int rounds = CurrentWeaponAmmo;
        CurrentWeaponAmmo = fitted ? rounds : Math.Min(rounds, w.ammo);
    }

    private void ShowAmmo(int rounds, bool fire)
    {
        ref VTextValue? text = ref fire ? ref _ammoFireText : ref _ammoEditText;
        ref bool looked = ref fire ? ref _ammoFireLooked : ref _ammoEditLooked;
        if (text is { IsDestroyed: true }) { text = null; looked = false; }
        if (!looked)
        {
            looked = true;
            text = VTextValue.FindText(fire ? "ammo_fire" : "ammo_edit");
            if (text is { isOtherType: false })
                Log.Warning($"Text value '{text.nameText}' prints numbers only; the rounds need isOtherType");
        }
        if (text != null) text.valueString.Value = rounds + "/" + Capacity;
    }

    private static void OnCanReload(bool can)
    {
        SetTouchable("reload_edit", can);
        SetTouchable("reload_fire", can);
    }

    private static void SetTouchable(string button, bool on)
    {
        var image = VButton.GetButton(button)?.image;
        if (image != null) image.RaycastTarget = on;
    }

    // An edit-mode reload plays in a fixed pose, whatever the view pad did to the weapon.
    protected override void LateUpdate()
    {
        if (!isEditMode.Value || isCanReload.Value || currentWeapon == null) return;
        currentWeapon.Transform.SetLocalPositionAndRotation(editModeReloadLocalPosition, Quaternion.Identity);
    }
}
