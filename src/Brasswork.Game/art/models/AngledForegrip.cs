using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// An angled foregrip of our own design for an smg's or rifle's "under_rail": a low polymer wedge 0.080 m long and
/// 0.046 m deep (away from the gun), 26 mm across, its rear face sloping forward for the heel of the support hand,
/// a thumb shelf standing out on both sides at the top rear, grip ribs across the slope. Model frame as every rail
/// part: "mount" on the rail face at the clamp's centre, the grip along +Y (away from the gun), +Z forward.
/// Parts: "clamp" (with its cross bolt and thumb nut), "grip", "thumb_shelf". Point "support_point" on the slope
/// where the support hand's palm presses.
/// </summary>
public static class AngledForegrip
{
    public const string Name = "angled_foregrip";
    public const string SupportPoint = "support_point";
    public const float Length = 0.080f, Depth = 0.046f;

    // The slope: from the top rear corner down to the tip near the front.
    private static readonly Vector2 SlopeTop = new(-0.032f, Deck + 0.006f), SlopeTip = new(0.024f, Depth - 0.002f);

    // Two thirds down the slope, a little inside the body: where the heel of the hand presses.
    private static Vector3 SupportAt()
    {
        var p = Vector2.Lerp(SlopeTop, SlopeTip, 0.7f) + new Vector2(0.004f, 0);
        return new Vector3(0, p.Y, p.X);
    }

    public static ModelDefinition Define()
    {
        const float width = 0.026f, front = Length / 2;
        var side = new PathBuilder(4)
            .MoveTo(-front, Deck - 0.0005f, 0.0015f)
            .LineTo(front, Deck - 0.0005f, 0.003f)
            .LineTo(front - 0.002f, Deck + 0.020f, 0.012f)
            .LineTo(SlopeTip.X + 0.008f, Depth, 0.006f)
            .LineTo(SlopeTip.X - 0.004f, SlopeTip.Y, 0.004f)
            .LineTo(SlopeTop.X, SlopeTop.Y, 0.004f)
            .Close();
        var body = Side(side, width, EdgeTreatment.Round(0.0010f, 2), "grip body");

        // Ribs across the slope, standing out of its face.
        var along = Vector2.Normalize(SlopeTip - SlopeTop);
        var outward = new Vector2(along.Y, -along.X); // away from the body: back and down
        float slopeAngle = MathF.Atan2(along.Y, along.X);
        var rib = Boxes.Rounded(new Vector3(width - 0.007f, 0.0022f, 0.0026f), 0.0009f, 2, name: "rib");
        var ribs = new List<(Mesh, Matrix4x4)>();
        for (int i = 1; i <= 6; i++)
        {
            var at = SlopeTop + along * (Vector2.Distance(SlopeTop, SlopeTip) * i / 7.5f) - outward * 0.0011f;
            ribs.Add((rib, Matrix4x4.CreateRotationX(-slopeAngle) * At(0, at.Y, at.X)));
        }

        // The thumb shelf: a flat ledge out both sides at the top rear, where the thumb lies along the rail.
        var shelfSide = new PathBuilder(3).MoveTo(-front + 0.003f, Deck - 0.0005f).LineTo(-0.004f, Deck - 0.0005f, 0.0014f)
            .LineTo(-0.010f, Deck + 0.0045f, 0.0014f).LineTo(-front + 0.006f, Deck + 0.0045f, 0.002f).Close();
        var shelf = Side(shelfSide, width + 0.014f, EdgeTreatment.Round(0.0007f, 2), "thumb shelf");

        return new ModelDefinition(Name)
            .Part("clamp", RailClamp(0.040f, "grip clamp"), MaterialNames.AnodisedAluminium)
            .Part("grip", Combine("grip", (body, Matrix4x4.Identity)), MaterialNames.TexturedPolymer, g => g
                .Part("grip_ribs", Combine("grip ribs", ribs.ToArray()), MaterialNames.Polymer))
            .Part("thumb_shelf", shelf, MaterialNames.Polymer)
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(SupportPoint, SupportAt());
    }
}
