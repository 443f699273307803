using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A pistol grip's axis in the side view: leaned back by <see cref="LeanDegrees"/> from vertical, with the
/// magazine well's mouth at <see cref="Mouth"/> (z, y). Grip coordinates are (across: forward, up the axis).
/// </summary>
public readonly record struct GripAxis(float LeanDegrees, Vector2 Mouth)
{
    private float Sin => MathF.Sin(LeanDegrees * MathF.PI / 180f);
    private float Cos => MathF.Cos(LeanDegrees * MathF.PI / 180f);

    /// <summary>Grip coordinates (across, up) to the side view (z, y).</summary>
    public Matrix3x2 Side => new(Cos, -Sin, Sin, Cos, Mouth.X, Mouth.Y);

    public Vector2 ToSide(float across, float up) => Vector2.Transform(new Vector2(across, up), Side);

    /// <summary>The grip's own frame (x, y up the axis, z forward across it) to the model frame.</summary>
    public Matrix4x4 Frame => Matrix4x4.CreateFromQuaternion(Mathx.Euler(LeanDegrees, 0, 0)) *
                              Matrix4x4.CreateTranslation(0, Mouth.Y, Mouth.X);

    /// <summary>A point on the grip's axis, <paramref name="up"/> from the mouth, in the model frame.</summary>
    public Vector3 OnAxis(float up)
    {
        var p = ToSide(0, up);
        return new Vector3(0, p.Y, p.X);
    }
}

/// <summary>
/// What a slip-on grip sleeve has to cover, in the grip's own frame (x across the gun, y up the axis from the
/// mouth, z forward): the grip's outer envelope (<see cref="HalfWidth"/>, <see cref="Front"/>,
/// <see cref="Back"/>, <see cref="Corner"/>) between <see cref="Bottom"/> and <see cref="Top"/>, finger ridges on
/// the front strap, and where the palm centres (the "grip_point").
/// </summary>
public sealed record GripEnvelope(GripAxis Axis, float PalmUp, float HalfWidth, float Front, float Back, float Corner,
    float Bottom, float Top, IReadOnlyList<FingerRidge> Ridges);

/// <summary>A finger rest on the front strap: centred <see cref="Up"/> along the grip, standing <see cref="Height"/> forward of the strap.</summary>
public readonly record struct FingerRidge(float Up, float Length, float Height);

/// <summary>
/// A slide's section (x, y) across the bore: half width, bottom, top, top bevel, the channel the frame rails
/// run in, and how deep the cocking serrations cut.
/// </summary>
public sealed record SlideSection(float HalfWidth, float Bottom, float Top, float Bevel, float ChannelHalf, float ChannelTop,
    float Cut = 0.0008f)
{
    /// <summary>Where the serration cut ends below the top bevel.</summary>
    public float SerrationTop => Top - Bevel - 0.0012f;
}

/// <summary>The ejection port: along the bore, the top of the lower (right) wall, and the left edge of the opening.</summary>
public readonly record struct SlidePort(float Rear, float Front, float RightWall, float LeftEdge);

