/*
 * Builds four under-rail lasers and lights entirely from code. Each public Define method first
 * makes its meshes from side profiles, turned profiles and kit parts, then hangs them on a new
 * ModelDefinition with the clamp and the attachment points at the root. The three lasers share the
 * private helpers for beam, aperture and glass, and each derives their places from one emitter
 * vector, so aperture, glass, beam and "beam_origin" stay in line. The methods keep no state
 * between calls and can run in any order. Lengths are in metres, and many parts are sunk a
 * fraction of a millimetre into their neighbours so that no gap shows.
 */
using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// Lasers and lights of our own design that clamp onto a weapon's "under_rail". Model frame: built standing on
/// the rail, "mount" at the clamp's centre on the rail face, the body out along +Y (away from the gun), +Z forward.
/// Every laser has a child "beam" (a thin emissive rod 1 m long along +Z from the emitter, built hidden; scale it
/// along Z for its length) and a point "beam_origin" at the emitter, +Z along the beam; every light a child
/// "light" (its emissive lens disc) and a point "light_origin" on the lens, +Z along the light.
/// <list type="bullet">
/// <item>Laser 0, "pistol_laser": a compact polymer laser module for a pistol's rail, 0.040 m long, 0.026 m wide, 0.022 m deep.</item>
/// <item>Laser 1, "pistol_laser_light": a pistol light with a laser under its lens, 0.064 m long, 0.031 m wide, 0.038 m deep.</item>
/// <item>Laser 2, "rifle_laser": a boxy aiming laser for smgs and rifles, 0.080 m long, with a battery tube and
/// adjustment knobs, 0.040 m wide, 0.036 m deep.</item>
/// <item>Laser 3, "rifle_light": a tactical flashlight (light only) on a rail bracket, 0.145 m long, 35 mm across its head.</item>
/// </list>
/// </summary>
public static class Lasers
{
    /// <summary>
    /// Each Define method gives its name from these four to the ModelDefinition it returns, so
    /// changing a string renames the model.
    /// </summary>
    public const string PistolLaser = "pistol_laser";
    public const string PistolLaserLight = "pistol_laser_light";
    public const string RifleLaser = "rifle_laser";
    public const string RifleLight = "rifle_light";
    /// <summary>
    /// Point names: the three models with a laser set "beam_origin", the two with a lamp set
    /// "light_origin", and the pistol laser light sets both.
    /// </summary>
    public const string BeamOrigin = "beam_origin";
    public const string LightOrigin = "light_origin";

    /// <summary>
    /// The beam hangs from the model root, not from the body, so the emitter must be given in the
    /// model frame. It casts no shadow, being light rather than a solid rod.
    /// </summary>
    private static PartDefinition BeamPart(Vector3 emitter) =>
        new PartDefinition("beam") { Mesh = Beam(), MaterialName = MaterialNames.LaserBeam, CastShadows = false, Position = emitter }.Hidden();

    /// <summary>An emitter's aperture: a short steel barrel with a recessed glass, its front face at z = 0.</summary>
    private static Mesh Aperture(float radius, float length, string name) =>
        Lathe.Revolve([new(radius * 0.55f, -0.0008f), new(radius * 0.55f, -length), new(radius - 0.0003f, -length), new(radius, -length + 0.0003f),
            new(radius, -0.0003f), new(radius - 0.0003f, 0)], 24, Axis.Z, closedProfile: true, name: name);

    /// <summary>The laser's window: dark coated glass with the diode's red speck in its middle.</summary>
    private static PartDefinition EmitterGlass(float radius, Vector3 at) =>
        new PartDefinition("emitter_glass")
        {
            Mesh = Extrusion.Extrude(Outlines.Circle(radius, 20), 0.0006f, EdgeTreatment.Chamfer(0.0001f), Axis.Z, name: "glass"),
            MaterialName = MaterialNames.BluedSteel, Position = at,
        }.Part("diode", Lathe.Revolve([new(0, 0), new(radius * 0.3f, 0), new(radius * 0.3f, 0.00015f), new(0, 0.0002f)], 12, Axis.Z, name: "diode"),
            MaterialNames.ReticleRed, d => d.At(0, 0, 0.0002f));

    // ------------------------------------------------------------------ laser 0

