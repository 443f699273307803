using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// A receiver's cross-section (x, y): a box with its own top and bottom corner radii and a rectangular cavity for
/// the bolt; openings cut through one wall give single outlines, so lengths of it extrude as closed solids.
/// </summary>
internal sealed record BoxSection(float HalfWidth, float Bottom, float Top, float TopRadius, float BottomRadius,
    float CavityHalf, float CavityBottom, float CavityTop)
{
    public Outline Outer() => new PathBuilder(4)
        .MoveTo(-HalfWidth, Bottom, BottomRadius).LineTo(HalfWidth, Bottom, BottomRadius)
        .LineTo(HalfWidth, Top, TopRadius).LineTo(-HalfWidth, Top, TopRadius).Close();

    public Outline Cavity() => Outlines.RoundedRectangle(2 * CavityHalf, CavityTop - CavityBottom, 0.0006f, 2)
        .Translated(new Vector2(0, (CavityTop + CavityBottom) / 2));

    public Shape Hollow() => new(Outer(), Cavity());

    /// <summary>The section with the wall on the right (+X) cut through between heights <paramref name="low"/> and <paramref name="high"/>.</summary>
    public Shape OpenRight(float low, float high)
    {
        float w = HalfWidth, ci = CavityHalf;
        return new Shape(new PathBuilder(4)
            .MoveTo(-w, Bottom, BottomRadius).LineTo(w, Bottom, BottomRadius).LineTo(w, low, 0.0003f).LineTo(ci, low)
            .LineTo(ci, CavityBottom, 0.0006f).LineTo(-ci, CavityBottom, 0.0006f).LineTo(-ci, CavityTop, 0.0006f).LineTo(ci, CavityTop, 0.0006f)
            .LineTo(ci, high).LineTo(w, high).LineTo(w, Top, TopRadius).LineTo(-w, Top, TopRadius).Close());
    }

    public Shape OpenLeft(float low, float high) => OpenRight(low, high).Transformed(Matrix3x2.CreateScale(-1, 1));
}

