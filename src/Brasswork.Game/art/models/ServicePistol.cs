using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// What changes between variants of the service pistol (a compact, a long-slide target pistol): lengths in
/// metres and material library names.
/// </summary>
public sealed record ServicePistolParameters
{
    public static readonly ServicePistolParameters Standard = new();

    /// <summary>Overall slide length; the slide's rear stays where the hammer is, so this moves the muzzle end.</summary>
    public float SlideLength { get; init; } = 0.19f;
    /// <summary>From the breech face to the crown.</summary>
    public float BarrelLength { get; init; } = 0.12f;
    public string FrameMaterial { get; init; } = MaterialNames.BluedSteel;
    public string GripMaterial { get; init; } = MaterialNames.Walnut;
    /// <summary>The slide and the small steel parts (hammer, trigger, levers, pins, screws, sights).</summary>
    public string Finish { get; init; } = MaterialNames.BluedSteel;
}

/// <summary>
/// A full-size, hammer-fired, single-stack service pistol of our own design, about 0.21 m long, 0.14 m high
/// and 0.035 m wide. Model frame: the bore runs along +Z at x = y = 0, z = 0 is the breech face, +Y up, +X
/// to the shooter's right. Moving parts pivot at their own origin: "hammer" and "trigger" turn about X on
/// their pins, "slide" slides along −Z, "magazine" slides along its own −Y out of the well.
/// Points: "muzzle" (on the barrel, at the crown, +Z along the bore), "optic_rail" (on the slide top in front
/// of the rear sight, +Y up, +Z forward), "shell_port" (on the slide at the ejection port, +Z out to the right
/// and a little up), "under_rail" (under the dust cover rail, +Z forward, +Y down, away from the gun),
/// "magazine_well" (centre of the well's mouth, +Z down the well, the way a magazine leaves, +Y to the grip's
/// front), "grip_point" (inside the grip where the shooting hand's palm centres, +Z along the bore, +Y up).
/// </summary>
public static partial class ServicePistol
{
    public const string Name = "service_pistol";

    // Slide section (metres): half width, bottom, top, top bevel, channel half width and top.
    private const float W = 0.0118f, YB = -0.0185f, YT = 0.0105f, C = 0.0030f, CI = 0.0083f, YC = 0.0078f;
    // Serration cut depth and the height where the cut ends below the bevel.
    private const float G = 0.0008f, YS = YT - C - 0.0012f;
    // Slide rear behind the breech face: where the hammer stands, the same for every variant.
    private const float RearOverhang = 0.070f;
    // Ejection port along the bore and the top of the port's lower (right) wall.
    private const float PortRear = -0.004f, PortFront = 0.034f, PortWall = -0.003f, PortLeft = -0.0015f;
    private const float FrameHalf = 0.012f;
    // Grip: lean (degrees from vertical), mouth centre, depth across the axis, height along it.
    private const float GripLean = 18f, GripDepth = 0.0475f, GripHeight = 0.072f;
    private static readonly Vector2 GripMouth = new(-0.0604f, -0.113f); // (z, y)
    private const float RecoilY = -0.0125f;

    private static readonly Vector3 HammerPin = new(0, -0.0225f, -0.0730f);
    private static readonly Vector3 TriggerPin = new(0, -0.0245f, 0.014f);
    private static readonly Vector3 SlideStopPin = new(0, -0.0245f, 0.018f);
    private static readonly Vector3 SearPin = new(0, -0.0225f, -0.0600f);
    private static readonly Vector3 SafetyPivot = new(0, -0.0235f, -0.0665f);

    public static ModelDefinition Define() => Define(ServicePistolParameters.Standard);

