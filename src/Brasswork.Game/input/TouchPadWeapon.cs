using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Ranges;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;

namespace Brasswork.Game.Controls;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>What one live shot did: published by the aiming pad after the shot's effects were applied.</summary>
/// <param name="Hit">The ray hit a collider.</param>
/// <param name="HitObject">The hit collider's object (a ring collider "7"–"10" of a target face, a can, a wall).</param>
/// <param name="Point">World hit point (or the ray's far end when nothing was hit).</param>
/// <param name="Ring">7–10 for a scoring ring, else 0.</param>
/// <param name="Coins">Coins the shot paid.</param>
public readonly record struct RangeShot(bool Hit, SceneObject? HitObject, Vector3 Point, int Ring, int Coins);

/// <summary>
/// The fire-mode aiming pad: drags aim, "aim" toggles aiming down the sights, the crosshair wanders,
/// each live shot casts the shot ray, and the target-mode menu sets how the range's targets move.
/// </summary>
public sealed class TouchPadWeapon : Component
{
    public const string TARGET_TAG = "target";
    public const string TARGET_SETTING = "target_setting";
    public const string SHOP_OFFSET_LOG = "SHOP OFFSET EFFECT";
    public const string AIM_LOG = "isAim TRUE offset for weapon: ";
    public const float AIM_TIME = 0.5f;
    public const float SHAKE_INTERVAL = 0.5f;
    public const float POPUP_PERIOD = 5f;
    public const float RANDOM_PERIOD = 3f;
    /// <summary>The lift that takes the weapon out of view while the shop is open over a range (metres).</summary>
    public const float SHOP_LIFT = 2.5f;
    /// <summary>Squared distance (m²) at which a hole elsewhere reaches its largest scale.</summary>
    public const float DECAL_FAR_SQR = 150f;
    /// <summary>Where a ray that hits nothing is taken to end, for the weapon's facing and the shot record.</summary>
    public const float FAR_DISTANCE = 1000f;

    public GameMode? gameMode;
    public Camera? cam;
    public Camera? camWeapon;
    public SceneObject?[] decalShotTemplateM = new SceneObject?[2];
    public SceneObject? laserPointTrans;
    public float kSensitivity = 5f;
    public Vector3 camPositon;
    public float fieldOfView = 35f;
    public float fieldOfViewAim = 25f;
    public Vector2 shakeAimV2;
    public readonly ObservableValue<bool> isAim = new(false);
    public Transform? rayCasterTrans;
    public Vector2 clampRayCasterPositionVector2;
    public Color[] materialLightColor = new Color[2];
    public Color[] haloLightColor = new Color[2];
    public readonly ObservableValue<int> targetMode = new(0);
    public Image? image;
    /// <summary>The telescopic sight's view, handed to weapons that take that sight and have no overlay of their own.</summary>
    public SceneObject? scopeOverlay;

    /// <summary>Crosshair rise on each of the two frames after a hip shot (camera-local metres); it falls half that on four.</summary>
    public float recoilRise = 0.015f;
    /// <summary>The laser dot's scale is this over the hit distance, at most 2: constant within the ranges, smaller past them.</summary>
    public float laserDotReach = 100f;
    /// <summary>A hole on a paper target grows past this distance (m) so it stays a few pixels wide far off.</summary>
    public float targetDecalNear = 6f;
    /// <summary>How far a new hole is lifted off its surface (m).</summary>
    public float decalLift = 0.002f;

    /// <summary>Every live shot, after its coins and decals.</summary>
    public readonly EventStream<RangeShot> shots = new();

    public Vector3 dragPointV3, pointV3, deltaDragV3;
    /// <summary>The crosshair's per-frame shake step, redrawn every half second.</summary>
    public Vector3 V3Rand;
    public bool isMoveTarget;
    public float timeerAim = AIM_TIME;
    public float timerChangeTarget;

    /// <summary>Where shakes, recoil, holes and random targets are drawn from; a test seeds it.</summary>
    [NonSerialized] public Random random = new();

