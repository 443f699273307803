using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>Small builders the long guns share: silhouettes across the gun, sections along the bore, turned parts, pins.</summary>
internal static class RifleKit
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A side silhouette (z forward, y up) extruded across the gun, centred on x = 0.</summary>
    public static Mesh Side(Shape shape, float width, EdgeTreatment edge, string name) =>
        Extrusion.Extrude(shape, width, edge, Axis.X, name: name);

    /// <summary>A top view (x, z) extruded up, centred on y = 0.</summary>
    public static Mesh Top(Shape shape, float height, EdgeTreatment edge, string name) =>
        Extrusion.Extrude(shape, height, edge, Axis.Y, name: name);

    /// <summary>A section (x, y) extruded along the bore from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    public static (Mesh, Matrix4x4) Along(Shape shape, float z0, float z1, EdgeTreatment edge, string name) =>
        (Extrusion.Extrude(shape, z1 - z0, edge, Axis.Z, name: name), At(0, 0, (z0 + z1) / 2));

    public static Mesh Combine(string name, params (Mesh, Matrix4x4)[] parts) =>
        MeshTools.Combine(parts, name, SurfaceOptions.Default);

    /// <summary>A turned part along +Z: (radius, z) points from the axis round to the axis, or a ring when <paramref name="bore"/> &gt; 0.</summary>
    public static Mesh Turned(string name, int segments, float bore, params Vector2[] profile)
    {
        if (bore <= 0) return Lathe.Revolve(profile, segments, Axis.Z, name: name);
        var ring = new List<Vector2>(profile.Length + 2) { new(bore, profile[0].Y) };
        ring.AddRange(profile);
        ring.Add(new Vector2(bore, profile[^1].Y));
        return Lathe.Revolve(ring, segments, Axis.Z, closedProfile: true, name: name);
    }

    /// <summary>A cross pin along X through a part <paramref name="width"/> wide, its heads just proud of both sides.</summary>
    public static Mesh Pin(float radius, float width, string name = "pin") =>
        Side(Outlines.Circle(radius, 16), width + 0.0008f, EdgeTreatment.Round(MathF.Min(0.0004f, radius * 0.3f), 2), name);

    /// <summary>A ring of round wire about Z (a sling loop, a swivel): <paramref name="radius"/> to the wire's centre.</summary>
    public static Mesh Loop(float radius, float wire, int segments, string name)
    {
        var section = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.Tau * i / 10;
            section.Add(new Vector2(radius + wire * MathF.Cos(a), wire * MathF.Sin(a)));
        }
        return Lathe.Revolve(section, segments, Axis.Z, closedProfile: true, name: name);
    }

    /// <summary>Points of a line of <paramref name="count"/> + 1 from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static IEnumerable<Vector2> Line(Vector2 from, Vector2 to, int count)
    {
        for (int i = 0; i <= count; i++) yield return Vector2.Lerp(from, to, i / (float)count);
    }
}
