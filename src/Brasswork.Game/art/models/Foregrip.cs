using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A vertical foregrip of our own design for an smg's or rifle's "under_rail", 0.112 m long (away from the gun),
/// 34 mm across, with four finger grooves, a stippled polymer body and a knurled rubber storage cap. Model frame
/// as every rail part: "mount" on the rail face at the clamp's centre, the grip along +Y (away from the gun),
/// +Z forward. Parts: "clamp" (with its cross bolt and thumb nut), "collar", "grip", "end_cap". Point
/// "support_point" inside the grip where the support hand's palm centres.
/// </summary>
public static class Foregrip
{
    public const string Name = "foregrip";
    public const string SupportPoint = "support_point";
    public const float Length = 0.112f;

    public static ModelDefinition Define()
    {
        const float top = 0.0110f, bottom = 0.1020f;
        // Finger grooves: a wave along the grip; it narrows a little towards the end.
        var profile = new List<Vector2> { new(0, top - 0.001f), new(0.0150f, top - 0.001f) };
        const int steps = 36;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float y = top + (bottom - 0.004f - top) * t;
            float wave = t < 0.1f || t > 0.92f ? 0 : 0.0011f * (1 - MathF.Cos((t - 0.1f) / 0.82f * MathF.Tau * 4)) / 2;
            profile.Add(new Vector2(0.0168f - 0.0012f * t - wave, y));
        }
        profile.Add(new(0.0150f, bottom - 0.001f));
        profile.Add(new(0, bottom - 0.001f));
        var grip = Lathe.Revolve(profile, 40, Axis.Y, name: "grip");
        // Raised ribs down the front and back, where the fingers and palm press.
        var rib = Boxes.Rounded(new Vector3(0.0040f, bottom - top - 0.020f, 0.0030f), 0.0012f, 2, name: "rib");
        float ribY = (top + bottom) / 2 - 0.002f;
        var ribs = Combine("ribs", (rib, At(0, ribY, 0.0158f)), (rib, At(0, ribY, -0.0158f)));
        var collar = Combine("collar",
            (Boxes.Rounded(new Vector3(0.0270f, 0.0090f, 0.0400f), 0.0025f, 2, name: "collar block"), At(0, Deck + 0.0040f, 0)),
            (Lathe.Revolve([new(0, 0.0080f), new(0.0172f, 0.0080f), new(0.0175f, 0.0095f), new(0.0175f, 0.0135f), new(0.0165f, 0.0145f), new(0, 0.0145f)],
                40, Axis.Y, name: "collar ring"), Matrix4x4.Identity));
        var endCap = Combine("end cap",
            (Features.Knurl(0.0160f, 0.0060f, 44, 0.0008f, KnurlStyle.Straight, Axis.Y, name: "cap knurl"), At(0, bottom + 0.0020f, 0)),
            (Lathe.Revolve([new(0, bottom - 0.0015f), new(0.0150f, bottom - 0.0015f), new(0.0150f, bottom + 0.0050f), new(0.0140f, bottom + 0.0080f),
                new(0.0100f, Length - 0.0005f), new(0, Length)], 40, Axis.Y, name: "cap dome"), Matrix4x4.Identity));
        return new ModelDefinition(Name)
            .Part("clamp", RailClamp(0.034f, "grip clamp"), MaterialNames.AnodisedAluminium)
            .Part("collar", collar, MaterialNames.Polymer)
            .Part("grip", Combine("grip", (grip, Matrix4x4.Identity), (ribs, Matrix4x4.Identity)), MaterialNames.Polymer)
            .Part("end_cap", endCap, MaterialNames.Rubber)
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(SupportPoint, new Vector3(0, 0.050f, 0));
    }
}