    [NonSerialized] private SubscriptionBag _subs = new();
    [NonSerialized] private SubscriptionBag cd = new();
    // Routines that end with the pad, not with the target mode: the one-frame show/hide waits and the random pick.
    [NonSerialized] private SubscriptionBag _pending = new();
    [NonSerialized] private bool _wired;
    [NonSerialized] private bool _cansWaiting;
    [NonSerialized] private int _cansMode;
    [NonSerialized] private bool m_isShopOffset;
    [NonSerialized] private TweenHandle _fovTween, _camMove, _camTurn, _weaponMove, _weaponZ;
    [NonSerialized] private int _recoilUp, _recoilDown;
    [NonSerialized] private long _recoilFrame;
    [NonSerialized] private Action? _rayShot;
    [NonSerialized] private bool _warnedPointerCamera, _warnedNoLook, _warnedOffsets, _warnedDecal, _warnedAimCamera,
        _warnedCostTable, _warnedNoCamera, _warnedNoLampColours;

    /// <summary>The next reaction to leaving aim moves the camera at once.</summary>
    public bool triggerInstantAim { get; set; }

    /// <summary>Lifts the weapon out of view for the shop (true) or lowers it back.</summary>
    public bool IsShopOffset
    {
        get => m_isShopOffset;
        set
        {
            if (gameMode?.mainWeaponTrans is { } w && !w.SceneObject.IsDestroyed)
                w.MoveBy(new Vector3(0f, value ? SHOP_LIFT : -SHOP_LIFT, 0f), AIM_TIME);
            rayCasterTrans?.SceneObject.SetActive(!isAim.Value && !value);
            m_isShopOffset = value;
        }
    }

    /// <summary>The pad is waiting for the can range's manager to hand it the target mode.</summary>
    public bool IsWaitingForCans => _cansWaiting;

    /// <summary>The pad is wired (enabled outside the edit mode).</summary>
    public bool IsWired => _wired;

    private Weapon? CurrentWeapon => gameMode?.currentWeapon;
    private Transform? WeaponTrans => gameMode?.mainWeaponTrans is { } t && !t.SceneObject.IsDestroyed ? t : null;
    private int ScopeIndex => gameMode?.numEquipScope.Value ?? 0;

    private LookScript? Look
    {
        get
        {
            var look = LookScript.Instance;
            if (look == null && !_warnedNoLook) Log.Warning($"TouchPadWeapon {Name}: no LookScript in the scenes; drags and kicks do not move the view");
            _warnedNoLook |= look == null;
            return look;
        }
    }

    private Camera? WeaponCamera
    {
        get
        {
            if (camWeapon != null && !camWeapon.IsDestroyed) return camWeapon;
            if (!_warnedNoCamera) Log.Warning($"TouchPadWeapon {Name}: no weapon camera (camWeapon); the pad neither aims nor casts shots");
            _warnedNoCamera = true;
            return null;
        }
    }

    protected override void Awake() => Hook();

    protected override void OnEnable()
    {
        cam ??= Camera.Main;
        image ??= GetComponent<Image>();
        Hook();
        if (gameMode == null) Log.Warning($"TouchPadWeapon {Name}: no GameMode; the pad wires nothing");
        if (gameMode == null || gameMode.isEditMode.Value) return;

        ShowSightLine(true);
        targetMode.Value = 0;
        _subs = new SubscriptionBag();
        _pending = new SubscriptionBag();
        DrawShake();
        if (image != null)
        {
            image.OnBeginDragAsObservable().Subscribe(this, static (e, p) => p.OnBeginDrag(e)).AddTo(_subs);
            image.OnDragAsObservable().Subscribe(this, static (e, p) => p.OnDragStep(e)).AddTo(_subs);
        }
        else Log.Warning($"TouchPadWeapon {Name}: no touch surface (image); drags do not aim");
        Observable.Interval(TimeSpan.FromSeconds(SHAKE_INTERVAL), EngineCore.Current.GameTime)
            .Subscribe(this, static (_, p) => p.DrawShake()).AddTo(_subs);
        _wired = true;
        gameMode.ammo.Subscribe(this, static (n, p) => p.OnAmmo(n)).AddTo(_subs);
        gameMode.isLaser.Subscribe(this, static (b, p) => p.OnLaser(b)).AddTo(_subs);
        VButton.onClick.Subscribe(this, static (b, p) => p.OnClick(b)).AddTo(_subs);
        isAim.DelayFrame(1).Subscribe(this, static (b, p) => p.OnAim(b)).AddTo(_subs);
        cd = new SubscriptionBag();
        targetMode.Subscribe(this, static (x, p) => p.OnTargetMode(x)).AddTo(_subs);
    }

