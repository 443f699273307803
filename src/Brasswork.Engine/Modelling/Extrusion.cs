using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

public enum EdgeKind { None, Chamfer, Round }

/// <summary>How the rims of an extrusion's caps are finished.</summary>
public readonly record struct EdgeTreatment(EdgeKind Kind, float Size, int Segments)
{
    public static EdgeTreatment None => new(EdgeKind.None, 0, 0);
    /// <summary>A 45° cut of <paramref name="size"/> metres on each cap rim.</summary>
    public static EdgeTreatment Chamfer(float size) => new(EdgeKind.Chamfer, size, 1);
    /// <summary>A quarter round of <paramref name="radius"/> with <paramref name="segments"/> steps on each cap rim.</summary>
    public static EdgeTreatment Round(float radius, int segments = 4) => new(EdgeKind.Round, radius, segments);
}

/// <summary>
/// Closed solids from a shape pushed along an axis. The shape's 2D (u, v) lie on: Axis.Z: (x, y);
/// Axis.X: (z, y) (a side silhouette, forward and up); Axis.Y: (x, z) (a top view). The solid is centred
/// on the origin along the axis. Rims are bevelled by a miter offset of the outlines into the material,
/// checked for folds and collisions: a bevel too large for the shape is made smaller with a warning.
/// </summary>
public static class Extrusion
{
    public static Mesh Extrude(Shape shape, float depth, EdgeTreatment edge = default, Axis axis = Axis.Z,
        SurfaceOptions? surface = null, string name = "Extrusion") => throw new NotImplementedException();
}