/// <summary>
/// Shapes the submachine guns share (pins, screws, rivets, sling loops, slotted tubes, curved magazines), all
/// in the model frame of the weapons: the bore along +Z, +Y up, +X to the shooter's right, metres.
/// </summary>
internal static class SmgKit
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 TurnX(float degrees) => Matrix4x4.CreateRotationX(degrees * MathF.PI / 180f);

    /// <summary>A side silhouette (z forward, y up) extruded across the gun, centred on x = 0.</summary>
    public static Mesh Side(Shape shape, float width, EdgeTreatment edge, string name) =>
        Extrusion.Extrude(shape, width, edge, Axis.X, name: name);

    /// <summary>A section (x, y) extruded along the bore from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static (Mesh, Matrix4x4) Along(Shape shape, float z0, float z1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(shape, z1 - z0, edge, Axis.Z, name: name), At(0, 0, (z0 + z1) / 2));

    /// <summary>A top view (x, z) extruded up from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public static (Mesh, Matrix4x4) Upward(Shape shape, float y0, float y1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(shape, y1 - y0, edge, Axis.Y, name: name), At(0, (y0 + y1) / 2, 0));

    public static Mesh Combine(string name, params (Mesh, Matrix4x4)[] parts) =>
        MeshTools.Combine(parts, name, SurfaceOptions.Default);

    public static Mesh Combine(string name, IEnumerable<(Mesh, Matrix4x4)> parts) =>
        MeshTools.Combine(parts.ToArray(), name, SurfaceOptions.Default);

    /// <summary>A lathe profile of (radius, z) turned about the bore.</summary>
    public static Mesh Turned(string name, int segments, params Vector2[] profile) =>
        Lathe.Revolve(profile, segments, Axis.Z, name: name);

    /// <summary>A lathe profile closed on itself (a wall with a bore) turned about the bore.</summary>
    public static Mesh TurnedWall(string name, int segments, params Vector2[] profile) =>
        Lathe.Revolve(profile, segments, Axis.Z, closedProfile: true, name: name);

    /// <summary>A cross pin along X, <paramref name="length"/> long, with rounded ends.</summary>
    public static Mesh Pin(float radius, float length, string name = "pin") =>
        Side(Outlines.Circle(radius, 16), length, EdgeTreatment.Round(MathF.Min(0.0004f, radius * 0.4f), 2), name);

    /// <summary>A domed rivet head standing out along +X from x = 0 (sunk a little into the face).</summary>
    public static Mesh Rivet(float radius, string name = "rivet") =>
        Lathe.Revolve([new(0, -0.0004f), new(radius, -0.0004f), new(radius, radius * 0.25f), new(radius * 0.6f, radius * 0.62f), new(0, radius * 0.7f)],
            12, Axis.X, name: name);

    /// <summary>A row of rivet heads on a side face (+X out), one mesh.</summary>
    public static Mesh RivetRow(float radius, int count, Vector3 first, Vector3 step, bool left, string name)
    {
        var head = Rivet(radius, name);
        var turn = left ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity;
        var parts = new (Mesh, Matrix4x4)[count];
        for (int i = 0; i < count; i++) parts[i] = (head, turn * Matrix4x4.CreateTranslation(first + step * i));
        return Combine(name, parts);
    }

    /// <summary>A slotted screw head standing out along +X from x = 0.</summary>
    public static Mesh Screw(float radius, string name = "screw")
    {
        float gap = radius * 0.14f;
        float a = MathF.Asin(gap / radius) * 180f / MathF.PI;
        var half = new PathBuilder(5).MoveTo(MathF.Sqrt(radius * radius - gap * gap), gap).Arc(Vector2.Zero, radius, a, 180 - a).Close();
        var head = Side(half, radius * 0.35f, EdgeTreatment.Round(radius * 0.12f, 2), name + " half");
        return Combine(name,
            (Side(Outlines.Circle(radius * 0.92f, 18), radius * 0.3f, EdgeTreatment.None, name + " floor"), At(radius * 0.1f, 0, 0)),
            (head, At(radius * 0.2f, 0, 0)),
            (head, Matrix4x4.CreateRotationX(MathF.PI) * At(radius * 0.2f, 0, 0)));
    }

    /// <summary>
    /// A flat sling loop: a rounded plate standing along +Y from y = 0 (its foot sunk a little) with an open eye,
    /// <paramref name="thickness"/> thick across X.
    /// </summary>
    public static Mesh SlingLoop(float width, float height, float thickness, string name = "sling loop")
    {
        var plate = new PathBuilder(4).MoveTo(-width / 2, -0.0015f).LineTo(width / 2, -0.0015f)
            .LineTo(width / 2, height - width / 2).Arc(new Vector2(0, height - width / 2), width / 2, 0, 180, 8).Close();
        float eye = width / 2 - 0.0022f;
        var shape = new Shape(plate, Outlines.Circle(new Vector2(0, height - width / 2), eye, 16));
        return Side(shape, thickness, EdgeTreatment.Round(MathF.Min(0.0006f, thickness * 0.3f), 2), name);
    }

    /// <summary>
    /// A tube along Z from <paramref name="z0"/> to <paramref name="z1"/> with <paramref name="rows"/> rows of
    /// <paramref name="perRow"/> slots cut round it, leaving the arc <paramref name="solidFrom"/>..<paramref name="solidTo"/>
    /// (degrees, 0 = +X, 90 = +Y) uncut. Built of solid rings and rows of staves that overlap a little.
    /// </summary>
    public static Mesh SlottedTube(string name, Vector2 centre, float outer, float inner, float z0, float z1, int rows, int perRow,
        float slotLength, float solidFrom, float solidTo, EdgeTreatment edge)
    {
        var ring = new Shape(Outlines.Circle(centre, outer, 40), Outlines.Circle(centre, inner, 32));
        var parts = new List<(Mesh, Matrix4x4)>();
        float span = z1 - z0, pitch = span / rows, land = pitch - slotLength;
        if (land <= 0.002f)
        {
            Log.Warning($"{name}: {rows} slots of {slotLength} m do not fit {span} m; the tube is left whole");
            parts.Add(Along(ring, z0, z1, edge, name));
            return Combine(name, parts);
        }
        // Solid lands between the rows (the ends longer), then the staves left between the slots of each row.
        // Only the tube's two ends are bevelled: inside, the lands meet the staves square, as a cut slot does.
        for (int r = 0; r <= rows; r++)
        {
            float a = z0 + r * pitch - (r == 0 ? 0 : land / 2), b = z0 + r * pitch + (r == rows ? 0 : land / 2);
            var e = r == 0 || r == rows ? edge : EdgeTreatment.None;
            parts.Add(Along(ring, a, b, e, $"{name} land {r}"));
        }
        // Each row: the uncut arc, then slot, stave, slot, ... slot back round to it.
        float cutSweep = 360f - (solidTo - solidFrom);
        float slotArc = cutSweep / (perRow + 0.8f * (perRow - 1)), staveArc = slotArc * 0.8f;
        // The staves are a hair thinner than the lands, so their ends hide inside the lands without fighting them.
        float so = outer - 0.00008f, si = inner + 0.00008f;
        var staves = new List<Outline> { Arc(centre, so, si, solidFrom, solidTo) };
        for (int k = 1; k < perRow; k++)
        {
            float from = solidTo + k * slotArc + (k - 1) * staveArc;
            staves.Add(Arc(centre, so, si, from, from + staveArc));
        }
        var staveMeshes = staves.Select(s => Extrusion.Extrude(s, slotLength + 0.0014f, EdgeTreatment.None, Axis.Z, name: name + " stave")).ToList();
        for (int r = 0; r < rows; r++)
        {
            float mid = z0 + (r + 0.5f) * pitch;
            foreach (var s in staveMeshes) parts.Add((s, At(0, 0, mid)));
        }
        return Combine(name, parts);
    }

    /// <summary>A ring sector between two radii, degrees counter-clockwise from +X.</summary>
    public static Outline Arc(Vector2 centre, float outer, float inner, float fromDegrees, float toDegrees)
    {
        int n = Math.Max(2, (int)MathF.Ceiling((toDegrees - fromDegrees) / 9f));
        var pts = new List<Vector2>();
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / n) * MathF.PI / 180f;
            pts.Add(centre + outer * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = n; i >= 0; i--)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / n) * MathF.PI / 180f;
            pts.Add(centre + inner * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return new Outline(pts);
    }

    /// <summary>
    /// A side outline (z, y) of a magazine that curves forward as it goes down: the back edge follows a circle of
    /// <paramref name="radius"/> through (0, 0) (its top rear corner), <paramref name="depth"/> front to back,
    /// <paramref name="length"/> long along the curve. With radius 0 it is straight.
    /// </summary>
    public static Outline MagazineSide(float depth, float length, float radius, float top = 0, int steps = 10)
    {
        var back = new List<Vector2>();
        var front = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float s = top - (length + top) * i / steps;
            if (radius <= 0) { back.Add(new(0, s)); front.Add(new(depth, s)); continue; }
            // The curve's centre lies ahead of the magazine; below the mouth the body swings forward.
            float t = MathF.Min(s, 0) / radius;
            var p = s > 0 ? new Vector2(0, s) : new Vector2(radius - radius * MathF.Cos(t), radius * MathF.Sin(t));
            back.Add(p);
            var normal = s > 0 ? Vector2.UnitX : new Vector2(MathF.Cos(t), -MathF.Sin(t));
            front.Add(p + normal * depth);
        }
        front.Reverse();
        return new Outline(back.Concat(front)).Oriented();
    }

    /// <summary>
    /// A trigger blade hanging from its pin at the origin: the finger face curves back in the middle;
    /// <paramref name="drop"/> is how far it hangs below the pin.
    /// </summary>
    public static Mesh Trigger(float drop, float width, string name = "trigger")
    {
        var b = new PathBuilder(4).MoveTo(-0.0030f, 0.0030f, 0.001f).LineTo(0.0030f, 0.0030f, 0.001f);
        const int n = 8;
        float reach = drop - 0.0065f;
        static float Face(float s) => 0.0012f + 0.0026f * (2 * s - 1) * (2 * s - 1);
        for (int i = 0; i < n; i++) b.LineTo(Face(i / (float)n), -0.005f - reach * i / n);
        b.Arc(new Vector2(Face(1) - 0.0014f, -0.005f - reach), 0.0014f, 0, -180, 6);
        for (int i = n - 1; i >= 0; i--) b.LineTo(Face(i / (float)n) - 0.0028f, -0.005f - reach * i / n);
        b.LineTo(-0.0030f, -0.004f);
        return Side(b.Close(), width, EdgeTreatment.Round(0.0007f, 2), name);
    }

    /// <summary>A selector lever turning on its pin at the origin, standing out along −X (the left side): boss and thumb tab.</summary>
    public static Mesh Selector(float tabLength = 0.0125f, string name = "selector")
    {
        var lever = new PathBuilder(4).MoveTo(-0.0025f, 0.0015f).LineTo(0.0025f, 0.0015f)
            .LineTo(tabLength, -0.0045f, 0.0015f).LineTo(tabLength - 0.0010f, -0.0085f, 0.0015f).LineTo(-0.0005f, -0.0030f).Close();
        return Combine(name,
            (Side(lever, 0.0022f, EdgeTreatment.Round(0.0006f, 2), name + " lever"), At(-0.0010f, 0, 0)),
            (Side(Outlines.Circle(0.0045f, 18), 0.0024f, EdgeTreatment.Round(0.0007f, 2), name + " boss"), At(-0.0012f, 0, 0)));
    }

    /// <summary>
    /// Lengths of one section laid end to end along Z from <paramref name="z0"/>: each piece runs to its own end and
    /// overlaps the one before by more than both bevels, so no two pieces share an edge (each stays a closed solid).
    /// </summary>
    public static IEnumerable<(Mesh, Matrix4x4)> Run(string name, float z0, float chamfer, params (Shape Shape, float End)[] pieces)
    {
        float start = z0;
        for (int i = 0; i < pieces.Length; i++)
        {
            yield return Along(pieces[i].Shape, start, pieces[i].End, EdgeTreatment.Chamfer(chamfer), $"{name} {i}");
            start = pieces[i].End - 2 * chamfer - 0.0007f;
        }
    }

    /// <summary>
    /// The top round between the feed lips of a magazine whose frame has +Y up its length and +Z forward: a brass
    /// case lying along +Z with its head at <paramref name="rear"/>, its bullet seated in it.
    /// </summary>
    public static PartDefinition TopRound(this PartDefinition magazine, float top, float rear)
    {
        var size = CartridgeSize.Pistol;
        return magazine.Part("mag_round", Cartridges.Case(size, 20), MaterialNames.Brass, c => c
            .At(new Vector3(0, top - 0.0016f, rear), new Vector3(90, 0, 0))
            .Part("mag_round_bullet", Cartridges.Bullet(size, 18, 6), MaterialNames.Copper, b => b.At(0, size.CaseLength - size.Seated, 0)));
    }
}
