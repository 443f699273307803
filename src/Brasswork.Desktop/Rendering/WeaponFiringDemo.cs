using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using Camera = Brasswork.Engine.Rendering.Camera;

namespace Brasswork.Desktop.Rendering;

/// <summary>What the demo does by itself once the scene has settled (for frame sequences).</summary>
public enum WeaponDemoAction { None, Shot, Burst, Reload }

/// <summary>
/// The firing demo of the single-weapon gallery: the eight assembled weapons under the turntable in a game-scene
/// controller, only the chosen one active. Space holds the trigger, R reloads, 1-8 choose the weapon; the gallery's
/// keys still change parts and camouflage on the assembled weapon. In the edit mode the weapon fires practice
/// rounds where it turns; with the hands it is in the fire mode, held by the hands rig and seen from the eye.
/// BRASSWORK_WEAPON_ACTION=shot|burst|reload plays one action after the scene settles, in slow time, so a
/// run-script (scripts/runs/weapons.txt) can take it frame by frame.
/// </summary>
public sealed class WeaponFiringDemo : Component
{
    public const string ActionVariable = "BRASSWORK_WEAPON_ACTION";
    /// <summary>Frames before the action starts: the bake, the hands' grip and the first pose have settled.</summary>
    public const int ActionFrame = 40;
    /// <summary>Seconds of game time a burst holds the trigger.</summary>
    public const float BurstSeconds = 0.45f;

    private GameMode? _mode;
    private WeaponGalleryControls? _controls;
    private HandsManager? _hands;
    private Camera? _camera;
    private bool _withHands;
    private WeaponDemoAction _action;
    private int _frames;
    private float _actionTime = -1;
    private bool _spaceHeld;
    private float _realFrame;

    public GameMode? Mode => _mode;
    public Weapon? Current => _mode?.currentWeapon;
    public bool WithHands => _withHands;

