using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// Two screw-on silencers of our own design. Model frame: the bore along +Z at x = y = 0, "mount" at the rear
/// face's centre (z = 0), which goes onto a weapon's "muzzle"; "muzzle" at the front face, +Z out, where the
/// shot leaves. One definition serves every weapon: the bore is a parameter (a pistol's 9 mm, a rifle's 7.62 mm).
/// Design 0 ("silencer_0"): a slim pistol-calibre can, 0.150 m long, 33 mm across, round, black anodised
/// tube between knurled steel end caps. Design 1 ("silencer_1"): a larger can, 0.182 m long, 43 mm across
/// its corners: a fluted hexagonal steel body on a knurled mounting collar, with a slotted, flash-hider-like
/// front cap. Parts: "tube"/"body", "rear_cap"/"collar", "front_cap", knurl bands.
/// </summary>
public static class Silencers
{
    public const string Slim = "silencer_0";
    public const string Large = "silencer_1";
    /// <summary>Clearance bores (diameter, metres): a pistol's and a full-power rifle's bullet passes through.</summary>
    public const float PistolBore = 0.0095f, RifleBore = 0.0085f;

    public static ModelDefinition Define(int design) => Define(design, PistolBore);

    public static ModelDefinition Define(int design, float boreDiameter)
    {
        if (!float.IsFinite(boreDiameter) || boreDiameter < 0.004f || boreDiameter > 0.016f)
        {
            float fixedBore = float.IsFinite(boreDiameter) ? Math.Clamp(boreDiameter, 0.004f, 0.016f) : PistolBore;
            Log.Warning($"Silencer: bore {boreDiameter} m is outside 0.004..0.016 m; using {fixedBore}");
            boreDiameter = fixedBore;
        }
        float rb = boreDiameter / 2;
        switch (design)
        {
            case 0: return SlimCan(rb);
            case 1: return LargeCan(rb);
            default:
                Log.Warning($"Silencer: there is no design {design}; using design 0");
                return SlimCan(rb);
        }
    }

    // ------------------------------------------------------------------ design 0: slim round can

