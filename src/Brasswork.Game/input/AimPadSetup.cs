using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Game.Controls;

/// <summary>Furnishes a new aiming pad with what it draws and casts: crosshair, laser dot, decals, lamp colours.</summary>
public static class AimPadSetup
{
    public const string PAPER_HOLE = "aim/hole_paper";
    public const string HARD_HOLE = "aim/hole_hard";

    /// <summary>How far ahead of the eye the crosshair hangs (m); its box and kicks are in metres at this depth.</summary>
    public const float CROSSHAIR_DEPTH = 3f;
    /// <summary>Crosshair ring width at that depth: about 40 pixels of a 1080-pixel view at 35°.</summary>
    public const float CROSSHAIR_SIZE = 0.07f;
    /// <summary>Laser dot and halo sizes before the dot's distance scale (2 within the ranges).</summary>
    public const float LASER_DOT_SIZE = 0.008f, LASER_HALO_SIZE = 0.022f;
    /// <summary>Paper hole: the punched core is 0.42 of the picture, so about 1 cm.</summary>
    public const float PAPER_HOLE_SIZE = 0.024f;
    /// <summary>Hole elsewhere before its distance scale (0.1 near to 2 at 12 m and beyond).</summary>
    public const float HARD_HOLE_SIZE = 0.05f;

    public static readonly Color LampOff = new(0.32f, 0.04f, 0.03f);
    public static readonly Color LampAmmo = new(0.12f, 0.85f, 0.22f);
    public static readonly Color HaloOff = new(0.55f, 0.07f, 0.04f);
    public static readonly Color HaloAmmo = new(0.2f, 1f, 0.3f);
    private static readonly Color LaserRed = new(1f, 0.08f, 0.05f);

    /// <summary>Builds the pad's crosshair, laser dot and decal templates under its camera and sets its tuning.</summary>
    public static void Furnish(TouchPadWeapon pad)
    {
        if (pad == null)
        {
            Log.Error("AimPadSetup.Furnish: no pad given");
            return;
        }
        pad.kSensitivity = 5f;
        pad.fieldOfView = 35f;
        pad.fieldOfViewAim = 25f;
        pad.camPositon = Vector3.Zero;
        // Camera-local metres at the crosshair's depth: the wander stays within about a degree.
        pad.shakeAimV2 = new Vector2(0.0006f, 0.0006f);
        pad.clampRayCasterPositionVector2 = new Vector2(0.05f, 0.04f);
        pad.materialLightColor = [LampOff, LampAmmo];
        pad.haloLightColor = [HaloOff, HaloAmmo];

        var templates = Engine.Engine.Current.Get<Templates>();
        if (!templates.Contains(PAPER_HOLE)) templates.Register(PAPER_HOLE, () => Hole("Bullet hole (paper)", AimArt.PaperHole, PAPER_HOLE_SIZE));
        if (!templates.Contains(HARD_HOLE)) templates.Register(HARD_HOLE, () => Hole("Bullet hole", AimArt.HardHole, HARD_HOLE_SIZE));
        pad.decalShotTemplateM = [templates.Get(PAPER_HOLE), templates.Get(HARD_HOLE)];

        var cam = pad.camWeapon;
        if (cam == null || cam.IsDestroyed)
            Log.Warning($"AimPadSetup: pad '{pad.Name}' has no weapon camera; its crosshair is built at the world origin");
        BuildCrosshair(pad, cam?.Transform);
        BuildScopeOverlay(pad);
        if (pad.gameMode is { } mode)
        {
            mode.touchPadWeapon ??= pad;
            pad.gameMode.rayShot = pad.RayShot;
        }
        else Log.Warning($"AimPadSetup: pad '{pad.Name}' has no GameMode; shots will not reach it");
    }

    private static SceneObject Hole(string name, Texture2D picture, float size)
    {
        var obj = new SceneObject(name) { Tag = DecalPool.DecalTag, Layer = Layers.IgnoreRaycast };
        obj.AddComponent<Decal>(d =>
        {
            d.Size = new Vector2(size, size);
            d.Material = new Material(name, Color.White) { MainTexture = picture, Transparent = true, Roughness = 0.9f };
        });
        return obj;
    }

