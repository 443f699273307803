using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.SmgKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A classic stamped-steel submachine gun of our own design, about 0.45 m long with its wire stock pushed in
/// (0.59 m pulled out 14 cm), 0.28 m high over the curved magazine and 0.06 m wide over the cocking knob: a phosphated
/// receiver with its seam weld and rivets, a slotted barrel shroud, a cocking tube along the top of the shroud with
/// its knob on the left, a walnut pistol grip, a hooded front post and a rear aperture between ears.
/// Model frame: the bore along +Z at x = y = 0, z = 0 at the breech face, +Y up, +X to the shooter's right.
/// Moving parts: "bolt" (slides along −Z inside the receiver), "charging_handle" (the cocking slide, along −Z in its
/// tube), "trigger" and "selector" (turn about X on their pins), "stock" (the wire stock, slides along −Z to pull out,
/// with "butt_plate"), "magazine" (slides along its own −Y out of the well, with "mag_baseplate").
/// "front_sight" and "rear_sight" sit in the group "iron_sights". Points: "muzzle" (at the crown, +Z along the bore),
/// "optic_rail" (on the receiver top ahead of the rear sight, +Y up), "under_rail" (under the shroud's clamp lug,
/// +Y down), "shell_port" (the port on the right, +Z out to the right and a little up), "magazine_well" (centre of the
/// well's mouth, +Z down the well), "grip_point", "support_point" (the front of the magazine well, where the support
/// hand holds), "stock_end" (the middle of the butt plate, on the stock, +Z forward).
/// </summary>
public static class ClassicSmg
{
    public const string Name = "classic_smg";
    public const string ExtendedMagazineName = "classic_smg_extended_magazine";

    private static readonly BoxSection Section = new(0.019f, -0.020f, 0.024f, 0.0100f, 0.0030f, 0.0150f, -0.0160f, 0.0200f);
    private const float ZR = -0.195f, ZF = 0.046f;
    private const float PortRear = -0.036f, PortFront = 0.008f, PortLow = -0.0050f, PortHigh = 0.0125f;
    private const float ShroudOuter = 0.0175f, ShroudInner = 0.0158f, ShroudFront = 0.200f, BarrelEnd = 0.215f;
    // The cocking tube along the top of the shroud, and the slot on its left the knob runs in.
    private static readonly Vector2 TubeCentre = new(0, 0.0228f);
    private const float TubeOuter = 0.0062f, TubeInner = 0.0048f, TubeRear = 0.040f, TubeFront = 0.196f, SlotRear = 0.068f, SlotFront = 0.158f;
    private const float HousingHalf = 0.0175f, HousingBottom = -0.032f;
    private const float WellZ = 0.023f, WellMouth = -0.068f, WellTop = -0.0185f;
    private const float MagDepth = 0.0345f, MagWidth = 0.0240f, MagTop = -0.0165f - WellMouth, MagLength = 0.170f, MagCurve = 0.40f;
    private const float GripLean = 15f, GripDepth = 0.042f, GripHeight = 0.116f;
    private static readonly Vector2 GripMouth = new(-0.108f, -0.140f); // (z, y)
    private const float RodX = 0.0235f, RodY = -0.012f, RodRadius = 0.0032f, ButtZ = -0.232f;

    private static readonly Vector3 TriggerPin = new(0, -0.0260f, -0.028f);
    private static readonly Vector3 SelectorPivot = new(0, -0.0250f, -0.085f);
    private static readonly Vector3 HandleRest = new(TubeCentre.X, TubeCentre.Y, SlotFront - 0.006f);

