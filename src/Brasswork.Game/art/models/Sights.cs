using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// Optical sights of our own design that clamp onto a weapon's "optic_rail" (its top rail or slide top).
/// Model frame: +Z forward along the line of sight, +Y up, "mount" at y = 0 on the rail's top face.
/// <para>Sight 0, "red_dot": a compact reflex sight 0.043 m long, 0.030 m wide, 0.035 m tall. Its "mount" is at the
/// rear edge of its clamp (the sight stands forward of the point, clear of a pistol's rear sight). Parts: "base"
/// (the clamp), "housing", "hood" (the window frame), "lens" (tinted glass), "dot" (the emissive red dot on the
/// lens's rear face, seen from behind), knobs, buttons and screws. Point "sight_line" at the dot, +Z forward.</para>
/// <para>Sight 1, "telescopic_sight": a magnified scope, 0.330 m long with its eyecup, a 30 mm tube and a 48 mm
/// objective bell, its axis 0.034 m above the rail; "mount" midway between its two rings. Parts: "tube",
/// turrets ("elevation_turret", "windage_turret", "parallax_knob"), "ring_front"/"ring_rear" with their clamps,
/// "eyecup", "lens" (the ocular lens disc, whose uv span 0..1 so the magnified picture fills it) and
/// "objective_lens". Points: "scope_camera" at the objective lens looking forward (+Z), "eye_point" on the
/// axis at the eye relief behind the ocular.</para>
/// </summary>
public static class Sights
{
    public const string RedDot = "red_dot";
    public const string Telescopic = "telescopic_sight";
    public const string ScopeCamera = "scope_camera";
    public const string EyePoint = "eye_point";
    public const string SightLine = "sight_line";

    /// <summary>Height of the red dot above the rail, and of the scope's axis.</summary>
    public const float DotHeight = 0.0235f, ScopeAxis = 0.034f;
    public const float ScopeTubeRadius = 0.015f, EyeRelief = 0.085f;

    public static ModelDefinition DefineRedDot()
    {
        const float z0 = 0.0015f, length = 0.043f;
        // Body: a low block on the deck, its top sloping down at the front.
        var side = new PathBuilder(3).MoveTo(z0, Deck - 0.0005f).LineTo(length - 0.0010f, Deck - 0.0005f)
            .LineTo(length - 0.0010f, 0.0095f, 0.0015f).LineTo(length - 0.0045f, 0.0135f, 0.0015f)
            .LineTo(z0 + 0.0030f, 0.0135f, 0.0020f).LineTo(z0, 0.0105f, 0.0015f).Close();
        var body = Side(side, 0.0245f, EdgeTreatment.Round(0.0016f, 2), "housing");
        // The window frame: a deep rounded hood round the lens, its rim bevelled.
        const float wy = DotHeight, wz0 = 0.0255f, wz1 = 0.0395f;
        var hoodShape = new Shape(Outlines.RoundedRectangle(0.0275f, 0.0235f, 0.0065f, 6).Translated(new Vector2(0, wy)),
            Outlines.RoundedRectangle(0.0215f, 0.0175f, 0.0040f, 6).Translated(new Vector2(0, wy)));
        var hood = Combine("hood", Along(hoodShape, wz0, wz1, EdgeTreatment.Round(0.0010f, 2), "hood"));
        var lens = Extrusion.Extrude(Outlines.RoundedRectangle(0.0222f, 0.0182f, 0.0043f, 6), 0.0016f,
            EdgeTreatment.Chamfer(0.0003f), Axis.Z, name: "lens");
        const float lensZ = 0.0335f;
        var dot = Extrusion.Extrude(Outlines.Circle(0.00065f, 12), 0.0002f, EdgeTreatment.None, Axis.Z, name: "dot");
        // The emitter under the window, shining forward onto the lens.
        var emitter = Combine("emitter",
            (Lathe.Revolve([new(0, 0), new(0.0020f, 0), new(0.0020f, 0.0035f), new(0.0014f, 0.0045f), new(0, 0.0045f)], 16, Axis.Z, name: "emitter"),
                Matrix4x4.Identity));
        var battery = Combine("battery cap",
            (Features.Knurl(0.0052f, 0.0022f, 36, 0.0004f, KnurlStyle.Straight, Axis.Y, name: "cap rim"), At(0, 0.0011f, 0)),
            (Lathe.Revolve([new(0, 0.0020f), new(0.0047f, 0.0020f), new(0.0042f, 0.0026f), new(0, 0.0026f)], 24, Axis.Y, name: "cap face"), Matrix4x4.Identity),
            (Boxes.Bevelled(new Vector3(0.0065f, 0.0008f, 0.0010f), 0.0002f, name: "coin slot"), At(0, 0.0028f, 0)));
        var button = Boxes.Rounded(new Vector3(0.0055f, 0.0012f, 0.0045f), 0.0005f, 2, name: "button");
        var screw = SocketScrew(0.0016f);

        float right = 0.01225f, hoodSide = 0.01375f;
        return new ModelDefinition(RedDot)
            .Part("base", RailClamp(0.040f, "red dot clamp"), MaterialNames.AnodisedAluminium, p => p.At(0, 0, 0.0215f))
            .Part("housing", body, MaterialNames.AnodisedAluminium)
            .Part("hood", hood, MaterialNames.AnodisedAluminium)
            .Part("lens", lens, MaterialNames.LensGlass, p => p.At(0, wy, lensZ))
            .Part("dot", dot, MaterialNames.ReticleRed, p => p.At(0, wy, lensZ - 0.0008f - 0.0001f))
            .Part("emitter", emitter, MaterialNames.BluedSteel, p => p.At(0, 0.0150f, 0.0120f))
            .Part("elevation_knob", Knob(0.0032f, 0.0028f, "elevation knob"), MaterialNames.Stainless, p => p.At(0, 0.0133f, 0.0060f))
            .Part("windage_knob", Knob(0.0032f, 0.0028f, "windage knob"), MaterialNames.Stainless,
                p => p.At(new Vector3(right - 0.0002f, 0.0085f, 0.0090f), new Vector3(0, 0, -90)))
            .Part("battery_cap", battery, MaterialNames.AnodisedAluminium,
                p => p.At(new Vector3(right - 0.0004f, 0.0080f, 0.0200f), new Vector3(0, 0, -90)))
            .Part("button_up", button, MaterialNames.Rubber, p => p.At(new Vector3(-right, 0.0095f, 0.0100f), new Vector3(0, 0, 90)))
            .Part("button_down", button, MaterialNames.Rubber, p => p.At(new Vector3(-right, 0.0095f, 0.0170f), new Vector3(0, 0, 90)))
            .Part("hood_screw_right", screw, MaterialNames.BluedSteel, p => p.At(new Vector3(hoodSide - 0.0003f, wy, (wz0 + wz1) / 2), new Vector3(0, 0, -90)))
            .Part("hood_screw_left", screw, MaterialNames.BluedSteel, p => p.At(new Vector3(-hoodSide + 0.0003f, wy, (wz0 + wz1) / 2), new Vector3(0, 0, 90)))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(SightLine, new Vector3(0, wy, lensZ));
    }

