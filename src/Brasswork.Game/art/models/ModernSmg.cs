using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.SmgKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A modern submachine gun of our own design, about 0.50 m long with its skeleton stock open (0.37 m folded), 0.28 m
/// high over the straight magazine and 0.06 m wide over the side rails: an anodised aluminium upper with a full-length
/// top rail, a handguard with side and bottom rails, a polymer lower with a flared magazine well, a textured polymer
/// pistol grip, an ambidextrous T charging handle at the rear, flip-up sights and a flash hider.
/// Model frame: the bore along +Z at x = y = 0, z = 0 at the breech face, +Y up, +X to the shooter's right.
/// Moving parts: "bolt" (slides along −Z inside the upper), "charging_handle" (slides along −Z, its latches both
/// sides), "trigger", "selector" and "selector_right" (turn about X on their pins), "stock" (folds about Y on its
/// hinge at the left rear: turned +180° its butt swings out to the left and it lies along the left side; with
/// "butt_pad"), "magazine" (slides along its
/// own −Y out of the well, with "mag_baseplate"). "front_sight" and "rear_sight" sit in the group "iron_sights".
/// Points: "muzzle" (the flash hider's face, +Z along the bore), "optic_rail" (on the top rail, +Y up), "under_rail"
/// (under the handguard's bottom rail, +Y down), "shell_port" (the port on the right, +Z out to the right and a little
/// up), "magazine_well" (centre of the well's mouth, +Z down the well), "grip_point", "support_point" (under the
/// handguard), "stock_end" (the middle of the butt pad, on the stock, +Z forward).
/// </summary>
public static class ModernSmg
{
    public const string Name = "modern_smg";
    public const string ExtendedMagazineName = "modern_smg_extended_magazine";

    private static readonly BoxSection Section = new(0.0185f, -0.016f, 0.022f, 0.0020f, 0.0012f, 0.0135f, -0.0120f, 0.0170f);
    private const float ZR = -0.135f, ZF = 0.060f, GuardFront = 0.185f, BarrelEnd = 0.220f;
    private const float PortRear = -0.030f, PortFront = 0.010f, PortLow = -0.0060f, PortHigh = 0.0120f;
    private const float RailHeight = 0.0094f, RailTop = 0.022f - 0.0003f + RailHeight;
    private const float LowerHalf = 0.0170f, LowerTop = -0.0145f;
    private const float WellZ = 0.029f, WellMouth = -0.082f, WellTop = -0.0150f;
    private const float MagDepth = 0.0340f, MagWidth = 0.0235f, MagLength = 0.140f, MagTop = -0.0125f - WellMouth;
    private const float GripLean = 18f, GripDepth = 0.040f, GripHeight = 0.114f;
    private static readonly Vector2 GripMouth = new(-0.100f, -0.135f); // (z, y)
    private static readonly Vector3 Hinge = new(-0.0180f, -0.0240f, -0.1520f);

    private static readonly Vector3 TriggerPin = new(0, -0.0220f, -0.026f);
    private static readonly Vector3 SelectorPivot = new(0, -0.0215f, -0.080f);

    public static ModelDefinition Define()
    {
        const string alloy = MaterialNames.AnodisedAluminium, polymer = MaterialNames.Polymer, steel = MaterialNames.BluedSteel;
        var model = new ModelDefinition(Name);
        model.Part("upper", Upper(), alloy);
        model.Part("top_rail", TopRail(), alloy);
        model.Part("handguard", Handguard(), alloy);
        model.Part("lower", Lower(), polymer);
        model.Part("grip", Grip(), polymer);
        model.Part("barrel", Barrel(), steel, b => b.Point(AttachmentPoints.Muzzle, new Vector3(0, 0, BarrelEnd)));
        model.Part("bolt", Bolt(), steel);
        model.Part("charging_handle", ChargingHandle(), alloy);
        model.Group("iron_sights", s => s
            .Part("rear_sight", RearSight(), alloy, r => r.At(0, RailTop - 0.0002f, ZR + 0.017f))
            .Part("front_sight", FrontSight(), alloy, f => f.At(0, RailTop - 0.0002f, GuardFront - 0.013f)));

        model.Part("trigger", Trigger(0.019f, 0.0055f), steel, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0015f, 2 * LowerHalf + 0.0008f), steel, t => t.At(TriggerPin));
        model.Part("selector", Selector(0.0130f), steel, s => s.At(SelectorPivot + new Vector3(-LowerHalf, 0, 0)));
        // The same lever on the right, turned half round about the bore so it stands out to the right.
        model.Part("selector_right", Selector(0.0110f, "selector right"), steel, s => s.At(SelectorPivot + new Vector3(LowerHalf, 0, 0), new Vector3(0, 0, 180)));
        model.Part("selector_pin", Pin(0.0017f, 2 * LowerHalf + 0.0010f), steel, s => s.At(SelectorPivot));
        model.Part("mag_release", MagRelease(), polymer, m => m.At(0, -0.036f, WellZ - 0.0255f));
        model.Part("sling_loop_rear", SlingLoopAt(new Vector3(LowerHalf - 0.0008f, -0.0225f, -0.136f), right: true), steel);
        model.Part("sling_loop_front", SlingLoopAt(new Vector3(-0.0188f, -0.0150f, GuardFront - 0.010f), right: false), steel);

