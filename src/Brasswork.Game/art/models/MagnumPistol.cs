using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.PistolKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A big stainless, hammer-fired, single-stack pistol of our own design, about 0.23 m long, 0.15 m high and
/// 0.038 m wide: a heavy slide with a sighting rib, a full-length frame with a rail, a full-length guide rod
/// showing under a two-port compensator, an exposed spur hammer over a beavertail grip safety, an
/// ambidextrous thumb safety, and a wrap-around rubber grip with finger rests.
/// Model frame: the bore runs along +Z at x = y = 0, z = 0 is the breech face, +Y up, +X to the shooter's
/// right. Moving parts pivot at their own origin: "slide" slides along −Z, "hammer", "trigger" and "safety"
/// (both levers) turn about X on their pins, "grip_safety" about X at its top, "magazine" slides along its own
/// −Y out of the well. Points: "muzzle" (at the compensator's mouth, on the barrel, +Z along the bore),
/// "optic_rail" (slide top ahead of the rear sight, +Y up), "shell_port" (right side of the slide, +Z out to
/// the right), "under_rail" (+Y down, +Z forward), "magazine_well" (+Z down the well, +Y to the grip's front),
/// "grip_point" (palm centre, +Z along the bore), "support_point" (under the trigger guard's front).
/// </summary>
public static class MagnumPistol
{
    public const string Name = "magnum_pistol";
    public const string ExtendedMagazineName = "magnum_pistol_extended_magazine";
    public const string GripSleeveName = "magnum_pistol_grip_sleeve";

    private static readonly SlideSection S = new(0.0135f, -0.0200f, 0.0135f, 0.0030f, 0.0092f, 0.0090f);
    private const float SlideRear = -0.074f, SlideFront = 0.118f, BarrelLength = 0.1190f;
    private const float CompRear = 0.1185f, CompFront = 0.1435f;
    private static readonly SlidePort Port = new(-0.005f, 0.038f, -0.001f, -0.0025f);
    private const float RecoilY = -0.0148f, FrameHalf = 0.0128f, DustFront = 0.116f, RailStart = 0.054f;

    // The grip frame under the wrap, the wrap's own reach, and the magazine well.
    private const float GripHalf = 0.0110f, GripDepth = 0.052f, GripHeight = 0.083f, GripCorner = 0.004f;
    private const float WrapHalf = 0.0152f, WrapFront = 0.030f, WrapBack = -0.0235f, WrapTop = 0.073f;
    private static readonly GripAxis Grip = new(17f, new Vector2(-0.068f, -0.1175f));
    private const float MagWidth = 0.0150f, MagDepth = 0.0360f, MagTop = 0.086f, ExtraLength = 0.030f;
    private static readonly FingerRidge[] Ridges = [new(0.029f, 0.010f, 0.0025f), new(0.053f, 0.010f, 0.0025f)];
    private const float RidgeWidth = 2 * (WrapHalf - 0.004f);
    private const float PalmUp = 0.045f;

    private static readonly Vector3 HammerPin = new(0, -0.0250f, -0.0775f);
    private static readonly Vector3 SearPin = new(0, -0.0245f, -0.0640f);
    private static readonly Vector3 TriggerPin = new(0, -0.0270f, 0.016f);
    private static readonly Vector3 SlideStopPin = new(0, -0.0250f, 0.024f);
    private static readonly Vector3 SafetyPivot = new(0, -0.0262f, -0.0705f);

    /// <summary>The grip's outer envelope (the wrap, the back strap and the grip safety's paddle), for sleeves.</summary>
    public static GripEnvelope GripOutline => new(Grip, PalmUp, WrapHalf, WrapFront, GripDepth / 2 + 0.0022f, 0.006f,
        0.006f, WrapTop - 0.002f, Ridges);

