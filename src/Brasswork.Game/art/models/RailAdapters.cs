using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using static Brasswork.Game.Art.Models.AttachmentKit;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// Short rails of our own design for weapons that have none where a part goes, fitted under the part. Each is built
/// in the rail-part frame: "mount" at the origin on the weapon's face at its point, +Y away from the gun, +Z
/// forward; its rail's face carries the point the part then goes on, named as the weapon's point.
/// <list type="bullet">
/// <item>"receiver_claw_mount" (the classic smg's receiver top): a steel saddle 0.060 m long hooking over the
/// rounded receiver with two cross screws a side, a 0.070 m rail on top; point "optic_rail".</item>
/// <item>"rifle_scope_mount" (the battle rifle's receiver, behind the port): a saddle 0.070 m long with a riser and
/// a 0.155 m rail that reaches forward over the ejection port, 13 mm clear of it; point "optic_rail".</item>
/// <item>"lug_rail" (the classic smg's shroud lug): a U-block round the lug with its cross screw and a 0.050 m rail
/// underneath; point "under_rail".</item>
/// <item>"handguard_rail" (the battle rifle's wooden handguard): a 0.110 m rail section screwed to the flat of the
/// handguard's belly, on a thin plate; point "under_rail".</item>
/// </list>
/// </summary>
public static class RailAdapters
{
    public const string ReceiverMount = "receiver_claw_mount";
    public const string ScopeMount = "rifle_scope_mount";
    public const string LugRail = "lug_rail";
    public const string HandguardRail = "handguard_rail";

    private static readonly RailOptions Rail = new();

    public static IEnumerable<(string Name, Func<ModelDefinition> Define)> All =>
    [
        (ReceiverMount, DefineReceiverMount), (ScopeMount, DefineScopeMount), (LugRail, DefineLugRail), (HandguardRail, DefineHandguardRail),
    ];

    /// <summary>
    /// A saddle across Z: a top plate <paramref name="top"/> thick over a receiver whose top is at y = 0, with claws
    /// reaching <paramref name="drop"/> down both sides of a receiver <paramref name="innerHalf"/> wide (half), its
    /// top corners rounded by <paramref name="corner"/>.
    /// </summary>
    private static Shape SaddleSection(float innerHalf, float corner, float drop, float wall, float top)
    {
        const float gap = 0.0003f;
        float h = innerHalf + gap, o = h + wall;
        // A fillet may take half of each side it joins: the claws must be long enough for the rounding.
        float inner = MathF.Min(corner + gap, (drop + gap) / 2 - 0.0003f), outer = MathF.Min(corner + gap + wall, (drop + top) / 2 - 0.0005f);
        return new Shape(new PathBuilder(4)
            .MoveTo(-o, -drop, 0.0008f).LineTo(-h, -drop, 0.0005f).LineTo(-h, gap, inner)
            .LineTo(h, gap, inner).LineTo(h, -drop, 0.0005f).LineTo(o, -drop, 0.0008f)
            .LineTo(o, top, outer).LineTo(-o, top, outer).Close());
    }

    private static Mesh ScrewsAcross(float x, float y, float[] zs, string name)
    {
        var screw = SocketScrew(0.0022f, name);
        var parts = new List<(Mesh, Matrix4x4)>();
        foreach (float z in zs)
        {
            parts.Add((screw, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(x, y, z)));
            parts.Add((screw, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(-x, y, z)));
        }
        return Combine(name, parts.ToArray());
    }

    public static ModelDefinition DefineReceiverMount()
    {
        const float innerHalf = 0.0190f, corner = 0.0100f, drop = 0.0230f, wall = 0.0030f, top = 0.0040f, length = 0.060f;
        var saddle = Along(SaddleSection(innerHalf, corner, drop, wall, top), -length / 2, length / 2, EdgeTreatment.Chamfer(0.0003f), "saddle");
        float railY = top - 0.0005f;
        return new ModelDefinition(ReceiverMount)
            .Part("saddle", Combine("claw mount", saddle), MaterialNames.BluedSteel, s => s
                .Part("screws", ScrewsAcross(innerHalf + 0.0003f + wall - 0.0004f, -drop + 0.0060f, [-0.018f, 0.018f], "claw screws"), MaterialNames.BluedSteel))
            .Part("rail", Features.Rail(0.070f, Rail), MaterialNames.ParkerisedSteel, r => r.At(0, railY, 0))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(AttachmentPoints.OpticRail, new Vector3(0, railY + Rail.Height, 0));
    }

