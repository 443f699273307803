using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Controls;
using Brasswork.Game.Economy;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Ranges;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.App;

using Camera = Brasswork.Engine.Rendering.Camera;
using Image = Brasswork.Engine.UI.Image;

/// <summary>
/// "2_Game": the view rig with the one 3D camera, the hands, the eight weapons in their holder, the view
/// and aiming pads, the controller and the whole interface (GameSceneBuilder.Ui.cs). The locations (the
/// shop and the ranges) are other scenes at the same world coordinates: the eye at the origin looking
/// along +Z in a range, the weapon at <see cref="ShopWeaponPosition"/> in the shop.
/// </summary>
public sealed partial class GameSceneBuilder : SceneBuilder
{
    /// <summary>Where the weapon holder stands in the shop (edit mode).</summary>
    public static readonly Vector3 ShopWeaponPosition = new(0f, 0f, 1.2f);
    public const float MinZoom = 0.45f, DefaultZoom = 0.9f, MaxZoom = 1.6f;
    /// <summary>The view pad's start pose: from the weapon's right side, a little from above, so the muzzle points right.</summary>
    public const float StartPitch = 8f, StartYaw = -90f;

    public override string Name => GameScenes.GameSceneName;

    public override void Build(Scene scene)
    {
        EconomyScene.Add();
        var engine = Brasswork.Engine.Engine.Current;

        var rig = new SceneObject("ViewRig");
        rig.Transform.Position = Vector3.Zero;
        rig.AddComponent<LookScript>(ConfigureLook);
        var camObject = new SceneObject("camWeapon", rig) { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 30f;
            c.NearClipPlane = 0.01f;
            c.FarClipPlane = 300f;
            // Each location sets the sky (RangeAtmosphere, ShopAmbience) when it is shown.
            c.ClearFlags = CameraClearFlags.Skybox;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        });
        // Both pads measure drags on a flat plane; this camera only converts pointer positions and draws nothing.
        var pointerCamera = new SceneObject("PadPointer").AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.Enabled = false;
        });

        var start = new SceneObject("StartPosition");
        start.Transform.Position = ShopWeaponPosition;
        var holder = new SceneObject("mainWeaponTrans");
        holder.Transform.Position = ShopWeaponPosition;

        // The hands hang under the holder: the aiming pad moves and turns the holder, and the held weapon
        // (in the grip) must come along with the arms that hold it.
        var hands = Hands.Assemble(holder.Transform);
        hands.Root.SetActive(false);
        new SceneObject("HandsManager").AddComponent<HandsManager>(m =>
        {
            m.hands = hands.Root;
            m.weaponPositions = hands.GripPoints;
        });
        var data = WeaponData.Load();
        var weapons = new List<Weapon>();
        for (int n = 0; n < WeaponModels.Count; n++)
        {
            var w = WeaponAssembly.Build(n, holder.Transform, data);
            if (w == null) Log.Error($"Game scene: weapon {n} could not be assembled; it cannot be chosen");
            weapons.Add(w!);
        }

        var ui = BuildUi(camera, pointerCamera, holder.Transform);

        new SceneObject("GameScenesController").AddComponent<GameScenesController>(c =>
        {
            c.shopSceneIndex = GameScenes.Shop;
            c.locationScenesIndices = GameScenes.RangeScenes();
        });
        QuestScene.AddManager();
        // The range timer: the controller starts it in a range; when it runs out the timed reward shows.
        new SceneObject("GameTimer").AddComponent<Brasswork.Game.UI.GameTimer>();

        // Last, so that every panel, button and text is awake when the controller sets the start state.
        var mode = new SceneObject("GameMode").AddComponent<GameMode>(m =>
        {
            m.weaponList = weapons;
            m.mainWeaponTrans = holder.Transform;
            m.shellObj = WeaponTemplates.Shell(engine);
            m.partList = GameMode.CataloguePartList();
            m.touchPad = ui.ViewPad;
            m.touchPadWeapon = ui.AimPad;
            m.weaponSelectedList = ui.WeaponMarks;
            m.modeGroups = [ui.EditGroup, ui.FireGroup];
            m.btnToRangeSelect = ui.RangeButton;
            m.startPositionTransList = [start.Transform];
            m.blinkerImage = ui.Blinker;
            m.partItemList = ui.PartItems;
            m.camoItemList = ui.CamoItems;
            data.ApplyTo(m);
        });
        ui.AimPad.gameMode = mode;
        AimPadSetup.Furnish(ui.AimPad);
        new SceneObject("ExplodedView").AddComponent<ExplodedView>(e =>
        {
            e.gameMode = mode;
            e.labelRoot = ui.LabelRoot;
        });
        new SceneObject("GameSceneKeys").AddComponent<GameSceneKeys>();
        new SceneObject("StartInShop").AddComponent<StartInShop>();
        Log.Info($"Game scene: {weapons.Count(w => w != null)} weapons, {ui.PartItems.Count} part items, {ui.CamoItems.Count} camouflages, {GameScenes.RangeCount} ranges");
    }

    // Small sway: a few degrees and millimetres each way, so the held weapon breathes without hiding the sights.
    private static void ConfigureLook(LookScript l)
    {
        l.positionNormal = Vector3.Zero;
        l.eulerAnglesNormal = Vector3.Zero;
        l.positionVertMax = new Vector3(0f, 0.004f, 0f);
        l.eulerAnglesVertMax = new Vector3(-2.5f, 0f, 0f);
        l.positionVertMin = new Vector3(0f, -0.004f, 0f);
        l.eulerAnglesVertMin = new Vector3(2.5f, 0f, 0f);
        l.positionHorizMax = new Vector3(0.004f, 0f, 0f);
        l.eulerAnglesHorizMax = new Vector3(0f, 3f, 0f);
        l.positionHorizMin = new Vector3(-0.004f, 0f, 0f);
        l.eulerAnglesHorizMin = new Vector3(0f, -3f, 0f);
        l.sensitivity = 1.5f;
        l.damping = 0.12f;
        l.resetLookTime = 1.5f;
    }

    /// <summary>The view pad's start position for a pivot: <paramref name="distance"/> back along the start rotation.</summary>
    public static Vector3 StartPosition(Vector3 pivot, float distance) =>
        pivot + Vector3.Transform(new Vector3(0f, 0f, -distance), Mathx.Euler(StartPitch, StartYaw, 0f));
}
