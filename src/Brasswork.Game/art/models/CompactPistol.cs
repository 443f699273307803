using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.PistolKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A compact, striker-fired, double-stack pistol of our own design, about 0.18 m long, 0.12 m high and 0.03 m
/// wide: a black polymer frame with a stippled grip, finger rests and an accessory rail, a nitrided steel slide
/// with front and rear serrations, no hammer (a striker indicator stands out of the slide's cover plate).
/// Model frame: the bore runs along +Z at x = y = 0, z = 0 is the breech face, +Y up, +X to the shooter's
/// right. Moving parts pivot at their own origin: "slide" slides along −Z, "trigger" (with its blade
/// "trigger_safety") turns about X on its pin, "magazine" slides along its own −Y out of the well.
/// Points: "muzzle" (barrel crown, +Z along the bore), "optic_rail" (slide top ahead of the rear sight, +Y up),
/// "shell_port" (right side of the slide at the port, +Z out to the right), "under_rail" (+Y down, +Z forward),
/// "magazine_well" (+Z down the well, +Y to the grip's front), "grip_point" (palm centre, +Z along the bore),
/// "support_point" (under the trigger guard's front, where the support hand's fingers wrap).
/// </summary>
public static class CompactPistol
{
    public const string Name = "compact_pistol";
    public const string ExtendedMagazineName = "compact_pistol_extended_magazine";
    public const string GripSleeveName = "compact_pistol_grip_sleeve";

    private static readonly SlideSection S = new(0.0122f, -0.0155f, 0.0125f, 0.0040f, 0.0082f, 0.0078f);
    private const float SlideRear = -0.064f, SlideFront = 0.104f, BarrelLength = 0.1035f;
    private static readonly SlidePort Port = new(-0.004f, 0.030f, -0.002f, -0.002f);
    private const float RecoilY = -0.0112f, FrameHalf = 0.0112f, DustFront = 0.095f;

    // Grip: width, depth across its axis, height up it, corner round; the magazine well inside.
    private const float GripHalf = 0.0145f, GripDepth = 0.049f, GripHeight = 0.0557f, GripCorner = 0.008f;
    private static readonly GripAxis Grip = new(20f, new Vector2(-0.057f, -0.088f));
    private const float MagWidth = 0.0225f, MagDepth = 0.0335f, MagTop = 0.060f, ExtraLength = 0.022f;
    private static readonly FingerRidge[] Ridges = [new(0.0180f, 0.009f, 0.0022f), new(0.0355f, 0.009f, 0.0022f)];
    private const float PalmUp = 0.034f;
    // Narrower than the grip so the rests blend into the rounded front strap.
    private const float RidgeWidth = 2 * (GripHalf - 0.5f * GripCorner);

    private static readonly Vector3 TriggerPin = new(0, -0.0215f, 0.012f);
    private static readonly Vector3 LockingBlockPin = new(0, -0.0200f, 0.036f);
    private static readonly Vector3 HousingPin = new(0, -0.0205f, -0.054f);

    /// <summary>The grip's outer envelope, for sleeves that slip over it.</summary>
    public static GripEnvelope GripOutline => new(Grip, PalmUp, GripHalf + 0.0008f, GripDepth / 2, GripDepth / 2 + 0.0010f, GripCorner,
        0.004f, GripHeight - 0.006f, Ridges);

