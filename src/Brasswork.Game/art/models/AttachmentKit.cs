using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// Pieces the attachment models share: the rail clamp every rail-mounted part stands on, turned rings,
/// knurled bands and screws. Rail parts are built standing on their rail: "mount" at the origin on the
/// rail's face, the part above it (+Y, away from the gun), +Z forward.
/// </summary>
internal static class AttachmentKit
{
    /// <summary>Half the width between the clamp's jaws: clears a standard rail (21.2 mm) and the pistols' dust covers.</summary>
    public const float JawInner = 0.0109f;
    public const float JawOuter = JawInner + 0.0030f;
    /// <summary>Thickness of the clamp's deck above the rail face (where the device body starts).</summary>
    public const float Deck = 0.003f;
    private const float JawBottom = -0.0050f, LipTop = -0.0040f, LipInner = 0.0092f;

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Mesh Combine(string name, params (Mesh, Matrix4x4)[] parts) =>
        MeshTools.Combine(parts, name, SurfaceOptions.Default);

    /// <summary>A section (x, y) extruded along Z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static (Mesh, Matrix4x4) Along(Shape shape, float z0, float z1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(shape, z1 - z0, edge, Axis.Z, name: name), At(0, 0, (z0 + z1) / 2));

    /// <summary>A side silhouette (z, y) extruded across X, centred on x = 0.</summary>
    public static Mesh Side(Shape shape, float width, EdgeTreatment edge, string name) =>
        Extrusion.Extrude(shape, width, edge, Axis.X, name: name);

    /// <summary>A tube along Z with rounded-off rims (a closed lathe profile).</summary>
    public static Mesh Ring(float outer, float inner, float z0, float z1, float edge, int segments, string name)
    {
        float e = MathF.Min(edge, MathF.Min((outer - inner) / 3, (z1 - z0) / 3));
        return Lathe.Revolve([new(inner, z0), new(outer - e, z0), new(outer, z0 + e), new(outer, z1 - e), new(outer - e, z1), new(inner, z1)],
            segments, Axis.Z, closedProfile: true, name: name);
    }