    public static ModelDefinition Define()
    {
        string steel = MaterialNames.Stainless, dark = MaterialNames.NitridedSteel;
        float zr = SlideRear, zf = SlideFront;
        var model = new ModelDefinition(Name);
        model.Part("frame", Frame(), steel);
        model.Part("grip_wrap", GripWrap(), MaterialNames.GripRubber);

        var nose = new Shape(SlideOuter(S, channel: false, cut: false), Outlines.Circle(0.0080f, 40),
            Outlines.Circle(new Vector2(0, RecoilY), 0.0036f, 24));
        model.Part("slide", SlideWithRib(nose), steel, s => s
            .Part("front_sight", FrontSight(), dark, f => f.At(0, S.Top, zf - 0.010f))
            .Part("rear_sight", RearSight(), dark, r => r.At(0, S.Top, zr + 0.011f))
            .Part("extractor", Extractor(), steel, e => e.At(S.HalfWidth + 0.0003f, 0.0035f, -0.0175f))
            .Part("firing_pin_stop", FiringPinStop(), steel, f => f.At(0, -0.0040f, zr + 0.0002f))
            .Point(AttachmentPoints.OpticRail, new Vector3(0, S.Top, zr + 0.034f))
            .Point(AttachmentPoints.ShellPort, new Vector3(S.HalfWidth, 0.005f, (Port.Rear + Port.Front) / 2), new Vector3(-15, 90, 0)));

        model.Part("barrel", Barrel(BarrelLength, 0.0170f, 0.0165f, 0.0078f, 0.0055f, 0.032f), steel, b => b
            .Part("compensator", Compensator(), dark)
            .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, CompFront)));
        model.Part("recoil_guide", RecoilGuide(zf), steel);
        model.Part("recoil_spring", RecoilSpring(RecoilY, 0.031f, zf - 0.013f, 0.0042f), MaterialNames.BluedSteel);

        model.Part("hammer", Hammer(), dark, h => h.At(HammerPin));
        model.Part("hammer_pin", Pin(0.0017f, FrameHalf), steel, p => p.At(HammerPin));
        model.Part("sear_pin", Pin(0.0015f, FrameHalf), steel, p => p.At(SearPin));
        model.Part("trigger", Trigger(), dark, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0015f, FrameHalf), steel, p => p.At(TriggerPin));
        model.Part("slide_stop", SlideStop(), dark, s => s.At(SlideStopPin + new Vector3(-FrameHalf - 0.0011f, 0, 0)));
        model.Part("slide_stop_pin", Pin(0.0016f, FrameHalf), steel, p => p.At(SlideStopPin));
        model.Part("safety", AmbiSafety(), dark, s => s.At(SafetyPivot));
        model.Part("grip_safety", GripSafety(), steel, g => g.At(0, -0.0255f, -0.0800f));
        model.Part("mag_release", MagRelease(), dark, m => m.At(-FrameHalf, -0.0400f, -0.0215f));

        model.Part("magazine", MagazineBody(MagWidth, MagDepth, -0.0005f, MagTop), MaterialNames.BluedSteel, m => m
            .At(Grip.OnAxis(0), new Vector3(Grip.LeanDegrees, 0, 0))
            .Part("mag_baseplate", Bumper(0, 0.0070f), MaterialNames.Rubber)
            .Part("mag_follower", MagazineFollower(MagWidth, MagDepth, MagTop), MaterialNames.Polymer));

        model.Point(AttachmentPoints.UnderRail, new Vector3(0, -0.0357f, (RailStart + DustFront - 0.003f) / 2), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.MagazineWell, Grip.OnAxis(0), new Vector3(Grip.LeanDegrees + 90, 0, 0));
        model.Point(AttachmentPoints.GripPoint, Grip.OnAxis(PalmUp));
        model.Point(AttachmentPoints.SupportPoint, new Vector3(0, -0.0600f, 0.026f));
        return model;
    }

    /// <summary>A longer tube with a rubber grip extension that carries the wrap's finger rests down, and a thicker bumper.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        var section = Outlines.RoundedRectangle(2 * WrapHalf, WrapFront + GripDepth / 2, 0.006f, 6)
            .Translated(new Vector2(0, (WrapFront - GripDepth / 2) / 2));
        return ExtendedMagazine(ExtendedMagazineName,
            MagazineBody(MagWidth, MagDepth, -ExtraLength, MagTop), MaterialNames.BluedSteel,
            Bumper(-ExtraLength, 0.0080f), MaterialNames.Rubber,
            MagazineFollower(MagWidth, MagDepth, MagTop),
            MagazineExtension(section, MagWidth, MagDepth, ExtraLength, [new FingerRidge(-ExtraLength / 2, 0.010f, 0.0025f)],
                WrapFront, RidgeWidth / 2), MaterialNames.GripRubber);
    }

    public static ModelDefinition DefineGripSleeve() => GripSleeve(GripSleeveName, GripOutline);

    // ------------------------------------------------------------------ slide and barrel

    private static Mesh SlideWithRib(Shape nose)
    {
        var slide = Slide(S, SlideRear, SlideFront, Port, 11, 7, nose, 0.012f, 0.00035f);
        // A sighting rib along the top, grooved across against glare.
        float z0 = SlideRear + 0.020f, z1 = SlideFront - 0.017f, top = S.Top + 0.0012f;
        var rib = new PathBuilder(3).MoveTo(z0, S.Top - 0.0005f).LineTo(z1, S.Top - 0.0005f).LineTo(z1, top)
            .Notches(new Vector2(z0, top), 44, 0.0005f, 0.0011f).Close();
        return Combine("slide", (slide, Matrix4x4.Identity), (Side(rib, 0.0075f, EdgeTreatment.Chamfer(0.0003f), "sight rib"), Matrix4x4.Identity));
    }

    private static Mesh FrontSight()
    {
        // A ramp, serrated on its face.
        var o = new PathBuilder(3).MoveTo(-0.0050f, 0.0002f).LineTo(0.0045f, 0.0002f).LineTo(0.0045f, 0.0025f, 0.0008f)
            .LineTo(0.0005f, 0.0064f).Notches(new Vector2(-0.0035f, 0.0064f), 3, 0.0003f, 0.0006f)
            .LineTo(-0.0050f, 0.0055f, 0.0006f).Close();
        return Side(o, 0.0036f, EdgeTreatment.Round(0.00025f, 2), "front sight");
    }

    private static Mesh RearSight()
    {
        // An adjustable sight: a wide blade on a base, its elevation screw on top and windage screw at the side.
        var blade = new PathBuilder(3).MoveTo(-0.0105f, -0.0010f).LineTo(0.0105f, -0.0010f).LineTo(0.0105f, 0.0050f, 0.001f)
            .LineTo(0.0090f, 0.0068f, 0.0006f).LineTo(0.0018f, 0.0068f).LineTo(0.0018f, 0.0040f, 0.0004f)
            .LineTo(-0.0018f, 0.0040f, 0.0004f).LineTo(-0.0018f, 0.0068f).LineTo(-0.0090f, 0.0068f, 0.0006f)
            .LineTo(-0.0105f, 0.0050f, 0.001f).Close();
        var baseBlock = Outlines.RoundedRectangle(0.0150f, 0.0040f, 0.0010f, 3).Translated(new Vector2(0, 0.0010f));
        return Combine("rear sight",
            (Extrusion.Extrude(blade, 0.0060f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "sight blade"), At(0, 0, 0.0030f)),
            (Extrusion.Extrude(baseBlock, 0.0110f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "sight base"), At(0, 0, -0.0020f)),
            (Extrusion.Extrude(Outlines.Circle(0.0013f, 12), 0.0012f, EdgeTreatment.Chamfer(0.0003f), Axis.Y, name: "elevation screw"), At(0, 0.0032f, -0.0045f)),
            (Side(Outlines.Circle(0.0011f, 12), 0.0012f, EdgeTreatment.Chamfer(0.0003f), "windage screw"), At(0.0108f, 0.0030f, 0.0030f)));
    }

    private static Mesh Extractor()
    {
        var o = new PathBuilder(4).MoveTo(-0.0150f, -0.0018f, 0.0016f).LineTo(0.0115f, -0.0018f, 0.0006f)
            .LineTo(0.0135f, -0.0002f, 0.0006f).LineTo(0.0135f, 0.0020f, 0.0006f).LineTo(-0.0150f, 0.0020f, 0.0016f).Close();
        return Side(o, 0.0012f, EdgeTreatment.Round(0.0003f, 2), "extractor");
    }

    private static Mesh FiringPinStop()
    {
        var plate = new Shape(Outlines.RoundedRectangle(0.0110f, 0.0160f, 0.0016f, 3), Outlines.Circle(new Vector2(0, 0.0040f), 0.0012f, 16));
        return Extrusion.Extrude(plate, 0.0010f, EdgeTreatment.Chamfer(0.0002f), Axis.Z, name: "firing pin stop");
    }

    /// <summary>Two ports cut down to the bore through the top: solid rings between U sections, with the bore through all.</summary>
    private static Mesh Compensator()
    {
        const float w = 0.0250f, h = 0.0210f, yc = 0.0010f, c = 0.0030f, slot = 0.0055f;
        var outer = Outlines.RoundedRectangle(w, h, c, 4).Translated(new Vector2(0, yc));
        var ring = new Shape(outer, Outlines.Circle(0.0057f, 32));
        float top = yc + h / 2, bottom = yc - h / 2, x = w / 2;
        var port = new PathBuilder(4).MoveTo(-x, bottom + c, 0).Arc(new Vector2(-x + c, bottom + c), c, 180, 270)
            .LineTo(x - c, bottom).Arc(new Vector2(x - c, bottom + c), c, 270, 360)
            .LineTo(x, top - c).Arc(new Vector2(x - c, top - c), c, 0, 90)
            .LineTo(slot, top).LineTo(slot, 0, 0.0005f)
            .Arc(new Vector2(0, 0), slot, 0, -180, 8)
            .LineTo(-slot, top).LineTo(-x + c, top).Arc(new Vector2(-x + c, top - c), c, 90, 180)
            .Close();
        var edge = EdgeTreatment.Chamfer(0.0004f);
        return Combine("compensator",
            Along(ring, CompRear, 0.1240f, edge, "comp rear"),
            Along(port, 0.1235f, 0.1300f, EdgeTreatment.Chamfer(0.0003f), "comp port"),
            Along(ring, 0.1295f, 0.1345f, edge, "comp web"),
            Along(port, 0.1340f, 0.1395f, EdgeTreatment.Chamfer(0.0003f), "comp port"),
            Along(ring, 0.1390f, CompFront, EdgeTreatment.Round(0.0008f, 2), "comp mouth"));
    }

    private static Mesh RecoilGuide(float zf)
    {
        var c = new Vector2(0, RecoilY);
        // Full length: the rod runs from the barrel's lug to a head standing out of the slide's nose.
        return Combine("recoil guide",
            Along(Outlines.Circle(c, 0.0048f, 24), 0.028f, 0.0315f, EdgeTreatment.Chamfer(0.0004f), "guide flange"),
            Along(Outlines.Circle(c, 0.0028f, 20), 0.031f, zf, EdgeTreatment.None, "guide rod"),
            Along(Outlines.Circle(c, 0.0033f, 24), zf - 0.006f, zf + 0.0065f, EdgeTreatment.Round(0.0008f, 2), "guide head"));
    }

    // ------------------------------------------------------------------ frame

    private static Mesh Frame()
    {
        const float h = GripHeight, d = GripDepth / 2 - 0.0005f;
        var upper = new PathBuilder(4)
            .MoveTo(-0.0745f, S.Bottom)
            .LineTo(DustFront, S.Bottom)
            .LineTo(DustFront, -0.0300f, 0.002f)
            .LineTo(0.048f, -0.0300f)
            .LineTo(0.044f, -0.0340f, 0.0015f)
            .LineTo(-0.008f, -0.0340f, 0.002f)
            .LineTo(-0.014f, -0.0460f, 0.004f)
            .LineTo(Grip.ToSide(d, h))
            .LineTo(Grip.ToSide(d, h - 0.006f))
            .LineTo(Grip.ToSide(-d, h - 0.006f))
            .LineTo(Grip.ToSide(-d, h), 0.002f)
            // The frame's rear walls round the hammer, under the grip safety's tang.
            .LineTo(-0.0800f, -0.0290f, 0.002f)
            .LineTo(-0.0815f, -0.0215f, 0.0015f)
            .Close();

        var guard = new Shape(
            new PathBuilder(4).MoveTo(-0.012f, -0.0295f).LineTo(0.047f, -0.0295f).LineTo(0.050f, -0.045f, 0.006f)
                .LineTo(0.046f, -0.058f, 0.006f).LineTo(0.004f, -0.0585f).LineTo(-0.009f, -0.0565f, 0.004f)
                .LineTo(-0.016f, -0.050f, 0.003f).LineTo(-0.015f, -0.040f).Close(),
            new PathBuilder(4).MoveTo(-0.0060f, -0.0345f).LineTo(0.0425f, -0.0345f).LineTo(0.0445f, -0.045f, 0.005f)
                .LineTo(0.041f, -0.0530f, 0.005f).LineTo(0.004f, -0.0535f).LineTo(-0.0040f, -0.0520f, 0.003f).Close());

        var gripFrame = new Shape(Outlines.RoundedRectangle(2 * GripHalf, GripDepth, GripCorner, 4),
            Outlines.RoundedRectangle(MagWidth + 0.0015f, MagDepth + 0.0020f, 0.002f, 3));
        // Grooves across the back strap under the grip safety: serration ridges turned to stand out backwards.
        var toBack = new Matrix4x4(0, 0, -1, 0, -1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        var grooves = Features.Serrations(13, 0.0034f, 0.0006f, 2 * (GripHalf - GripCorner) + 0.004f, SerrationStyle.Grooves, name: "back strap grooves");
        return Combine("frame",
            (Side(upper, 2 * FrameHalf, EdgeTreatment.Round(0.0012f, 2), "frame body"), Matrix4x4.Identity),
            (Side(guard, 0.0120f, EdgeTreatment.Round(0.0012f, 2), "trigger guard"), Matrix4x4.Identity),
            UnderRail(RailStart, DustFront - 0.003f, -0.0300f),
            UpGrip(Grip, gripFrame, 0, h, EdgeTreatment.Round(0.0008f, 2), "grip frame"),
            (grooves, toBack * At(0, 0.030f, -GripDepth / 2) * Grip.Frame));
    }

    /// <summary>The rubber wraps the front strap and both sides, open at the back where the steel back strap shows.</summary>
    private static Mesh GripWrap()
    {
        float hx = GripHalf, front = GripDepth / 2;
        var section = new PathBuilder(4)
            .MoveTo(hx, WrapBack).LineTo(WrapHalf, WrapBack, 0.0015f)
            .LineTo(WrapHalf, WrapFront, 0.008f).LineTo(-WrapHalf, WrapFront, 0.008f)
            .LineTo(-WrapHalf, WrapBack, 0.0015f).LineTo(-hx, WrapBack)
            .LineTo(-hx, front - GripCorner).Arc(new Vector2(-hx + GripCorner, front - GripCorner), GripCorner, 180, 90)
            .LineTo(hx - GripCorner, front).Arc(new Vector2(hx - GripCorner, front - GripCorner), GripCorner, 90, 0)
            .Close();
        var parts = new List<(Mesh, Matrix4x4)> { UpGrip(Grip, section, 0.004f, WrapTop, EdgeTreatment.Round(0.0012f, 2), "wrap") };
        parts.AddRange(FingerRidges(Grip, Ridges, WrapFront, RidgeWidth));
        return Combine("grip wrap", parts.ToArray());
    }

    // ------------------------------------------------------------------ lockwork and controls

    private static Mesh Hammer()
    {
        // A solid spur, grooved across its thumb face: no ring.
        var body = new PathBuilder(4)
            .MoveTo(0.0028f, -0.0040f, 0.002f)
            .LineTo(0.0028f, 0.0040f)
            .LineTo(0.0022f, 0.0240f, 0.0015f)
            .LineTo(0.0000f, 0.0285f, 0.0015f)
            .LineTo(-0.0050f, 0.0300f)
            .Notches(new Vector2(-0.0150f, 0.0268f), 6, 0.0006f, 0.0009f)
            .LineTo(-0.0172f, 0.0245f, 0.0012f)
            .LineTo(-0.0160f, 0.0215f, 0.0012f)
            .LineTo(-0.0085f, 0.0180f, 0.003f)
            .LineTo(-0.0055f, 0.0110f, 0.003f)
            .LineTo(-0.0050f, -0.0040f, 0.002f)
            .Close();
        return Side(body, 0.0080f, EdgeTreatment.Round(0.0005f, 2), "hammer");
    }

    private static Mesh Trigger() =>
        Side(TriggerBow(0.023f, 0.0015f, 0.0036f), 0.0070f, EdgeTreatment.Round(0.0008f, 2), "trigger");

    private static Mesh SlideStop()
    {
        var o = new PathBuilder(4)
            .MoveTo(0.0045f, -0.0010f, 0.0028f)
            .LineTo(0.0028f, 0.0040f, 0.0015f)
            .LineTo(-0.0170f, 0.0044f)
            .Notches(new Vector2(-0.0260f, 0.0044f), 5, 0.0004f, 0.0008f)
            .LineTo(-0.0275f, 0.0028f, 0.0012f)
            .LineTo(-0.0265f, -0.0012f, 0.0012f)
            .LineTo(-0.0130f, -0.0018f, 0.002f)
            .LineTo(-0.0010f, -0.0040f, 0.002f)
            .Close();
        return Side(o, 0.0024f, EdgeTreatment.Round(0.0004f, 2), "slide stop");
    }

    /// <summary>Levers on both sides on one shaft through the frame, each with a thumb shelf standing outwards.</summary>
    private static Mesh AmbiSafety()
    {
        var lever = new PathBuilder(4)
            .MoveTo(-0.0040f, -0.0005f, 0.002f)
            .LineTo(-0.0015f, 0.0040f, 0.0015f)
            .LineTo(0.0120f, 0.0040f, 0.002f)
            .LineTo(0.0200f, 0.0048f, 0.001f)
            .LineTo(0.0210f, 0.0012f, 0.001f)
            .LineTo(0.0120f, -0.0010f, 0.002f)
            .LineTo(0.0030f, -0.0040f, 0.003f)
            .Close();
        var plate = Side(lever, 0.0024f, EdgeTreatment.Round(0.0006f, 2), "safety lever");
        var shelf = Extrusion.Extrude(Outlines.RoundedRectangle(0.0045f, 0.0090f, 0.0014f, 3), 0.0018f, EdgeTreatment.Round(0.0005f, 2), Axis.Y, name: "safety shelf");
        float x = FrameHalf + 0.0012f;
        return Combine("safety",
            (plate, At(-x, 0, 0)),
            (plate, At(x, 0, 0)),
            (shelf, At(-x - 0.0030f, 0.0038f, 0.0160f)),
            (shelf, At(x + 0.0030f, 0.0038f, 0.0160f)),
            (Side(Outlines.Circle(0.0016f, 16), 2 * x, EdgeTreatment.None, "safety shaft"), Matrix4x4.Identity));
    }

    /// <summary>The beavertail: a tang over the web of the hand and a tongue down the back strap to a paddle. Origin at its pin.</summary>
    private static Mesh GripSafety()
    {
        var pin = new Vector2(-0.0800f, -0.0255f);
        Vector2 g(float across, float up) => Grip.ToSide(across, up) - pin;
        float back = -GripDepth / 2;
        var o = new PathBuilder(4)
            .MoveTo(new Vector2(-0.0780f, -0.0210f) - pin)
            .LineTo(new Vector2(-0.0935f, -0.0205f) - pin, 0.003f)
            .LineTo(new Vector2(-0.0985f, -0.0245f) - pin, 0.003f)
            .LineTo(new Vector2(-0.0950f, -0.0295f) - pin, 0.004f)
            .LineTo(g(back - 0.0012f, GripHeight - 0.006f), 0.006f)
            .LineTo(g(back - 0.0012f, 0.058f), 0.002f)
            .LineTo(g(back - 0.0020f, 0.053f), 0.0015f)
            .LineTo(g(back - 0.0008f, 0.049f), 0.0010f)
            .LineTo(g(back + 0.0020f, 0.049f))
            .LineTo(g(back + 0.0020f, GripHeight - 0.004f))
            .LineTo(new Vector2(-0.0780f, -0.0280f) - pin)
            .Close();
        return Side(o, 0.0180f, EdgeTreatment.Round(0.0007f, 2), "grip safety");
    }

    private static Mesh MagRelease()
    {
        // A round button, grooved across.
        var button = Side(Outlines.Circle(0.0042f, 24), 0.0030f, EdgeTreatment.Round(0.0008f, 2), "button");
        return Combine("mag release", (button, At(-0.0012f, 0, 0)));
    }

    private static Mesh Bumper(float y, float thickness) =>
        MagazineBaseplate(MagWidth + 0.0045f, MagDepth + 0.0100f, thickness, y, 0.002f, "mag bumper");
}