    public static ModelDefinition DefineScopeMount()
    {
        const float innerHalf = 0.0145f, corner = 0.0040f, drop = 0.0115f, wall = 0.0030f, top = 0.0035f;
        const float s0 = -0.075f, s1 = -0.005f, riser = 0.0100f, r0 = -0.090f, r1 = 0.065f;
        var saddle = Along(SaddleSection(innerHalf, corner, drop, wall, top), s0, s1, EdgeTreatment.Chamfer(0.0003f), "saddle");
        // The riser lifts the rail clear of the cases thrown up out of the port.
        var riserBlock = Along(new Shape(Outlines.RoundedRectangle(Rail.BaseWidth + 0.002f, riser - top + 0.001f, 0.0010f, 2)
            .Translated(new Vector2(0, (top + riser) / 2))), s0 + 0.004f, s1 - 0.002f, EdgeTreatment.Chamfer(0.0008f), "riser");
        float railY = riser - 0.0005f;
        return new ModelDefinition(ScopeMount)
            .Part("saddle", Combine("scope mount", saddle, riserBlock), MaterialNames.BluedSteel, s => s
                .Part("screws", ScrewsAcross(innerHalf + 0.0003f + wall - 0.0004f, -drop + 0.0045f, [s0 + 0.015f, s1 - 0.015f], "mount screws"),
                    MaterialNames.BluedSteel))
            .Part("rail", Features.Rail(r1 - r0, Rail), MaterialNames.BluedSteel, r => r.At(0, railY, (r0 + r1) / 2))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(AttachmentPoints.OpticRail, new Vector3(0, railY + Rail.Height, 0));
    }

    public static ModelDefinition DefineLugRail()
    {
        // The lug is 12 mm across and 8 mm deep; the block's cheeks come 6 mm up its sides.
        const float lugHalf = 0.0060f, cheek = 0.0060f, wall = 0.0032f, floor = 0.0035f, length = 0.022f;
        var block = Along(SaddleSection(lugHalf, 0.0012f, cheek, wall, floor), -length / 2, length / 2, EdgeTreatment.Chamfer(0.0002f), "lug block");
        var bolt = Extrusion.Extrude(Outlines.Circle(0.0016f, 12), 2 * (lugHalf + wall) + 0.0012f, EdgeTreatment.Chamfer(0.0003f), Axis.X, name: "lug bolt");
        var head = Extrusion.Extrude(new Shape(Outlines.Circle(0.0030f, 20), Outlines.RegularPolygon(6, 0.0013f, 30)), 0.0018f,
            EdgeTreatment.Round(0.0005f, 2), Axis.X, name: "bolt head");
        float railY = floor - 0.0005f;
        return new ModelDefinition(LugRail)
            .Part("block", Combine("lug block", block), MaterialNames.BluedSteel, b => b
                .Part("bolt", Combine("lug bolt", (bolt, At(0, -cheek / 2, 0)), (head, At(lugHalf + wall + 0.0008f, -cheek / 2, 0)),
                    (head, At(-lugHalf - wall - 0.0008f, -cheek / 2, 0))), MaterialNames.BluedSteel))
            .Part("rail", Features.Rail(0.050f, Rail), MaterialNames.ParkerisedSteel, r => r.At(0, railY, 0.006f))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(AttachmentPoints.UnderRail, new Vector3(0, railY + Rail.Height, 0.006f));
    }

    public static ModelDefinition DefineHandguardRail()
    {
        const float plate = 0.0020f, length = 0.110f;
        var plateMesh = Along(new Shape(Outlines.RoundedRectangle(0.0170f, plate + 0.0006f, 0.0007f, 2).Translated(new Vector2(0, plate / 2 - 0.0003f))),
            -length / 2 - 0.003f, length / 2 + 0.003f, EdgeTreatment.Round(0.0007f, 2), "plate");
        float railY = plate - 0.0005f;
        // Two screws into the wood, their heads sunk in the rail's end slots.
        var screw = SocketScrew(0.0020f, "rail screw");
        float screwY = railY + Rail.Height - Rail.SlotDepth - 0.0010f;
        return new ModelDefinition(HandguardRail)
            .Part("plate", Combine("rail plate", plateMesh), MaterialNames.Polymer)
            .Part("rail", Features.Rail(length, Rail), MaterialNames.AnodisedAluminium, r => r
                .At(0, railY, 0)
                .Part("screws", Combine("rail screws", (screw, At(0, screwY - railY, -length / 2 + 0.010f)), (screw, At(0, screwY - railY, length / 2 - 0.010f))),
                    MaterialNames.BluedSteel))
            .Point(AttachmentPoints.Mount, Vector3.Zero)
            .Point(AttachmentPoints.UnderRail, new Vector3(0, railY + Rail.Height, 0));
    }
}