        model.Part("stock", Stock(), polymer, s => s
            .At(Hinge)
            .Part("stock_hinge_pin", HingePin(), steel)
            .Part("butt_pad", ButtPad(), MaterialNames.Rubber)
            .Point(AttachmentPoints.StockEnd, new Vector3(0, -0.041f, -0.2845f) - Hinge));

        model.Part("magazine", MagazineBody(MagLength), polymer, m => m
            .At(0, WellMouth, WellZ)
            .Part("mag_baseplate", MagazineBaseplate(MagLength, 0.0065f), polymer)
            .TopRound(MagTop, -MagDepth / 2 + 0.0015f));

        model.Point(AttachmentPoints.OpticRail, new Vector3(0, RailTop, -0.060f));
        model.Point(AttachmentPoints.UnderRail, new Vector3(0, -0.0220f + 0.0003f - RailHeight, 0.140f), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.ShellPort, new Vector3(Section.HalfWidth, 0.003f, (PortRear + PortFront) / 2), new Vector3(-15, 90, 0));
        model.Point(AttachmentPoints.MagazineWell, new Vector3(0, WellMouth, WellZ), new Vector3(90, 0, 0));
        var palm = Vector2.Transform(new Vector2(0, 0.058f), GripSide);
        model.Point(AttachmentPoints.GripPoint, new Vector3(0, palm.Y, palm.X));
        model.Point(AttachmentPoints.SupportPoint, new Vector3(0, -0.036f, 0.115f));
        return model;
    }

    /// <summary>A 50-round magazine: the same body carried on 8 cm further, with a bumper baseplate.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        const float length = MagLength + 0.080f;
        var model = new ModelDefinition(ExtendedMagazineName);
        model.Part("magazine", MagazineBody(length), MaterialNames.Polymer, m => m
            .Part("mag_baseplate", MagazineBaseplate(length, 0.0120f), MaterialNames.Rubber)
            .TopRound(MagTop, -MagDepth / 2 + 0.0015f));
        model.Point(AttachmentPoints.Mount, Vector3.Zero, new Vector3(90, 0, 0));
        return model;
    }

    private static float Sin => MathF.Sin(GripLean * MathF.PI / 180f);
    private static float Cos => MathF.Cos(GripLean * MathF.PI / 180f);
    private static Matrix3x2 GripSide => new(Cos, -Sin, Sin, Cos, GripMouth.X, GripMouth.Y);

    // ------------------------------------------------------------------ upper, rails, handguard

    private static Mesh Upper()
    {
        var s = Section;
        var nose = new Shape(s.Outer(), Outlines.Circle(0.0090f, 32));
        var rearCap = new Shape(s.Outer(), Outlines.RoundedRectangle(0.0090f, 0.0058f, 0.0010f, 2).Translated(new Vector2(0, 0.0136f)));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(rearCap, ZR, ZR + 0.005f, EdgeTreatment.Chamfer(0.0008f), "upper end cap"),
        };
        parts.AddRange(Run("upper", ZR + 0.0037f, 0.0002f,
            (s.Hollow(), PortRear + 0.0009f),
            (s.OpenRight(PortLow, PortHigh), PortFront),
            (s.Hollow(), ZF - 0.0047f)));
        parts.Add(Along(nose, ZF - 0.0058f, ZF, EdgeTreatment.Chamfer(0.0007f), "upper nose"));
        // The port's rim: a brass deflector bump behind it, and the takedown screws both sides.
        var deflector = new PathBuilder(3).MoveTo(-0.010f, 0).LineTo(0.004f, 0).LineTo(0.002f, 0.0045f, 0.0015f).LineTo(-0.008f, 0.0045f, 0.002f).Close();
        parts.Add((Side(deflector, 0.0040f, EdgeTreatment.Round(0.0008f, 2), "deflector"), At(s.HalfWidth - 0.0010f, 0.0125f, PortRear - 0.006f)));
        foreach (bool left in new[] { false, true })
        {
            var screw = Screw(0.0030f, "upper screw");
            var turn = left ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity;
            float x = left ? -s.HalfWidth + 0.0002f : s.HalfWidth - 0.0002f;
            parts.Add((screw, turn * At(x, -0.0075f, -0.110f)));
            parts.Add((screw, turn * At(x, -0.0075f, 0.046f)));
        }
        return Combine("upper", parts);
    }

    private static Mesh TopRail()
    {
        float z0 = ZR + 0.002f, z1 = GuardFront - 0.002f;
        return Combine("top rail", (Features.Rail(z1 - z0, name: "top rail"), At(0, 0.022f - 0.0003f, (z0 + z1) / 2)));
    }

    private static Outline GuardSection() => new PathBuilder(3)
        .MoveTo(-0.0130f, -0.0220f).LineTo(0.0130f, -0.0220f).LineTo(0.0190f, -0.0160f).LineTo(0.0190f, 0.0160f)
        .LineTo(0.0130f, 0.0220f).LineTo(-0.0130f, 0.0220f).LineTo(-0.0190f, 0.0160f).LineTo(-0.0190f, -0.0160f).Close();

    private static Mesh Handguard()
    {
        var tube = new Shape(GuardSection(), Outlines.Circle(0.0125f, 32));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(tube, ZF - 0.0005f, GuardFront, EdgeTreatment.Chamfer(0.0008f), "handguard"),
        };
        // Side rails at the front, a bottom rail under the length, vent slots between.
        var side = Features.Rail(0.066f, new RailOptions { Width = 0.0190f }, name: "side rail");
        parts.Add((side, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(0.0190f - 0.0003f, 0, GuardFront - 0.040f)));
        parts.Add((side, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(-0.0190f + 0.0003f, 0, GuardFront - 0.040f)));
        var bottom = Features.Rail(0.086f, new RailOptions { Width = 0.0200f }, name: "bottom rail");
        parts.Add((bottom, Matrix4x4.CreateRotationZ(MathF.PI) * At(0, -0.0220f + 0.0003f, 0.140f)));
        // Bosses for the cross screws that hold the handguard to the upper.
        var boss = Extrusion.Extrude(Outlines.Circle(0.0040f, 18), 0.0016f, EdgeTreatment.Round(0.0005f, 2), Axis.X, name: "screw boss");
        parts.Add((boss, At(0.0190f + 0.0004f, 0.0040f, ZF + 0.012f)));
        parts.Add((boss, At(-0.0190f - 0.0004f, 0.0040f, ZF + 0.012f)));
        parts.Add((Screw(0.0026f, "guard screw"), At(0.0190f + 0.0010f, 0.0040f, ZF + 0.012f)));
        parts.Add((Screw(0.0026f, "guard screw"), Matrix4x4.CreateRotationY(MathF.PI) * At(-0.0190f - 0.0010f, 0.0040f, ZF + 0.012f)));
        return Combine("handguard", parts);
    }

    private static Mesh Barrel()
    {
        // The barrel, then a flash hider with a ring of flats and a crowned face.
        var barrel = TurnedWall("barrel", 28,
            new(0.0046f, 0), new(0.0105f, 0), new(0.0105f, 0.022f), new(0.0075f, 0.025f), new(0.0075f, GuardFront + 0.011f),
            new(0.0068f, GuardFront + 0.012f), new(0.0046f, GuardFront + 0.012f));
        var hider = TurnedWall("flash hider", 32,
            new(0.0050f, GuardFront + 0.0105f), new(0.0110f, GuardFront + 0.0105f), new(0.0110f, BarrelEnd - 0.0125f),
            new(0.0100f, BarrelEnd - 0.0115f), new(0.0100f, BarrelEnd - 0.0100f), new(0.0110f, BarrelEnd - 0.0090f),
            new(0.0110f, BarrelEnd - 0.0012f), new(0.0098f, BarrelEnd), new(0.0062f, BarrelEnd), new(0.0052f, BarrelEnd - 0.0030f));
        var rib = Combine("hider rib", (Extrusion.Extrude(Outlines.RoundedRectangle(0.0030f, 0.0020f, 0.0005f, 2), 0.0150f, EdgeTreatment.Chamfer(0.0003f), Axis.Z, name: "rib"),
            At(0, 0.0108f, 0)));
        var ribs = Repeat.Circular(rib, 6, Axis.Z, 360f, default, "hider ribs");
        return Combine("barrel", (barrel, Matrix4x4.Identity), (hider, Matrix4x4.Identity), (ribs, At(0, 0, BarrelEnd - 0.0085f)));
    }

    private static Mesh Bolt()
    {
        var body = Outlines.RoundedRectangle(2 * Section.CavityHalf - 0.0008f, 0.0220f, 0.0015f, 3).Translated(new Vector2(0, -0.0005f));
        var face = new Shape(body, Outlines.Circle(0.0050f, 20));
        return Combine("bolt",
            Along(body, -0.082f, -0.0060f, EdgeTreatment.Chamfer(0.0006f), "bolt body"),
            Along(face, -0.0068f, -0.0004f, EdgeTreatment.Chamfer(0.0004f), "bolt face"));
    }

    private static Mesh ChargingHandle()
    {
        // The rod along the top of the cavity, the T bar behind the upper and a latch at each end of it.
        var rod = Outlines.RoundedRectangle(0.0080f, 0.0050f, 0.0012f, 2).Translated(new Vector2(0, 0.0136f));
        var bar = Outlines.RoundedRectangle(0.0400f, 0.0060f, 0.0020f, 3).Translated(new Vector2(0, 0.0136f));
        var latch = new PathBuilder(3).MoveTo(0.0150f, -0.0045f, 0.001f).LineTo(0.0262f, -0.0045f, 0.002f).LineTo(0.0262f, 0.0055f, 0.002f)
            .LineTo(0.0150f, 0.0055f, 0.001f).Close();
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(rod, ZR - 0.004f, -0.050f, EdgeTreatment.Chamfer(0.0005f), "handle rod"),
            Along(bar, ZR - 0.0110f, ZR - 0.0002f, EdgeTreatment.Round(0.0015f, 2), "handle bar"),
            (Extrusion.Extrude(latch, 0.0070f, EdgeTreatment.Round(0.0006f, 2), Axis.Y, name: "latch"), At(0, 0.0136f, ZR - 0.0075f)),
            (Extrusion.Extrude(latch.Transformed(Matrix3x2.CreateScale(-1, 1)), 0.0070f, EdgeTreatment.Round(0.0006f, 2), Axis.Y, name: "latch"), At(0, 0.0136f, ZR - 0.0075f)),
        };
        return Combine("charging handle", parts);
    }

    // ------------------------------------------------------------------ sights (flipped up)

    private static Mesh SightBase(string name)
    {
        // A clamp over the rail, its jaw screw on the right.
        var clamp = new PathBuilder(3).MoveTo(-0.0135f, -0.0040f).LineTo(-0.0110f, -0.0040f).LineTo(-0.0110f, 0)
            .LineTo(0.0110f, 0).LineTo(0.0110f, -0.0040f).LineTo(0.0135f, -0.0040f).LineTo(0.0135f, 0.0050f, 0.0015f)
            .LineTo(-0.0135f, 0.0050f, 0.0015f).Close();
        return Combine(name,
            (Extrusion.Extrude(clamp, 0.018f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: name), Matrix4x4.Identity),
            (Screw(0.0028f, "clamp screw"), At(0.0135f - 0.0002f, 0.0005f, 0)));
    }

    private static Mesh RearSight()
    {
        var leaf = new Shape(new PathBuilder(3).MoveTo(-0.0090f, 0).LineTo(0.0090f, 0).LineTo(0.0090f, 0.0100f, 0.002f)
                .LineTo(0.0050f, 0.0160f, 0.003f).LineTo(-0.0050f, 0.0160f, 0.003f).LineTo(-0.0090f, 0.0100f, 0.002f).Close(),
            Outlines.Circle(new Vector2(0, 0.0110f), 0.0014f, 14));
        return Combine("rear sight",
            (SightBase("rear sight base"), Matrix4x4.Identity),
            (Extrusion.Extrude(leaf, 0.0025f, EdgeTreatment.Chamfer(0.0004f), Axis.Z, name: "aperture leaf"), At(0, 0.0045f, 0.0030f)),
            (Pin(0.0012f, 0.0200f, "leaf pin"), At(0, 0.0060f, 0.0030f)));
    }

    private static Mesh FrontSight()
    {
        // A leaf with a ring round the post.
        var leaf = new Shape(new PathBuilder(3).MoveTo(-0.0100f, 0).LineTo(0.0100f, 0).LineTo(0.0100f, 0.0170f, 0.005f)
                .LineTo(-0.0100f, 0.0170f, 0.005f).Close(),
            new PathBuilder(3).MoveTo(-0.0065f, 0.0035f).LineTo(-0.0012f, 0.0035f).LineTo(-0.0012f, 0.0090f).LineTo(0.0012f, 0.0090f)
                .LineTo(0.0012f, 0.0035f).LineTo(0.0065f, 0.0035f).LineTo(0.0065f, 0.0130f, 0.003f).LineTo(-0.0065f, 0.0130f, 0.003f).Close());
        return Combine("front sight",
            (SightBase("front sight base"), Matrix4x4.Identity),
            (Extrusion.Extrude(leaf, 0.0030f, EdgeTreatment.Chamfer(0.0004f), Axis.Z, name: "post leaf"), At(0, 0.0045f, -0.0010f)));
    }

    // ------------------------------------------------------------------ lower and grip

    private static Mesh Lower()
    {
        var outline = new PathBuilder(4)
            .MoveTo(-0.152f, LowerTop).LineTo(ZF, LowerTop)
            .LineTo(ZF, -0.026f, 0.002f).LineTo(0.0065f, -0.026f)
            .LineTo(0.0065f, -0.045f, 0.002f).LineTo(0.0005f, -0.056f, 0.005f).LineTo(-0.045f, -0.057f, 0.004f)
            .LineTo(-0.060f, -0.050f, 0.003f).LineTo(-0.062f, -0.028f).LineTo(-0.136f, -0.028f, 0.003f)
            .LineTo(-0.144f, -0.0345f, 0.002f).LineTo(-0.152f, -0.0345f, 0.002f).Close();
        var guard = new PathBuilder(4).MoveTo(-0.056f, -0.0285f).LineTo(-0.0015f, -0.0285f).LineTo(-0.0015f, -0.044f, 0.003f)
            .LineTo(-0.0055f, -0.051f, 0.004f).LineTo(-0.043f, -0.052f, 0.003f).LineTo(-0.054f, -0.047f, 0.002f).Close();
        var well = new Shape(Outlines.RoundedRectangle(0.0310f, 0.0460f, 0.0030f, 3), Outlines.RoundedRectangle(MagWidth + 0.0008f, MagDepth + 0.0008f, 0.0020f, 2));
        // The flare: a wider, deeper mouth that guides the magazine in.
        var flare = new Shape(Outlines.RoundedRectangle(0.0370f, 0.0560f, 0.0060f, 4), Outlines.RoundedRectangle(MagWidth + 0.0060f, MagDepth + 0.0070f, 0.0035f, 3));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Side(new Shape(outline, guard), 2 * LowerHalf, EdgeTreatment.Round(0.0015f, 2), "lower body"), Matrix4x4.Identity),
        };
        var w = Upward(well, WellMouth + 0.0065f, WellTop, EdgeTreatment.Chamfer(0.0008f), "well");
        var f = Upward(flare, WellMouth, WellMouth + 0.0085f, EdgeTreatment.Round(0.0016f, 2), "well flare");
        parts.Add((w.Item1, w.Item2 * At(0, 0, WellZ)));
        parts.Add((f.Item1, f.Item2 * At(0, 0, WellZ + 0.0015f)));
        // The stock hinge's two knuckles on the left rear.
        var knuckle = Extrusion.Extrude(Outlines.Circle(0.0048f, 18), 0.0052f, EdgeTreatment.Chamfer(0.0006f), Axis.Y, name: "knuckle");
        parts.Add((knuckle, At(Hinge.X, Hinge.Y - 0.0082f, Hinge.Z)));
        parts.Add((knuckle, At(Hinge.X, Hinge.Y + 0.0082f, Hinge.Z)));
        return Combine("lower", parts);
    }

    private static Mesh Grip()
    {
        var local = new PathBuilder(4)
            .MoveTo(-GripDepth / 2, 0, 0.005f).LineTo(GripDepth / 2, 0, 0.004f)
            .LineTo(GripDepth / 2 - 0.0005f, 0.028f, 0.006f).LineTo(GripDepth / 2 - 0.0040f, 0.040f, 0.005f)
            .LineTo(GripDepth / 2, 0.053f, 0.006f).LineTo(GripDepth / 2 - 0.0040f, 0.066f, 0.005f)
            .LineTo(GripDepth / 2, 0.080f, 0.006f).LineTo(GripDepth / 2 - 0.0010f, GripHeight)
            .LineTo(-GripDepth / 2 + 0.0020f, GripHeight).LineTo(-GripDepth / 2 - 0.0015f, 0.070f, 0.020f).Close();
        var grip = Side(new Shape(local.Transformed(GripSide)), 0.0300f, EdgeTreatment.Round(0.0030f, 3), "grip");
        var frame = Matrix4x4.CreateFromQuaternion(Engine.Mathx.Euler(GripLean, 0, 0)) * At(0, GripMouth.Y, GripMouth.X);
        var across = Matrix4x4.CreateRotationX(MathF.PI / 2);
        var texture = Features.Serrations(12, 0.0045f, 0.0006f, 0.026f, SerrationStyle.Square, name: "grip texture");
        var cap = Outlines.RoundedRectangle(0.0300f, GripDepth + 0.0010f, 0.0060f, 4);
        return Combine("grip",
            (grip, Matrix4x4.Identity),
            (texture, across * At(0.0150f - 0.0003f, 0.050f, -0.0020f) * frame),
            (texture, across * Matrix4x4.CreateRotationY(MathF.PI) * At(-0.0150f + 0.0003f, 0.050f, -0.0020f) * frame),
            (Extrusion.Extrude(cap, 0.0050f, EdgeTreatment.Round(0.0015f, 2), Axis.Y, name: "grip cap"), At(0, 0.0010f, 0) * frame));
    }

    private static Mesh MagRelease()
    {
        // A paddle behind the well reaching both sides, pushed forward by the trigger finger.
        var paddle = new PathBuilder(3).MoveTo(-0.0030f, -0.0060f, 0.0010f).LineTo(0.0030f, -0.0060f, 0.0010f)
            .LineTo(0.0020f, 0.0060f, 0.0010f).LineTo(-0.0030f, 0.0060f, 0.0010f).Close();
        return Side(paddle, 2 * LowerHalf + 0.0030f, EdgeTreatment.Round(0.0009f, 2), "mag release");
    }

    private static Mesh SlingLoopAt(Vector3 at, bool right)
    {
        var loop = SlingLoop(0.013f, 0.011f, 0.0030f, "sling loop");
        return Combine("sling loop", (loop, Matrix4x4.CreateRotationZ(right ? -MathF.PI / 2 : MathF.PI / 2) * At(at.X, at.Y, at.Z)));
    }

    // ------------------------------------------------------------------ folding stock (hinge frame)

    private static Mesh Stock()
    {
        // A skeleton in side view: top strut, sloping bottom strut, a middle post; drawn in the model frame, then moved to the hinge.
        var frame = new PathBuilder(4)
            .MoveTo(-0.1545f, 0.0040f, 0.002f).LineTo(-0.2720f, 0.0120f, 0.004f).LineTo(-0.2720f, -0.0950f, 0.004f)
            .LineTo(-0.2600f, -0.0950f, 0.004f).LineTo(-0.1545f, -0.0260f, 0.003f).Close();
        var front = new PathBuilder(4).MoveTo(-0.1650f, -0.0010f).LineTo(-0.2060f, 0.0015f).LineTo(-0.2060f, -0.0520f).LineTo(-0.1650f, -0.0260f).Close();
        var back = new PathBuilder(4).MoveTo(-0.2160f, 0.0020f).LineTo(-0.2610f, 0.0050f).LineTo(-0.2610f, -0.0820f).LineTo(-0.2160f, -0.0590f).Close();
        var side = Side(new Shape(frame, Rounded(front, 0.003f), Rounded(back, 0.003f)), 0.0180f, EdgeTreatment.Round(0.0012f, 2), "stock");
        var knuckle = Extrusion.Extrude(Outlines.Circle(0.0048f, 18), 0.0104f, EdgeTreatment.Chamfer(0.0006f), Axis.Y, name: "stock knuckle");
        var arm = Outlines.RoundedRectangle(0.0070f, 0.0180f, 0.0020f, 2);
        return Combine("stock",
            (side, Translate(-Hinge)),
            (knuckle, Matrix4x4.Identity),
            (Extrusion.Extrude(arm, 0.0100f, EdgeTreatment.Chamfer(0.0006f), Axis.Y, name: "hinge arm"), At(0.0090f, 0, -0.0040f)));
    }

    private static Matrix4x4 Translate(Vector3 v) => Matrix4x4.CreateTranslation(v);

    private static Outline Rounded(Outline o, float r)
    {
        var b = new PathBuilder(3);
        b.MoveTo(o[0], r);
        for (int i = 1; i < o.Count; i++) b.LineTo(o[i], r);
        return b.Close();
    }

    private static Mesh HingePin() => Extrusion.Extrude(Outlines.Circle(0.0018f, 14), 0.0235f, EdgeTreatment.Round(0.0006f, 2), Axis.Y, name: "hinge pin");

    private static Mesh ButtPad()
    {
        var pad = Outlines.RoundedRectangle(0.0300f, 0.1120f, 0.0100f, 4);
        var mesh = Extrusion.Extrude(pad, 0.0130f, EdgeTreatment.Round(0.0030f, 2), Axis.Z, name: "butt pad");
        var ribs = Features.Serrations(10, 0.0080f, 0.0008f, 0.0240f, SerrationStyle.Square, name: "pad ribs");
        return Combine("butt pad",
            (mesh, At(0, -0.041f, -0.2780f) * Translate(-Hinge)),
            (ribs, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * At(0, -0.041f, -0.2845f + 0.0003f) * Translate(-Hinge)));
    }

    // ------------------------------------------------------------------ magazine (well frame: origin at the mouth, +Y up)

    private static Mesh MagazineBody(float length)
    {
        var side = MagazineSide(MagDepth, length, 0, MagTop).Translated(new Vector2(-MagDepth / 2, 0));
        var body = Side(side, MagWidth, EdgeTreatment.Round(0.0015f, 2), "magazine body");
        // Stiffening ribs down both sides and a grip band at the foot.
        var rib = Outlines.RoundedRectangle(0.0040f, length - 0.037f, 0.0010f, 2).Translated(new Vector2(0.004f, -length / 2 + 0.0135f));
        var ribMesh = Side(rib, 0.0010f, EdgeTreatment.Chamfer(0.0003f), "rib");
        var band = Features.Serrations(5, 0.0040f, 0.0006f, 0.026f, SerrationStyle.Square, name: "grip band");
        var across = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return Combine("magazine", (body, Matrix4x4.Identity), (ribMesh, At(MagWidth / 2, 0, 0)), (ribMesh, At(-MagWidth / 2, 0, 0)),
            (band, across * At(MagWidth / 2 + 0.0003f, -length + 0.016f, 0)),
            (band, across * Matrix4x4.CreateRotationY(MathF.PI) * At(-MagWidth / 2 - 0.0003f, -length + 0.016f, 0)));
    }

    private static Mesh MagazineBaseplate(float length, float thickness)
    {
        var plate = Outlines.RoundedRectangle(MagWidth + 0.0040f, MagDepth + 0.0050f, 0.0040f, 3).Translated(new Vector2(0, 0.0010f));
        return Combine("mag baseplate", Upward(plate, -length - thickness, -length + 0.0008f, EdgeTreatment.Round(0.0018f, 2), "baseplate"));
    }
}