    /// <summary>A band of straight knurling round a bore: ridges along Z standing on a tube.</summary>
    public static Mesh KnurlRing(float outer, float inner, float z0, float z1, int ridges, float depth, string name)
    {
        var pts = new Vector2[ridges * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI * i / ridges;
            pts[i] = (i % 2 == 0 ? outer : outer - depth) * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        var shape = new Shape(new Outline(pts), Outlines.Circle(inner, Math.Min(ridges, 48)));
        return Extrusion.Extrude(shape, z1 - z0, EdgeTreatment.None, Axis.Z, name: name).Translated(0, 0, (z0 + z1) / 2);
    }

    /// <summary>A socket-head cap screw, its head standing out along +Y from y = 0 (sunk a little into the face).</summary>
    public static Mesh SocketScrew(float radius, string name = "screw")
    {
        var head = new Shape(Outlines.Circle(radius, 20), Outlines.RegularPolygon(6, radius * 0.48f, 30));
        var mesh = Extrusion.Extrude(head, radius * 0.9f, EdgeTreatment.Round(radius * 0.2f, 2), Axis.Y, name: name);
        return mesh.Translated(0, radius * 0.45f - radius * 0.2f, 0);
    }

    /// <summary>A knurled thumb knob along +Y from y = 0: a knurled cap on a short neck.</summary>
    public static Mesh Knob(float radius, float height, string name)
    {
        float neck = height * 0.3f;
        return Combine(name,
            (Lathe.Revolve([new(0, -0.0005f), new(radius * 0.6f, -0.0005f), new(radius * 0.6f, neck), new(0, neck)], 20, Axis.Y, name: name + " neck"), Matrix4x4.Identity),
            (Features.Knurl(radius, height - neck, Math.Max(16, (int)(radius * 7000)), radius * 0.08f, KnurlStyle.Straight, Axis.Y, name: name + " knurl"),
                At(0, neck + (height - neck) / 2, 0)),
            (Lathe.Revolve([new(0, height - 0.0002f), new(radius * 0.9f, height - 0.0002f), new(radius * 0.8f, height + 0.0006f), new(0, height + 0.0006f)],
                24, Axis.Y, name: name + " face"), Matrix4x4.Identity));
    }

    /// <summary>
    /// The clamp that holds a part on a rail: a deck above the rail face and two jaws hooking under the rail's
    /// flanks, with a recoil lug that drops into a slot and a cross bolt (thumb nut on the right, screw head left).
    /// </summary>
    public static Mesh RailClamp(float length, string name, bool thumbNut = true)
    {
        var section = new PathBuilder(2)
            .MoveTo(-JawOuter, JawBottom, 0.0006f).LineTo(-LipInner, JawBottom, 0.0003f).LineTo(-LipInner, LipTop)
            .LineTo(-JawInner, LipTop).LineTo(-JawInner, 0).LineTo(JawInner, 0).LineTo(JawInner, LipTop)
            .LineTo(LipInner, LipTop).LineTo(LipInner, JawBottom, 0.0003f).LineTo(JawOuter, JawBottom, 0.0006f)
            .LineTo(JawOuter, Deck, 0.0008f).LineTo(-JawOuter, Deck, 0.0008f).Close();
        var lug = Boxes.Bevelled(new Vector3(2 * LipInner - 0.002f, 0.0030f, 0.0045f), 0.0004f, name: "recoil lug");
        float boltY = (JawBottom + LipTop) / 2 - 0.0003f;
        var bolt = Extrusion.Extrude(Outlines.Circle(0.0016f, 12), 2 * JawOuter + 0.0016f, EdgeTreatment.Chamfer(0.0003f), Axis.X, name: "cross bolt");
        var head = Extrusion.Extrude(new Shape(Outlines.Circle(0.0032f, 20), Outlines.RegularPolygon(6, 0.0014f, 30)), 0.0018f,
            EdgeTreatment.Round(0.0005f, 2), Axis.X, name: "bolt head");
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Along(section, -length / 2, length / 2, EdgeTreatment.Chamfer(0.0003f), "clamp"),
            (lug, At(0, -0.0012f, 0)),
            (bolt, At(0, boltY, 0)),
            (head, At(-JawOuter - 0.0008f, boltY, 0)),
        };
        if (thumbNut)
            parts.Add((Knob(0.0048f, 0.0050f, "thumb nut"), Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(JawOuter - 0.0004f, boltY, 0)));
        else
            parts.Add((head, At(JawOuter + 0.0008f, boltY, 0)));
        return Combine(name, parts.ToArray());
    }

    /// <summary>A flat glass disc in the XY plane, centred, whose uv run 0..1 across it (top-left first), so a
    /// picture (a magnified view) fills it.</summary>
    public static Mesh LensDisc(float radius, float thickness, string name)
    {
        var mesh = Extrusion.Extrude(Outlines.Circle(radius, 40), thickness, EdgeTreatment.Chamfer(MathF.Min(thickness / 3, radius / 8)), Axis.Z, name: name);
        var v = mesh.Vertices;
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(0.5f + v[i].X / (2 * radius), 0.5f - v[i].Y / (2 * radius));
        mesh.Uv = uv;
        return mesh;
    }

    /// <summary>A laser beam: a thin rod from the origin 1 m along +Z (scale Z for its length).</summary>
    public static Mesh Beam() =>
        Lathe.Revolve([new(0, 0), new(0.0006f, 0), new(0.0006f, 1f), new(0, 1f)], 8, Axis.Z, name: "laser beam");

    private static Mesh Translated(this Mesh mesh, float x, float y, float z) =>
        MeshTools.Combine([(mesh, At(x, y, z))], mesh.Name);
}