    public static WeaponDemoAction ParseAction(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "": return WeaponDemoAction.None;
            case "shot": return WeaponDemoAction.Shot;
            case "burst": return WeaponDemoAction.Burst;
            case "reload": return WeaponDemoAction.Reload;
            default:
                Log.Warning($"Weapon demo: {ActionVariable}='{text}' is not shot, burst or reload; no action");
                return WeaponDemoAction.None;
        }
    }

    /// <summary>Game seconds per drawn frame while the action runs: slow enough to see the parts move.</summary>
    public static float StepOf(WeaponDemoAction action) => action switch
    {
        WeaponDemoAction.Reload => 1f / 20f,
        WeaponDemoAction.None => 0f,
        _ => 1f / 90f,
    };

    /// <summary>Builds the controller, the eight weapons, the hands rig and a bench the shells land on.</summary>
    internal void Configure(WeaponGalleryControls controls, Camera? camera, bool withHands)
    {
        _controls = controls;
        _camera = camera;
        _withHands = withHands;
        _action = ParseAction(Environment.GetEnvironmentVariable(ActionVariable));
        if (withHands && camera != null)
        {
            // The game's first-person view.
            camera.FieldOfView = HandsShowcaseScene.FieldOfView;
            camera.NearClipPlane = 0.01f;
        }

        var setting = new SceneObject("Setting").AddComponent<Setting>();
        setting.gb.choose = controls.Weapon;

        // The bench top and the floor catch shells and magazines.
        Catcher("Bench top", new Vector3(0f, WorkbenchScene.MatTop - 0.05f, 0.25f), new Vector3(2.6f, 0.1f, 1.3f));
        Catcher("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(12f, 0.1f, 12f));

        // The named rounds texts and reload buttons the controller drives (off screen: the caption shows the rounds).
        foreach (var name in GameMode.ModeTexts)
        {
            var o = new SceneObject(name, Transform);
            o.AddComponent<Brasswork.Engine.UI.Text>();
            o.AddComponent<VTextValue>(t => { t.nameText = name; t.isOtherType = name != "coin"; });
        }
        // ... and the named buttons it listens to (the keys stand in for them here).
        foreach (var name in GameMode.ModeButtons)
        {
            var o = new SceneObject(name, Transform);
            o.AddComponent<Brasswork.Engine.UI.Image>();
            o.AddComponent<VButton>(b => b.nameObject = name);
        }

        // ... the panels it shows and hides, and the two control groups (empty here).
        foreach (var name in GameMode.Panels)
            new SceneObject(name, Transform).AddComponent<VUIAnimator>(a => a.nameAnimator = name);
        var groups = new[] { "edit controls", "fire controls" }
            .Select(n => new SceneObject(n, Transform).AddComponent<Brasswork.Engine.UI.CanvasGroup>()).ToArray();

        var rig = Hands.Assemble();
        rig.Root.SetActive(false);
        _hands = new SceneObject("HandsManager").AddComponent<HandsManager>(m =>
        {
            m.hands = rig.Root;
            m.weaponPositions = rig.GripPoints;
        });

        var holder = new SceneObject("Weapon holder", Transform);
        var data = WeaponData.Load();
        var weapons = new List<Weapon>();
        for (int n = 0; n < WeaponModels.Count; n++)
        {
            var w = WeaponAssembly.Build(n, holder.Transform, data);
            if (w == null) { Log.Error($"Weapon demo: weapon {n} could not be assembled; the demo stops"); return; }
            weapons.Add(w);
        }
        var shell = WeaponTemplates.Shell(Brasswork.Engine.Engine.Current);
        _mode = new SceneObject("GameMode").AddComponent<GameMode>(m =>
        {
            m.weaponList = weapons;
            m.mainWeaponTrans = holder.Transform;
            m.shellObj = shell;
            m.modeGroups = groups;
            data.ApplyTo(m);
        });
        Show(controls.Weapon, controls.Parts, controls.Camouflage);
        Log.Info($"Weapon demo: {weapons.Count} weapons assembled, weapon {controls.Weapon}{(withHands ? " in the hands" : "")}"
            + (_action != WeaponDemoAction.None ? $", {_action.ToString().ToLowerInvariant()} at frame {ActionFrame}" : ""));
    }

    private static void Catcher(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name + " collider");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>Makes <paramref name="weapon"/> current with these parts and camouflage (the gallery's keys land here).</summary>
    public void Show(int weapon, IReadOnlyList<int> parts, int camouflage)
    {
        var mode = _mode;
        if (mode == null || Setting.Instance is not { } setting) return;
        setting.gb.choose = weapon;
        mode.isTrigger.Value = false;
        // The holder stays over the demo's bench: the game's change of mode would move it to a range's eye point.
        var holderPose = mode.mainWeaponTrans is { } h ? (h.Position, h.Rotation) : default;
        mode.isEditMode.Value = !_withHands;
        mode.mainWeaponTrans?.SetPositionAndRotation(holderPose.Position, holderPose.Rotation);
        mode.SetStart();
        var w = mode.currentWeapon;
        if (w == null) return;
        WeaponAssembly.ShowParts(w, parts);
        // The weapon as fitted turns about its own middle (a long silencer moves it).
        if (w.independentTransformRef is { } free && w.Transform.Parent is { } holder && free.Parent == holder
            && ModelShowcaseScene.RendererBounds(w.Transform) is { } b)
        {
            var shift = holder.InverseTransformPoint(b.Center);
            free.LocalPosition -= shift;
            w.Transform.LocalPosition -= shift;
            mode.editModeReloadLocalPosition = w.Transform.LocalPosition;
        }
        w.SceneObject.GetComponent<AssembledWeapon>()?.Paint(camouflage);
        int silencer0 = PartCatalogue.Number(PartGroup.Silencer, 0), silencer1 = PartCatalogue.Number(PartGroup.Silencer, 1);
        mode.numEquipSilencer.Value = parts.Contains(silencer0) ? 1 : parts.Contains(silencer1) ? 2 : 0;
        mode.isMagazine.ForceSet(parts.Contains(PartCatalogue.Number(PartGroup.Magazine, 0)));
    }

    protected override void Update()
    {
        var mode = _mode;
        if (mode == null) return;
        _frames++;

        for (int n = 0; n < WeaponModels.Count; n++)
            if (Engine.Input.GetKeyDown(Key.Digit1 + n)) _controls?.Choose(n);
        bool space = Engine.Input.GetKey(Key.Space);
        if (space != _spaceHeld) mode.isTrigger.Value = _spaceHeld = space;
        if (Engine.Input.GetKeyDown(Key.R)) mode.Reload();

        if (_action != WeaponDemoAction.None) RunAction(mode);
    }

    private void RunAction(GameMode mode)
    {
        // Each drawn frame advances about the same game time, however long frames take to draw (a screenshot's
        // frame is slower): the scale follows a smoothed frame time, from a few frames before the action.
        float real = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        _realFrame = _realFrame <= 0f ? real : _realFrame + (real - _realFrame) * 0.3f;
        if (_frames >= ActionFrame - 5) Time.TimeScale = Math.Clamp(StepOf(_action) / _realFrame, 0.001f, 1f);
        if (_frames == ActionFrame)
        {
            _actionTime = 0f;
            Log.Info($"Weapon demo: {_action.ToString().ToLowerInvariant()} starts (frame {Time.FrameCount})");
            if (_action == WeaponDemoAction.Reload) mode.Reload();
            else mode.isTrigger.Value = true;
        }
        else if (_actionTime >= 0f) _actionTime += Time.DeltaTime;
        if (_actionTime < 0f) return;

        float hold = _action == WeaponDemoAction.Burst ? BurstSeconds : 0.2f;
        if (_action != WeaponDemoAction.Reload && _actionTime > hold && mode.isTrigger.Value) mode.isTrigger.Value = false;
    }

    // With the hands the camera is the rig's eye, wherever the grip put the rig.
    protected override void LateUpdate()
    {
        if (!_withHands || _camera == null || _hands?.hands is not { ActiveInHierarchy: true } rig) return;
        _camera.Transform.SetPositionAndRotation(rig.Transform.Position, rig.Transform.Rotation);
    }

    /// <summary>The caption's line: rounds and keys.</summary>
    public string Status()
    {
        var mode = _mode;
        if (mode?.currentWeapon is not { } w) return "";
        int rounds = mode.isEditMode.Value ? mode.ammoFake.Value : mode.ammo.Value;
        return $"{rounds}/{mode.Capacity} rounds" + (mode.isCanReload.Value ? "" : " · reloading");
    }
}