    protected override void OnDisable()
    {
        _wired = false;
        _cansWaiting = false;
        _recoilUp = _recoilDown = 0;
        _subs.Dispose();
        cd.Dispose();
        _pending.Dispose();
        if (CurrentWeapon?.aimCanvasObj is { } overlay && !overlay.IsDestroyed) overlay.SetActive(false);
        ShowSightLine(false);
    }

    // The crosshair and the laser dot hang under the camera the shop view shares, so they go out of
    // sight with the pad and come back with it.
    private void ShowSightLine(bool on)
    {
        var anchor = rayCasterTrans?.Parent;
        if (anchor != null && !anchor.SceneObject.IsDestroyed) anchor.SceneObject.SetActive(on);
    }

    /// <summary>Makes the controller's live shots go through this pad's ray.</summary>
    private void Hook()
    {
        if (gameMode == null) return;
        _rayShot ??= RayShot;
        gameMode.rayShot = _rayShot;
    }

    // ------------------------------------------------------------------ drag aiming

    /// <summary>A screen point at depth 0 of <see cref="cam"/>; a perspective camera is measured as an orthographic view 10 units high.</summary>
    private Vector3 ToWorld(Vector2 screen) => PadPointer.ToWorld(cam, screen, ref _warnedPointerCamera, $"TouchPadWeapon {Name}");

    private void OnBeginDrag(PointerEventData e) => dragPointV3 = ToWorld(e.Position);

    private void OnDragStep(PointerEventData e)
    {
        pointV3 = ToWorld(e.Position);
        var d = pointV3 - dragPointV3;
        deltaDragV3 = new Vector3(d.X, d.Y, 0f) * kSensitivity;
        dragPointV3 = pointV3;
        float gain;
        if (isAim.Value)
        {
            if (timeerAim > 0f) return;
            gain = 0.15f;
        }
        else
        {
            if (_fovTween.IsPlaying) return;
            gain = 0.2f;
        }
        Look?.AddFakeInput(new Vector2(gain * deltaDragV3.X, gain * deltaDragV3.Y));
    }

    // ------------------------------------------------------------------ per frame

    private void DrawShake() =>
        V3Rand = new Vector3(Uniform(-shakeAimV2.X, shakeAimV2.X), Uniform(-shakeAimV2.Y, shakeAimV2.Y), 0f);