    public static ModelDefinition DefinePistolLaser()
    {
        // The body runs from z0 at the back to z1 at the front, and depth is measured from the
        // rail face, not from the clamp's deck.
        const float z0 = -0.020f, z1 = 0.020f, depth = 0.022f, emitterY = 0.0130f;
        // Profile points are (z, y). The lower edge starts 0.5 mm below Deck so that the body
        // bites into the clamp, and the last stretch drops the rear end from 22 mm to 14 mm over
        // its final 10 mm.
        var side = new PathBuilder(3).MoveTo(z0 + 0.002f, Deck - 0.0005f).LineTo(z1, Deck - 0.0005f, 0.002f)
            .LineTo(z1, depth - 0.002f, 0.004f).LineTo(z0 + 0.010f, depth, 0.004f).LineTo(z0, depth - 0.008f, 0.003f).Close();
        // Side centres the thickness on x = 0, so the 26 mm body has its walls at x = ±13 mm; the
        // switch and screw positions below are worked out from that and must follow if the width
        // changes.
        var body = Side(side, 0.0260f, EdgeTreatment.Round(0.0012f, 3), "laser body");
        // The paddle is centred on its own origin, so one mesh serves both sides. It is 2 mm thick
        // and placed at x = ±13.6 mm, which sinks it 0.4 mm into the wall and leaves 1.6 mm
        // standing out.
        var paddle = Side(new PathBuilder(3).MoveTo(-0.004f, -0.003f, 0.0015f).LineTo(0.005f, -0.0025f, 0.0015f)
            .LineTo(0.004f, 0.003f, 0.0015f).LineTo(-0.005f, 0.0025f, 0.0015f).Close(), 0.0020f, EdgeTreatment.Round(0.0006f, 2), "paddle");
        // The ridges face +X and are moved out by 1 mm, half the paddle's thickness, to lie on its
        // outer face. For the left switch they are turned half round about Y first and moved to −1
        // mm second; in the other order the turn would swing them back to the right.
        var ridges = Combine("paddle ridges",
            (Features.Serrations(4, 0.0016f, 0.0004f, 0.0045f, SerrationStyle.Square, name: "ridges"), Matrix4x4.Identity));
        // The screw's axis is +Y, so the elevation screw needs no turn, while the windage screw is
        // turned −90° about Z to point out along +X.
        var screw = SocketScrew(0.0014f);
        // The aperture's rim stands 0.8 mm ahead of the body's front face, and the glass sits 0.9
        // mm behind the rim. The glass radius, 1.9 mm, is a hair over the aperture's bore of 0.55
        // × 3.4 = 1.87 mm, so its edge is hidden in the barrel wall; keep that relation when
        // resizing either.
        var emitter = new Vector3(0, emitterY, z1 + 0.0008f);
        // The body is left at the root's origin, so the same emitter vector holds for the body's
        // children and for the beam and point at the root. Moving the body would part the aperture
        // from its beam.
        return new ModelDefinition(PistolLaser)
            .Part("clamp", RailClamp(0.024f, "laser clamp", thumbNut: false), MaterialNames.AnodisedAluminium)
            .Part("body", body, MaterialNames.Polymer, b => b
                .Part("aperture", Aperture(0.0034f, 0.004f, "aperture"), MaterialNames.BluedSteel, p => p.At(emitter))
                .Part(EmitterGlass(0.0019f, emitter - new Vector3(0, 0, 0.0009f)))
                .Part("switch_right", Combine("switch right", (paddle, Matrix4x4.Identity), (ridges, At(0.0010f, 0, 0))), MaterialNames.Rubber,
                    p => p.At(0.0136f, 0.0120f, z0 + 0.0060f))
                .Part("switch_left", Combine("switch left", (paddle, Matrix4x4.Identity), (ridges, Matrix4x4.CreateRotationY(MathF.PI) * At(-0.0010f, 0, 0))),
                    MaterialNames.Rubber, p => p.At(-0.0136f, 0.0120f, z0 + 0.0060f))
                .Part("windage_screw", screw, MaterialNames.Stainless, p => p.At(new Vector3(0.0128f, 0.0150f, 0.0100f), new Vector3(0, 0, -90)))
                .Part("elevation_screw", screw, MaterialNames.Stainless, p => p.At(0, depth - 0.0004f, 0.0080f)))
            .Part(BeamPart(emitter))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(BeamOrigin, emitter);
    }

