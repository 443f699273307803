/*
 * Builds an aiming stand in a fresh TestHost, so that tests can work the weapon pad and read its
 * shots from Shots. The constructor creates what the pad depends on first (settings, game mode,
 * cameras, weapon, canvas and buttons), then the pad, and steps the host once at the end. Tests
 * then add something to hit with BuildRange, Wall or Plate, place the crosshair with AimAt, and
 * drive the stand with Click and Seconds. Disposing the kit disposes the host.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using Brasswork.Game.Ranges;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;

namespace Brasswork.Game.Tests.Ranges;

/// <summary>
/// A fire-mode stand: the eye at the origin looking along +Z (camera under a LookScript rig), a
/// pistol holder at (0.09, -0.11, 0.3), a 1920x1080 canvas whose full-screen image is the pad's
/// surface, an orthographic pointer camera 10 units high, the "aim" and "target_mode" buttons,
/// and, when asked, a range of targets 10 m downrange. The controller stays inactive: the pad only
/// reads its values.
/// </summary>
internal sealed class AimKit : IDisposable
{
    /// <summary>
    /// The two costs differ in all but the last value, and each is the only entry of its list
    /// below, so a result shows which list it came from.
    /// </summary>
    public static readonly GameMode.BulletCost Still = new(10, 5, 3, 1, 4);
    public static readonly GameMode.BulletCost Moving = new(20, 12, 7, 2, 4);

    public readonly TestHost Host;
    public readonly UiSystem Ui;
    public readonly GameMode Mode;
    public readonly Weapon Weapon;
    public readonly Camera Cam;
    public readonly LookScript Look;
    public readonly Transform Holder;
    public readonly TouchPadWeapon Pad;
    public readonly SceneObject PadObject;
    public readonly VButton AimButton;
    public readonly VButton[] ModeButtons = new VButton[3];
    public readonly List<RangeShot> Shots = [];
    public TargetsAnimatorOperator? Range;
    public readonly List<VStateAnimator> Motion = [];
    public readonly List<Light> Spots = [];
    public Light? MainLight;

    /// <summary>
    /// beforeEnable receives the kit with its fields filled and the pad furnished, but before the
    /// first step, so a test can still change values that the first frame will see. The seed fixes
    /// the pad's random draws.
    /// </summary>
    public AimKit(bool editMode = false, bool configureArt = false, Action<AimKit>? beforeEnable = null, int seed = 7)
    {
        Host = configureArt ? new TestHost(configure: Brasswork.Game.App.GameBoot.RegisterContent) : new TestHost();
        Ui = Host.Engine.Get<UiSystem>();
        // The UI and the screen state each hold their own size, so both are set to the same
        // 1920x1080.
        Ui.ScreenSize = new Vector2(1920, 1080);
        Host.Engine.Get<ScreenState>().SetSize(1920, 1080);
        new SceneObject("Setting").AddComponent<Setting>();
        Setting.Instance!.gb.choose = 0;

        var modeObj = new SceneObject("GameMode");
        // Switched off before the component is added, so the controller does not start up and the
        // values set by hand stay as they are.
        modeObj.SetActive(false);
        Mode = modeObj.AddComponent<GameMode>();
        Mode.bulletCostList = [Still];
        Mode.bulletCost2List = [Moving];
        Mode.isEditMode.Value = editMode;

        var rig = new SceneObject("ViewRig");
        Look = rig.AddComponent<LookScript>();
        var camObj = new SceneObject("camWeapon");
        // Parented without keeping its world position, so the camera sits exactly on the rig and
        // turning the rig turns the view.
        camObj.Transform.SetParent(rig.Transform, false);
        Cam = camObj.AddComponent<Camera>(c => c.FieldOfView = 35f);

        Holder = new SceneObject("Holder").Transform;
        Holder.Position = new Vector3(0.09f, -0.11f, 0.30f);
        var weaponObj = new SceneObject("pistol_0");
        weaponObj.Transform.SetParent(Holder, false);
        Weapon = weaponObj.AddComponent<Weapon>(w =>
        {
            w.typeWeapon = Weapon.TypeWeapon.pistol;
            w.fireModeCamPositon = new Vector3(0.09f, -0.11f, 0.30f);
            w.fireModeCamAimPositon = new Vector3(0.09f, -0.11f, 0.22f);
            // The sideways offset of -0.09 is the exact opposite of the hip position's 0.09, so
            // together they give 0, the camera's centre line. There are three entries, as many as
            // there are target_mode buttons.
            w.offsetAim = [new(-0.09f, 0.075f, -0.03f), new(-0.09f, 0.06f, -0.03f), new(-0.09f, 0.052f, -0.01f)];
            w.offsetCamAim = [new(0f, 0f, 0.05f), new(0f, 0f, 0.05f), new(0f, 0f, 0.05f)];
        });
        Mode.currentWeapon = Weapon;
        Mode.weaponList = [Weapon];
        Mode.mainWeaponTrans = Holder;

        var pointer = new SceneObject("PointerCam").AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5f; });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Anchors from zero to one with no extra size stretch the surface over the whole canvas.
        var surface = RectTransform.Create("touch", canvas.RectTransform, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        AimButton = Button(canvas, "aim", 0);
        for (int i = 0; i < 3; i++) ModeButtons[i] = Button(canvas, "target_mode", i);

        PadObject = surface.SceneObject;
        // Inactive before the image and the pad are added, so the pad does not start without its
        // mode, cameras and image.
        PadObject.SetActive(false);
        var image = PadObject.AddComponent<Image>();
        Pad = PadObject.AddComponent<TouchPadWeapon>(p =>
        {
            p.gameMode = Mode;
            p.cam = pointer;
            p.camWeapon = Cam;
            p.image = image;
            p.random = new Random(seed);
        });
        AimPadSetup.Furnish(Pad);
        // Subscribed before the first step, so no shot fired from then on is missed.
        Pad.shots.Subscribe(s => Shots.Add(s));
        beforeEnable?.Invoke(this);
        Host.Step();
    }

    private static VButton Button(Canvas canvas, string name, int id)
    {
        // The buttons all lie on the same spot. That does no harm, because Click publishes the
        // button itself and no pointer has to find it.
        var r = RectTransform.Create(name + id, canvas.RectTransform, x => { x.AnchorMin = x.AnchorMax = new Vector2(0.9f, 0.1f); x.SizeDelta = new Vector2(10, 10); });
        return r.SceneObject.AddComponent<VButton>(b => { b.nameObject = name; b.id = id; });
    }

    /// <summary>A range of <paramref name="count"/> targets 10 m downrange, 1 m apart; each has rings "10".."7" (nearest first) and a lift animator "target_i".</summary>
    public void BuildRange(TargetsAnimatorOperator.RangeType type, int count = 3)
    {
        var root = new SceneObject("Range");
        // Kept inactive until the animators and lights are assigned at the end, so the operator
        // starts with its arrays complete.
        root.SetActive(false);
        Range = root.AddComponent<TargetsAnimatorOperator>(o => o.rangeType = type);
        MainLight = new SceneObject("MainLight").AddComponent<Light>();
        MainLight.Transform.SetParent(root.Transform, false);
        Range.mainLight = MainLight;
        var lights = new Light?[count];
        for (int i = 0; i < count; i++)
        {
            var target = new SceneObject("target_" + i);
            target.Transform.SetParent(root.Transform, false);
            // Centres the row on x = 0: three targets stand at -1, 0 and 1, two at -0.5 and 0.5.
            target.Transform.LocalPosition = new Vector3((i - (count - 1) / 2f), -0.15f, 10f);
            // The three states are identical, so playing the motion leaves the target where it is
            // and aim points stay valid.
            var still = new VStateAnimator.State(target.Transform.LocalPosition, Vector3.Zero, Vector3.One);
            var motion = target.AddComponent<VStateAnimator>(a => { a.nameObj = "motion"; a.stateList = [still, still, still]; });
            Motion.Add(motion);
            var lift = new SceneObject("lift");
            lift.Transform.SetParent(target.Transform, false);
            var raised = new VStateAnimator.State(Vector3.Zero, Vector3.Zero, Vector3.One);
            lift.AddComponent<VStateAnimator>(a => { a.nameObj = TargetsAnimatorOperator.AnimatorName(i); a.stateList = [raised, raised]; });
            var face = new SceneObject("face");
            face.Transform.SetParent(lift.Transform, false);
            float[] radius = [0.02f, 0.06f, 0.1f, 0.14f];
            for (int r = 0; r < 4; r++)
            {
                var ring = new SceneObject((10 - r).ToString()) { Tag = "target" };
                ring.Transform.SetParent(face.Transform, false);
                // Each larger ring lies 1 mm behind the smaller one, more than its 0.5 mm
                // thickness, so a ray meets the smallest ring covering that point first.
                // Half-widths are 0.02, 0.06, 0.1 and 0.14, so a hit 0.05 to the side misses "10"
                // and lands on "9".
                ring.Transform.LocalPosition = new Vector3(0f, 0f, r * 0.001f);
                ring.AddComponent<BoxCollider>(c => c.Size = new Vector3(radius[r] * 2f, radius[r] * 2f, 0.0005f));
            }
            var spot = new SceneObject("spot_" + i).AddComponent<Light>(l => l.Type = LightType.Spot);
            spot.Transform.SetParent(root.Transform, false);
            Spots.Add(spot);
            lights[i] = spot;
        }
        Range.vStateAnimators = [.. Motion];
        Range.targetLights = lights;
        root.SetActive(true);
    }

    /// <summary>A plain wall (no tag) across the lane at <paramref name="z"/> metres.</summary>
    public SceneObject Wall(float z, string name = "wall")
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(0f, 0f, z);
        // The box is centred on z, so its front face is 0.05 nearer: a wall at 20 is hit at 19.95.
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 40f, 0.1f));
        return wall;
    }

    /// <summary>A collider named <paramref name="name"/> (tagged when asked) straight ahead at <paramref name="z"/> metres.</summary>
    public SceneObject Plate(string name, float z, bool tagged = true)
    {
        // The tag alone separates a target from an obstacle here; the plate's size and place are
        // the same either way.
        var plate = new SceneObject(name) { Tag = tagged ? "target" : "Untagged" };
        plate.Transform.Position = new Vector3(0f, 0f, z);
        plate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.01f));
        return plate;
    }

    /// <summary>Puts the crosshair where a hip shot goes through <paramref name="world"/>.</summary>
    public void AimAt(Vector3 world)
    {
        // A hip shot runs from the camera through the crosshair, so any point on the line to the
        // target would do; this one is 3 units out. The target must not be at the camera's own
        // position, where there is no direction to normalise.
        var dir = Vector3.Normalize(world - Cam.Transform.Position);
        Pad.rayCasterTrans!.Position = Cam.Transform.Position + dir * 3f;
    }

    public void Click(VButton b) => VButton.onClick.Publish(b);

    public void Seconds(double s) => Host.Advance(s);

    public void Dispose() => Host.Dispose();
}