    protected override void Update()
    {
        if (!_wired) return;
        if (_cansWaiting) TickCansWaiter();
        StepRecoil();

        var cross = rayCasterTrans;
        var camera = WeaponCamera;
        if (cross == null || cross.SceneObject.IsDestroyed || camera == null) return;

        float k;
        if (CurrentWeapon == null || CurrentWeapon.typeWeapon == Weapon.TypeWeapon.pistol)
            k = Math.Clamp(gameMode!.triggerPush.Value, 0.5f, 1f);
        else
            k = gameMode!.isTrigger.Value ? 2.5f : 0.5f;
        cross.LocalPosition = SetClampPosition(cross.LocalPosition + V3Rand * k, clampRayCasterPositionVector2);

        float dt = Time.DeltaTime;
        var weapon = WeaponTrans;
        if (isAim.Value && timeerAim > 0f)
        {
            timeerAim -= dt;
            if (timeerAim <= 0f) { FinalizeAim(); return; }
            var anchor = Anchor();
            float t = Math.Clamp(10f * dt, 0f, 1f);
            var c = camera.Transform;
            c.Position = Vector3.Lerp(c.Position, new Vector3(anchor.X, anchor.Y, c.Position.Z) + Offset(CurrentWeapon?.offsetCamAim), t);
            if (weapon != null)
            {
                weapon.Position = Vector3.Lerp(weapon.Position, new Vector3(anchor.X, anchor.Y, weapon.Position.Z) + Offset(CurrentWeapon?.offsetAim), t);
                weapon.LocalRotation = Quaternion.Slerp(weapon.LocalRotation, Quaternion.Identity, t);
            }
            return;
        }

        if (targetMode.Value == 2)
        {
            timerChangeTarget += dt;
            if (timerChangeTarget >= RANDOM_PERIOD)
            {
                timerChangeTarget = 0f;
                targetMode.ForceSet(targetMode.Value);
            }
        }

        var origin = camera.Transform.Position;
        var dir = cross.Position - origin;
        Vector3 facing;
        if (Physics.Raycast(origin, dir, out var hit))
        {
            facing = hit.Point;
            if (laserPointTrans != null && !laserPointTrans.IsDestroyed)
                laserPointTrans.Transform.LocalScale = Vector3.One * LaserDotScale(hit.Distance);
        }
        else
        {
            // Nothing under the crosshair: the weapon points along the sight ray, as it would at a far backstop.
            float len = dir.Length();
            facing = origin + (len > 1e-6f ? dir / len : camera.Transform.Forward) * FAR_DISTANCE;
        }
        if (weapon == null) return;
        if (isAim.Value) weapon.LocalRotation = Quaternion.Identity;
        else if (Vector3.DistanceSquared(facing, weapon.Position) > 1e-8f) weapon.LookAt(facing);
    }

    /// <summary>The laser dot's scale for a hit at <paramref name="distance"/> metres.</summary>
    public float LaserDotScale(float distance) =>
        distance > 0f && float.IsFinite(distance) ? Math.Clamp(laserDotReach / distance, 0f, 2f) : 2f;

    /// <summary>x and y held within ±<paramref name="clampV2"/>, z dropped.</summary>
    public static Vector3 SetClampPosition(Vector3 pos, Vector2 clampV2)
    {
        float cx = MathF.Abs(clampV2.X), cy = MathF.Abs(clampV2.Y);
        return new Vector3(Math.Clamp(pos.X, -cx, cx), Math.Clamp(pos.Y, -cy, cy), 0f);
    }

    private Vector3 Anchor()
    {
        var parent = rayCasterTrans?.Parent;
        if (parent != null) return parent.Position;
        return WeaponCamera?.Transform.Position ?? Vector3.Zero;
    }

    private Vector3 Offset(List<Vector3>? offsets)
    {
        int i = ScopeIndex;
        if (offsets != null && i >= 0 && i < offsets.Count) return offsets[i];
        if (!_warnedOffsets)
            Log.Warning($"TouchPadWeapon {Name}: weapon '{CurrentWeapon?.Name}' has no aim offset for sight {i}; it aims from where it is");
        _warnedOffsets = true;
        return Vector3.Zero;
    }

    /// <summary>Puts camera and weapon on the sight line at once.</summary>
    public void FinalizeAim()
    {
        var anchor = Anchor();
        if (WeaponCamera is { } camera)
        {
            var c = camera.Transform;
            c.Position = new Vector3(anchor.X, anchor.Y, c.Position.Z) + Offset(CurrentWeapon?.offsetCamAim);
        }
        if (WeaponTrans is { } w)
        {
            w.Position = new Vector3(anchor.X, anchor.Y, w.Position.Z) + Offset(CurrentWeapon?.offsetAim);
            w.LocalRotation = Quaternion.Identity;
        }
    }

    // ------------------------------------------------------------------ aiming down the sights