    // ------------------------------------------------------------------ laser 1

    public static ModelDefinition DefinePistolLaserLight()
    {
        // The fins and both switches take their size or place from width, so they follow a change
        // here.
        const float z0 = -0.030f, z1 = 0.030f, depth = 0.040f, width = 0.0300f;
        // The two centres are 17 mm apart, which must exceed the bezel's 12.6 mm outer radius plus
        // the aperture's 3 mm; 1.4 mm is left between them.
        const float lightY = 0.0175f, laserY = 0.0345f;
        // The front's lower corner is cut back 4 mm, and the rear slopes from 40 mm deep at z =
        // −12 mm to 26 mm at the back end.
        var side = new PathBuilder(3).MoveTo(z0 + 0.003f, Deck - 0.0005f).LineTo(z1 - 0.004f, Deck - 0.0005f, 0.002f)
            .LineTo(z1, 0.0060f, 0.003f).LineTo(z1, depth - 0.002f, 0.004f).LineTo(z0 + 0.018f, depth, 0.006f)
            .LineTo(z0, depth - 0.014f, 0.005f).Close();
        var body = Side(side, width, EdgeTreatment.Round(0.0015f, 3), "light body");
        // Cooling fins across the head: thin plates standing a little proud of both sides.
        var fins = Repeat.Linear(Boxes.Bevelled(new Vector3(width + 0.0014f, 0.018f, 0.0012f), 0.0002f, name: "fin"), 5,
            Matrix4x4.CreateTranslation(0, 0, 0.0024f), "fins");
        // This profile does not touch the axis, so closedProfile joins its last point to its first
        // and gives a ring with an open bore of 9.8 mm radius for the lens.
        var bezel = Lathe.Revolve([new(0.0098f, 0.0015f), new(0.0098f, -0.0040f), new(0.0122f, -0.0040f), new(0.0126f, -0.0015f),
            new(0.0126f, 0.0010f), new(0.0120f, 0.0015f)], 40, Axis.Z, closedProfile: true, name: "bezel");
        // At 10 mm radius the disc is 0.2 mm wider than the bezel's bore, so no ring of daylight
        // shows round it.
        var lensDisc = Extrusion.Extrude(Outlines.Circle(0.0100f, 36), 0.0012f, EdgeTreatment.Chamfer(0.0003f), Axis.Z, name: "light lens");
        // Unlike the small laser's, these paddles carry no ridges, so the same symmetric mesh goes
        // on both sides without a turn.
        var paddle = Side(new PathBuilder(3).MoveTo(-0.006f, -0.004f, 0.002f).LineTo(0.007f, -0.003f, 0.002f)
            .LineTo(0.006f, 0.004f, 0.002f).LineTo(-0.007f, 0.003f, 0.002f).Close(), 0.0024f, EdgeTreatment.Round(0.0007f, 2), "paddle");
        // With z1 = 30 mm the head is at 31.5 mm and the bezel's rim at 33 mm. The lens, centred
        // 0.8 mm behind the head and 1.2 mm thick, has its front at 31.3 mm: ahead of the body so
        // it can be seen, behind the rim, and 0.2 mm behind "light_origin".
        var head = new Vector3(0, lightY, z1 + 0.0015f);
        var emitter = new Vector3(0, laserY, z1 + 0.0008f);
        var screw = SocketScrew(0.0013f);
        return new ModelDefinition(PistolLaserLight)
            .Part("clamp", RailClamp(0.028f, "light clamp", thumbNut: false), MaterialNames.AnodisedAluminium)
            .Part("body", Combine("light body", (body, Matrix4x4.Identity), (fins, At(0, 0.0190f, z1 - 0.0150f))), MaterialNames.AnodisedAluminium, b => b
                .Part("bezel", bezel, MaterialNames.BluedSteel, p => p.At(head))
                .Part("light", lensDisc, MaterialNames.LightLens, p => p.At(head - new Vector3(0, 0, 0.0008f)))
                .Part("aperture", Aperture(0.0030f, 0.004f, "aperture"), MaterialNames.BluedSteel, p => p.At(emitter))
                .Part(EmitterGlass(0.0017f, emitter - new Vector3(0, 0, 0.0009f)))
                .Part("switch_right", paddle, MaterialNames.Polymer, p => p.At(width / 2 + 0.0008f, 0.0200f, z0 + 0.0075f))
                .Part("switch_left", paddle, MaterialNames.Polymer, p => p.At(-width / 2 - 0.0008f, 0.0200f, z0 + 0.0075f))
                .Part("adjust_screw", screw, MaterialNames.Stainless, p => p.At(0, depth - 0.0004f, z0 + 0.030f)))
            .Part(BeamPart(emitter))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(BeamOrigin, emitter)
            .Point(LightOrigin, head);
    }

