using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.RifleKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A wood-furnished battle rifle of our own design, about 1.06 m long, 0.23 m high with its magazine and
/// 0.05 m wide: a milled steel receiver with its ejection port on top, a long barrel with a three-port muzzle
/// brake, a walnut stock with a semi-pistol wrist and a steel butt plate, a walnut handguard held by a steel
/// front band, a gas cylinder under the barrel, a straight 20-round box magazine in front of the trigger guard,
/// a rear aperture sight with its knobs and a hooded front post, sling swivels under the band and the butt.
/// Model frame: the bore along +Z at x = y = 0, z = 0 the breech face, +Y up, +X to the shooter's right.
/// Moving parts: "bolt" and the side "charging_handle" (an operating rod on the right) slide along −Z,
/// "trigger", "safety" and "mag_release" turn about X on their pins, "magazine" (with "mag_baseplate") slides
/// out down its own −Y. "front_sight" and "rear_sight" are grouped under "iron_sights".
/// Camouflage surfaces: receiver, stock, handguard.
/// Points: "muzzle" (front of the brake, +Z along the bore), "optic_rail" (receiver top, where a scope mount
/// clamps, +Y up), "under_rail" (under the handguard, +Y down), "magazine_well" (centre of the well's mouth,
/// +Z down the well, +Y forward), "grip_point" (in the wrist), "support_point" (under the handguard),
/// "shell_port" (top right of the receiver at the port, +Z out to the right and up), "stock_end" (centre of
/// the butt plate, +Z forward, +Y up).
/// </summary>
public static class BattleRifle
{
    public const string Name = "battle_rifle";
    public const string ExtendedMagazineName = "battle_rifle_extended_magazine";

    // Receiver section and span; the port opens the top right quarter over the bolt.
    private const float W = 0.0145f, YB = -0.018f, YT = 0.016f, BoltR = 0.0105f;
    private const float RecRear = -0.165f, RecFront = 0.075f, PortRear = -0.055f, PortFront = 0.028f;
    private const float PortX = -0.002f, PortAngle = 15f;
    private const float BarrelEnd = 0.530f, MuzzleZ = 0.592f;
    private const float HgRear = 0.083f, HgFront = 0.360f, HgW = 0.023f, HgTop = 0.017f, HgBottom = -0.040f;
    private static readonly Vector2 WellMouth = new(0.030f, -0.058f);
    private const float MagDepth = 0.066f, MagWidth = 0.0255f, MagTop = 0.043f;
    private const float ButtZ = -0.470f;
    /// <summary>The butt plate's outer face at height <paramref name="y"/>: it leans back from heel to toe.</summary>
    private static float PlateFace(float y) => ButtZ - 0.0055f + 0.008f * (y + 0.1215f) / 0.148f;
    private static readonly float PlateZ = PlateFace(-0.048f);
    private const float HousingHalf = 0.013f;

    private static readonly Vector3 TriggerPin = new(0, -0.026f, -0.044f);
    private static readonly Vector3 SafetyPin = new(0, -0.028f, -0.025f);
    private static readonly Vector3 ReleasePin = new(0, -0.034f, -0.011f);

    private const string Steel = MaterialNames.BluedSteel;
    private const string Wood = MaterialNames.Walnut;

