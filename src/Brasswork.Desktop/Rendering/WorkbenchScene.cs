/*
 * Builds a still life of gun parts on a bench, with two camera framings picked by a constructor
 * flag. Build fetches the material library and render settings from the current engine, sets
 * ambient light and exposure, places the camera, then adds lights, room and parts in turn. Room
 * pieces go through Static, which marks the renderer static; loose parts go through Dynamic, and
 * details that ride on a part go through Child, so they follow its position and rotation. Lengths
 * are in metres, and most resting heights are derived from BenchTop or MatTop, so changing the
 * bench height carries the furniture and parts with it.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Textures;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// A gunsmith's workbench seen from where a player would stand, built with the modelling kit and the
/// material library so the look is judged on shapes like the weapons': a blued slide with chamfers,
/// serrations and vents, a barrel with a stainless muzzle brake, a walnut stock, a polymer grip, an
/// anodised scope tube, a parkerised rail, a knurled knob, brass cases and a loaded round, and a paper
/// target on a cardboard backer. The room, bench and mat are static (baked light); the parts are
/// dynamic (real-time shadows). Daylight from a window on the left, a lamp over the bench, a cool fill.
/// </summary>
public sealed class WorkbenchScene : SceneBuilder
{
    public const float BenchTop = 0.9f;
    /// <summary>
    /// The mat is 0.006 thick and centred 0.003 above the bench, so its upper face is exactly here.
    /// Parts lying on the mat measure from MatTop, those beside it from BenchTop; change the mat
    /// thickness and this offset together.
    /// </summary>
    public const float MatTop = BenchTop + 0.006f;

    // Where the end-to-end check looks (world space).
    public static readonly Vector3 CameraPosition = new(0f, 1.3f, -0.68f);
    public static readonly Vector3 LookAt = new(0f, 0.99f, 0.28f);
    /// <summary>
    /// These centres both place the parts and tell the check where to look, so moving a part
    /// through its constant keeps the two in step. The slide profile reaches 0.015 below its
    /// origin, so 0.016 leaves it 1 mm clear of the mat.
    /// </summary>
    public static readonly Vector3 SlideCenter = new(-0.2f, MatTop + 0.016f, 0.14f);
    /// <summary>
    /// The barrel's widest radius is 0.0135, so raising its axis by that much makes the chamber end
    /// touch the mat.
    /// </summary>
    public static readonly Vector3 BarrelCenter = new(0.04f, MatTop + 0.0135f, 0.02f);
    /// <summary>
    /// The stock lies on its side and is 0.038 thick, so half of that, 0.019, puts its lower face
    /// on the bench top.
    /// </summary>
    public static readonly Vector3 StockCenter = new(0.24f, BenchTop + 0.019f, 0.44f);
    /// <summary>
    /// The lowest point of the grip profile is y = -0.06, hence the 0.06 lift.
    /// </summary>
    public static readonly Vector3 GripCenter = new(0.02f, MatTop + 0.06f, 0.28f);
    /// <summary>
    /// An anchor on the mat surface rather than the centre of a mesh: each case adds its own
    /// offset, and the lying ones also add height.
    /// </summary>
    public static readonly Vector3 CasesCenter = new(0.2f, MatTop, -0.01f);
    public static readonly Vector3 TargetCenter = new(-0.02f, BenchTop + 0.232f, 0.66f);

    /// <summary>The close view: a hand's length from the slide, the barrel and the brass.</summary>
    public static readonly Vector3 ClosePosition = new(0.07f, 1.0f, -0.19f);
    /// <summary>
    /// The eye is about 0.24 from this point, against about 1.01 in the whole-bench view.
    /// </summary>
    public static readonly Vector3 CloseLookAt = new(0.15f, 0.925f, 0.02f);

    /// <summary>
    /// Shared by the metal parts so their edges shade alike. A barrel turned in 40 segments bends 9
    /// degrees per facet, well under 35, so it reads as round while a 45 degree chamfer keeps a
    /// crisp edge.
    /// </summary>
    private static readonly SurfaceOptions Machined = new() { CreaseDegrees = 35f };

    /// <param name="closeUp">Frame the parts from a few centimetres instead of the whole bench.</param>
    public WorkbenchScene(bool closeUp = false) => CloseUp = closeUp;

    public bool CloseUp { get; }

    public override string Name => CloseUp ? "Workbench (close)" : "Workbench";

    public override void Build(Scene scene)
    {
        // The engine must already be current, with the material library and render settings
        // registered, before Build runs. The settings belong to the engine rather than to this
        // scene, so the values written below replace whatever was there.
        var engine = Engine.Engine.Current;
        var lib = engine.Get<MaterialLibrary>();
        var settings = engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.46f, 0.46f, 0.48f);
        settings.AmbientGroundColor = new Color(0.3f, 0.27f, 0.24f);
        settings.Environment = EnvironmentKind.Studio;
        settings.EnvironmentIntensity = 1f;
        settings.Exposure = 1f;
        settings.Fog = false;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var eye = CloseUp ? ClosePosition : CameraPosition;
        cam.Transform.Position = eye;
        // The rotation comes from the vector from eye to target, so the two points must differ.
        cam.Transform.Rotation = Mathx.LookRotation((CloseUp ? CloseLookAt : LookAt) - eye);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = CloseUp ? 38 : 40;
            // The close view has parts a short way in front of the lens, so the near plane is kept
            // at 2 cm to avoid slicing them; the far plane at 30 lies well beyond the room.
            c.NearClipPlane = 0.02f;
            c.FarClipPlane = 30f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        });

        BuildLights();
        BuildRoom(lib);
        BuildParts(lib);
    }

    // ------------------------------------------------------------------ light

    internal static void BuildLights()
    {
        // A directional light shines along its rotation, so the angles set the look and the
        // position has no effect on the shading. The beam drops at 48 degrees and heads right and
        // towards the back wall.
        Add("Window light", new Vector3(-2f, 3f, -1.5f), Mathx.Euler(48, 32, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.95f, 0.88f);
            l.Intensity = 1.5f;
            l.Shadows = true;
        });
        // Pitched 90 degrees to point straight down, about 0.81 above the mat.
        Add("Bench lamp", new Vector3(-0.12f, 1.72f, 0.12f), Mathx.Euler(90, 0, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.84f, 0.62f);
            l.Intensity = 2.2f;
            l.Range = 2.6f;
            l.SpotAngle = 80f;
            l.InnerSpotAngle = 40f;
        });
        // Type is not set here, so the light component's default applies. Shadows are not
        // requested either, which leaves the window light as the one that asks for them.
        Add("Fill", new Vector3(1.3f, 1.5f, -0.9f), Quaternion.Identity).AddComponent<Light>(l =>
        {
            l.Color = new Color(0.7f, 0.8f, 1f);
            l.Intensity = 0.5f;
            l.Range = 4f;
        });
    }

    // ------------------------------------------------------------------ room and bench (static)

    internal static void BuildRoom(MaterialLibrary lib)
    {
        // Create is used where a material is about to be changed, Get where it is used as it
        // comes. Both paints start from the same library entry, so each needs its own instance or
        // the second colour would overwrite the first.
        var wallPaint = lib.Create(MaterialNames.PaintedMetal);
        wallPaint.Name = "Wall paint";
        wallPaint.Color = new Color(0.62f, 0.63f, 0.58f);
        wallPaint.Roughness = 0.85f;
        var legPaint = lib.Create(MaterialNames.PaintedMetal);
        legPaint.Name = "Bench frame";
        legPaint.Color = new Color(0.16f, 0.24f, 0.2f);

        // The room is only as large as the camera can see: baked surfaces cost vertices wherever they are.
        Static("Floor", MeshTools.BoxUv(Primitives.Plane(5f, 3.6f)), new Vector3(0, 0, -1f), lib.Get(MaterialNames.Concrete));
        // The wall is 0.12 deep and centred at z = 0.81, so its front face is at 0.75. The
        // skirting, 0.02 deep at 0.74, backs exactly onto that face.
        Static("Back wall", Boxes.Bevelled(new Vector3(5f, 3f, 0.12f), 0.004f), new Vector3(0, 1.5f, 0.81f), wallPaint);
        // The window is in the left wall: it lets the daylight in rather than shading the bench.
        Static("Side wall", Boxes.Bevelled(new Vector3(0.12f, 3f, 3.6f), 0.004f), new Vector3(-1.9f, 1.5f, -1f), wallPaint)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        Static("Skirting", Boxes.Bevelled(new Vector3(5f, 0.1f, 0.02f), 0.003f), new Vector3(0, 0.05f, 0.74f), legPaint);

        // A butcher-block top on a welded frame with a lower shelf.
        Static("Bench top", Boxes.Bevelled(new Vector3(1.7f, 0.06f, 0.76f), 0.004f), new Vector3(0, BenchTop - 0.03f, 0.32f),
            lib.Get(MaterialNames.Birch));
        Static("Bench shelf", Boxes.Bevelled(new Vector3(1.56f, 0.025f, 0.62f), 0.003f), new Vector3(0, 0.22f, 0.34f),
            lib.Get(MaterialNames.Birch));
        // Legs are 0.84 tall and centred at half that height, so they run from the floor to the
        // underside of the 0.06 thick top. One mesh serves all four legs, and another both rails.
        var leg = Boxes.Bevelled(new Vector3(0.05f, BenchTop - 0.06f, 0.05f), 0.003f);
        var rail = Boxes.Bevelled(new Vector3(1.5f, 0.05f, 0.03f), 0.003f);
        // The corner is written into each name to keep the four distinct: x = -0.79 and z = 0.64
        // give "Bench leg -0.8 0.6" where the decimal separator is a point.
        foreach (float x in new[] { -0.79f, 0.79f })
            foreach (float z in new[] { 0.0f, 0.64f })
                Static($"Bench leg {x:+0.0;-0.0} {z:0.0}", leg, new Vector3(x, (BenchTop - 0.06f) / 2f, z), legPaint);
        Static("Bench rail front", rail, new Vector3(0, BenchTop - 0.085f, 0.0f), legPaint);
        Static("Bench rail back", rail, new Vector3(0, BenchTop - 0.085f, 0.64f), legPaint);
        Static("Mat", Boxes.Rounded(new Vector3(0.74f, 0.006f, 0.44f), 0.0025f, 2), new Vector3(-0.04f, BenchTop + 0.003f, 0.17f),
            lib.Get(MaterialNames.Rubber));
    }

    // ------------------------------------------------------------------ the parts (dynamic)

    private static void BuildParts(MaterialLibrary lib)
    {
        var blued = lib.Get(MaterialNames.BluedSteel);
        var stainless = lib.Get(MaterialNames.Stainless);

        // A slide: side profile with a stepped front and a sloped muzzle end, vent slots through it,
        // cocking serrations cut into both flanks at the rear.
        var slideProfile = new PathBuilder()
            .MoveTo(-0.095f, -0.015f)
            .LineTo(0.088f, -0.015f)
            .LineTo(0.095f, -0.006f, fillet: 0.002f)
            .LineTo(0.095f, 0.008f, fillet: 0.002f)
            .LineTo(0.06f, 0.015f, fillet: 0.004f)
            .LineTo(-0.088f, 0.015f, fillet: 0.003f)
            .LineTo(-0.095f, 0.01f, fillet: 0.002f)
            .Close();
        // Three slots 0.014 long start at 0.012 and step by 0.022, giving centres at 0.012, 0.034
        // and 0.056 with 0.008 of metal between them. They are passed to the shape as holes, so
        // the extrusion cuts them through the full width.
        var vents = Outlines.LinearArray(Outlines.Slot(0.014f, 0.0045f), 3, new Vector2(0.012f, 0.002f), new Vector2(0.022f, 0f));
        var slideMesh = Extrusion.Extrude(new Shape(slideProfile, vents), 0.026f, EdgeTreatment.Chamfer(0.0012f), Axis.X, Machined, "Slide");
        var slide = Dynamic("Slide", slideMesh, SlideCenter, Mathx.Euler(0, 28, 0), blued);
        var serrations = Features.Serrations(10, 0.0032f, 0.0007f, 0.022f, SerrationStyle.Grooves, surface: Machined);
        // The slide is 0.026 wide, so its flanks are at 0.013; placing the strips at 0.0128 sinks
        // them 0.2 mm and leaves no gap behind them. The left one reuses the same mesh, turned 180
        // degrees to face outwards.
        Child(slide, "Serrations right", serrations, new Vector3(0.0128f, 0.0f, -0.07f), Quaternion.Identity, blued);
        Child(slide, "Serrations left", serrations, new Vector3(-0.0128f, 0.0f, -0.07f), Mathx.Euler(0, 180, 0), blued);

        // A barrel with a chamber hood and a threaded muzzle carrying a stainless brake.
        var barrelProfile = new List<Vector2>
        {
            new(0.0046f, -0.15f), new(0.0125f, -0.15f), new(0.0135f, -0.146f), new(0.0135f, -0.112f),
            new(0.0106f, -0.098f), new(0.0104f, 0.092f), new(0.0092f, 0.094f), new(0.0092f, 0.104f),
            new(0.0046f, 0.104f),
        };
        // Points are radius, then distance along the axis. The profile is closed, so the last
        // point joins the first at radius 0.0046 and that edge forms the wall of the bore.
        var barrel = Dynamic("Barrel", Lathe.Revolve(barrelProfile, 40, Axis.Z, closedProfile: true, surface: Machined, name: "Barrel"),
            BarrelCenter, Mathx.Euler(0, 96, 0), blued);
        var brakeProfile = new List<Vector2>
        {
            new(0.0093f, 0.094f), new(0.0128f, 0.094f), new(0.0132f, 0.098f), new(0.0132f, 0.108f),
            new(0.0112f, 0.110f), new(0.0112f, 0.116f), new(0.0132f, 0.118f), new(0.0132f, 0.126f),
            new(0.0112f, 0.128f), new(0.0112f, 0.134f), new(0.0132f, 0.136f), new(0.0132f, 0.142f),
            new(0.0124f, 0.146f), new(0.0062f, 0.146f), new(0.0052f, 0.140f),
        };
        // The brake profile uses the barrel's own axial distances, starting at 0.094 where the
        // barrel steps down to radius 0.0092, so the child needs no offset. Change that step and
        // the brake profile must change too.
        Child(barrel, "Muzzle brake", Lathe.Revolve(brakeProfile, 40, Axis.Z, closedProfile: true, surface: Machined, name: "Muzzle brake"),
            Vector3.Zero, Quaternion.Identity, stainless);

        // A walnut buttstock lying on its side: butt, comb, wrist and a short forend, rounded all round.
        var stockProfile = new PathBuilder()
            .MoveTo(0.22f, 0.058f, fillet: 0.012f)
            .LineTo(0.22f, -0.088f, fillet: 0.012f)
            .LineTo(0.05f, -0.05f, fillet: 0.04f)
            .LineTo(-0.035f, -0.036f, fillet: 0.02f)
            .LineTo(-0.06f, -0.066f, fillet: 0.012f)
            .LineTo(-0.095f, -0.062f, fillet: 0.012f)
            .LineTo(-0.11f, -0.02f, fillet: 0.015f)
            .LineTo(-0.22f, -0.016f, fillet: 0.011f)
            .LineTo(-0.22f, 0.017f, fillet: 0.011f)
            .LineTo(-0.07f, 0.02f, fillet: 0.03f)
            .LineTo(0.06f, 0.046f, fillet: 0.035f)
            .Close();
        var stock = Dynamic("Stock", Extrusion.Extrude(stockProfile, 0.038f, EdgeTreatment.Round(0.009f, 5), Axis.Y,
            new SurfaceOptions { CreaseDegrees = 50f }, "Stock"), StockCenter, Mathx.Euler(0, -8, 0), lib.Get(MaterialNames.Walnut));
        Child(stock, "Butt pad", Boxes.Rounded(new Vector3(0.014f, 0.038f, 0.13f), 0.005f, 3), new Vector3(0.217f, 0f, -0.003f),
            Quaternion.Identity, lib.Get(MaterialNames.Rubber));

        // A polymer pistol grip standing on its top: raked back, with finger grooves in front.
        var gripProfile = new PathBuilder()
            .MoveTo(-0.026f, 0.05f, fillet: 0.008f)
            .LineTo(0.024f, 0.05f, fillet: 0.008f)
            .LineTo(0.02f, 0.03f, fillet: 0.01f)
            .LineTo(0.03f, 0.012f, fillet: 0.008f)
            .LineTo(0.023f, -0.004f, fillet: 0.008f)
            .LineTo(0.034f, -0.022f, fillet: 0.008f)
            .LineTo(0.027f, -0.038f, fillet: 0.008f)
            .LineTo(0.038f, -0.056f, fillet: 0.0065f)
            .LineTo(-0.006f, -0.06f, fillet: 0.008f)
            .LineTo(-0.03f, 0.0f, fillet: 0.05f)
            .Close();
        Dynamic("Grip", Extrusion.Extrude(gripProfile, 0.03f, EdgeTreatment.Round(0.006f, 4), Axis.X,
            new SurfaceOptions { CreaseDegrees = 50f }, "Grip"), GripCenter, Mathx.Euler(0, -35, 0), lib.Get(MaterialNames.Polymer));

        // An anodised scope tube: objective bell, tube, turret saddle, eyepiece.
        var scopeProfile = new List<Vector2>
        {
            new(0f, -0.15f), new(0.026f, -0.15f), new(0.028f, -0.146f), new(0.028f, -0.10f), new(0.0152f, -0.07f),
            new(0.0152f, 0.06f), new(0.019f, 0.075f), new(0.021f, 0.08f), new(0.021f, 0.142f), new(0.019f, 0.15f), new(0f, 0.15f),
        };
        var anodised = lib.Get(MaterialNames.AnodisedAluminium);
        // This profile starts and ends at radius 0, so the ends are capped on the axis and it need
        // not be closed. The bell's radius of 0.028 sets the height above the bench.
        var scope = Dynamic("Scope", Lathe.Revolve(scopeProfile, 48, Axis.Z, surface: Machined, name: "Scope tube"),
            new Vector3(-0.5f, BenchTop + 0.028f, 0.44f), Mathx.Euler(0, 78, 0), anodised);
        // The turret is 0.016 tall and centred at 0.023, so its foot is at 0.015, just inside the
        // tube's 0.0152 radius. The saddle hides the joint.
        Child(scope, "Turret", Features.Knurl(0.012f, 0.016f, 36, 0.0005f, KnurlStyle.Straight, Axis.Y, Machined),
            new Vector3(0, 0.023f, -0.01f), Quaternion.Identity, anodised);
        Child(scope, "Saddle", Boxes.Rounded(new Vector3(0.034f, 0.012f, 0.04f), 0.004f, 3), new Vector3(0, 0.014f, -0.01f),
            Quaternion.Identity, anodised);

        Dynamic("Rail", Features.Rail(0.13f, surface: Machined), new Vector3(-0.36f, MatTop, 0.02f), Mathx.Euler(0, 64, 0),
            lib.Get(MaterialNames.ParkerisedSteel));
        Dynamic("Knob", Features.Knurl(0.011f, 0.024f, 28, 0.0006f, KnurlStyle.Diamond, Axis.Y, Machined),
            new Vector3(0.33f, MatTop + 0.012f, 0.2f), Quaternion.Identity, stainless);

        // Brass: three fired cases standing, two lying, one loaded round.
        var brass = lib.Get(MaterialNames.Brass);
        var rifleCase = Cartridges.Case(CartridgeSize.Rifle);
        var pistolCase = Cartridges.Case(CartridgeSize.Pistol);
        Dynamic("Case 1", rifleCase, CasesCenter + new Vector3(0f, 0f, 0f), Quaternion.Identity, brass);
        Dynamic("Case 2", rifleCase, CasesCenter + new Vector3(0.016f, 0f, 0.008f), Quaternion.Identity, brass);
        Dynamic("Case 3", pistolCase, CasesCenter + new Vector3(-0.014f, 0f, 0.014f), Quaternion.Identity, brass);
        // A 90 degree roll lays the case down, and lifting its axis by the rim radius rests the
        // rim on the mat. Standing cases need no lift.
        Dynamic("Case 4", rifleCase, CasesCenter + new Vector3(0.045f, CartridgeSize.Rifle.RimRadius, -0.05f), Mathx.Euler(0, 40, 90), brass);
        Dynamic("Case 5", pistolCase, CasesCenter + new Vector3(-0.04f, CartridgeSize.Pistol.RimRadius, -0.025f), Mathx.Euler(0, -25, 90), brass);
        var round = Dynamic("Round", Cartridges.Case(CartridgeSize.FullRifle), CasesCenter + new Vector3(0.05f, 0f, 0.03f), Quaternion.Identity, brass);
        var s = CartridgeSize.FullRifle;
        // The bullet's origin goes below the case mouth by the seated depth, so changing either
        // cartridge dimension moves it correctly.
        Child(round, "Bullet", Cartridges.Bullet(s), new Vector3(0, s.CaseLength - s.Seated, 0), Quaternion.Identity, lib.Get(MaterialNames.Copper));

        // A paper target on a cardboard backer leaning against the wall.
        var backer = Dynamic("Target backer", Boxes.Bevelled(new Vector3(0.36f, 0.46f, 0.006f), 0.0015f), TargetCenter,
            Mathx.Euler(8, -4, 0), lib.Get(MaterialNames.Cardboard));
        var paper = lib.Create(MaterialNames.PaperTarget);
        paper.MainTexture = TargetFace.Paint(1024);
        // The backer is 0.006 thick, so its front is at z = -0.003. Setting the paper 0.2 mm
        // further out stops the two surfaces flickering through each other.
        var face = Child(backer, "Target face", Primitives.Quad(0.3f, 0.3f), new Vector3(0, 0.04f, -0.0032f), Quaternion.Identity, paper);
        face.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    // ------------------------------------------------------------------ helpers

    private static SceneObject Add(string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>
    /// Takes no rotation, so static pieces stay square to the room. The object is returned so a
    /// caller can adjust its renderer, as the side wall does.
    /// </summary>
    private static SceneObject Static(string name, Mesh mesh, Vector3 position, Material material)
    {
        var o = Add(name, position, Quaternion.Identity);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = true; });
        return o;
    }

    /// <summary>
    /// Leaves the renderer's Static flag alone, and returns the object so it can serve as a parent
    /// for Child.
    /// </summary>
    private static SceneObject Dynamic(string name, Mesh mesh, Vector3 position, Quaternion rotation, Material material)
    {
        var o = Add(name, position, rotation);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.Material = material);
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, Mesh mesh, Vector3 local, Quaternion rotation, Material material)
    {
        var o = new SceneObject(name, parent);
        // Local values are set after the parent is given, so offsets are in the parent's frame and
        // turn with it. Using Add here would place the detail in world space instead.
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.Material = material);
        return o;
    }
}
