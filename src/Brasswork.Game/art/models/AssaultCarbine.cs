/*
 * Builds the part tree, meshes and attachment points of a carbine, and of a longer magazine for
 * it. Define calls one private builder per mesh; a builder draws outlines, extrudes or turns them
 * and joins the solids into one mesh. Define and DefineExtendedMagazine run independently and
 * share MagazinePart, which bends the body along Spine. The constants at the top tie neighbouring
 * parts together, so a changed dimension moves the builders, placements and points that use it.
 * Outlines are (z, y) for Side, (x, z) for Top, (x, y) for Along and (radius, z) for Turned.
 */
using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.RifleKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// An assault carbine of our own design, about 0.85 m long with the stock pulled out, 0.27 m high with its
/// magazine and 0.06 m wide: a flat-top upper with a full-length top rail, a free-floating slotted handguard,
/// a low gas block, a birdcage flash hider, a curved 30-round magazine, a pistol grip and a sliding stock on a
/// buffer tube. Model frame: the bore along +Z at x = y = 0, z = 0 the breech face, +Y up, +X to the shooter's
/// right. Moving parts: "bolt" and "charging_handle" slide along −Z, "trigger" and "selector" turn about X on
/// their pins, "magazine" (with "mag_baseplate") slides out down its own −Y, which is the well's axis,
/// "stock" slides along the buffer tube. Flip-up "front_sight" and "rear_sight" are grouped under
/// "iron_sights". Camouflage surfaces: upper and lower receivers, handguard, stock.
/// Points: "muzzle" (front of the flash hider, +Z along the bore), "optic_rail" (top of the upper's rail, +Y up),
/// "under_rail" (under the handguard's front rail, +Y down), "magazine_well" (centre of the well's mouth, +Z down
/// the well, +Y forward), "grip_point" (in the pistol grip), "support_point" (under the handguard),
/// "shell_port" (right side at the ejection port, +Z out to the right and a little up), "stock_end" (centre of
/// the butt pad, +Z forward, +Y up).
/// </summary>
public static class AssaultCarbine
{
    public const string Name = "assault_carbine";
    public const string ExtendedMagazineName = "assault_carbine_extended_magazine";

    // Upper receiver section: half width, bottom, top (the rail's base), bolt bore radius; length along the bore.
    private const float W = 0.0115f, YB = -0.0165f, YT = 0.0175f, BoltR = 0.0088f;
    /// <summary>
    /// The upper runs 183 mm along the bore. The tower, tube, nut, end plate, charging handle and
    /// rear sight are placed from UpperRear, so they follow when it moves; the lower body's other
    /// corners and the pins have their own numbers and do not.
    /// </summary>
    private const float UpperRear = -0.105f, UpperFront = 0.078f;
    /// <summary>
    /// PortLow and PortHigh are heights from the bore axis and must stay within ±BoltR:
    /// UpperSection takes the arcsine of their ratio to it, which is NaN beyond 1.
    /// </summary>
    private const float PortRear = -0.046f, PortFront = 0.010f, PortLow = -0.0065f, PortHigh = 0.0075f;
    /// <summary>
    /// The height is not passed to Features.Rail, so it has to agree with the rail that call
    /// builds; points and sights placed from it would otherwise float above the rail or sink into
    /// it.
    /// </summary>
    private const float RailHeight = 0.0094f;
    // Handguard: span, half width, top and bottom, wall.
    private const float HgRear = 0.080f, HgFront = 0.300f, HgW = 0.0205f, HgTop = YT, HgBottom = -0.0255f, HgWall = 0.0025f;
    /// <summary>
    /// The barrel ends 46 mm behind the muzzle. The flash hider starts at z = 0.356, so it covers
    /// the last 14 mm of barrel and carries on alone from there.
    /// </summary>
    private const float BarrelEnd = 0.370f, MuzzleZ = 0.416f;
    /// <summary>
    /// Half the width of the lower's body. The pins through it are twice this long so their ends
    /// come flush, and the selector is placed against its left face.
    /// </summary>
    private const float LowerHalf = 0.011f;
    // Magazine well: the mouth's centre (z, y) and its inner size.
    private static readonly Vector2 WellMouth = new(0.026f, -0.072f);
    /// <summary>
    /// MagTop is the height of the feed lips above the well's mouth: -0.072 + 0.060 = -0.012 in the
    /// model, above the upper's underside (-0.0165) and 3.5 mm below the bolt carrier (-0.0085).
    /// MagRadius is the bend of the centre line below the mouth.
    /// </summary>
    private const float MagDepth = 0.060f, MagWidth = 0.0225f, MagTop = 0.060f, MagRadius = 0.55f;
    /// <summary>
    /// TubeY is the shared axis, 4 mm under the bore, of the buffer tower, tube, nut, end plate and
    /// stock collar; the stock can slide on the tube because they agree on it.
    /// </summary>
    private const float TubeY = -0.004f, TubeRear = -0.345f;
    /// <summary>
    /// PadRear also places the "stock_end" point, so the point stays on the pad when the stock's
    /// length changes.
    /// </summary>
    private const float StockRear = -0.418f, PadRear = -0.428f;

    /// <summary>
    /// Shared by the release button and the fence in Lower, which are separate parts, so the button
    /// stays centred in its fence.
    /// </summary>
    private const float MagRelease_Z = 0.000f;
    /// <summary>
    /// The rails are sunk 0.3 mm into their bases, hence the -0.0003, which must match the offsets
    /// in Upper and Handguard. Both tops come to 0.0175 - 0.0003 + 0.0094 = 0.0266, level with each
    /// other because HgTop equals YT; the sight line depends on that.
    /// </summary>
    private const float RailTopUpper = YT - 0.0003f + RailHeight, RailTopGuard = HgTop - 0.0003f + RailHeight;
    /// <summary>
    /// The trigger's mesh is drawn with this pin at its origin, so turning the part about its own X
    /// swings it on the pin.
    /// </summary>
    private static readonly Vector3 TriggerPin = new(0, -0.031f, -0.030f);
    private static readonly Vector3 HammerPin = new(0, -0.029f, -0.049f);
    private static readonly Vector3 SelectorPivot = new(0, -0.027f, -0.072f);
    /// <summary>
    /// This pin crosses the magazine well, not the narrower body, which is why its length in Define
    /// is 0.029, the well's outer width in Lower, instead of twice LowerHalf.
    /// </summary>
    private static readonly Vector3 FrontPin = new(0, -0.021f, 0.054f);
    private static readonly Vector3 RearPin = new(0, -0.023f, -0.094f);

    private const string Receiver = MaterialNames.AnodisedAluminium;
    private const string Steel = MaterialNames.PhosphatedSteel;