    private static ModelDefinition SlimCan(float rb)
    {
        const float length = 0.150f, cap = 0.0165f, tube = 0.0158f;
        // The bore opens into a countersink at the front so it reads from a distance.
        var body = Lathe.Revolve(
        [
            new(rb, 0), new(cap - 0.0012f, 0), new(cap, 0.0012f), new(cap, 0.019f), new(tube, 0.0205f),
            // Two fine rings cut next to each cap.
            new(tube, 0.025f), new(tube - 0.0004f, 0.0254f), new(tube - 0.0004f, 0.0262f), new(tube, 0.0266f),
            new(tube, 0.1234f), new(tube - 0.0004f, 0.1238f), new(tube - 0.0004f, 0.1246f), new(tube, 0.125f),
            new(tube, 0.1295f), new(cap, 0.131f), new(cap, length - 0.0015f), new(cap - 0.0015f, length),
            new(rb + 0.0030f, length), new(rb + 0.0010f, length - 0.0022f), new(rb, length - 0.0032f),
        ], 48, Axis.Z, closedProfile: true, name: "can");
        var rearKnurl = KnurlRing(cap + 0.0006f, cap - 0.0012f, 0.0035f, 0.0155f, 56, 0.0008f, "rear knurl");
        var frontKnurl = KnurlRing(cap + 0.0006f, cap - 0.0012f, 0.1345f, 0.1465f, 56, 0.0008f, "front knurl");
        // A wrench flat pair on the rear cap, and the cap's seam ring.
        var seam = Ring(cap + 0.0003f, cap - 0.001f, 0.0182f, 0.0194f, 0.0002f, 48, "rear seam");
        var frontSeam = Ring(cap + 0.0003f, cap - 0.001f, 0.1314f, 0.1326f, 0.0002f, 48, "front seam");

        return new ModelDefinition(Slim)
            .Part("tube", body, MaterialNames.AnodisedAluminium)
            .Part("rear_cap", Combine("rear cap", (rearKnurl, Matrix4x4.Identity), (seam, Matrix4x4.Identity)), MaterialNames.ParkerisedSteel)
            .Part("front_cap", Combine("front cap", (frontKnurl, Matrix4x4.Identity), (frontSeam, Matrix4x4.Identity)), MaterialNames.ParkerisedSteel)
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, length));
    }

    // ------------------------------------------------------------------ design 1: large fluted hex can

    private static ModelDefinition LargeCan(float rb)
    {
        const float collarEnd = 0.034f, bodyEnd = 0.150f, faceEnd = 0.162f, length = 0.182f;
        const float hex = 0.0215f; // corner radius of the hexagon
        var collar = Lathe.Revolve(
        [
            new(rb, 0), new(0.0175f, 0), new(0.0185f, 0.001f), new(0.0185f, 0.0045f), new(0.0195f, 0.0050f),
            new(0.0195f, 0.0215f), new(0.0190f, 0.0225f), new(0.0190f, 0.0290f), new(0.0200f, 0.0300f),
            new(0.0200f, collarEnd + 0.002f), new(rb, collarEnd + 0.002f),
        ], 48, Axis.Z, closedProfile: true, name: "collar");
        var lockRing = KnurlRing(0.0202f, 0.0185f, 0.0060f, 0.0205f, 60, 0.0008f, "lock ring");

        // Hexagon with a flat on top and a flute milled along every flat.
        var b = new PathBuilder(3);
        for (int i = 0; i < 6; i++)
        {
            float a0 = i * MathF.PI / 3, a1 = (i + 1) * MathF.PI / 3;
            var c0 = hex * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var c1 = hex * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var d = Vector2.Normalize(c1 - c0);
            var inward = new Vector2(-d.Y, d.X);
            float half = hex / 2, flute = 0.0110f / 2, depth = 0.0016f;
            if (i == 0) b.MoveTo(c0, 0.0030f); else b.LineTo(c0, 0.0030f);
            b.LineTo(c0 + d * (half - flute)).LineTo(c0 + d * (half - flute) + inward * depth, 0.0006f)
                .LineTo(c0 + d * (half + flute) + inward * depth, 0.0006f).LineTo(c0 + d * (half + flute));
        }
        var section = new Shape(b.Close(), Outlines.Circle(rb, 32));
        var (hexBody, hexAt) = Along(section, collarEnd, bodyEnd, EdgeTreatment.Chamfer(0.0006f), "hex body");
        var face = Lathe.Revolve(
        [
            new(rb, bodyEnd - 0.002f), new(0.0190f, bodyEnd - 0.002f), new(0.0195f, bodyEnd - 0.0015f), new(0.0195f, faceEnd - 0.001f),
            new(0.0185f, faceEnd), new(rb + 0.0015f, faceEnd), new(rb, faceEnd - 0.0015f),
        ], 48, Axis.Z, closedProfile: true, name: "front face");
        // Six tines round the exit with slots between them, like a flash hider.
        var tine = new PathBuilder(2).Arc(Vector2.Zero, 0.0185f, -19, 19, 4).Arc(Vector2.Zero, 0.0130f, 19, -19, 3).Close();
        var tines = Repeat.Circular(Extrusion.Extrude(tine, length - faceEnd + 0.001f, EdgeTreatment.Chamfer(0.0006f), Axis.Z, name: "tine"),
            6, Axis.Z, name: "tines");

        return new ModelDefinition(Large)
            .Part("collar", collar, MaterialNames.ParkerisedSteel, c => c
                .Part("lock_ring", lockRing, MaterialNames.ParkerisedSteel))
            .Part("body", hexBody, MaterialNames.ParkerisedSteel, p => p.At(0, 0, hexAt.Translation.Z))
            .Part("front_cap", Combine("front cap", (face, Matrix4x4.Identity),
                (tines, At(0, 0, (faceEnd + length) / 2 - 0.0005f))), MaterialNames.Stainless)
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, length));
    }
}
