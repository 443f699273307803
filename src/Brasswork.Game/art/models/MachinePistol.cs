using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.SmgKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A compact blowback machine pistol of our own design, about 0.28 m long (muzzle thread to the rear sling loop),
/// 0.19 m high and 0.055 m wide over the cocking knob: a blued steel box receiver on a polymer lower whose pistol
/// grip holds the magazine, a short barrel with a threaded muzzle, a folding front grip under a short rail, no stock.
/// It throws its cases out to the LEFT. Model frame: the bore along +Z at x = y = 0, z = 0 at the breech face, +Y up,
/// +X to the shooter's right. Moving parts: "bolt" (slides along −Z, carries "charging_handle", the knob out on the
/// right), "trigger" (turns about X on its pin), "selector" (turns about X), "front_grip" (folds about X at its
/// hinge on "front_grip_mount": turned −90° it lies forward under the rail), "magazine" (slides along its own −Y
/// out of the grip, with "mag_baseplate" and the top round "mag_round").
/// "front_sight" and "rear_sight" sit in the group "iron_sights". Points: "muzzle" (on the barrel at the crown,
/// +Z along the bore), "optic_rail" (on the top rail, +Y up, +Z forward), "under_rail" (under the short lower rail,
/// +Y down, away from the gun), "shell_port" (the port on the left, +Z out to the left and a little up),
/// "magazine_well" (centre of the grip's mouth, +Z down the well), "grip_point" (the palm in the grip),
/// "support_point" (on the front grip, folds with it).
/// </summary>
public static class MachinePistol
{
    public const string Name = "machine_pistol";
    public const string ExtendedMagazineName = "machine_pistol_extended_magazine";

    // Receiver section: half width, bottom, top; the cavity's half width, floor and roof.
    private const float W = 0.016f, YB = -0.014f, YT = 0.022f, CI = 0.0115f, CB = -0.0100f, CT = 0.0175f;
    private const float ZR = -0.125f, ZF = 0.120f;
    // The cocking slot in the right wall and the ejection port in the left.
    private const float SlotRear = -0.080f, SlotFront = -0.037f, SlotLow = -0.0015f, SlotHigh = 0.0030f;
    private const float PortRear = -0.033f, PortFront = 0.008f, PortLow = -0.0055f, PortHigh = 0.0130f;
    private const float LowerHalf = 0.0150f, LowerTop = -0.0130f, LowerFloor = -0.0245f;
    private const float GripLean = 12f, GripDepth = 0.041f, GripHeight = 0.112f, GripHalf = 0.0150f;
    private static readonly Vector2 GripMouth = new(-0.068f, -0.140f); // (z, y)
    private const float MagLength = 0.125f;
    private const float RailFront = 0.108f, RailRear = 0.040f, UnderRailTop = LowerFloor;
    private const float BarrelEnd = 0.150f;

    private static readonly Vector3 TriggerPin = new(0, -0.0205f, 0.003f);
    private static readonly Vector3 SelectorPivot = new(0, -0.0205f, -0.073f);
    private static readonly Vector3 GripHinge = new(0, LowerFloor - 0.0094f - 0.0160f, 0.054f);
    private static readonly Vector3 HandleRest = new(W, 0.00075f, SlotFront - 0.0035f);

    public static ModelDefinition Define()
    {
        const string steel = MaterialNames.BluedSteel, polymer = MaterialNames.Polymer;
        var model = new ModelDefinition(Name);
        model.Part("receiver", Receiver(), steel);
        model.Part("top_rail", TopRail(), steel);
        model.Part("lower", Lower(), polymer);
        model.Part("under_rail_block", UnderRail(), steel);
        model.Part("barrel", Barrel(), steel, b => b.Point(AttachmentPoints.Muzzle, new Vector3(0, 0, BarrelEnd)));
        model.Part("bolt", Bolt(), steel, b => b
            .Part("charging_handle", ChargingHandle(), steel, h => h.At(HandleRest))
            .Part("extractor", Extractor(), steel, e => e.At(-CI + 0.0006f, 0.0045f, -0.010f)));
        model.Group("iron_sights", s => s
            .Part("rear_sight", RearSight(), steel, r => r.At(0, YT, ZR + 0.0085f))
            .Part("front_sight", FrontSight(), steel, f => f.At(0, YT, ZF - 0.0075f)));

        model.Part("trigger", Trigger(), steel, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0015f, 2 * LowerHalf + 0.0008f), steel, t => t.At(TriggerPin));
        model.Part("selector", Selector(), steel, s => s.At(SelectorPivot + new Vector3(-LowerHalf, 0, 0)));
        model.Part("selector_pin", Pin(0.0018f, 2 * LowerHalf + 0.0010f), steel, s => s.At(SelectorPivot));
        model.Part("takedown_pin_front", Pin(0.0020f, 2 * W + 0.0012f), steel, p => p.At(0, -0.0100f, 0.098f));
        model.Part("takedown_pin_rear", Pin(0.0020f, 2 * W + 0.0012f), steel, p => p.At(0, -0.0100f, -0.112f));
        model.Part("mag_release", MagRelease(), steel, m => m.At(-LowerHalf, -0.0330f, -0.0235f));
        model.Part("sling_loop_rear", RearSlingLoop(), steel);
        model.Part("sling_loop_front", FrontSlingLoop(), steel);