    // ------------------------------------------------------------------ laser 2

    public static ModelDefinition DefineRifleLaser()
    {
        // The housing is 34 mm wide, so its walls are at x = ±17 mm; the battery tube's axis, 4 mm
        // inside the right wall, lets the 9.5 mm radius tube bulge 5.5 mm beyond it.
        const float z0 = -0.040f, z1 = 0.040f, depth = 0.034f, width = 0.034f;
        var side = new PathBuilder(3).MoveTo(z0, Deck - 0.0005f).LineTo(z1, Deck - 0.0005f)
            .LineTo(z1, depth, 0.003f).LineTo(z0 + 0.010f, depth, 0.003f).LineTo(z0, depth - 0.006f, 0.003f).Close();
        var body = Side(side, width, EdgeTreatment.Chamfer(0.0018f), "laser housing");
        // A battery tube along the right side, its knurled cap at the back.
        var batteryTube = Lathe.Revolve([new(0, z0 + 0.004f), new(0.0085f, z0 + 0.004f), new(0.0095f, z0 + 0.005f), new(0.0095f, z1 - 0.006f),
            new(0.0085f, z1 - 0.004f), new(0, z1 - 0.004f)], 32, Axis.Z, name: "battery tube");
        // The cap is built backwards from z = 0 at its joint and placed at z0 + 4 mm, where the
        // tube's profile begins. The tube's own profile already uses model z, so that part is
        // moved only in x and y.
        var batteryCap = Combine("battery cap",
            (KnurlRing(0.0098f, 0.0050f, -0.0085f, 0f, 40, 0.0007f, "cap knurl"), Matrix4x4.Identity),
            (Lathe.Revolve([new(0, -0.0110f), new(0.0080f, -0.0110f), new(0.0090f, -0.0095f), new(0.0090f, -0.0005f), new(0, -0.0005f)], 32, Axis.Z,
                name: "cap end"), Matrix4x4.Identity));
        var faceplate = Boxes.Bevelled(new Vector3(width - 0.006f, 0.020f, 0.0025f), 0.0006f, name: "face plate");
        // Both buttons are merged into one mesh and one part, so they cannot be moved separately.
        // Being 10 mm wide and centred at ±7 mm, they leave a 4 mm gap.
        var buttons = Combine("buttons",
            (Boxes.Rounded(new Vector3(0.010f, 0.0025f, 0.008f), 0.0010f, 2, name: "button"), At(-0.007f, 0, 0)),
            (Boxes.Rounded(new Vector3(0.010f, 0.0025f, 0.008f), 0.0010f, 2, name: "button"), At(0.007f, 0, 0)));
        // The profile runs backwards from z = 0, so placed at z0 + 0.5 mm the port starts just
        // inside the housing and sticks out 5.5 mm behind it.
        var port = Lathe.Revolve([new(0, 0), new(0.0030f, 0), new(0.0030f, -0.006f), new(0, -0.006f)], 20, Axis.Z, name: "switch port");
        // Used twice on the left wall: a turn of +90° about Z takes the screw's +Y axis to −X. The
        // windage knob is turned the same way.
        var screw = SocketScrew(0.0015f);
        // The apertures are 5 mm long and start 3 mm ahead of the housing, so they pass the face
        // plate and end 2 mm inside the housing.
        var emitter = new Vector3(0.0070f, 0.0190f, z1 + 0.0030f);
        // Mirrors the emitter in x. It gets the same aperture but a plain lens glass without the
        // diode, and neither the beam nor "beam_origin" uses it.
        var dummy = new Vector3(-0.0070f, 0.0190f, z1 + 0.0030f);
        return new ModelDefinition(RifleLaser)
            .Part("clamp", RailClamp(0.030f, "laser clamp"), MaterialNames.AnodisedAluminium)
            .Part("housing", body, MaterialNames.Polymer, b => b
                .Part("battery_tube", batteryTube, MaterialNames.Polymer, p => p.At(width / 2 - 0.0040f, 0.0215f, 0))
                .Part("battery_cap", batteryCap, MaterialNames.AnodisedAluminium, p => p.At(width / 2 - 0.0040f, 0.0215f, z0 + 0.0040f))
                .Part("face_plate", faceplate, MaterialNames.AnodisedAluminium, p => p.At(0, 0.0185f, z1 + 0.0004f))
                .Part("aperture", Aperture(0.0050f, 0.0050f, "aperture"), MaterialNames.BluedSteel, p => p.At(emitter))
                .Part(EmitterGlass(0.0028f, emitter - new Vector3(0, 0, 0.0012f)))
                .Part("aiming_aperture", Aperture(0.0050f, 0.0050f, "aiming aperture"), MaterialNames.BluedSteel, p => p.At(dummy))
                .Part("aiming_glass", Extrusion.Extrude(Outlines.Circle(0.0028f, 20), 0.0006f, EdgeTreatment.None, Axis.Z, name: "glass"),
                    MaterialNames.LensGlass, p => p.At(dummy - new Vector3(0, 0, 0.0012f)))
                .Part("elevation_knob", Knob(0.0042f, 0.0040f, "elevation knob"), MaterialNames.Stainless, p => p.At(0, depth - 0.0003f, 0.012f))
                .Part("windage_knob", Knob(0.0042f, 0.0040f, "windage knob"), MaterialNames.Stainless,
                    p => p.At(new Vector3(-width / 2 + 0.0003f, 0.0200f, 0.012f), new Vector3(0, 0, 90)))
                .Part("buttons", buttons, MaterialNames.Rubber, p => p.At(0, depth + 0.0008f, -0.022f))
                .Part("switch_port", port, MaterialNames.BluedSteel, p => p.At(-0.0080f, 0.0150f, z0 + 0.0005f))
                .Part("screw_front", screw, MaterialNames.Stainless, p => p.At(new Vector3(-width / 2 + 0.0003f, 0.0120f, 0.032f), new Vector3(0, 0, 90)))
                .Part("screw_rear", screw, MaterialNames.Stainless, p => p.At(new Vector3(-width / 2 + 0.0003f, 0.0120f, -0.030f), new Vector3(0, 0, 90))))
            .Part(BeamPart(emitter))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(BeamOrigin, emitter);
    }

