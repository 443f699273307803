using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>The service pistol's extended magazine and grip sleeve, fitted to its grip (the gun itself is unchanged).</summary>
public static partial class ServicePistol
{
    public const string ExtendedMagazineName = "service_pistol_extended_magazine";
    public const string GripSleeveName = "service_pistol_grip_sleeve";

    private const float ExtraLength = 0.030f;
    // The grip panels' outer face: the frame, the panel and its rounding.
    private const float PanelOuter = FrameHalf + 0.0021f - 0.0003f + 0.0021f;

    /// <summary>The grip's outer envelope over the walnut panels (the screw heads sink into a sleeve's wall); rounder
    /// corners than the frame's, so it hugs the narrower front strap as well as the panels.</summary>
    public static GripEnvelope GripOutline => new(new GripAxis(GripLean, GripMouth), 0.045f, PanelOuter + 0.0003f, GripDepth / 2, GripDepth / 2,
        0.0100f, 0.008f, GripHeight - 0.010f, []);

    /// <summary>A tube 30 mm longer with a polymer extension that carries the grip's section below the well.</summary>
    public static ModelDefinition DefineExtendedMagazine()
    {
        var body = new Shape(Outlines.RoundedRectangle(0.0130f, 0.0320f, 0.002f, 3), Outlines.RoundedRectangle(0.0110f, 0.0300f, 0.0012f, 3));
        float top = 0.066f, bottom = -ExtraLength;
        var tube = MeshTools.Combine([(Extrusion.Extrude(body, top - bottom, EdgeTreatment.None, Axis.Y, name: "magazine tube"),
            Matrix4x4.CreateTranslation(0, (top + bottom) / 2, 0))], "magazine", SurfaceOptions.Default);
        var section = Outlines.RoundedRectangle(2 * PanelOuter, GripDepth, 0.0075f, 6);
        return PistolKit.ExtendedMagazine(ExtendedMagazineName, tube, MaterialNames.BluedSteel,
            PistolKit.MagazineBaseplate(0.0165f, 0.0445f, 0.0052f, bottom, 0.0016f), MaterialNames.BluedSteel,
            MagazineFollower(), PistolKit.MagazineExtension(section, 0.0130f, 0.0320f, ExtraLength, [], GripDepth / 2, FrameHalf),
            MaterialNames.Polymer);
    }

    public static ModelDefinition DefineGripSleeve() => PistolKit.GripSleeve(GripSleeveName, GripOutline);
}
