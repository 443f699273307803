/*
 * Builds the models of three cans as definitions made of revolved profiles, with sizes in metres.
 * Define picks a builder by name; the builder makes its meshes, gets from Can a definition that
 * already holds the hidden fragments, and chains its visible parts onto it. Nothing is cached, so
 * each call makes new meshes and a new definition. Height and Radius repeat the h and r constants
 * inside the builders, so a change of size has to be made in both places.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;

namespace Brasswork.Game.Art.Models.Range;

/// <summary>
/// The can range's cans, standing on their base at the origin, +Y up: a soda can (0.122 m, drawn
/// aluminium with a printed band), a tin can (0.11 m, rolled ribs under a paper label) and a paint
/// tin (0.19 m, rolled rims, a lid and a wire handle). Parts: "body" (the printed shell), "rims",
/// and the label or band parts; a hidden group "fragments" holds the torn pieces a hit shows.
/// </summary>
public static class RangeCans
{
    public const string SodaName = "soda_can";
    public const string TinName = "tin_can";
    public const string PaintName = "paint_can";
    public const string FragmentsName = "fragments";

    public static readonly string[] Names = [SodaName, TinName, PaintName];

    /// <summary>
    /// Any name other than the soda and tin cans gets the paint tin's size, whereas Define gives
    /// null for an unknown name.
    /// </summary>
    public static float Height(string name) => name switch { SodaName => 0.122f, TinName => 0.11f, _ => 0.19f };
    public static float Radius(string name) => name switch { SodaName => 0.033f, TinName => 0.038f, _ => 0.085f };

    private static Material Paint(string name, Color c, float metal = 0.35f, float rough = 0.35f) =>
        new(name, c) { Metalness = metal, Roughness = rough };

    /// <summary>
    /// The four corners run inner bottom, outer bottom, outer top, inner top, the same way round as
    /// the body profiles, so pass r0 below r1 and y0 below y1. The closed profile gives the hoop an
    /// inner wall as well.
    /// </summary>
    private static Mesh Ring(float r0, float r1, float y0, float y1, int seg, string name) =>
        Lathe.Revolve([new(r0, y0), new(r1, y0), new(r1, y1), new(r0, y1)], seg, Axis.Y, closedProfile: true, name: name);

    public static ModelDefinition DefineSoda()
    {
        const float r = 0.033f, h = 0.122f;
        // The profile starts and ends at radius 0, which closes the base and the top without
        // closedProfile. Only 0.014 to 0.104 is straight wall; above that it narrows to the neck.
        var body = Lathe.Revolve([new(0, 0.006f), new(0.021f, 0.001f), new(0.026f, 0), new(r - 0.002f, 0.006f), new(r, 0.014f),
            new(r, 0.104f), new(0.030f, 0.113f), new(0.0268f, 0.117f), new(0.0262f, 0.118f), new(0, 0.118f)], 28, Axis.Y, name: "soda body");
        // Starts 0.4 mm inside the wall and ends 0.3 mm outside it, so the two surfaces never
        // coincide and flicker. It must stay on the straight part of the wall.
        var band = Ring(r - 0.0004f, r + 0.0003f, 0.040f, 0.078f, 28, "soda band");
        // The disc's radius of 0.0251 overlaps the rim's inner 0.0250, leaving no gap. The tab is
        // 1.2 mm thick and centred at 0.1196, so it rests on the disc's top at 0.119, below the
        // rim's edge at 0.122.
        var rims = MeshTools.Combine([
            (Ring(0.0250f, 0.0272f, 0.117f, h, 28, "lid rim"), Matrix4x4.Identity),
            (Lathe.Revolve([new(0, 0.1175f), new(0.0251f, 0.1175f), new(0.0251f, 0.119f), new(0, 0.119f)], 24, Axis.Y), Matrix4x4.Identity),
            (Boxes.Rounded(new Vector3(0.012f, 0.0012f, 0.02f), 0.0005f, 1), Matrix4x4.CreateTranslation(0, 0.1196f, 0.004f)),
        ], "soda lid");
        return Can(SodaName, h, r)
            .Part("body", body, Paint("Soda red", new Color(0.72f, 0.06f, 0.07f), 0.6f, 0.3f))
            .Part("band", band, Paint("Soda band", new Color(0.92f, 0.9f, 0.86f), 0.3f, 0.35f))
            .Part("rims", rims, MaterialNames.Stainless);
    }

    public static ModelDefinition DefineTin()
    {
        const float r = 0.038f, h = 0.11f;
        // The shell stops 2 mm short of each end, so the seams stand proud of it and carry the
        // full height.
        var body = Lathe.Revolve([new(0, 0.002f), new(r - 0.001f, 0.002f), new(r, 0.006f), new(r, h - 0.006f), new(r - 0.001f, h - 0.002f),
            new(0, h - 0.002f)], 28, Axis.Y, name: "tin body");
        var rims = MeshTools.Combine([
            (Ring(r - 0.002f, r + 0.0012f, 0, 0.004f, 28, "bottom seam"), Matrix4x4.Identity),
            (Ring(r - 0.002f, r + 0.0012f, h - 0.004f, h, 28, "top seam"), Matrix4x4.Identity),
        ], "tin seams");
        var label = Ring(r - 0.0003f, r + 0.0004f, 0.014f, h - 0.014f, 28, "tin label");
        // Begins inside the label, whose outside is r + 0.0004, and ends 0.3 mm beyond it, so the
        // stripes show over the paper.
        var stripe = MeshTools.Combine([
            (Ring(r + 0.0002f, r + 0.0007f, 0.030f, 0.040f, 28, "stripe a"), Matrix4x4.Identity),
            (Ring(r + 0.0002f, r + 0.0007f, 0.070f, 0.080f, 28, "stripe b"), Matrix4x4.Identity),
        ], "tin stripes");
        return Can(TinName, h, r)
            .Part("body", body, MaterialNames.Stainless)
            .Part("rims", rims, MaterialNames.Stainless)
            .Part("label", label, new Material("Tin label", new Color(0.86f, 0.8f, 0.62f)) { Roughness = 0.85f, Pattern = SurfacePattern.Fibre, PatternColor = new Color(0.7f, 0.64f, 0.48f), PatternScale = 0.05f, PatternStrength = 0.4f })
            .Part("band", stripe, new Material("Tin stripes", new Color(0.18f, 0.42f, 0.2f)) { Roughness = 0.8f });
    }

    public static ModelDefinition DefinePaint()
    {
        const float r = 0.085f, h = 0.19f;
        var body = Lathe.Revolve([new(0, 0.003f), new(r - 0.002f, 0.003f), new(r, 0.008f), new(r, h - 0.012f), new(r - 0.006f, h - 0.008f),
            new(0, h - 0.008f)], 36, Axis.Y, name: "paint body");
        // The lid ridge tops out at h + 0.0015, slightly above what Height reports.
        var rims = MeshTools.Combine([
            (Ring(r - 0.003f, r + 0.0018f, 0, 0.006f, 36, "bottom rim"), Matrix4x4.Identity),
            (Ring(r - 0.008f, r + 0.0015f, h - 0.012f, h - 0.004f, 36, "top rim"), Matrix4x4.Identity),
            (Lathe.Revolve([new(0, h - 0.009f), new(r - 0.010f, h - 0.009f), new(r - 0.010f, h), new(0, h)], 36, Axis.Y), Matrix4x4.Identity),
            (Ring(0.040f, 0.046f, h - 0.0005f, h + 0.0015f, 30, "lid ridge"), Matrix4x4.Identity),
        ], "paint rims");
        var label = Ring(r - 0.0004f, r + 0.0005f, 0.035f, 0.140f, 36, "paint label");
        var drip = Ring(r + 0.0004f, r + 0.0009f, 0.142f, 0.160f, 36, "paint stripe");
        // The wire handle: a half ring over the lid, ears riveted on each side.
        var wire = Primitives.Tube(r + 0.004f, r + 0.001f, 0.004f, 24, Axis.Z);
        // Scale comes before translation, so only the ring is flattened: its 0.089 radius becomes
        // about 0.031, and centred at 0.162 it peaks near 0.193, just clear of the lid ridge at
        // 0.1915.
        var handle = MeshTools.Combine([
            (Boxes.Rounded(new Vector3(0.006f, 0.03f, 0.02f), 0.002f, 1), Matrix4x4.CreateTranslation(r + 0.002f, h - 0.03f, 0)),
            (Boxes.Rounded(new Vector3(0.006f, 0.03f, 0.02f), 0.002f, 1), Matrix4x4.CreateTranslation(-r - 0.002f, h - 0.03f, 0)),
            (wire, Matrix4x4.CreateScale(1, 0.35f, 1) * Matrix4x4.CreateTranslation(0, h - 0.028f, 0)),
        ], "paint handle");
        return Can(PaintName, h, r)
            .Part("body", body, Paint("Paint tin", new Color(0.16f, 0.3f, 0.62f), 0.5f, 0.4f))
            .Part("rims", rims, MaterialNames.Stainless)
            .Part("label", label, new Material("Paint label", new Color(0.93f, 0.92f, 0.88f)) { Roughness = 0.7f })
            .Part("band", drip, new Material("Paint stripe", new Color(0.85f, 0.55f, 0.1f)) { Roughness = 0.6f })
            .Part("handle", handle, MaterialNames.Stainless);
    }

    public static ModelDefinition? Define(string name) => name switch
    {
        SodaName => DefineSoda(),
        TinName => DefineTin(),
        PaintName => DefinePaint(),
        _ => null,
    };

    // Every can: a hidden group of torn pieces of its shell, curled strips around the can.
    private static ModelDefinition Can(string name, float h, float r)
    {
        var def = new ModelDefinition(name);
        def.Group(FragmentsName, g =>
        {
            g.Hidden();
            for (int i = 0; i < 5; i++)
            {
                // Five strips start 72 degrees apart and sweep 60 each, leaving 12 degree gaps.
                float a = i * 72f;
                var piece = Lathe.Revolve([new(r - 0.0008f, 0), new(r, 0), new(r, h * 0.4f), new(r - 0.0008f, h * 0.4f)], 8, Axis.Y,
                    sweepDegrees: 60f, startDegrees: a, closedProfile: true, name: "fragment");
                // Odd pieces are raised by 0.45 h, above the 0.4 h tall even ones: on the soda can
                // they span about 0.055 to 0.104.
                g.Part("fragment_" + i, piece, MaterialNames.Stainless, p => p.At(0, (i % 2) * h * 0.45f, 0));
            }
        });
        return def;
    }
}