/// <summary>Builders the pistols share: slide bodies, grips, triggers, pins, magazines and their extended kin, grip sleeves.</summary>
internal static class PistolKit
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A side silhouette (z forward, y up) extruded across the gun, centred on x = 0.</summary>
    public static Mesh Side(Shape shape, float width, EdgeTreatment edge, string name) =>
        Extrusion.Extrude(shape, width, edge, Axis.X, name: name);

    /// <summary>A section (x, y) extruded along the bore from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static (Mesh, Matrix4x4) Along(Shape shape, float z0, float z1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(shape, z1 - z0, edge, Axis.Z, name: name), At(0, 0, (z0 + z1) / 2));

    /// <summary>A section (x, across) extruded up a grip's axis from <paramref name="up0"/> to <paramref name="up1"/>, placed in the model frame.</summary>
    public static (Mesh, Matrix4x4) UpGrip(GripAxis axis, Shape section, float up0, float up1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(section, up1 - up0, edge, Axis.Y, name: name), At(0, (up0 + up1) / 2, 0) * axis.Frame);

    public static Mesh Combine(string name, params (Mesh, Matrix4x4)[] parts) =>
        MeshTools.Combine(parts, name, SurfaceOptions.Default);

    // ------------------------------------------------------------------ slide

    public static Outline SlideOuter(SlideSection s, bool channel, bool cut)
    {
        float w = s.HalfWidth, side = cut ? w - s.Cut : w, ys = s.SerrationTop;
        var b = new PathBuilder(3);
        b.MoveTo(-side, s.Bottom, 0.001f);
        if (channel)
            b.LineTo(-s.ChannelHalf, s.Bottom).LineTo(-s.ChannelHalf, s.ChannelTop, 0.001f)
             .LineTo(s.ChannelHalf, s.ChannelTop, 0.001f).LineTo(s.ChannelHalf, s.Bottom);
        b.LineTo(side, s.Bottom, 0.001f);
        if (cut) b.LineTo(side, ys).LineTo(w, ys);
        b.LineTo(w, s.Top - s.Bevel, 0.001f).LineTo(w - s.Bevel, s.Top, 0.001f)
         .LineTo(-w + s.Bevel, s.Top, 0.001f).LineTo(-w, s.Top - s.Bevel, 0.001f);
        if (cut) b.LineTo(-w, ys).LineTo(-side, ys);
        return b.Close();
    }

    /// <summary>Ridges standing on both cut side faces up to the full width: cocking serrations.</summary>
    public static Mesh SerrationRidges(SlideSection s, float z0, float z1, int grooves, string name)
    {
        float w = s.HalfWidth, g = s.Cut;
        float pitch = (z1 - z0) / grooves;
        var top = new PathBuilder()
            .MoveTo(w - g - 0.0006f, z0).LineTo(w, z0)
            .Notches(new Vector2(w, z1), grooves, g, pitch * 0.55f)
            .LineTo(w - g - 0.0006f, z1).Close();
        float y0 = s.Bottom + 0.0001f, y1 = s.SerrationTop - 0.0001f;
        var place = At(0, (y0 + y1) / 2, 0);
        return Combine(name,
            (Extrusion.Extrude(top, y1 - y0, axis: Axis.Y), place),
            (Extrusion.Extrude(top.Transformed(Matrix3x2.CreateScale(-1, 1)), y1 - y0, axis: Axis.Y), place));
    }

    /// <summary>
    /// A slide from <paramref name="zr"/> to <paramref name="zf"/>: a closed rear plate, rear serrations, the port
    /// (the barrel hood shows through it), optional front serrations and a nose of the given section (its bevel
    /// sized for the thinnest wall between bore, guide rod and outside).
    /// </summary>
    public static Mesh Slide(SlideSection s, float zr, float zf, SlidePort port, int rearGrooves, int frontGrooves,
        Shape nose, float noseLength, float noseBevel = 0.0007f, string name = "slide")
    {
        var full = SlideOuter(s, channel: true, cut: false);
        var narrow = SlideOuter(s, channel: true, cut: true);
        var closed = SlideOuter(s, channel: false, cut: false);
        float w = s.HalfWidth, c = s.Bevel;
        var portLeft = new PathBuilder(3).MoveTo(-w, s.Bottom, 0.0006f).LineTo(-s.ChannelHalf, s.Bottom)
            .LineTo(-s.ChannelHalf, s.ChannelTop, 0.001f).LineTo(port.LeftEdge, s.ChannelTop).LineTo(port.LeftEdge, s.Top)
            .LineTo(-w + c, s.Top, 0.0008f).LineTo(-w, s.Top - c, 0.0008f).Close();
        var portRight = new PathBuilder(3).MoveTo(s.ChannelHalf, s.Bottom).LineTo(w, s.Bottom, 0.0006f)
            .LineTo(w, port.RightWall).LineTo(s.ChannelHalf, port.RightWall).Close();
        var edge = EdgeTreatment.Chamfer(0.0005f);
        float rearCut = zr + 0.0040f + rearGrooves * 0.0026f;
        float frontCut = zf - noseLength - 0.0010f - frontGrooves * 0.0036f;
        // Neighbouring lengths overlap by more than their bevels (and by amounts unlike them), so each stays a
        // closed solid and only the outer ends and the cut walls show bevels.
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(closed, zr, zr + 0.004f, EdgeTreatment.Chamfer(0.0008f), "slide rear"),
            Along(narrow, zr + 0.003f, rearCut + 0.0012f, edge, "slide rear cut"),
            (SerrationRidges(s, zr + 0.0042f, rearCut, rearGrooves, "rear serrations"), Matrix4x4.Identity),
            Along(full, rearCut, port.Rear, edge, "slide breech"),
            Along(portLeft, port.Rear - 0.0015f, port.Front + 0.0015f, edge, "slide port left"),
            Along(portRight, port.Rear - 0.0015f, port.Front + 0.0015f, edge, "slide port right"),
        };
        if (frontGrooves > 0)
        {
            parts.Add(Along(full, port.Front, frontCut + 0.0008f, edge, "slide middle"));
            parts.Add(Along(narrow, frontCut, zf - noseLength + 0.001f, edge, "slide front cut"));
            parts.Add((SerrationRidges(s, frontCut + 0.0012f, zf - noseLength - 0.0002f, frontGrooves, "front serrations"), Matrix4x4.Identity));
        }
        else parts.Add(Along(full, port.Front, zf - noseLength + 0.0008f, edge, "slide middle"));
        parts.Add(Along(nose, zf - noseLength, zf, EdgeTreatment.Chamfer(noseBevel), "slide nose"));
        return Combine(name, parts.ToArray());
    }

    /// <summary>A barrel: a squared chamber hood that fills the port, then the tube with a rounded crown and the bore.</summary>
    public static Mesh Barrel(float length, float hoodWidth, float hoodHeight, float tubeRadius, float boreRadius, float hoodLength)
    {
        var hood = new Shape(Outlines.RoundedRectangle(hoodWidth, hoodHeight, 0.0015f, 3).Translated(new Vector2(0, 0.0003f)),
            Outlines.Circle(boreRadius + 0.0005f, 32));
        var tube = new Shape(Outlines.Circle(tubeRadius, 48), Outlines.Circle(boreRadius, 32));
        float lugTop = -hoodHeight / 2 + 0.0020f;
        var lug = new PathBuilder(3).MoveTo(0.004f, lugTop).LineTo(0.022f, lugTop).LineTo(0.020f, lugTop - 0.0055f, 0.0015f)
            .LineTo(0.007f, lugTop - 0.0070f, 0.002f).Close();
        return Combine("barrel",
            Along(hood, 0, hoodLength, EdgeTreatment.Chamfer(0.0006f), "chamber hood"),
            Along(tube, hoodLength - 0.004f, length, EdgeTreatment.Round(0.0010f, 3), "barrel tube"),
            (Side(lug, 0.0070f, EdgeTreatment.Chamfer(0.0004f), "barrel lug"), Matrix4x4.Identity));
    }

    /// <summary>The recoil spring as separate rings along y = <paramref name="y"/>: the helix does not show inside a slide.</summary>
    public static Mesh RecoilSpring(float y, float z0, float z1, float radius)
    {
        int count = Math.Max(4, (int)((z1 - z0) / 0.0036f));
        float pitch = (z1 - z0) / count;
        var ring = new Shape(Outlines.Circle(new Vector2(0, y), radius, 16), Outlines.Circle(new Vector2(0, y), radius - 0.0011f, 16));
        var coil = Extrusion.Extrude(ring, pitch * 0.55f, EdgeTreatment.None, Axis.Z, name: "coil");
        var parts = new (Mesh, Matrix4x4)[count];
        for (int i = 0; i < count; i++) parts[i] = (coil, At(0, 0, z0 + pitch * (i + 0.5f)));
        return Combine("recoil spring", parts);
    }

    // ------------------------------------------------------------------ frame details

    /// <summary>An accessory rail hanging under a dust cover from <paramref name="z0"/> to <paramref name="z1"/>, its base at <paramref name="y"/>.</summary>
    public static (Mesh, Matrix4x4) UnderRail(float z0, float z1, float y, float height = 0.0055f)
    {
        var options = new RailOptions { Width = 0.0200f, BaseWidth = 0.0150f, Height = height, SlotDepth = 0.0022f, Pitch = 0.0100f };
        var rail = Features.Rail(z1 - z0, options, name: "accessory rail");
        return (rail, Matrix4x4.CreateRotationZ(MathF.PI) * At(0, y + 0.0002f, (z0 + z1) / 2));
    }

    /// <summary>A finger rest outline in grip coordinates (across, up), its root buried in the strap at <paramref name="front"/>.</summary>
    public static Outline FingerRidgeOutline(FingerRidge r, float front, float grow = 0)
    {
        float h = r.Height + grow, l = r.Length / 2 + grow;
        float root = front - 0.0030f;
        return new PathBuilder(4).MoveTo(root, r.Up - l - 0.0015f).LineTo(front, r.Up - l - 0.0015f)
            .LineTo(front + h, r.Up - l * 0.35f, MathF.Min(l * 0.6f, 0.0030f))
            .LineTo(front + h, r.Up + l * 0.35f, MathF.Min(l * 0.6f, 0.0030f))
            .LineTo(front, r.Up + l + 0.0015f).LineTo(root, r.Up + l + 0.0015f).Close();
    }

    /// <summary>Finger rests on a grip's front strap, each a rounded bar across the strap, in the model frame.</summary>
    public static IEnumerable<(Mesh, Matrix4x4)> FingerRidges(GripAxis axis, IReadOnlyList<FingerRidge> ridges, float front, float width,
        float grow = 0)
    {
        foreach (var r in ridges)
        {
            var mesh = Extrusion.Extrude(FingerRidgeOutline(r, front, grow), width, EdgeTreatment.Round(MathF.Min(0.0012f, r.Height / 2), 2),
                Axis.X, name: "finger ridge");
            yield return (mesh, axis.Frame);
        }
    }

    /// <summary>A cross pin through a frame along X, its heads just proud of both sides.</summary>
    public static Mesh Pin(float radius, float frameHalf) =>
        Side(Outlines.Circle(radius, 16), 2 * frameHalf + 0.0008f, EdgeTreatment.Round(0.0004f, 2), "pin");

    /// <summary>
    /// A trigger bow hanging from its pin at the origin: the finger face curves back in the middle by
    /// <paramref name="curve"/>; <paramref name="length"/> down to the toe.
    /// </summary>
    public static Outline TriggerBow(float length, float curve, float thickness)
    {
        var b = new PathBuilder(4).MoveTo(-0.0035f, 0.0035f, 0.001f).LineTo(0.0030f, 0.0035f, 0.001f);
        const int n = 8;
        float Face(float s) => 0.0005f + curve * (2 * s - 1) * (2 * s - 1);
        float Thickness(float s) => thickness - 0.0008f * s;
        float span = length - 0.006f;
        for (int i = 0; i < n; i++) b.LineTo(Face(i / (float)n), -0.006f - span * i / n);
        float r = Thickness(1) / 2;
        b.Arc(new Vector2(Face(1) - r, -length), r, 0, -180, 6);
        for (int i = n - 1; i >= 0; i--) b.LineTo(Face(i / (float)n) - Thickness(i / (float)n), -0.006f - span * i / n);
        b.LineTo(-0.0035f, -0.004f);
        return b.Close();
    }

    // ------------------------------------------------------------------ magazines (in the magazine's own leaned frame)

    /// <summary>A magazine tube from <paramref name="bottom"/> up to <paramref name="top"/> along its own +Y.</summary>
    public static Mesh MagazineBody(float width, float depth, float bottom, float top, string name = "magazine")
    {
        var body = new Shape(Outlines.RoundedRectangle(width, depth, 0.002f, 3),
            Outlines.RoundedRectangle(width - 0.0020f, depth - 0.0020f, 0.0012f, 3));
        // Witness holes down the back of the tube would cut the wall; a raised rib on each side reads the same.
        return Combine(name,
            (Extrusion.Extrude(body, top - bottom, EdgeTreatment.None, Axis.Y, name: "magazine tube"), At(0, (top + bottom) / 2, 0)));
    }

    public static Mesh MagazineFollower(float width, float depth, float top)
    {
        var plate = Outlines.RoundedRectangle(width - 0.0022f, depth - 0.0030f, 0.001f, 3);
        return Combine("mag follower", (Extrusion.Extrude(plate, 0.0030f, EdgeTreatment.Chamfer(0.0004f), Axis.Y, name: "follower"), At(0, top - 0.0045f, 0)));
    }

    /// <summary>A baseplate under the tube (its top at y = <paramref name="y"/>), a little longer at the front for a finger.</summary>
    public static Mesh MagazineBaseplate(float width, float depth, float thickness, float y, float frontLip, string name = "mag baseplate")
    {
        var plate = Outlines.RoundedRectangle(width, depth + frontLip, MathF.Min(0.004f, width / 3), 5).Translated(new Vector2(0, frontLip / 2));
        return Combine(name, (Extrusion.Extrude(plate, thickness, EdgeTreatment.Round(MathF.Min(0.0015f, thickness / 3), 2), Axis.Y, name: "baseplate"),
            At(0, y - thickness / 2 + 0.0001f, 0)));
    }

    /// <summary>
    /// A grip extension sleeve round the magazine below the well: it carries the grip's section down by
    /// <paramref name="length"/> (its top at the mouth, y = 0) so the longer magazine reads as part of the grip.
    /// </summary>
    public static Mesh MagazineExtension(Outline gripSection, float bodyWidth, float bodyDepth, float length, IReadOnlyList<FingerRidge> ridges,
        float front, float halfWidth)
    {
        var section = new Shape(gripSection, Outlines.RoundedRectangle(bodyWidth + 0.0004f, bodyDepth + 0.0004f, 0.002f, 3));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Extrusion.Extrude(section, length, EdgeTreatment.Round(0.0012f, 2), Axis.Y, name: "extension"), At(0, -length / 2 - 0.0001f, 0)),
        };
        foreach (var r in ridges)
            parts.Add((Extrusion.Extrude(FingerRidgeOutline(r, front), 2 * halfWidth, EdgeTreatment.Round(MathF.Min(0.0012f, r.Height / 2), 2), Axis.X, name: "finger ridge"),
                Matrix4x4.Identity));
        return Combine("mag extension", parts.ToArray());
    }

    /// <summary>
    /// An extended magazine as its own model: "magazine" (the longer tube) with "mag_baseplate", "mag_follower" and,
    /// when given, "mag_extension". Its "mount" point lines up with a weapon's "magazine_well" (+Z out of the
    /// well, +Y to the grip's front), so the tube lands where the standard magazine sits.
    /// </summary>
    public static ModelDefinition ExtendedMagazine(string name, Mesh body, string bodyMaterial, Mesh baseplate, string baseplateMaterial,
        Mesh follower, Mesh? extension, string? extensionMaterial)
    {
        var model = new ModelDefinition(name);
        model.Part("magazine", body, bodyMaterial, m =>
        {
            m.Part("mag_baseplate", baseplate, baseplateMaterial);
            m.Part("mag_follower", follower, MaterialNames.Polymer);
            if (extension != null) m.Part("mag_extension", extension, extensionMaterial ?? baseplateMaterial);
        });
        model.Point(AttachmentPoints.Mount, Vector3.Zero, new Vector3(90, 0, 0));
        return model;
    }

    // ------------------------------------------------------------------ grip sleeve

    /// <summary>
    /// A slip-on rubber sleeve that follows <paramref name="grip"/>: a thin tube round the envelope with rolled
    /// lips, ribs down the sides and back, and caps over the finger rests. Its "mount" point is the palm
    /// centre, lined up with the weapon's "grip_point" (+Z along the bore, +Y up).
    /// </summary>
    public static ModelDefinition GripSleeve(string name, GripEnvelope grip)
    {
        const float clearance = 0.0003f, wall = 0.0016f, rib = 0.0006f;
        var g = grip;
        float across = (g.Front + g.Back) / 2, mid = (g.Front - g.Back) / 2;
        Outline Ring(float grow) => Outlines.RoundedRectangle(2 * (g.HalfWidth + grow), 2 * (across + grow), g.Corner + grow, 6)
            .Translated(new Vector2(0, mid));
        float outerHalf = g.HalfWidth + clearance + wall, outerBack = g.Back + clearance + wall;
        var tube = new Shape(Ring(clearance + wall), Ring(clearance));
        var lip = new Shape(Ring(clearance + wall + rib), Ring(clearance + wall - 0.0004f));
        float length = g.Top - g.Bottom;
        // Drawn in the grip's frame, then moved so the palm centre is the origin.
        var lift = At(0, -g.PalmUp, 0) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(g.Axis.LeanDegrees, 0, 0));
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Extrusion.Extrude(tube, length, EdgeTreatment.Round(0.0007f, 2), Axis.Y, name: "sleeve"), At(0, (g.Top + g.Bottom) / 2, 0) * lift),
        };
        var lipMesh = Extrusion.Extrude(lip, 0.0022f, EdgeTreatment.Round(0.00025f, 2), Axis.Y, name: "lip");
        parts.Add((lipMesh, At(0, g.Bottom + 0.0011f, 0) * lift));
        parts.Add((lipMesh, At(0, g.Top - 0.0011f, 0) * lift));

        // Ribs along the grip on the flat of each side and across the back, sunk half into the wall.
        float ribLength = length - 0.0060f, ribMid = (g.Top + g.Bottom) / 2;
        var sideRib = Extrusion.Extrude(Outlines.RoundedRectangle(2 * rib, 0.0016f, 0.0005f, 2), ribLength, EdgeTreatment.Chamfer(0.0002f), Axis.Y, name: "rib");
        var backRib = Extrusion.Extrude(Outlines.RoundedRectangle(0.0016f, 2 * rib, 0.0005f, 2), ribLength, EdgeTreatment.Chamfer(0.0002f), Axis.Y, name: "rib");
        float a0 = -g.Back + g.Corner + 0.002f, a1 = g.Front - g.Corner - 0.002f;
        int sideRibs = Math.Max(2, (int)((a1 - a0) / 0.0040f) + 1);
        for (int i = 0; i < sideRibs; i++)
        {
            float a = a0 + (a1 - a0) * i / (sideRibs - 1);
            parts.Add((sideRib, At(outerHalf, ribMid, a) * lift));
            parts.Add((sideRib, At(-outerHalf, ribMid, a) * lift));
        }
        float bx = g.HalfWidth - g.Corner;
        int backRibs = Math.Max(2, (int)(2 * bx / 0.0040f) + 1);
        for (int i = 0; i < backRibs; i++)
            parts.Add((backRib, At(-bx + 2 * bx * i / (backRibs - 1), ribMid, -outerBack) * lift));

        // As wide as the rests themselves (they sit on the flat of the front strap), so the corners stay round.
        float capWidth = 2 * (g.HalfWidth - 0.5f * g.Corner + clearance + wall);
        foreach (var r in g.Ridges)
        {
            if (r.Up - r.Length / 2 < g.Bottom || r.Up + r.Length / 2 > g.Top) continue;
            var cap = Extrusion.Extrude(FingerRidgeOutline(r, g.Front, clearance + wall), capWidth,
                EdgeTreatment.Round(MathF.Min(0.0012f, r.Height / 2), 2), Axis.X, name: "ridge cap");
            parts.Add((cap, lift));
        }
        var model = new ModelDefinition(name);
        model.Part("sleeve", Combine("grip sleeve", parts.ToArray()), MaterialNames.GripRubber);
        model.Point(AttachmentPoints.Mount, Vector3.Zero);
        return model;
    }
}