    public static ModelDefinition Define()
    {
        string slide = MaterialNames.NitridedSteel, steel = MaterialNames.NitridedSteel;
        float zr = SlideRear, zf = SlideFront;
        var model = new ModelDefinition(Name);
        model.Part("frame", Frame(), MaterialNames.Polymer);
        model.Part("grip_texture", GripTexture(), MaterialNames.StippledPolymer);

        var nose = new Shape(SlideOuter(S, channel: false, cut: false), Outlines.Circle(0.0069f, 40),
            Outlines.Circle(new Vector2(0, RecoilY), 0.0033f, 24));
        model.Part("slide", Slide(S, zr, zf, Port, 9, 6, nose, 0.010f, 0.00035f), slide, s => s
            .Part("front_sight", FrontSight(), steel, f => f.At(0, S.Top, zf - 0.008f))
            .Part("rear_sight", RearSight(), steel, r => r.At(0, S.Top, zr + 0.010f))
            .Part("extractor", Extractor(), steel, e => e.At(S.HalfWidth + 0.0003f, 0.0028f, -0.0165f))
            .Part("slide_cover_plate", CoverPlate(), MaterialNames.Polymer, c => c.At(0, -0.002f, zr - 0.0003f))
            .Part("striker_indicator", StrikerIndicator(), MaterialNames.Brass, i => i.At(0, 0, zr - 0.0009f))
            .Point(AttachmentPoints.OpticRail, new Vector3(0, S.Top, zr + 0.032f))
            .Point(AttachmentPoints.ShellPort, new Vector3(S.HalfWidth, 0.004f, (Port.Rear + Port.Front) / 2), new Vector3(-15, 90, 0)));

        model.Part("barrel", Barrel(BarrelLength, 0.0150f, 0.0140f, 0.0068f, 0.0046f, 0.028f), MaterialNames.ParkerisedSteel, b => b
            .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, BarrelLength)));
        model.Part("recoil_guide", RecoilGuide(zf), MaterialNames.Polymer);
        model.Part("recoil_spring", RecoilSpring(RecoilY, 0.024f, zf - 0.011f, 0.0040f), MaterialNames.BluedSteel);

        model.Part("trigger", TriggerShoe(), MaterialNames.Polymer, t => t
            .At(TriggerPin)
            .Part("trigger_safety", TriggerBlade(), MaterialNames.Polymer, b => b.At(0, -0.0085f, 0.0010f)));
        model.Part("trigger_pin", Pin(0.0015f, FrameHalf), steel, p => p.At(TriggerPin));
        model.Part("locking_block_pin", Pin(0.0015f, FrameHalf), steel, p => p.At(LockingBlockPin));
        model.Part("housing_pin", Pin(0.0014f, FrameHalf), steel, p => p.At(HousingPin));
        model.Part("slide_stop", SlideStop(), steel, s => s.At(LockingBlockPin + new Vector3(-FrameHalf - 0.0011f, 0, 0)));
        model.Part("takedown_lever", TakedownLever(), steel, t => t.At(0, -0.0195f, 0.0505f));
        model.Part("mag_release", MagRelease(), MaterialNames.Polymer, m => m.At(-FrameHalf, -0.0335f, -0.0170f));

        model.Part("magazine", MagazineBody(MagWidth, MagDepth, -0.0005f, MagTop), steel, m => m
            .At(Grip.OnAxis(0), new Vector3(Grip.LeanDegrees, 0, 0))
            .Part("mag_baseplate", Baseplate(0), MaterialNames.Polymer)
            .Part("mag_follower", MagazineFollower(MagWidth, MagDepth, MagTop), MaterialNames.Polymer));

        model.Point(AttachmentPoints.UnderRail, new Vector3(0, -0.0302f, (RailStart + DustFront - 0.002f) / 2), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.MagazineWell, Grip.OnAxis(0), new Vector3(Grip.LeanDegrees + 90, 0, 0));
        model.Point(AttachmentPoints.GripPoint, Grip.OnAxis(PalmUp));
        model.Point(AttachmentPoints.SupportPoint, new Vector3(0, -0.0525f, 0.024f));
        return model;
    }

    /// <summary>A longer tube carried by a polymer grip extension with one more finger rest.</summary>
    public static ModelDefinition DefineExtendedMagazine() => ExtendedMagazine(ExtendedMagazineName,
        MagazineBody(MagWidth, MagDepth, -ExtraLength, MagTop), MaterialNames.NitridedSteel,
        Baseplate(-ExtraLength), MaterialNames.Polymer,
        MagazineFollower(MagWidth, MagDepth, MagTop),
        MagazineExtension(GripSection(), MagWidth, MagDepth, ExtraLength, [new FingerRidge(-ExtraLength / 2, 0.009f, 0.0022f)],
            GripDepth / 2, RidgeWidth / 2), MaterialNames.StippledPolymer);

    public static ModelDefinition DefineGripSleeve() => GripSleeve(GripSleeveName, GripOutline);

    // ------------------------------------------------------------------ slide parts

    private static Mesh FrontSight()
    {
        var o = new PathBuilder(3).MoveTo(-0.0028f, -0.0008f).LineTo(0.0030f, -0.0008f).LineTo(0.0030f, 0.0040f, 0.0008f)
            .LineTo(-0.0020f, 0.0042f, 0.0005f).LineTo(-0.0028f, 0.0035f).Close();
        return Side(o, 0.0034f, EdgeTreatment.Round(0.0005f, 2), "front sight");
    }

    private static Mesh RearSight()
    {
        var o = new PathBuilder(3).MoveTo(-0.0095f, -0.0012f).LineTo(0.0095f, -0.0012f).LineTo(0.0095f, 0.0030f, 0.001f)
            .LineTo(0.0080f, 0.0052f, 0.0006f).LineTo(0.0017f, 0.0052f).LineTo(0.0017f, 0.0028f, 0.0004f)
            .LineTo(-0.0017f, 0.0028f, 0.0004f).LineTo(-0.0017f, 0.0052f).LineTo(-0.0080f, 0.0052f, 0.0006f)
            .LineTo(-0.0095f, 0.0030f, 0.001f).Close();
        return Extrusion.Extrude(o, 0.0090f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "rear sight");
    }

    private static Mesh Extractor()
    {
        // The claw, with the loaded-chamber bump that stands proud when a round is in.
        var claw = new PathBuilder(4).MoveTo(-0.0120f, -0.0016f, 0.0015f).LineTo(0.0105f, -0.0016f, 0.0006f)
            .LineTo(0.0125f, -0.0002f, 0.0006f).LineTo(0.0125f, 0.0018f, 0.0006f).LineTo(-0.0120f, 0.0018f, 0.0015f).Close();
        var bump = Outlines.RoundedRectangle(0.0060f, 0.0022f, 0.0009f, 3).Translated(new Vector2(0.0040f, 0.0001f));
        return Combine("extractor",
            (Side(claw, 0.0012f, EdgeTreatment.Round(0.0003f, 2), "claw"), Matrix4x4.Identity),
            (Side(bump, 0.0008f, EdgeTreatment.Round(0.0002f, 2), "indicator bump"), At(0.0008f, 0, 0)));
    }

    private static Mesh CoverPlate()
    {
        var plate = new Shape(Outlines.RoundedRectangle(0.0150f, 0.0170f, 0.0022f, 3), Outlines.Circle(new Vector2(0, 0.002f), 0.0020f, 16));
        return Extrusion.Extrude(plate, 0.0012f, EdgeTreatment.Chamfer(0.0003f), Axis.Z, name: "cover plate");
    }

    private static Mesh StrikerIndicator() => Combine("striker indicator",
        Along(Outlines.Circle(0.0016f, 16), -0.0016f, 0.0008f, EdgeTreatment.Round(0.0005f, 2), "indicator"));

    private static Mesh RecoilGuide(float zf)
    {
        var c = new Vector2(0, RecoilY);
        return Combine("recoil guide",
            Along(Outlines.Circle(c, 0.0044f, 24), 0.021f, 0.024f, EdgeTreatment.Chamfer(0.0004f), "guide flange"),
            Along(Outlines.Circle(c, 0.0026f, 20), 0.0235f, zf - 0.0035f, EdgeTreatment.None, "guide rod"),
            Along(Outlines.Circle(c, 0.0030f, 24), zf - 0.011f, zf - 0.0012f, EdgeTreatment.Chamfer(0.0004f), "guide head"));
    }

    // ------------------------------------------------------------------ frame

    private const float RailStart = 0.051f;

    private static Outline GripSection() => Outlines.RoundedRectangle(2 * GripHalf, GripDepth, GripCorner, 6);

    private static Mesh Frame()
    {
        const float h = GripHeight, d = GripDepth / 2 - 0.0005f;
        var upper = new PathBuilder(4)
            .MoveTo(-0.0665f, S.Bottom)
            .LineTo(DustFront, S.Bottom)
            .LineTo(DustFront, -0.0245f, 0.002f)
            .LineTo(0.046f, -0.0245f)
            .LineTo(0.042f, -0.028f, 0.0015f)
            .LineTo(-0.006f, -0.028f, 0.002f)
            .LineTo(-0.011f, -0.039f, 0.004f)
            .LineTo(Grip.ToSide(d, h))
            .LineTo(Grip.ToSide(d, h - 0.006f))
            .LineTo(Grip.ToSide(-d, h - 0.006f))
            .LineTo(Grip.ToSide(-d, h), 0.003f)
            // The web of the hand and the short tang over it.
            .LineTo(-0.0665f, -0.0245f, 0.005f)
            .LineTo(-0.0745f, -0.0215f, 0.0015f)
            .LineTo(-0.0755f, -0.0175f, 0.0015f)
            .Close();

        // A squared guard with a hook at the front for the support finger.
        var guard = new Shape(
            new PathBuilder(4).MoveTo(-0.010f, -0.0245f).LineTo(0.043f, -0.0245f).LineTo(0.0455f, -0.049f, 0.0035f)
                .LineTo(0.030f, -0.0505f).LineTo(0.027f, -0.0520f, 0.001f).LineTo(0.022f, -0.0520f, 0.001f).LineTo(0.019f, -0.0505f)
                .LineTo(0.004f, -0.0505f, 0.003f).LineTo(-0.008f, -0.0485f, 0.004f).LineTo(-0.0145f, -0.044f, 0.003f).LineTo(-0.013f, -0.033f).Close(),
            new PathBuilder(4).MoveTo(-0.0050f, -0.0285f).LineTo(0.0395f, -0.0285f).LineTo(0.0410f, -0.0455f, 0.0025f)
                .LineTo(0.004f, -0.0465f, 0.002f).LineTo(-0.0035f, -0.0445f, 0.003f).Close());

        var gripTube = new Shape(GripSection(), Outlines.RoundedRectangle(MagWidth + 0.0010f, MagDepth + 0.0020f, 0.003f, 3));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Side(upper, 2 * FrameHalf, EdgeTreatment.Round(0.0012f, 2), "frame body"), Matrix4x4.Identity),
            (Side(guard, 0.0115f, EdgeTreatment.Round(0.0011f, 2), "trigger guard"), Matrix4x4.Identity),
            UnderRail(RailStart, DustFront - 0.002f, -0.0245f),
            UpGrip(Grip, gripTube, 0, h, EdgeTreatment.Round(0.0007f, 2), "grip"),
        };
        parts.AddRange(FingerRidges(Grip, Ridges, GripDepth / 2, RidgeWidth));
        return Combine("frame", parts.ToArray());
    }

    /// <summary>Stippled panels moulded on both grip sides and the back strap, standing a little proud.</summary>
    private static Mesh GripTexture()
    {
        float a0 = -GripDepth / 2 + GripCorner + 0.0005f, a1 = GripDepth / 2 - GripCorner - 0.0005f;
        var side = Outlines.RoundedRectangle(a1 - a0, GripHeight - 0.012f, 0.003f, 3).Translated(new Vector2((a0 + a1) / 2, GripHeight / 2 + 0.001f));
        var panel = Side(side, 0.0012f, EdgeTreatment.Round(0.0004f, 2), "side stipple");
        var back = Extrusion.Extrude(Outlines.RoundedRectangle(2 * (GripHalf - GripCorner) + 0.002f, GripHeight - 0.014f, 0.002f, 3), 0.0016f,
            EdgeTreatment.Round(0.0005f, 2), Axis.Z, name: "back stipple");
        float x = GripHalf + 0.0002f;
        return Combine("grip texture",
            (panel, At(x, 0, 0) * Grip.Frame),
            (panel, At(-x, 0, 0) * Grip.Frame),
            (back, At(0, GripHeight / 2 + 0.001f, -GripDepth / 2 + 0.0002f) * Grip.Frame));
    }

    // ------------------------------------------------------------------ controls

    private const float TriggerLength = 0.021f, TriggerCurve = 0.0030f;

    /// <summary>The shoe in two cheeks with the blade between them; a bridge at the top joins them inside the frame.</summary>
    private static Mesh TriggerShoe()
    {
        var bow = TriggerBow(TriggerLength, TriggerCurve, 0.0032f);
        var cheek = Side(bow, 0.0021f, EdgeTreatment.Round(0.0005f, 2), "trigger cheek");
        var bridge = Outlines.RoundedRectangle(0.0058f, 0.0100f, 0.0012f, 3).Translated(new Vector2(-0.0005f, -0.0015f));
        return Combine("trigger",
            (cheek, At(0.00205f, 0, 0)),
            (cheek, At(-0.00205f, 0, 0)),
            (Side(bridge, 0.0062f, EdgeTreatment.Round(0.0006f, 2), "trigger bridge"), Matrix4x4.Identity));
    }

    /// <summary>The blade safety: a thin leaf standing out of the shoe's face, pivoting at its top (the origin).</summary>
    private static Mesh TriggerBlade()
    {
        const int n = 7;
        float span = TriggerLength - 0.006f;
        static float Face(float s) => 0.0005f + TriggerCurve * (2 * s - 1) * (2 * s - 1);
        var front = new List<Vector2>();
        var back = new List<Vector2>();
        for (int i = 0; i <= n; i++)
        {
            float s = 0.15f + 0.65f * i / n, y = -0.006f - span * s + 0.0085f;
            front.Add(new Vector2(Face(s) + 0.0006f - 0.0010f, y));
            back.Add(new Vector2(Face(s) - 0.0024f - 0.0010f, y));
        }
        back.Reverse();
        var o = new Outline(front.Concat(back)).Oriented();
        return Side(o, 0.0016f, EdgeTreatment.Round(0.0004f, 2), "trigger blade");
    }

    private static Mesh SlideStop()
    {
        var o = new PathBuilder(4)
            .MoveTo(0.0040f, -0.0010f, 0.0025f)
            .LineTo(0.0025f, 0.0036f, 0.0015f)
            .LineTo(-0.0150f, 0.0040f)
            .Notches(new Vector2(-0.0230f, 0.0040f), 4, 0.0004f, 0.0008f)
            .LineTo(-0.0245f, 0.0025f, 0.0012f)
            .LineTo(-0.0235f, -0.0010f, 0.0012f)
            .LineTo(-0.0120f, -0.0015f, 0.002f)
            .LineTo(-0.0010f, -0.0035f, 0.002f)
            .Close();
        return Side(o, 0.0022f, EdgeTreatment.Round(0.0004f, 2), "slide stop");
    }

    private static Mesh TakedownLever()
    {
        // A tab on each side, joined through the frame.
        var tab = Outlines.RoundedRectangle(0.0090f, 0.0034f, 0.0012f, 3);
        var mesh = Side(tab, 0.0012f, EdgeTreatment.Round(0.0003f, 2), "takedown tab");
        float x = FrameHalf + 0.0004f;
        return Combine("takedown lever", (mesh, At(x, 0, 0)), (mesh, At(-x, 0, 0)));
    }

    private static Mesh MagRelease()
    {
        var face = Outlines.RoundedRectangle(0.0075f, 0.0070f, 0.0025f, 4);
        return Combine("mag release", (Side(face, 0.0026f, EdgeTreatment.Round(0.0009f, 2), "button"), At(-0.0010f, 0, 0)));
    }

    private static Mesh Baseplate(float y) => MagazineBaseplate(MagWidth + 0.0030f, GripDepth - 0.0030f, 0.0050f, y, 0.003f);
}