    public static ModelDefinition Define()
    {
        var model = new ModelDefinition(Name);
        model.Part("receiver", Receiver(), Steel, r => r.Camouflaged()
            .Point(AttachmentPoints.OpticRail, new Vector3(0, YT, -0.060f))
            .Point(AttachmentPoints.ShellPort, new Vector3(0.008f, 0.012f, (PortRear + PortFront) / 2), new Vector3(-20, 90, 0)));
        model.Part("trigger_housing", TriggerHousing(), Steel);
        model.Part("trigger_guard", TriggerGuard(), Steel);
        model.Part("barrel", Barrel(), Steel, b => b
            .Part("muzzle_brake", MuzzleBrake(), Steel, m => m.Point(AttachmentPoints.Muzzle, new Vector3(0, 0, MuzzleZ))));
        model.Part("gas_cylinder", GasCylinder(), Steel);
        model.Part("handguard", Handguard(), Wood, h => h.Camouflaged());
        model.Part("front_band", FrontBand(), Steel, b => b
            .Part("sling_swivel_front", Swivel(), Steel, s => s.At(new Vector3(0, HgBottom - 0.0105f, HgFront - 0.007f), new Vector3(0, 90, 0))));
        model.Part("stock", Stock(), Wood, s => s.Camouflaged()
            .Part("butt_plate", ButtPlate(), Steel)
            .Part("sling_swivel_rear", Swivel(), Steel, w => w.At(new Vector3(0, -0.1185f, -0.400f), new Vector3(0, 90, 0)))
            .Point(AttachmentPoints.StockEnd, new Vector3(0, -0.048f, PlateZ)));

        model.Part("bolt", Bolt(), MaterialNames.PhosphatedSteel);
        model.Part("charging_handle", ChargingHandle(), Steel);
        model.Part("trigger", Trigger(), Steel, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0016f, 2 * HousingHalf), Steel, t => t.At(TriggerPin));
        model.Part("safety", Safety(), Steel, s => s.At(SafetyPin));
        model.Part("mag_release", MagRelease(), Steel, m => m.At(ReleasePin));
        model.Part("housing_pin", Pin(0.0020f, 2 * HousingHalf), Steel, p => p.At(0, -0.024f, -0.075f));

        model.Group("iron_sights", g => g
            .Part("rear_sight", RearSight(), Steel, r => r.At(0, YT, RecRear + 0.018f))
            .Part("front_sight", FrontSight(), Steel, f => f.At(0, 0, 0.500f)));

        model.Part(MagazinePart(0.106f));