    public static ModelDefinition DefineTelescopic()
    {
        const float h = ScopeAxis, r = ScopeTubeRadius;
        const float rear = -0.140f, front = 0.180f, ringGap = 0.050f;
        // The body in one turn: ocular bell, power-ring seat, tube, objective bell, with recesses for both lenses.
        var tube = Lathe.Revolve(
        [
            new(0.0194f, rear), new(0.0205f, rear + 0.0012f), new(0.0205f, -0.1140f), new(0.0196f, -0.1120f), new(0.0190f, -0.1000f),
            new(0.0162f, -0.0830f), new(0.0158f, -0.0800f), new(0.0158f, -0.0580f), new(r, -0.0570f),
            new(r, 0.0850f), new(0.0160f, 0.0900f), new(0.0236f, 0.1300f), new(0.0242f, 0.1330f), new(0.0242f, front - 0.0012f),
            new(0.0230f, front),
            new(0.0206f, front), new(0.0206f, 0.1670f), new(0.0125f, 0.1580f), new(0.0125f, -0.1240f), new(0.0176f, -0.1300f),
            new(0.0176f, rear),
        ], 56, Axis.Z, closedProfile: true, name: "scope tube");
        var saddle = Boxes.Rounded(new Vector3(0.0320f, 0.0320f, 0.0400f), 0.0085f, 4, name: "saddle");
        var focusRing = KnurlRing(0.0212f, 0.0195f, -0.1300f, -0.1170f, 72, 0.0007f, "focus ring");
        var powerRing = Combine("power ring",
            (KnurlRing(0.0176f, 0.0150f, -0.0750f, -0.0620f, 64, 0.0008f, "power ring"), Matrix4x4.Identity),
            (Boxes.Rounded(new Vector3(0.0040f, 0.0060f, 0.0090f), 0.0012f, 2, name: "throw lever"), At(0.0185f, 0, -0.0685f)));
        var objectiveRing = KnurlRing(0.0247f, 0.0230f, 0.1680f, 0.1770f, 80, 0.0006f, "objective ring");
        var eyecup = Ring(0.0212f, 0.0178f, rear - 0.0070f, rear + 0.0020f, 0.0015f, 48, "eyecup");

        var lens = LensDisc(0.0178f, 0.0018f, "ocular lens");
        var objective = LensDisc(0.0208f, 0.0020f, "objective lens");
        const float lensZ = -0.1350f, objectiveZ = 0.1700f;

        return new ModelDefinition(Telescopic)
            .Part("tube", tube, MaterialNames.AnodisedAluminium, t => t
                .At(0, h, 0)
                .Part("saddle", saddle, MaterialNames.AnodisedAluminium)
                .Part("elevation_turret", Turret(0.0120f, 0.0150f, "elevation turret"), MaterialNames.AnodisedAluminium, p => p.At(0, 0.0150f, 0))
                .Part("windage_turret", Turret(0.0120f, 0.0130f, "windage turret"), MaterialNames.AnodisedAluminium,
                    p => p.At(new Vector3(0.0150f, 0, 0), new Vector3(0, 0, -90)))
                .Part("parallax_knob", Turret(0.0105f, 0.0100f, "parallax knob"), MaterialNames.AnodisedAluminium,
                    p => p.At(new Vector3(-0.0150f, 0, 0), new Vector3(0, 0, 90)))
                .Part("focus_ring", focusRing, MaterialNames.AnodisedAluminium)
                .Part("power_ring", powerRing, MaterialNames.AnodisedAluminium)
                .Part("objective_ring", objectiveRing, MaterialNames.AnodisedAluminium)
                .Part("eyecup", eyecup, MaterialNames.Rubber)
                .Part("lens", lens, MaterialNames.LensGlass, p => p.At(0, 0, lensZ))
                .Part("objective_lens", objective, MaterialNames.LensGlass, p => p.At(0, 0, objectiveZ))
                .Point(ScopeCamera, new Vector3(0, 0, objectiveZ + 0.001f))
                .Point(EyePoint, new Vector3(0, 0, rear - EyeRelief)))
            .Part("ring_front", ScopeRing(h, r), MaterialNames.AnodisedAluminium, p => p.At(0, 0, ringGap))
            .Part("ring_rear", ScopeRing(h, r), MaterialNames.AnodisedAluminium, p => p.At(0, 0, -ringGap))
            .Point(AttachmentPoints.Mount, Vector3.Zero);
    }