    public static ModelDefinition Define()
    {
        const string steel = MaterialNames.ParkerisedSteel, dark = MaterialNames.BluedSteel;
        var model = new ModelDefinition(Name);
        model.Part("receiver", Receiver(), steel);
        model.Part("trigger_housing", TriggerHousing(), steel);
        model.Part("magazine_housing", MagazineHousing(), steel);
        model.Part("barrel_shroud", Shroud(), steel);
        model.Part("cocking_tube", CockingTube(), steel);
        model.Part("shroud_band", ShroudBand(), steel);
        model.Part("barrel", Barrel(), dark, b => b.Point(AttachmentPoints.Muzzle, new Vector3(0, 0, BarrelEnd)));
        model.Part("bolt", Bolt(), dark);
        model.Part("charging_handle", ChargingHandle(), dark, h => h.At(HandleRest));
        model.Group("iron_sights", s => s
            .Part("rear_sight", RearSight(), steel, r => r.At(0, Section.Top - 0.0004f, ZR + 0.022f))
            .Part("front_sight", FrontSight(), steel, f => f.At(TubeCentre.X, TubeCentre.Y + TubeOuter - 0.0004f, TubeFront - 0.008f)));

        model.Part("grip", Grip(), MaterialNames.Walnut, g => g
            .Part("grip_screw_right", Screw(0.0032f), dark, s => s.At(GripPoint(0.055f, 0) + new Vector3(0.0155f, 0, 0)))
            .Part("grip_screw_left", Screw(0.0032f), dark, s => s.At(GripPoint(0.055f, 0) - new Vector3(0.0155f, 0, 0), new Vector3(0, 180, 0))));
        model.Part("trigger", Trigger(0.020f, 0.0060f), dark, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0016f, 2 * HousingHalf + 0.0010f), dark, t => t.At(TriggerPin));
        model.Part("selector", Selector(0.0140f), dark, s => s.At(SelectorPivot + new Vector3(-HousingHalf, 0, 0)));
        model.Part("selector_pin", Pin(0.0018f, 2 * HousingHalf + 0.0012f), dark, s => s.At(SelectorPivot));
        model.Part("mag_release", MagRelease(), dark, m => m.At(-0.0155f, -0.052f, WellZ - 0.024f));
        model.Part("stock_latch", StockLatch(), dark, m => m.At(-Section.HalfWidth, -0.001f, -0.163f));
        model.Part("sling_loop_rear", SlingLoopAt(new Vector3(-Section.HalfWidth + 0.0008f, 0.006f, ZR + 0.012f)), steel);
        model.Part("sling_loop_front", SlingLoopAt(new Vector3(-0.0198f, -0.0020f, 0.120f)), steel);

        model.Part("stock", StockRods(), steel, s => s
            .Part("butt_plate", ButtPlate(), steel)
            .Point(AttachmentPoints.StockEnd, new Vector3(0, -0.034f, ButtZ - 0.006f)));

        model.Part("magazine", MagazineBody(MagLength), steel, m => m
            .At(0, WellMouth, WellZ)
            .Part("mag_baseplate", MagazineBaseplate(MagLength, 0.0060f), steel)
            .TopRound(MagTop, -MagDepth / 2 + 0.0015f));