    // ------------------------------------------------------------------ laser 3

    public static ModelDefinition DefineRifleLight()
    {
        // The lamp's parts are modelled round their own axis at y = 0, and the "body" part lifts
        // them all by axisY. Its children therefore leave axisY out, while the bracket and
        // "light_origin", which hang from the root, must include it.
        const float axisY = 0.0205f, tail = -0.075f, front = 0.070f;
        // Starting and ending at radius 0 makes this a solid. The last four points sink a cup of
        // 15 mm radius into the front, its floor 7 mm behind front, to hold the lens.
        var body = Lathe.Revolve(
        [
            new(0, tail + 0.004f), new(0.0118f, tail + 0.004f), new(0.0125f, tail + 0.005f), new(0.0125f, 0.018f), new(0.0130f, 0.022f),
            new(0.0170f, 0.036f), new(0.0175f, 0.038f), new(0.0175f, front - 0.002f), new(0.0168f, front - 0.0015f),
            new(0.0150f, front - 0.0015f), new(0.0150f, front - 0.007f), new(0, front - 0.007f),
        ], 48, Axis.Z, name: "light body");
        var grip = Features.Knurl(0.0131f, 0.050f, 40, 0.0008f, KnurlStyle.Diamond, Axis.Z, name: "grip knurl");
        // A crenellated bezel: six teeth round the lens.
        var tooth = new PathBuilder(2).Arc(Vector2.Zero, 0.0178f, -18, 18, 4).Arc(Vector2.Zero, 0.0152f, 18, -18, 3).Close();
        // Each tooth spans 36° and six are set 60° apart, leaving 24° gaps. A tooth is 4 mm long
        // and centred 1.8 mm ahead of front, so its root is sunk 0.2 mm into the ring.
        var bezel = Combine("bezel",
            (Ring(0.0180f, 0.0150f, front - 0.0060f, front, 0.0004f, 48, "bezel ring"), Matrix4x4.Identity),
            (Repeat.Circular(Extrusion.Extrude(tooth, 0.0040f, EdgeTreatment.Chamfer(0.0005f), Axis.Z, name: "tooth"), 6, Axis.Z, name: "teeth"),
                At(0, 0, front + 0.0018f)));
        // Only 12 divisions go round here, against 40 and 44 on the grip and tail, which gives
        // broad flats instead of a fine knurl. The span from 41 to 60 mm stays on the straight
        // part of the head.
        var fins = Combine("head fins",
            (KnurlRing(0.0182f, 0.0170f, 0.041f, 0.060f, 12, 0.0010f, "head flats"), Matrix4x4.Identity));
        // The body begins 4 mm ahead of tail and the cap reaches 17.5 mm ahead of it, so the cap
        // sleeves the tube for 13.5 mm.
        var tailCap = Combine("tail cap",
            (Lathe.Revolve([new(0, tail), new(0.0120f, tail), new(0.0132f, tail + 0.0015f), new(0.0132f, tail + 0.016f), new(0.0120f, tail + 0.0175f), new(0, tail + 0.0175f)],
                40, Axis.Z, name: "tail"), Matrix4x4.Identity),
            (KnurlRing(0.0136f, 0.0110f, tail + 0.004f, tail + 0.014f, 44, 0.0007f, "tail knurl"), Matrix4x4.Identity));
        // The button starts 1 mm inside the cap and reaches 3.5 mm behind tail, beyond the −75 mm
        // end of the light itself.
        var button = Lathe.Revolve([new(0, tail - 0.0035f), new(0.0060f, tail - 0.0030f), new(0.0075f, tail - 0.0010f), new(0.0075f, tail + 0.001f), new(0, tail + 0.001f)],
            32, Axis.Z, name: "tail button");
        // The bracket from the clamp's deck to the tube, hugging it.
        var bracketSide = new PathBuilder(3).MoveTo(-0.018f, Deck - 0.0005f, 0.002f).LineTo(0.018f, Deck - 0.0005f, 0.002f)
            .LineTo(0.014f, axisY, 0.004f).LineTo(-0.014f, axisY, 0.004f).Close();
        // The profile rises to the tube's centreline. At 20 mm wide the bracket is narrower than
        // the 25 mm tube, so its top edge is buried there and only the part below shows.
        var bracket = Side(bracketSide, 0.0200f, EdgeTreatment.Round(0.0015f, 2), "bracket");
        // The disc is 0.2 mm larger in radius than the cup, which hides its edge in the cup's
        // wall.
        var lens = Extrusion.Extrude(Outlines.Circle(0.0152f, 40), 0.0012f, EdgeTreatment.Chamfer(0.0003f), Axis.Z, name: "light lens");
        // This is the lens's front face: its centre is at front − 6.6 mm and half its thickness is
        // 0.6 mm. Move the two together.
        var head = new Vector3(0, axisY, front - 0.0060f);
        // This model has no laser, so it gets no "beam" part and no "beam_origin"; code that
        // handles these models alike must allow for that.
        return new ModelDefinition(RifleLight)
            .Part("clamp", RailClamp(0.034f, "light clamp"), MaterialNames.AnodisedAluminium)
            .Part("bracket", bracket, MaterialNames.AnodisedAluminium)
            .Part("body", body, MaterialNames.AnodisedAluminium, b => b
                .At(0, axisY, 0)
                .Part("grip_knurl", grip, MaterialNames.AnodisedAluminium, p => p.At(0, 0, -0.035f))
                .Part("head_flats", fins, MaterialNames.AnodisedAluminium)
                .Part("bezel", bezel, MaterialNames.BluedSteel)
                .Part("tail_cap", tailCap, MaterialNames.AnodisedAluminium)
                .Part("tail_button", button, MaterialNames.Rubber)
                .Part("light", lens, MaterialNames.LightLens, p => p.At(0, 0, front - 0.0066f)))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(LightOrigin, head);
    }
}