    private void OnAim(bool b)
    {
        if (VButton.GetButton("aim", 0) is { } button) button.state.Value = b ? 1 : 0;
        var weapon = CurrentWeapon;
        if (weapon != null && weapon.aimCanvasObj == null && scopeOverlay != null && ScopeOverlay.Supports(weapon))
            weapon.aimCanvasObj = scopeOverlay;
        if (weapon?.aimCanvasObj is { } overlay && !overlay.IsDestroyed) overlay.SetActive(b);
        SetCrosshairSprite(!b && !(gameMode?.isLaser.Value ?? false));
        rayCasterTrans?.SceneObject.SetActive(!b);
        timeerAim = AIM_TIME;
        var camera = WeaponCamera;
        var w = WeaponTrans;
        if (b)
        {
            if (camera != null) { _fovTween.Kill(); _fovTween = camera.FieldOfViewTo(fieldOfViewAim, AIM_TIME); }
            Look?.ResetTargetLook();
            Log.Info(AIM_LOG + (weapon?.Name ?? "none"));
            if (w != null && weapon != null)
            {
                _weaponMove.Kill();
                _weaponZ.Kill();
                _weaponZ = w.MoveZTo(ScopeIndex == 2 ? weapon.fireModeCamAimPositon.Z : weapon.fireModeCamPositon.Z, AIM_TIME);
            }
            Constant.wuchu();
        }
        else
        {
            if (camera != null) { _fovTween.Kill(); _fovTween = camera.FieldOfViewTo(fieldOfView, AIM_TIME); }
            if (w != null && weapon != null)
            {
                var target = weapon.fireModeCamPositon;
                if (m_isShopOffset)
                {
                    Log.Info(SHOP_OFFSET_LOG);
                    target += new Vector3(0f, SHOP_LIFT, 0f);
                }
                _weaponZ.Kill();
                _weaponMove.Kill();
                _weaponMove = w.MoveTo(target, AIM_TIME);
            }
            if (triggerInstantAim)
            {
                SetCamPos(0f);
                triggerInstantAim = false;
            }
            else SetCamPos(AIM_TIME);
            if (rayCasterTrans != null) rayCasterTrans.LocalPosition = new Vector3(0f, 0f, rayCasterTrans.LocalPosition.Z);
        }
    }

    /// <summary>Resets the look and takes the camera back to its hip pose over <paramref name="timeAnima"/> seconds (0: at once).</summary>
    public void SetCamPos(float timeAnima)
    {
        if (Look is { } look)
        {
            look.ResetTargetLook();
            look.UpdateTransform(true);
        }
        if (WeaponCamera is not { } camera) return;
        var t = camera.Transform;
        _camMove.Kill();
        _camTurn.Kill();
        _fovTween.Kill();
        if (timeAnima <= 0f)
        {
            t.LocalPosition = camPositon;
            t.LocalRotation = Quaternion.Identity;
            camera.FieldOfView = fieldOfView;
            return;
        }
        _camMove = t.LocalMoveTo(camPositon, timeAnima);
        _camTurn = t.LocalRotateTo(Quaternion.Identity, timeAnima);
        _fovTween = camera.FieldOfViewTo(fieldOfView, timeAnima);
    }

    private void SetCrosshairSprite(bool on)
    {
        var parent = laserPointTrans?.Transform.Parent;
        if (parent == null) return;
        var r = parent.SceneObject.GetComponent<Renderer>();
        if (r != null) r.Enabled = on;
    }

    private void OnLaser(bool b)
    {
        if (laserPointTrans != null && !laserPointTrans.IsDestroyed) laserPointTrans.SetActive(b);
        SetCrosshairSprite(!b && !isAim.Value);
    }

    // ------------------------------------------------------------------ lamps