    public static ModelDefinition Define(ServicePistolParameters parameters)
    {
        var p = Checked(parameters ?? ServicePistolParameters.Standard);
        float zr = -RearOverhang, zf = zr + p.SlideLength;
        float dustFront = MathF.Min(0.104f, zf - 0.016f);
        string finish = p.Finish;

        var model = new ModelDefinition(Name);
        model.Part("frame", Frame(dustFront), p.FrameMaterial);

        model.Part("slide", Slide(zr, zf), finish, s => s
            .Part("front_sight", FrontSight(), finish, f => f.At(0, YT, zf - 0.009f))
            .Part("rear_sight", RearSight(), finish, r => r.At(0, YT, zr + 0.011f))
            .Part("extractor", Extractor(), finish, e => e.At(W + 0.0003f, 0.0030f, -0.0165f))
            .Part("firing_pin_stop", FiringPinStop(), finish, f => f.At(0, -0.0035f, zr + 0.0002f))
            .Point(AttachmentPoints.OpticRail, new Vector3(0, YT, zr + 0.030f))
            .Point(AttachmentPoints.ShellPort, new Vector3(W, 0.004f, (PortRear + PortFront) / 2), new Vector3(-15, 90, 0)));

        model.Part("barrel", Barrel(p.BarrelLength), MaterialNames.Stainless, b => b
            .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, p.BarrelLength)));
        model.Part("recoil_guide", RecoilGuide(zf), MaterialNames.Stainless);
        model.Part("recoil_spring", RecoilSpring(zf), MaterialNames.BluedSteel);

        model.Part("hammer", Hammer(), finish, h => h.At(HammerPin));
        model.Part("hammer_pin", Pin(0.0017f), finish, h => h.At(HammerPin));
        model.Part("trigger", Trigger(), finish, t => t.At(TriggerPin));
        model.Part("trigger_pin", Pin(0.0015f), finish, t => t.At(TriggerPin));
        model.Part("sear_pin", Pin(0.0015f), finish, t => t.At(SearPin));
        model.Part("slide_stop", SlideStop(), finish, s => s.At(SlideStopPin + new Vector3(-FrameHalf - 0.00125f, 0, 0)));
        model.Part("slide_stop_pin", PinHead(), finish, s => s.At(SlideStopPin + new Vector3(FrameHalf, 0, 0)));
        model.Part("safety", Safety(), finish, s => s.At(SafetyPivot + new Vector3(-FrameHalf - 0.0013f, 0, 0)));
        model.Part("mag_release", MagRelease(), finish, m => m.At(-FrameHalf, -0.0395f, -0.0170f));
        model.Part("ejector", Ejector(), finish);

        var panel = GripPanel();
        float panelX = FrameHalf + 0.0021f - 0.0003f, screwX = FrameHalf + 0.0042f - 0.0004f;
        var upper = GripToWorld(new Vector2(0, GripHeight - 0.012f));
        var lower = GripToWorld(new Vector2(0, 0.014f));
        var screw = GripScrew();
        // The panel is symmetric across its own mid plane, so one mesh serves both sides.
        model.Part("grip_right", panel, p.GripMaterial, g => g
            .At(panelX, 0, 0)
            .Part("grip_screw_right_upper", screw, finish, s => s.At(new Vector3(screwX - panelX, upper.Y, upper.X), new Vector3(20, 0, 0)))
            .Part("grip_screw_right_lower", screw, finish, s => s.At(new Vector3(screwX - panelX, lower.Y, lower.X), new Vector3(-55, 0, 0))));
        model.Part("grip_left", panel, p.GripMaterial, g => g
            .At(-panelX, 0, 0)
            .Part("grip_screw_left_upper", screw, finish, s => s.At(new Vector3(panelX - screwX, upper.Y, upper.X), new Vector3(70, 180, 0)))
            .Part("grip_screw_left_lower", screw, finish, s => s.At(new Vector3(panelX - screwX, lower.Y, lower.X), new Vector3(-10, 180, 0))));

        model.Part("magazine", MagazineBody(), MaterialNames.BluedSteel, m => m
            .At(new Vector3(0, GripMouth.Y, GripMouth.X), new Vector3(GripLean, 0, 0))
            .Part("mag_baseplate", MagazineBaseplate(), finish)
            .Part("mag_follower", MagazineFollower(), MaterialNames.Polymer));

        var rail = RailSpan(dustFront);
        model.Point(AttachmentPoints.UnderRail, new Vector3(0, -0.031f, (rail.X + rail.Y) / 2), new Vector3(0, 0, 180));
        model.Point(AttachmentPoints.MagazineWell, new Vector3(0, GripMouth.Y, GripMouth.X), new Vector3(GripLean + 90, 0, 0));
        var palm = GripToWorld(new Vector2(0, 0.045f));
        model.Point(AttachmentPoints.GripPoint, new Vector3(0, palm.Y, palm.X));
        return model;
    }

    private static ServicePistolParameters Checked(ServicePistolParameters p)
    {
        float slide = p.SlideLength;
        if (!float.IsFinite(slide) || slide < 0.16f || slide > 0.30f)
        {
            float fixedSlide = float.IsFinite(slide) ? Math.Clamp(slide, 0.16f, 0.30f) : ServicePistolParameters.Standard.SlideLength;
            Log.Warning($"Service pistol: slide length {slide} m is outside 0.16..0.30 m; using {fixedSlide}");
            slide = fixedSlide;
        }
        // The barrel has to reach the slide's nose to show at the muzzle, and may stand out of it a little.
        float front = slide - RearOverhang, barrel = p.BarrelLength;
        float min = front - 0.002f, max = front + 0.06f;
        if (!float.IsFinite(barrel) || barrel < min || barrel > max)
        {
            float fixedBarrel = float.IsFinite(barrel) ? Math.Clamp(barrel, min, max) : front;
            Log.Warning($"Service pistol: barrel length {barrel} m does not fit a {slide} m slide; using {fixedBarrel}");
            barrel = fixedBarrel;
        }
        return p with
        {
            SlideLength = slide,
            BarrelLength = barrel,
            FrameMaterial = Material(p.FrameMaterial, "frame", MaterialNames.BluedSteel),
            GripMaterial = Material(p.GripMaterial, "grip", MaterialNames.Walnut),
            Finish = Material(p.Finish, "finish", MaterialNames.BluedSteel),
        };
    }

    private static string Material(string? name, string what, string fallback)
    {
        if (!string.IsNullOrWhiteSpace(name)) return name;
        Log.Warning($"Service pistol: no {what} material given; using {fallback}");
        return fallback;
    }

    // ------------------------------------------------------------------ helpers

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A side silhouette (z forward, y up) extruded across the gun, centred on x = 0.</summary>
    private static Mesh Side(Shape shape, float width, EdgeTreatment edge, string name) =>
        Extrusion.Extrude(shape, width, edge, Axis.X, name: name);

    /// <summary>A section (x, y) extruded along the bore from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    private static (Mesh, Matrix4x4) Along(Shape shape, float z0, float z1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(shape, z1 - z0, edge, Axis.Z, name: name), At(0, 0, (z0 + z1) / 2));

    private static Mesh Combine(string name, params (Mesh, Matrix4x4)[] parts) =>
        MeshTools.Combine(parts, name, SurfaceOptions.Default);

    private static float Sin => MathF.Sin(GripLean * MathF.PI / 180f);
    private static float Cos => MathF.Cos(GripLean * MathF.PI / 180f);

    /// <summary>Grip coordinates (across the axis, forward; along the axis, up from the mouth) to side-view (z, y).</summary>
    private static Matrix3x2 GripSide => new(Cos, -Sin, Sin, Cos, GripMouth.X, GripMouth.Y);

    private static Vector2 GripToWorld(Vector2 grip) => Vector2.Transform(grip, GripSide);

    /// <summary>From the grip's own frame (x, up the axis, forward across it) to the model frame.</summary>
    private static Matrix4x4 GripFrame => Matrix4x4.CreateFromQuaternion(Mathx.Euler(GripLean, 0, 0)) *
                                          At(0, GripMouth.Y, GripMouth.X);

    // ------------------------------------------------------------------ slide

    private static Outline SlideOuter(bool channel, bool cut)
    {
        var b = new PathBuilder(3);
        float side = cut ? W - G : W;
        b.MoveTo(-side, YB, 0.001f);
        if (channel) b.LineTo(-CI, YB).LineTo(-CI, YC, 0.001f).LineTo(CI, YC, 0.001f).LineTo(CI, YB);
        b.LineTo(side, YB, 0.001f);
        if (cut) b.LineTo(side, YS).LineTo(W, YS);
        b.LineTo(W, YT - C, 0.001f).LineTo(W - C, YT, 0.001f).LineTo(-W + C, YT, 0.001f).LineTo(-W, YT - C, 0.001f);
        if (cut) b.LineTo(-W, YS).LineTo(-side, YS);
        return b.Close();
    }

    /// <summary>Ridges standing on the cut side face up to the full width: the cocking serrations, right side.</summary>
    private static Mesh Serrations(float z0, float z1, int grooves, string name)
    {
        float pitch = (z1 - z0) / grooves;
        var top = new PathBuilder()
            .MoveTo(W - G - 0.0006f, z0).LineTo(W, z0)
            .Notches(new Vector2(W, z1), grooves, G, pitch * 0.55f)
            .LineTo(W - G - 0.0006f, z1).Close();
        float y0 = YB + 0.0001f, y1 = YS - 0.0001f;
        return Combine(name,
            (Extrusion.Extrude(top, y1 - y0, axis: Axis.Y), At(0, (y0 + y1) / 2, 0)),
            (Extrusion.Extrude(top.Transformed(Matrix3x2.CreateScale(-1, 1)), y1 - y0, axis: Axis.Y), At(0, (y0 + y1) / 2, 0)));
    }

    private static Mesh Slide(float zr, float zf)
    {
        var full = SlideOuter(channel: true, cut: false);
        var narrow = SlideOuter(channel: true, cut: true);
        var closed = SlideOuter(channel: false, cut: false);
        var portLeft = new PathBuilder(3).MoveTo(-W, YB, 0.0006f).LineTo(-CI, YB).LineTo(-CI, YC, 0.001f)
            .LineTo(PortLeft, YC).LineTo(PortLeft, YT).LineTo(-W + C, YT, 0.0008f).LineTo(-W, YT - C, 0.0008f).Close();
        var portRight = new PathBuilder(3).MoveTo(CI, YB).LineTo(W, YB, 0.0006f).LineTo(W, PortWall).LineTo(CI, PortWall).Close();
        var nose = new Shape(closed, Outlines.Circle(new Vector2(0, 0), 0.0071f, 40), Outlines.Circle(new Vector2(0, RecoilY), 0.0038f, 24));
        var edge = EdgeTreatment.Chamfer(0.0005f);
        // Neighbouring lengths overlap by more than their bevels, so only the outer ends and the cut walls show them;
        // the overlaps differ from the bevels so no two lengths share an edge (each stays a closed solid).
        return Combine("slide",
            Along(closed, zr, zr + 0.004f, EdgeTreatment.Chamfer(0.0008f), "slide rear"),
            Along(narrow, zr + 0.003f, zr + 0.0362f, edge, "slide rear cut"),
            (Serrations(zr + 0.0042f, zr + 0.0348f, 12, "rear serrations"), Matrix4x4.Identity),
            Along(full, zr + 0.035f, PortRear, edge, "slide breech"),
            Along(portLeft, PortRear - 0.0015f, PortFront + 0.0015f, edge, "slide port left"),
            Along(portRight, PortRear - 0.0015f, PortFront + 0.0015f, edge, "slide port right"),
            Along(full, PortFront, zf - 0.0442f, edge, "slide middle"),
            Along(narrow, zf - 0.045f, zf - 0.011f, edge, "slide front cut"),
            (Serrations(zf - 0.0438f, zf - 0.0122f, 9, "front serrations"), Matrix4x4.Identity),
            Along(nose, zf - 0.012f, zf, EdgeTreatment.Chamfer(0.0007f), "slide nose"));
    }

    private static Mesh FrontSight()
    {
        var o = new PathBuilder(3).MoveTo(-0.0030f, -0.0010f).LineTo(0.0050f, -0.0010f).LineTo(0.0050f, 0.0004f)
            .LineTo(0.0008f, 0.0050f, 0.001f).LineTo(-0.0022f, 0.0052f, 0.0005f).LineTo(-0.0030f, 0.0046f).Close();
        return Side(o, 0.0032f, EdgeTreatment.Round(0.0005f, 2), "front sight");
    }

    private static Mesh RearSight()
    {
        var o = new PathBuilder(3).MoveTo(-0.0085f, -0.0015f).LineTo(0.0085f, -0.0015f).LineTo(0.0085f, 0.0040f, 0.001f)
            .LineTo(0.0068f, 0.0058f, 0.0006f).LineTo(0.0016f, 0.0058f).LineTo(0.0016f, 0.0030f, 0.0004f)
            .LineTo(-0.0016f, 0.0030f, 0.0004f).LineTo(-0.0016f, 0.0058f).LineTo(-0.0068f, 0.0058f, 0.0006f)
            .LineTo(-0.0085f, 0.0040f, 0.001f).Close();
        return Extrusion.Extrude(o, 0.0085f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "rear sight");
    }

    private static Mesh Extractor()
    {
        // A flat claw along the right of the breech: round tail, hooked nose at the port.
        var o = new PathBuilder(4).MoveTo(-0.0120f, -0.0016f, 0.0015f).LineTo(0.0105f, -0.0016f, 0.0006f)
            .LineTo(0.0125f, -0.0002f, 0.0006f).LineTo(0.0125f, 0.0018f, 0.0006f).LineTo(-0.0120f, 0.0018f, 0.0015f).Close();
        return Side(o, 0.0012f, EdgeTreatment.Round(0.0003f, 2), "extractor");
    }

    private static Mesh FiringPinStop()
    {
        var plate = new Shape(Outlines.RoundedRectangle(0.0095f, 0.014f, 0.0015f, 3),
            Outlines.Circle(new Vector2(0, 0.0035f), 0.0011f, 16));
        return Extrusion.Extrude(plate, 0.0010f, EdgeTreatment.Chamfer(0.0002f), Axis.Z, name: "firing pin stop");
    }

    // ------------------------------------------------------------------ barrel and recoil parts

    private static Mesh Barrel(float length)
    {
        var hood = new Shape(Outlines.RoundedRectangle(0.0148f, 0.0142f, 0.0015f, 3).Translated(new Vector2(0, 0.0003f)),
            Outlines.Circle(0.0050f, 32));
        var tube = new Shape(Outlines.Circle(0.0068f, 48), Outlines.Circle(0.0045f, 32));
        // The lug under the chamber, with its link pin hole.
        var lug = new Shape(new PathBuilder(3).MoveTo(0.003f, -0.0045f).LineTo(0.022f, -0.0045f).LineTo(0.020f, -0.0100f, 0.0015f)
            .LineTo(0.006f, -0.0120f, 0.002f).Close(), Outlines.Circle(new Vector2(0.011f, -0.0090f), 0.0012f, 12));
        return Combine("barrel",
            Along(hood, 0, 0.030f, EdgeTreatment.Chamfer(0.0006f), "chamber hood"),
            // Rounded rims: the crown at the muzzle.
            Along(tube, 0.026f, length, EdgeTreatment.Round(0.0010f, 3), "barrel tube"),
            (Side(lug, 0.0070f, EdgeTreatment.Chamfer(0.0004f), "barrel lug"), Matrix4x4.Identity));
    }

    private static Mesh RecoilGuide(float zf)
    {
        var c = new Vector2(0, RecoilY);
        return Combine("recoil guide",
            Along(Outlines.Circle(c, 0.0045f, 24), 0.022f, 0.025f, EdgeTreatment.Chamfer(0.0004f), "guide flange"),
            Along(Outlines.Circle(c, 0.0028f, 20), 0.0245f, zf - 0.0035f, EdgeTreatment.None, "guide rod"),
            Along(Outlines.Circle(c, 0.0034f, 24), zf - 0.004f, zf - 0.0012f, EdgeTreatment.Chamfer(0.0004f), "guide plug"));
    }

    private static Mesh RecoilSpring(float zf)
    {
        // Coils as separate rings: the helix does not show inside the slide.
        float z0 = 0.026f, z1 = zf - 0.0125f;
        int count = Math.Max(4, (int)((z1 - z0) / 0.0036f));
        float pitch = (z1 - z0) / count;
        var ring = new Shape(Outlines.Circle(new Vector2(0, RecoilY), 0.0042f, 16), Outlines.Circle(new Vector2(0, RecoilY), 0.0031f, 16));
        var coil = Extrusion.Extrude(ring, pitch * 0.55f, EdgeTreatment.None, Axis.Z, name: "coil");
        var parts = new (Mesh, Matrix4x4)[count];
        for (int i = 0; i < count; i++) parts[i] = (coil, At(0, 0, z0 + pitch * (i + 0.5f)));
        return Combine("recoil spring", parts);
    }

    // ------------------------------------------------------------------ frame

    private static Vector2 RailSpan(float dustFront) => new(0.050f, dustFront - 0.002f);

    private static Mesh Frame(float dustFront)
    {
        float h = GripHeight;
        const float inset = 0.0005f;
        Vector2 g(float up, float across) => GripToWorld(new Vector2(across, up));
        var upper = new PathBuilder(4)
            .MoveTo(-0.0725f, YB)
            .LineTo(dustFront, YB)
            .LineTo(dustFront, -0.0275f, 0.002f)
            .LineTo(0.040f, -0.0275f)
            .LineTo(0.036f, -0.031f, 0.0015f)
            .LineTo(-0.007f, -0.031f, 0.002f)
            .LineTo(-0.0115f, -0.044f, 0.004f)
            .LineTo(g(h, GripDepth / 2 - inset))
            .LineTo(g(h - 0.006f, GripDepth / 2 - inset))
            .LineTo(g(h - 0.006f, -GripDepth / 2 + inset))
            .LineTo(g(h + 0.008f, -GripDepth / 2 + inset), 0.004f)
            // The web of the hand and the beavertail over it.
            .LineTo(-0.0660f, -0.0262f, 0.006f)
            .LineTo(-0.0840f, -0.0238f)
            .Arc(new Vector2(-0.0865f, -0.0195f), 0.0045f, 260f, 95f)
            .LineTo(-0.0750f, -0.0150f, 0.0015f)
            .Close();

        var guard = new Shape(
            new PathBuilder(4).MoveTo(-0.011f, -0.024f).LineTo(0.040f, -0.024f).LineTo(0.042f, -0.040f, 0.006f)
                .LineTo(0.037f, -0.0525f, 0.006f).LineTo(0.004f, -0.0530f).LineTo(-0.008f, -0.0510f, 0.004f)
                .LineTo(-0.0135f, -0.046f, 0.003f).LineTo(-0.012f, -0.035f).Close(),
            new PathBuilder(4).MoveTo(-0.0055f, -0.030f).LineTo(0.035f, -0.030f).LineTo(0.037f, -0.040f, 0.005f)
                .LineTo(0.033f, -0.0475f, 0.005f).LineTo(0.004f, -0.0480f).LineTo(-0.0035f, -0.0465f, 0.003f).Close());

        var span = RailSpan(dustFront);
        int slots = Math.Max(1, (int)MathF.Round((span.Y - span.X) / 0.011f));
        var rail = new PathBuilder(3).MoveTo(span.X, -0.0265f).LineTo(span.X, -0.0310f)
            .Notches(new Vector2(span.Y, -0.0310f), slots, 0.0022f, 0.0042f, NotchStyle.Square)
            .LineTo(span.Y, -0.0265f).Close();

        // The grip below the frame: a tube round the magazine well, leaned back; its mouth is bevelled.
        var gripSection = new Shape(Outlines.RoundedRectangle(2 * FrameHalf, GripDepth, 0.0075f, 6),
            Outlines.RoundedRectangle(0.0145f, 0.034f, 0.003f, 3));
        var grip = Extrusion.Extrude(gripSection, h, EdgeTreatment.Chamfer(0.0012f), Axis.Y, name: "grip");

        return Combine("frame",
            (Side(upper, 2 * FrameHalf, EdgeTreatment.Round(0.0012f, 2), "frame body"), Matrix4x4.Identity),
            (Side(guard, 0.0105f, EdgeTreatment.Round(0.0022f, 3), "trigger guard"), Matrix4x4.Identity),
            (Side(rail, 0.0200f, EdgeTreatment.Chamfer(0.0009f), "dust cover rail"), Matrix4x4.Identity),
            (grip, At(0, h / 2, 0) * GripFrame));
    }

    private static Mesh GripPanel()
    {
        // Drawn in grip coordinates, then leaned with the grip; built for the right side (+X out).
        var local = new PathBuilder(4)
            .MoveTo(-GripDepth / 2 + 0.0035f, 0.005f, 0.004f)
            .LineTo(GripDepth / 2 - 0.0035f, 0.005f, 0.004f)
            .LineTo(GripDepth / 2 - 0.0035f, GripHeight + 0.004f, 0.005f)
            .LineTo(-GripDepth / 2 + 0.0035f, GripHeight + 0.004f, 0.005f)
            .Close();
        var shape = new Shape(local.Transformed(GripSide));
        return Side(shape, 0.0042f, EdgeTreatment.Round(0.0016f, 3), "grip panel");
    }

    private static Mesh GripScrew()
    {
        // A slotted dome: two half heads either side of the slot on a lower disc (the slot's floor). +X out.
        const float r = 0.0032f, gap = 0.0004f;
        float a = MathF.Asin(gap / r) * 180f / MathF.PI;
        var half = new PathBuilder(6).MoveTo(MathF.Sqrt(r * r - gap * gap), gap).Arc(Vector2.Zero, r, a, 180 - a).Close();
        var head = Side(half, 0.0011f, EdgeTreatment.Round(0.0004f, 2), "screw half");
        return Combine("grip screw",
            (Side(Outlines.Circle(0.0029f, 20), 0.0008f, EdgeTreatment.None, "screw floor"), Matrix4x4.Identity),
            (head, At(0.00055f, 0, 0)),
            (head, Matrix4x4.CreateRotationX(MathF.PI) * At(0.00055f, 0, 0)));
    }

    private static Mesh Ejector()
    {
        var o = Outlines.Polygon(new(-0.016f, -0.0195f), new(-0.0035f, -0.0195f), new(-0.0035f, -0.0075f), new(-0.0060f, -0.0065f), new(-0.016f, -0.0065f));
        return Combine("ejector", (Side(o, 0.0024f, EdgeTreatment.Chamfer(0.0003f), "ejector"), At(-0.0050f, 0, 0)));
    }

    // ------------------------------------------------------------------ lockwork and controls

    private static Mesh Hammer()
    {
        var body = new PathBuilder(4)
            .MoveTo(0.0028f, -0.0040f, 0.002f)
            .LineTo(0.0028f, 0.0040f)
            .LineTo(0.0022f, 0.0250f, 0.0015f)
            .LineTo(0.0002f, 0.0292f, 0.0015f)
            .LineTo(-0.0040f, 0.0300f)
            // The spur's thumb face, grooved across.
            .Notches(new Vector2(-0.0118f, 0.0272f), 5, 0.0006f, 0.0009f)
            .LineTo(-0.0138f, 0.0255f, 0.0008f)
            .LineTo(-0.0128f, 0.0228f, 0.0008f)
            .LineTo(-0.0075f, 0.0195f, 0.003f)
            .LineTo(-0.0052f, 0.0120f, 0.003f)
            .LineTo(-0.0050f, -0.0040f, 0.002f)
            .Close();
        var shape = new Shape(body, Outlines.Circle(new Vector2(-0.0060f, 0.0245f), 0.0015f, 16));
        return Side(shape, 0.0075f, EdgeTreatment.Round(0.0004f, 2), "hammer");
    }

    private static Mesh Trigger()
    {
        // A bow hanging from the pin: the finger face curves back in the middle.
        var b = new PathBuilder(4).MoveTo(-0.0035f, 0.0035f, 0.001f).LineTo(0.0030f, 0.0035f, 0.001f);
        const int n = 8;
        static float Face(float s) => 0.0005f + 0.0030f * (2 * s - 1) * (2 * s - 1);
        static float Thickness(float s) => 0.0032f - 0.0008f * s;
        for (int i = 0; i < n; i++) b.LineTo(Face(i / (float)n), -0.006f - 0.0170f * i / n);
        // A round toe joins the face to the back.
        float r = Thickness(1) / 2;
        b.Arc(new Vector2(Face(1) - r, -0.023f), r, 0, -180, 6);
        for (int i = n - 1; i >= 0; i--) b.LineTo(Face(i / (float)n) - Thickness(i / (float)n), -0.006f - 0.0170f * i / n);
        b.LineTo(-0.0035f, -0.004f);
        return Side(b.Close(), 0.0065f, EdgeTreatment.Round(0.0007f, 2), "trigger");
    }

    /// <summary>A cross pin through the frame along X, its heads just proud of both sides.</summary>
    private static Mesh Pin(float radius) =>
        Side(Outlines.Circle(radius, 16), 2 * FrameHalf + 0.0008f, EdgeTreatment.Round(0.0004f, 2), "pin");

    private static Mesh PinHead() =>
        Side(Outlines.Circle(0.0024f, 20), 0.0012f, EdgeTreatment.Round(0.0004f, 2), "pin head");

    private static Mesh SlideStop()
    {
        var o = new PathBuilder(4)
            .MoveTo(0.0042f, -0.0010f, 0.003f)
            .LineTo(0.0030f, 0.0036f, 0.002f)
            .LineTo(-0.0060f, 0.0050f, 0.003f)
            .LineTo(-0.0140f, 0.0085f, 0.002f)
            .LineTo(-0.0160f, 0.0090f)
            .Notches(new Vector2(-0.0250f, 0.0090f), 5, 0.0005f, 0.0008f)
            .LineTo(-0.0265f, 0.0070f, 0.002f)
            .LineTo(-0.0255f, 0.0028f, 0.002f)
            .LineTo(-0.0150f, 0.0010f, 0.002f)
            .LineTo(-0.0060f, -0.0020f, 0.003f)
            .LineTo(-0.0010f, -0.0042f, 0.003f)
            .Close();
        return Side(o, 0.0025f, EdgeTreatment.Round(0.00035f, 2), "slide stop");
    }

    private static Mesh Safety()
    {
        var lever = new PathBuilder(4)
            .MoveTo(-0.0040f, -0.0005f, 0.002f)
            .LineTo(-0.0015f, 0.0040f, 0.0015f)
            .LineTo(0.0120f, 0.0040f, 0.002f)
            .LineTo(0.0215f, 0.0052f, 0.001f)
            .LineTo(0.0225f, 0.0015f, 0.001f)
            .LineTo(0.0120f, -0.0010f, 0.002f)
            .LineTo(0.0030f, -0.0040f, 0.003f)
            .Close();
        // The thumb shelf stands out to the left (−X) over the lever's front.
        var shelf = Outlines.RoundedRectangle(0.0050f, 0.0100f, 0.0015f, 3);
        return Combine("safety",
            (Side(lever, 0.0026f, EdgeTreatment.Round(0.0007f, 2), "safety lever"), Matrix4x4.Identity),
            (Extrusion.Extrude(shelf, 0.0020f, EdgeTreatment.Round(0.0006f, 2), Axis.Y, name: "safety shelf"), At(-0.0035f, 0.0040f, 0.0170f)));
    }

    private static Mesh MagRelease()
    {
        var face = Outlines.RoundedRectangle(0.0085f, 0.0075f, 0.0028f, 4);
        return Combine("mag release", (Side(face, 0.0028f, EdgeTreatment.Round(0.0009f, 2), "button"), At(-0.0010f, 0, 0)));
    }

    // ------------------------------------------------------------------ magazine (in its own leaned frame)

    private static Mesh MagazineBody()
    {
        var body = new Shape(Outlines.RoundedRectangle(0.0130f, 0.0320f, 0.002f, 3),
            Outlines.RoundedRectangle(0.0110f, 0.0300f, 0.0012f, 3));
        return Combine("magazine", (Extrusion.Extrude(body, 0.067f, EdgeTreatment.None, Axis.Y, name: "magazine tube"), At(0, 0.0325f, 0)));
    }

    private static Mesh MagazineBaseplate()
    {
        var plate = Outlines.RoundedRectangle(0.0165f, 0.0445f, 0.004f, 5).Translated(new Vector2(0, 0.0008f));
        return Combine("mag baseplate", (Extrusion.Extrude(plate, 0.0052f, EdgeTreatment.Round(0.0015f, 2), Axis.Y, name: "baseplate"), At(0, -0.0029f, 0)));
    }

    private static Mesh MagazineFollower()
    {
        var top = Outlines.RoundedRectangle(0.0108f, 0.0290f, 0.001f, 3);
        return Combine("mag follower", (Extrusion.Extrude(top, 0.0030f, EdgeTreatment.Chamfer(0.0004f), Axis.Y, name: "follower"), At(0, 0.0620f, 0)));
    }
}