    /// <summary>
    /// Many meshes are already drawn in model coordinates and get no At; those drawn round their
    /// own origin, such as the trigger, selector, sights and pins, are placed with it. Parents such
    /// as the upper, handguard and stock have no offset, so their children can use model
    /// coordinates too. Giving such a parent an offset would shift its children and points with it.
    /// </summary>
    public static ModelDefinition Define()
    {
        var model = new ModelDefinition(Name);
        // The cover is 1.2 mm thick and sits 0.6 mm outside W, so its inner face lies on the
        // receiver's side. The assist's yaw of 150 degrees turns its own +Z to (0.5, 0, -0.87), to
        // the right and back.
        model.Part("upper_receiver", Upper(), Receiver, u => u.Camouflaged()
            .Part("forward_assist", ForwardAssist(), Steel, f => f.At(new Vector3(W - 0.0010f, 0.0030f, -0.080f), new Vector3(0, 150, 0)))
            .Part("dust_cover", DustCover(), Receiver, d => d.At(W + 0.0006f, PortLow - 0.0005f, 0))
            .Point(AttachmentPoints.OpticRail, new Vector3(0, RailTopUpper, -0.030f))
            .Point(AttachmentPoints.ShellPort, new Vector3(W, 0.0015f, (PortRear + PortFront) / 2), new Vector3(-15, 90, 0)));
        model.Part("lower_receiver", Lower(), Receiver, l => l.Camouflaged());
        model.Part("trigger_guard", TriggerGuard(), Receiver);
        model.Part("pistol_grip", PistolGrip(), GripMaterial);

        // The muzzle point hangs under the flash hider, so it follows the hider and barrel if
        // either is moved.
        model.Part("barrel", Barrel(), Steel, b => b
            .Part("flash_hider", FlashHider(), Steel, f => f
                .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, MuzzleZ))));
        model.Part("gas_block", GasBlock(), Steel);
        model.Part("gas_tube", GasTube(), MaterialNames.Stainless);
        // A half turn about Z hangs the short rail upside down, sunk 0.3 mm into the bottom. The
        // sling cup's yaw of -90 degrees points it out to the left, and its x, -HgW - 0.0006, is
        // the side face of the rear ring, which is 0.6 mm wider than the handguard.
        model.Part("handguard", Handguard(), Receiver, h => h.Camouflaged()
            .Part("under_rail", Features.Rail(0.050f, name: "under rail"), Receiver, r => r.At(new Vector3(0, HgBottom + 0.0003f, 0.270f), new Vector3(0, 0, 180)))
            .Part("sling_mount", SlingMount(), Steel, s => s.At(new Vector3(-HgW - 0.0006f, -0.004f, HgRear + 0.004f), new Vector3(0, -90, 0))));

        model.Part("bolt", Bolt(), Steel);
        model.Part("charging_handle", ChargingHandle(), Receiver);
        model.Part("trigger", Trigger(), Steel, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0016f, 2 * LowerHalf), Steel, t => t.At(TriggerPin));
        model.Part("hammer_pin", Pin(0.0016f, 2 * LowerHalf), Steel, t => t.At(HammerPin));
        model.Part("takedown_pin_front", Pin(0.0022f, 0.029f), Steel, t => t.At(FrontPin));
        model.Part("takedown_pin_rear", Pin(0.0022f, 2 * LowerHalf), Steel, t => t.At(RearPin));
        // The lever is 2.4 mm thick, so moving it half of that past LowerHalf lays its inner face
        // on the left wall of the lower.
        model.Part("selector", Selector(), Steel, s => s.At(SelectorPivot + new Vector3(-LowerHalf - 0.0012f, 0, 0)));
        // x = 0.0145 is the well's right wall, half of its 0.0290 width in Lower. With the offset
        // in MagRelease the button spans 0.0136 to 0.0166 and stands 0.8 mm proud of the fence
        // round it.
        model.Part("mag_release", MagRelease(), Steel, m => m.At(0.0145f, -0.034f, MagRelease_Z));
        // The paddle is 1.8 mm thick about x = -0.0154, so its inner face comes to -0.0145, the
        // left wall of the well.
        model.Part("bolt_catch", BoltCatch(), Steel, b => b.At(-0.0146f - 0.0008f, -0.030f, -0.004f));

        model.Part("buffer_tube", BufferTube(), Receiver);
        // Pad, lever and end point are children of the stock, so sliding the stock along the tube
        // takes them with it.
        model.Part("stock", Stock(), MaterialNames.Polymer, s => s.Camouflaged()
            .Part("butt_pad", ButtPad(), MaterialNames.Rubber)
            .Part("stock_lever", StockLever(), MaterialNames.Polymer)
            .Point(AttachmentPoints.StockEnd, new Vector3(0, -0.042f, PadRear)));

        // Both sights have their origin on the top of the rail under them, so y is simply that
        // rail's top height.
        model.Group("iron_sights", g => g
            .Part("front_sight", FrontSight(), Steel, f => f.At(0, RailTopGuard, HgFront - 0.012f))
            .Part("rear_sight", RearSight(), Steel, r => r.At(0, RailTopUpper, UpperRear + 0.014f)));

        model.Part(MagazinePart(0.135f));

        // Lies on the outer face of the under rail: -0.0255 + 0.0003 - 0.0094 = -0.0346. Its z of
        // 0.270 repeats the rail's own position above, so the two must be changed together.
        model.Point(AttachmentPoints.UnderRail, new Vector3(0, HgBottom + 0.0003f - RailHeight, 0.270f), new Vector3(0, 0, 180));
        // WellMouth is stored as (z, y), so its Y goes to y and its X to z. Turning 90 degrees
        // about X points +Z down the well and +Y forward.
        model.Point(AttachmentPoints.MagazineWell, new Vector3(0, WellMouth.Y, WellMouth.X), new Vector3(90, 0, 0));
        model.Point(AttachmentPoints.GripPoint, new Vector3(0, -0.085f, -0.093f));
        model.Point(AttachmentPoints.SupportPoint, new Vector3(0, HgBottom, 0.175f));
        return model;
    }

    /// <summary>The 40-round magazine: longer and more curved body, the same mount at the well.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        var model = new ModelDefinition(ExtendedMagazineName);
        var part = MagazinePart(0.195f);
        // MagazinePart has already placed the part at the well's mouth in the carbine's frame.
        // Here the magazine is a model of its own, so that offset is cleared and the mouth falls
        // on the origin, where the mount point is.
        part.Position = Vector3.Zero;
        model.Part(part);
        // The same 90 degree turn as the carbine's magazine well point, so laying this mount on
        // that point seats the magazine without further rotation.
        model.Point(AttachmentPoints.Mount, Vector3.Zero, new Vector3(90, 0, 0));
        return model;
    }

    /// <summary>The textured polymer of grips: a fine diamond texture on the dark polymer.</summary>
    private const string GripMaterial = MaterialNames.TexturedPolymer;

    // ------------------------------------------------------------------ upper receiver

    private static Outline UpperSection(bool port)
    {
        var b = new PathBuilder(4);
        // The closed section is just the outside; Upper cuts the bore as a separate hole. With the
        // port open the bore is no longer a hole but part of the outer edge, so one outline has to
        // trace both.
        if (!port)
        {
            return b.MoveTo(-W, YB, 0.001f).LineTo(W, YB, 0.001f).LineTo(W, YT - 0.004f, 0.0015f)
                .LineTo(W - 0.004f, YT, 0.001f).LineTo(-W + 0.004f, YT, 0.001f).LineTo(-W, YT - 0.004f, 0.0015f).Close();
        }
        // A C-shape open on the right: the ejection port, with the bolt's bore behind it.
        float a0 = MathF.Asin(PortHigh / BoltR) * 180f / MathF.PI, a1 = MathF.Asin(PortLow / BoltR) * 180f / MathF.PI;
        // The bore arc must go the long way round. The angles are a1 = -47.6 and a0 = 58.5
        // degrees, and ending at a0 - 360 = -301.5 sweeps 254 degrees clockwise through the
        // bottom, left and top. Ending at a0 itself would take the short way across the opening.
        return b.MoveTo(W, PortHigh).LineTo(W, YT - 0.004f, 0.0015f).LineTo(W - 0.004f, YT, 0.001f)
            .LineTo(-W + 0.004f, YT, 0.001f).LineTo(-W, YT - 0.004f, 0.0015f).LineTo(-W, YB, 0.001f).LineTo(W, YB, 0.001f)
            .LineTo(W, PortLow)
            .Arc(Vector2.Zero, BoltR, a1, -360f + a0, 20).Close();
    }

    /// <summary>
    /// Stacks four lengths of section along the bore: a solid end wall, a bored length, the open
    /// port and a bored front, then adds the rail, deflector and barrel nut.
    /// </summary>
    private static Mesh Upper()
    {
        var closed = new Shape(UpperSection(false), Outlines.Circle(BoltR, 28));
        var solid = UpperSection(false);
        var port = UpperSection(true);
        var edge = EdgeTreatment.Chamfer(0.0006f);
        var rail = Features.Rail(UpperFront - UpperRear - 0.002f, name: "upper rail");
        // The brass deflector: a wedge behind the port, top view.
        var deflector = Outlines.Polygon(new(W - 0.002f, PortRear - 0.016f), new(W - 0.002f, PortRear + 0.001f),
            new(W + 0.0035f, PortRear - 0.002f), new(W + 0.0035f, PortRear - 0.011f));
        // The ring spans z = 0.074 to 0.086, from inside the upper to inside the handguard's rear
        // ring, and so covers the 2 mm gap between them. Its 0.0100 bore equals the barrel's
        // radius there.
        var ring = Turned("barrel nut", 32, 0.0100f, new(0.0150f, UpperFront - 0.004f), new(0.0165f, UpperFront - 0.002f),
            new(0.0165f, UpperFront + 0.006f), new(0.0150f, UpperFront + 0.008f));
        // Neighbouring lengths overlap by 1 to 1.4 mm, so their chamfered ends sink into each
        // other instead of meeting in an open groove. The solid rear piece is what closes the bore
        // behind the bolt.
        return Combine("upper receiver",
            Along(solid, UpperRear, UpperRear + 0.012f, EdgeTreatment.Chamfer(0.0005f), "upper rear"),
            Along(closed, UpperRear + 0.011f, PortRear + 0.0012f, edge, "upper breech"),
            Along(port, PortRear, PortFront, EdgeTreatment.Chamfer(0.0005f), "upper port"),
            Along(closed, PortFront - 0.0014f, UpperFront, EdgeTreatment.Chamfer(0.0008f), "upper front"),
            (rail, At(0, YT - 0.0003f, (UpperRear + UpperFront) / 2)),
            (Top(deflector, 0.010f, EdgeTreatment.Chamfer(0.0008f), "brass deflector"), At(0, 0.0105f, 0)),
            (ring, Matrix4x4.Identity));
    }

    private static Mesh ForwardAssist()
    {
        // Along its own +Z (out and back): a housing sunk in the receiver, a cap with grooves round it.
        var housing = Turned("assist housing", 20, 0, new(0, -0.004f), new(0.0058f, -0.004f), new(0.0058f, 0.010f),
            new(0.0050f, 0.011f), new(0, 0.011f));
        // The knurled cap is 6 mm long about z = 0.0135, so it begins 0.5 mm inside the housing
        // and ends flush with the turned face at 0.0165.
        var cap = Features.Knurl(0.0048f, 0.006f, 14, 0.0006f, KnurlStyle.Straight, Axis.Z, name: "assist cap");
        var face = Turned("assist face", 20, 0, new(0, 0.0165f), new(0.0043f, 0.0165f), new(0.0048f, 0.0160f), new(0.0048f, 0.0130f), new(0, 0.0130f));
        return Combine("forward assist", (housing, Matrix4x4.Identity), (cap, At(0, 0, 0.0135f)), (face, Matrix4x4.Identity));
    }

    /// <summary>
    /// Along Z the outlines use model coordinates, so Define gives the part no z offset; x and y
    /// are measured from the hinge.
    /// </summary>
    private static Mesh DustCover()
    {
        // Hinged open below the port: a thin plate hanging down with a stiffening lip, its hinge rod along Z.
        var plate = new PathBuilder(3).MoveTo(PortRear + 0.002f, 0, 0.001f).LineTo(PortFront - 0.001f, 0, 0.001f)
            .LineTo(PortFront - 0.001f, -0.0085f, 0.002f).LineTo(PortRear + 0.002f, -0.0085f, 0.002f).Close();
        var lip = Outlines.RoundedRectangle(0.008f, 0.0030f, 0.001f, 2).Translated(new Vector2(PortRear + 0.012f, -0.0045f));
        var hinge = Outlines.Circle(0.0011f, 12);
        // The rod is 4 mm longer than the port and centred on it, so it shows 2 mm past either
        // end. The lip stands 1 mm out of the plate's outer face.
        return Combine("dust cover",
            (Side(plate, 0.0012f, EdgeTreatment.Chamfer(0.0003f), "cover plate"), Matrix4x4.Identity),
            (Side(lip, 0.0014f, EdgeTreatment.Chamfer(0.0003f), "cover lip"), At(0.0009f, 0, 0)),
            (Extrusion.Extrude(hinge, PortFront - PortRear + 0.004f, EdgeTreatment.None, Axis.Z, name: "hinge rod"), At(-0.0004f, 0.0005f, (PortRear + PortFront) / 2)));
    }

    /// <summary>
    /// Drawn closed, with the head's front face at z = 0 against the rear of the barrel. The
    /// carrier is 0.3 mm smaller in radius than its bore, so the two surfaces do not coincide.
    /// </summary>
    private static Mesh Bolt()
    {
        // The carrier seen through the port, with its bolt head and a lug ring at the breech face.
        var carrier = Outlines.Circle(BoltR - 0.0003f, 28);
        // Gives the carrier a flat face towards the port: at y = ±0.004 the round carrier has
        // fallen back to x = 0.0075, while this block still reaches 0.0085.
        var flat = new Shape(new PathBuilder(3).MoveTo(-BoltR + 0.0008f, -0.004f).LineTo(BoltR - 0.0003f, -0.004f)
            .LineTo(BoltR - 0.0003f, 0.004f).LineTo(-BoltR + 0.0008f, 0.004f).Close());
        var head = Turned("bolt head", 20, 0.0016f, new(0.0050f, -0.010f), new(0.0050f, -0.0012f), new(0.0044f, 0));
        var cam = Outlines.RoundedRectangle(0.0040f, 0.0050f, 0.0008f, 2);
        return Combine("bolt",
            Along(carrier, -0.090f, -0.010f, EdgeTreatment.Chamfer(0.0006f), "carrier"),
            Along(flat, -0.050f, -0.020f, EdgeTreatment.Chamfer(0.0003f), "carrier flat"),
            (head, Matrix4x4.Identity),
            (Top(cam, 0.0030f, EdgeTreatment.Chamfer(0.0003f), "cam pin"), At(0, BoltR - 0.0005f, -0.030f)));
    }

    /// <summary>
    /// The wings begin 4 mm behind the upper's rear face; the stem reaches 20 mm forward into it.
    /// The underside, at y = 0.01375, clears the top of the tube key (0.013), so the handle can
    /// slide back above the tube.
    /// </summary>
    private static Mesh ChargingHandle()
    {
        // The T-latch behind the upper, top view: a stem into the receiver, wings either side, a latch on the left.
        var t = new PathBuilder(4).MoveTo(-0.0045f, UpperRear + 0.020f).LineTo(0.0045f, UpperRear + 0.020f)
            .LineTo(0.0045f, UpperRear - 0.004f).LineTo(0.0170f, UpperRear - 0.005f, 0.002f).LineTo(0.0190f, UpperRear - 0.010f, 0.002f)
            .LineTo(0.0140f, UpperRear - 0.0135f, 0.003f).LineTo(-0.0140f, UpperRear - 0.0135f, 0.003f)
            .LineTo(-0.0230f, UpperRear - 0.011f, 0.002f).LineTo(-0.0200f, UpperRear - 0.005f, 0.002f)
            .LineTo(-0.0045f, UpperRear - 0.004f).Close();
        return Combine("charging handle", (Top(t, 0.0055f, EdgeTreatment.Round(0.0012f, 2), "handle"), At(0, 0.0165f, 0)));
    }

    // ------------------------------------------------------------------ lower receiver

    private static Mesh Lower()
    {
        // The top overlaps the upper by 0.2 mm, so no slit shows between the receivers. The front
        // stops at z = -0.004, which is exactly the magazine's rear face (0.026 - 0.030); any
        // further forward would cut into the magazine.
        var body = new PathBuilder(4)
            .MoveTo(-0.004f, YB + 0.0002f)
            .LineTo(UpperRear + 0.005f, YB + 0.0002f)
            .LineTo(UpperRear + 0.005f, -0.031f, 0.004f)
            .LineTo(-0.094f, -0.041f, 0.003f)
            .LineTo(-0.006f, -0.041f)
            .LineTo(-0.004f, -0.036f)
            .Close();
        // The buffer tower round the receiver extension's threads.
        var tower = Turned("buffer tower", 28, 0, new(0, UpperRear - 0.001f), new(0.0160f, UpperRear - 0.001f),
            new(0.0170f, UpperRear + 0.002f), new(0.0170f, UpperRear + 0.012f), new(0, UpperRear + 0.012f));
        // The well: a tube round the magazine, flared at the mouth, up to the upper.
        float wx = 0.0290f, wz = 0.0690f, ix = MagWidth + 0.0012f, iz = MagDepth + 0.0018f;
        // The opening is 1.2 mm wider and 1.8 mm deeper than the magazine, leaving 0.6 mm at
        // either side and 0.9 mm front and rear. It is narrower than the magazine across its ribs,
        // so those have to stay below the mouth.
        var wellShape = new Shape(Outlines.RoundedRectangle(wx, wz, 0.004f, 4), Outlines.RoundedRectangle(ix, iz, 0.0015f, 3));
        // The tube stops 4 mm above the mouth and the 6.5 mm flare covers the rest, overlapping it
        // by 2.5 mm with the same opening. The flare's lower face is then exactly at WellMouth.Y.
        float wellTop = YB + 0.0002f, wellBottom = WellMouth.Y + 0.004f;
        var well = Top(wellShape, wellTop - wellBottom, EdgeTreatment.Chamfer(0.0006f), "magazine well");
        var flareShape = new Shape(Outlines.RoundedRectangle(wx + 0.0050f, wz + 0.0070f, 0.005f, 4), Outlines.RoundedRectangle(ix, iz, 0.0015f, 3));
        var flare = Top(flareShape, 0.0065f, EdgeTreatment.Chamfer(0.0012f), "well flare");
        // Raised fences round the magazine release on the right.
        var fence = new Shape(Outlines.RoundedRectangle(0.016f, 0.014f, 0.004f, 3), Outlines.RoundedRectangle(0.0105f, 0.0090f, 0.003f, 3));
        // The tower is moved down to TubeY so that the buffer tube runs through its centre; the
        // turned profile itself is drawn about the bore axis.
        return Combine("lower receiver",
            (Side(body, 2 * LowerHalf, EdgeTreatment.Round(0.0012f, 2), "lower body"), Matrix4x4.Identity),
            (tower, Matrix4x4.CreateTranslation(0, TubeY, 0)),
            (well, At(0, (wellTop + wellBottom) / 2, WellMouth.X)),
            (flare, At(0, WellMouth.Y + 0.00325f, WellMouth.X)),
            (Extrusion.Extrude(fence, 0.0016f, EdgeTreatment.Chamfer(0.0004f), Axis.X, name: "release fence"), At(wx / 2 + 0.0005f, -0.034f, MagRelease_Z)));
    }

    private static Mesh TriggerGuard()
    {
        // The second outline is the finger opening. The bow's upper ends go 2 mm into the lower's
        // body (bottom at -0.041), and the opening reaches down to -0.0615, about 4 mm below the
        // trigger's tip at -0.0574.
        var guard = new Shape(
            new PathBuilder(4).MoveTo(-0.009f, -0.039f).LineTo(-0.009f, -0.058f, 0.004f).LineTo(-0.018f, -0.066f, 0.004f)
                .LineTo(-0.060f, -0.066f, 0.004f).LineTo(-0.066f, -0.058f, 0.003f).LineTo(-0.066f, -0.039f).Close(),
            new PathBuilder(4).MoveTo(-0.014f, -0.0455f).LineTo(-0.014f, -0.056f, 0.003f).LineTo(-0.020f, -0.0615f, 0.003f)
                .LineTo(-0.058f, -0.0615f, 0.003f).LineTo(-0.061f, -0.057f, 0.002f).LineTo(-0.061f, -0.0455f).Close());
        return Side(guard, 0.0100f, EdgeTreatment.Round(0.0018f, 2), "trigger guard");
    }

    private static Mesh PistolGrip()
    {
        // The top edge is 4 mm inside the lower's body, which hides the joint.
        var o = new PathBuilder(5)
            .MoveTo(-0.062f, -0.037f)
            .LineTo(-0.068f, -0.058f, 0.006f)
            .LineTo(-0.067f, -0.070f, 0.005f)
            .LineTo(-0.073f, -0.081f, 0.005f)
            .LineTo(-0.083f, -0.124f, 0.010f)
            .LineTo(-0.086f, -0.134f, 0.004f)
            .LineTo(-0.118f, -0.130f, 0.006f)
            .LineTo(-0.110f, -0.092f, 0.020f)
            .LineTo(-0.100f, -0.052f, 0.008f)
            .LineTo(-0.106f, -0.045f, 0.003f)
            .LineTo(-0.097f, -0.037f, 0.003f)
            .Close();
        return Side(o, 0.0265f, EdgeTreatment.Round(0.0025f, 3), "pistol grip");
    }

    /// <summary>
    /// Traces the side profile in one loop: across the top, down the curved front face, round the
    /// tip and back up the rear face.
    /// </summary>
    private static Mesh Trigger()
    {
        var b = new PathBuilder(4).MoveTo(-0.0040f, 0.0030f, 0.001f).LineTo(0.0040f, 0.0030f, 0.001f);
        const int n = 7;
        // Forward position of the finger face for s from 0 (top) to 1 (tip): 0.0045 at both ends
        // and 0.0015 in the middle, a hollow 3 mm deep.
        static float Face(float s) => 0.0015f + 0.0030f * (2 * s - 1) * (2 * s - 1);
        // Stops at i = 6 because the arc below begins at Face(1) and supplies the last point. The
        // cast to float matters: integer i / n would be 0 for these values and flatten the curve.
        for (int i = 0; i < n; i++) b.LineTo(Face(i / (float)n), -0.006f - 0.019f * i / n);
        b.Arc(new Vector2(Face(1) - 0.0014f, -0.025f), 0.0014f, 0, -180, 5);
        // The rear face follows the front one 3.0 mm behind at the top, thinning to about 2.5 mm
        // near the tip. It runs upwards, from i = 6 to 0, so that the outline does not cross
        // itself.
        for (int i = n - 1; i >= 0; i--) b.LineTo(Face(i / (float)n) - 0.0030f + 0.0006f * i / n, -0.006f - 0.019f * i / n);
        b.LineTo(-0.0040f, -0.004f);
        return Side(b.Close(), 0.0060f, EdgeTreatment.Round(0.0007f, 2), "trigger");
    }

    private static Mesh Selector()
    {
        // A round hub on the pin with a lever pointing forward (safe); the pointer face is grooved.
        var lever = new PathBuilder(4).MoveTo(0, -0.0055f).Arc(Vector2.Zero, 0.0055f, -90, -270, 10)
            .LineTo(0.016f, 0.0030f, 0.002f).LineTo(0.018f, 0.0005f, 0.0015f).LineTo(0.015f, -0.0025f, 0.002f).Close();
        // The boss is centred 1.8 mm to the left, the outward side here, and stands 1.4 mm above
        // the lever's face.
        return Combine("selector",
            (Side(lever, 0.0024f, EdgeTreatment.Round(0.0006f, 2), "selector lever"), Matrix4x4.Identity),
            (Side(Outlines.Circle(0.0030f, 16), 0.0016f, EdgeTreatment.Round(0.0004f, 2), "selector boss"), At(-0.0018f, 0, 0)));
    }

    private static Mesh MagRelease()
    {
        var button = Outlines.RoundedRectangle(0.0085f, 0.0075f, 0.0030f, 4);
        return Combine("mag release", (Side(button, 0.0030f, EdgeTreatment.Round(0.0009f, 2), "release button"), At(0.0006f, 0, 0)));
    }

    private static Mesh BoltCatch()
    {
        var paddle = new PathBuilder(4).MoveTo(-0.006f, -0.006f, 0.002f).LineTo(0.004f, -0.006f, 0.002f)
            .LineTo(0.004f, 0.008f, 0.002f).LineTo(0.000f, 0.010f, 0.002f).LineTo(-0.006f, 0.004f, 0.002f).Close();
        var ridges = Features.Serrations(4, 0.0022f, 0.0005f, 0.008f, SerrationStyle.Grooves, name: "catch ridges");
        // The ridges are turned half round about Y first and then moved; in the other order the
        // rotation would also throw the offset to the opposite side.
        return Combine("bolt catch",
            (Side(paddle, 0.0018f, EdgeTreatment.Round(0.0005f, 2), "catch paddle"), Matrix4x4.Identity),
            (ridges, Matrix4x4.CreateRotationY(MathF.PI) * At(-0.0008f, -0.0005f, -0.001f)));
    }

    // ------------------------------------------------------------------ barrel, gas and handguard

    private static Mesh Barrel() => Turned("barrel", 28, 0.0029f,
        new(0.0084f, 0), new(0.0084f, 0.070f), new(0.0100f, 0.072f), new(0.0100f, 0.302f), new(0.0094f, 0.304f),
        new(0.0094f, 0.336f), new(0.0088f, 0.338f), new(0.0085f, 0.358f), new(0.0072f, 0.360f), new(0.0072f, BarrelEnd));

    /// <summary>
    /// The barrel's end at 0.370 lies inside the collar, which reaches 0.373, so the open cage
    /// begins just ahead of it.
    /// </summary>
    private static Mesh FlashHider()
    {
        // A birdcage: a collar on the threads, five tines with open slots between them, a crown ring at the front.
        const float z0 = 0.356f, z1 = 0.373f, z2 = MuzzleZ - 0.007f;
        var collar = Turned("hider collar", 28, 0.0060f, new(0.0095f, z0), new(0.0108f, z0 + 0.0015f), new(0.0108f, z1));
        var crown = Turned("hider crown", 28, 0.0068f, new(0.0108f, z2), new(0.0108f, MuzzleZ - 0.001f), new(0.0098f, MuzzleZ));
        // The tines are 2 mm longer than the gap between collar and crown, so centred in it they
        // run 1 mm into both and leave no slit. For the numbers here: gap 0.373 to 0.409, tines
        // 0.372 to 0.410.
        var tine = Extrusion.Extrude(Outlines.RoundedRectangle(0.0045f, 0.0036f, 0.0008f, 2), z2 - z1 + 0.002f, EdgeTreatment.None, Axis.Z, name: "tine");
        var tines = Repeat.Circular(Combine("tine", (tine, At(0, 0.0089f, (z1 + z2) / 2))), 5, Axis.Z, name: "tines");
        var flats = Extrusion.Extrude(Outlines.RegularPolygon(6, 0.0118f, 30), 0.006f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "wrench flats");
        return Combine("flash hider", (collar, Matrix4x4.Identity), (crown, Matrix4x4.Identity), (tines, Matrix4x4.Identity),
            (flats, At(0, 0, z0 + 0.009f)));
    }

    /// <summary>
    /// The block has no hole for the barrel: the barrel, 0.0094 in radius there, simply passes
    /// through the solid and the overlap is hidden.
    /// </summary>
    private static Mesh GasBlock()
    {
        var block = new PathBuilder(4).MoveTo(-0.0120f, -0.0115f, 0.003f).LineTo(0.0120f, -0.0115f, 0.003f)
            .LineTo(0.0120f, 0.0100f, 0.002f).LineTo(0.0060f, 0.0160f, 0.002f).LineTo(-0.0060f, 0.0160f, 0.002f)
            .LineTo(-0.0120f, 0.0100f, 0.002f).Close();
        var screw = Side(Outlines.Circle(0.0018f, 14), 0.0012f, EdgeTreatment.Round(0.0004f, 2), "set screw");
        // Side extrudes across X, so a quarter turn about Z stands the screws upright under the
        // block, where they show 0.9 mm below its bottom face.
        return Combine("gas block",
            Along(block, 0.305f, 0.333f, EdgeTreatment.Chamfer(0.0008f), "block"),
            (screw, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0, -0.0118f, 0.312f)),
            (screw, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0, -0.0118f, 0.326f)));
    }

    /// <summary>
    /// Both ends are buried: the rear one 18 mm inside the upper, the front one 2 mm inside the gas
    /// block. The tube's underside, 0.0101, just clears the barrel's 0.0100 radius.
    /// </summary>
    private static Mesh GasTube() =>
        Combine("gas tube", Along(Outlines.Circle(new Vector2(0, 0.0125f), 0.0024f, 14), 0.060f, 0.307f, EdgeTreatment.None, "gas tube"));

    private static Outline Octagon(float w, float top, float bottom, float corner) => Outlines.Polygon(
        new(-w + corner, bottom), new(w - corner, bottom), new(w, bottom + corner), new(w, top - corner),
        new(w - corner, top), new(-w + corner, top), new(-w, top - corner), new(-w, bottom + corner));

    /// <summary>
    /// The shell is two arches, two slotted side panels and a ring at either end, with the top rail
    /// laid on. The rings' 0.0125 holes leave 2.5 mm round the barrel, so the front ring does not
    /// touch it.
    /// </summary>
    private static Mesh Handguard()
    {
        const float c = 0.0070f, sideTop = HgTop - c - 0.0010f, sideBottom = HgBottom + c + 0.0010f;
        // Top and bottom arches run the whole length; the flat sides and the bottom are slotted panels.
        Outline Arch(float sign)
        {
            // sign is +1 for the top arch and -1 for the bottom one. It flips the corner and wall
            // offsets, so one list of points serves both; yFlat is where the arch's short side leg
            // ends and the side panel takes over.
            float yFlat = sign > 0 ? sideTop : sideBottom, yEdge = sign > 0 ? HgTop : HgBottom, t = HgWall * sign;
            // Six outer points, then six inner ones in reverse order. The 0.4 is close to tan 22.5
            // degrees (0.414), the shift that an inner corner needs for the 45 degree slope to be
            // as thick as the flat walls.
            var pts = new[]
            {
                new Vector2(-HgW, yFlat), new Vector2(-HgW, yEdge - sign * c), new Vector2(-HgW + c, yEdge),
                new Vector2(HgW - c, yEdge), new Vector2(HgW, yEdge - sign * c), new Vector2(HgW, yFlat),
                new Vector2(HgW - HgWall, yFlat), new Vector2(HgW - HgWall, yEdge - sign * c - t * 0.4f),
                new Vector2(HgW - c - HgWall * 0.4f, yEdge - t), new Vector2(-HgW + c + HgWall * 0.4f, yEdge - t),
                new Vector2(-HgW + HgWall, yEdge - sign * c - t * 0.4f), new Vector2(-HgW + HgWall, yFlat),
            };
            return Outlines.Polygon(pts);
        }
        var slots = new List<Outline>();
        // Slot centres fall at z = 0.112, 0.152, 0.192, 0.232 and 0.272. They are holes in the
        // side panel, which spans 0.081 to 0.299, so more slots or a wider pitch must still fit
        // inside it.
        for (int i = 0; i < 5; i++)
            slots.Add(Outlines.Slot(0.030f, 0.0075f, 6).Translated(new Vector2(HgRear + 0.032f + i * 0.040f, (sideTop + sideBottom) / 2)));
        // The panel is 3 mm taller than the opening between the arches, so it tucks 1.5 mm behind
        // their legs at top and bottom.
        var sidePanel = new Shape(Outlines.Rectangle(HgFront - HgRear - 0.002f, sideTop - sideBottom + 0.003f)
            .Translated(new Vector2((HgRear + HgFront) / 2, (sideTop + sideBottom) / 2)), slots.ToArray());
        var side = Side(sidePanel, HgWall, EdgeTreatment.Chamfer(0.0004f), "handguard side");
        float len = HgFront - HgRear;
        // Slightly larger than the arches all round, 0.6 mm at the sides and bottom and 0.4 mm at
        // the top, so the rings stand out as bands and hide the arches' ends.
        var ringShape = new Shape(Octagon(HgW + 0.0006f, HgTop + 0.0004f, HgBottom - 0.0006f, c + 0.0004f), Outlines.Circle(0.0125f, 24));
        var rail = Features.Rail(len - 0.004f, name: "handguard rail");
        var arch = Arch(1);
        var under = Arch(-1);
        // The panels are set in by 0.2 mm from the arches' outer faces; coplanar faces in the
        // overlap would flicker when drawn.
        return Combine("handguard",
            Along(arch, HgRear + 0.001f, HgFront - 0.001f, EdgeTreatment.None, "top arch"),
            Along(under, HgRear + 0.001f, HgFront - 0.001f, EdgeTreatment.None, "bottom arch"),
            (side, At(HgW - HgWall / 2 - 0.0002f, 0, 0)),
            (side, At(-HgW + HgWall / 2 + 0.0002f, 0, 0)),
            Along(ringShape, HgRear, HgRear + 0.008f, EdgeTreatment.Chamfer(0.0008f), "rear ring"),
            Along(ringShape, HgFront - 0.006f, HgFront, EdgeTreatment.Chamfer(0.0008f), "front ring"),
            (rail, At(0, HgTop - 0.0003f, (HgRear + HgFront) / 2)));
    }

    private static Mesh SlingMount()
    {
        // A quick-detach cup: +Z out of the handguard's side.
        return Turned("qd cup", 20, 0.0030f, new(0.0060f, -0.001f), new(0.0060f, 0.0040f), new(0.0052f, 0.0050f));
    }

    // ------------------------------------------------------------------ buffer tube and stock

    private static Mesh BufferTube()
    {
        var tube = Turned("receiver extension", 28, 0, new(0, UpperRear - 0.001f), new(0.0146f, UpperRear - 0.001f),
            new(0.0146f, TubeRear + 0.002f), new(0.0138f, TubeRear), new(0, TubeRear));
        var nut = Features.Knurl(0.0175f, 0.0070f, 10, 0.0020f, KnurlStyle.Straight, Axis.Z, name: "castle nut");
        var plate = Turned("end plate", 28, 0, new(0, UpperRear - 0.0135f), new(0.0165f, UpperRear - 0.0135f),
            new(0.0165f, UpperRear - 0.0105f), new(0, UpperRear - 0.0105f));
        // The adjustment holes along the underside: small dark dimples suggested by rings.
        var key = Outlines.RoundedRectangle(0.0060f, 0.0090f, 0.0015f, 2);
        // The key sits on top of the tube, rising from y = 0.009 to 0.013 where the tube itself
        // ends at 0.0106, so its foot is buried.
        return Combine("buffer tube",
            (tube, At(0, TubeY, 0)),
            (nut, At(0, TubeY, UpperRear - 0.0055f)),
            (plate, At(0, TubeY, 0)),
            (Top(key, 0.0040f, EdgeTreatment.Chamfer(0.0005f), "tube key"), At(0, TubeY + 0.0150f, UpperRear - 0.040f)));
    }

    private static Mesh Stock()
    {
        // The front edge is measured from StockRear, which moves the body, window, sling slot and
        // collar as one. At -0.293 it takes in the last 52 mm of the tube.
        float front = StockRear + 0.125f;
        var o = new PathBuilder(5)
            .MoveTo(front, 0.0150f, 0.004f)
            .LineTo(StockRear + 0.020f, 0.0225f, 0.010f)
            .LineTo(StockRear, 0.0235f, 0.005f)
            .LineTo(StockRear, -0.1100f, 0.004f)
            .LineTo(StockRear + 0.024f, -0.1100f, 0.006f)
            .LineTo(front - 0.012f, -0.0330f, 0.010f)
            .LineTo(front, -0.0235f, 0.004f)
            .Close();
        // Skeleton window between the tube housing and the lower leg, and a sling slot at the toe.
        var window = new PathBuilder(4).MoveTo(StockRear + 0.012f, -0.0260f, 0.006f).LineTo(front - 0.026f, -0.0260f, 0.006f)
            .LineTo(StockRear + 0.032f, -0.0720f, 0.006f).LineTo(StockRear + 0.012f, -0.0720f, 0.005f).Close();
        // The slot is turned about its own centre before it is moved; turning it afterwards would
        // swing it round the model's origin.
        var sling = Outlines.Slot(0.020f, 0.0070f, 6).Transformed(Matrix3x2.CreateRotation(1.2f)).Translated(new Vector2(StockRear + 0.014f, -0.094f));
        var body = Side(new Shape(o, window, sling), 0.034f, EdgeTreatment.Round(0.0030f, 3), "stock body");
        // The bore is 0.1 mm larger in radius than the tube (0.0147 against 0.0146), which lets
        // the stock slide without the surfaces touching. The tube ends 2 mm behind the collar, so
        // it fills it completely.
        var collar = Turned("stock collar", 28, 0.0147f, new(0.0178f, front - 0.050f), new(0.0186f, front - 0.048f), new(0.0186f, front - 0.002f), new(0.0178f, front));
        return Combine("stock", (body, Matrix4x4.Identity), (collar, At(0, TubeY, 0)));
    }

    private static Mesh ButtPad()
    {
        // The pad goes 1 mm into the stock and stands 1 mm past it at top, bottom and sides. The
        // point at y = -0.043 is 1.5 mm further back, which gives the rear face a slight bulge.
        var pad = new PathBuilder(4).MoveTo(PadRear, 0.0245f, 0.004f).LineTo(StockRear + 0.001f, 0.0245f)
            .LineTo(StockRear + 0.001f, -0.1110f).LineTo(PadRear, -0.1110f, 0.006f).LineTo(PadRear - 0.0015f, -0.043f).Close();
        return Side(pad, 0.0360f, EdgeTreatment.Round(0.0035f, 3), "butt pad");
    }

    private static Mesh StockLever()
    {
        var lever = new PathBuilder(4).MoveTo(StockRear + 0.090f, -0.0185f, 0.002f).LineTo(StockRear + 0.122f, -0.0185f, 0.002f)
            .LineTo(StockRear + 0.118f, -0.0255f, 0.002f).LineTo(StockRear + 0.092f, -0.0245f, 0.002f).Close();
        return Side(lever, 0.0110f, EdgeTreatment.Round(0.0012f, 2), "stock lever");
    }

    // ------------------------------------------------------------------ sights

    private static Mesh SightBase(float length)
    {
        // A clamp over the rail: a flat top, sides reaching down over the rail's flanks, a cross bolt.
        var clamp = new PathBuilder(3).MoveTo(-0.0130f, -0.0070f, 0.001f).LineTo(-0.0095f, -0.0070f).LineTo(-0.0095f, 0)
            .LineTo(0.0095f, 0).LineTo(0.0095f, -0.0070f).LineTo(0.0130f, -0.0070f, 0.001f).LineTo(0.0130f, 0.0060f, 0.002f)
            .LineTo(-0.0130f, 0.0060f, 0.002f).Close();
        var bolt = Side(Outlines.Circle(0.0022f, 14), 0.0275f, EdgeTreatment.Round(0.0005f, 2), "clamp bolt");
        // y = 0 is the top of the rail: the clamp's inner top rests on it and its sides reach 7 mm
        // down. The bolt is 1.5 mm longer than the clamp is wide, so it shows 0.75 mm on either
        // side.
        return Combine("sight base",
            Along(clamp, -length / 2, length / 2, EdgeTreatment.Chamfer(0.0007f), "clamp"),
            (bolt, At(0, -0.0045f, 0)));
    }

    private static Mesh FrontSight()
    {
        // Flipped up: ears round a post, standing on the clamp.
        var frame = new Shape(new PathBuilder(4).MoveTo(-0.0110f, 0).LineTo(0.0110f, 0).LineTo(0.0110f, 0.0180f, 0.004f)
                .LineTo(-0.0110f, 0.0180f, 0.004f).Close(),
            new PathBuilder(4).MoveTo(-0.0075f, 0.0040f, 0.002f).LineTo(0.0075f, 0.0040f, 0.002f).LineTo(0.0075f, 0.0150f, 0.003f)
                .LineTo(-0.0075f, 0.0150f, 0.003f).Close());
        var post = new PathBuilder(3).MoveTo(-0.0013f, 0.0035f).LineTo(0.0013f, 0.0035f).LineTo(0.0010f, 0.0135f, 0.0003f)
            .LineTo(-0.0010f, 0.0135f, 0.0003f).Close();
        // The ears and post start at 0.0058, 0.2 mm inside the clamp's top at 0.0060. That puts
        // the post's tip 0.0058 + 0.0135 = 0.0193 above the rail, which has to suit the rear
        // aperture.
        return Combine("front sight",
            (SightBase(0.018f), Matrix4x4.Identity),
            (Extrusion.Extrude(frame, 0.0040f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "sight ears"), At(0, 0.0058f, 0.002f)),
            (Extrusion.Extrude(post, 0.0026f, EdgeTreatment.Chamfer(0.00015f), Axis.Z, name: "sight post"), At(0, 0.0058f, 0.002f)));
    }

    private static Mesh RearSight()
    {
        // A plate with two side windows and the small aperture between them. The aperture's centre
        // ends up 0.0058 + 0.0130 = 0.0188 above the rail, 0.5 mm under the front post's tip and
        // within its own 1.2 mm radius, so the tip appears in the hole.
        var leaf = new Shape(new PathBuilder(4).MoveTo(-0.0115f, 0).LineTo(0.0115f, 0).LineTo(0.0115f, 0.0185f, 0.004f)
                .LineTo(-0.0115f, 0.0185f, 0.004f).Close(),
            Outlines.RoundedRectangle(0.0035f, 0.0110f, 0.0012f, 2).Translated(new Vector2(-0.0072f, 0.0105f)),
            Outlines.RoundedRectangle(0.0035f, 0.0110f, 0.0012f, 2).Translated(new Vector2(0.0072f, 0.0105f)),
            Outlines.Circle(new Vector2(0, 0.0130f), 0.0012f, 14));
        var knob = Side(Outlines.Circle(0.0040f, 16), 0.0050f, EdgeTreatment.Round(0.0010f, 2), "windage knob");
        return Combine("rear sight",
            (SightBase(0.020f), Matrix4x4.Identity),
            (Extrusion.Extrude(leaf, 0.0040f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "aperture leaf"), At(0, 0.0058f, -0.002f)),
            (knob, At(0.0155f, 0.0020f, 0)));
    }

    // ------------------------------------------------------------------ magazine (in its own frame at the well's mouth)

    /// <summary>The centre line of the curved body at arc length <paramref name="s"/> below the mouth: position (z, y) and angle.</summary>
    private static (Vector2 Centre, float Angle) Spine(float s)
    {
        // At or above the mouth the line is straight, so the part inside the well is straight too
        // and can slide out along the well's axis. Both branches give (0, 0) and angle 0 at s = 0,
        // so the curve starts without a kink.
        if (s <= 0) return (new Vector2(0, -s), 0);
        float a = s / MagRadius;
        // A circle about (MagRadius, 0), bending forward. For s = 0.135 the angle is 0.135 / 0.55
        // = 0.245 rad, or 14.1 degrees, and the centre is z = 0.0165, y = -0.1336.
        return (new Vector2(MagRadius * (1 - MathF.Cos(a)), -MagRadius * MathF.Sin(a)), a);
    }

    private static Vector2 Edge(float s, float offset)
    {
        var (c, a) = Spine(s);
        // (cos a, sin a) is at right angles to the centre line, so a positive offset goes to the
        // front and a negative one to the rear, keeping the depth constant along the bend. Offsets
        // must stay well below MagRadius.
        return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * offset;
    }

    private static PartDefinition MagazinePart(float length)
    {
        var (bottom, angle) = Spine(length);
        var part = new PartDefinition("magazine") { Mesh = MagazineBody(length), MaterialName = Receiver };
        part.At(new Vector3(0, WellMouth.Y, WellMouth.X));
        // The baseplate is hung at the end of the centre line and tilted by its angle there; the
        // minus sign raises the front edge, as the forward bend does. The 0.195 magazine puts it
        // at z = 0.0342, y = -0.1909, tilted 20.3 degrees.
        part.Part("mag_baseplate", Baseplate(), MaterialNames.Polymer, b => b.At(new Vector3(0, bottom.Y, bottom.X), new Vector3(-angle * 180f / MathF.PI, 0, 0)));
        return part;
    }

    private static Mesh MagazineBody(float length)
    {
        // Fourteen chords keep the curve smooth: even on the 0.195 magazine a chord is under 14 mm
        // long and strays about 0.04 mm from the arc.
        const int steps = 14;
        float h = MagDepth / 2;
        var b = new PathBuilder(3);
        // The feed lips step in at the top.
        b.MoveTo(-h, MagTop - 0.010f).LineTo(-h + 0.004f, MagTop - 0.006f).LineTo(-h + 0.006f, MagTop, 0.0015f)
            .LineTo(h - 0.012f, MagTop, 0.0015f).LineTo(h - 0.008f, MagTop - 0.006f).LineTo(h, MagTop - 0.012f);
        // Down the front edge and then back up the rear one, so the outline closes at the lips
        // without crossing itself. The foot between the two loops is square to the centre line,
        // which lets the tilted baseplate lie flat on it.
        for (int i = 0; i <= steps; i++) b.LineTo(Edge(length * i / steps, h));
        for (int i = steps; i >= 0; i--) b.LineTo(Edge(length * i / steps, -h));
        var body = Side(b.Close(), MagWidth, EdgeTreatment.Round(0.00075f, 2), "magazine body");
        // Stiffening ribs pressed into both sides, following the curve.
        Mesh Rib(float offset, float half)
        {
            var r = new PathBuilder(3);
            // The ribs stand 0.8 mm out of either side and would not fit into the well, so they
            // start 4 mm below the mouth. They end 12 mm before the foot, clear of the baseplate.
            float s0 = 0.004f, s1 = length - 0.012f;
            r.MoveTo(Edge(s0, offset + half));
            for (int i = 1; i <= steps; i++) r.LineTo(Edge(s0 + (s1 - s0) * i / steps, offset + half));
            for (int i = steps; i >= 0; i--) r.LineTo(Edge(s0 + (s1 - s0) * i / steps, offset - half));
            return Side(r.Close(), MagWidth + 0.0016f, EdgeTreatment.Round(0.0006f, 2), "magazine rib");
        }
        return Combine("magazine", (body, Matrix4x4.Identity), (Rib(0.010f, 0.0035f), Matrix4x4.Identity), (Rib(-0.013f, 0.0030f), Matrix4x4.Identity));
    }

    private static Mesh Baseplate()
    {
        // Top view; its top face closes the body's foot, a lip stands out in front for stripping it.
        var plate = Outlines.RoundedRectangle(MagWidth + 0.0030f, MagDepth + 0.0060f, 0.003f, 4).Translated(new Vector2(0, 0.0015f));
        // Lowering the 6 mm plate by 2.8 mm leaves its top 0.2 mm inside the body, which closes
        // the seam. With the 1.5 mm shift forward it stands out 4.5 mm in front but 1.5 mm at the
        // rear.
        return Combine("mag baseplate", (Top(plate, 0.0060f, EdgeTreatment.Round(0.0015f, 2), "baseplate"), At(0, -0.0028f, 0)));
    }
}