    private static void BuildCrosshair(TouchPadWeapon pad, Transform? cam)
    {
        var anchor = new SceneObject("CrosshairAnchor") { Layer = Layers.IgnoreRaycast };
        anchor.Transform.SetParent(cam, false);
        anchor.Transform.LocalPosition = new Vector3(0f, 0f, CROSSHAIR_DEPTH);

        var cross = Quad("Crosshair", anchor.Transform, CROSSHAIR_SIZE,
            new Material("Crosshair", Color.White) { MainTexture = AimArt.Crosshair, Transparent = true, Shader = ShaderKind.Unlit });
        pad.rayCasterTrans = cross.Transform;

        var dot = new SceneObject("LaserDot") { Layer = Layers.IgnoreRaycast };
        dot.Transform.SetParent(cross.Transform, false);
        // Slightly nearer than the ring, so the dot draws over it.
        dot.Transform.LocalPosition = new Vector3(0f, 0f, -0.002f);
        Quad("Halo", dot.Transform, LASER_HALO_SIZE,
            new Material("Laser halo", LaserRed) { MainTexture = AimArt.LaserHalo, Additive = true, Shader = ShaderKind.Unlit });
        var core = Quad("Dot", dot.Transform, LASER_DOT_SIZE,
            new Material("Laser dot", new Color(1f, 0.35f, 0.3f)) { MainTexture = AimArt.LaserDot, Transparent = true, Shader = ShaderKind.Unlit, EmissionColor = LaserRed });
        core.Transform.LocalPosition = new Vector3(0f, 0f, -0.001f);
        dot.SetActive(false);
        pad.laserPointTrans = dot;
        // Shown by the pad while it aims in a range.
        anchor.SetActive(false);
    }

    private static SceneObject Quad(string name, Transform parent, float size, Material material)
    {
        var obj = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<MeshFilter>(f => f.Mesh = Decal.QuadMesh);
        obj.AddComponent<MeshRenderer>(r => { r.Material = material; r.CastShadows = false; });
        obj.Transform.LocalScale = new Vector3(size, size, 1f);
        return obj;
    }

    /// <summary>The telescopic sight's view, on the pad's canvas behind the controls; the pad hands it to weapons that take that sight.</summary>
    private static void BuildScopeOverlay(TouchPadWeapon pad)
    {
        var canvas = pad.image?.RectTransform.Canvas ?? pad.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            Log.Warning($"AimPadSetup: pad '{pad.Name}' is on no canvas; the telescopic sight has no view overlay");
            return;
        }
        var root = RectTransform.Create("scope_overlay", canvas.RectTransform, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        root.Transform.SetAsFirstSibling();
        var view = RectTransform.Create("view", root, r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        // The canvas is always 1080 units high: the lens is a 1080 square in the middle, black bands either side.
        Band(view, "lens", new(0.5f, 0f), new(0.5f, 1f), new(0.5f, 0.5f), new(1080f, 0f), AimArt.ScopeVignette, Color.White);
        Band(view, "band_left", new(0f, 0f), new(0.5f, 1f), new(0f, 0.5f), new(-538f, 0f), null, Color.Black);
        Band(view, "band_right", new(0.5f, 0f), new(1f, 1f), new(1f, 0.5f), new(-538f, 0f), null, Color.Black);
        root.SceneObject.AddComponent<ScopeOverlay>(o => { o.gameMode = pad.gameMode; o.view = view.SceneObject; });
        root.SceneObject.SetActive(false);
        pad.scopeOverlay = root.SceneObject;
    }

    private static void Band(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Sprite? sprite, Color color)
    {
        var r = RectTransform.Create(name, parent, x => { x.AnchorMin = min; x.AnchorMax = max; x.Pivot = pivot; x.SizeDelta = size; });
        r.SceneObject.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = color; i.RaycastTarget = false; });
    }
}