        model.Part("front_grip_mount", FrontGripMount(), polymer, g => g
            .At(GripHinge)
            .Part("front_grip_pin", Pin(0.0018f, 0.0215f), steel));
        model.Part("front_grip", FrontGrip(), polymer, g => g
            .At(GripHinge)
            .Point(AttachmentPoints.SupportPoint, new Vector3(0, -0.038f, 0)));

        model.Part("magazine", MagazineBody(MagLength, 0), steel, m => m
            .At(new Vector3(0, GripMouth.Y, GripMouth.X), new Vector3(GripLean, 0, 0))
            .Part("mag_baseplate", MagazineBaseplate(0), polymer)
            .TopRound(MagLength, -0.0152f));

        model.Point(AttachmentPoints.OpticRail, new Vector3(0, YT + 0.0094f - 0.0003f, -0.052f));
        model.Point(AttachmentPoints.UnderRail, new Vector3(0, UnderRailTop - 0.0094f, (RailRear + RailFront) / 2 + 0.012f), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.ShellPort, new Vector3(-W, 0.004f, (PortRear + PortFront) / 2), new Vector3(-15, -90, 0));
        model.Point(AttachmentPoints.MagazineWell, new Vector3(0, GripMouth.Y, GripMouth.X), new Vector3(GripLean + 90, 0, 0));
        var palm = GripToWorld(new Vector2(0, 0.060f));
        model.Point(AttachmentPoints.GripPoint, new Vector3(0, palm.Y, palm.X));
        return model;
    }

    /// <summary>A 32-round magazine twice as long as the flush one, with a wide rubber-shod floor plate.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        var model = new ModelDefinition(ExtendedMagazineName);
        model.Part("magazine", MagazineBody(MagLength, 0.085f), MaterialNames.BluedSteel, m => m
            .Part("mag_baseplate", MagazineBaseplate(0.085f), MaterialNames.Polymer)
            .Part("mag_bumper", MagazineBumper(0.085f), MaterialNames.Rubber)
            .TopRound(MagLength, -0.0152f));
        // Lined up with the well: the mouth at the origin, +Z down the magazine's length, +Y forward.
        model.Point(AttachmentPoints.Mount, Vector3.Zero, new Vector3(90, 0, 0));
        return model;
    }

    // ------------------------------------------------------------------ grip frame

    private static float Sin => MathF.Sin(GripLean * MathF.PI / 180f);
    private static float Cos => MathF.Cos(GripLean * MathF.PI / 180f);
    private static Matrix3x2 GripSide => new(Cos, -Sin, Sin, Cos, GripMouth.X, GripMouth.Y);
    private static Vector2 GripToWorld(Vector2 grip) => Vector2.Transform(grip, GripSide);
    private static Matrix4x4 GripFrame => Matrix4x4.CreateFromQuaternion(Engine.Mathx.Euler(GripLean, 0, 0)) * At(0, GripMouth.Y, GripMouth.X);

    // ------------------------------------------------------------------ receiver

    /// <summary>The receiver section, hollow; a gap cut through the right wall between <paramref name="g0"/> and <paramref name="g1"/>.</summary>
    private static Outline SectionOpenRight(float g0, float g1)
    {
        const float r = 0.0006f;
        return new PathBuilder(3)
            .MoveTo(-W, YB, 0.0020f).LineTo(W, YB, 0.0020f).LineTo(W, g0, 0.0004f).LineTo(CI, g0)
            .LineTo(CI, CB, r).LineTo(-CI, CB, r).LineTo(-CI, CT, r).LineTo(CI, CT, r).LineTo(CI, g1).LineTo(W, g1, 0.0004f)
            .LineTo(W, YT - 0.0045f).LineTo(W - 0.0045f, YT, 0.0015f).LineTo(-W + 0.0045f, YT, 0.0015f).LineTo(-W, YT - 0.0045f)
            .Close();
    }

    private static Outline OuterSection() => new PathBuilder(3)
        .MoveTo(-W, YB, 0.0020f).LineTo(W, YB, 0.0020f).LineTo(W, YT - 0.0045f).LineTo(W - 0.0045f, YT, 0.0015f)
        .LineTo(-W + 0.0045f, YT, 0.0015f).LineTo(-W, YT - 0.0045f).Close();

    private static Outline Cavity() => Outlines.RoundedRectangle(2 * CI, CT - CB, 0.0006f, 2).Translated(new Vector2(0, (CT + CB) / 2));

    private static Mesh Receiver()
    {
        var hollow = new Shape(OuterSection(), Cavity());
        var slot = new Shape(SectionOpenRight(SlotLow, SlotHigh));
        var port = new Shape(SectionOpenRight(PortLow, PortHigh).Transformed(Matrix3x2.CreateScale(-1, 1)).Oriented());
        var nose = new Shape(OuterSection(), Outlines.Circle(0.0070f, 32));
        var edge = EdgeTreatment.Chamfer(0.0005f);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(OuterSection(), ZR, ZR + 0.006f, EdgeTreatment.Chamfer(0.0012f), "receiver end cap"),
            Along(hollow, ZR + 0.005f, SlotRear + 0.0011f, edge, "receiver rear"),
            Along(slot, SlotRear, SlotFront, EdgeTreatment.Chamfer(0.0003f), "receiver slot"),
            Along(hollow, SlotFront - 0.0007f, PortRear + 0.0009f, edge, "receiver breech"),
            Along(port, PortRear, PortFront, EdgeTreatment.Chamfer(0.0003f), "receiver port"),
            Along(hollow, PortFront - 0.0011f, ZF - 0.0085f, edge, "receiver front"),
            Along(nose, ZF - 0.0093f, ZF, EdgeTreatment.Chamfer(0.0010f), "receiver nose"),
        };
        // Grip serrations at the rear, both sides, where a hand steadies the gun on a sling.
        var serr = Features.Serrations(8, 0.0022f, 0.0006f, 0.014f, SerrationStyle.Grooves, name: "rear serrations");
        parts.Add((serr, At(W - 0.0002f, 0.0085f, ZR + 0.026f)));
        parts.Add((serr, Matrix4x4.CreateRotationY(MathF.PI) * At(-W + 0.0002f, 0.0085f, ZR + 0.026f)));
        // And ahead of the port, where the support hand's thumb rides when the front grip is folded.
        var front = Features.Serrations(10, 0.0024f, 0.0006f, 0.016f, SerrationStyle.Grooves, name: "front serrations");
        parts.Add((front, At(W - 0.0002f, 0.0045f, ZF - 0.032f)));
        parts.Add((front, Matrix4x4.CreateRotationY(MathF.PI) * At(-W + 0.0002f, 0.0045f, ZF - 0.032f)));
        // Weld beads where the nose block meets the tube.
        var bead = Extrusion.Extrude(Outlines.Circle(0.0007f, 8), 0.026f, EdgeTreatment.None, Axis.Y, name: "weld");
        parts.Add((bead, At(W - 0.0001f, 0.004f, ZF - 0.0095f)));
        parts.Add((bead, At(-W + 0.0001f, 0.004f, ZF - 0.0095f)));
        return Combine("receiver", parts);
    }

    private static Mesh TopRail()
    {
        float z0 = -0.098f, z1 = -0.006f;
        return Combine("top rail", (Features.Rail(z1 - z0, name: "top rail"), At(0, YT - 0.0003f, (z0 + z1) / 2)));
    }

    private static Mesh RearSight()
    {
        // A notch between two protecting ears on a block.
        var o = new PathBuilder(3).MoveTo(-0.0110f, -0.0006f).LineTo(0.0110f, -0.0006f).LineTo(0.0110f, 0.0115f, 0.0015f)
            .LineTo(0.0075f, 0.0135f, 0.0008f).LineTo(0.0052f, 0.0135f, 0.0005f).LineTo(0.0046f, 0.0085f, 0.0005f)
            .LineTo(0.0018f, 0.0085f).LineTo(0.0018f, 0.0118f, 0.0003f).LineTo(0.0010f, 0.0125f).LineTo(-0.0010f, 0.0125f)
            .LineTo(-0.0018f, 0.0118f, 0.0003f).LineTo(-0.0018f, 0.0085f).LineTo(-0.0046f, 0.0085f, 0.0005f)
            .LineTo(-0.0052f, 0.0135f, 0.0005f).LineTo(-0.0075f, 0.0135f, 0.0008f).LineTo(-0.0110f, 0.0115f, 0.0015f).Close();
        return Extrusion.Extrude(o, 0.009f, EdgeTreatment.Chamfer(0.0003f), Axis.Z, name: "rear sight");
    }

    private static Mesh FrontSight()
    {
        // A post between two wings on a base.
        var baseO = Outlines.RoundedRectangle(0.020f, 0.0050f, 0.0012f, 3).Translated(new Vector2(0, 0.0019f));
        var wing = new PathBuilder(3).MoveTo(-0.0055f, 0).LineTo(0.0055f, 0).LineTo(0.0055f, 0.0090f, 0.0015f).LineTo(0.0010f, 0.0130f, 0.0008f)
            .LineTo(-0.0055f, 0.0130f, 0.0010f).Close();
        var post = new PathBuilder(3).MoveTo(-0.0040f, 0).LineTo(0.0040f, 0).LineTo(0.0015f, 0.0125f, 0.0005f).LineTo(-0.0015f, 0.0125f, 0.0005f).Close();
        return Combine("front sight",
            (Extrusion.Extrude(baseO, 0.012f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "sight base"), Matrix4x4.Identity),
            (Extrusion.Extrude(wing, 0.0030f, EdgeTreatment.Chamfer(0.0004f), Axis.X, name: "wing"), At(0.0080f, 0.0030f, 0)),
            (Extrusion.Extrude(wing, 0.0030f, EdgeTreatment.Chamfer(0.0004f), Axis.X, name: "wing"), At(-0.0080f, 0.0030f, 0)),
            (Extrusion.Extrude(post, 0.0030f, EdgeTreatment.Chamfer(0.0004f), Axis.X, name: "post"), At(0, 0.0030f, 0)));
    }

    private static Mesh Barrel()
    {
        // Chamber, tube, a shoulder and the muzzle thread; the bore runs through, crowned at the end.
        var p = new List<Vector2> { new(0.0046f, 0.0f), new(0.0085f, 0.0f), new(0.0085f, 0.020f), new(0.0068f, 0.0225f), new(0.0068f, 0.1245f), new(0.0063f, 0.1255f) };
        float z = 0.1265f;
        while (z < BarrelEnd - 0.0025f)
        {
            p.Add(new(0.0063f, z));
            p.Add(new(0.0057f, z + 0.0004f));
            z += 0.0008f;
        }
        p.Add(new(0.0063f, z));
        p.Add(new(0.0060f, BarrelEnd - 0.0012f));
        p.Add(new(0.0054f, BarrelEnd));
        p.Add(new(0.0050f, BarrelEnd));
        p.Add(new(0.0046f, BarrelEnd - 0.0008f));
        return TurnedWall("barrel", 28, p.ToArray());
    }

    private static Mesh Bolt()
    {
        // A block riding the cavity; its face is cut back round the case head.
        var body = Outlines.RoundedRectangle(2 * CI - 0.0007f, CT - CB - 0.0007f, 0.0005f, 2).Translated(new Vector2(0, (CT + CB) / 2));
        var face = new Shape(body, Outlines.Circle(0.0050f, 20));
        return Combine("bolt",
            Along(body, -0.086f, -0.0055f, EdgeTreatment.Chamfer(0.0006f), "bolt body"),
            Along(face, -0.0062f, -0.0003f, EdgeTreatment.Chamfer(0.0004f), "bolt face"));
    }

    private static Mesh Extractor()
    {
        var o = new PathBuilder(3).MoveTo(-0.014f, -0.0015f, 0.001f).LineTo(0.0095f, -0.0015f).LineTo(0.0100f, 0.0012f).LineTo(-0.014f, 0.0015f, 0.001f).Close();
        return Side(o, 0.0012f, EdgeTreatment.Round(0.0003f, 2), "extractor");
    }

    private static Mesh ChargingHandle()
    {
        // A stem through the slot and a knurled knob; the origin is where the stem leaves the wall.
        var stem = Outlines.RoundedRectangle(0.0040f, 0.0035f, 0.0008f, 2);
        return Combine("charging handle",
            (Extrusion.Extrude(stem, 0.0125f, EdgeTreatment.Chamfer(0.0003f), Axis.X, name: "stem"), At(-0.0020f, 0, 0)),
            (Features.Knurl(0.0052f, 0.0085f, 22, 0.0005f, KnurlStyle.Straight, Axis.X, name: "knob"), At(0.0085f, 0, 0)),
            (Side(Outlines.Circle(0.0047f, 22), 0.0020f, EdgeTreatment.Round(0.0008f, 2), "knob cap"), At(0.0134f, 0, 0)));
    }

    // ------------------------------------------------------------------ lower

    private static Mesh Lower()
    {
        Vector2 g(float up, float across) => GripToWorld(new Vector2(across, up));
        float h = GripHeight;
        var outline = new PathBuilder(4)
            .MoveTo(ZR + 0.004f, LowerTop)
            .LineTo(ZF - 0.004f, LowerTop)
            .LineTo(ZF - 0.004f, LowerFloor, 0.002f)
            .LineTo(0.040f, LowerFloor)
            .LineTo(0.037f, -0.036f, 0.004f)
            .LineTo(0.030f, -0.0515f, 0.006f)
            .LineTo(-0.004f, -0.0530f, 0.004f)
            .LineTo(-0.020f, -0.0480f, 0.004f)
            .LineTo(g(h - 0.018f, GripDepth / 2 - 0.0005f))
            .LineTo(g(h - 0.026f, GripDepth / 2 - 0.0005f))
            .LineTo(g(h - 0.026f, -GripDepth / 2 + 0.0005f))
            .LineTo(g(h + 0.004f, -GripDepth / 2 + 0.0005f), 0.006f)
            .LineTo(ZR + 0.010f, -0.030f, 0.004f)
            .LineTo(ZR + 0.004f, -0.020f, 0.003f)
            .Close();
        var guard = new PathBuilder(4).MoveTo(-0.0135f, -0.0265f).LineTo(0.031f, -0.0265f).LineTo(0.031f, -0.036f, 0.003f)
            .LineTo(0.025f, -0.0465f, 0.005f).LineTo(-0.002f, -0.0475f, 0.003f).LineTo(-0.0125f, -0.0445f, 0.003f).Close();
        var gripSection = new Shape(Outlines.RoundedRectangle(2 * GripHalf, GripDepth, 0.0085f, 6),
            Outlines.RoundedRectangle(0.0232f, 0.0345f, 0.0030f, 3));
        var grip = Extrusion.Extrude(gripSection, h, EdgeTreatment.Chamfer(0.0006f), Axis.Y, name: "grip");
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Side(new Shape(outline, guard), 2 * LowerHalf, EdgeTreatment.Round(0.0012f, 2), "lower body"), Matrix4x4.Identity),
            (grip, At(0, h / 2, 0) * GripFrame),
        };
        // Grip texture: grooves across both sides and the front strap.
        var sides = Features.Serrations(16, 0.0040f, 0.0006f, 0.026f, SerrationStyle.Grooves, name: "grip grooves");
        var across = Matrix4x4.CreateRotationX(MathF.PI / 2);
        parts.Add((sides, across * At(GripHalf - 0.0003f, 0.052f, -0.0025f) * GripFrame));
        parts.Add((sides, across * Matrix4x4.CreateRotationY(MathF.PI) * At(-GripHalf + 0.0003f, 0.052f, -0.0025f) * GripFrame));
        var front = Features.Serrations(10, 0.0045f, 0.0007f, 0.016f, SerrationStyle.Sawtooth, name: "front strap");
        parts.Add((front, across * Matrix4x4.CreateRotationY(-MathF.PI / 2) * At(0, 0.045f, GripDepth / 2 - 0.0003f) * GripFrame));
        return Combine("lower", parts);
    }

    private static Mesh UnderRail()
    {
        var rail = Features.Rail(RailFront - RailRear, new RailOptions { Width = 0.0200f }, name: "under rail");
        return Combine("under rail", (rail, Matrix4x4.CreateRotationZ(MathF.PI) * At(0, UnderRailTop + 0.0003f, (RailRear + RailFront) / 2)));
    }

    private static Mesh Trigger()
    {
        var b = new PathBuilder(4).MoveTo(-0.0030f, 0.0030f, 0.001f).LineTo(0.0030f, 0.0030f, 0.001f);
        const int n = 8;
        static float Face(float s) => 0.0012f + 0.0026f * (2 * s - 1) * (2 * s - 1);
        for (int i = 0; i < n; i++) b.LineTo(Face(i / (float)n), -0.005f - 0.0160f * i / n);
        b.Arc(new Vector2(Face(1) - 0.0014f, -0.021f), 0.0014f, 0, -180, 6);
        for (int i = n - 1; i >= 0; i--) b.LineTo(Face(i / (float)n) - 0.0028f, -0.005f - 0.0160f * i / n);
        b.LineTo(-0.0030f, -0.004f);
        return Side(b.Close(), 0.0060f, EdgeTreatment.Round(0.0007f, 2), "trigger");
    }

    private static Mesh Selector()
    {
        // A lever on the left of the lower: a round boss at the pin and a thumb tab pointing down and forward. −X out.
        var lever = new PathBuilder(4).MoveTo(-0.0025f, 0.0015f).LineTo(0.0025f, 0.0015f)
            .LineTo(0.0125f, -0.0045f, 0.0015f).LineTo(0.0115f, -0.0085f, 0.0015f).LineTo(-0.0005f, -0.0030f).Close();
        return Combine("selector",
            (Side(lever, 0.0022f, EdgeTreatment.Round(0.0006f, 2), "selector lever"), At(-0.0010f, 0, 0)),
            (Side(Outlines.Circle(0.0045f, 18), 0.0024f, EdgeTreatment.Round(0.0007f, 2), "selector boss"), At(-0.0012f, 0, 0)));
    }

    private static Mesh MagRelease()
    {
        var face = Outlines.RoundedRectangle(0.0080f, 0.0070f, 0.0026f, 4);
        return Combine("mag release", (Side(face, 0.0026f, EdgeTreatment.Round(0.0008f, 2), "button"), At(-0.0008f, 0, 0)));
    }

    private static Mesh RearSlingLoop()
    {
        // Stands back from the end cap on the left, for a single-point sling.
        var loop = SlingLoop(0.014f, 0.013f, 0.0035f, "rear sling loop");
        return Combine("sling loop rear", (loop, TurnX(-90) * At(-0.0080f, 0.0030f, ZR + 0.0010f)));
    }

    private static Mesh FrontSlingLoop()
    {
        var loop = SlingLoop(0.012f, 0.011f, 0.0030f, "front sling loop");
        return Combine("sling loop front", (loop, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(-LowerHalf + 0.0010f, -0.0190f, ZF - 0.014f)));
    }

    private static Mesh FrontGripMount()
    {
        // In the hinge's frame: a clamp round the rail, a lug down to the hinge behind it, and the two outer knuckles.
        float railBottom = UnderRailTop - 0.0094f - GripHinge.Y;
        var clamp = new PathBuilder(3).MoveTo(-0.0125f, railBottom - 0.0030f).LineTo(0.0125f, railBottom - 0.0030f)
            .LineTo(0.0125f, railBottom + 0.0050f, 0.001f).LineTo(0.0100f, railBottom + 0.0050f).LineTo(0.0100f, railBottom + 0.0005f)
            .LineTo(-0.0100f, railBottom + 0.0005f).LineTo(-0.0100f, railBottom + 0.0050f).LineTo(-0.0125f, railBottom + 0.0050f, 0.001f).Close();
        var lug = Outlines.RoundedRectangle(0.0200f, 0.0110f, 0.0020f, 3);
        float lugTop = railBottom - 0.0025f, lugBottom = -0.0010f;
        var knuckle = Side(Outlines.Circle(0.0042f, 20), 0.0055f, EdgeTreatment.Round(0.0006f, 2), "knuckle");
        return Combine("front grip mount",
            (Extrusion.Extrude(clamp, 0.0200f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "grip clamp"), At(0, 0, -0.0040f)),
            (Extrusion.Extrude(lug, lugTop - lugBottom, EdgeTreatment.Chamfer(0.0008f), Axis.Y, name: "grip lug"), At(0, (lugTop + lugBottom) / 2, -0.0055f)),
            (knuckle, At(0.0072f, 0, 0)),
            (knuckle, At(-0.0072f, 0, 0)));
    }

    private static Mesh FrontGrip()
    {
        // Hanging from the middle knuckle: a grip with finger scallops and a cap.
        var body = new PathBuilder(4)
            .MoveTo(-0.0110f, -0.0030f, 0.002f).LineTo(0.0110f, -0.0030f, 0.002f)
            .LineTo(0.0125f, -0.0180f, 0.004f).LineTo(0.0100f, -0.0260f, 0.004f).LineTo(0.0128f, -0.0380f, 0.004f)
            .LineTo(0.0105f, -0.0480f, 0.004f).LineTo(0.0130f, -0.0620f, 0.004f).LineTo(0.0125f, -0.0680f, 0.003f)
            .LineTo(-0.0115f, -0.0680f, 0.004f).LineTo(-0.0125f, -0.0450f, 0.006f).LineTo(-0.0110f, -0.0030f, 0.002f).Close();
        var cap = Outlines.RoundedRectangle(0.0240f, 0.0040f, 0.0015f, 3);
        var tongue = Outlines.RoundedRectangle(0.0080f, 0.0060f, 0.0015f, 2);
        return Combine("front grip",
            (Side(Outlines.Circle(0.0040f, 20), 0.0082f, EdgeTreatment.Round(0.0006f, 2), "knuckle"), Matrix4x4.Identity),
            (Side(tongue, 0.0082f, EdgeTreatment.Chamfer(0.0005f), "tongue"), At(0, -0.0030f, 0)),
            (Side(body, 0.0215f, EdgeTreatment.Round(0.0015f, 3), "grip body"), At(0, -0.0020f, 0)),
            (Side(cap, 0.0230f, EdgeTreatment.Round(0.0012f, 2), "grip cap"), At(0, -0.0712f, 0.0005f)));
    }

    // ------------------------------------------------------------------ magazine (in the grip's leaned frame)

    /// <summary>The tube from the well's mouth up to the feed lips, plus <paramref name="extra"/> metres below the mouth.</summary>
    private static Mesh MagazineBody(float length, float extra)
    {
        var tube = Outlines.RoundedRectangle(0.0225f, 0.0335f, 0.0030f, 3);
        var lips = new Shape(Outlines.RoundedRectangle(0.0225f, 0.0335f, 0.0030f, 3), Outlines.RoundedRectangle(0.0150f, 0.0250f, 0.0020f, 2));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Extrusion.Extrude(tube, length + extra - 0.004f, EdgeTreatment.Chamfer(0.0004f), Axis.Y, name: "magazine tube"), At(0, (length - extra - 0.004f) / 2, 0)),
            (Extrusion.Extrude(lips, 0.0048f, EdgeTreatment.Chamfer(0.0004f), Axis.Y, name: "feed lips"), At(0, length - 0.0025f, 0)),
        };
        if (extra > 0)
        {
            // Pressed ribs stiffen the part that shows below the grip.
            var rib = Outlines.RoundedRectangle(0.0008f, extra - 0.012f, 0.0003f, 1);
            var ribs = Extrusion.Extrude(rib, 0.020f, EdgeTreatment.None, Axis.Z, name: "rib");
            parts.Add((ribs, At(0.0112f, -extra / 2, -0.004f)));
            parts.Add((ribs, At(-0.0112f, -extra / 2, -0.004f)));
        }
        return Combine("magazine", parts);
    }

    private static Mesh MagazineBaseplate(float extra)
    {
        var plate = Outlines.RoundedRectangle(0.0290f, 0.0425f, 0.0050f, 4).Translated(new Vector2(0, 0.0008f));
        float height = extra > 0 ? 0.0070f : 0.0058f;
        return Combine("mag baseplate", Upward(plate, -extra - height, -extra + 0.0005f, EdgeTreatment.Round(0.0018f, 2), "baseplate"));
    }

    private static Mesh MagazineBumper(float extra)
    {
        var pad = Outlines.RoundedRectangle(0.0250f, 0.0380f, 0.0060f, 4).Translated(new Vector2(0, 0.0008f));
        float y = -extra - 0.0070f;
        return Combine("mag bumper", Upward(pad, y - 0.0045f, y + 0.0005f, EdgeTreatment.Round(0.0020f, 2), "bumper"));
    }
}