    private void OnAmmo(int n)
    {
        if (materialLightColor.Length < 2 || haloLightColor.Length < 2)
        {
            if (!_warnedNoLampColours) Log.Warning($"TouchPadWeapon {Name}: lamp colours need two entries each; the lamps are left alone");
            _warnedNoLampColours = true;
            return;
        }
        int i = n != 0 ? 1 : 0;
        var meshes = LightsMeshOperator.Meshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var r = meshes[m];
            if (r == null || r.IsDestroyed) continue;
            if (r.Material is { } mat) TweenLampMaterial(mat, materialLightColor[i]);
            var light = r.SceneObject.GetComponentInChildren<Light>(includeInactive: true);
            if (light != null)
            {
                var to = haloLightColor[i];
                if (light.Color != to) Tweens.ColorTo(() => light.Color, c => light.Color = c, to, 0.2f).SetLink(light);
            }
        }
    }

    private static void TweenLampMaterial(Material mat, Color to)
    {
        // A lamp glows in its own colour; an unchanged colour needs no tween (most shots leave it as it is).
        if (mat.Color == to && mat.EmissionColor == to) return;
        Color fromColor = mat.Color, fromGlow = mat.EmissionColor;
        Tweens.Float(0f, 1f, 0.2f, t =>
        {
            mat.Color = Color.Lerp(fromColor, to, t);
            mat.EmissionColor = Color.Lerp(fromGlow, to, t);
        });
    }

    // ------------------------------------------------------------------ the shot

    /// <summary>Casts the shot ray of one live shot and applies its effects.</summary>
    public void RayShot()
    {
        var camera = WeaponCamera;
        if (camera == null) return;
        var origin = camera.Transform.Position;
        Vector3 dir;
        if (isAim.Value)
        {
            Transform? aimCam = ScopeIndex == 2 ? CurrentWeapon?.GetAimCameraTransform() : null;
            if (ScopeIndex == 2 && aimCam == null && !_warnedAimCamera)
            {
                Log.Warning($"TouchPadWeapon {Name}: weapon '{CurrentWeapon?.Name}' has no scope camera; the shot goes along the view");
                _warnedAimCamera = true;
            }
            dir = (aimCam ?? camera.Transform).Forward;
        }
        else dir = rayCasterTrans != null ? rayCasterTrans.Position - origin : camera.Transform.Forward;
        if (dir.LengthSquared() < 1e-12f) dir = camera.Transform.Forward;

        int ring = 0, coins = 0;
        bool any = Physics.Raycast(origin, dir, out var hit);
        if (any && hit.Collider is { } col)
        {
            var obj = col.SceneObject;
            if (obj.CompareTag(TARGET_TAG))
            {
                SpawnDecal(hit, decalShotTemplateM.Length > 0 ? decalShotTemplateM[0] : null, TargetDecalScale(hit.Distance));
                ring = RingOf(obj.Name);
                coins = ShotCost(hit);
                CansManager.Instance?.CheckHit(hit);
            }
            else
                SpawnDecal(hit, decalShotTemplateM.Length > 1 ? decalShotTemplateM[1] : null, DecalScale(Vector3.DistanceSquared(origin, hit.Point)));
            if (!obj.IsDestroyed && obj.GetComponent<ImpactSoundBody>() is { } body) body.PlayImpactSound();
        }

        _recoilUp += 2;
        _recoilDown += 4;
        _recoilFrame = EngineCore.Current.Time.FrameCount;

        var point = any ? hit.Point : origin + Vector3.Normalize(dir) * FAR_DISTANCE;
        shots.Publish(new RangeShot(any, any ? hit.Collider?.SceneObject : null, point, ring, coins));
    }

    /// <summary>Scale of a hole elsewhere than on a target: 0.1 close up to 2 at √150 m and beyond.</summary>
    public static float DecalScale(float sqrDistance) =>
        Mathx.Lerp(0.1f, 2f, float.IsFinite(sqrDistance) ? Math.Clamp(sqrDistance / DECAL_FAR_SQR, 0f, 1f) : 1f);

    /// <summary>Scale of a hole on a target: life size near, growing with distance past <see cref="targetDecalNear"/>.</summary>
    public float TargetDecalScale(float distance) =>
        targetDecalNear > 0f && float.IsFinite(distance) ? Math.Max(1f, distance / targetDecalNear) : 1f;

    private void StepRecoil()
    {
        if (_recoilUp <= 0 && _recoilDown <= 0) return;
        if (EngineCore.Current.Time.FrameCount <= _recoilFrame) return;
        bool aim = isAim.Value;
        if (_recoilUp > 0)
        {
            _recoilUp--;
            if (aim) Look?.AddFakeInput(new Vector2(Uniform(-0.05f, 0.05f), Uniform(0.05f, 0.15f)));
            else MoveCrosshair(recoilRise);
        }
        if (_recoilDown > 0)
        {
            _recoilDown--;
            if (aim) Look?.AddFakeInput(new Vector2(0f, -Uniform(0.01f, 0.05f)));
            else MoveCrosshair(-recoilRise * 0.5f);
        }
    }

    private void MoveCrosshair(float dy)
    {
        if (rayCasterTrans == null) return;
        rayCasterTrans.LocalPosition = SetClampPosition(rayCasterTrans.LocalPosition + new Vector3(0f, dy, 0f), clampRayCasterPositionVector2);
    }

    /// <summary>The ring value of a scoring collider's name, or 0.</summary>
    public static int RingOf(string? name) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r >= 7 && r <= 10 ? r : 0;

    /// <summary>Pays the ring hit from the chosen weapon's row of the table of the target mode; returns the coins.</summary>
    public int ShotCost(RaycastHit hit)
    {
        int ring = RingOf(hit.Collider?.SceneObject.Name);
        if (ring == 0 || gameMode == null) return 0;
        var setting = Setting.Instance;
        if (setting == null) return 0;
        int choose = setting.gb.choose;
        var table = isMoveTarget ? gameMode.bulletCost2List : gameMode.bulletCostList;
        if (choose < 0 || choose >= table.Count)
        {
            if (!_warnedCostTable)
                Log.Error($"TouchPadWeapon {Name}: no ring prices for weapon {choose} ({(isMoveTarget ? "bulletCost2List" : "bulletCostList")} has {table.Count} rows); the hit pays nothing");
            _warnedCostTable = true;
            return 0;
        }
        var row = table[choose];
        int coins = ring switch { 10 => row.m10, 9 => row.m9, 8 => row.m8, _ => row.m7 };
        setting.COIN.Value += coins;
        if (ring == 10) QuestManager.Report(QuestManager.QuestType.Bullseye, 0, 1);
        return coins;
    }

    /// <summary>A hole from <paramref name="template"/> on the hit surface, scaled, turned at random, gone after 10–30 s.</summary>
    public SceneObject? SpawnDecal(RaycastHit hit, SceneObject? template, float scale)
    {
        if (template == null || template.IsDestroyed)
        {
            if (!_warnedDecal) Log.Warning($"TouchPadWeapon {Name}: a bullet-hole template is missing; shots leave no hole");
            _warnedDecal = true;
            return null;
        }
        var copy = EngineCore.Current.Get<Templates>().Instantiate(template);
        var t = copy.Transform;
        var n = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : -Vector3.UnitZ;
        var forward = -n;
        var rot = Mathx.LookRotation(forward, MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ);
        t.SetPositionAndRotation(hit.Point, rot);
        t.LocalScale = new Vector3(scale);
        if (hit.Transform is { } parent) t.SetParent(parent, true);
        t.Position -= t.Forward * decalLift;
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Uniform(-180f, 180f) * Mathx.Deg2Rad);
        SceneObject.Destroy(copy, Uniform(10f, 30f));
        return copy;
    }

    // ------------------------------------------------------------------ target modes

    private void OnClick(VButton b)
    {
        switch (b.nameObject)
        {
            case TARGET_SETTING:
                Log.Info("模式选择");
                VUIAnimator.SetDefault(TARGET_SETTING);
                VUIAnimator.SetState(TARGET_SETTING, 1);
                RewardController.Instance?.ChangeThePanelState(6);
                break;
            case "back_target_setting":
                VUIAnimator.SetState(TARGET_SETTING, 0);
                RewardController.Instance?.ChangeThePanelState(5);
                break;
            case "target_mode":
                targetMode.Value = b.id;
                VUIAnimator.SetState(TARGET_SETTING, 0);
                break;
            case "aim":
                isAim.Value = !isAim.Value;
                break;
        }
    }

    private void OnTargetMode(int x)
    {
        cd.Clear();
        isMoveTarget = x > 0;
        var targets = TargetsAnimatorOperator.GetTargets;
        _cansMode = x;
        _cansWaiting = true;
        TickCansWaiter();

        switch (x)
        {
            case 0:
                WaitTargetShowHide(true);
                for (int i = 0; i < targets.Count; i++)
                    targets[i]?.TweenAnimator(AIM_TIME, 0f, 0.5f, Ease.Linear, isCurrentPos: true);
                break;
            case 1:
                WaitTargetShowHide(true);
                for (int i = 0; i < targets.Count; i++)
                {
                    var a = targets[i];
                    if (a == null) continue;
                    PopUp(a);
                    Observable.Interval(TimeSpan.FromSeconds(POPUP_PERIOD), EngineCore.Current.GameTime)
                        .Subscribe((a, this), static (_, s) => s.Item2.PopUp(s.a)).AddTo(cd);
                }
                break;
            case 2:
                WaitTargetShowHide(false);
                for (int i = 0; i < targets.Count; i++)
                {
                    var a = targets[i];
                    if (a == null) continue;
                    a.TweenAnimator(AIM_TIME, 0f, 0f, Ease.Linear, isCurrentPos: true);
                    Observable.Timer(TimeSpan.FromSeconds(AIM_TIME), EngineCore.Current.GameTime)
                        .Subscribe(a, static (_, t) => { t.stateValue.Value = 0f; t.TweenAnimator(AIM_TIME, 0f, 1f, Ease.Linear, false); })
                        .AddTo(cd);
                }
                if (targets.Count == 0) { cd.Clear(); break; }
                float d = Uniform(0f, 1f);
                float r = Uniform(0f, 1f);
                Observable.Timer(TimeSpan.FromSeconds(d), EngineCore.Current.GameTime)
                    .Subscribe((r, this), static (_, s) => s.Item2.PickRandomTarget(s.r)).AddTo(_pending);
                break;
        }
    }

    private void PopUp(VStateAnimator a)
    {
        if (a.IsDestroyed) return;
        a.stateValue.Value = 1f;
        a.TweenAnimator(1f, 1f, 0f, Ease.Linear, false);
        Observable.Timer(TimeSpan.FromSeconds(1), EngineCore.Current.GameTime)
            .Subscribe(a, static (_, t) =>
            {
                if (t.IsDestroyed) return;
                t.stateValue.Value = 0f;
                t.TweenAnimator(4f, 0f, 1f, Ease.Linear, false);
            }).AddTo(cd);
    }

    private void PickRandomTarget(float r)
    {
        var targets = TargetsAnimatorOperator.GetTargets;
        VStateAnimator.PlayAnima("target", 0.3f, 0f, Uniform(0f, 1f), Ease.Linear, isCurrentPos: true);
        int count = targets.Count;
        if (count > 0)
        {
            int k = 0;
            while (k < count - 1 && !(r < (k + 1) / (float)count)) k++;
            TargetsAnimatorOperator.EnableTarget(k);
            if (targets[k] is { } a && !a.IsDestroyed) ColliderSwitch(a.SceneObject, true);
        }
        cd.Clear();
    }

    /// <summary>One frame later, shows or hides every target and switches its colliders with it.</summary>
    public void WaitTargetShowHide(bool isShow)
    {
        Observable.TimerFrame(1).Subscribe((isShow, this), static (_, s) =>
        {
            TargetsAnimatorOperator.EnableAllTargets(s.isShow);
            var targets = TargetsAnimatorOperator.GetTargets;
            for (int i = 0; i < targets.Count; i++)
                if (targets[i] is { } a && !a.IsDestroyed) ColliderSwitch(a.SceneObject, s.isShow);
        }).AddTo(_pending);
    }

    /// <summary>Enables or disables every collider on <paramref name="obj"/> and below it.</summary>
    public static void ColliderSwitch(SceneObject? obj, bool isOn)
    {
        if (obj == null || obj.IsDestroyed) return;
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = isOn;
    }

    private void TickCansWaiter()
    {
        var cans = CansManager.Instance;
        if (cans == null) return;
        _cansWaiting = false;
        cans.InitMode(_cansMode);
    }

    private float Uniform(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
