using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A plain stand-in for a long gun to try attachments on: a receiver with a full top rail, a barrel and a
/// handguard with a rail underneath, 0.52 m long. Same frame as the weapons (bore along +Z at x = y = 0,
/// z = 0 at the breech face, +Y up). Points: "muzzle" (crown, +Z), "optic_rail" (top of the top rail over the
/// receiver, +Y up), "under_rail" (face of the bottom rail, +Y down, away from the gun, +Z forward).
/// </summary>
public static class RailStand
{
    public const string Name = "rail_stand";
    public const float BarrelLength = 0.40f, BarrelRadius = 0.0095f, Bore = 0.0056f;
    private const float ReceiverTop = 0.022f, GuardBottom = -0.026f;

    public static ModelDefinition Define()
    {
        var receiver = Boxes.Rounded(new Vector3(0.030f, 2 * ReceiverTop, 0.170f), 0.003f, 2, name: "receiver");
        var guardSection = new Shape(Outlines.RoundedRectangle(0.040f, 0.040f, 0.008f, 4).Translated(new Vector2(0, -0.004f)),
            Outlines.Circle(0.012f, 24));
        var rail = new RailOptions();
        return new ModelDefinition(Name)
            .Part("receiver", Combine("receiver", (receiver, At(0, 0, -0.070f)), (Features.Rail(0.220f), At(0, ReceiverTop - 0.0005f, -0.040f))),
                MaterialNames.ParkerisedSteel)
            .Part("barrel", Ring(BarrelRadius, Bore / 2, 0.010f, BarrelLength, 0.0012f, 40, "barrel"), MaterialNames.BluedSteel, b => b
                .Point(AttachmentPoints.Muzzle, new Vector3(0, 0, BarrelLength)))
            .Part("handguard", Combine("handguard", Along(guardSection, 0.015f, 0.250f, EdgeTreatment.Chamfer(0.0012f), "guard"),
                    (Features.Rail(0.200f), Matrix4x4.CreateRotationZ(MathF.PI) * At(0, GuardBottom + 0.0005f, 0.135f))),
                MaterialNames.AnodisedAluminium)
            .Point(AttachmentPoints.OpticRail, new Vector3(0, ReceiverTop - 0.0005f + rail.Height, -0.030f))
            .Point(AttachmentPoints.UnderRail, new Vector3(0, GuardBottom + 0.0005f - rail.Height, 0.135f), new Vector3(0, 0, 180));
    }
}