    /// <summary>A turret along +Y from the tube's axis side (y = 0 at its seat): base, knurled cap, top with a zero mark.</summary>
    private static Mesh Turret(float radius, float height, string name)
    {
        float seat = 0.0010f, capStart = height * 0.38f;
        var baseTurn = Lathe.Revolve([new(0, -0.0060f), new(radius * 0.86f, -0.0060f), new(radius * 0.86f, capStart), new(0, capStart)], 36, Axis.Y, name: name + " base");
        var knurl = Features.Knurl(radius, height - capStart - seat, 48, 0.0006f, KnurlStyle.Straight, Axis.Y, name: name + " cap");
        var top = Lathe.Revolve([new(0, height - seat - 0.0002f), new(radius * 0.97f, height - seat - 0.0002f), new(radius * 0.90f, height),
            new(radius * 0.35f, height), new(radius * 0.33f, height + 0.0006f), new(0, height + 0.0006f)], 36, Axis.Y, name: name + " top");
        var mark = Boxes.Bevelled(new Vector3(0.0008f, 0.0006f, radius * 0.5f), 0.0001f, name: "zero mark");
        return Combine(name, (baseTurn, Matrix4x4.Identity), (knurl, At(0, (capStart + height - seat) / 2, 0)), (top, Matrix4x4.Identity),
            (mark, At(0, height + 0.0001f, radius * 0.62f)));
    }

    /// <summary>A scope ring with its clamp: a split ring round the tube on a stem, the cap screwed down at both sides.</summary>
    private static Mesh ScopeRing(float h, float r)
    {
        const float ro = 0.0195f, width = 0.0130f, stem = 0.0105f;
        float a = MathF.Asin(stem / ro) * 180f / MathF.PI;
        var outline = new PathBuilder(4).MoveTo(-stem, Deck - 0.0005f, 0.0015f).LineTo(stem, Deck - 0.0005f, 0.0015f)
            .Arc(new Vector2(0, h), ro, -90 + a, 270 - a, 28).Close();
        var ring = new Shape(outline, Outlines.Circle(new Vector2(0, h), r, 48));
        var ear = Boxes.Rounded(new Vector3(0.0060f, 0.0055f, width - 0.002f), 0.0010f, 2, name: "ear");
        var screw = SocketScrew(0.0019f);
        var gap = Boxes.Bevelled(new Vector3(0.0009f, 0.0007f, width + 0.0004f), 0.0001f, name: "split line");
        return Combine("scope ring",
            (RailClamp(0.016f, "ring clamp"), Matrix4x4.Identity),
            Along(ring, -width / 2, width / 2, EdgeTreatment.Chamfer(0.0006f), "ring"),
            (ear, At(ro + 0.0010f, h, 0)), (ear, At(-ro - 0.0010f, h, 0)),
            (screw, At(ro + 0.0010f, h + 0.00275f, 0)), (screw, At(-ro - 0.0010f, h + 0.00275f, 0)),
            (gap, At(ro - 0.0002f, h - 0.0028f, 0)), (gap, At(-ro + 0.0002f, h - 0.0028f, 0)));
    }
}