        model.Point(AttachmentPoints.OpticRail, new Vector3(0, Section.Top, -0.110f));
        model.Point(AttachmentPoints.UnderRail, new Vector3(0, -ShroudOuter - 0.0068f, 0.120f), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.ShellPort, new Vector3(Section.HalfWidth, 0.0045f, (PortRear + PortFront) / 2), new Vector3(-15, 90, 0));
        model.Point(AttachmentPoints.MagazineWell, new Vector3(0, WellMouth, WellZ), new Vector3(90, 0, 0));
        model.Point(AttachmentPoints.GripPoint, GripPoint(0.060f, 0));
        model.Point(AttachmentPoints.SupportPoint, new Vector3(0, -0.046f, WellZ + 0.026f));
        return model;
    }

    /// <summary>A longer curved magazine (about half as many rounds again) with a thicker floor plate.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        const float length = MagLength + 0.085f;
        var model = new ModelDefinition(ExtendedMagazineName);
        model.Part("magazine", MagazineBody(length), MaterialNames.ParkerisedSteel, m => m
            .Part("mag_baseplate", MagazineBaseplate(length, 0.0095f), MaterialNames.ParkerisedSteel)
            .TopRound(MagTop, -MagDepth / 2 + 0.0015f));
        model.Point(AttachmentPoints.Mount, Vector3.Zero, new Vector3(90, 0, 0));
        return model;
    }

    // ------------------------------------------------------------------ grip frame

    private static float Sin => MathF.Sin(GripLean * MathF.PI / 180f);
    private static float Cos => MathF.Cos(GripLean * MathF.PI / 180f);
    private static Matrix3x2 GripSide => new(Cos, -Sin, Sin, Cos, GripMouth.X, GripMouth.Y);

    private static Vector3 GripPoint(float up, float across)
    {
        var p = Vector2.Transform(new Vector2(across, up), GripSide);
        return new Vector3(0, p.Y, p.X);
    }

    // ------------------------------------------------------------------ receiver and housings

    private static Mesh Receiver()
    {
        var s = Section;
        var nose = new Shape(s.Outer(), Outlines.Circle(0.0086f, 32));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(s.Outer(), ZR, ZR + 0.006f, EdgeTreatment.Chamfer(0.0012f), "receiver end cap"),
        };
        parts.AddRange(Run("receiver", ZR + 0.0047f, 0.00015f,
            (s.Hollow(), PortRear + 0.0011f),
            (s.OpenRight(PortLow, PortHigh), PortFront),
            (s.Hollow(), ZF - 0.0052f)));
        parts.Add(Along(nose, ZF - 0.0063f, ZF, EdgeTreatment.Chamfer(0.0009f), "receiver nose"));
        // The seam weld under the receiver, where the two pressings meet.
        parts.Add(Along(Outlines.Circle(new Vector2(0, s.Bottom + 0.0002f), 0.0009f, 8), ZR + 0.008f, -0.130f, EdgeTreatment.None, "seam weld"));
        // Rivets holding the inner bolt rails, both sides.
        foreach (bool left in new[] { false, true })
        {
            float x = left ? -s.HalfWidth : s.HalfWidth;
            parts.Add((RivetRow(0.0017f, 5, new Vector3(x, -0.0135f, -0.160f), new Vector3(0, 0, 0.026f), left, "rivets"), Matrix4x4.Identity));
            parts.Add((RivetRow(0.0017f, 2, new Vector3(x, 0.0155f, -0.160f), new Vector3(0, 0, 0.104f), left, "rivets"), Matrix4x4.Identity));
        }
        // Guides the stock rods slide in, welded to the lower sides.
        var guide = new Shape(Outlines.Circle(0.0049f, 16), Outlines.Circle(RodRadius + 0.0003f, 14));
        foreach (float x in new[] { -RodX, RodX })
        {
            var g = Extrusion.Extrude(guide, 0.030f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "stock guide");
            parts.Add((g, At(x, RodY, ZR + 0.022f)));
            parts.Add((g, At(x, RodY, -0.060f)));
        }
        // The ring weld where the shroud goes into the nose.
        parts.Add((TurnedWall("shroud weld", 32, Ring(ShroudOuter, 0.0009f, ZF + 0.0006f)), Matrix4x4.Identity));
        return Combine("receiver", parts);
    }

    /// <summary>A small round bead ring about the bore at radius <paramref name="r"/>.</summary>
    private static Vector2[] Ring(float r, float bead, float z)
    {
        var pts = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            pts[i] = new Vector2(r + bead * 0.5f + bead * MathF.Cos(a) * 0.8f, z + bead * MathF.Sin(a));
        }
        return pts;
    }

    private static Mesh TriggerHousing()
    {
        var outline = new PathBuilder(4)
            .MoveTo(-0.128f, -0.0190f).LineTo(0.0015f, -0.0190f)
            .LineTo(0.0015f, -0.040f, 0.003f).LineTo(-0.006f, -0.0565f, 0.006f).LineTo(-0.050f, -0.0570f, 0.004f)
            .LineTo(-0.062f, -0.050f, 0.003f).LineTo(-0.064f, HousingBottom + 0.0005f).LineTo(-0.122f, HousingBottom, 0.003f)
            .LineTo(-0.128f, -0.026f, 0.002f).Close();
        var guard = new PathBuilder(4).MoveTo(-0.057f, HousingBottom).LineTo(-0.0040f, HousingBottom).LineTo(-0.0040f, -0.040f, 0.003f)
            .LineTo(-0.0095f, -0.0515f, 0.004f).LineTo(-0.049f, -0.0520f, 0.003f).LineTo(-0.0565f, -0.047f, 0.002f).Close();
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Side(new Shape(outline, guard), 2 * HousingHalf, EdgeTreatment.Round(0.0010f, 2), "trigger housing"), Matrix4x4.Identity),
        };
        foreach (bool left in new[] { false, true })
            parts.Add((RivetRow(0.0016f, 2, new Vector3(left ? -HousingHalf : HousingHalf, -0.0255f, -0.120f), new Vector3(0, 0, 0.108f), left, "housing rivets"), Matrix4x4.Identity));
        return Combine("trigger housing", parts);
    }

    private static Mesh MagazineHousing()
    {
        var well = new Shape(Outlines.RoundedRectangle(0.0310f, 0.0470f, 0.0030f, 3), Outlines.RoundedRectangle(MagWidth + 0.0008f, MagDepth + 0.0008f, 0.0020f, 2));
        var flare = new Shape(Outlines.RoundedRectangle(0.0345f, 0.0505f, 0.0040f, 3), Outlines.RoundedRectangle(MagWidth + 0.0030f, MagDepth + 0.0030f, 0.0025f, 2));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Upward(well, WellMouth + 0.0040f, WellTop, EdgeTreatment.Chamfer(0.0006f), "well"),
            Upward(flare, WellMouth, WellMouth + 0.0053f, EdgeTreatment.Round(0.0010f, 2), "well lip"),
        };
        var ribs = Features.Serrations(6, 0.0050f, 0.0008f, 0.022f, SerrationStyle.Square, name: "well ribs");
        var down = Matrix4x4.CreateRotationX(MathF.PI / 2);
        parts.Add((ribs, down * Matrix4x4.CreateRotationY(-MathF.PI / 2) * At(0, -0.040f, 0.0235f - 0.0003f)));
        return Combine("magazine housing", parts.Select(p => (p.Item1, p.Item2 * At(0, 0, WellZ))));
    }

    // ------------------------------------------------------------------ shroud, barrel, cocking tube

    private static Mesh Shroud()
    {
        var tube = SlottedTube("shroud", Vector2.Zero, ShroudOuter, ShroudInner, ZF - 0.0030f, ShroudFront - 0.0060f, 5, 5, 0.017f, 55f, 125f,
            EdgeTreatment.Chamfer(0.0003f));
        // The front cap: a flat face round the barrel with a rounded rim.
        var cap = TurnedWall("shroud cap", 40, new(0.0084f, ShroudFront - 0.0075f), new(ShroudOuter, ShroudFront - 0.0075f),
            new(ShroudOuter, ShroudFront - 0.0015f), new(ShroudOuter - 0.0015f, ShroudFront), new(0.0084f, ShroudFront));
        return Combine("barrel shroud", (tube, Matrix4x4.Identity), (cap, Matrix4x4.Identity));
    }

    private static Mesh Barrel()
    {
        return TurnedWall("barrel", 28,
            new(0.0046f, 0), new(0.0110f, 0), new(0.0110f, 0.024f), new(0.0082f, 0.027f), new(0.0082f, BarrelEnd - 0.0012f),
            new(0.0072f, BarrelEnd), new(0.0053f, BarrelEnd), new(0.0046f, BarrelEnd - 0.0008f));
    }

    private static Mesh CockingTube()
    {
        var ring = new Shape(Outlines.Circle(TubeCentre, TubeOuter, 24), Outlines.Circle(TubeCentre, TubeInner, 20));
        // The slot faces left (180°): the rest of the ring either side of it.
        var slotted = new Shape(Arc(TubeCentre, TubeOuter, TubeInner, -160f, 160f));
        var parts = Run("cocking tube", TubeRear, 0.0003f, (ring, SlotRear), (slotted, SlotFront), (ring, TubeFront - 0.004f)).ToList();
        parts.Add(Along(Outlines.Circle(TubeCentre, TubeOuter, 24), TubeRear - 0.0045f, TubeRear + 0.0013f, EdgeTreatment.Round(0.0012f, 2), "tube plug"));
        // A closed front cap and the saddle that ties the tube down to the shroud.
        parts.Add(Along(Outlines.Circle(TubeCentre, TubeOuter, 24), TubeFront - 0.0052f, TubeFront, EdgeTreatment.Round(0.0012f, 2), "tube cap"));
        var saddle = Outlines.RoundedRectangle(0.0080f, 0.0080f, 0.0015f, 2).Translated(new Vector2(0, ShroudOuter + 0.0015f));
        parts.Add(Along(saddle, 0.060f, 0.066f, EdgeTreatment.Chamfer(0.0005f), "saddle"));
        parts.Add(Along(saddle, 0.170f, 0.176f, EdgeTreatment.Chamfer(0.0005f), "saddle"));
        return Combine("cocking tube", parts);
    }

    private static Mesh ShroudBand()
    {
        // A clamp band round the shroud with a lug underneath for a light or a sling, and its cross screw.
        var band = new Shape(Outlines.Circle(ShroudOuter + 0.0016f, 40), Outlines.Circle(ShroudOuter - 0.0001f, 40));
        var lug = Outlines.RoundedRectangle(0.0120f, 0.0080f, 0.0015f, 2).Translated(new Vector2(0, -ShroudOuter - 0.0028f));
        return Combine("shroud band",
            Along(band, 0.112f, 0.128f, EdgeTreatment.Round(0.0006f, 2), "band"),
            Along(lug, 0.1135f, 0.1265f, EdgeTreatment.Chamfer(0.0008f), "lug"),
            (Pin(0.0016f, 0.0150f, "lug screw"), At(0, -ShroudOuter - 0.0035f, 0.120f)));
    }

    private static Mesh Bolt()
    {
        var s = Section;
        var body = Outlines.RoundedRectangle(2 * s.CavityHalf - 0.0008f, s.CavityTop - s.CavityBottom - 0.0008f, 0.0020f, 3)
            .Translated(new Vector2(0, (s.CavityTop + s.CavityBottom) / 2));
        var face = new Shape(body, Outlines.Circle(0.0052f, 20));
        return Combine("bolt",
            Along(body, -0.128f, -0.0060f, EdgeTreatment.Chamfer(0.0008f), "bolt body"),
            Along(face, -0.0068f, -0.0004f, EdgeTreatment.Chamfer(0.0005f), "bolt face"));
    }

    private static Mesh ChargingHandle()
    {
        // The slide in the tube, the stem out of the slot and a knurled knob on the left; the origin is the tube's axis.
        return Combine("charging handle",
            Along(Outlines.Circle(TubeInner - 0.0003f, 18), -0.012f, 0.012f, EdgeTreatment.Chamfer(0.0005f), "cocking slide"),
            (Extrusion.Extrude(Outlines.RoundedRectangle(0.0035f, 0.0030f, 0.0006f, 2), 0.0120f, EdgeTreatment.Chamfer(0.0003f), Axis.X, name: "stem"),
                At(-TubeOuter - 0.0030f, 0, 0)),
            (Features.Knurl(0.0050f, 0.0080f, 20, 0.0005f, KnurlStyle.Straight, Axis.X, name: "knob"), At(-TubeOuter - 0.0100f, 0, 0)),
            (Side(Outlines.Circle(0.0045f, 20), 0.0020f, EdgeTreatment.Round(0.0008f, 2), "knob cap"), At(-TubeOuter - 0.0148f, 0, 0)));
    }

    // ------------------------------------------------------------------ sights

    private static Mesh RearSight()
    {
        // A flip aperture between two protecting ears on a base plate riveted to the receiver.
        var plate = Outlines.RoundedRectangle(0.0240f, 0.0030f, 0.0010f, 2).Translated(new Vector2(0, 0.0011f));
        var ear = new PathBuilder(3).MoveTo(-0.0060f, 0).LineTo(0.0060f, 0).LineTo(0.0060f, 0.0100f, 0.0020f).LineTo(0.0010f, 0.0150f, 0.0010f)
            .LineTo(-0.0060f, 0.0150f, 0.0010f).Close();
        var leaf = new Shape(Outlines.RoundedRectangle(0.0100f, 0.0140f, 0.0025f, 3).Translated(new Vector2(0, 0.0090f)),
            Outlines.Circle(new Vector2(0, 0.0130f), 0.0013f, 14));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Extrusion.Extrude(plate, 0.020f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "sight base"), Matrix4x4.Identity),
            (Extrusion.Extrude(ear, 0.0030f, EdgeTreatment.Chamfer(0.0005f), Axis.X, name: "ear"), At(0.0085f, 0.0020f, 0)),
            (Extrusion.Extrude(ear, 0.0030f, EdgeTreatment.Chamfer(0.0005f), Axis.X, name: "ear"), At(-0.0085f, 0.0020f, 0)),
            (Extrusion.Extrude(leaf, 0.0020f, EdgeTreatment.Chamfer(0.0004f), Axis.Z, name: "aperture leaf"), At(0, 0.0015f, 0.0015f)),
            (Pin(0.0012f, 0.0220f, "leaf pin"), At(0, 0.0030f, 0.0015f)),
        };
        return Combine("rear sight", parts);
    }

    private static Mesh FrontSight()
    {
        // A post under a round hood, on a saddle on the cocking tube's nose.
        var saddle = Outlines.RoundedRectangle(0.0090f, 0.0040f, 0.0012f, 2).Translated(new Vector2(0, 0.0014f));
        var post = new PathBuilder(3).MoveTo(-0.0030f, 0).LineTo(0.0030f, 0).LineTo(0.0010f, 0.0095f, 0.0004f).LineTo(-0.0010f, 0.0095f, 0.0004f).Close();
        var hood = TurnedWall("hood", 24, new(0.0062f, -0.0060f), new(0.0072f, -0.0060f), new(0.0072f, 0.0060f), new(0.0062f, 0.0060f));
        return Combine("front sight",
            (Extrusion.Extrude(saddle, 0.014f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "sight saddle"), Matrix4x4.Identity),
            (Extrusion.Extrude(post, 0.0025f, EdgeTreatment.Chamfer(0.0002f), Axis.X, name: "post"), At(0, 0.0028f, 0)),
            (hood, At(0, 0.0085f, 0)));
    }

    // ------------------------------------------------------------------ grip and small parts

    private static Mesh Grip()
    {
        var local = new PathBuilder(4)
            .MoveTo(-GripDepth / 2, 0.002f, 0.006f).LineTo(GripDepth / 2, 0.002f, 0.005f)
            .LineTo(GripDepth / 2 - 0.0010f, 0.030f, 0.008f).LineTo(GripDepth / 2 - 0.0045f, 0.045f, 0.006f)
            .LineTo(GripDepth / 2 - 0.0005f, 0.060f, 0.008f).LineTo(GripDepth / 2 - 0.0040f, 0.076f, 0.006f)
            .LineTo(GripDepth / 2 - 0.0010f, GripHeight, 0.004f)
            .LineTo(-GripDepth / 2 + 0.0010f, GripHeight, 0.003f).LineTo(-GripDepth / 2 - 0.0020f, 0.060f, 0.020f).Close();
        var grip = Side(new Shape(local.Transformed(GripSide)), 0.031f, EdgeTreatment.Round(0.0020f, 3), "grip");
        // Grooves across both sides stand in for the checkering.
        var checks = Features.Serrations(14, 0.0040f, 0.0005f, 0.024f, SerrationStyle.Grooves, name: "grip grooves");
        var frame = Matrix4x4.CreateFromQuaternion(Engine.Mathx.Euler(GripLean, 0, 0)) * At(0, GripMouth.Y, GripMouth.X);
        var across = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return Combine("grip",
            (grip, Matrix4x4.Identity),
            (checks, across * At(0.0155f - 0.0003f, 0.040f, -0.0030f) * frame),
            (checks, across * Matrix4x4.CreateRotationY(MathF.PI) * At(-0.0155f + 0.0003f, 0.040f, -0.0030f) * frame));
    }

    private static Mesh MagRelease()
    {
        var paddle = new PathBuilder(3).MoveTo(-0.0050f, -0.0040f, 0.0015f).LineTo(0.0050f, -0.0040f, 0.0015f)
            .LineTo(0.0040f, 0.0060f, 0.0020f).LineTo(-0.0040f, 0.0060f, 0.0020f).Close();
        return Combine("mag release", (Side(paddle, 0.0030f, EdgeTreatment.Round(0.0008f, 2), "catch"), At(-0.0012f, 0, 0)));
    }

    private static Mesh StockLatch()
    {
        return Combine("stock latch",
            (Side(Outlines.Circle(0.0040f, 18), 0.0030f, EdgeTreatment.Round(0.0009f, 2), "latch button"), At(-0.0010f, 0, 0)),
            (Features.Serrations(4, 0.0016f, 0.0004f, 0.0050f, SerrationStyle.Square, name: "latch grooves"), Matrix4x4.CreateRotationY(MathF.PI) * At(-0.0025f, 0, 0)));
    }

    private static Mesh SlingLoopAt(Vector3 at)
    {
        var loop = SlingLoop(0.013f, 0.012f, 0.0032f, "sling loop");
        return Combine("sling loop", (loop, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(at.X, at.Y, at.Z)));
    }

    // ------------------------------------------------------------------ wire stock

    private static Mesh StockRods()
    {
        // Two rods from the butt forward through the guides, tied by a cross bar behind the receiver.
        var rod = Along(Outlines.Circle(RodRadius, 14), ButtZ - 0.0015f, -0.038f, EdgeTreatment.Round(0.0010f, 2), "rod");
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (rod.Item1, rod.Item2 * At(RodX, RodY, 0)),
            (rod.Item1, rod.Item2 * At(-RodX, RodY, 0)),
            (Pin(RodRadius * 0.9f, 2 * RodX, "cross bar"), At(0, RodY, ButtZ + 0.010f)),
        };
        return Combine("stock rods", parts);
    }

    private static Mesh ButtPlate()
    {
        // A pressed plate with a window, its edge rolled; the rods end in it.
        var plate = new Shape(new PathBuilder(4).MoveTo(-0.0250f, -0.086f, 0.010f).LineTo(0.0250f, -0.086f, 0.010f)
                .LineTo(0.0250f, 0.006f, 0.008f).LineTo(0.0150f, 0.014f, 0.004f).LineTo(-0.0150f, 0.014f, 0.004f).LineTo(-0.0250f, 0.006f, 0.008f).Close(),
            Outlines.RoundedRectangle(0.0280f, 0.050f, 0.008f, 4).Translated(new Vector2(0, -0.040f)));
        return Combine("butt plate", (Extrusion.Extrude(plate, 0.0060f, EdgeTreatment.Round(0.0018f, 2), Axis.Z, name: "butt plate"), At(0, 0, ButtZ - 0.0030f)));
    }

    // ------------------------------------------------------------------ magazine (well frame: origin at the mouth, +Y up)

    private static Mesh MagazineBody(float length)
    {
        var side = MagazineSide(MagDepth, length, MagCurve, MagTop).Translated(new Vector2(-MagDepth / 2, 0));
        var body = Side(side, MagWidth, EdgeTreatment.Round(0.0012f, 2), "magazine body");
        // The pressed rib down each side.
        var rib = MagazineSide(0.0060f, length - 0.030f, MagCurve - 0.014f, -0.010f).Translated(new Vector2(-MagDepth / 2 + 0.014f, 0));
        var ribMesh = Side(rib, 0.0012f, EdgeTreatment.Chamfer(0.0004f), "rib");
        return Combine("magazine", (body, Matrix4x4.Identity), (ribMesh, At(MagWidth / 2, 0, 0)), (ribMesh, At(-MagWidth / 2, 0, 0)));
    }

    private static Mesh MagazineBaseplate(float length, float thickness)
    {
        // Square to the curve at its end, overhanging front and back a little.
        float t = -length / MagCurve;
        var back = new Vector2(MagCurve - MagCurve * MathF.Cos(t), MagCurve * MathF.Sin(t));
        var normal = new Vector2(MathF.Cos(t), -MathF.Sin(t));
        var down = new Vector2(-MathF.Sin(t), -MathF.Cos(t));
        var shift = new Vector2(-MagDepth / 2, 0);
        Vector2 P(float across, float along) => back + shift + normal * across + down * along;
        var plate = new PathBuilder(3)
            .MoveTo(P(-0.0025f, -0.0008f)).LineTo(P(MagDepth + 0.0025f, -0.0008f))
            .LineTo(P(MagDepth + 0.0025f, thickness), 0.0020f).LineTo(P(-0.0025f, thickness), 0.0020f).Close();
        return Side(plate, MagWidth + 0.0040f, EdgeTreatment.Round(0.0012f, 2), "mag baseplate");
    }
}