        model.Point(AttachmentPoints.UnderRail, new Vector3(0, HgBottom, 0.290f), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.MagazineWell, new Vector3(0, WellMouth.Y, WellMouth.X), new Vector3(90, 0, 0));
        model.Point(AttachmentPoints.GripPoint, new Vector3(0, -0.052f, -0.105f));
        model.Point(AttachmentPoints.SupportPoint, new Vector3(0, HgBottom, 0.215f));
        return model;
    }

    /// <summary>The 30-round box: half as long again below the well, with a deeper baseplate; the same mount.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        var model = new ModelDefinition(ExtendedMagazineName);
        var part = MagazinePart(0.160f);
        part.Position = Vector3.Zero;
        model.Part(part);
        model.Point(AttachmentPoints.Mount, Vector3.Zero, new Vector3(90, 0, 0));
        return model;
    }

    // ------------------------------------------------------------------ receiver

    private static Outline ReceiverSection(bool port)
    {
        var b = new PathBuilder(4);
        if (!port)
            return b.MoveTo(-W, YB, 0.0015f).LineTo(W, YB, 0.0015f).LineTo(W, YT - 0.006f, 0.002f)
                .LineTo(W - 0.006f, YT, 0.002f).LineTo(-W + 0.006f, YT, 0.002f).LineTo(-W, YT - 0.006f, 0.002f).Close();
        float yRight = BoltR * MathF.Sin(PortAngle * MathF.PI / 180f);
        float topAngle = MathF.Acos(PortX / BoltR) * 180f / MathF.PI;
        return b.MoveTo(W, yRight).LineTo(W, YB, 0.0015f).LineTo(-W, YB, 0.0015f).LineTo(-W, YT - 0.006f, 0.002f)
            .LineTo(-W + 0.006f, YT, 0.002f).LineTo(PortX, YT)
            .Arc(Vector2.Zero, BoltR, topAngle, 360f + PortAngle, 20).Close();
    }

    private static Mesh Receiver()
    {
        var solid = ReceiverSection(false);
        var closed = new Shape(solid, Outlines.Circle(BoltR, 28));
        var port = ReceiverSection(true);
        var ring = Turned("receiver ring", 32, 0.0120f, new(0.0160f, RecFront - 0.006f), new(0.0175f, RecFront - 0.004f),
            new(0.0175f, RecFront + 0.008f), new(0.0160f, RecFront + 0.010f));
        // A clip guide across the front of the port and a scope-mount boss on the left wall.
        var guide = new Shape(Outlines.RoundedRectangle(0.024f, 0.007f, 0.0015f, 2));
        var boss = Outlines.RoundedRectangle(0.040f, 0.014f, 0.003f, 3);
        return Combine("receiver",
            Along(solid, RecRear, RecRear + 0.015f, EdgeTreatment.Chamfer(0.0008f), "receiver heel"),
            Along(closed, RecRear + 0.014f, PortRear + 0.0012f, EdgeTreatment.Chamfer(0.0006f), "receiver breech"),
            Along(port, PortRear, PortFront, EdgeTreatment.Chamfer(0.0005f), "receiver port"),
            Along(closed, PortFront - 0.0014f, RecFront, EdgeTreatment.Chamfer(0.0006f), "receiver bridge"),
            (ring, Matrix4x4.Identity),
            (Extrusion.Extrude(guide, 0.008f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "clip guide"), At(0, YT + 0.0025f, PortFront + 0.006f)),
            (Side(boss, 0.0030f, EdgeTreatment.Chamfer(0.0006f), "mount boss"), At(-W - 0.0012f, 0.002f, -0.060f)));
    }

    private static Mesh Bolt()
    {
        var body = Outlines.Circle(BoltR - 0.0003f, 28);
        var lug = Outlines.RoundedRectangle(0.0060f, 0.0050f, 0.0010f, 2);
        var face = Turned("bolt face", 20, 0.0020f, new(0.0075f, -0.012f), new(0.0075f, -0.0010f), new(0.0068f, 0));
        return Combine("bolt",
            Along(body, -0.105f, -0.012f, EdgeTreatment.Chamfer(0.0008f), "bolt body"),
            (face, Matrix4x4.Identity),
            (Side(Outlines.Circle(0.0035f, 16), 0.0060f, EdgeTreatment.Round(0.0008f, 2), "bolt roller"), At(BoltR - 0.0015f, 0.0030f, -0.030f)),
            (Extrusion.Extrude(lug, 0.020f, EdgeTreatment.Chamfer(0.0004f), Axis.Z, name: "bolt lug"), At(0, BoltR - 0.0010f, -0.060f)));
    }

    private static Mesh ChargingHandle()
    {
        // The operating rod's rear arm along the right wall, with a knurled knob standing out to the right.
        var arm = new PathBuilder(4).MoveTo(-0.030f, -0.0070f, 0.003f).LineTo(0.110f, -0.0060f)
            .LineTo(0.110f, 0.0010f).LineTo(-0.014f, 0.0010f, 0.004f).LineTo(-0.030f, 0.0000f, 0.003f).Close();
        var knob = Features.Knurl(0.0058f, 0.012f, 16, 0.0006f, KnurlStyle.Straight, Axis.X, name: "handle knob");
        var cap = Side(Outlines.Circle(0.0052f, 18), 0.0030f, EdgeTreatment.Round(0.0010f, 2), "knob cap");
        return Combine("charging handle",
            (Side(arm, 0.0040f, EdgeTreatment.Round(0.0008f, 2), "op rod arm"), At(W + 0.0022f, 0, 0)),
            (knob, At(W + 0.0100f, -0.0030f, -0.024f)),
            (cap, At(W + 0.0170f, -0.0030f, -0.024f)));
    }

    // ------------------------------------------------------------------ trigger group

    private static Mesh TriggerHousing()
    {
        var body = Outlines.RoundedRectangle(0.085f, 0.020f, 0.003f, 3).Translated(new Vector2(-0.0445f, YB - 0.008f));
        float wx = MagWidth + 0.0065f, wz = MagDepth + 0.0085f;
        var well = new Shape(Outlines.RoundedRectangle(wx, wz, 0.004f, 4), Outlines.RoundedRectangle(MagWidth + 0.0012f, MagDepth + 0.0015f, 0.0015f, 3));
        float top = YB + 0.0005f, bottom = WellMouth.Y;
        var lip = new Shape(Outlines.RoundedRectangle(wx + 0.004f, wz + 0.004f, 0.005f, 4), Outlines.RoundedRectangle(MagWidth + 0.0012f, MagDepth + 0.0015f, 0.0015f, 3));
        return Combine("trigger housing",
            (Side(body, 2 * HousingHalf, EdgeTreatment.Round(0.0015f, 2), "housing"), Matrix4x4.Identity),
            (Top(well, top - bottom, EdgeTreatment.Chamfer(0.0007f), "magazine well"), At(0, (top + bottom) / 2, WellMouth.X)),
            (Top(lip, 0.0050f, EdgeTreatment.Chamfer(0.0010f), "well lip"), At(0, bottom + 0.0025f, WellMouth.X)));
    }

    private static Mesh TriggerGuard()
    {
        var guard = new Shape(
            new PathBuilder(4).MoveTo(-0.017f, -0.028f).LineTo(-0.017f, -0.056f, 0.005f).LineTo(-0.026f, -0.066f, 0.005f)
                .LineTo(-0.070f, -0.066f, 0.006f).LineTo(-0.079f, -0.056f, 0.004f).LineTo(-0.079f, -0.028f).Close(),
            new PathBuilder(4).MoveTo(-0.022f, -0.036f).LineTo(-0.022f, -0.054f, 0.004f).LineTo(-0.028f, -0.0605f, 0.004f)
                .LineTo(-0.068f, -0.0605f, 0.004f).LineTo(-0.073f, -0.054f, 0.003f).LineTo(-0.073f, -0.036f).Close());
        return Side(guard, 0.0110f, EdgeTreatment.Round(0.0020f, 2), "trigger guard");
    }

    private static Mesh Trigger()
    {
        var b = new PathBuilder(4).MoveTo(-0.0040f, 0.0030f, 0.001f).LineTo(0.0040f, 0.0030f, 0.001f);
        const int n = 7;
        static float Face(float s) => 0.0015f + 0.0032f * (2 * s - 1) * (2 * s - 1);
        for (int i = 0; i < n; i++) b.LineTo(Face(i / (float)n), -0.006f - 0.021f * i / n);
        b.Arc(new Vector2(Face(1) - 0.0015f, -0.027f), 0.0015f, 0, -180, 5);
        for (int i = n - 1; i >= 0; i--) b.LineTo(Face(i / (float)n) - 0.0032f + 0.0006f * i / n, -0.006f - 0.021f * i / n);
        b.LineTo(-0.0040f, -0.004f);
        return Side(b.Close(), 0.0065f, EdgeTreatment.Round(0.0007f, 2), "trigger");
    }

    private static Mesh Safety()
    {
        // A tab at the front of the guard, pushed forward to fire.
        var tab = new PathBuilder(4).MoveTo(-0.0025f, 0.0030f, 0.001f).LineTo(0.0025f, 0.0030f, 0.001f)
            .LineTo(0.0020f, -0.0120f, 0.0015f).LineTo(-0.0030f, -0.0120f, 0.0015f).Close();
        return Side(tab, 0.0060f, EdgeTreatment.Round(0.0007f, 2), "safety");
    }

    private static Mesh MagRelease()
    {
        // A paddle behind the magazine, pressed forward to free it.
        var paddle = new PathBuilder(4).MoveTo(-0.0030f, 0.0030f, 0.001f).LineTo(0.0025f, 0.0030f, 0.001f)
            .LineTo(0.0028f, -0.0140f, 0.002f).LineTo(-0.0018f, -0.0150f, 0.002f).Close();
        return Side(paddle, 0.0120f, EdgeTreatment.Round(0.0005f, 2), "mag release");
    }

    // ------------------------------------------------------------------ barrel and gas system

    private static Mesh Barrel() => Turned("barrel", 28, 0.0039f,
        new(0.0100f, 0), new(0.0100f, 0.072f), new(0.0125f, 0.074f), new(0.0125f, 0.090f), new(0.0112f, 0.100f),
        new(0.0100f, 0.300f), new(0.0092f, 0.470f), new(0.0088f, 0.515f), new(0.0075f, 0.517f), new(0.0075f, BarrelEnd));

    private static Mesh MuzzleBrake()
    {
        // A collar on the threads, three baffles joined by a top and a bottom bridge (the side ports between them),
        // and a crowned front ring with the bore through it.
        const float z0 = 0.512f, z1 = 0.530f, zf = MuzzleZ;
        const float r = 0.0118f, bore = 0.0052f;
        var collar = Turned("brake collar", 28, 0.0060f, new(r - 0.0012f, z0), new(r, z0 + 0.0012f), new(r, z1));
        var baffle = Extrusion.Extrude(new Shape(Outlines.Circle(r, 28), Outlines.Circle(bore, 20)), 0.0045f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "baffle");
        var crown = Turned("brake crown", 28, bore, new(r, zf - 0.010f), new(r, zf - 0.0012f), new(r - 0.0015f, zf));
        var bridge = Extrusion.Extrude(Outlines.RoundedRectangle(0.0110f, 0.0040f, 0.0010f, 2), zf - z1 - 0.002f, EdgeTreatment.None, Axis.Z, name: "bridge");
        float span = zf - 0.010f - z1;
        return Combine("muzzle brake",
            (collar, Matrix4x4.Identity),
            (baffle, At(0, 0, z1 + span * 0.30f)),
            (baffle, At(0, 0, z1 + span * 0.62f)),
            (crown, Matrix4x4.Identity),
            (bridge, At(0, r - 0.0034f, (z1 + zf) / 2)),
            (bridge, At(0, -r + 0.0034f, (z1 + zf) / 2)));
    }

    private static Mesh GasCylinder()
    {
        var c = new Vector2(0, -0.0215f);
        var block = new PathBuilder(4).MoveTo(-0.0105f, -0.031f, 0.004f).LineTo(0.0105f, -0.031f, 0.004f)
            .LineTo(0.0105f, 0.0080f, 0.003f).LineTo(-0.0105f, 0.0080f, 0.003f).Close();
        var lug = new PathBuilder(3).MoveTo(0.455f, -0.031f).LineTo(0.478f, -0.031f).LineTo(0.478f, -0.038f, 0.002f)
            .LineTo(0.462f, -0.038f, 0.002f).Close();
        return Combine("gas cylinder",
            Along(Outlines.Circle(c, 0.0078f, 24), HgFront - 0.010f, 0.478f, EdgeTreatment.Chamfer(0.0006f), "cylinder"),
            Along(block, 0.448f, 0.474f, EdgeTreatment.Chamfer(0.0008f), "gas block"),
            Along(Outlines.RegularPolygon(6, 0.0062f, 30).Translated(c), 0.477f, 0.487f, EdgeTreatment.Chamfer(0.0006f), "cylinder plug"),
            (Side(lug, 0.0080f, EdgeTreatment.Chamfer(0.0006f), "bayonet lug"), Matrix4x4.Identity));
    }

    private static Outline HandguardOutline(float grow) =>
        new PathBuilder(5).MoveTo(-HgW - grow, -0.020f, 0.010f).LineTo(-HgW + 0.004f - grow, HgBottom - grow, 0.012f)
            .LineTo(HgW - 0.004f + grow, HgBottom - grow, 0.012f).LineTo(HgW + grow, -0.020f, 0.010f)
            .LineTo(HgW - 0.004f + grow, HgTop + grow, 0.014f).LineTo(-HgW + 0.004f - grow, HgTop + grow, 0.014f).Close();

    private static Mesh Handguard()
    {
        var section = new Shape(HandguardOutline(0), Outlines.Circle(0.0120f, 28));
        // Finger grooves along both sides.
        var groove = Extrusion.Extrude(Outlines.RoundedRectangle(0.0030f, 0.0040f, 0.0012f, 2), 0.150f, EdgeTreatment.None, Axis.Z, name: "groove rib");
        return Combine("handguard",
            Along(section, HgRear, HgFront - 0.004f, EdgeTreatment.Round(0.0022f, 3), "handguard"),
            (groove, At(HgW + 0.0003f, -0.020f + 0.0075f, 0.200f)),
            (groove, At(-HgW - 0.0003f, -0.020f + 0.0075f, 0.200f)),
            (groove, At(HgW + 0.0003f, -0.020f - 0.0055f, 0.200f)),
            (groove, At(-HgW - 0.0003f, -0.020f - 0.0055f, 0.200f)));
    }

    private static Mesh FrontBand()
    {
        var band = new Shape(HandguardOutline(0.0016f), Outlines.Circle(0.0125f, 28));
        var stud = Outlines.RoundedRectangle(0.0060f, 0.0080f, 0.0015f, 2);
        return Combine("front band",
            Along(band, HgFront - 0.014f, HgFront, EdgeTreatment.Chamfer(0.0008f), "band"),
            (Top(stud, 0.0070f, EdgeTreatment.Chamfer(0.0005f), "swivel stud"), At(0, HgBottom - 0.0040f, HgFront - 0.007f)));
    }

    private static Mesh Swivel() => Combine("sling swivel", (Loop(0.0085f, 0.0016f, 20, "swivel loop"), Matrix4x4.Identity));

    // ------------------------------------------------------------------ stock

    private static Mesh Stock()
    {
        var o = new PathBuilder(5)
            .MoveTo(-0.070f, YB + 0.0010f)
            .LineTo(RecRear + 0.002f, YB + 0.0010f)
            .LineTo(RecRear - 0.006f, 0.0060f, 0.007f)
            .LineTo(-0.230f, 0.0080f, 0.030f)
            .LineTo(ButtZ + 0.008f, 0.0230f, 0.007f)
            .LineTo(ButtZ, -0.1200f, 0.007f)
            .LineTo(-0.440f, -0.1220f, 0.010f)
            .LineTo(-0.240f, -0.0680f, 0.040f)
            .LineTo(-0.150f, -0.0640f, 0.020f)
            .LineTo(-0.118f, -0.0830f, 0.010f)
            .LineTo(-0.094f, -0.0800f, 0.007f)
            .LineTo(-0.082f, -0.0520f, 0.010f)
            .LineTo(-0.070f, -0.0320f, 0.007f)
            .Close();
        return Side(o, 0.0420f, EdgeTreatment.Round(0.0065f, 3), "stock");
    }

    private static Mesh ButtPlate()
    {
        // Its inner face follows the butt's line, from the heel (top) to the toe.
        var plate = new PathBuilder(4).MoveTo(ButtZ + 0.0090f, 0.0235f).LineTo(ButtZ + 0.0010f, -0.1205f)
            .LineTo(ButtZ - 0.0055f, -0.1215f, 0.002f).LineTo(ButtZ + 0.0025f, 0.0265f, 0.002f).Close();
        var screw = Turned("plate screw", 16, 0, new(0, -0.0012f), new(0.0030f, -0.0012f), new(0.0030f, 0), new(0.0018f, 0.0007f), new(0, 0.0008f));
        return Combine("butt plate",
            (Side(plate, 0.0430f, EdgeTreatment.Round(0.0015f, 2), "plate"), Matrix4x4.Identity),
            (screw, Matrix4x4.CreateRotationY(MathF.PI) * At(0, -0.005f, PlateFace(-0.005f))),
            (screw, Matrix4x4.CreateRotationY(MathF.PI) * At(0, -0.092f, PlateFace(-0.092f))));
    }

    // ------------------------------------------------------------------ sights

    private static Mesh RearSight()
    {
        // A base on the receiver's heel, protective ears either side of an aperture disc, knobs for elevation and windage.
        var baseBlock = Outlines.RoundedRectangle(0.0240f, 0.0070f, 0.0015f, 2).Translated(new Vector2(0, 0.0030f));
        var ear = new PathBuilder(3).MoveTo(-0.0015f, 0).LineTo(0.0015f, 0).LineTo(0.0015f, 0.0160f, 0.001f)
            .LineTo(-0.0015f, 0.0200f, 0.0006f).Close();
        var disc = new Shape(Outlines.Circle(new Vector2(0, 0.0165f), 0.0065f, 24), Outlines.Circle(new Vector2(0, 0.0165f), 0.0012f, 14));
        var knob = Features.Knurl(0.0075f, 0.0050f, 20, 0.0006f, KnurlStyle.Straight, Axis.X, name: "elevation knob");
        return Combine("rear sight",
            Along(baseBlock, -0.012f, 0.012f, EdgeTreatment.Chamfer(0.0006f), "sight base"),
            (Extrusion.Extrude(ear, 0.018f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "left ear"), At(-0.0105f, 0.0060f, 0)),
            (Extrusion.Extrude(ear.Transformed(Matrix3x2.CreateScale(-1, 1)), 0.018f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "right ear"), At(0.0105f, 0.0060f, 0)),
            Along(disc, 0.002f, 0.005f, EdgeTreatment.Chamfer(0.0004f), "aperture disc"),
            (knob, At(-0.0150f, 0.0040f, 0.002f)),
            (knob, At(0.0150f, 0.0040f, 0.002f)));
    }

    private static Mesh FrontSight()
    {
        // A block clamped on the barrel behind the brake: a hood over a post.
        var block = new PathBuilder(4).MoveTo(-0.0110f, -0.0110f, 0.004f).LineTo(0.0110f, -0.0110f, 0.004f)
            .LineTo(0.0110f, 0.0140f, 0.002f).LineTo(-0.0110f, 0.0140f, 0.002f).Close();
        var hood = new Shape(new PathBuilder(5).MoveTo(-0.0090f, 0.0130f).LineTo(0.0090f, 0.0130f).LineTo(0.0090f, 0.0355f, 0.006f)
                .LineTo(-0.0090f, 0.0355f, 0.006f).Close(),
            new PathBuilder(4).MoveTo(-0.0060f, 0.0150f).LineTo(0.0060f, 0.0150f).LineTo(0.0060f, 0.0330f, 0.004f)
                .LineTo(-0.0060f, 0.0330f, 0.004f).Close());
        var post = new PathBuilder(3).MoveTo(-0.0013f, 0.0140f).LineTo(0.0013f, 0.0140f).LineTo(0.0010f, 0.0320f, 0.0003f)
            .LineTo(-0.0010f, 0.0320f, 0.0003f).Close();
        return Combine("front sight",
            Along(block, -0.010f, 0.010f, EdgeTreatment.Chamfer(0.0008f), "sight block"),
            Along(hood, -0.008f, 0.008f, EdgeTreatment.Chamfer(0.0005f), "sight hood"),
            Along(post, -0.0015f, 0.0015f, EdgeTreatment.Chamfer(0.00015f), "sight post"));
    }

    // ------------------------------------------------------------------ magazine (in its own frame at the well's mouth)

    private static PartDefinition MagazinePart(float length)
    {
        var part = new PartDefinition("magazine") { Mesh = MagazineBody(length), MaterialName = MaterialNames.ParkerisedSteel };
        part.At(new Vector3(0, WellMouth.Y, WellMouth.X));
        part.Part("mag_baseplate", Baseplate(length > 0.12f), MaterialNames.ParkerisedSteel, b => b.At(0, -length, 0));
        return part;
    }

    private static Mesh MagazineBody(float length)
    {
        float h = MagDepth / 2;
        // The feed lips step in at the top; the front leans a little forward as it drops.
        var side = new PathBuilder(3).MoveTo(-h, MagTop - 0.008f).LineTo(-h + 0.005f, MagTop - 0.004f).LineTo(-h + 0.007f, MagTop)
            .LineTo(h - 0.014f, MagTop).LineTo(h - 0.009f, MagTop - 0.005f).LineTo(h, MagTop - 0.012f)
            .LineTo(h + 0.002f, -length).LineTo(-h, -length).Close();
        var body = Side(side, MagWidth, EdgeTreatment.Round(0.0008f, 2), "magazine body");
        // Pressed ribs down both sides.
        var rib = Outlines.RoundedRectangle(0.0060f, length - 0.030f, 0.0025f, 3).Translated(new Vector2(0.006f, -length / 2 + 0.005f));
        var ribs = Side(rib, MagWidth + 0.0014f, EdgeTreatment.Round(0.0006f, 2), "magazine rib");
        var rib2 = Side(Outlines.RoundedRectangle(0.0060f, length - 0.030f, 0.0025f, 3).Translated(new Vector2(-0.016f, -length / 2 + 0.005f)),
            MagWidth + 0.0014f, EdgeTreatment.Round(0.0006f, 2), "magazine rib");
        return Combine("magazine", (body, Matrix4x4.Identity), (ribs, Matrix4x4.Identity), (rib2, Matrix4x4.Identity));
    }

    private static Mesh Baseplate(bool extended)
    {
        // The extended one carries a deeper floor plate with a grip ridge round it.
        float depth = extended ? 0.0100f : 0.0055f;
        var plate = Outlines.RoundedRectangle(MagWidth + 0.0035f, MagDepth + 0.0070f, 0.0030f, 4).Translated(new Vector2(0, 0.0010f));
        return Combine("mag baseplate", (Top(plate, depth, EdgeTreatment.Round(0.0015f, 2), "floor plate"), At(0, -depth / 2 + 0.0004f, 0)));
    }
}
